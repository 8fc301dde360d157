using System.Numerics;

namespace Pellor.Presentation.Rendering;

/// <summary>
/// Matrices for raylib's OpenGL pipeline, built with System.Numerics (row vectors) and handed
/// over transposed. The world is left-handed and GL right-handed: <see cref="MirroredView"/> is
/// the one place the two meet.
/// </summary>
internal static class GlMath
{
    /// <summary>raylib's matrices are the transpose of System.Numerics' row-vector ones.</summary>
    public static Matrix4x4 ToRaylib(in Matrix4x4 m) => Matrix4x4.Transpose(m);

    /// <summary>
    /// The camera's view for GL: a right-handed look along the camera's forward, then X mirrored,
    /// so that +X of a camera looking along +Z lands on the right of the screen. The mirror turns
    /// the winding of every triangle, so the world pass culls front faces instead of back ones.
    /// </summary>
    public static Matrix4x4 MirroredView(Vector3 eye, Quaternion rotation)
    {
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        return Matrix4x4.CreateLookAt(eye, eye + forward, up) * Matrix4x4.CreateScale(-1f, 1f, 1f);
    }

    /// <summary>GL perspective (clip depth −1 to 1), row-vector form.</summary>
    public static Matrix4x4 Perspective(float fovYRadians, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovYRadians * 0.5f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2f * far * near / (near - far), 0);
    }

    /// <summary>GL orthographic projection, row-vector form.</summary>
    public static Matrix4x4 Orthographic(float halfWidth, float halfHeight, float near, float far) =>
        new(
            1f / halfWidth, 0, 0, 0,
            0, 1f / halfHeight, 0, 0,
            0, 0, -2f / (far - near), 0,
            0, 0, -(far + near) / (far - near), 1);
}
