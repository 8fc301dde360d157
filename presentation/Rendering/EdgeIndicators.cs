using System.Numerics;
using Pellor.Engine;
using Raylib_cs;

namespace Pellor.Presentation.Rendering;

/// <summary>
/// Draws an arrow at the screen's edge for every <see cref="ScreenEdgeIndicator"/> whose entity is
/// out of view (none of its body on screen below the follow camera's top band), pointing toward it,
/// clear of the band. 2D, after the world.
/// </summary>
internal sealed class EdgeIndicators
{
    private readonly List<ScreenEdgeIndicator> _indicators = new();

    public void Draw(Runtime runtime, Camera camera, int width, int height)
    {
        _indicators.Clear();
        runtime.FindAll(_indicators);
        if (_indicators.Count == 0) return;
        float unit = Math.Min(width, height) / 720f;
        float top = TopBand(camera, runtime.Screen, height);
        var eye = camera.EyePosition;
        Rlgl.DisableBackfaceCulling();
        for (int i = 0; i < _indicators.Count; i++)
        {
            var indicator = _indicators[i];
            if (!indicator.IsActiveAndEnabled) continue;
            var p = indicator.Transform.Position;
            if (Vector3.DistanceSquared(p, eye) > indicator.MaxDistance * indicator.MaxDistance) continue;
            float size = indicator.Size * unit;
            if (ScreenEdgeIndicator.Place(camera, p, width, height, size * 0.9f, top, indicator.Radius) is not { } at) continue;
            DrawArrow(at.At, at.Direction, size, WorldRenderer.ToRaylib(indicator.Color));
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// A dark-edged dart whose tip points along <paramref name="direction"/>: narrow, with a notch at
    /// the back, so that it reads as pointing one way whatever its turn (a wide triangle turned to a
    /// diagonal looks as if it pointed along one of its other corners).
    /// </summary>
    private static void DrawArrow(Vector2 at, Vector2 direction, float size, Raylib_cs.Color color)
    {
        float outline = MathF.Max(2f, size * 0.12f);
        DrawDart(at, direction, size, size * 0.5f * HalfWidth + outline, outline, new Raylib_cs.Color(20, 16, 16, 220));
        DrawDart(at, direction, size, size * 0.5f * HalfWidth, 0f, color);
    }

    /// <summary>The dart's half width at its back, as a share of half its length.</summary>
    private const float HalfWidth = 0.8f;

    private static void DrawDart(Vector2 at, Vector2 direction, float size, float halfWidth, float grow, Raylib_cs.Color color)
    {
        var side = new Vector2(-direction.Y, direction.X);
        var tip = at + direction * (size * 0.5f + grow);
        var back = at - direction * (size * 0.5f + grow * 0.5f);
        var notch = at - direction * (size * 0.2f - grow * 0.5f);
        Raylib.DrawTriangle(tip, back + side * halfWidth, notch, color);
        Raylib.DrawTriangle(tip, notch, back - side * halfWidth, color);
    }

    private static float TopBand(Camera camera, ScreenInfo screen, int height)
    {
        var band = camera.GetComponent<CameraFollow>()?.KeepBelow;
        if (band == null || !band.IsActiveAndEnabled) return 0f;
        return Math.Clamp(height - band.GetScreenRect(screen).YMin, 0f, height * 0.45f);
    }
}
