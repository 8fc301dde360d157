using Pellor.Engine;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Pellor.Presentation;

/// <summary>
/// The F3 panel: frame rate, frame and physics milliseconds, entity and draw counts, and in the
/// development build the inspector's keys.
/// </summary>
internal sealed class DebugOverlay
{
    private string _text = "";
#if DEVELOPMENT_BUILD
    internal const string InspectorKeys = "F1 inspector   F2 pause   F10 step one frame";
#endif

    public void Draw(Runtime runtime, FrameStats stats, int drawCalls)
    {
        if (stats.Updated || _text.Length == 0)
            _text = string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"{stats.Fps:F0} fps   frame {stats.FrameMs:F2} ms   physics {stats.PhysicsMs:F2} ms\nentities {runtime.EntityCount}   draws {drawCalls}   debug lines {DebugLines.Of(runtime).Count}");
#if DEVELOPMENT_BUILD
        Raylib.DrawRectangle(8, 8, 470, 74, new Color(0, 0, 0, 150));
        Raylib.DrawText(InspectorKeys, 16, 58, 18, new Color(255, 196, 64, 255));
#else
        Raylib.DrawRectangle(8, 8, 470, 52, new Color(0, 0, 0, 150));
#endif
        Raylib.DrawText(_text, 16, 14, 18, Color.RayWhite);
    }
}
