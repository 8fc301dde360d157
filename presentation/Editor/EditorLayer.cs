/*
 * Draws over the finished scene in screen pixels, reading the EditorController and writing nothing
 * back to it. Draw is the entry point and must run between BeginDrawing and EndDrawing, after the
 * world is drawn. It paints the grid and the marks on placements first, then the panels, so that
 * the panels cover whatever runs beneath them. World-space lines go through Segment, which clips
 * and projects them; panel text goes through Clip, ClipLeft or Wrap where its length can vary.
 */
using System.Numerics;
using Pellor.Editor;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Pellor.Presentation.Editor;

/// <summary>
/// The editor's layer over the level's scene: the grid on the floor, the markers, the selection's
/// outline, problems on the layout, and the bar, the palette, the side panel and the problem list,
/// all placed by <see cref="EditorLayout"/>.
/// </summary>
internal static class EditorLayer
{
    private const int Text = 16, Small = 14;
    private static readonly Color Panel = new(28, 32, 40, 232), PanelLine = new(70, 78, 92, 255), Ink = new(232, 236, 242, 255),
        Dim = new(150, 158, 172, 255), Selected = new(255, 214, 64, 255), Hover = new(255, 255, 255, 170), Problem = new(240, 72, 60, 255),
        GridMinor = new(20, 30, 50, 40), GridMajor = new(20, 30, 50, 90), Field = new(16, 19, 25, 255), Editing = new(40, 60, 96, 255),
        StartColour = new(60, 140, 255, 255), EnemyColour = new(230, 60, 60, 255), PickupColour = new(90, 200, 110, 255), OtherColour = new(200, 200, 200, 255);

    public static void Draw(EditorController editor, int w, int h)
    {
        var layout = new EditorLayout(w, h);
        var doc = editor.Document;
        DrawGrid(editor, w, h);
        // Ids of the placements that have a problem, gathered once so that the loop tests each by
        // lookup. Problems without a placement appear in the list at the end but get no mark in
        // the scene.
        var problemAt = editor.Problems.Where(p => p.PlacementId != null).Select(p => p.PlacementId!.Value).ToHashSet();
        foreach (var p in doc.Placements)
        {
            var entry = doc.TemplateOf(p);
            bool selected = doc.Selection.Contains(p.Id);
            // A placement whose template isn't found gives a null entry and so no marker, but it
            // can still get an outline and a problem mark.
            if (entry?.Group == PaletteKind.Marker) DrawMarker(editor, p, entry, w, h);
            // Selection wins over hover, so a placement that is both gets one outline, the thicker
            // one.
            if (selected) DrawBoxes(editor, p.Id, Selected, 3f, w, h);
            else if (editor.Hovered == p.Id) DrawBoxes(editor, p.Id, Hover, 1.5f, w, h);
            if (problemAt.Contains(p.Id)) DrawProblemMark(editor, p, w, h);
        }
        DrawBar(editor, layout);
        DrawPalette(editor, layout);
        DrawPanel(editor, layout);
        DrawProblems(editor, layout);
    }

    // The layout ---------------------------------------------------------------------------------

    private static void DrawGrid(EditorController editor, int w, int h)
    {
        var cam = editor.Camera;
        var centre = editor.View.Target;
        // The grid grows with the view distance within limits: a distance of 10 gives 15, raised
        // to 20; 40 gives 60; anything from 80 up gives 120. The upper limit bounds the work,
        // since each reach costs 2 * (2 * reach + 1) lines, 482 at most.
        int reach = (int)Math.Clamp(editor.View.Distance * 1.5f, 20, 120);
        // Rounding keeps the lines on whole world units, so the grid stays put on the floor while
        // the view's target slides.
        int cx = (int)MathF.Round(centre.X), cz = (int)MathF.Round(centre.Z);
        for (int i = -reach; i <= reach; i++)
        {
            // Tests the world coordinate, not the loop index, so the heavier lines stay at
            // multiples of 5 as the centre moves: with cx = 7, i = 3 gives x = 10, a major line.
            // Negative multiples also leave remainder 0.
            var colour = (cx + i) % 5 == 0 ? GridMajor : GridMinor;
            Segment(cam, new Vector3(cx + i, 0, cz - reach), new Vector3(cx + i, 0, cz + reach), colour, 1f, w, h);
            colour = (cz + i) % 5 == 0 ? GridMajor : GridMinor;
            Segment(cam, new Vector3(cx - reach, 0, cz + i), new Vector3(cx + reach, 0, cz + i), colour, 1f, w, h);
        }
    }

    /// <summary>A world segment on the screen, the part behind the camera cut off.</summary>
    private static void Segment(Pellor.Engine.Camera cam, Vector3 a, Vector3 b, Color colour, float thick, int w, int h)
    {
        var wc = cam.WorldToCameraMatrix;
        var ca = Vector3.Transform(a, wc);
        var cb = Vector3.Transform(b, wc);
        float near = cam.NearClip;
        // Depth grows forward in camera space, so a segment with both ends nearer than the near
        // plane has nothing to show.
        if (ca.Z < near && cb.Z < near) return;
        // Moves the end behind the near plane onto it, since projecting a point behind the camera
        // would send the line the wrong way. With near = 1, ca.Z = -1 and cb.Z = 3, the step is 2
        // / 4, halfway from a to b. The divisor can't be zero, because exactly one end is behind
        // the plane here.
        if (ca.Z < near) a = Vector3.Lerp(a, b, (near - ca.Z) / (cb.Z - ca.Z));
        else if (cb.Z < near) b = Vector3.Lerp(b, a, (near - cb.Z) / (ca.Z - cb.Z));
        var sa = cam.WorldToScreenPoint(a, w, h);
        var sb = cam.WorldToScreenPoint(b, w, h);
        Raylib.DrawLineEx(new Vector2(sa.X, sa.Y), new Vector2(sb.X, sb.Y), thick, colour);
    }

    /// <summary>
    /// Pairs of corner indices as DrawBoxes numbers them: bit 0 is x, bit 1 is y, bit 2 is z. Each
    /// edge joins two corners that differ in one bit, so a change to the numbering must change this
    /// table too.
    /// </summary>
    private static readonly (int, int)[] CubeEdges =
    {
        (0, 1), (1, 3), (3, 2), (2, 0), (4, 5), (5, 7), (7, 6), (6, 4), (0, 4), (1, 5), (2, 6), (3, 7),
    };

    private static void DrawBoxes(EditorController editor, int id, Color colour, float thick, int w, int h)
    {
        // Allocated once outside the loop and refilled for each box; stack memory is released only
        // when the method returns.
        Span<Vector3> corners = stackalloc Vector3[8];
        foreach (var box in editor.Scene.BoxesOf(id))
        {
            // Each matrix places a unit cube centred on the origin, so rotation and scale carry
            // into the outline. Corner 5 (binary 101) starts as (0.5, -0.5, 0.5).
            for (int i = 0; i < 8; i++)
                corners[i] = Vector3.Transform(new Vector3((i & 1) == 0 ? -0.5f : 0.5f, (i & 2) == 0 ? -0.5f : 0.5f, (i & 4) == 0 ? -0.5f : 0.5f), box);
            foreach (var (a, b) in CubeEdges) Segment(editor.Camera, corners[a], corners[b], colour, thick, w, h);
        }
    }

    /// <summary>
    /// Gives a marker the same colour in the scene and in the palette. The order matters: the
    /// player start is matched first, a kind without a count falls to the neutral colour, and a
    /// counted kind that isn't among the pickups is coloured as an enemy.
    /// </summary>
    private static Color MarkerColour(string kind)
    {
        var table = DesignTable.Shipped;
        if (kind == table.PlayerStart) return StartColour;
        var count = table.CountOf(kind);
        if (count == null) return OtherColour;
        return table.Pickups.Contains(count) ? PickupColour : EnemyColour;
    }

    private static void DrawMarker(EditorController editor, Placement p, PaletteEntry entry, int w, int h)
    {
        var colour = MarkerColour(entry.Kind);
        var cam = editor.Camera;
        var at = p.Position;
        // A ring on the floor and a post up to the marker's height: where it stands reads at any angle.
        const int sides = 16;
        float r = LevelScene.MarkerSize.X / 2;
        for (int i = 0; i < sides; i++)
        {
            // Each side spans 22.5 degrees, and the last ends at a full turn, which closes the
            // ring.
            float a0 = i * MathF.Tau / sides, a1 = (i + 1) * MathF.Tau / sides;
            Segment(cam, at + new Vector3(MathF.Cos(a0) * r, 0.02f, MathF.Sin(a0) * r), at + new Vector3(MathF.Cos(a1) * r, 0.02f, MathF.Sin(a1) * r), colour, 3f, w, h);
        }
        Segment(cam, at, at + new Vector3(0, LevelScene.MarkerSize.Y, 0), colour, 3f, w, h);
        var top = cam.WorldToScreenPoint(at + new Vector3(0, LevelScene.MarkerSize.Y, 0), w, h);
        // Segment clips lines by itself, but the dot and label hang on a single projected point,
        // so they are skipped when it isn't beyond the near plane.
        if (top.Z <= cam.NearClip) return;
        Raylib.DrawCircleV(new Vector2(top.X, top.Y), 6, colour);
        // Labels show only in closer views, where they have room between the markers.
        if (editor.View.Distance < 45) Raylib.DrawText(entry.Label, (int)top.X + 8, (int)top.Y - 8, Small, Ink);
    }

    private static void DrawProblemMark(EditorController editor, Placement p, int w, int h)
    {
        var s = editor.Camera.WorldToScreenPoint(p.Position + new Vector3(0, 0.6f, 0), w, h);
        if (s.Z <= editor.Camera.NearClip) return;
        var c = new Vector2(s.X, s.Y);
        // Sized in pixels, so the mark stays equally large however far away the placement is.
        Raylib.DrawRing(c, 14, 18, 0, 360, 24, Problem);
        Raylib.DrawText("!", (int)c.X - 3, (int)c.Y - 9, 20, Problem);
    }

    // The panels ---------------------------------------------------------------------------------

    private static void DrawBar(EditorController editor, EditorLayout layout)
    {
        var r = layout.Bar;
        Raylib.DrawRectangle(0, 0, (int)r.Width, (int)r.Height, Panel);
        var doc = editor.Document;
        Raylib.DrawText($"EDIT  {doc.LevelPath}{(doc.IsDirty ? "  (unsaved)" : "")}", 10, 7, Text, Ink);
        const string keys = "P play   Ctrl+S save   Ctrl+Z/Y undo/redo   Tab select   arrows move   Q/E turn   Shift+arrows scale   Ctrl+D copy   Del delete";
        // Measured with the unsaved note whether or not it shows, so the key hints don't jump
        // sideways when the document becomes dirty or is saved.
        int x = 10 + Raylib.MeasureText($"EDIT  {doc.LevelPath}  (unsaved)", Text) + 30;
        // The width left ends the hints 10 pixels short of the side panel's left edge, which keeps
        // them clear of the status text.
        Raylib.DrawText(Clip(keys, Small - 2, (int)layout.Panel.X - x - 10), x, 9, Small - 2, Dim);
        if (editor.Status.Length > 0)
        {
            var status = Clip(editor.Status, Small, (int)(layout.Panel.Width - 20));
            Raylib.DrawText(status, (int)layout.Panel.X + 10, 8, Small, editor.StatusIsError ? Problem : Selected);
        }
    }

    private static void DrawPalette(EditorController editor, EditorLayout layout)
    {
        var r = layout.Palette;
        Raylib.DrawRectangle((int)r.X, (int)r.Y, (int)r.Width, (int)r.Height, Panel);
        Raylib.DrawLine((int)r.Width, (int)r.Y, (int)r.Width, (int)r.Bottom, PanelLine);
        var entries = editor.Document.Palette.Entries;
        // Entries before this index are level parts and those from it on are markers; the layout
        // needs it to place both headings and the rows.
        int first = editor.FirstMarker;
        var parts = layout.PaletteHeading(0, first);
        Raylib.DrawText("LEVEL PARTS", (int)parts.X + 4, (int)parts.Y + 2, Small, Dim);
        var markers = layout.PaletteHeading(first, first);
        Raylib.DrawText("MARKERS", (int)markers.X + 4, (int)markers.Y + 2, Small, Dim);
        var mouse = Raylib.GetMousePosition();
        for (int i = 0; i < entries.Count; i++)
        {
            var row = layout.PaletteRow(i, first);
            // A row that would cross the palette's bottom edge is left out whole, and the loop
            // ends there.
            if (row.Bottom > r.Bottom) break;
            bool hot = row.Contains(mouse);
            Raylib.DrawRectangle((int)row.X, (int)row.Y, (int)row.Width, (int)row.Height, hot ? Editing : Field);
            var colour = entries[i].Group == PaletteKind.Marker ? MarkerColour(entries[i].Kind) : Dim;
            Raylib.DrawRectangle((int)row.X, (int)row.Y, 4, (int)row.Height, colour);
            Raylib.DrawText(entries[i].Label, (int)row.X + 10, (int)row.Y + 2, Small, Ink);
        }
    }

    private static void DrawPanel(EditorController editor, EditorLayout layout)
    {
        var r = layout.Panel;
        Raylib.DrawRectangle((int)r.X, (int)r.Y, (int)r.Width, (int)r.Height, Panel);
        Raylib.DrawLine((int)r.X, (int)r.Y, (int)r.X, (int)r.Bottom, PanelLine);
        var doc = editor.Document;
        var selected = doc.Selected.ToList();
        // A single selection is headed by its own name, then its template's label, then a plain
        // word if it has neither.
        string heading = selected.Count switch
        {
            0 => "NOTHING SELECTED",
            1 => (selected[0].Name ?? doc.TemplateOf(selected[0])?.Label ?? "placement").ToUpperInvariant(),
            var n => $"{n} SELECTED",
        };
        Raylib.DrawText(heading, (int)r.X + 10, (int)r.Y + 8, Text, Ink);
        // Fields are shown for exactly one placement, so the code below can rely on selected[0].
        if (selected.Count != 1)
        {
            Raylib.DrawText(selected.Count == 0 ? "Click a placement, or Tab, to inspect it." : "Select one placement to edit its fields.",
                (int)r.X + 10, (int)r.Y + 40, Small, Dim);
            return;
        }
        var p = selected[0];
        var fields = EditorController.PanelFields;
        for (int i = 0; i < fields.Count; i++)
        {
            var label = layout.FieldLabel(i);
            var box = layout.FieldBox(i);
            bool editing = editor.EditingField == i;
            Raylib.DrawText(fields[i], (int)label.X, (int)label.Y + 4, Small, Dim);
            Raylib.DrawRectangle((int)box.X, (int)box.Y, (int)box.Width, (int)box.Height, editing ? Editing : Field);
            Raylib.DrawRectangleLines((int)box.X, (int)box.Y, (int)box.Width, (int)box.Height, editing ? Selected : PanelLine);
            // The cursor is part of the text and blinks by half seconds: at 1200 ms, 1200 / 500 =
            // 2 is even and it shows; at 1700 ms, 3 is odd and it doesn't. A field missing from
            // the placement reads as empty.
            var value = editing ? editor.EditText + ((Environment.TickCount64 / 500) % 2 == 0 ? "|" : "") : p.Json(fields[i]) ?? "";
            // From the fourth field on, an empty value means that the template's own applies, and
            // the panel says so. The first three get no such note.
            if (!editing && value.Length == 0) Raylib.DrawText(i >= 3 ? "(the template's own)" : "", (int)box.X + 6, (int)box.Y + 6, Small, Dim);
            Raylib.DrawText(ClipLeft(value, Small, (int)box.Width - 12, editing), (int)box.X + 6, (int)box.Y + 6, Small, Ink);
        }
        // A refusal shows only while a field is still open for editing; otherwise the usual hint
        // takes its place below the last field.
        if (editor.FieldError is { } error && editor.EditingField != null)
        {
            var below = layout.FieldBox(fields.Count - 1);
            int y = (int)below.Bottom + 14;
            Raylib.DrawText("REFUSED (Enter to try again, Esc to leave it):", (int)r.X + 10, y, Small, Problem);
            // y steps down before each line because the heading already stands at the starting y.
            foreach (var line in Wrap(error, Small, (int)r.Width - 20)) { y += 18; Raylib.DrawText(line, (int)r.X + 10, y, Small, Problem); }
        }
        else
        {
            var hint = layout.FieldBox(fields.Count - 1);
            Raylib.DrawText("Click a value to type a new one; Enter sets it.", (int)r.X + 10, (int)hint.Bottom + 14, Small, Dim);
        }
    }

    private static void DrawProblems(EditorController editor, EditorLayout layout)
    {
        var problems = editor.Problems;
        if (problems.Count == 0) return;
        var r = layout.Problems;
        Raylib.DrawRectangle((int)r.X, (int)r.Y, (int)r.Width, (int)r.Height, Panel);
        int rows = Math.Min(problems.Count, EditorLayout.ProblemRows);
        for (int i = 0; i < rows; i++)
        {
            // When the problems outnumber the rows, the last row gives up its message to count the
            // rest, its own included: 9 problems in 6 rows show 5 messages and "... and 4 more".
            var text = i == rows - 1 && problems.Count > rows ? $"... and {problems.Count - rows + 1} more" : problems[i].Message;
            Raylib.DrawText(Clip(text, Small, (int)r.Width - 20), (int)r.X + 10, (int)r.Y + 6 + i * (int)EditorLayout.RowHeight, Small, Problem);
        }
    }

    // Text -------------------------------------------------------------------------------------------

    private static string Clip(string text, int size, int width)
    {
        // Line breaks become spaces because Raylib would draw the text over several lines, out of
        // its row.
        text = text.Replace('\n', ' ');
        if (Raylib.MeasureText(text, size) <= width) return text;
        while (text.Length > 1 && Raylib.MeasureText(text + "...", size) > width) text = text[..^1];
        return text + "...";
    }

    /// <summary>While typing, the end of the text shows (where the cursor is); otherwise its start.</summary>
    private static string ClipLeft(string text, int size, int width, bool keepEnd)
    {
        if (!keepEnd) return Clip(text, size, width);
        while (text.Length > 1 && Raylib.MeasureText(text, size) > width) text = text[1..];
        return text;
    }

    private static IEnumerable<string> Wrap(string text, int size, int width)
    {
        foreach (var paragraph in text.Split('\n'))
        {
            var line = "";
            foreach (var word in paragraph.Split(' '))
            {
                var next = line.Length == 0 ? word : line + " " + word;
                // The check for a non-empty line stops a blank one being given out before a first
                // word that is itself too wide; such a word gets a line to itself, uncut.
                if (Raylib.MeasureText(next, size) > width && line.Length > 0) { yield return line; line = word; }
                else line = next;
            }
            // Empty paragraphs yield nothing, so blank lines in the message take no space.
            if (line.Length > 0) yield return line;
        }
    }
}
