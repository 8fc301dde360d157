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
    /// The radius (world units) of the body round the entity's position: while any of it is in view
    /// below the top band the entity is seen, and gets no arrow. 0 treats it as a point.
    /// </summary>
    public float Radius;

    /// <summary>
    /// Where the arrow for a body goes: null while any of the sphere of <paramref name="radius"/> round
    /// <paramref name="world"/> is in view (on screen below the top band of <paramref name="topInset"/>
    /// pixels, ahead of the near clip), else the spot on the rectangle inset by <paramref name="inset"/>
    /// from the screen's edges and below the band, top left origin, and the unit direction on screen
    /// from its centre toward the body. A body behind the camera points the way it lies, mirrored back in front.
    /// </summary>
    public static (Vector2 At, Vector2 Direction)? Place(Camera camera, Vector3 world, int width, int height, float inset,
        float topInset = 0f, float radius = 0f)
    {
        var p = Vector3.Transform(world, camera.WorldToCameraMatrix);
        float minX = inset, maxX = width - inset, minY = topInset + inset, maxY = height - inset;
        if (maxX <= minX || maxY <= minY) return null;
        if (InView(camera, p, width, height, topInset, MathF.Max(0f, radius))) return null;
        bool ahead = p.Z > camera.NearClip;
        var s = camera.WorldToScreenPoint(world, width, height);
        var centre = new Vector2(width * 0.5f, (height + topInset) * 0.5f);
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

    /// <summary>
    /// Whether a sphere round <paramref name="p"/> (camera space: +Z ahead, +Y up) reaches inside the
    /// view below the band: in front of the near clip and not wholly beyond any of the four planes
    /// through the eye and the play area's edges.
    /// </summary>
    private static bool InView(Camera camera, Vector3 p, int width, int height, float topInset, float radius)
    {
        if (p.Z + radius <= camera.NearClip) return false;
        float t = MathF.Tan(camera.FieldOfView * MathX.Deg2Rad * 0.5f);
        float side = t * width / MathF.Max(1f, height);
        // The band's lower edge as a slope y / z: the screen's top edge is +t, its bottom −t.
        float top = t * (1f - 2f * Math.Clamp(topInset / MathF.Max(1f, height), 0f, 1f));
        return Inside(p.X, p.Z, side, radius) && Inside(-p.X, p.Z, side, radius)
            && Inside(-p.Y, p.Z, t, radius) && Inside(p.Y, p.Z, top, radius);
    }

    /// <summary>Whether a sphere at (u, z) reaches the side u ≤ slope × z of the plane u = slope × z.</summary>
    private static bool Inside(float u, float z, float slope, float radius) =>
        (slope * z - u) / MathF.Sqrt(1f + slope * slope) >= -radius;
}
