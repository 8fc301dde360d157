/*
 * Paints the user interface with immediate raylib calls. DrawAll gathers and sorts the canvases,
 * DrawTree walks the entities of each and picks a drawing method by component type, and those
 * methods turn engine rectangles into window coordinates through UiGeometry, using the screen
 * height handed down. Text passes through Encode into one byte buffer, which Measure and DrawSpan
 * give to raylib straight away. That buffer, the canvas list, the line widths and the fan points
 * are scratch state reused between calls, so one renderer cannot draw on two threads at once.
 */
using System.Numerics;
using System.Text;
using Pellor.Engine;
using Pellor.Engine.UI;
using Raylib_cs;
using EColor = Pellor.Engine.Color;
using RColor = Raylib_cs.Color;
using Image = Pellor.Engine.UI.Image;

namespace Pellor.Presentation.UI;

/// <summary>
/// Draws the user interface over the 3D pass: every active <see cref="Canvas"/> in ascending
/// sort order, each tree depth first (children over their parents). Call <see cref="Draw"/>
/// once per frame between BeginDrawing and EndDrawing, after the world. Layout comes from
/// <see cref="Runtime.Screen"/>, which the window host keeps equal to the window's size.
/// As an <see cref="IOverlayPass"/> it is the UI pass of the window host.
/// </summary>
public sealed class UiRenderer : IOverlayPass
{
    private readonly List<Canvas> _canvases = new();
    /// <summary>
    /// Width of each line of the rich label being drawn: filled by the first pass of DrawRich,
    /// indexed by line number in the second.
    /// </summary>
    private readonly List<float> _lineWidths = new();
    private byte[] _utf8 = new byte[256];
    /// <summary>
    /// Outline points of one radial fill. Only as many entries as RadialFillOutline reports belong
    /// to the current image; the rest are left from earlier ones.
    /// </summary>
    private readonly Vector2[] _fan = new Vector2[80];

    /// <summary>The font text is drawn with; raylib's built-in font when unset.</summary>
    public Font? Font { get; set; }

    /// <summary>The runtime's UI renderer, made on first use.</summary>
    public static UiRenderer Of(Runtime runtime) => runtime.GetOrAddService(static _ => new UiRenderer());

    /// <summary>Draws the runtime's user interface with its renderer.</summary>
    public static void Draw(Runtime runtime) => Of(runtime).DrawAll(runtime);

    /// <summary>
    /// The size passed in is ignored, because DrawAll reads the height from the runtime's own
    /// screen, the one layout uses.
    /// </summary>
    void IOverlayPass.Draw(Runtime runtime, int screenWidth, int screenHeight) => DrawAll(runtime);

    public void DrawAll(Runtime runtime)
    {
        _canvases.Clear();
        runtime.FindAll(_canvases);
        Canvas.SortByDrawOrder(_canvases);
        float screenHeight = runtime.Screen.Height;
        for (int i = 0; i < _canvases.Count; i++)
        {
            var canvas = _canvases[i];
            if (!canvas.IsActiveAndEnabled) continue;
            DrawTree(canvas.Entity, screenHeight, isCanvasRoot: true);
        }
    }

    private void DrawTree(Entity e, float screenHeight, bool isCanvasRoot)
    {
        // Returning here drops the whole subtree, whereas a disabled component in the loop below
        // hides only itself and the children still draw.
        if (!e.ActiveInHierarchy || e.IsRemoved) return;
        // A nested canvas draws in its own pass.
        if (!isCanvasRoot && e.GetComponent<Canvas>() != null) return;
        var comps = e.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsActiveAndEnabled) continue;
            // Components draw in the order they sit on the entity, so a later one covers an
            // earlier one. A type with no case draws nothing itself; a Button shows only through
            // Tint and the frame in DrawPanel.
            switch (c)
            {
                case Panel p: DrawPanel(p, screenHeight); break;
                case Image img: DrawImage(img, screenHeight); break;
                case Label l: DrawLabel(l, screenHeight); break;
                case RichLabel r: DrawRich(r, screenHeight); break;
                case Slider s: DrawSlider(s, screenHeight); break;
                case FloatingJoystick j: DrawJoystick(j, screenHeight); break;
            }
        }
        var children = e.Transform.Children;
        for (int i = 0; i < children.Count; i++) DrawTree(children[i].Entity, screenHeight, isCanvasRoot: false);
    }

    // Widgets --------------------------------------------------------------------------------

    private static EColor Tint(Graphic g)
    {
        // An enabled button multiplies the colour of the graphics on its own entity. A label on a
        // child entity does not pick up the state colour, since only the graphic's own entity is
        // searched.
        var b = g.Entity.GetComponent<Button>();
        return b != null && b.IsActiveAndEnabled ? g.Color * b.StateColor : g.Color;
    }

    private static void DrawPanel(Panel p, float screenHeight)
    {
        var r = p.ScreenRect(out float scale);
        var rect = ToRect(r, screenHeight);
        if (Tint(p).A > 0f) Raylib.DrawRectangleRec(rect, ToRaylib(Tint(p)));
        // The border keeps its own colour whatever state the button is in; only the fill goes
        // through Tint.
        if (p.BorderWidth > 0f && p.BorderColor.A > 0f) Raylib.DrawRectangleLinesEx(rect, p.BorderWidth * scale, ToRaylib(p.BorderColor));
        // The button the keys or the gamepad would click wears a frame, so that a player without a pointer sees it.
        if (p.Entity.GetComponent<Button>() is { Selected: true, IsActiveAndEnabled: true })
            Raylib.DrawRectangleLinesEx(rect, MathF.Max(2f, SelectedFrameWidth * scale), ToRaylib(SelectedFrameColor));
    }

    /// <summary>
    /// Width before scaling. DrawPanel keeps at least 2 pixels: at a scale of 0.2 the product is
    /// 1.6, so the frame is drawn 2 wide.
    /// </summary>
    private const float SelectedFrameWidth = 8f;
    private static readonly EColor SelectedFrameColor = new(1f, 1f, 1f, 0.95f);

    private void DrawImage(Image img, float screenHeight)
    {
        float fill = img.FillAmount;
        if (fill <= 0f) return;
        var r = img.ScreenRect();
        var color = ToRaylib(Tint(img));
        // Anything but a partial radial fill is a single rectangle, cut to size by FilledRect;
        // only a partial radial fill goes on to the triangles.
        if (img.FillMethod != FillMethod.Radial || fill >= 1f)
        {
            Raylib.DrawRectangleRec(ToRect(img.FilledRect(r), screenHeight), color);
            return;
        }
        var (x, y, w, h) = UiGeometry.ToWindow(r, screenHeight);
        int n = UiGeometry.RadialFillOutline(x, y, w, h, img.FillAngleDegrees, img.FillClockwise, _fan);
        var centre = new Vector2(x + w * 0.5f, y + h * 0.5f);
        // Each pair of neighbouring outline points makes a triangle with the centre, so n points
        // give n - 1 triangles: 5 points make 4, and 0 or 1 point draws nothing.
        for (int i = 0; i + 1 < n; i++)
        {
            // raylib culls triangles wound clockwise, and the outline can run either way round, so
            // the corners are put in order for each triangle.
            var (a, b, c) = UiGeometry.CounterClockwise(centre, _fan[i], _fan[i + 1]);
            Raylib.DrawTriangle(a, b, c, color);
        }
    }

    private static void DrawSlider(Slider s, float screenHeight)
    {
        var rt = s.RectTransform;
        if (rt == null) return;
        rt.Resolve(s.Runtime.Screen, out var r, out float scale);
        Raylib.DrawRectangleRec(ToRect(r, screenHeight), ToRaylib(s.BackgroundColor));
        var fill = s.FillRect(r);
        if (fill.Width > 0f) Raylib.DrawRectangleRec(ToRect(fill, screenHeight), ToRaylib(s.FillColor));
        if (s.HandleWidth > 0f)
        {
            var c = UiGeometry.ToWindow(s.HandleCenter(r), screenHeight);
            // The rectangle is already resolved to the screen, so only the handle's width needs
            // the scale. The height is 1.4 times the bar's: 28 pixels for a bar of 20.
            float hw = s.HandleWidth * scale, hh = r.Height * 1.4f;
            Raylib.DrawRectangleRec(new Rectangle(c.X - hw * 0.5f, c.Y - hh * 0.5f, hw, hh), ToRaylib(s.HandleColor));
        }
    }

    private static void DrawJoystick(FloatingJoystick j, float screenHeight)
    {
        if (!j.IsVisible) return;
        var centre = UiGeometry.ToWindow(j.CenterOnScreen, screenHeight);
        var knob = UiGeometry.ToWindow(j.KnobOnScreen, screenHeight);
        // The knob is drawn second so that it lies over the background. Both radii are already in
        // pixels and take no scale.
        Raylib.DrawCircleV(centre, j.RadiusPixels, ToRaylib(j.BackgroundColor));
        Raylib.DrawCircleV(knob, j.KnobRadiusPixels, ToRaylib(j.KnobColor));
    }

    // Text -----------------------------------------------------------------------------------

    private Font CurrentFont => Font ?? Raylib.GetFontDefault();

    // raylib's built-in pixel font needs space between glyphs; a TrueType font's advances have it.
    private float Spacing(float size) => Font == null ? MathF.Max(1f, size / 10f) : 0f;

    private void DrawLabel(Label l, float screenHeight)
    {
        var text = l.Text;
        if (string.IsNullOrEmpty(text) || l.FontSize <= 0f) return;
        var r = l.ScreenRect(out float scale);
        var (x, y, w, h) = UiGeometry.ToWindow(r, screenHeight);
        float size = l.FontSize * scale;
        var font = CurrentFont;
        // A line wider than its box (a narrow screen, a long number) is drawn smaller to fit it, not cut or spilled.
        float widest = WidestLine(font, text, size);
        // A widest line of 300 in a box of 200 turns size 30 into 20. This must come before the
        // top is worked out, which depends on the final size.
        if (widest > w && w > 0f) size *= w / widest;
        int lines = CountLines(text);
        // The alignment is the share of spare height left above the text. With a height of 100,
        // two lines of size 20 and an alignment of 0.5, the text starts 30 below the box's top.
        float top = y + (h - lines * size) * l.VerticalAlignFromTop;
        var color = ToRaylib(Tint(l));
        var outline = ToRaylib(l.OutlineColor);
        float ow = l.Outline ? MathF.Max(1f, l.OutlineWidth * scale) : 0f;

        int start = 0, line = 0;
        // The comparison includes the length so that a trailing newline yields a last, empty line,
        // as CountLines counts it: "a\n" takes two turns, with start at 0 and then 2. Without a
        // newline left, start becomes length + 1 and the loop ends.
        while (start <= text.Length)
        {
            int end = text.IndexOf('\n', start);
            if (end < 0) end = text.Length;
            var span = text.AsSpan(start, end - start);
            float width = Measure(font, span, size);
            var pos = new Vector2(x + (w - width) * l.HorizontalAlign, top + line * size);
            // The outline is the same text drawn at the eight surrounding offsets, before the
            // fill, which then covers its middle.
            if (ow > 0f)
                for (int dx = -1; dx <= 1; dx++)
                for (int dy = -1; dy <= 1; dy++)
                    if (dx != 0 || dy != 0) DrawSpan(font, span, pos + new Vector2(dx * ow, dy * ow), size, outline);
            DrawSpan(font, span, pos, size, color);
            start = end + 1;
            line++;
        }
    }

    /// <summary>
    /// Two passes are needed because aligning a line takes its full width before its first glyph is
    /// placed, and several runs can share a line. Both passes must split and space the pieces
    /// alike, or text drifts from its measured place. Text too wide is not shrunk here, unlike in
    /// DrawLabel.
    /// </summary>
    private void DrawRich(RichLabel l, float screenHeight)
    {
        var runs = l.Runs;
        if (runs.Count == 0 || l.FontSize <= 0f) return;
        var r = l.ScreenRect(out float scale);
        var (x, y, w, h) = UiGeometry.ToWindow(r, screenHeight);
        float size = l.FontSize * scale;
        var font = CurrentFont;
        float space = Spacing(size);

        // Pass 1: the width of every line.
        _lineWidths.Clear();
        float lineWidth = 0f;
        bool lineHasText = false;
        // Only a newline ends a line, not the end of a run: runs "ab" and "c\nd" make the lines
        // "abc" and "d".
        for (int i = 0; i < runs.Count; i++)
        {
            var t = runs[i].Text;
            int start = 0;
            while (true)
            {
                int end = t.IndexOf('\n', start);
                var seg = t.AsSpan(start, (end < 0 ? t.Length : end) - start);
                if (seg.Length > 0)
                {
                    // MeasureTextEx counts spacing only between the glyphs of one piece, so the
                    // gap between two pieces on a line is added by hand.
                    if (lineHasText) lineWidth += space;
                    lineWidth += Measure(font, seg, size);
                    lineHasText = true;
                }
                if (end < 0) break;
                _lineWidths.Add(lineWidth);
                lineWidth = 0f;
                lineHasText = false;
                start = end + 1;
            }
        }
        // The last line has no newline to close it. Adding it here also means the list has at
        // least one entry, which the first pen position relies on.
        _lineWidths.Add(lineWidth);

        // Pass 2: draw each run's pieces along their lines.
        float top = y + (h - _lineWidths.Count * size) * l.VerticalAlignFromTop;
        int line = 0;
        float penX = x + (w - _lineWidths[0]) * l.HorizontalAlign;
        lineHasText = false;
        float ow = l.Outline ? MathF.Max(1f, l.OutlineWidth * scale) : 0f;
        var outline = ToRaylib(l.OutlineColor);
        var labelColor = Tint(l);
        for (int i = 0; i < runs.Count; i++)
        {
            var run = runs[i];
            var color = ToRaylib(UiGeometry.RunColor(run.Color, labelColor));
            var t = run.Text;
            int start = 0;
            while (true)
            {
                int end = t.IndexOf('\n', start);
                var seg = t.AsSpan(start, (end < 0 ? t.Length : end) - start);
                if (seg.Length > 0)
                {
                    if (lineHasText) penX += space;
                    var pos = new Vector2(penX, top + line * size);
                    if (ow > 0f)
                        for (int dx = -1; dx <= 1; dx++)
                        for (int dy = -1; dy <= 1; dy++)
                            if (dx != 0 || dy != 0) DrawSpan(font, seg, pos + new Vector2(dx * ow, dy * ow), size, outline);
                    DrawSpan(font, seg, pos, size, color);
                    // Bold without a bold font: the same glyphs again, a hair to the right.
                    if (run.Bold) DrawSpan(font, seg, pos + new Vector2(MathF.Max(1f, size / 24f), 0f), size, color);
                    // The pen moves by the plain width even for bold text, to agree with the
                    // widths of the first pass.
                    penX += Measure(font, seg, size);
                    lineHasText = true;
                }
                if (end < 0) break;
                line++;
                // Every line is aligned by its own width, so the pen restarts from the new line's
                // entry.
                penX = x + (w - _lineWidths[Math.Min(line, _lineWidths.Count - 1)]) * l.HorizontalAlign;
                lineHasText = false;
                start = end + 1;
            }
        }
    }

    private float WidestLine(Font font, string text, float size)
    {
        float widest = 0f;
        int start = 0;
        while (start <= text.Length)
        {
            int end = text.IndexOf('\n', start);
            if (end < 0) end = text.Length;
            widest = MathF.Max(widest, Measure(font, text.AsSpan(start, end - start), size));
            start = end + 1;
        }
        return widest;
    }

    /// <summary>
    /// Must agree with the loop in DrawLabel, empty lines included: "a\n\nb" is 3 lines.
    /// </summary>
    private static int CountLines(string text)
    {
        int n = 1;
        foreach (char ch in text) if (ch == '\n') n++;
        return n;
    }

    private unsafe float Measure(Font font, ReadOnlySpan<char> text, float size)
    {
        if (text.IsEmpty) return 0f;
        // Encoding comes before pinning, because it may replace the buffer with a larger array.
        Encode(text);
        fixed (byte* p = _utf8) return Raylib.MeasureTextEx(font, (sbyte*)p, size, Spacing(size)).X;
    }

    private unsafe void DrawSpan(Font font, ReadOnlySpan<char> text, Vector2 pos, float size, RColor color)
    {
        if (text.IsEmpty) return;
        Encode(text);
        fixed (byte* p = _utf8) Raylib.DrawTextEx(font, (sbyte*)p, pos, size, Spacing(size), color);
    }

    // Text goes to raylib as null-terminated UTF-8 in a buffer that is kept, so drawing allocates nothing.
    private void Encode(ReadOnlySpan<char> text)
    {
        // The worst case is reserved, 3 bytes for each of length + 1 characters, plus the
        // terminator: 84 characters need 256 and fit the first buffer, while 85 need 259 and grow
        // it to 512.
        int need = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (need > _utf8.Length) _utf8 = new byte[Math.Max(need, _utf8.Length * 2)];
        int n = Encoding.UTF8.GetBytes(text, _utf8);
        // Bytes of an earlier, longer text may follow, so the terminator is what ends this one.
        _utf8[n] = 0;
    }

    // Conversions ----------------------------------------------------------------------------

    private static Rectangle ToRect(UiRect r, float screenHeight)
    {
        var (x, y, w, h) = UiGeometry.ToWindow(r, screenHeight);
        return new Rectangle(x, y, w, h);
    }

    public static RColor ToRaylib(EColor c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RColor(r, g, b, a);
    }
}
