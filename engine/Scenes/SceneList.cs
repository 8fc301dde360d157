using System.Globalization;

namespace Pellor.Engine;

/// <summary>One scene of the scene list: its position, its file under the content root and its name.</summary>
public sealed record SceneListEntry(int Index, string Path, string Name);

/// <summary>
/// The ordered scenes of the content ("scenes.json": {"scenes": ["scenes/Start.scene.json", ...]}),
/// addressed by path, by name (the file name without ".scene.json") or by index.
/// </summary>
public sealed class SceneList
{
    private readonly List<SceneListEntry> _entries;

    private SceneList(List<SceneListEntry> entries) => _entries = entries;

    public static readonly SceneList Empty = new(new List<SceneListEntry>());

    public IReadOnlyList<SceneListEntry> Entries => _entries;
    public int Count => _entries.Count;

    public SceneListEntry? this[int index] => index >= 0 && index < _entries.Count ? _entries[index] : null;

    /// <summary>The entry with that path, else the first with that name; null when none.</summary>
    public SceneListEntry? Find(string nameOrPath)
    {
        if (string.IsNullOrEmpty(nameOrPath)) return null;
        foreach (var e in _entries) if (e.Path == nameOrPath) return e;
        foreach (var e in _entries) if (e.Name == nameOrPath) return e;
        return null;
    }

    /// <summary>By path, name, or (for text of digits) index.</summary>
    public SceneListEntry? FindAny(string nameOrPathOrIndex) =>
        Find(nameOrPathOrIndex) ??
        (int.TryParse(nameOrPathOrIndex, NumberStyles.None, CultureInfo.InvariantCulture, out int i) ? this[i] : null);

    public string Describe() => _entries.Count == 0 ? "the scene list is empty" : "listed: " + string.Join(", ", _entries.Select(e => e.Name));

    internal static SceneList Read(ContentDatabase db, ContentFaults? faults = null)
    {
        var path = ContentDatabase.SceneListFile;
        var full = System.IO.Path.Combine(db.Root, path);
        if (!File.Exists(full)) return Empty;
        var bytes = ContentFileReader.TryRead(full, path, out var reason) ?? throw new ContentException(path, 0, 0, "$", reason!);
        var file = ContentFile.Parse(path, bytes);
        var root = file.Root;
        if (root.Kind != JKind.Object) throw root.Error($"the scene list holds an object {{\"scenes\": [...]}}, not {root.Describe()}");
        ValueReader.CheckKeys(root, faults, "scenes");
        var list = root.Get("scenes") ?? throw root.Error("the scene list names its \"scenes\"");
        if (list.Kind != JKind.Array) throw list.Error($"\"scenes\" is a list of scene files, not {list.Describe()}");
        var entries = new List<SceneListEntry>();
        foreach (var item in list.Items!)
        {
            // A check notes a faulty entry and lists the others.
            try { entries.Add(ReadEntry(db, item, entries)); }
            catch (ContentException e) when (faults != null) { faults.Add(e); }
        }
        return new SceneList(entries);
    }

    private static SceneListEntry ReadEntry(ContentDatabase db, JNode item, List<SceneListEntry> entries)
    {
        var scenePath = ValueReader.ReadText(item);
        if (!scenePath.EndsWith(ContentPaths.SceneExtension, StringComparison.Ordinal))
            throw item.Error($"'{scenePath}' is not a scene file (*{ContentPaths.SceneExtension})");
        var refusal = ContentPaths.Check(db.Root, scenePath, out var sceneFull);
        if (refusal != null) throw item.Error(refusal);
        if (!File.Exists(sceneFull))
            throw item.Error($"the file '{scenePath}' does not exist under the content root{ContentPaths.SuggestFile(db.Root, scenePath)}");
        if (entries.Any(e => e.Path == scenePath)) throw item.Error($"'{scenePath}' is listed twice");
        return new SceneListEntry(entries.Count, scenePath, ContentPaths.NameOf(scenePath));
    }
}
