using System.Numerics;

namespace Pellor.Engine;

/// <summary>Extra textures a camera renders. Flags combine with a bitwise OR; setting one keeps the others.</summary>
[Flags]
public enum DepthTextureMode
{
    None = 0,
    Depth = 1,
    DepthNormals = 2,
    MotionVectors = 4,
}

/// <summary>
/// The eye the world is drawn from: the entity's placement (plus the shake of an
/// <see cref="ImpulseListener"/>), a vertical field of view and clip distances. The projection
/// helpers use the world's own convention: looking along +Z, +X is to the right of the screen.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView = 60f;
    public float NearClip = 0.3f;
    public float FarClip = 500f;
    public DepthTextureMode DepthTextureMode;
    /// <summary>The sky: a vertical gradient from the top of the screen to the bottom.</summary>
    public Color SkyTop = new(0.55f, 0.75f, 0.95f);
    public Color SkyBottom = new(0.88f, 0.94f, 1f);

    /// <summary>Offset added to the eye by camera shake this frame (written by the impulse listener).</summary>
    public Vector3 ShakeOffset { get; set; }

    /// <summary>Where the world is seen from: the transform's position plus the shake.</summary>
    public Vector3 EyePosition => Transform.Position + ShakeOffset;
    public Quaternion EyeRotation => Transform.Rotation;

    /// <summary>The enabled camera the world is drawn through: the first one found in the open scenes.</summary>
    public static Camera? FindMain(Runtime runtime)
    {
        var c = runtime.FindFirst<Camera>();
        if (c == null || c.IsActiveAndEnabled) return c;
        // Rare: the first camera is switched off; look further (this allocates, once per call).
        foreach (var other in runtime.FindAll<Camera>()) if (other.IsActiveAndEnabled) return other;
        return null;
    }

    /// <summary>World to camera space (row vectors, as System.Numerics): +Z ahead, +X right, +Y up.</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            var camToWorld = Matrix4x4.CreateFromQuaternion(EyeRotation) * Matrix4x4.CreateTranslation(EyePosition);
            Matrix4x4.Invert(camToWorld, out var inv);
            return inv;
        }
    }

    /// <summary>
    /// Screen pixel (origin top left, Y down) and distance ahead of the camera of a world point.
    /// A point behind the camera gets a negative Z.
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world, int screenWidth, int screenHeight)
    {
        var p = Vector3.Transform(world, WorldToCameraMatrix);
        float aspect = screenWidth / (float)Math.Max(1, screenHeight);
        float f = 1f / MathF.Tan(FieldOfView * MathX.Deg2Rad * 0.5f);
        float z = MathF.Abs(p.Z) < 1e-6f ? 1e-6f : p.Z;
        float ndcX = p.X * f / aspect / z;
        float ndcY = p.Y * f / z;
        return new Vector3((ndcX * 0.5f + 0.5f) * screenWidth, (0.5f - ndcY * 0.5f) * screenHeight, p.Z);
    }

    public Vector3 WorldToScreenPoint(Vector3 world, ScreenInfo screen) => WorldToScreenPoint(world, screen.Width, screen.Height);

    /// <summary>The ray from the eye through a screen pixel (origin top left), direction normalised.</summary>
    public (Vector3 Origin, Vector3 Direction) ScreenPointToRay(Vector2 pixel, int screenWidth, int screenHeight)
    {
        float aspect = screenWidth / (float)Math.Max(1, screenHeight);
        float t = MathF.Tan(FieldOfView * MathX.Deg2Rad * 0.5f);
        float ndcX = pixel.X / screenWidth * 2f - 1f;
        float ndcY = 1f - pixel.Y / screenHeight * 2f;
        var local = new Vector3(ndcX * t * aspect, ndcY * t, 1f);
        var dir = MathX.Normalize(Vector3.Transform(local, EyeRotation));
        return (EyePosition, dir);
    }
}
