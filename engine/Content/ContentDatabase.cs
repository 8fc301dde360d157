using System.Collections.Concurrent;
using Pellor.Engine.Audio;

namespace Pellor.Engine;

/// <summary>
/// The content of one runtime: its root folder, the scene list, and the data assets and templates
/// loaded from it. Each file is loaded once per runtime and shared by reference; data assets stay
/// loaded across scene loads, so their runtime values persist. A runtime service: open it with
/// <see cref="Open"/>, reach it with <see cref="Of"/>.
/// </summary>
public sealed partial class ContentDatabase
{
    /// <summary>The scene list's file under the content root.</summary>
    public const string SceneListFile = "scenes.json";
    /// <summary>Folder of the resource store: "resources/NAME.asset.json" is the resource NAME.</summary>
    public const string ResourceFolder = "resources";

    private readonly Dictionary<string, DataAsset> _assets = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Entity> _templates = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AudioClip> _clips = new(StringComparer.Ordinal);
    private readonly List<AudioClip> _clipOrder = new();
    // Scene loads built over frames, between their slices: what they built so far is complete.
    private readonly List<ContentLoadSession> _waiting = new();

    private ContentDatabase(Runtime runtime, string root, ContentTypes types, ContentFileCache? files)
    {
        Runtime = runtime;
        Root = Path.GetFullPath(root);
        Types = types;
        Files = files;
        SceneList = SceneList.Empty;
    }

    public Runtime Runtime { get; }
    /// <summary>The content root (full path).</summary>
    public string Root { get; }
    public ContentTypes Types { get; }
    public SceneList SceneList { get; private set; }
    /// <summary>A check found the layer settings broken: the layers they name are unknown, which is no fault of the files naming them.</summary>
    internal bool LayerSettingsBroken { get; private set; }
    /// <summary>Parsed files shared with other runtimes, or null: this runtime reads and parses its own.</summary>
    public ContentFileCache? Files { get; }

    /// <summary>
    /// Opens <paramref name="contentRoot"/> for <paramref name="runtime"/>: applies the layer settings
    /// ("layers.json", absent: the engine's table), reads the scene list (absent: empty) and serves the
    /// resource store from "resources/". Throws <see cref="ContentException"/> when either file is broken.
    /// With <paramref name="files"/>, files are parsed once for every runtime that opens the content with it.
    /// </summary>
    public static ContentDatabase Open(Runtime runtime, string contentRoot, ContentTypes? types = null, ContentFileCache? files = null) =>
        Open(runtime, contentRoot, types, files, null);

    /// <summary>As above; with <paramref name="faults"/> (a check) a fault in either file is noted there instead of thrown.</summary>
    internal static ContentDatabase Open(Runtime runtime, string contentRoot, ContentTypes? types, ContentFileCache? files, ContentFaults? faults)
    {
        if (!Directory.Exists(contentRoot)) throw new DirectoryNotFoundException($"the content folder '{contentRoot}' does not exist");
        var db = new ContentDatabase(runtime, contentRoot, types ?? new ContentTypes(), files);
        try { LayerSettingsFile.Apply(db, faults); }
        catch (ContentException e) when (faults != null) { faults.Add(e); db.LayerSettingsBroken = true; }
        try { db.SceneList = SceneList.Read(db, faults); }
        catch (ContentException e) when (faults != null) { faults.Add(e); }
        runtime.SetService(db);
        runtime.Assets.ResourceLoader = db.LoadResource;
        return db;
    }

    /// <summary>The database opened for a runtime, or null.</summary>
    public static ContentDatabase? Of(Runtime runtime) => runtime.GetService<ContentDatabase>();

    // Queries ------------------------------------------------------------------------------

    /// <summary>Whether a path names a file inside the content root (checked as content paths are).</summary>
    public bool Exists(string path) => ContentPaths.Check(Root, path, out var full) == null && File.Exists(full);

    public bool IsLoaded(string path) => _assets.ContainsKey(path) || _templates.ContainsKey(path);

    internal bool TryGetAsset(string path, out DataAsset asset)
    {
        if (_assets.TryGetValue(path, out asset!) && !asset.IsRemoved) return true;
        if (asset != null) _assets.Remove(path); // unloaded meanwhile: load afresh
        return false;
    }

    private readonly Dictionary<string, ContentFile> _drafts = new(StringComparer.Ordinal);

    /// <summary>
    /// Reads <paramref name="bytes"/> as the file at <paramref name="path"/> from now on, in place of
    /// what is on the disk (an editor plays a level before it is saved). Malformed text throws the
    /// loader's <see cref="ContentException"/>, and the draft is not taken.
    /// </summary>
    public void SetDraft(string path, byte[] bytes) => _drafts[path] = ContentFile.Parse(path, bytes);

    internal ContentFile? DraftOf(string path) => _drafts.Count > 0 && _drafts.TryGetValue(path, out var f) ? f : null;

    internal bool TryGetTemplate(string path, out Entity template) => _templates.TryGetValue(path, out template!);
    internal void AddAsset(string path, DataAsset asset) => _assets[path] = asset;
    internal void AddTemplate(string path, Entity template, bool replace = false)
    {
        if (replace) _templates[path] = template;
        else _templates.TryAdd(path, template);
    }

    // Loading now (main thread) ------------------------------------------------------------

    /// <summary>The data asset of a file, loaded (and enabled) on first use. Throws <see cref="ContentException"/>.</summary>
    public DataAsset LoadAsset(string path)
    {
        if (TryGetAsset(path, out var a)) return a;
        var session = new ContentLoadSession(this);
        var asset = session.GetAsset(path, null);
        session.Commit();
        return asset;
    }

    public T LoadAsset<T>(string path) where T : DataAsset
    {
        var a = LoadAsset(path);
        return a as T ?? throw new ContentException(path, 0, 0, "$", $"the asset is {a.Describe()}, not a {typeof(T).Name}");
    }

    /// <summary>The template of a file (a detached entity, shared), loaded on first use. Throws <see cref="ContentException"/>.</summary>
    public Entity LoadTemplate(string path)
    {
        if (_templates.TryGetValue(path, out var t)) return t;
        var session = new ContentLoadSession(this);
        var template = session.GetTemplate(path, null, requireComplete: true);
        session.Commit();
        return template;
    }

    /// <summary>A template built for its caller alone (not shared), with the assets it needs; used by addressable loads.</summary>
    internal Entity LoadPrivateTemplate(string path, IReadOnlyDictionary<string, object>? prefetched)
    {
        var session = new ContentLoadSession(this, prefetched, shareTemplates: false);
        var template = session.GetTemplate(path, null, requireComplete: true);
        session.Commit();
        return template;
    }

    /// <summary>
    /// The resource store's asset NAME ("resources/NAME.asset.json") if it exists and is of
    /// <paramref name="type"/>; null otherwise. A broken file is logged and yields null.
    /// </summary>
    public DataAsset? LoadResource(string name, Type type)
    {
        if (string.IsNullOrEmpty(name) || name.IndexOfAny(new[] { '/', '\\', ':', '\0' }) >= 0 || name == "." || name == "..")
        {
            Runtime.Log.Error($"'{name}' is not a resource name (a resource is named by its file name, without folders)");
            return null;
        }
        var path = ResourceFolder + "/" + name + ContentPaths.AssetExtension;
        if (!Exists(path)) return null;
        try
        {
            var asset = LoadAsset(path);
            if (!type.IsInstanceOfType(asset)) return null;
            Runtime.Assets.AddResource(name, asset);
            return asset;
        }
        catch (ContentException e)
        {
            Runtime.Log.Error(e.Message);
            return null;
        }
    }

    // Scenes -------------------------------------------------------------------------------

    /// <summary>Builds a scene file's entities at once (detached) with what they need; throws <see cref="ContentException"/>.</summary>
    internal SceneBuild BeginScene(string path, IReadOnlyDictionary<string, object>? prefetched)
    {
        var session = new ContentLoadSession(this, prefetched);
        var file = session.ReadFile(path, null);
        return new SceneBuild(session, EntityBuilder.ForScene(session, file));
    }

    /// <summary>
    /// Builds a listed scene's entities, and everything they name, in a load of its own that is
    /// then dropped: nothing is registered, enabled or brought live. Throws the
    /// <see cref="ContentException"/> a load of the scene would meet, so broken content is found
    /// before play rather than when the scene is reached.
    /// </summary>
    public void CheckScene(string path)
    {
        var build = BeginScene(path, null);
        build.Builder.RunStructure();
        build.Builder.RunFields();
    }

    /// <summary>Marks a scene load as waiting between frames (its assets may be taken by other loads) or not.</summary>
    internal void SetWaiting(ContentLoadSession session, bool waiting)
    {
        _waiting.Remove(session);
        if (waiting) _waiting.Add(session);
    }

    /// <summary>
    /// When a waiting scene load built <paramref name="path"/>, hands its assets and templates to the
    /// runtime now (registered and enabled, before its scene activates) so that every load shares
    /// them. True when it did.
    /// </summary>
    internal bool CommitWaitingHolder(string path, ContentLoadSession asking)
    {
        for (int i = 0; i < _waiting.Count; i++)
        {
            var s = _waiting[i];
            if (s == asking || !s.Holds(path)) continue;
            s.Commit();
            return true;
        }
        return false;
    }

    /// <summary>
    /// Reads a file and, transitively, the files its text values name, off the main thread.
    /// Results are parsed files or the <see cref="ContentException"/> a file gave; the builder
    /// on the main thread uses them instead of reading again.
    /// </summary>
    internal static IReadOnlyDictionary<string, object> Prefetch(string root, string firstPath, ICollection<string> alreadyLoaded, ContentFileCache? files)
    {
        var results = new ConcurrentDictionary<string, object>(StringComparer.Ordinal);
        var queue = new Queue<string>();
        queue.Enqueue(firstPath);
        while (queue.Count > 0)
        {
            var path = queue.Dequeue();
            if (results.ContainsKey(path) || alreadyLoaded.Contains(path)) continue;
            if (ContentPaths.Check(root, path, out var full) != null || !File.Exists(full)) continue;
            // A file that cannot be read is left to the builder, which reports it where it is named.
            try
            {
                var file = ReadParsed(files, full, path, out _);
                if (file == null) continue;
                results[path] = file;
                CollectPaths(file.Root, queue);
            }
            catch (ContentException e) { results[path] = e; }
        }
        return results;
    }

    /// <summary>A file read and parsed, through <paramref name="files"/> when given; null and the reason when it cannot be read, a parse error thrown.</summary>
    internal static ContentFile? ReadParsed(ContentFileCache? files, string fullPath, string path, out string? reason)
    {
        if (files != null) return files.Read(fullPath, path, out reason);
        // Taken before the read: a file changed while it is read counts as changed at the next refresh.
        var stamp = FileStamp.Of(fullPath);
        var bytes = ContentFileReader.TryRead(fullPath, path, out reason);
        if (bytes == null) return null;
        var file = ContentFile.Parse(path, bytes);
        file.Stamp = stamp;
        return file;
    }

    private static void CollectPaths(JNode n, Queue<string> into)
    {
        if (n.Kind == JKind.String)
        {
            var t = n.Text!;
            if (t.EndsWith(ContentPaths.AssetExtension, StringComparison.Ordinal) || t.EndsWith(ContentPaths.TemplateExtension, StringComparison.Ordinal))
                into.Enqueue(t);
            return;
        }
        if (n.Items == null) return;
        foreach (var c in n.Items) CollectPaths(c, into);
    }

    // Sound clips ---------------------------------------------------------------------------

    /// <summary>The sound clips named by the content loaded so far, in the order they were first named.</summary>
    public int ClipCount { get { lock (_clips) return _clipOrder.Count; } }

    public AudioClip ClipAt(int index) { lock (_clips) return _clipOrder[index]; }

    /// <summary>The clip of a sound file named by content; refused when the file is not there.</summary>
    internal AudioClip GetClip(string path, JNode at)
    {
        lock (_clips)
            if (_clips.TryGetValue(path, out var known)) return known;
        var refusal = ContentPaths.Check(Root, path, out var full);
        if (refusal != null) throw at.Error(refusal);
        if (!AudioClip.HasKnownExtension(path))
            throw at.Error($"'{path}' is not a sound file (a clip is one of: {string.Join(", ", AudioClip.Extensions)})");
        if (!File.Exists(full)) throw at.Error($"no sound clip '{path}' under the content root");
        lock (_clips)
        {
            if (_clips.TryGetValue(path, out var raced)) return raced;
            var clip = new AudioClip(path, full);
            _clips[path] = clip;
            _clipOrder.Add(clip);
            return clip;
        }
    }

    /// <summary>The sound clips named so far (a check looks at each file).</summary>
    internal List<AudioClip> Clips() { lock (_clips) return _clipOrder.ToList(); }

    internal ICollection<string> LoadedPaths() => _assets.Keys.Concat(_templates.Keys).ToHashSet(StringComparer.Ordinal);
}

/// <summary>A scene being built: its private session and its entity builder.</summary>
internal sealed class SceneBuild
{
    public SceneBuild(ContentLoadSession session, EntityBuilder builder) { Session = session; Builder = builder; }
    public ContentLoadSession Session { get; }
    public EntityBuilder Builder { get; }
}
