using System.Linq.Expressions;
using System.Numerics;

namespace Pellor.Engine;

public sealed partial class Runtime
{
    private readonly CloneContext _cloneContext = new();
    private readonly List<(Component Source, Component Copy)> _clonePairs = new();
    private static readonly Dictionary<Type, Func<Component>> Factories = new();

    private readonly List<EngineObject> _endOfFrameRemovals = new();
    private readonly HashSet<EngineObject> _queuedRemovals = new(ReferenceEqualityComparer.Instance);
    // Life: for a pooled copy, the hand-out the removal was asked for in (a later one is not removed by it).
    private readonly List<(EngineObject Target, double Due, int Life)> _timedRemovals = new();

    // Spawning -----------------------------------------------------------------------------

    /// <summary>
    /// Spawns a copy of <paramref name="template"/> at a world position and rotation, under
    /// <paramref name="parent"/> when given. References inside the template point into the copy;
    /// references to anything else are kept. The copy's components are created before this returns.
    /// </summary>
    public Entity? Spawn(Entity? template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        if (!CheckPresent(template, nameof(Spawn))) return null;
        if (parent != null && !CheckPresent(parent.Entity, nameof(Spawn) + " (parent)")) return null;
        var copy = CopyHierarchy(template!);
        if (parent != null) copy.Transform.SetParent(parent, keepWorld: false);
        copy.Transform.SetPositionAndRotation(position, rotation);
        AddToScene(copy, parent?.Entity.Scene ?? ActiveScene);
        return copy;
    }

    /// <summary>Spawns a copy with the template's own placement, at the top level or under <paramref name="parent"/> keeping the template's local placement.</summary>
    public Entity? Spawn(Entity? template, Transform? parent = null)
    {
        if (!CheckPresent(template, nameof(Spawn))) return null;
        if (parent != null && !CheckPresent(parent.Entity, nameof(Spawn) + " (parent)")) return null;
        var copy = CopyHierarchy(template!);
        if (parent != null) copy.Transform.SetParent(parent, keepWorld: false);
        AddToScene(copy, parent?.Entity.Scene ?? ActiveScene);
        return copy;
    }

    /// <summary>Spawns and returns the copy's component of class <typeparamref name="T"/> (the copy of the template's own).</summary>
    public T? Spawn<T>(T? template, Vector3 position, Quaternion rotation, Transform? parent = null) where T : Component
    {
        if (!CheckPresent(template, nameof(Spawn))) return null;
        int index = IndexOf(template!.Entity.Components, template);
        var copy = Spawn(template.Entity, position, rotation, parent);
        return copy?.Components[index] as T;
    }

    private static int IndexOf(IReadOnlyList<Component> list, Component c)
    {
        for (int i = 0; i < list.Count; i++) if (list[i] == c) return i;
        return -1;
    }

    /// <summary>Copies a hierarchy into a new detached one (not live, no callbacks).</summary>
    public Entity CopyHierarchy(Entity source)
    {
        _cloneContext.Reset();
        _clonePairs.Clear();
        var root = CopyStructure(source, null);
        foreach (var (src, dst) in _clonePairs)
            FieldCopier.For(src.GetType())(src, dst, _cloneContext);
        _clonePairs.Clear();
        _cloneContext.Reset();
        return root;
    }

    private Entity CopyStructure(Entity src, Entity? parentCopy)
    {
        var e = new Entity(this, src.Name, live: false)
        {
            Tag = src.Tag,
            Layer = src.Layer,
        };
        e.SetActiveSelfRaw(src.ActiveSelf);
        _cloneContext.Add(src, e);
        _cloneContext.Add(src.Transform, e.Transform);
        if (parentCopy != null) e.Transform.AttachFresh(parentCopy.Transform);
        else e.SetActiveInHierarchyRaw(src.ActiveSelf);
        e.Transform.LocalPosition = src.Transform.LocalPosition;
        e.Transform.LocalRotation = src.Transform.LocalRotation;
        e.Transform.LocalScale = src.Transform.LocalScale;

        var comps = src.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var sc = comps[i];
            if (sc.IsRemoved) continue;
            var dc = Factory(sc.GetType())();
            if (!sc.Enabled) dc.Enabled = false;
            e.AddComponent(dc);
            _cloneContext.Add(sc, dc);
            _clonePairs.Add((sc, dc));
        }
        var children = src.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i].Entity.IsRemoved) continue;
            CopyStructure(children[i].Entity, e);
        }
        return e;
    }

    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2067", Justification = TrimRoots.Justification)]
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2070", Justification = TrimRoots.Justification)]
    private static Func<Component> Factory(Type t)
    {
        lock (Factories)
        {
            if (Factories.TryGetValue(t, out var f)) return f;
            if (t.GetConstructor(Type.EmptyTypes) == null)
                throw new InvalidOperationException($"{t.Name} needs a parameterless constructor to be copied");
            f = Expression.Lambda<Func<Component>>(Expression.New(t)).Compile();
            Factories[t] = f;
            return f;
        }
    }

    // Removal ------------------------------------------------------------------------------

    /// <summary>
    /// Removes an entity (with its children), a component or a data asset at the end of this frame.
    /// A copy handed out by the <see cref="Pooling.ObjectPool"/> goes back to its pool instead.
    /// </summary>
    public void Remove(EngineObject? obj)
    {
        if (!CheckPresent(obj, nameof(Remove))) return;
        if (_queuedRemovals.Add(obj!)) _endOfFrameRemovals.Add(obj!);
    }

    /// <summary>Removes the object once <paramref name="delaySeconds"/> of scaled time have passed.</summary>
    public void Remove(EngineObject? obj, float delaySeconds)
    {
        if (!(delaySeconds > 0f)) { Remove(obj); return; }
        if (!CheckPresent(obj, nameof(Remove))) return;
        double due = Time.Time + delaySeconds;
        _timedRemovals.Add((obj!, due, (obj as Entity)?.PoolLife ?? 0));
        if (due < _nextTimedRemoval) _nextTimedRemoval = due;
        (obj as Entity)?.GetComponent<IRemovalScheduled>()?.RemovalScheduled(delaySeconds);
    }

    // The earliest due time in _timedRemovals (infinity when none): until then the list is not read.
    private double _nextTimedRemoval = double.PositiveInfinity;

    /// <summary>Removes the object now: disable and destroy callbacks run before this returns.</summary>
    public void RemoveNow(EngineObject? obj)
    {
        if (!CheckPresent(obj, nameof(RemoveNow))) return;
        CarryOut(obj!);
    }

    private void CarryOutRemovals()
    {
        // Removals requested by destroy callbacks run in the same pass.
        for (int i = 0; i < _endOfFrameRemovals.Count; i++) CarryOut(_endOfFrameRemovals[i]);
        _endOfFrameRemovals.Clear();
        _queuedRemovals.Clear();

        double now = Time.Time;
        if (now + 1e-9 < _nextTimedRemoval) return;
        // One pass in order, closing the gaps as it goes; a removal that a destroy callback asks for
        // with a delay joins the end of the list and is read in this same pass.
        double next = double.PositiveInfinity;
        int kept = 0;
        for (int i = 0; i < _timedRemovals.Count; i++)
        {
            var entry = _timedRemovals[i];
            if (entry.Target.IsRemoved) continue;
            // Handed back to its pool meanwhile: the removal was for a use that is over.
            if (entry.Target is Entity { Pool: not null } pooled && pooled.PoolLife != entry.Life) continue;
            if (now + 1e-9 < entry.Due)
            {
                _timedRemovals[kept++] = entry;
                if (entry.Due < next) next = entry.Due;
                continue;
            }
            CarryOut(entry.Target);
        }
        _timedRemovals.RemoveRange(kept, _timedRemovals.Count - kept);
        _nextTimedRemoval = next;
    }

    private void CarryOut(EngineObject obj)
    {
        if (obj.IsRemoved) return;
        if (obj is Entity { Pool: { } pool } copy && pool.IsSpawned(copy)) { pool.Despawn(copy); return; }
        using var _ = MakeCurrent();
        using var __ = EnterCallbacks();
        switch (obj)
        {
            case Entity e:
                DisableTree(e);
                DestroyTree(e, detach: true);
                break;
            case Component c:
                DestroyComponent(c);
                break;
            case DataAsset a:
                Assets.Unload(a);
                break;
        }
    }

    private void DisableTree(Entity e)
    {
        DeactivateComponents(e);
        var ch = e.Transform.Children;
        for (int i = 0; i < ch.Count; i++) DisableTree(ch[i].Entity);
    }

    private void DestroyTree(Entity e, bool detach)
    {
        if (e.IsRemoved) return;
        e.IsRemoved = true;
        var comps = e.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsRemoved) continue;
            if (c.EnabledState) Disable(c); // enabled again by a disable callback
            c.IsRemoved = true;
            _registry.Remove(c);
            if (c.Created)
            {
                var outer = EnterCallback(c);
                try { c.OnDestroy(); }
                catch (Exception ex) { ReportCallbackException(c, nameof(Component.OnDestroy), ex); }
                LeaveCallback(outer);
            }
        }
        var ch = e.Transform.Children;
        for (int i = ch.Count - 1; i >= 0; i--) DestroyTree(ch[i].Entity, detach: false);
        // Without detach the caller empties the top-level list (a closing scene) in one go:
        // taking roots out one by one from the front of a long list is quadratic.
        if (detach)
        {
            if (e.Parent == null) e.Scene?.RemoveRoot(e);
            else e.Transform.SetParent(null, keepWorld: false);
        }
    }

    private void DestroyComponent(Component c)
    {
        CoroutineRunner.StopAll(c);
        if (c.EnabledState) Disable(c);
        c.IsRemoved = true;
        _registry.Remove(c);
        if (c.Created)
        {
            var outer = EnterCallback(c);
            try { c.OnDestroy(); }
            catch (Exception ex) { ReportCallbackException(c, nameof(Component.OnDestroy), ex); }
            LeaveCallback(outer);
        }
        c.EntityOrNull?.RemoveComponentFromList(c);
    }
}
