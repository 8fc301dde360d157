using System.Numerics;
using Pellor.Engine.UI;

namespace Pellor.Presentation.UI;

/// <summary>Drawing maths of the user-interface pass, free of the window so it can be tested headless.</summary>
public static class UiGeometry
{
    /// <summary>A layout rectangle (bottom-left origin, y up) as a window rectangle (top-left origin, y down).</summary>
    public static (float X, float Y, float Width, float Height) ToWindow(UiRect r, float screenHeight) =>
        (r.X, screenHeight - (r.Y + r.Height), r.Width, r.Height);

    /// <summary>
    /// The colour a rich-text run is drawn in: the label's own colour for a run without a colour
    /// tag; a tagged run's colour faded by the label's alpha, so fading the label fades every run alike.
    /// </summary>
    public static Pellor.Engine.Color RunColor(Pellor.Engine.Color? run, Pellor.Engine.Color label) =>
        run is { } c ? c with { A = c.A * label.A } : label;

    /// <summary>A layout point (y up) as a window point (y down).</summary>
    public static Vector2 ToWindow(Vector2 p, float screenHeight) => new(p.X, screenHeight - p.Y);

    /// <summary>
    /// The outline of a radial fill of <paramref name="rect"/> (window coordinates, y down) as
    /// points on its border, from the top centre sweeping <paramref name="degrees"/> (clockwise on
    /// screen when <paramref name="clockwise"/>). Writes up to <paramref name="points"/>.Length
    /// points and returns how many; together with the centre they make a triangle fan. The
    /// rectangle's corners are included where the sweep passes them, so the fill stays square.
    /// </summary>
    public static int RadialFillOutline(float x, float y, float w, float h, float degrees, bool clockwise, Span<Vector2> points)
    {
        if (points.Length < 2 || !(degrees > 0f) || w <= 0f || h <= 0f) return 0;
        degrees = MathF.Min(degrees, 360f);
        var c = new Vector2(x + w * 0.5f, y + h * 0.5f);
        float hw = w * 0.5f, hh = h * 0.5f;
        // Corners as sweep angles from the top, clockwise on screen.
        float cornerA = MathF.Atan2(hw, hh) * 180f / MathF.PI;      // top-right
        Span<float> corners = stackalloc float[] { cornerA, 180f - cornerA, 180f + cornerA, 360f - cornerA };
        int segments = Math.Max(1, Math.Min(points.Length - 1 - corners.Length, (int)MathF.Ceiling(degrees / 6f)));
        int n = 0;
        float step = degrees / segments;
        int nextCorner = 0;
        for (int i = 0; i <= segments && n < points.Length; i++)
        {
            float a = i * step;
            while (nextCorner < corners.Length && corners[nextCorner] < a - 1e-4f)
            {
                if (corners[nextCorner] > 0f && n < points.Length) points[n++] = OnBorder(c, hw, hh, corners[nextCorner], clockwise);
                nextCorner++;
            }
            if (n < points.Length) points[n++] = OnBorder(c, hw, hh, a, clockwise);
        }
        return n;
    }

    private static Vector2 OnBorder(Vector2 c, float hw, float hh, float sweepDegrees, bool clockwise)
    {
        float rad = sweepDegrees * MathF.PI / 180f;
        // Screen y grows downward: the top is −y; clockwise on screen turns from −y toward +x.
        var d = new Vector2(MathF.Sin(rad) * (clockwise ? 1f : -1f), -MathF.Cos(rad));
        float tx = MathF.Abs(d.X) > 1e-6f ? hw / MathF.Abs(d.X) : float.PositiveInfinity;
        float ty = MathF.Abs(d.Y) > 1e-6f ? hh / MathF.Abs(d.Y) : float.PositiveInfinity;
        return c + d * MathF.Min(tx, ty);
    }

    /// <summary>Orders a triangle so raylib, which culls clockwise triangles on screen, draws it.</summary>
    public static (Vector2 A, Vector2 B, Vector2 C) CounterClockwise(Vector2 a, Vector2 b, Vector2 c)
    {
        float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        // With y down, a negative cross product is counter-clockwise as seen on screen.
        return cross > 0f ? (a, c, b) : (a, b, c);
    }
}
