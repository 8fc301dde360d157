using System.Collections.Immutable;
using System.Numerics;
using System.Text;
using Pellor.Engine;

namespace Pellor.Editor;

/// <summary>The editor's state at one point of its history: the placements in file order and which are selected.</summary>
public sealed record EditorState(ImmutableList<Placement> Placements, ImmutableHashSet<int> Selection);

/// <summary>What became of an edit or a save: done, or refused with the loader's messages.</summary>
public sealed record EditResult(bool Done, IReadOnlyList<string> Messages)
{
    public static readonly EditResult Ok = new(true, Array.Empty<string>());
    public static EditResult Refused(IEnumerable<string> messages) => new(false, messages.ToList());
    public string Message => string.Join(Environment.NewLine, Messages);
}

/// <summary>
/// A level open in the editor: its placements, the selection, the commands that change them, an
/// unlimited undo and redo, and saving as the same JSON. Every command makes a new state from the
/// last (placements are immutable), so undo steps back through the states. Field edits and saves are
/// judged by the content loader itself (<see cref="ContentDraft"/>): what it refuses is refused here
/// with its message, so the file on disk is always a level a run loads.
/// </summary>
public sealed class LevelDocument
{
    /// <summary>A snapped move goes in whole steps of this many units.</summary>
    public const float GridStep = 0.5f;
    /// <summary>A snapped turn goes in whole steps of this many degrees.</summary>
    public const float TurnStep = 15f;
    /// <summary>The smallest a scale axis may become by resizing.</summary>
    public const float MinScale = 0.1f;

    private readonly List<EditorState> _history = new();
    private int _at;
    private int _savedAt;
    private int _nextId;
    private LevelText _text;
    // The file's bytes as this editor last read or wrote them (null: it had none): a save over anything else would lose someone's change.
    private byte[]? _onDisk;

    private LevelDocument(string contentRoot, string path, ContentTypes types, Palette palette, LevelText text)
    {
        ContentRoot = Path.GetFullPath(contentRoot);
        LevelPath = path;
        Types = types;
        Palette = palette;
        _text = text;
        _history.Add(new EditorState(text.Children.ToImmutableList(), ImmutableHashSet<int>.Empty));
    }

    public string ContentRoot { get; }
    /// <summary>The level's path under the content root ("levels/Level01.template.json").</summary>
    public string LevelPath { get; }
    public string FullPath => Path.Combine(ContentRoot, LevelPath);
    public ContentTypes Types { get; }
    public Palette Palette { get; }

    public EditorState State => _history[_at];
    public IReadOnlyList<Placement> Placements => State.Placements;
    public ImmutableHashSet<int> Selection => State.Selection;
    public IEnumerable<Placement> Selected => State.Placements.Where(p => State.Selection.Contains(p.Id));
    public bool CanUndo => _at > 0;
    public bool CanRedo => _at < _history.Count - 1;
    /// <summary>Whether the placements differ from the file as last read or saved.</summary>
    public bool IsDirty => _savedAt < 0 || (!ReferenceEquals(State.Placements, _history[_savedAt].Placements) && Text() != Text(_history[_savedAt]));

    /// <summary>Opens a level file under <paramref name="contentRoot"/>. Throws <see cref="FormatException"/> or <see cref="IOException"/> saying why it cannot.</summary>
    public static LevelDocument Open(string contentRoot, string path, ContentTypes types)
    {
        int next = 1;
        var bytes = File.ReadAllBytes(Path.Combine(contentRoot, path));
        var text = LevelText.Parse(new UTF8Encoding(false).GetString(bytes), ref next);
        return new LevelDocument(contentRoot, path, types, Palette.Read(contentRoot), text) { _nextId = next, _onDisk = bytes };
    }

    /// <summary>A new level's document from a template's text (not written until saved).</summary>
    public static LevelDocument Create(string contentRoot, string path, ContentTypes types, string templateText)
    {
        int next = 1;
        var text = LevelText.Parse(templateText, ref next);
        var doc = new LevelDocument(contentRoot, path, types, Palette.Read(contentRoot), text) { _nextId = next };
        doc._savedAt = -1;
        return doc;
    }

    public Placement? Find(int id) => State.Placements.FirstOrDefault(p => p.Id == id);

    /// <summary>The file's text as it stands now (or at <paramref name="state"/>).</summary>
    public string Text(EditorState? state = null) => _text.Write(state?.Placements ?? State.Placements);

    // Selection (not an edit: it does not enter the history, but each state remembers its own) ----

    public void Select(int id, bool add = false)
    {
        if (Find(id) == null) return;
        var sel = add ? (Selection.Contains(id) ? Selection.Remove(id) : Selection.Add(id)) : ImmutableHashSet.Create(id);
        _history[_at] = State with { Selection = sel };
    }

    public void SelectOnly(IEnumerable<int> ids) =>
        _history[_at] = State with { Selection = ids.Where(id => Find(id) != null).ToImmutableHashSet() };

    public void ClearSelection() => _history[_at] = State with { Selection = ImmutableHashSet<int>.Empty };

    // Commands --------------------------------------------------------------------------------

    /// <summary>Moves the selection by <paramref name="delta"/>; snapped, by whole grid steps.</summary>
    public bool Move(Vector3 delta, bool snap = true)
    {
        if (snap) delta = new Vector3(Snap(delta.X, GridStep), Snap(delta.Y, GridStep), Snap(delta.Z, GridStep));
        if (delta == Vector3.Zero) return false;
        return Change(p => p.With("position", LevelNumbers.FormatVector(p.Position + delta, p.Json("position"))));
    }

    /// <summary>Turns the selection about the vertical axis by <paramref name="degrees"/> (snapped: whole turn steps), each about its own centre.</summary>
    public bool Rotate(float degrees, bool snap = true)
    {
        if (snap) degrees = Snap(degrees, TurnStep);
        if (degrees == 0) return false;
        return Change(p =>
        {
            var r = p.Rotation ?? TemplateOf(p)?.Rotation ?? Vector3.Zero;
            float y = r.Y + degrees;
            y -= 360f * MathF.Floor(y / 360f); // kept in [0, 360), as the levels write it
            return p.With("rotation", LevelNumbers.FormatVector(r with { Y = y }, p.Json("rotation")));
        });
    }

    /// <summary>Grows (or shrinks) the selection along its own axes by <paramref name="delta"/>, no axis below <see cref="MinScale"/>.</summary>
    public bool Resize(Vector3 delta)
    {
        if (delta == Vector3.Zero) return false;
        return Change(p =>
        {
            var s = (p.Scale ?? TemplateOf(p)?.Scale ?? Vector3.One) + delta;
            s = Vector3.Max(s, new Vector3(MinScale));
            return p.With("scale", LevelNumbers.FormatVector(s, p.Json("scale")));
        });
    }

    /// <summary>A copy of each selected placement, right after it and one grid step east; the copies become the selection.</summary>
    public bool Duplicate()
    {
        if (Selection.IsEmpty) return false;
        var list = State.Placements.ToBuilder();
        var copies = ImmutableHashSet.CreateBuilder<int>();
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var p = list[i];
            if (!Selection.Contains(p.Id)) continue;
            var copy = p with { Id = _nextId++, Lead = null, Source = null };
            copy = copy.With("position", LevelNumbers.FormatVector(p.Position + new Vector3(GridStep, 0, 0), p.Json("position")));
            if (p.Name != null) copy = copy.With("name", LevelNumbers.Quote(UniqueName(p.Name, list)));
            list.Insert(i + 1, copy);
            copies.Add(copy.Id);
        }
        Push(new EditorState(list.ToImmutable(), copies.ToImmutable()));
        return true;
    }

    public bool Delete()
    {
        if (Selection.IsEmpty) return false;
        Push(new EditorState(State.Placements.RemoveAll(p => Selection.Contains(p.Id)), ImmutableHashSet<int>.Empty));
        return true;
    }

    /// <summary>
    /// Places the palette's template at <paramref name="position"/> (a level part named after its kind);
    /// it goes after the last placement of the same template, else of its group, so the file keeps its
    /// order (parts, then markers). The new placement becomes the selection.
    /// </summary>
    public Placement Add(PaletteEntry entry, Vector3 position)
    {
        var fields = ImmutableArray.CreateBuilder<PlacementField>();
        if (entry.Group == PaletteKind.Part) fields.Add(new("name", LevelNumbers.Quote(UniqueName(entry.Kind, State.Placements))));
        fields.Add(new("template", LevelNumbers.Quote(entry.Path)));
        fields.Add(new("position", LevelNumbers.FormatVector(position)));
        var added = new Placement { Id = _nextId++, Fields = fields.ToImmutable() };
        var list = State.Placements;
        int at = list.FindLastIndex(p => p.Template == entry.Path) + 1;
        if (at == 0) at = list.FindLastIndex(p => GroupOf(p) == entry.Group) + 1;
        if (at == 0 && entry.Group == PaletteKind.Part)
        {
            at = list.FindIndex(p => GroupOf(p) == PaletteKind.Marker);
            if (at < 0) at = list.Count;
        }
        else if (at == 0) at = list.Count;
        Push(new EditorState(list.Insert(at, added), ImmutableHashSet.Create(added.Id)));
        return added;
    }

    /// <summary>
    /// Sets one key of a placement from the text typed for it ("[1, 0, 2]", "\"levels/...\"");
    /// empty text removes an optional key. The level with the new value is read by the content loader
    /// first: a value it refuses is refused here, with its message, and nothing changes.
    /// </summary>
    public EditResult SetField(int id, string key, string text)
    {
        var p = Find(id);
        if (p == null) return EditResult.Refused(new[] { "nothing is placed with that number" });
        if (Array.IndexOf(Placement.KeyOrder, key) < 0)
            return EditResult.Refused(new[] { $"'{key}' is not a key the editor sets (one of: {string.Join(", ", Placement.KeyOrder)})" });
        var trimmed = text.Trim();
        if (trimmed.Length == 0 && key is "template" or "position")
            return EditResult.Refused(new[] { $"a placement keeps its {key}" });
        if (trimmed.Contains('\n')) trimmed = string.Join(" ", trimmed.Split('\n').Select(l => l.Trim()));
        var changed = p.With(key, trimmed.Length == 0 ? null : trimmed);
        var next = State with { Placements = State.Placements.Replace(p, changed) };
        var faults = Check(next);
        if (faults.Count > 0) return EditResult.Refused(faults.Select(f => f.Message));
        Push(next);
        return EditResult.Ok;
    }

    public bool Undo()
    {
        if (!CanUndo) return false;
        _at--;
        return true;
    }

    public bool Redo()
    {
        if (!CanRedo) return false;
        _at++;
        return true;
    }

    // Checking and saving ---------------------------------------------------------------------

    /// <summary>Every fault the content loader finds in the level as it stands (or at <paramref name="state"/>); empty: it loads.</summary>
    public IReadOnlyList<ContentException> Check(EditorState? state = null) =>
        ContentDraft.CheckTemplate(ContentRoot, Types, LevelPath, Encoding.UTF8.GetBytes(Text(state)));

    /// <summary>
    /// Writes the level to its file, whole or not at all (a temporary file renamed over it). A level the
    /// loader refuses is not written: the file keeps its last good text and the faults are returned. A file
    /// changed on disk since this editor read it (by hand, another editor) is not overwritten unless
    /// <paramref name="overwrite"/> says so.
    /// </summary>
    public EditResult Save(bool overwrite = false)
    {
        var faults = Check();
        if (faults.Count > 0) return EditResult.Refused(faults.Select(f => f.Message));
        var bytes = Encoding.UTF8.GetBytes(Text());
        try
        {
            if (!overwrite && ChangedOnDisk())
                return EditResult.Refused(new[] { $"{LevelPath} was changed on disk since the editor read it; saving would replace that change (save again to replace it, or close without saving to keep it)" });
            Directory.CreateDirectory(Path.GetDirectoryName(FullPath)!);
            AtomicFile.Write(FullPath, bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return EditResult.Refused(new[] { $"{LevelPath}: the level could not be saved ({e.Message}); the file on disk is unchanged" });
        }
        _onDisk = bytes;
        _savedAt = _at;
        return EditResult.Ok;
    }

    /// <summary>Whether the file on disk is not what this editor last read or wrote.</summary>
    public bool ChangedOnDisk()
    {
        var now = File.Exists(FullPath) ? File.ReadAllBytes(FullPath) : null;
        return !(now == null ? _onDisk == null : _onDisk != null && now.AsSpan().SequenceEqual(_onDisk));
    }

    // The machinery ---------------------------------------------------------------------------

    public PaletteEntry? TemplateOf(Placement p) => Palette.Find(p.Template);

    private PaletteKind? GroupOf(Placement p) => TemplateOf(p)?.Group;

    private bool Change(Func<Placement, Placement> edit)
    {
        if (Selection.IsEmpty) return false;
        var list = State.Placements;
        var next = list.ConvertAll(p => Selection.Contains(p.Id) ? edit(p) : p);
        Push(State with { Placements = next });
        return true;
    }

    private void Push(EditorState next)
    {
        if (_history.Count > _at + 1) _history.RemoveRange(_at + 1, _history.Count - _at - 1);
        if (_savedAt > _at) _savedAt = -1; // the saved state was undone and is now out of reach
        _history.Add(next);
        _at++;
    }

    private static float Snap(float value, float step) => MathF.Round(value / step, MidpointRounding.AwayFromZero) * step;

    /// <summary>"Wall 3": the kind and the first number no placement's name has taken.</summary>
    private static string UniqueName(string name, IEnumerable<Placement> among)
    {
        var taken = among.Select(p => p.Name).Where(n => n != null).ToHashSet(StringComparer.Ordinal);
        var stem = name;
        int space = name.LastIndexOf(' ');
        if (space > 0 && int.TryParse(name.AsSpan(space + 1), out _)) stem = name[..space];
        for (int n = 2; ; n++)
        {
            var candidate = stem + " " + n;
            if (!taken.Contains(candidate)) return candidate;
        }
    }
}
