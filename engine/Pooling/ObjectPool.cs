using System.Numerics;

namespace Pellor.Engine.Pooling;

/// <summary>
/// Hooks of a component on a pooled entity (or below it). The pool calls them on every such
/// component of the hierarchy, in hierarchy order (the entity's own components first, then its
/// children's, depth first).
/// </summary>
public interface IPoolable
{
    /// <summary>The entity was handed out: it is active and placed; its components are enabled.</summary>
    void OnSpawn();

    /// <summary>The entity is being handed back: it is still active; it is deactivated right after.</summary>
    void OnDespawn();
}

/// <summary>
/// Keeps copies of templates for reuse. <see cref="Spawn"/> hands out a despawned copy of the
/// template when one is waiting, else spawns a fresh copy; <see cref="Despawn"/> deactivates a
/// copy and keeps it for the next spawn. Order of calls:
/// spawn — placed, activated (enable callbacks), then <see cref="IPoolable.OnSpawn"/>;
/// despawn — <see cref="IPoolable.OnDespawn"/>, then deactivated (disable callbacks), then moved to the top level.
/// A kept copy that was removed meanwhile (its scene closed, say) is skipped. Removing a copy that is
/// out (<see cref="Runtime.Remove(EngineObject)"/>, also with a delay) despawns it, so code that
/// removes what it spawned needs no change to spawn through the pool. Get it with <see cref="Of"/>.
/// </summary>
public sealed class ObjectPool
{
    private readonly Runtime _runtime;
    private readonly Dictionary<Entity, Stack<Entity>> _free = new(ReferenceEqualityComparer.Instance);
    // Every copy the pool made, with its template and whether it is out.
    private readonly Dictionary<Entity, (Entity Template, bool Out)> _copies = new(ReferenceEqualityComparer.Instance);
    private readonly List<IPoolable> _hooks = new();
    private int _sweepAt = 256;

    private ObjectPool(Runtime runtime)
    {
        _runtime = runtime;
        // A removed copy names its closed scene, and through it the whole scene: let them go with it.
        runtime.SceneClosed += _ => ForgetRemoved();
    }

    public static ObjectPool Of(Runtime runtime) => runtime.GetOrAddService(static r => new ObjectPool(r));

    /// <summary>Despawned copies of <paramref name="template"/> waiting for reuse.</summary>
    public int CountFree(Entity template)
    {
        if (!_free.TryGetValue(template, out var stack)) return 0;
        int n = 0;
        foreach (var e in stack) if (!e.IsRemoved) n++;
        return n;
    }

    /// <summary>True while <paramref name="entity"/> is a copy made by the pool and handed out.</summary>
    public bool IsSpawned(Entity entity) => _copies.TryGetValue(entity, out var c) && c.Out && !entity.IsRemoved;

    public Entity? Spawn(Entity? template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        if (!EngineObject.IsPresent(template))
        {
            _runtime.Log.Error("ObjectPool.Spawn: the template is missing");
            return null;
        }
        if (parent != null && parent.Entity.IsRemoved)
        {
            _runtime.Log.Error($"ObjectPool.Spawn: the parent {parent.Entity.Describe()} was removed");
            return null;
        }
        Entity? copy = TakeFree(template!);
        if (copy != null)
        {
            copy.Transform.SetParent(parent, keepWorld: false);
            copy.Transform.SetPositionAndRotation(position, rotation);
            copy.SetActive(true);
        }
        else
        {
            copy = _runtime.Spawn(template, position, rotation, parent);
            if (copy == null) return null;
            copy.Pool = this;
            // A template saved inactive still hands out an active copy.
            copy.SetActive(true);
        }
        _copies[copy] = (template!, true);
        if (_copies.Count > _sweepAt) Sweep();
        CallHooks(copy, spawn: true);
        return copy;
    }

    public T? Spawn<T>(T? template, Vector3 position, Quaternion rotation, Transform? parent = null) where T : Component
    {
        if (!EngineObject.IsPresent(template)) { _runtime.Log.Error("ObjectPool.Spawn: the template is missing"); return null; }
        int index = -1;
        var comps = template!.Entity.Components;
        for (int i = 0; i < comps.Count; i++) if (comps[i] == template) { index = i; break; }
        var copy = Spawn(template.Entity, position, rotation, parent);
        return copy != null && index >= 0 && index < copy.Components.Count ? copy.Components[index] as T : null;
    }

    /// <summary>
    /// Hands a copy back. An entity the pool did not make is removed instead (with a warning);
    /// one already handed back is left alone, so a double despawn never lets two spawns share a copy.
    /// </summary>
    public void Despawn(Entity? entity)
    {
        if (!EngineObject.IsPresent(entity)) return;
        if (!_copies.TryGetValue(entity!, out var info))
        {
            _runtime.Log.Warning($"ObjectPool.Despawn: {entity!.Describe()} did not come from the pool; removing it", entity);
            _runtime.Remove(entity);
            return;
        }
        if (!info.Out) return;
        _copies[entity!] = (info.Template, false);
        // Removals asked for during the use that ends here no longer apply to the copy.
        entity!.PoolLife++;
        CallHooks(entity!, spawn: false);
        if (entity!.IsRemoved) { _copies.Remove(entity); return; }
        entity.SetActive(false);
        entity.Transform.SetParent(null, keepWorld: true);
        if (!_free.TryGetValue(info.Template, out var stack)) _free[info.Template] = stack = new Stack<Entity>();
        stack.Push(entity);
    }

    /// <summary>Despawns the entity of <paramref name="component"/>.</summary>
    public void Despawn(Component? component)
    {
        if (EngineObject.IsPresent(component)) Despawn(component!.Entity);
    }

    /// <summary>Makes <paramref name="count"/> despawned copies ready ahead of need.</summary>
    public void Prewarm(Entity template, int count)
    {
        for (int i = 0; i < count; i++)
        {
            var e = Spawn(template, template.Transform.Position, template.Transform.Rotation);
            if (e == null) return;
            Despawn(e);
        }
    }

    // Copies removed while handed out (with their parent, say) are forgotten now and then.
    private void Sweep()
    {
        var gone = new List<Entity>();
        foreach (var (e, _) in _copies) if (e.IsRemoved) gone.Add(e);
        foreach (var e in gone) _copies.Remove(e);
        _sweepAt = Math.Max(256, _copies.Count * 2);
    }

    /// <summary>Forgets every removed copy, handed out or waiting.</summary>
    private void ForgetRemoved()
    {
        Sweep();
        foreach (var (template, stack) in _free)
        {
            if (!HasRemoved(stack)) continue;
            var kept = stack.Where(e => !e.IsRemoved).Reverse().ToArray();
            stack.Clear();
            foreach (var e in kept) stack.Push(e);
        }
    }

    private static bool HasRemoved(Stack<Entity> stack)
    {
        foreach (var e in stack) if (e.IsRemoved) return true;
        return false;
    }

    private Entity? TakeFree(Entity template)
    {
        if (!_free.TryGetValue(template, out var stack)) return null;
        while (stack.Count > 0)
        {
            var e = stack.Pop();
            if (!e.IsRemoved) return e;
            _copies.Remove(e);
        }
        return null;
    }

    private void CallHooks(Entity root, bool spawn)
    {
        // The list is reused; a hook that spawns or despawns re-enters, so work on a slice of our own.
        int start = _hooks.Count;
        root.GetComponentsInChildren(_hooks, includeInactive: true);
        int end = _hooks.Count;
        try
        {
            for (int i = start; i < end; i++)
            {
                var hook = _hooks[i];
                if (hook is EngineObject o && o.IsRemoved) continue;
                try
                {
                    if (spawn) hook.OnSpawn();
                    else hook.OnDespawn();
                }
                catch (Exception ex)
                {
                    if (hook is Component c) _runtime.ReportCallbackException(c, spawn ? nameof(IPoolable.OnSpawn) : nameof(IPoolable.OnDespawn), ex);
                    else _runtime.Log.Exception(ex);
                }
            }
        }
        finally { _hooks.RemoveRange(start, _hooks.Count - start); }
    }
}
