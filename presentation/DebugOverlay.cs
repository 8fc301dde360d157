using Pellor.Engine;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Pellor.Presentation;

/// <summary>The F3 panel: frame rate, frame and physics milliseconds, entity and draw counts.</summary>
internal sealed class DebugOverlay
{
    private string _text = "";

    public void Draw(Runtime runtime, FrameStats stats, int drawCalls)
    {
        if (stats.Updated || _text.Length == 0)
            _text = string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"{stats.Fps:F0} fps   frame {stats.FrameMs:F2} ms   physics {stats.PhysicsMs:F2} ms\nentities {runtime.EntityCount}   draws {drawCalls}   debug lines {DebugLines.Of(runtime).Count}");
        Raylib.DrawRectangle(8, 8, 470, 52, new Color(0, 0, 0, 150));
        Raylib.DrawText(_text, 16, 14, 18, Color.RayWhite);
    }
}
