namespace Pellor.Engine;

/// <summary>A file's size and time of last writing, to tell cheaply whether it may have changed since it was read.</summary>
public readonly record struct FileStamp(long Length, long WrittenTicks)
{
    /// <summary>The stamp of the file now; default when it is not there.</summary>
    public static FileStamp Of(string fullPath)
    {
        try
        {
            var info = new FileInfo(fullPath);
            return info.Exists ? new FileStamp(info.Length, info.LastWriteTimeUtc.Ticks) : default;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return default; }
    }
}

/// <summary>
/// Keeping what is loaded as the disk has it. The database remembers, for every template and
/// data-asset file it holds, the file's stamp and bytes, and which files named each template.
/// <see cref="Refresh"/> rebuilds what changed: a changed template afresh, with every file that
/// holds it built again in turn (a level placing a changed part, the list naming the level), and a
/// changed data asset in place, so every reference to it stays good and it keeps its listeners.
/// </summary>
public sealed partial class ContentDatabase
{
    private sealed record Tracked(FileStamp Stamp, byte[] Bytes, string[] FieldKeys);

    private readonly Dictionary<string, Tracked> _tracked = new(StringComparer.Ordinal);
    // A template file → the files that name it (place it, or hold it in a field).
    private readonly Dictionary<string, HashSet<string>> _namedBy = new(StringComparer.Ordinal);

    /// <summary>Notes a file a committed load built, and which files it named.</summary>
    internal void Track(string path, ContentFile file, string[] fieldKeys)
    {
        if (file.Stamp == default) return; // from a shared cache: a snapshot, never refreshed
        _tracked[path] = new Tracked(file.Stamp, file.Bytes, fieldKeys);
    }

    internal void NoteNamed(string template, string by)
    {
        if (!_namedBy.TryGetValue(template, out var set)) _namedBy[template] = set = new HashSet<string>(StringComparer.Ordinal);
        set.Add(by);
    }

    /// <summary>The designer fields an asset's file set when it was last read (a refresh resets those the file no longer sets).</summary>
    internal string[] FieldKeysOf(string path) => _tracked.TryGetValue(path, out var t) ? t.FieldKeys : Array.Empty<string>();

    /// <summary>The loaded files whose text differs from what was read (a file only touched, or saved unchanged, is not among them).</summary>
    public IReadOnlyList<string> ChangedFiles()
    {
        var changed = new List<string>();
        foreach (var (path, t) in _tracked.ToList())
        {
            var full = Path.Combine(Root, path);
            var now = FileStamp.Of(full);
            if (now == t.Stamp) continue;
            if (now != default && ContentFileReader.TryRead(full, path, out _) is { } bytes && bytes.AsSpan().SequenceEqual(t.Bytes))
            {
                _tracked[path] = t with { Stamp = now };
                continue;
            }
            changed.Add(path);
        }
        changed.Sort(StringComparer.Ordinal);
        return changed;
    }

    /// <summary>
    /// Brings the loaded templates and data assets up to date with the disk and returns the files
    /// that had changed (none: nothing was done). Everything to rebuild is first built in a load
    /// that is then dropped; only when all of it builds is it put in place, from the very text that
    /// load read. A fault throws its <see cref="ContentException"/> and changes nothing. Content
    /// opened over a shared file cache is a snapshot and is never refreshed.
    /// </summary>
    public IReadOnlyList<string> Refresh()
    {
        if (Files != null || _tracked.Count == 0) return Array.Empty<string>();
        var changed = ChangedFiles();
        if (changed.Count == 0) return changed;
        var stale = Stale(changed);
        var rebuild = stale.Where(p => File.Exists(Path.Combine(Root, p))).OrderBy(p => p, StringComparer.Ordinal).ToList();

        var trial = new ContentLoadSession(this, stale: stale, refill: false);
        foreach (var path in rebuild) trial.Rebuild(path);

        var apply = new ContentLoadSession(this, trial.FilesRead, stale: stale, refill: true);
        foreach (var path in rebuild) apply.Rebuild(path);
        foreach (var path in stale.Except(rebuild))
        {
            // Gone from the disk and named by nothing rebuilt: it is simply no longer loaded.
            _tracked.Remove(path);
            _templates.Remove(path);
        }
        apply.Commit();
        return changed;
    }

    /// <summary>
    /// What a change makes stale: the changed files, and for a changed template every file naming
    /// it, on up (a data asset changes in place, so what names it needs nothing).
    /// </summary>
    private HashSet<string> Stale(IReadOnlyList<string> changed)
    {
        var stale = new HashSet<string>(changed, StringComparer.Ordinal);
        var queue = new Queue<string>(changed);
        while (queue.Count > 0)
        {
            var path = queue.Dequeue();
            if (!path.EndsWith(ContentPaths.TemplateExtension, StringComparison.Ordinal) || !_namedBy.TryGetValue(path, out var by)) continue;
            foreach (var holder in by)
                if (_tracked.ContainsKey(holder) && stale.Add(holder)) queue.Enqueue(holder);
        }
        return stale;
    }

    internal bool TryGetLiveAsset(string path, out DataAsset asset) => _assets.TryGetValue(path, out asset!) && !asset.IsRemoved;
}
