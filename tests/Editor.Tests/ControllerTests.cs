/*
 * Feeds made-up pointer and key input to the editor controller one frame at a time and reads the
 * outcome from the document it edits. Frame builds the input and calls Update, Press wraps it for
 * keys, and OnScreen turns a world point into the pixel to aim at. Editor and document keep their
 * state between frames, so the steps of each test depend on those before them.
 */
using System.Numerics;

namespace Pellor.Editor.Tests;

/// <summary>The editor's input turned into commands, without a window: what the window's mouse and keys do.</summary>
public class ControllerTests
{
    /// <summary>
    /// OnScreen, Update and the layout must all get the same size, or the computed pixels would
    /// miss their targets.
    /// </summary>
    private const int W = 1280, H = 720;

    private static Vector2 OnScreen(EditorController e, Vector3 world)
    {
        var s = e.Camera.WorldToScreenPoint(world, W, H);
        return new Vector2(s.X, s.Y);
    }

    private static void Frame(EditorController e, Action<EditorInput>? set = null)
    {
        // The input is new each frame and nothing carries over, so a button held through a drag
        // has to be added to Down every time.
        var input = new EditorInput();
        set?.Invoke(input);
        e.Update(input, W, H);
    }

    private static void Press(EditorController e, params EditorKey[] keys) => Frame(e, i =>
    {
        foreach (var k in keys)
        {
            i.Pressed.Add(k);
            // Modifiers also count as held, other keys only as pressed. The set is complete before
            // Update runs, so the order of the keys given does not matter.
            if (k is EditorKey.Control or EditorKey.Shift or EditorKey.Alt) i.Held.Add(k);
        }
    });

    [Fact]
    public void A_drag_moves_the_picked_placement_over_the_ground_as_one_edit()
    {
        var (folder, doc) = ShippedContent.OpenCopy();
        using var _ = folder;
        using var editor = new EditorController(doc);
        var wall = doc.Placements.Single(p => p.Name == "Wall North");
        var from = wall.Position;

        Frame(editor, i => { i.Pointer = OnScreen(editor, from); i.Clicked.Add(PointerButton.Left); i.Down.Add(PointerButton.Left); });
        Assert.Equal(wall.Id, Assert.Single(doc.Selection));
        // Moves the pointer in six equal parts, 0.35 east and about 0.23 south each. Every part is
        // under half a grid step, so the drag has to add up from its start and not snap each frame
        // by itself.
        for (int f = 1; f <= 6; f++)
            Frame(editor, i => { i.Pointer = OnScreen(editor, from + new Vector3(2.1f * f / 6, 0, -1.4f * f / 6)); i.Down.Add(PointerButton.Left); });
        Frame(editor, i => { i.Pointer = OnScreen(editor, from + new Vector3(2.1f, 0, -1.4f)); i.Released.Add(PointerButton.Left); });

        Assert.Equal(new Vector3(2, 0.85f, 6.8f), doc.Find(wall.Id)!.Position);  // snapped to whole grid steps: 2.1 east, 1.4 south: 2 and 1.5
        // One undo takes back all the frames of the drag, and none is left after it.
        Assert.True(doc.Undo());
        Assert.Equal(from, doc.Find(wall.Id)!.Position);
        Assert.False(doc.CanUndo);
    }

    [Fact]
    public void Keys_run_the_commands_and_a_click_on_nothing_selects_nothing()
    {
        var (folder, doc) = ShippedContent.OpenCopy();
        using var _ = folder;
        using var editor = new EditorController(doc);
        int count = doc.Placements.Count;

        Press(editor, EditorKey.Tab);                              // the first placement: the floor
        Assert.Equal("Floor", doc.Selected.Single().Name);
        Press(editor, EditorKey.Right);
        // Up adds to z, and Alt makes the step 0.1 where a plain arrow moves 0.5.
        Press(editor, EditorKey.Up, EditorKey.Alt);
        Assert.Equal(new Vector3(0.5f, -0.25f, 0.1f), doc.Selected.Single().Position);
        Press(editor, EditorKey.E);
        Assert.Equal(new Vector3(0, 15, 0), doc.Selected.Single().Rotation);
        // With Shift the arrow resizes instead of moving: the width goes from 16 to 16.5.
        Press(editor, EditorKey.Right, EditorKey.Shift);
        Assert.Equal(new Vector3(16.5f, 0.5f, 16), doc.Selected.Single().Scale);
        Press(editor, EditorKey.D, EditorKey.Control);
        Assert.Equal(count + 1, doc.Placements.Count);
        Press(editor, EditorKey.Delete);
        Assert.Equal(count, doc.Placements.Count);
        // Six edits came before: two moves, a turn, a resize, a duplicate and a delete. Tab only
        // selects, so six undos reach the start and one redo brings back just the first move.
        for (int i = 0; i < 6; i++) Press(editor, EditorKey.Z, EditorKey.Control);
        Assert.Equal(new Vector3(0, -0.25f, 0), doc.Placements[0].Position);
        Press(editor, EditorKey.Y, EditorKey.Control);
        Assert.Equal(new Vector3(0.5f, -0.25f, 0), doc.Placements[0].Position);

        // Out over the empty ground west of the arena: nothing there, the selection clears.
        Frame(editor, i => { i.Pointer = OnScreen(editor, new Vector3(-10.5f, 0, 0)); i.Clicked.Add(PointerButton.Left); });
        Assert.Empty(doc.Selection);
        Press(editor, EditorKey.P);
        Assert.True(editor.PlayRequested);
    }

    [Fact]
    public void The_palette_places_a_template_and_the_side_panel_refuses_what_the_loader_refuses()
    {
        var (folder, doc) = ShippedContent.OpenCopy();
        using var _ = folder;
        using var editor = new EditorController(doc);
        var layout = new EditorLayout(W, H);
        int saw = doc.Palette.Entries.ToList().FindIndex(e => e.Path == "level_parts/Saw.template.json");
        // The row's place depends on its index and on where the markers begin, so both are asked
        // of the live palette and editor.
        var row = layout.PaletteRow(saw, editor.FirstMarker);

        Frame(editor, i => { i.Pointer = new Vector2(row.X + 5, row.Y + 5); i.Clicked.Add(PointerButton.Left); });
        var added = doc.Selected.Single();
        Assert.Equal("level_parts/Saw.template.json", added.Template);
        Assert.Equal(0, added.Position.Y);

        // Field boxes are numbered in the order of PanelFields, so the index is looked up by key.
        var box = layout.FieldBox(EditorController.PanelFields.ToList().IndexOf("rotation"));
        Frame(editor, i => { i.Pointer = new Vector2(box.X + 5, box.Y + 5); i.Clicked.Add(PointerButton.Left); });
        Assert.NotNull(editor.EditingField);
        Frame(editor, i => i.Typed = "[0, 9O, 0]");                 // a letter O for a nought
        Frame(editor, i => i.Pressed.Add(EditorKey.Enter));
        Assert.Contains("malformed JSON", editor.FieldError);
        Assert.Null(doc.Find(added.Id)!.Rotation);
        // The refused text stays in the field. Five backspaces cut "[0, 9O, 0]" down to "[0, 9",
        // and typing "0, 0]" completes it to "[0, 90, 0]".
        for (int n = 0; n < 5; n++) Frame(editor, i => i.Pressed.Add(EditorKey.Backspace));
        Frame(editor, i => i.Typed = "0, 0]");
        Frame(editor, i => i.Pressed.Add(EditorKey.Enter));
        Assert.Null(editor.EditingField);
        Assert.Equal(new Vector3(0, 90, 0), doc.Find(added.Id)!.Rotation);
    }
}
