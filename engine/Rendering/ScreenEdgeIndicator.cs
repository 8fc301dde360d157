using System.Numerics;

namespace Pellor.Engine;

/// <summary>
/// While its entity is out of the main camera's view, an arrow at the screen's edge points toward
/// it (drawn by the presentation). <see cref="Place"/> says where that arrow goes.
/// </summary>
public sealed class ScreenEdgeIndicator : Component
{
    public Color Color = new(1f, 0.3f, 0.25f);
    /// <summary>The arrow's length in pixels on a 720-pixel-high screen (it scales with the screen's smaller side).</summary>
    public float Size = 32f;
    /// <summary>Within this distance (world units) of the camera an off-screen entity is pointed at; farther ones are left be.</summary>
    public float MaxDistance = 80f;

    /// <summary>
    /// Where the arrow for a world point goes: null while the point is on screen (inside the
    /// <paramref name="inset"/>), else the spot on the rectangle inset from the screen's edges, top
    /// left origin, and the unit direction on screen from its centre toward the point. A point behind
    /// the camera points the way it lies, mirrored back in front.
    /// </summary>
    public static (Vector2 At, Vector2 Direction)? Place(Camera camera, Vector3 world, int width, int height, float inset, float topInset = 0f)
    {
        var p = Vector3.Transform(world, camera.WorldToCameraMatrix);
        var s = camera.WorldToScreenPoint(world, width, height);
        var centre = new Vector2(width * 0.5f, (height + topInset) * 0.5f);
        float minX = inset, maxX = width - inset, minY = topInset + inset, maxY = height - inset;
        if (maxX <= minX || maxY <= minY) return null;
        bool ahead = p.Z > camera.NearClip;
        if (ahead && s.X >= minX && s.X <= maxX && s.Y >= minY && s.Y <= maxY) return null;
        // Behind the eye the projection turns over: take the way the point lies across the view instead.
        var d = ahead ? new Vector2(s.X, s.Y) - centre : new Vector2(p.X, -p.Y);
        if (d.LengthSquared() < 1e-6f) d = new Vector2(0f, 1f);
        d = Vector2.Normalize(d);
        // Out along the direction from the centre until the inset rectangle's edge.
        float tx = d.X > 0 ? (maxX - centre.X) / d.X : d.X < 0 ? (minX - centre.X) / d.X : float.PositiveInfinity;
        float ty = d.Y > 0 ? (maxY - centre.Y) / d.Y : d.Y < 0 ? (minY - centre.Y) / d.Y : float.PositiveInfinity;
        float t = MathF.Max(0f, MathF.Min(tx, ty));
        return (centre + d * t, d);
    }
}
