using System.Numerics;
using Pellor.Engine;

namespace Pellor.Editor;

/// <summary>
/// The editor's view: an orbit about a point on the ground. Dragging orbits (yaw and pitch), panning
/// slides the point along the ground, the wheel goes nearer or farther. Yaw 0 looks north (+Z).
/// </summary>
public sealed class EditorCamera
{
    public const float MinPitch = 10f, MaxPitch = 89f, MinDistance = 3f, MaxDistance = 150f;

    public Vector3 Target = Vector3.Zero;
    public float Yaw;
    public float Pitch = 55f;
    public float Distance = 30f;

    public Quaternion Rotation => MathX.Euler(Pitch, Yaw, 0);
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Eye => Target - Forward * Distance;

    public void Orbit(float yawDegrees, float pitchDegrees)
    {
        Yaw = (Yaw + yawDegrees) % 360f;
        Pitch = Math.Clamp(Pitch + pitchDegrees, MinPitch, MaxPitch);
    }

    /// <summary>Slides the target along the ground by <paramref name="right"/> and <paramref name="ahead"/> screen-relative units.</summary>
    public void Pan(float right, float ahead)
    {
        var yaw = MathX.Euler(0, Yaw, 0);
        Target += Vector3.Transform(Vector3.UnitX, yaw) * right + Vector3.Transform(Vector3.UnitZ, yaw) * ahead;
    }

    /// <summary>Nearer (positive steps) or farther, by a tenth of the distance a step.</summary>
    public void Zoom(float steps) => Distance = Math.Clamp(Distance * MathF.Pow(0.9f, steps), MinDistance, MaxDistance);

    /// <summary>Frames a level whose floor plan spans <paramref name="min"/> to <paramref name="max"/>.</summary>
    public void Frame(Vector3 min, Vector3 max)
    {
        Target = new Vector3((min.X + max.X) / 2, 0, (min.Z + max.Z) / 2);
        float span = MathF.Max(max.X - min.X, max.Z - min.Z);
        Distance = Math.Clamp(span * 1.15f + 4f, MinDistance, MaxDistance);
        Yaw = 0;
        Pitch = 55f;
    }

    /// <summary>Puts the scene's camera where this view is.</summary>
    public void Apply(Camera camera) => camera.Transform.SetPositionAndRotation(Eye, Rotation);

    /// <summary>Where a ray meets the ground plane at height <paramref name="y"/>, or null when it does not go down to it.</summary>
    public static Vector3? OnPlane(Vector3 origin, Vector3 direction, float y = 0)
    {
        if (MathF.Abs(direction.Y) < 1e-5f) return null;
        float t = (y - origin.Y) / direction.Y;
        return t > 0 ? origin + direction * t : null;
    }
}
