using Pellor.Engine;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Pellor.Presentation;

/// <summary>
/// Live reload's word in the window: while an edit breaks the content, a banner across the top
/// says so, with every fault the check found, over the last good scene that keeps running.
/// </summary>
public sealed class ReloadBanner : IOverlayPass
{
    private const int FontSize = 18, Pad = 12, LineGap = 6;
    private const string Title = "Broken content: the last good level keeps running. Fix the file and save it (F5 reloads).";

    public void Draw(Runtime runtime, int screenWidth, int screenHeight)
    {
        if (LiveReload.Of(runtime)?.Message is not { Count: > 0 } lines) return;
        int height = Pad * 2 + (lines.Count + 1) * (FontSize + LineGap);
        Raylib.DrawRectangle(0, 0, screenWidth, height, new Color(120, 16, 16, 225));
        int y = Pad;
        Raylib.DrawText(Title, Pad, y, FontSize, new Color(255, 220, 120, 255));
        foreach (var line in lines)
        {
            y += FontSize + LineGap;
            Raylib.DrawText(Fit(line, screenWidth - 2 * Pad), Pad, y, FontSize, Color.RayWhite);
        }
    }

    /// <summary>The line, cut with an ellipsis where it would run off the window.</summary>
    private static string Fit(string line, int width)
    {
        if (Raylib.MeasureText(line, FontSize) <= width) return line;
        int n = line.Length;
        while (n > 0 && Raylib.MeasureText(line[..n] + "...", FontSize) > width) n = Math.Max(0, n - Math.Max(1, n / 20));
        return line[..n] + "...";
    }
}
