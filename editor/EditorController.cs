using System.Numerics;
using Pellor.Engine;

namespace Pellor.Editor;

/// <summary>
/// The editor as the window runs it, without the window: each frame it turns the input into the
/// document's commands (select, drag, keys, the palette, the side panel's text), keeps the level's
/// scene and its problems up to date with the document, and says what the window should show. The
/// window only fills <see cref="EditorInput"/> and draws what this holds.
/// </summary>
public sealed class EditorController : IDisposable
{
    /// <summary>The side panel's fields, in its order: the keys a placement writes.</summary>
    public static IReadOnlyList<string> PanelFields => Placement.KeyOrder;
    /// <summary>Pixels of pointer travel before a press on a placement becomes a drag.</summary>
    public const float DragThreshold = 4f;
    /// <summary>A free move (Alt) by a key goes this far; a free turn this many degrees.</summary>
    public const float FreeStep = 0.1f, FreeTurn = 1f;
    /// <summary>Degrees the view turns per pixel dragged, and per orbit key press.</summary>
    public const float OrbitPerPixel = 0.3f, OrbitPerKey = 15f;

    private readonly Camera _camera;
    private string _builtText = "";
    private Vector2 _last;
    private Vector2 _pressAt;
    private Vector3 _dragFrom;
    private float _dragHeight;
    private bool _pressedOnSelection, _dragging, _dragApplied, _overwriteAsked;

    public EditorController(LevelDocument doc)
    {
        Document = doc;
        Scene = new LevelScene();
        var eye = Scene.Runtime.CreateEntity("Editor View");
        _camera = eye.AddComponent<Camera>();
        _camera.FarClip = 1000f;
        // A sun and a sky light as the game's level scene has them, so parts look as they will in play.
        var sun = Scene.Runtime.CreateEntity("Editor Sun").AddComponent<Light>();
        sun.Intensity = 0.6f;
        sun.Transform.Rotation = MathX.Euler(50, -30, 0);
        var sky = Scene.Runtime.CreateEntity("Editor Sky").AddComponent<Light>();
        sky.Kind = LightKind.Ambient;
        sky.Intensity = 0.45f;
        sky.Color = new Color(0.8f, 0.86f, 0.95f);
        Refresh();
        FrameLevel();
    }

    public LevelDocument Document { get; }
    public LevelScene Scene { get; }
    public EditorCamera View { get; } = new();
    public Camera Camera => _camera;
    public IReadOnlyList<LevelProblem> Problems { get; private set; } = Array.Empty<LevelProblem>();
    /// <summary>The last thing the editor has to say (saved, refused, nothing to undo).</summary>
    public string Status { get; private set; } = "";
    public bool StatusIsError { get; private set; }

    /// <summary>The side panel's field being typed into (an index of <see cref="PanelFields"/>), or null.</summary>
    public int? EditingField { get; private set; }
    public string EditText { get; private set; } = "";
    /// <summary>Why the loader refused the text typed, shown under the field until it changes.</summary>
    public string? FieldError { get; private set; }
    /// <summary>The placement under the pointer.</summary>
    public int? Hovered { get; private set; }
    /// <summary>Set when the designer asked to play the level as it stands; the window clears it.</summary>
    public bool PlayRequested { get; set; }

    public int FirstMarker => Document.Palette.Entries.Count(e => e.Group == PaletteKind.Part);

    /// <summary>Reads one frame of input on a screen of <paramref name="width"/> by <paramref name="height"/>.</summary>
    public void Update(EditorInput input, int width, int height)
    {
        var layout = new EditorLayout(width, height);
        var moved = input.Pointer - _last;
        _last = input.Pointer;
        var (origin, direction) = _camera.ScreenPointToRay(input.Pointer, width, height);
        Hovered = layout.View.Contains(input.Pointer) ? Scene.Pick(origin, direction) : null;

        if (EditingField != null) TypeIntoField(input);
        else Keys(input);

        if (input.Clicked.Contains(PointerButton.Left)) Click(input, layout, origin, direction);
        if (input.Down.Contains(PointerButton.Left) && _pressedOnSelection) Drag(input, origin, direction);
        if (input.Released.Contains(PointerButton.Left)) { _pressedOnSelection = _dragging = _dragApplied = false; }

        bool orbit = input.Down.Contains(PointerButton.Right) && !input.Shift;
        bool pan = input.Down.Contains(PointerButton.Middle) || (input.Down.Contains(PointerButton.Right) && input.Shift);
        if (orbit) View.Orbit(moved.X * OrbitPerPixel, moved.Y * OrbitPerPixel);
        if (pan) View.Pan(-moved.X * View.Distance / 900f, moved.Y * View.Distance / 900f);
        if (input.Wheel != 0 && layout.View.Contains(input.Pointer)) View.Zoom(input.Wheel);
        Refresh();
    }

    /// <summary>The view over the whole level.</summary>
    public void FrameLevel()
    {
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        foreach (var p in Document.Placements) { min = Vector3.Min(min, p.Position); max = Vector3.Max(max, p.Position); }
        if (min.X > max.X) { min = new Vector3(-8); max = new Vector3(8); }
        View.Frame(min, max);
        View.Apply(_camera);
    }

    /// <summary>Brings the scene and the problems up to date with the document after a change.</summary>
    public void Refresh()
    {
        View.Apply(_camera);
        var text = Document.Text();
        if (text == _builtText) return;
        _builtText = text;
        Scene.Build(Document);
        Problems = LevelProblems.Find(Document, Scene);
    }

    /// <summary>Saves; a second save straight after one refused for a change on disk replaces that change, as the refusal says.</summary>
    public void Save()
    {
        var result = Document.Save(overwrite: _overwriteAsked);
        _overwriteAsked = !result.Done && Document.ChangedOnDisk();
        Say(result.Done ? $"saved {Document.LevelPath}" : "not saved: " + result.Message, !result.Done);
    }

    // Keys ------------------------------------------------------------------------------------

    private void Keys(EditorInput input)
    {
        bool ctrl = input.Ctrl, shift = input.Shift, alt = input.Alt;
        bool any = !Document.Selection.IsEmpty;
        if (ctrl)
        {
            if (input.WasPressed(EditorKey.Z) && !shift) Say(Document.Undo() ? "undone" : "nothing to undo");
            else if (input.WasPressed(EditorKey.Y) || (input.WasPressed(EditorKey.Z) && shift)) Say(Document.Redo() ? "redone" : "nothing to redo");
            else if (input.WasPressed(EditorKey.S)) Save();
            else if (input.WasPressed(EditorKey.D)) Document.Duplicate();
            return;
        }
        if (input.WasPressed(EditorKey.Delete)) Document.Delete();
        if (input.WasPressed(EditorKey.Escape)) Document.ClearSelection();
        if (input.WasPressed(EditorKey.P)) PlayRequested = true;
        if (input.WasPressed(EditorKey.Home)) FrameLevel();
        if (input.WasPressed(EditorKey.Tab)) SelectNext(shift ? -1 : 1);
        if (input.WasPressed(EditorKey.Plus)) View.Zoom(1);
        if (input.WasPressed(EditorKey.Minus)) View.Zoom(-1);

        var step = ArrowStep(input);
        if (any && shift)
        {
            // Shift and the arrows scale along the placement's own axes: left/right its width, up/down its depth.
            float s = LevelDocument.GridStep;
            var grow = new Vector3(step.X * s, 0, step.Y * s);
            if (input.WasPressed(EditorKey.PageUp)) grow.Y += s;
            if (input.WasPressed(EditorKey.PageDown)) grow.Y -= s;
            if (grow != Vector3.Zero) Document.Resize(grow);
        }
        else if (any)
        {
            float s = alt ? FreeStep : LevelDocument.GridStep;
            var move = ViewAxes(step) * s;
            if (input.WasPressed(EditorKey.PageUp)) move.Y += s;
            if (input.WasPressed(EditorKey.PageDown)) move.Y -= s;
            if (move != Vector3.Zero) Document.Move(move, snap: !alt);
            float turn = (input.WasPressed(EditorKey.E) ? 1 : 0) - (input.WasPressed(EditorKey.Q) ? 1 : 0);
            if (turn != 0) Document.Rotate(turn * (alt ? FreeTurn : LevelDocument.TurnStep), snap: !alt);
        }
        else
        {
            var pan = ViewAxes(step) * 2f;
            View.Target += pan;
            if (input.WasPressed(EditorKey.Q)) View.Orbit(-OrbitPerKey, 0);
            if (input.WasPressed(EditorKey.E)) View.Orbit(OrbitPerKey, 0);
        }
    }

    private static Vector2 ArrowStep(EditorInput input) => new(
        (input.WasPressed(EditorKey.Right) ? 1 : 0) - (input.WasPressed(EditorKey.Left) ? 1 : 0),
        (input.WasPressed(EditorKey.Up) ? 1 : 0) - (input.WasPressed(EditorKey.Down) ? 1 : 0));

    /// <summary>A step on screen (right, up) as a step along the world axis nearest to it, so a key move stays on the grid.</summary>
    private Vector3 ViewAxes(Vector2 step)
    {
        if (step == Vector2.Zero) return Vector3.Zero;
        int quarter = (int)MathF.Round(((View.Yaw % 360f) + 360f) % 360f / 90f) % 4;
        var ahead = quarter switch { 0 => Vector3.UnitZ, 1 => Vector3.UnitX, 2 => -Vector3.UnitZ, _ => -Vector3.UnitX };
        var right = new Vector3(ahead.Z, 0, -ahead.X);
        return right * step.X + ahead * step.Y;
    }

    private void SelectNext(int by)
    {
        var list = Document.Placements;
        if (list.Count == 0) return;
        int at = -1;
        for (int i = 0; i < list.Count; i++) if (Document.Selection.Contains(list[i].Id)) { at = i; if (by < 0) break; }
        int next = at < 0 ? (by > 0 ? 0 : list.Count - 1) : ((at + by) % list.Count + list.Count) % list.Count;
        Document.Select(list[next].Id);
    }

    // Pointer ---------------------------------------------------------------------------------

    private void Click(EditorInput input, EditorLayout layout, Vector3 origin, Vector3 direction)
    {
        var at = input.Pointer;
        if (layout.Palette.Contains(at))
        {
            var entries = Document.Palette.Entries;
            for (int i = 0; i < entries.Count; i++)
                if (layout.PaletteRow(i, FirstMarker).Contains(at)) { AddFromPalette(entries[i]); break; }
            return;
        }
        if (layout.Panel.Contains(at))
        {
            if (Document.Selection.Count != 1) return;
            for (int i = 0; i < PanelFields.Count; i++)
                if (layout.FieldBox(i).Contains(at)) { BeginEdit(i); return; }
            EndEdit();
            return;
        }
        if (!layout.View.Contains(at)) return;
        EndEdit();
        var hit = Scene.Pick(origin, direction);
        if (hit is int id)
        {
            if (input.Shift) Document.Select(id, add: true);
            else if (!Document.Selection.Contains(id)) Document.Select(id);
            _pressedOnSelection = Document.Selection.Contains(id);
            _pressAt = at;
            _dragHeight = Document.Find(id)!.Position.Y;
            _dragFrom = EditorCamera.OnPlane(origin, direction, _dragHeight) ?? Vector3.Zero;
        }
        else if (!input.Shift) Document.ClearSelection();
    }

    /// <summary>
    /// Moves the selection with the pointer over the ground at the height it was picked at. The whole
    /// drag is one edit: each frame takes back the last frame's move and makes the move so far.
    /// </summary>
    private void Drag(EditorInput input, Vector3 origin, Vector3 direction)
    {
        if (!_dragging && Vector2.Distance(input.Pointer, _pressAt) < DragThreshold) return;
        _dragging = true;
        if (EditorCamera.OnPlane(origin, direction, _dragHeight) is not Vector3 now) return;
        var delta = now - _dragFrom;
        delta.Y = 0;
        if (_dragApplied) Document.Undo();
        _dragApplied = Document.Move(delta, snap: !input.Alt);
    }

    /// <summary>Places the palette's template at the point the view turns about (the middle of what is seen), on the grid.</summary>
    private void AddFromPalette(PaletteEntry entry)
    {
        float step = LevelDocument.GridStep;
        var at = new Vector3(MathF.Round(View.Target.X / step) * step, 0, MathF.Round(View.Target.Z / step) * step);
        Document.Add(entry, at);
        Say($"placed {entry.Label} at {LevelNumbers.FormatVector(at)}");
    }

    // The side panel ----------------------------------------------------------------------------

    private void BeginEdit(int field)
    {
        var p = Document.Selected.Single();
        EditingField = field;
        EditText = p.Json(PanelFields[field]) ?? "";
        FieldError = null;
    }

    private void EndEdit()
    {
        EditingField = null;
        FieldError = null;
    }

    private void TypeIntoField(EditorInput input)
    {
        if (Document.Selection.Count != 1) { EndEdit(); return; }
        if (input.WasPressed(EditorKey.Escape)) { EndEdit(); return; }
        if (input.WasPressed(EditorKey.Backspace) && EditText.Length > 0) EditText = EditText[..^1];
        if (input.Typed.Length > 0) { EditText += input.Typed; FieldError = null; }
        if (!input.WasPressed(EditorKey.Enter)) return;
        var key = PanelFields[EditingField!.Value];
        var result = Document.SetField(Document.Selection.Single(), key, EditText);
        if (result.Done) { Say($"{key} set"); EndEdit(); }
        else FieldError = result.Message;
    }

    /// <summary>Types <paramref name="text"/> into field <paramref name="field"/> of the selected placement and presses Enter (what the panel does).</summary>
    public EditResult SetField(int field, string text)
    {
        BeginEdit(field);
        EditText = text;
        var result = Document.SetField(Document.Selection.Single(), PanelFields[field], text);
        if (result.Done) EndEdit();
        else FieldError = result.Message;
        return result;
    }

    /// <summary>Shows a message in the editor's bar (the window's news: back from play, a play that could not start).</summary>
    public void Report(string message, bool error = false) => Say(message, error);

    private void Say(string message, bool error = false)
    {
        Status = message;
        StatusIsError = error;
    }

    public void Dispose() => Scene.Dispose();
}
