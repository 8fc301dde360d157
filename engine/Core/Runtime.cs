using System.Numerics;

namespace Pellor.Engine;

/// <summary>
/// One running game: its scenes and entities, data assets, clocks, random generator, input,
/// main-thread scheduler and services. Everything is driven by <see cref="Step"/>, one frame at
/// a time, on the thread that owns the runtime.
/// </summary>
public sealed partial class Runtime : IDisposable
{
    [ThreadStatic] private static Runtime? _current;

    /// <summary>The runtime current on this thread: the one stepping, or the one last made current here.</summary>
    public static Runtime? Current => _current;

    private readonly List<Scene> _scenes = new();
    private readonly ComponentRegistry _registry = new();
    private readonly CallbackList<UpdateKind> _update = new();
    private readonly CallbackList<FixedStepKind> _fixed = new();
    private readonly CallbackList<LateUpdateKind> _late = new();
    private readonly List<Component> _pendingStart = new();
    private readonly List<IRuntimeSystem> _systems = new();
    private readonly Dictionary<Type, object> _services = new();
    private double _fixedAccumulator;
    private int _mainThreadId;

    public Runtime(int seed = 0)
    {
        _mainThreadId = Environment.CurrentManagedThreadId;
        Seed = seed;
        Random = new RandomSource(seed);
        Assets = new AssetStore(this);
        Coroutines = new CoroutineRunner(this);
        Scheduler = new FrameScheduler(this);
        MainThread = new MainThreadContext(_mainThreadId);
        KeptScene = new Scene(this, "KeptAcrossLoads", "", -1);
        ActiveScene = CreateScene("Untitled", "", -1);
        _current = this;
    }

    public EngineLog Log { get; } = new();
    public GameTime Time { get; } = new();
    public RandomSource Random { get; }
    /// <summary>The seed the runtime was made with (side generators, such as the sound's pitch, derive theirs from it).</summary>
    public int Seed { get; }
    public LayerTable Layers { get; } = new();
    public InputState Input { get; } = new();
    public ScreenInfo Screen { get; } = new();
    public AssetStore Assets { get; }
    public CoroutineRunner Coroutines { get; }
    public FrameScheduler Scheduler { get; }
    public MainThreadContext MainThread { get; }

    /// <summary>An exception in a component callback, or an error logged, ends the run (recorded in <see cref="FatalError"/>).</summary>
    public bool Strict { get; set; }
    /// <summary>The first callback exception (or logged error, as a <see cref="LoggedErrorException"/>) in strict mode.</summary>
    public Exception? FatalError { get; private set; }
    /// <summary>
    /// Background reads (scene and template files) still start at once off the main thread, but
    /// the frame that needs a read's result waits for it, so the same seed, inputs and frame
    /// times give the same run whatever the disk and thread timing. Headless runs set it; a
    /// window leaves it off so that a frame never waits on the disk.
    /// </summary>
    public bool DeterministicLoads { get; set; }

    /// <summary>True when the app runs in authoring mode (designer previews).</summary>
    public bool AuthoringMode { get; set; }

    /// <summary>
    /// A person starts this run at the window with nothing chosen for them: content opens on its
    /// front end (a title and menus). Off, a run goes straight to play (headless runs, a chosen
    /// level, a scripted, recorded or replayed run, tests).
    /// </summary>
    public bool OpensFrontEnd { get; set; }

    /// <summary>
    /// Someone plays this run: a person at the window, or a scripted player (the bot, a recording's
    /// input). Content may then wait for the player (a level that stands still until the first
    /// input). Off, as in a bare headless run or a test that steps the game by itself, nobody would
    /// ever give that input, so nothing waits for it.
    /// </summary>
    public bool PlayerPresent { get; set; }

    /// <summary>
    /// Set by <see cref="RequestQuit"/>: the host ends the run after the frame in progress and shuts down
    /// as when the window closes (preferences are written when the runtime is disposed).
    /// </summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Asks the host to end the game after this frame (a menu's "quit").</summary>
    public void RequestQuit() => QuitRequested = true;

    /// <summary>
    /// Where raises of events and changes of shared values are reported while a development tool
    /// listens (the inspector panel, a trace file); null, and so free, otherwise.
    /// </summary>
    public Inspection.IEventTrace? Trace { get; set; }

    // Who is running: a lifecycle, contact or coroutine callback names its component here; a
    // per-frame walk names only its list, which knows the slot it is calling, since a reference
    // store per call (with its write barrier) would show in the cost of a frame of many components.
    private Component? _running;
    private CallbackList? _pass;

    /// <summary>The component whose callback (lifecycle, per-frame, contact, coroutine) is running; null between them.</summary>
    public Component? RunningComponent => _running ?? _pass?.Running;

    /// <summary>Marks <paramref name="c"/> as running a callback; returns the one it interrupts, for <see cref="LeaveCallback"/>.</summary>
    internal Component? EnterCallback(Component c)
    {
        var outer = _running;
        _running = c;
        return outer;
    }

    internal void LeaveCallback(Component? outer) => _running = outer;

    /// <summary>Makes this runtime current on the calling thread until the result is disposed.</summary>
    public CurrentScope MakeCurrent() => new(this);

    public readonly struct CurrentScope : IDisposable
    {
        private readonly Runtime? _previous;
        private readonly bool _active;
        internal CurrentScope(Runtime runtime) { _previous = _current; _current = runtime; _active = true; }
        public void Dispose() { if (_active) _current = _previous; }
    }

    /// <summary>
    /// Installs the main-thread context while callbacks run outside a frame (a scene built at
    /// start, a spawn from the app or a test), so that awaits they begin resume inside a frame
    /// on the main thread, as those begun during a frame do. Inside a frame it does nothing.
    /// </summary>
    private CallbackContextScope EnterCallbacks() => new(MainThread);

    private readonly struct CallbackContextScope : IDisposable
    {
        private readonly SynchronizationContext? _previous;
        private readonly bool _swapped;

        public CallbackContextScope(MainThreadContext context)
        {
            _previous = SynchronizationContext.Current;
            _swapped = !ReferenceEquals(_previous, context) && context.IsMainThread;
            if (_swapped) SynchronizationContext.SetSynchronizationContext(context);
        }

        public void Dispose()
        {
            if (_swapped) SynchronizationContext.SetSynchronizationContext(_previous);
        }
    }

    // Services and systems -----------------------------------------------------------------
    // One instance of each per runtime. Every service is reached the same way, as `X.Of(runtime)`,
    // a static on the service's own class over GetService / GetOrAddService.

    public T? GetService<T>() where T : class
    {
        if (Slotted<T>() is { } slotted) return slotted;
        return _services.TryGetValue(typeof(T), out var s) ? Slot((T)s) : null;
    }

    public void SetService<T>(T service) where T : class
    {
        _services[typeof(T)] = service;
        Slot(service);
    }

    public T GetOrAddService<T>(Func<Runtime, T> create) where T : class
    {
        if (Slotted<T>() is { } slotted) return slotted;
        if (_services.TryGetValue(typeof(T), out var s)) return Slot((T)s);
        var made = create(this);
        _services[typeof(T)] = made;
        Slot(made);
        if (made is IRuntimeSystem sys) AddSystem(sys);
        return made;
    }

    // Services are asked for many times a frame (X.Of(runtime) in per-frame code): each service type
    // has a slot of its own in an array, so a lookup after the first is an index, not a hash of the type.
    private object?[] _serviceSlots = new object?[16];

    private T? Slotted<T>() where T : class
    {
        int slot = ServiceSlot<T>.Index;
        var slots = _serviceSlots;
        return slot < slots.Length ? System.Runtime.CompilerServices.Unsafe.As<T?>(slots[slot]) : null;
    }

    private T Slot<T>(T service) where T : class
    {
        int slot = ServiceSlot<T>.Index;
        if (slot >= _serviceSlots.Length) Array.Resize(ref _serviceSlots, Math.Max(slot + 1, 2 * _serviceSlots.Length));
        _serviceSlots[slot] = service;
        return service;
    }

    // The slot number of each service type, the same in every runtime of the process: a number given out once per type, never changed.
    private static class ServiceSlot<T>
    {
        public static readonly int Index = Interlocked.Increment(ref s_serviceSlotCount) - 1;
    }

    private static int s_serviceSlotCount;

    public void AddSystem(IRuntimeSystem system)
    {
        if (_systems.Contains(system)) return;
        int i = 0;
        while (i < _systems.Count && _systems[i].Order <= system.Order) i++;
        _systems.Insert(i, system);
    }

    public IReadOnlyList<IRuntimeSystem> Systems => _systems;

    // Scenes -------------------------------------------------------------------------------

    public IReadOnlyList<Scene> Scenes => _scenes;
    /// <summary>The scene new entities go to.</summary>
    public Scene ActiveScene { get; private set; }
    /// <summary>Holds entities kept across single-mode scene loads.</summary>
    public Scene KeptScene { get; }

    public Scene CreateScene(string name, string path = "", int buildIndex = -1)
    {
        var s = new Scene(this, name, path, buildIndex);
        _scenes.Add(s);
        return s;
    }

    public void SetActiveScene(Scene scene)
    {
        if (!scene.IsLoaded || scene.Runtime != this) throw new ArgumentException($"{scene} is not open in this runtime");
        ActiveScene = scene;
    }

    /// <summary>
    /// Closes a scene: every component of its entities is disabled, then every one destroyed.
    /// When it was the active scene, the first other open scene becomes active.
    /// </summary>
    public void CloseScene(Scene scene)
    {
        if (!scene.IsLoaded || scene == KeptScene) return;
        using var _ = MakeCurrent();
        using var __ = EnterCallbacks();
        var roots = scene.RootEntities.ToArray();
        foreach (var r in roots) DisableTree(r);
        foreach (var r in roots) DestroyTree(r, detach: false);
        scene.ClearRoots();
        scene.IsLoaded = false;
        _scenes.Remove(scene);
        if (ActiveScene == scene) ActiveScene = _scenes.Count > 0 ? _scenes[0] : CreateScene("Untitled");
        SceneClosed?.Invoke(scene);
    }

    /// <summary>After a scene has closed and its entities were removed: for whatever keeps entities to let the removed ones go.</summary>
    public event Action<Scene>? SceneClosed;

    /// <summary>Moves a top-level entity (with its children) to the scene kept across loads.</summary>
    public void KeepAcrossLoads(Entity entity)
    {
        if (!CheckPresent(entity, nameof(KeepAcrossLoads))) return;
        var root = entity.Root;
        if (root != entity) Log.Warning($"KeepAcrossLoads keeps the whole hierarchy of {root.Describe()}", entity);
        MoveToScene(root, KeptScene);
    }

    public void MoveToScene(Entity root, Scene scene)
    {
        if (root.Parent != null) throw new ArgumentException("only a top-level entity can move between scenes");
        root.Scene?.RemoveRoot(root);
        SetSceneRecursive(root, scene);
        scene.AddRoot(root);
    }

    private static void SetSceneRecursive(Entity e, Scene? scene)
    {
        e.Scene = scene;
        var ch = e.Transform.Children;
        for (int i = 0; i < ch.Count; i++) SetSceneRecursive(ch[i].Entity, scene);
    }

    // Entities -----------------------------------------------------------------------------

    /// <summary>A new, live, active entity in the active scene (or under <paramref name="parent"/>).</summary>
    public Entity CreateEntity(string name = "Entity", Transform? parent = null)
    {
        var e = new Entity(this, name, live: true);
        if (parent != null)
        {
            e.Scene = parent.Entity.Scene;
            e.Transform.SetParent(parent, keepWorld: false);
        }
        else
        {
            e.Scene = ActiveScene;
            ActiveScene.AddRoot(e);
        }
        return e;
    }

    /// <summary>
    /// A new entity outside the world: a template, or a scene entity being built by a loader.
    /// It gets no callbacks until <see cref="AddToScene"/> brings it live.
    /// </summary>
    public Entity CreateDetachedEntity(string name = "Entity") => new(this, name, live: false);

    /// <summary>
    /// Brings a detached hierarchy into a scene: its components are registered, and those on
    /// active entities created and enabled, in hierarchy order.
    /// </summary>
    public void AddToScene(Entity root, Scene scene)
    {
        if (root.IsLive) throw new InvalidOperationException($"{root.Describe()} is already live");
        if (root.Parent != null && !root.Parent.IsLive) throw new InvalidOperationException("bring the top of a detached hierarchy live");
        using var _ = MakeCurrent();
        using var __ = EnterCallbacks();
        MarkLive(root, root.Parent?.Scene ?? scene);
        if (root.Parent == null) scene.AddRoot(root);
        ActivateTree(root);
    }

    private void MarkLive(Entity e, Scene scene)
    {
        e.IsLive = true;
        e.Scene = scene;
        var comps = e.Components;
        for (int i = 0; i < comps.Count; i++) _registry.Add(comps[i]);
        var ch = e.Transform.Children;
        for (int i = 0; i < ch.Count; i++) MarkLive(ch[i].Entity, scene);
    }

    private void ActivateTree(Entity e)
    {
        if (!e.ActiveInHierarchy || e.IsRemoved) return;
        ActivateComponents(e);
        var ch = e.Transform.Children;
        for (int i = 0; i < ch.Count; i++) ActivateTree(ch[i].Entity);
    }

    private void ActivateComponents(Entity e)
    {
        var comps = e.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (!e.ActiveInHierarchy) return;
            var c = comps[i];
            if (c.IsRemoved) continue;
            if (!c.Created) Create(c);
            if (!e.ActiveInHierarchy) return;
            if (c.Enabled && !c.IsRemoved) Enable(c);
        }
    }

    private void DeactivateComponents(Entity e)
    {
        var comps = e.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            CoroutineRunner.StopAll(c);
            if (c.EnabledState) Disable(c);
        }
    }

    // Called by entities and components when their state changes.

    internal void OnComponentAdded(Component c)
    {
        _registry.Add(c);
        if (!c.Entity.ActiveInHierarchy) return;
        using var _ = EnterCallbacks();
        Create(c);
        if (c.Enabled && c.Entity.ActiveInHierarchy && !c.IsRemoved) Enable(c);
    }

    internal void RefreshEnabled(Component c)
    {
        var e = c.EntityOrNull;
        if (e == null || !e.IsLive || c.IsRemoved) return;
        bool want = c.Enabled && e.ActiveInHierarchy && c.Created;
        using var _ = EnterCallbacks();
        if (want && !c.EnabledState) Enable(c);
        else if (!want && c.EnabledState) Disable(c);
    }

    internal void RefreshActivation(Entity e)
    {
        using var _ = EnterCallbacks();
        ApplyActivation(e);
    }

    private void ApplyActivation(Entity e)
    {
        if (!e.UpdateActiveInHierarchy()) return;
        if (e.IsLive)
        {
            if (e.ActiveInHierarchy) ActivateComponents(e);
            else DeactivateComponents(e);
        }
        var ch = e.Transform.Children;
        for (int i = 0; i < ch.Count; i++) ApplyActivation(ch[i].Entity);
    }

    /// <summary>
    /// Changes whenever a live entity changes parent (code caching what lies above an entity checks
    /// it); copies being built are not live yet, and what they bring is registered when they go live.
    /// </summary>
    public int HierarchyVersion { get; private set; }

    internal void OnReparented(Entity e, Entity? oldParent, Entity? newParent)
    {
        if (e.IsLive) HierarchyVersion++;
        if (e.IsRemoved) return;
        using var _ = EnterCallbacks();
        if (e.IsLive)
        {
            if (oldParent == null) e.Scene?.RemoveRoot(e);
            if (newParent == null) (e.Scene ?? ActiveScene).AddRoot(e);
            else if (newParent.Scene != e.Scene) SetSceneRecursive(e, newParent.Scene);
        }
        ApplyActivation(e);
    }

    private void Create(Component c)
    {
        c.Created = true;
        var outer = EnterCallback(c);
        try { c.OnCreate(); }
        catch (Exception ex) { ReportCallbackException(c, nameof(Component.OnCreate), ex); }
        LeaveCallback(outer);
    }

    private void Enable(Component c)
    {
        if (c.EnabledState) return;
        c.EnabledState = true;
        var info = c.TypeInfo;
        if (c.Started) Register(c, info);
        else if (!c.StartPending && (info.HasStart || info.HasUpdate || info.HasFixedStep || info.HasLateUpdate))
        {
            c.StartPending = true;
            _pendingStart.Add(c);
        }
        var outer = EnterCallback(c);
        try { c.OnEnable(); }
        catch (Exception ex) { ReportCallbackException(c, nameof(Component.OnEnable), ex); }
        LeaveCallback(outer);
    }

    private void Register(Component c, ComponentTypeInfo info)
    {
        if (info.HasUpdate) _update.Add(c);
        if (info.HasFixedStep) _fixed.Add(c);
        if (info.HasLateUpdate) _late.Add(c);
    }

    private void Disable(Component c)
    {
        if (!c.EnabledState) return;
        c.EnabledState = false;
        _update.Remove(c);
        _fixed.Remove(c);
        _late.Remove(c);
        var outer = EnterCallback(c);
        try { c.OnDisable(); }
        catch (Exception ex) { ReportCallbackException(c, nameof(Component.OnDisable), ex); }
        LeaveCallback(outer);
    }

    /// <summary>Logs an exception thrown by a component callback; in strict mode it also ends the run.</summary>
    public void ReportCallbackException(Component c, string callback, Exception ex)
    {
        var entity = c.EntityOrNull;
        Log.Write(LogLevel.Exception,
            $"{ex.GetType().Name} in {callback} of {c.GetType().Name} on entity '{entity?.Name}': {ex.Message}", c, ex);
        if (Strict) FatalError ??= ex;
    }

    // Queries ------------------------------------------------------------------------------

    /// <summary>The first component of a class or interface in the open scenes (active entities only unless asked).</summary>
    /// <summary>Changes whenever a component joins or leaves the runtime: a scene-wide search's result holds while it stays.</summary>
    internal int ComponentsEpoch => _registry.Version;

    public T? FindFirst<T>(bool includeInactive = false) where T : class => _registry.FindFirst<T>(includeInactive);

    public void FindAll<T>(List<T> results, bool includeInactive = false) where T : class => _registry.FindAll(results, includeInactive);

    public List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        _registry.FindAll(list, includeInactive);
        return list;
    }

    /// <summary>Live entities in the open scenes, counted through their hierarchies.</summary>
    public int EntityCount
    {
        get
        {
            int n = 0;
            foreach (var s in _scenes) foreach (var r in s.RootEntities) n += CountTree(r);
            foreach (var r in KeptScene.RootEntities) n += CountTree(r);
            return n;
        }
    }

    private static int CountTree(Entity e)
    {
        int n = 1;
        var ch = e.Transform.Children;
        for (int i = 0; i < ch.Count; i++) n += CountTree(ch[i].Entity);
        return n;
    }

    internal bool CheckPresent(EngineObject? obj, string call)
    {
        if (EngineObject.IsPresent(obj)) return true;
        Log.Error(obj is null ? $"{call}: the object is missing" : $"{call}: {obj.Describe()} was removed", obj);
        return false;
    }

    public void Dispose()
    {
        foreach (var s in _scenes.ToArray()) CloseScene(s);
        foreach (var r in KeptScene.RootEntities.ToArray()) { DisableTree(r); DestroyTree(r, detach: false); }
        KeptScene.ClearRoots();
        foreach (var a in Assets.All.ToArray()) Assets.Unload(a);
        // Services that hold outside resources (preferences to save) let go of them last,
        // after destroy and disable callbacks could still write to them.
        foreach (var s in _services.Values.Distinct().ToArray())
            if (s is IDisposable d)
            {
                try { d.Dispose(); }
                catch (Exception e) { Log.Exception(e); }
            }
        if (_current == this) _current = null;
    }
}
