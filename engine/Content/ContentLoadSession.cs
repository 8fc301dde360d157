using System.Reflection;

namespace Pellor.Engine;

/// <summary>What one file's in-file references may name: entities and components by their "id".</summary>
internal sealed class FileScope
{
    public FileScope(ContentFile file) => File = file;
    public ContentFile File { get; }
    public readonly Dictionary<string, EngineObject> Ids = new(StringComparer.Ordinal);
    /// <summary>Ids of components a check left out (their class is unknown): a reference to one is no new fault.</summary>
    public readonly HashSet<string> LeftOut = new(StringComparer.Ordinal);
    /// <summary>Entities a check built without all they should hold: a component missing on one is no new fault.</summary>
    public readonly HashSet<Entity> Incomplete = new();

    public void AddId(JNode idNode, EngineObject obj)
    {
        if (idNode.Kind != JKind.String || string.IsNullOrEmpty(idNode.Text)) throw idNode.Error("an id is non-empty text");
        var id = idNode.Text!;
        if (id.Contains(':') || id.Contains('#')) throw idNode.Error($"the id '{id}' may not contain ':' or '#'");
        if (!Ids.TryAdd(id, obj)) throw idNode.Error($"the id '{id}' is used twice in this file");
    }
}

/// <summary>
/// One load: everything it builds stays private to it (assets not registered, entities detached)
/// until <see cref="Commit"/>; a load that fails is simply dropped, so nothing half-loaded stays.
/// </summary>
internal sealed class ContentLoadSession
{
    private sealed class TemplateState
    {
        public Entity? Root;
        public bool Complete;
    }

    private readonly ContentDatabase _db;
    private int _nesting;
    private readonly Dictionary<string, DataAsset> _assets = new(StringComparer.Ordinal);
    private readonly List<(string Path, DataAsset Asset)> _assetOrder = new();
    private readonly Dictionary<string, TemplateState> _templates = new(StringComparer.Ordinal);
    private readonly IReadOnlyDictionary<string, object>? _prefetched;
    private readonly ContentFaults? _faults;
    private int _trying;
    // A check's files that could not be built at all, and templates built without all they hold.
    private readonly Dictionary<string, ContentException> _failed = new(StringComparer.Ordinal);
    private readonly HashSet<Entity> _incompleteTemplates = new();

    // A refresh's: the files to build again instead of taking them from the database, and whether
    // a stale data asset is filled in place (the refresh itself) or built as a new one (its trial).
    private readonly HashSet<string>? _stale;
    private readonly bool _refill;
    private readonly Dictionary<string, object> _filesRead = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string[]> _fieldKeys = new(StringComparer.Ordinal);
    private readonly List<(string Template, string By)> _named = new();
    private readonly List<DataAsset> _refilled = new();

    public ContentLoadSession(ContentDatabase db, IReadOnlyDictionary<string, object>? prefetched = null, bool shareTemplates = true,
                              ContentFaults? faults = null, HashSet<string>? stale = null, bool refill = false)
    {
        _db = db;
        _prefetched = prefetched;
        ShareTemplates = shareTemplates;
        _faults = faults;
        _stale = stale;
        _refill = refill;
        Values = new ValueReader(this);
    }

    /// <summary>Every file this load read, parsed, by path (what a refresh builds its second pass from).</summary>
    public IReadOnlyDictionary<string, object> FilesRead => _filesRead;

    private bool IsStale(string path) => _stale != null && _stale.Contains(path);

    /// <summary>Builds a template or data-asset file again (a refresh).</summary>
    public void Rebuild(string path)
    {
        if (path.EndsWith(ContentPaths.AssetExtension, StringComparison.Ordinal)) GetAsset(path, null);
        else if (path.EndsWith(ContentPaths.TemplateExtension, StringComparison.Ordinal)) GetTemplate(path, null, requireComplete: true);
    }

    /// <summary>Where a check notes the faults it goes on past; null for a load, which stops at the first (and while a form is tried).</summary>
    public ContentFaults? Faults => _trying == 0 ? _faults : null;

    /// <summary>True when a check notes <paramref name="e"/> and goes on; false for a load, which lets it stop the load.</summary>
    public bool Absorb(ContentException e) => Faults is { } f && f.Absorb(e);

    /// <summary>
    /// Lets a value built at <paramref name="at"/> check itself; its first fault stops the load, or
    /// in a check of the whole content is noted and the load goes on with the next value.
    /// </summary>
    public void RunCheck(IContentCheck value, JNode at, JNode? fields, string owner)
    {
        try { value.CheckContent(new ContentCheckContext(this, at, fields, owner)); }
        catch (ContentException e) when (Absorb(e)) { }
    }

    /// <summary>
    /// Lets a component check its wiring (its entity's parts, the templates it names). Once a check
    /// of the whole content has noted a fault, components check themselves no more: what they look
    /// at may hold defaults where a file went wrong (a template placed everywhere), and their faults
    /// would only repeat that one. They speak again once the files read cleanly.
    /// </summary>
    public void RunWiringCheck(IContentCheck component, JNode at, JNode? fields, string owner, IReadOnlyList<Entity> fileRoots)
    {
        if (_faults is { Count: > 0 }) return;
        try { component.CheckContent(new ContentCheckContext(this, at, fields, owner, fileRoots)); }
        catch (ContentException e) when (Absorb(e)) { }
    }

    /// <summary>While the scope lasts faults stop the value being read, as in a load: a form of a value is being tried.</summary>
    public TryingScope Trying() { _trying++; return new TryingScope(this); }

    public readonly struct TryingScope : IDisposable
    {
        private readonly ContentLoadSession _session;
        public TryingScope(ContentLoadSession session) => _session = session;
        public void Dispose() => _session._trying--;
    }

    /// <summary>Whether a check built this template without all it holds (its faults are noted already).</summary>
    public bool IsIncomplete(Entity template) => _incompleteTemplates.Contains(template);

    public Runtime Runtime => _db.Runtime;
    public ContentDatabase Database => _db;
    public string Root => _db.Root;
    public ContentTypes Types => _db.Types;
    public ValueReader Values { get; }
    /// <summary>Templates loaded by this session join the database's shared cache on commit.</summary>
    public bool ShareTemplates { get; }
    public int NewAssetCount => _assetOrder.Count;

    // Files -------------------------------------------------------------------------------

    /// <summary>Reads and parses a file named by content; a refused or missing path is an error at <paramref name="from"/>.</summary>
    public ContentFile ReadFile(string path, JNode? from)
    {
        var refusal = ContentPaths.Check(_db.Root, path, out var full);
        if (refusal != null) throw Fail(from, path, refusal);
        if (_db.DraftOf(path) is { } draft) return draft;
        if (_prefetched != null && _prefetched.TryGetValue(path, out var pre))
        {
            if (pre is ContentFile f) { _filesRead[path] = f; return f; }
            if (pre is ContentException ce) throw ce;
        }
        var file = ContentDatabase.ReadParsed(_db.Files, full, path, out var reason);
        if (file != null) { _filesRead[path] = file; return file; }
        if (!File.Exists(full) && !Directory.Exists(full)) reason += ContentPaths.SuggestFile(_db.Root, path);
        throw Fail(from, path, reason!);
    }

    private static ContentException Fail(JNode? from, string path, string reason) =>
        from != null ? from.Error(reason) : new ContentException(path, 0, 0, "$", reason);

    // Data assets -------------------------------------------------------------------------

    public DataAsset GetAsset(string path, JNode? from)
    {
        bool stale = IsStale(path);
        if (!stale && _db.TryGetAsset(path, out var loaded)) return loaded;
        if (_assets.TryGetValue(path, out var building)) return building; // cycles between assets are fine
        // A scene load waiting between frames may have built this file: its assets go live now, so the runtime keeps one copy.
        if (!stale && _db.CommitWaitingHolder(path, this) && _db.TryGetAsset(path, out loaded)) return loaded;
        if (!path.EndsWith(ContentPaths.AssetExtension, StringComparison.Ordinal))
            throw Fail(from, path, $"'{path}' is not a data-asset file (*{ContentPaths.AssetExtension})");
        if (_failed.TryGetValue(path, out var failed)) throw failed.AsConsequence();
        using var _ = EnterFile(path, from);
        try { return BuildAsset(path, from); }
        catch (ContentException e) when (_faults != null)
        {
            // A check remembers a file it could not build, so that every other file naming it is not one more fault.
            _failed[path] = e;
            throw;
        }
    }

    private DataAsset BuildAsset(string path, JNode? from)
    {
        var file = ReadFile(path, from);
        var root = file.Root;
        if (root.Kind != JKind.Object) throw root.Error($"a data-asset file holds an object, not {root.Describe()}");
        ValueReader.CheckKeys(root, Faults, "class", "name", "fields");
        var classNode = root.Get("class") ?? throw root.Error("a data-asset file names its \"class\"");
        var type = Values.ResolveClass(classNode, typeof(DataAsset), "a data-asset class");
        // A refresh fills the loaded asset in place: whatever holds it keeps a good reference.
        // (Its trial checks the class too, so that the refresh itself cannot fail half done.)
        var loadedAs = IsStale(path) && _db.TryGetLiveAsset(path, out var l) ? l : null;
        if (loadedAs != null && loadedAs.GetType() != type)
            throw classNode.Error($"the asset is loaded as a {loadedAs.GetType().Name}, and a running game cannot change its class to {type.Name}; restart the game to load it");
        var live = _refill ? loadedAs : null;
        var asset = live ?? (DataAsset)Values.Construct(type, classNode);
        var nameNode = root.Get("name");
        asset.Name = nameNode != null ? ValueReader.ReadText(nameNode) : ContentPaths.NameOf(path);
        asset.AssetPath = path;
        _assets[path] = asset;
        if (live == null) _assetOrder.Add((path, asset));
        var fields = root.Get("fields");
        var keys = fields is { Kind: JKind.Object } ? fields.Items!.Select(p => p.Key!).ToArray() : Array.Empty<string>();
        _fieldKeys[path] = keys;
        if (live != null)
        {
            _refilled.Add(live);
            // A field the file no longer sets goes back to the class's default.
            object? defaults = null;
            foreach (var key in _db.FieldKeysOf(path))
            {
                if (Array.IndexOf(keys, key) >= 0 || ValueReader.FindField(type, key) is not { } f) continue;
                defaults ??= Values.Construct(type, classNode);
                f.SetValue(live, f.GetValue(defaults));
            }
        }
        if (fields != null) Values.SetFields(asset, fields, new FileScope(file));
        // An asset that checks itself (its designer fields, the content as a whole: a level list with two levels of one name).
        if (asset is IContentCheck check) RunCheck(check, fields ?? root, fields, "");
        return asset;
    }

    /// <summary>The clip of a sound file named at <paramref name="at"/>.</summary>
    public Audio.AudioClip GetClip(string path, JNode at) => _db.GetClip(path, at);

    // Templates ---------------------------------------------------------------------------

    /// <summary>
    /// The template of a file (a detached entity). A template placed inside another must be
    /// complete; a field reference may point at one still being built (a template may refer to itself).
    /// </summary>
    public Entity GetTemplate(string path, JNode? from, bool requireComplete)
    {
        if (from != null) _named.Add((path, from.File.Path));
        bool stale = IsStale(path);
        if (ShareTemplates && !stale && _db.TryGetTemplate(path, out var loaded)) return loaded;
        if (ShareTemplates && !stale && !_templates.ContainsKey(path) && _db.CommitWaitingHolder(path, this) && _db.TryGetTemplate(path, out loaded)) return loaded;
        if (_templates.TryGetValue(path, out var state))
        {
            if (state.Root == null || (requireComplete && !state.Complete))
                throw Fail(from, path, $"the template '{path}' places itself inside itself");
            return state.Root;
        }
        if (!path.EndsWith(ContentPaths.TemplateExtension, StringComparison.Ordinal))
            throw Fail(from, path, $"'{path}' is not a template file (*{ContentPaths.TemplateExtension})");
        if (_failed.TryGetValue(path, out var failed)) throw failed.AsConsequence();
        using var _ = EnterFile(path, from);
        int faultsBefore = _faults?.Count ?? 0;
        try
        {
            var file = ReadFile(path, from);
            if (file.Root.Kind != JKind.Object) throw file.Root.Error($"a template file holds one entity (an object), not {file.Root.Describe()}");
            state = new TemplateState();
            _templates[path] = state;
            var builder = EntityBuilder.ForTemplate(this, file, ContentPaths.NameOf(path));
            builder.RunStructure();
            state.Root = builder.Roots[0];
            state.Root.TemplatePath = path;
            builder.RunFields();
            state.Complete = true;
        }
        catch (ContentException e) when (_faults != null)
        {
            _templates.Remove(path);
            _failed[path] = e;
            throw;
        }
        if (_faults != null && _faults.Count > faultsBefore) _incompleteTemplates.Add(state.Root);
        return state.Root;
    }

    /// <summary>Counts a file being built inside the ones already being built; refuses one level too many.</summary>
    private NestingScope EnterFile(string path, JNode? from)
    {
        // Each level is a few nested calls, and each placed template copies the one it places:
        // a chain thousands deep would overflow the stack and copy quadratically.
        const int max = ContentLimits.MaxNesting;
        if (_nesting >= max)
            throw Fail(from, path, $"'{path}' would be file {max + 1} built inside one another (templates placing templates, " +
                                   $"files naming files); at most {max} nest, so shorten the chain");
        _nesting++;
        return new NestingScope(this);
    }

    private readonly struct NestingScope : IDisposable
    {
        private readonly ContentLoadSession _session;
        public NestingScope(ContentLoadSession session) => _session = session;
        public void Dispose() => _session._nesting--;
    }

    /// <summary>Whether this load built the file and has not handed it over yet.</summary>
    public bool Holds(string path) => _assets.ContainsKey(path) || _templates.ContainsKey(path);

    // Commit ------------------------------------------------------------------------------

    /// <summary>Hands what was built to the runtime: assets registered, then each enabled once.</summary>
    public void Commit()
    {
        var rt = Runtime;
        foreach (var (path, asset) in _assetOrder)
        {
            // Another load may have committed the same file while this one was held back; the
            // objects built here point at this instance, so it is kept too, and said.
            if (_db.TryGetAsset(path, out var other) && other != asset)
                rt.Log.Warning($"'{path}' was loaded twice by overlapping loads; the scene just activated holds its own copy");
            rt.Assets.Register(asset, path);
            _db.AddAsset(path, asset);
        }
        if (ShareTemplates)
            foreach (var (path, st) in _templates)
                if (st.Root != null) _db.AddTemplate(path, st.Root, replace: IsStale(path));
        // What a refresh can tell changed on the disk: the files built here, and who named each template.
        foreach (var (path, read) in _filesRead)
            if (read is ContentFile file && (_assets.ContainsKey(path) || (ShareTemplates && _templates.ContainsKey(path))))
                _db.Track(path, file, _fieldKeys.GetValueOrDefault(path) ?? Array.Empty<string>());
        foreach (var (template, by) in _named) _db.NoteNamed(template, by);
        foreach (var (_, asset) in _assetOrder) rt.Assets.Enable(asset);
        // A data asset filled anew starts again from its new values, as at a load.
        foreach (var asset in _refilled) rt.Assets.Reenable(asset);
        _assetOrder.Clear();
        _assets.Clear();
        _templates.Clear();
        _refilled.Clear();
        _named.Clear();
    }
}
