using System.Globalization;
using System.Numerics;
using System.Reflection;

namespace Pellor.Engine.Inspection;

/// <summary>One row of the entity tree: an entity at its depth, and whether it matched the search itself.</summary>
public readonly record struct EntityRow(Entity Entity, int Depth, bool Matches);

/// <summary>
/// What the development inspector shows of a running game, without any drawing: the loaded data
/// assets grouped by kind with their live values, edits and raises made through the assets' own
/// operations, and the scene's entities as a tree that can be searched by name. The panel that
/// draws it lives in the presentation; the views of the framework's asset classes come from the
/// <see cref="Inspectors"/> registered with it.
/// </summary>
public sealed class InspectorModel
{
    /// <summary>How the trace names edits and raises made here.</summary>
    public const string Actor = "the inspector";

    private readonly Runtime _runtime;
    private readonly List<InspectedAsset> _assets = new();
    private int _seenCount = -1;
    private DataAsset? _seenLast;

    public InspectorModel(Runtime runtime) => _runtime = runtime;

    public Runtime Runtime => _runtime;
    public List<IAssetInspector> Inspectors { get; } = new();

    /// <summary>The loaded assets, by group (in <see cref="AssetGroup"/> order), then by name.</summary>
    public IReadOnlyList<InspectedAsset> Assets
    {
        get { RefreshIfChanged(); return _assets; }
    }

    /// <summary>The asset of that name (the first by group order), or null.</summary>
    public InspectedAsset? Find(string name)
    {
        var assets = Assets;
        for (int i = 0; i < assets.Count; i++)
            if (string.Equals(assets[i].Name, name, StringComparison.Ordinal)) return assets[i];
        return null;
    }

    /// <summary>Rebuilds the list when assets were loaded or unloaded since the last look.</summary>
    public void RefreshIfChanged()
    {
        var all = _runtime.Assets.All;
        var last = all.Count > 0 ? all[^1] : null;
        if (all.Count == _seenCount && ReferenceEquals(last, _seenLast)) return;
        _seenCount = all.Count;
        _seenLast = last;
        _assets.Clear();
        for (int i = 0; i < all.Count; i++)
        {
            var a = all[i];
            if (a.IsRemoved) continue;
            _assets.Add(InspectOne(a));
        }
        _assets.Sort(static (x, y) =>
        {
            int g = x.Group.CompareTo(y.Group);
            return g != 0 ? g : string.Compare(x.Name, y.Name, StringComparison.OrdinalIgnoreCase);
        });
    }

    private InspectedAsset InspectOne(DataAsset asset)
    {
        for (int i = 0; i < Inspectors.Count; i++)
            if (Inspectors[i].Inspect(asset) is { } view) return view;
        return new PlainAsset(asset);
    }

    /// <summary>Edits an asset's value from text; the trace names the inspector as who changed it.</summary>
    public EditResult Edit(InspectedAsset asset, string text)
    {
        using var _ = ActAs();
        return asset.Edit(text);
    }

    /// <summary>Raises an event asset with a value typed as text (ignored by events without one).</summary>
    public EditResult Raise(InspectedAsset asset, string text)
    {
        using var _ = ActAs();
        using var __ = _runtime.MakeCurrent();
        return asset.Raise(text);
    }

    public EditResult EditItem(InspectedAsset asset, int index, string text)
    {
        using var _ = ActAs();
        return asset.EditItem(index, text);
    }

    private TraceRecorder.RaisedByScope ActAs() =>
        _runtime.Trace is TraceRecorder recorder ? recorder.RaisedBy(Actor) : default;

    // The entity tree -----------------------------------------------------------------------

    /// <summary>
    /// Fills <paramref name="rows"/> with the open scenes' entities, depth first in hierarchy
    /// order. With a search text only entities whose name holds it (ignoring case) are listed,
    /// with their ancestors for context.
    /// </summary>
    public void EntityRows(List<EntityRow> rows, string? search = null)
    {
        rows.Clear();
        var scenes = _runtime.Scenes;
        for (int s = 0; s < scenes.Count; s++) AddRoots(rows, scenes[s].RootEntities, search);
        AddRoots(rows, _runtime.KeptScene.RootEntities, search);
    }

    private static void AddRoots(List<EntityRow> rows, IReadOnlyList<Entity> roots, string? search)
    {
        for (int i = 0; i < roots.Count; i++) AddTree(rows, roots[i], 0, search);
    }

    /// <summary>Adds the entity and what of its subtree should show; returns whether anything was added.</summary>
    private static bool AddTree(List<EntityRow> rows, Entity e, int depth, string? search)
    {
        if (e.IsRemoved) return false;
        bool matches = string.IsNullOrEmpty(search) || e.Name.Contains(search, StringComparison.OrdinalIgnoreCase);
        int at = rows.Count;
        rows.Add(new EntityRow(e, depth, matches));
        bool any = false;
        var children = e.Transform.Children;
        for (int i = 0; i < children.Count; i++) any |= AddTree(rows, children[i].Entity, depth + 1, search);
        if (matches || any) return true;
        rows.RemoveAt(at);
        return false;
    }

    /// <summary>
    /// The key fields of a component as "name = value" lines: its designer-set fields (public, or
    /// private with a leading underscore) of simple kinds, linked objects by name, bound events
    /// by their entry count.
    /// </summary>
    public static void KeyFields(Component component, List<string> lines)
    {
        lines.Clear();
        foreach (var f in FieldsOf(component.GetType()))
        {
            object? value;
            try { value = f.GetValue(component); }
            catch { continue; }
            lines.Add(f.Name + " = " + FormatField(value));
        }
    }

    private static readonly Dictionary<Type, FieldInfo[]> FieldCache = new();

    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2070", Justification = TrimRoots.Justification)]
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2075", Justification = TrimRoots.Justification)]
    private static FieldInfo[] FieldsOf(Type type)
    {
        lock (FieldCache)
        {
            if (FieldCache.TryGetValue(type, out var cached)) return cached;
            var list = new List<FieldInfo>();
            for (var t = type; t != null && t != typeof(Component) && t != typeof(object); t = t.BaseType)
            {
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.IsDefined(typeof(NotCopiedAttribute)) || f.IsDefined(typeof(NonSerializedAttribute)) || f.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute))) continue;
                    if (!f.IsPublic && !f.Name.StartsWith('_')) continue;
                    if (IsShown(f.FieldType)) list.Add(f);
                }
            }
            return FieldCache[type] = list.ToArray();
        }
    }

    private static bool IsShown(Type t) =>
        t.IsPrimitive || t.IsEnum || t == typeof(string) || t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(Quaternion)
        || t == typeof(Color) || typeof(EngineObject).IsAssignableFrom(t) || typeof(InspectorEventBase).IsAssignableFrom(t);

    internal static string FormatField(object? value) => value switch
    {
        null => "(none)",
        EngineObject o => EngineObject.IsPresent(o) ? o.Describe() : "(removed)",
        InspectorEventBase ev => ev.PersistentCount + " bound",
        float f => f.ToString("G5", CultureInfo.InvariantCulture),
        Vector2 v => string.Format(CultureInfo.InvariantCulture, "({0:0.##}, {1:0.##})", v.X, v.Y),
        Vector3 v => string.Format(CultureInfo.InvariantCulture, "({0:0.##}, {1:0.##}, {2:0.##})", v.X, v.Y, v.Z),
        string s => '"' + s + '"',
        IFormattable fm => fm.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };
}
