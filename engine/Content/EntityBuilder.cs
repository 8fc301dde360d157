using System.Numerics;

namespace Pellor.Engine;

/// <summary>
/// Builds the entities of one scene or template file, detached, in two passes: the structure
/// (entities, hierarchy, components, ids), then the fields (which may name any id of the file).
/// A scene load runs the passes a slice at a time, one slice per frame.
/// </summary>
internal sealed class EntityBuilder
{
    private static readonly string[] EntityKeys =
        { "name", "id", "tag", "layer", "active", "position", "rotation", "scale", "components", "children", "template", "overrides" };
    private static readonly string[] OverrideKeys =
        { "path", "id", "name", "tag", "layer", "active", "position", "rotation", "scale", "components" };
    private static readonly string[] ComponentKeys = { "class", "id", "enabled", "fields" };

    private readonly ContentLoadSession _session;
    private readonly FileScope _scope;
    private readonly List<(JNode Node, int Parent)> _flat = new();
    private readonly Entity?[] _built;
    private readonly List<(JNode Node, Component Component)> _fieldWork = new();
    // The components this file declares or overrides that check themselves, with their entries.
    private readonly List<(JNode Node, Component Component)> _checks = new();
    private bool _checked;
    private readonly string? _defaultRootName;
    private int _structureDone, _fieldsDone;

    public readonly List<Entity> Roots = new();

    private EntityBuilder(ContentLoadSession session, ContentFile file, IEnumerable<JNode> roots, string? defaultRootName)
    {
        _session = session;
        _scope = new FileScope(file);
        _defaultRootName = defaultRootName;
        // Flattening everything first means a node that is no object, or "children" that is no
        // list, throws before any entity is created.
        foreach (var r in roots) Flatten(r, -1);
        _built = new Entity?[_flat.Count];
    }

    public static EntityBuilder ForTemplate(ContentLoadSession session, ContentFile file, string name) =>
        new(session, file, new[] { file.Root }, name);

    public static EntityBuilder ForScene(ContentLoadSession session, ContentFile file)
    {
        var root = file.Root;
        if (root.Kind != JKind.Object) throw root.Error($"a scene file holds an object, not {root.Describe()}");
        ValueReader.CheckKeys(root, session.Faults, "entities");
        var list = root.Get("entities");
        if (list == null) return new EntityBuilder(session, file, Array.Empty<JNode>(), null);
        if (list.Kind != JKind.Array) throw list.Error($"\"entities\" is a list of entities, not {list.Describe()}");
        return new EntityBuilder(session, file, list.Items!, null);
    }

    private void Flatten(JNode node, int parent)
    {
        if (node.Kind != JKind.Object) throw node.Error($"an entity is an object, not {node.Describe()}");
        // Taken before the add, so it is this node's own index, which its children receive as
        // Parent. A root with children B (holding C) and D gives (root, -1), (B, 0), (C, 1), (D,
        // 0).
        int index = _flat.Count;
        _flat.Add((node, parent));
        var children = node.Get("children");
        if (children == null) return;
        if (children.Kind != JKind.Array) throw children.Error($"\"children\" is a list of entities, not {children.Describe()}");
        foreach (var c in children.Items!) Flatten(c, index);
    }

    /// <summary>0 to 1: the structure pass is the first half, the field pass the second.</summary>
    public float Fraction
    {
        get
        {
            if (_flat.Count == 0) return 1f;
            // With 4 entities and 1 built this gives 0.125; with all built and 3 of 6 components
            // filled, the line below gives 0.75.
            if (_structureDone < _flat.Count) return 0.5f * _structureDone / _flat.Count;
            return _fieldWork.Count == 0 ? 1f : 0.5f + 0.5f * _fieldsDone / _fieldWork.Count;
        }
    }

    public bool IsComplete => _structureDone == _flat.Count && _fieldsDone == _fieldWork.Count && _checked;
    public int EntityCount => _flat.Count;

    public void RunStructure() { while (_structureDone < _flat.Count) BuildOne(_structureDone++); }
    public void RunFields()
    {
        while (_fieldsDone < _fieldWork.Count) FillOne(_fieldsDone++);
        RunChecks();
    }

    /// <summary>
    /// Builds up to <paramref name="budget"/> entities, or once they are all built fills up to
    /// <paramref name="budget"/> components; true once complete.
    /// </summary>
    public bool Step(int budget)
    {
        if (_structureDone < _flat.Count)
        {
            while (budget-- > 0 && _structureDone < _flat.Count) BuildOne(_structureDone++);
            return false;
        }
        while (budget-- > 0 && _fieldsDone < _fieldWork.Count) FillOne(_fieldsDone++);
        if (_fieldsDone == _fieldWork.Count) RunChecks();
        return IsComplete;
    }

    private void BuildOne(int index)
    {
        var (node, parentIndex) = _flat[index];
        ValueReader.CheckKeys(node, _session.Faults, EntityKeys);
        var rt = _session.Runtime;
        var parent = parentIndex >= 0 ? _built[parentIndex] : null;

        Entity? e = null;
        bool placed = false;
        var templateNode = node.Get("template");
        if (templateNode != null)
        {
            try
            {
                var path = ValueReader.ReadText(templateNode);
                var template = _session.GetTemplate(path, templateNode, requireComplete: true);
                e = rt.CopyHierarchy(template);
                placed = true;
                if (_session.IsIncomplete(template)) _scope.Incomplete.Add(e);
            }
            // A check puts an empty entity where the template would stand and goes on.
            catch (ContentException x) when (_session.Absorb(x)) { }
        }
        if (e == null)
        {
            e = rt.CreateDetachedEntity();
            if (templateNode != null) _scope.Incomplete.Add(e);
        }

        if (parent != null) e.Transform.SetParent(parent.Transform, keepWorld: false);
        else Roots.Add(e);

        var n = node.Get("name");
        try
        {
            if (n != null) e.Name = ValueReader.ReadText(n);
            else if (templateNode == null && parentIndex < 0 && _defaultRootName != null) e.Name = _defaultRootName;
        }
        catch (ContentException x) when (_session.Absorb(x)) { }
        ApplySettings(e, node, templateNode != null);

        var overrides = node.Get("overrides");
        if (overrides != null)
        {
            try
            {
                if (templateNode == null) throw overrides.KeyError("\"overrides\" change a placed template; this entity names no \"template\"");
                if (overrides.Kind != JKind.Array) throw overrides.Error($"\"overrides\" is a list, not {overrides.Describe()}");
            }
            catch (ContentException x) when (_session.Absorb(x)) { placed = false; }
            // Overrides of a template that could not be placed have nothing to change.
            if (placed)
                foreach (var o in overrides.Items!)
                {
                    try { ApplyOverride(e, o); }
                    catch (ContentException x) when (_session.Absorb(x)) { }
                }
        }
        _built[index] = e;
    }

    private void ApplyOverride(Entity e, JNode o)
    {
        if (o.Kind != JKind.Object) throw o.Error($"an override is an object {{\"path\": ..., ...}}, not {o.Describe()}");
        ValueReader.CheckKeys(o, _session.Faults, OverrideKeys);
        var pathNode = o.Get("path") ?? throw o.Error("an override names the \"path\" of an entity inside the template (names joined by '/')");
        var target = FindDescendant(e, ValueReader.ReadText(pathNode));
        if (target == null)
        {
            var names = e.Transform.Children.Select(c => c.Entity.Name).ToList();
            var missing = pathNode.Error($"the template has no entity at '{pathNode.Text}'{Suggestions.DidYouMean(pathNode.Text!, names)} (its children: {string.Join(", ", names)})");
            throw _scope.Incomplete.Contains(e) ? missing.AsConsequence() : missing;
        }
        var on = o.Get("name");
        if (on != null) target.Name = ValueReader.ReadText(on);
        ApplySettings(target, o, overridesTemplate: true);
    }

    /// <summary>Tag, layer, placement, id, components and active flag of an entity node (or an override of one).</summary>
    private void ApplySettings(Entity e, JNode node, bool overridesTemplate)
    {
        // A check notes a faulty setting and goes on with the next; the entity keeps what it had.
        var values = _session.Values;
        var tag = node.Get("tag");
        try { if (tag != null) e.Tag = ValueReader.ReadText(tag); }
        catch (ContentException x) when (_session.Absorb(x)) { }
        var layer = node.Get("layer");
        try { if (layer != null) e.Layer = ReadLayer(layer); }
        catch (ContentException x) when (_session.Absorb(x)) { }
        var pos = node.Get("position");
        try { if (pos != null) e.Transform.LocalPosition = ReadBounded(pos, ContentLimits.MaxPositionCoordinate, "a position coordinate"); }
        catch (ContentException x) when (_session.Absorb(x)) { }
        var rot = node.Get("rotation");
        try { if (rot != null) e.Transform.LocalRotation = (Quaternion)values.Convert(rot, typeof(Quaternion), _scope)!; }
        catch (ContentException x) when (_session.Absorb(x)) { }
        var scale = node.Get("scale");
        try { if (scale != null) e.Transform.LocalScale = ReadBounded(scale, ContentLimits.MaxScale, "a scale component"); }
        catch (ContentException x) when (_session.Absorb(x)) { }
        var id = node.Get("id");
        try { if (id != null) _scope.AddId(id, e); }
        catch (ContentException x) when (_session.Absorb(x)) { }

        var comps = node.Get("components");
        if (comps != null)
        {
            if (comps.Kind != JKind.Array)
            {
                var x = comps.Error($"\"components\" is a list, not {comps.Describe()}");
                if (!_session.Absorb(x)) throw x;
                _scope.Incomplete.Add(e);
            }
            else
                foreach (var cn in comps.Items!)
                {
                    try { AddComponent(e, cn, overridesTemplate); }
                    catch (ContentException x) when (_session.Absorb(x))
                    {
                        // What names the component left out is no new fault.
                        _scope.Incomplete.Add(e);
                        if (cn.Get("id") is { Kind: JKind.String } cid) _scope.LeftOut.Add(cid.Text!);
                    }
                }
        }

        var active = node.Get("active");
        try { if (active != null) e.SetActive(ValueReader.ReadBool(active)); }
        catch (ContentException x) when (_session.Absorb(x)) { }
    }

    /// <summary>
    /// A vector whose components physics and drawing can take: a huge finite value passes as a
    /// float but overflows in shapes, inertia and matrices later, far from the file that set it.
    /// </summary>
    private Vector3 ReadBounded(JNode node, float limit, string what)
    {
        var v = (Vector3)_session.Values.Convert(node, typeof(Vector3), _scope)!;
        for (int i = 0; i < 3; i++)
        {
            float c = i == 0 ? v.X : i == 1 ? v.Y : v.Z;
            // The limit itself passes, with either sign: for a position 100000 and -100000 are
            // accepted, 100001 is not. The error is raised at the single number, not at the whole
            // vector.
            if (MathF.Abs(c) > limit)
                throw node.Items![i].Error($"{what} is at most {limit.ToString("N0", System.Globalization.CultureInfo.InvariantCulture)} in size, " +
                                           $"not {node.Items[i].Text}: physics and drawing cannot take it");
        }
        return v;
    }

    /// <summary>
    /// The path starts below root, whose own name is not part of it. For "Arm/Hand" the first child
    /// named Arm is taken, then its first child named Hand; a second Arm is not tried if that
    /// fails.
    /// </summary>
    private static Entity? FindDescendant(Entity root, string path)
    {
        var t = root.Transform;
        foreach (var name in path.Split('/'))
        {
            Transform? next = null;
            foreach (var c in t.Children) if (c.Entity.Name == name) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t.Entity;
    }

    private void AddComponent(Entity e, JNode cn, bool overridesTemplate)
    {
        if (cn.Kind != JKind.Object) throw cn.Error($"a component is an object, not {cn.Describe()}");
        ValueReader.CheckKeys(cn, _session.Faults, ComponentKeys);
        var classNode = cn.Get("class") ?? throw cn.Error("a component names its \"class\"");
        var values = _session.Values;
        var type = values.ResolveClass(classNode, typeof(Component), "a component class");

        // On a placed template, an entry of a class the template's root already has overrides it.
        Component? c = null;
        if (overridesTemplate)
            foreach (var existing in e.Components)
                if (existing.GetType() == type) { c = existing; break; }
        if (c == null)
        {
            c = (Component)values.Construct(type, classNode);
            e.AddComponent(c);
        }
        var enabled = cn.Get("enabled");
        if (enabled != null) c.Enabled = ValueReader.ReadBool(enabled);
        var id = cn.Get("id");
        if (id != null) _scope.AddId(id, c);
        var fields = cn.Get("fields");
        if (fields != null) _fieldWork.Add((fields, c));
        if (c is IContentCheck) _checks.Add((cn, c));
    }

    /// <summary>
    /// Once every field of the file is set, each component it declares checks its designer fields
    /// and its entity's parts; a fault refuses the file at the component's entry.
    /// </summary>
    private void RunChecks()
    {
        if (_checked) return;
        _checked = true;
        foreach (var (node, c) in _checks)
            _session.RunWiringCheck((IContentCheck)c, node, node.Get("fields"), c.GetType().Name + ": ", Roots);
    }

    private void FillOne(int index)
    {
        var (node, c) = _fieldWork[index];
        _session.Values.SetFields(c, node, _scope);
    }

    private int ReadLayer(JNode node)
    {
        if (node.Kind == JKind.Number)
        {
            var v = (int)_session.Values.Convert(node, typeof(int), _scope)!;
            if (v is < 0 or >= LayerTable.Count) throw node.Error($"a layer is 0 to {LayerTable.Count - 1}, not {v}");
            return v;
        }
        var name = ValueReader.ReadText(node);
        int i = _session.Runtime.Layers.IndexOf(name);
        if (i < 0)
        {
            var e = node.Error($"unknown layer '{name}'{Suggestions.DidYouMean(name, _session.Runtime.Layers.Names)} (layers are named in the content's {LayerSettingsFile.FileName})");
            // When the layer settings themselves are broken, every layer they name is unknown: that is one fault, not many.
            throw _session.Database.LayerSettingsBroken ? e.AsConsequence() : e;
        }
        return i;
    }
}
