namespace Pellor.Engine;

/// <summary>
/// Opens the scenes of the scene list, at once or over frames. An asynchronous load reads its
/// files off the main thread, then builds the entities on the main thread a slice per frame;
/// on activation, in single mode, the open scenes close first (entities kept across loads
/// stay), then the new data assets are enabled, the scene's components are created and enabled,
/// and <see cref="SceneLoaded"/> fires. Another load that needs a file a waiting load has built
/// takes that load's assets live at once, so each file still has one object. Loads run one after another in the order asked.
/// A runtime service: <c>SceneManager.Of(runtime)</c>.
/// </summary>
public sealed class SceneManager : IRuntimeSystem
{
    private readonly Runtime _runtime;
    private readonly ContentDatabase _db;
    private readonly List<SceneLoadOperation> _queue = new();

    public SceneManager(Runtime runtime, ContentDatabase database)
    {
        _runtime = runtime;
        _db = database;
    }

    /// <summary>The runtime's scene manager, made on first use over its <see cref="ContentDatabase"/>.</summary>
    public static SceneManager Of(Runtime runtime) =>
        runtime.GetOrAddService(r => new SceneManager(r,
            ContentDatabase.Of(r) ?? throw new InvalidOperationException("open the content first (ContentDatabase.Open)")));

    /// <summary>Runs after the other systems' updates, so a scene activates after the frame's callbacks.</summary>
    public int Order => 1000;

    /// <summary>How many entities (then components) a load builds per frame.</summary>
    public int BuildBudgetPerFrame { get; set; } = 256;

    /// <summary>Fires after a scene's components were created and enabled, with the scene and the mode.</summary>
    public event Action<Scene, LoadSceneMode>? SceneLoaded;
    /// <summary>Fires after a scene was closed by a single-mode load.</summary>
    public event Action<Scene>? SceneUnloaded;

    public SceneList SceneList => _db.SceneList;
    public ContentDatabase Database => _db;
    public Scene ActiveScene => _runtime.ActiveScene;
    public void SetActiveScene(Scene scene) => _runtime.SetActiveScene(scene);
    public int SceneCount => _runtime.Scenes.Count;
    public Scene GetSceneAt(int index) => _runtime.Scenes[index];

    /// <summary>An open scene of that name or path, or null.</summary>
    public Scene? GetOpenScene(string nameOrPath)
    {
        foreach (var s in _runtime.Scenes) if (s.Path == nameOrPath) return s;
        foreach (var s in _runtime.Scenes) if (s.Name == nameOrPath) return s;
        return null;
    }

    /// <summary>Loads in flight (queued, reading, building or held).</summary>
    public int PendingLoads => _queue.Count;

    // Asynchronous -------------------------------------------------------------------------

    /// <summary>Starts loading a listed scene by path or name. An unknown scene is refused: logged, and the operation fails.</summary>
    public SceneLoadOperation LoadSceneAsync(string nameOrPath, LoadSceneMode mode = LoadSceneMode.Single) =>
        Start(SceneList.Find(nameOrPath), mode, $"'{nameOrPath}'");

    /// <summary>Starts loading the scene at a position of the scene list.</summary>
    public SceneLoadOperation LoadSceneAsync(int index, LoadSceneMode mode = LoadSceneMode.Single) =>
        Start(SceneList[index], mode, $"at index {index}");

    private SceneLoadOperation Start(SceneListEntry? entry, LoadSceneMode mode, string asked)
    {
        var op = new SceneLoadOperation(entry, mode);
        if (entry == null)
        {
            var message = $"Scene {asked} cannot be loaded: it is not in the scene list ({SceneList.Describe()})";
            _runtime.Log.Error(message);
            var refusal = new ContentException(ContentDatabase.SceneListFile, 0, 0, "$", message);
            _runtime.ReportFailure(refusal);
            op.Fail(refusal);
            return op;
        }
        // Content changed on the disk since it was loaded is read anew first (a retry plays the level as it is now).
        if (RefreshFailed(entry) is { } broken)
        {
            op.Fail(broken);
            return op;
        }
        var root = _db.Root;
        var loaded = _db.LoadedPaths();
        var files = _db.Files;
        op.ReadTask = System.Threading.Tasks.Task.Run(() => ContentDatabase.Prefetch(root, entry.Path, loaded, files));
        _queue.Add(op);
        return op;
    }

    /// <summary>
    /// Refreshes the loaded content before a load (not while another is in flight: it holds what it
    /// built on what is loaded); null, or the fault that keeps the load from starting, said as a failed load is.
    /// </summary>
    private ContentException? RefreshFailed(SceneListEntry entry)
    {
        if (_queue.Count > 0) return null;
        try
        {
            _db.Refresh();
            return null;
        }
        catch (ContentException e)
        {
            _runtime.Log.Error($"Scene '{entry.Name}' failed to load: {e.Message}");
            _runtime.ReportFailure(e);
            return e;
        }
    }

    void IRuntimeSystem.Update(Runtime runtime, float deltaTime)
    {
        if (_queue.Count == 0) return;
        var op = _queue[0];
        Advance(op);
        if (op.IsDone) _queue.RemoveAt(0);
    }

    private void Advance(SceneLoadOperation op)
    {
        var session = op.Build?.Session;
        try
        {
            if (op.State == SceneLoadOperation.Stage.Reading)
            {
                if (!op.ReadTask!.IsCompleted)
                {
                    if (!_runtime.DeterministicLoads) return;
                    // The read runs off the main thread; in a deterministic run this frame waits for it.
                    try { op.ReadTask.Wait(); } catch (AggregateException) { }
                }
                op.Build = _db.BeginScene(op.Entry!.Path, op.ReadTask.Result);
                session = op.Build.Session;
                op.State = SceneLoadOperation.Stage.Building;
            }
            if (op.State == SceneLoadOperation.Stage.Building)
            {
                var b = op.Build!.Builder;
                // Not offered to other loads while it builds: its newest asset may still be half set.
                _db.SetWaiting(session!, false);
                bool done = b.Step(BuildBudgetPerFrame);
                _db.SetWaiting(session!, true);
                op.Progress = 0.9f * b.Fraction;
                if (!done) return;
                op.State = SceneLoadOperation.Stage.Ready;
            }
            if (op.State == SceneLoadOperation.Stage.Ready)
            {
                op.Progress = 0.9f;
                if (!op.AllowSceneActivation) return;
                var build = op.Build!;
                Activate(op.Entry!, op.Mode, build, op);
            }
        }
        catch (Exception e)
        {
            // One line; the scenes open stay as they are (a single-mode load closes them only on activation).
            var error = e is AggregateException { InnerException: { } inner } ? inner : e;
            _runtime.Log.Error(error is ContentException
                ? $"Scene '{op.Entry?.Name}' failed to load: {error.Message}"
                : $"Scene '{op.Entry?.Name}' failed to load: {error.GetType().Name}: {error.Message}");
            _runtime.ReportFailure(error);
            op.Fail(error);
        }
        finally
        {
            if (op.IsDone && session != null) _db.SetWaiting(session, false);
        }
    }

    // At once ------------------------------------------------------------------------------

    /// <summary>
    /// Loads a listed scene (path, name or index as text) now, on the calling main thread.
    /// Throws <see cref="ContentException"/> for an unknown scene or broken content; nothing stays loaded then.
    /// </summary>
    public Scene LoadScene(string nameOrPathOrIndex, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var entry = SceneList.FindAny(nameOrPathOrIndex) ?? throw new ContentException(ContentDatabase.SceneListFile, 0, 0, "$",
            $"the scene '{nameOrPathOrIndex}' is not in the scene list ({SceneList.Describe()})");
        return LoadScene(entry, mode);
    }

    public Scene LoadScene(int index, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var entry = SceneList[index] ?? throw new ContentException(ContentDatabase.SceneListFile, 0, 0, "$",
            $"no scene at index {index} ({SceneList.Describe()})");
        return LoadScene(entry, mode);
    }

    private Scene LoadScene(SceneListEntry entry, LoadSceneMode mode)
    {
        if (_queue.Count == 0) _db.Refresh();
        var build = _db.BeginScene(entry.Path, null);
        build.Builder.RunStructure();
        build.Builder.RunFields();
        return Activate(entry, mode, build, null);
    }

    // Activation ---------------------------------------------------------------------------

    private Scene Activate(SceneListEntry entry, LoadSceneMode mode, SceneBuild build, SceneLoadOperation? op)
    {
        var rt = _runtime;
        using var _ = rt.MakeCurrent();
        var scene = rt.CreateScene(entry.Name, entry.Path, entry.Index);
        if (mode == LoadSceneMode.Single)
        {
            var old = rt.Scenes.Where(s => s != scene).ToArray();
            rt.SetActiveScene(scene);
            foreach (var s in old)
            {
                rt.CloseScene(s);
                Notify(() => SceneUnloaded?.Invoke(s));
            }
        }
        // Data assets first, so every component created below finds them enabled.
        build.Session.Commit();
        foreach (var root in build.Builder.Roots) rt.AddToScene(root, scene);
        var handlers = SceneLoaded;
        if (handlers != null)
            foreach (var h in handlers.GetInvocationList())
                Notify(() => ((Action<Scene, LoadSceneMode>)h)(scene, mode));
        op?.Succeed(scene);
        return scene;
    }

    private void Notify(Action a)
    {
        try { a(); }
        catch (Exception e) { _runtime.Log.Exception(e); }
    }
}
