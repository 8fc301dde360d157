namespace Pellor.Engine;

/// <summary>
/// A scene object: a transform, an active flag, a name, a tag and a layer, carrying components.
/// Create entities through <see cref="Runtime.CreateEntity"/> or by spawning a template.
/// </summary>
public sealed class Entity : EngineObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private bool _activeInHierarchy;
    private int _layer;
    /// <summary>The pool that made this copy (its removal hands it back there), and how many times it was handed back.</summary>
    internal Pooling.ObjectPool? Pool;
    internal int PoolLife;

    internal Entity(Runtime runtime, string name, bool live)
    {
        Runtime = runtime;
        Name = name;
        Transform = new Transform(this);
        IsLive = live;
        _activeInHierarchy = true;
    }

    public Runtime Runtime { get; }
    public Transform Transform { get; }
    public string Tag { get; set; } = "Untagged";

    public int Layer
    {
        get => _layer;
        set
        {
            if (value is < 0 or >= LayerTable.Count)
                throw new ArgumentOutOfRangeException(nameof(value), value, $"a layer is 0 to {LayerTable.Count - 1}");
            if (_layer == value) return;
            _layer = value;
            // Physics keeps the layers of live colliders; a copy being built registers its own when it goes live.
            if (IsLive) Runtime.Layers.Touch();
        }
    }

    /// <summary>The template file this entity is the root of, under the content root; "" for any other entity (copies included).</summary>
    public string TemplatePath { get; internal set; } = "";

    /// <summary>The scene the entity belongs to (that of its root); null for templates.</summary>
    public Scene? Scene { get; internal set; }

    /// <summary>The scene whose top-level list holds this entity, if any.</summary>
    internal Scene? RootOf;

    /// <summary>Part of the running world (false for templates and entities still being loaded).</summary>
    public bool IsLive { get; internal set; }

    /// <summary>Stays when single-mode scene loads close the other scenes.</summary>
    public bool KeepAcrossLoads => Scene != null && Scene == Runtime.KeptScene;

    public Entity? Parent => Transform.Parent?.Entity;
    public IReadOnlyList<Component> Components => _components;

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeInHierarchy;

    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    public override string Describe() => $"entity '{Name}'";

    public void SetActive(bool active)
    {
        if (IsRemoved) { Runtime.Log.Error($"SetActive on a removed {Describe()}", this); return; }
        if (_activeSelf == active) return;
        _activeSelf = active;
        Runtime.RefreshActivation(this);
    }

    /// <summary>Recomputes active-in-hierarchy; returns whether it changed.</summary>
    internal bool UpdateActiveInHierarchy()
    {
        bool now = _activeSelf && (Parent?._activeInHierarchy ?? true);
        if (now == _activeInHierarchy) return false;
        _activeInHierarchy = now;
        return true;
    }

    internal void SetActiveSelfRaw(bool active) => _activeSelf = active;
    internal void SetActiveInHierarchyRaw(bool active) => _activeInHierarchy = active;

    internal void OnParentChanged(Entity? oldParent, Entity? newParent)
    {
        Runtime.OnReparented(this, oldParent, newParent);
    }

    // Components --------------------------------------------------------------------------

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2067", Justification = TrimRoots.Justification)]
    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a concrete component class", nameof(type));
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    /// <summary>Attaches a constructed component; on a live, active entity it is created and enabled at once.</summary>
    public Component AddComponent(Component component)
    {
        if (IsRemoved) throw new InvalidOperationException($"AddComponent on a removed {Describe()}");
        if (component.EntityOrNull != null) throw new InvalidOperationException($"{component.Describe()} is already attached");
        component.AttachTo(this);
        _components.Add(component);
        ComponentsVersion++;
        if (IsLive) Runtime.OnComponentAdded(component);
        return component;
    }

    internal void RemoveComponentFromList(Component c)
    {
        if (_components.Remove(c)) ComponentsVersion++;
    }

    /// <summary>Changes whenever a component is added to this entity or taken off it (code caching what the entity carries checks it).</summary>
    public int ComponentsVersion { get; private set; }

    public T? GetComponent<T>() where T : class
    {
        if (!CheckPresent(nameof(GetComponent))) return null;
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].IsRemoved) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        if (!CheckPresent(nameof(GetComponent))) return null;
        for (int i = 0; i < _components.Count; i++)
            if (type.IsInstanceOfType(_components[i]) && !_components[i].IsRemoved) return _components[i];
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public bool HasComponent<T>() where T : class => GetComponent<T>() != null;

    public void GetComponents<T>(List<T> results) where T : class
    {
        if (!CheckPresent(nameof(GetComponents))) return;
        AddOwn(results);
    }

    private void AddOwn<T>(List<T> results) where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].IsRemoved) results.Add(t);
    }

    /// <summary>On this entity or any descendant, depth first; inactive entities are skipped unless asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!CheckPresent(nameof(GetComponentInChildren))) return null;
        return FindInChildren<T>(this, includeInactive);
    }

    private static T? FindInChildren<T>(Entity e, bool includeInactive) where T : class
    {
        if (!includeInactive && !e._activeInHierarchy) return null;
        var own = e.GetComponent<T>();
        if (own != null) return own;
        var children = e.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var found = FindInChildren<T>(children[i].Entity, includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!CheckPresent(nameof(GetComponentsInChildren))) return;
        CollectInChildren(this, results, includeInactive);
    }

    private static void CollectInChildren<T>(Entity e, List<T> results, bool includeInactive) where T : class
    {
        if (!includeInactive && !e._activeInHierarchy) return;
        e.AddOwn(results);
        var children = e.Transform.Children;
        for (int i = 0; i < children.Count; i++) CollectInChildren(children[i].Entity, results, includeInactive);
    }

    /// <summary>On this entity or the nearest ancestor that has one.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        if (!CheckPresent(nameof(GetComponentInParent))) return null;
        for (var e = this; e != null; e = e.Parent)
        {
            if (!includeInactive && !e._activeInHierarchy) continue;
            var c = e.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>The root of this entity's hierarchy.</summary>
    public Entity Root => Transform.Root.Entity;

    private bool CheckPresent(string call)
    {
        if (!IsRemoved) return true;
        Runtime.Log.Error($"{call} on a removed {Describe()}", this);
        return false;
    }
}
