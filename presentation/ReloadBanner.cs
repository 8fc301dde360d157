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
        if (LiveReload.Of(runtime)?.Message is not { Count: > 0 } faults) return;
        int width = screenWidth - 2 * Pad;
        var rows = new List<string>();
        foreach (var fault in faults) Wrap(fault, width, rows);
        int height = Pad * 2 + (rows.Count + 1) * (FontSize + LineGap);
        Raylib.DrawRectangle(0, 0, screenWidth, height, new Color(120, 16, 16, 225));
        int y = Pad;
        Raylib.DrawText(Title, Pad, y, FontSize, new Color(255, 220, 120, 255));
        foreach (var row in rows)
        {
            y += FontSize + LineGap;
            Raylib.DrawText(row, Pad, y, FontSize, Color.RayWhite);
        }
    }

    /// <summary>Breaks a fault into rows that fit the window, at spaces where it can; rows after the first are indented.</summary>
    private static void Wrap(string text, int width, List<string> rows)
    {
        const string indent = "    ";
        var row = "";
        foreach (var word in text.Split(' '))
        {
            var wider = row.Length == 0 ? word : row + " " + word;
            if (row.Length > 0 && Raylib.MeasureText(wider, FontSize) > width)
            {
                rows.Add(row);
                row = indent + word;
            }
            else row = wider;
        }
        if (row.Length > 0) rows.Add(row);
    }
}
