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

    /// <summary>A dark-edged triangle whose tip points along <paramref name="direction"/>, its tip at the edge.</summary>
    private static void DrawArrow(Vector2 at, Vector2 direction, float size, Raylib_cs.Color color)
    {
        var side = new Vector2(-direction.Y, direction.X);
        var tip = at + direction * (size * 0.45f);
        var back = at - direction * (size * 0.55f);
        float outline = MathF.Max(2f, size * 0.12f);
        var edge = new Raylib_cs.Color(20, 16, 16, 220);
        Raylib.DrawTriangle(tip + direction * outline, back - direction * outline * 0.5f + side * (size * 0.5f + outline), back - direction * outline * 0.5f - side * (size * 0.5f + outline), edge);
        Raylib.DrawTriangle(tip, back + side * (size * 0.5f), back - side * (size * 0.5f), color);
    }

    private static float TopBand(Camera camera, ScreenInfo screen, int height)
    {
        var band = camera.GetComponent<CameraFollow>()?.KeepBelow;
        if (band == null || !band.IsActiveAndEnabled) return 0f;
        return Math.Clamp(height - band.GetScreenRect(screen).YMin, 0f, height * 0.45f);
    }
}
