using System.Collections;

namespace Pellor.Engine;

/// <summary>
/// A behaviour or piece of data on an entity. Override the hooks the component needs; the
/// runtime calls only the hooks a class overrides (found once per class).
///
/// Lifecycle: <see cref="OnCreate"/> once, when the entity is first active in the world (inside
/// the spawn or the scene activation); <see cref="OnEnable"/>/<see cref="OnDisable"/> as the
/// component's flag and its entity's active-in-hierarchy change; <see cref="OnStart"/> once, at the
/// start of the frame after it was enabled and before its first per-frame call; then
/// <see cref="OnFixedStep"/>, <see cref="OnUpdate"/> and <see cref="OnLateUpdate"/>;
/// <see cref="OnDestroy"/> at removal, after <see cref="OnDisable"/>.
/// </summary>
public abstract class Component : EngineObject
{
    private bool _enabled = true;
    private Entity? _entity;

    // Runtime bookkeeping.
    internal ComponentTypeInfo? TypeInfoCache;
    internal bool Created;
    internal bool EnabledState;      // OnEnable delivered and not yet followed by OnDisable
    internal bool Started;
    internal bool StartPending;
    internal int UpdateSlot = -1, FixedSlot = -1, LateSlot = -1;
    internal int RegistrySlot = -1;
    internal List<Coroutine>? Coroutines;

    internal ComponentTypeInfo TypeInfo => TypeInfoCache ??= ComponentTypeInfo.Of(GetType());

    public Entity Entity => _entity ?? throw new InvalidOperationException($"{GetType().Name} is not on an entity");
    internal Entity? EntityOrNull => _entity;
    internal void AttachTo(Entity entity) => _entity = entity;

    public Transform Transform => Entity.Transform;
    public Runtime Runtime => Entity.Runtime;
    public new string Name { get => Entity.Name; set => Entity.Name = value; }

    /// <summary>The component's own flag. Enabling and disabling take effect at once.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            _entity?.Runtime.RefreshEnabled(this);
        }
    }

    /// <summary>Enabled and on an entity that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => EnabledState;

    public override string Describe() => _entity == null ? GetType().Name : $"{GetType().Name} on {_entity.Describe()}";

    // Queries on the entity and its hierarchy.
    public T? GetComponent<T>() where T : class => Entity.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => Entity.TryGetComponent(out component);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => Entity.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => Entity.GetComponentInParent<T>(includeInactive);

    /// <summary>Runs a coroutine owned by this component; it stops when the entity is deactivated or removed.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => Runtime.Coroutines.Start(this, routine);
    public void StopCoroutine(Coroutine coroutine) => coroutine.Stop();
    public void StopAllCoroutines() => CoroutineRunner.StopAll(this);

    // Hooks. Protected internal so the runtime calls them and subclasses override them.
    protected internal virtual void OnCreate() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnStart() { }
    protected internal virtual void OnFixedStep() { }
    protected internal virtual void OnUpdate() { }
    protected internal virtual void OnLateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    /// <summary>Another collider entered a trigger on this entity, or this entity's trigger touched it.</summary>
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    protected internal virtual void OnCollisionEnter(Collision collision) { }
    protected internal virtual void OnCollisionExit(Collision collision) { }
}

/// <summary>Which hooks a component class overrides, found once per class by reflection.</summary>
internal sealed class ComponentTypeInfo
{
    private static readonly Dictionary<Type, ComponentTypeInfo> Cache = new();
    private static readonly object Lock = new();

    public readonly bool HasUpdate, HasFixedStep, HasLateUpdate, HasStart;
    public readonly bool HasTriggerHooks, HasCollisionHooks;

    private ComponentTypeInfo(Type t)
    {
        HasUpdate = Overrides(t, nameof(Component.OnUpdate));
        HasFixedStep = Overrides(t, nameof(Component.OnFixedStep));
        HasLateUpdate = Overrides(t, nameof(Component.OnLateUpdate));
        HasStart = Overrides(t, nameof(Component.OnStart));
        HasTriggerHooks = Overrides(t, nameof(Component.OnTriggerEnter)) || Overrides(t, nameof(Component.OnTriggerExit));
        HasCollisionHooks = Overrides(t, nameof(Component.OnCollisionEnter)) || Overrides(t, nameof(Component.OnCollisionExit));
    }

    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2070", Justification = TrimRoots.Justification)]
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2075", Justification = TrimRoots.Justification)]
    private static bool Overrides(Type t, string name)
    {
        for (var type = t; type != null && type != typeof(Component); type = type.BaseType)
        {
            var m = type.GetMethod(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public |
                                         System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.DeclaredOnly);
            if (m != null) return true;
        }
        return false;
    }

    public static ComponentTypeInfo Of(Type t)
    {
        lock (Lock)
        {
            if (!Cache.TryGetValue(t, out var info)) Cache[t] = info = new ComponentTypeInfo(t);
            return info;
        }
    }
}
