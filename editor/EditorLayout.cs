using System.Numerics;

namespace Pellor.Editor;

/// <summary>A rectangle on the screen, in pixels.</summary>
public readonly record struct ScreenRect(float X, float Y, float Width, float Height)
{
    public bool Contains(Vector2 p) => p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;
    public float Bottom => Y + Height;
}

/// <summary>
/// Where the editor's parts stand on a screen of a given size: the palette on the left, the side
/// panel on the right, the problems along the bottom, the level's view between them. The window draws
/// by it and the controller hit-tests by it, so the two always agree.
/// </summary>
public sealed class EditorLayout
{
    public const float PaletteWidth = 230, PanelWidth = 360, RowHeight = 24, BarHeight = 30, HeadingHeight = 30;
    /// <summary>The palette's rows are tighter than the panel's: every template of the shipped content fits a 720-pixel window.</summary>
    public const float PaletteRowPitch = 19;
    public const int ProblemRows = 5;

    public EditorLayout(int width, int height)
    {
        Width = width;
        Height = height;
        Bar = new ScreenRect(0, 0, width, BarHeight);
        Problems = new ScreenRect(PaletteWidth, height - ProblemRows * RowHeight - 8, width - PaletteWidth - PanelWidth, ProblemRows * RowHeight + 8);
        Palette = new ScreenRect(0, BarHeight, PaletteWidth, height - BarHeight);
        Panel = new ScreenRect(width - PanelWidth, BarHeight, PanelWidth, height - BarHeight);
        View = new ScreenRect(PaletteWidth, BarHeight, width - PaletteWidth - PanelWidth, Problems.Y - BarHeight);
    }

    public int Width { get; }
    public int Height { get; }
    public ScreenRect Bar { get; }
    public ScreenRect Palette { get; }
    public ScreenRect Panel { get; }
    public ScreenRect View { get; }
    public ScreenRect Problems { get; }

    /// <summary>The palette's row of entry <paramref name="i"/> (its groups' headings take a row each: parts first, then markers).</summary>
    public ScreenRect PaletteRow(int i, int firstMarker)
    {
        int row = i + 1 + (i >= firstMarker ? 1 : 0);
        return new ScreenRect(Palette.X + 6, Palette.Y + 6 + row * PaletteRowPitch, Palette.Width - 12, PaletteRowPitch - 2);
    }

    /// <summary>The palette's heading rows: "Level parts" before the first entry, "Markers" before the first marker.</summary>
    public ScreenRect PaletteHeading(int beforeEntry, int firstMarker)
    {
        int row = beforeEntry == 0 ? 0 : firstMarker + 1;
        return new ScreenRect(Palette.X + 6, Palette.Y + 6 + row * PaletteRowPitch, Palette.Width - 12, PaletteRowPitch - 2);
    }

    /// <summary>The side panel's field <paramref name="i"/>: its label above, its value box below.</summary>
    public ScreenRect FieldBox(int i) => new(Panel.X + 10, Panel.Y + HeadingHeight + 10 + i * (RowHeight * 2 + 14) + RowHeight, Panel.Width - 20, RowHeight + 4);
    public ScreenRect FieldLabel(int i) => new(Panel.X + 10, Panel.Y + HeadingHeight + 10 + i * (RowHeight * 2 + 14), Panel.Width - 20, RowHeight);
}
