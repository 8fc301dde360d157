using System.Numerics;

namespace Pellor.Engine;

/// <summary>
/// Templates fetched on demand by runtime key (their path under the content root). A template
/// is loaded once (file read off the main thread, built on it) however many requests arrive
/// meanwhile, and shared until the last holder lets go: each load handle and each spawned copy
/// holds it. Completion callbacks run on the main thread, in the frame after the work finished.
/// A runtime service: <c>Addressables.Of(runtime)</c>.
/// </summary>
public sealed class Addressables
{
    private sealed class Entry
    {
        public readonly string Key;
        public int Holders;
        public EngineObject? Asset;
        public Exception? Error;
        public bool Done;
        public readonly List<Action> Waiting = new();
        public Entry(string key) => Key = key;
    }

    private readonly Runtime _runtime;
    private readonly ContentDatabase _db;
    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    private readonly Dictionary<Entity, Entry> _instances = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<AsyncOperationHandle, Entry> _handles = new(ReferenceEqualityComparer.Instance);

    public Addressables(Runtime runtime, ContentDatabase database)
    {
        _runtime = runtime;
        _db = database;
    }

    public static Addressables Of(Runtime runtime) =>
        runtime.GetOrAddService(r => new Addressables(r,
            ContentDatabase.Of(r) ?? throw new InvalidOperationException("open the content first (ContentDatabase.Open)")));

    /// <summary>How many times a key's file was read and built (a test hook; several requests share one).</summary>
    public int LoadCount { get; private set; }

    /// <summary>Whether a key's template is held in memory now.</summary>
    public bool IsLoaded(string key) => _entries.TryGetValue(key, out var e) && e.Done && e.Error == null;

    /// <summary>How many handles and copies hold a key.</summary>
    public int HolderCount(string key) => _entries.TryGetValue(key, out var e) ? e.Holders : 0;

    // Loading ------------------------------------------------------------------------------

    /// <summary>Starts (or joins) the load of a key; the handle's result is the template (an entity) or data asset.</summary>
    public AsyncOperationHandle<EngineObject> LoadAssetAsync(string? key)
    {
        key ??= ""; // a reference whose key was never set fails like an empty one
        var handle = new AsyncOperationHandle<EngineObject>(key);
        var entry = Acquire(key);
        _handles[handle] = entry;
        WhenLoaded(entry, () => handle.Complete(entry.Asset, entry.Error));
        return handle;
    }

    /// <summary>Lets go of a load handle; the template unloads when nothing holds it.</summary>
    public void Release(AsyncOperationHandle? handle)
    {
        if (handle == null || handle.Released) return;
        handle.Released = true;
        if (_handles.Remove(handle, out var entry)) Drop(entry);
    }

    /// <summary>Spawns a copy of a key's template at a world position and rotation (without parent unless given).</summary>
    public AsyncOperationHandle<Entity> InstantiateAsync(string? key, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        key ??= "";
        var handle = new AsyncOperationHandle<Entity>(key);
        var entry = Acquire(key);
        WhenLoaded(entry, () =>
        {
            if (entry.Error != null || entry.Asset is not Entity template)
            {
                var error = entry.Error ?? new InvalidOperationException($"'{key}' is not a template and cannot be spawned");
                _runtime.Log.Error($"Spawning '{key}' failed: {error.Message}");
                Drop(entry);
                handle.Complete(null, error);
                return;
            }
            var copy = _runtime.Spawn(template, position, rotation, parent);
            if (copy == null) { Drop(entry); handle.Complete(null, new InvalidOperationException($"spawning '{key}' failed")); return; }
            _instances[copy] = entry;
            handle.Complete(copy, null);
        });
        return handle;
    }

    /// <summary>
    /// Releases a spawned copy: it is removed (if still present) and lets go of its template.
    /// Safe to call from the copy's own destruction.
    /// </summary>
    public bool ReleaseInstance(Entity? instance)
    {
        if (instance is null || !_instances.Remove(instance, out var entry)) return false;
        if (!instance.IsRemoved) _runtime.Remove(instance);
        Drop(entry);
        return true;
    }

    private Entry Acquire(string key)
    {
        if (!_entries.TryGetValue(key, out var entry))
        {
            entry = new Entry(key);
            _entries[key] = entry;
            StartLoad(entry);
        }
        entry.Holders++;
        return entry;
    }

    private void Drop(Entry entry)
    {
        if (--entry.Holders > 0) return;
        // Nothing holds it: forget the template so the next request loads it afresh.
        if (_entries.TryGetValue(entry.Key, out var current) && current == entry) _entries.Remove(entry.Key);
    }

    private void StartLoad(Entry entry)
    {
        var key = entry.Key;
        var refusal = string.IsNullOrEmpty(key) ? "the key is empty" : ContentPaths.Check(_db.Root, key, out _);
        if (refusal != null)
        {
            // Reported in a later frame like any other completion.
            _runtime.Log.Error($"Loading '{key}' failed: {refusal}");
            _runtime.Post(() => Finish(entry, null, new ContentException(key, 0, 0, "$", refusal)));
            return;
        }
        var root = _db.Root;
        var loaded = _db.LoadedPaths();
        var files = _db.Files;
        var read = Task.Run(() => ContentDatabase.Prefetch(root, key, loaded, files));
        if (_runtime.DeterministicLoads)
        {
            // The read still runs off the main thread; the frame that takes its result waits for it.
            _runtime.Post(() =>
            {
                try { read.Wait(); } catch (AggregateException) { }
                Built(read);
            });
        }
        else read.ContinueWith(t => _runtime.Post(() => Built(t)), TaskScheduler.Default);

        void Built(Task<IReadOnlyDictionary<string, object>> t)
        {
            try
            {
                if (t.IsFaulted) throw t.Exception!.InnerException!;
                LoadCount++;
                EngineObject asset = key.EndsWith(ContentPaths.TemplateExtension, StringComparison.Ordinal)
                    ? _db.LoadPrivateTemplate(key, t.Result)
                    : _db.LoadAsset(key);
                Finish(entry, asset, null);
            }
            catch (Exception e)
            {
                _runtime.Log.Error($"Loading '{key}' failed: {e.Message}");
                Finish(entry, null, e);
            }
        }
    }

    private static void Finish(Entry entry, EngineObject? asset, Exception? error)
    {
        entry.Asset = asset;
        entry.Error = error;
        entry.Done = true;
        var waiting = entry.Waiting.ToArray();
        entry.Waiting.Clear();
        foreach (var w in waiting)
        {
            try { w(); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    private void WhenLoaded(Entry entry, Action action)
    {
        // Completions always arrive in a later frame, on the main thread.
        if (entry.Done) _runtime.Post(action);
        else entry.Waiting.Add(action);
    }
}
