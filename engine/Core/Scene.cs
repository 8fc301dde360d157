namespace Pellor.Engine;

/// <summary>An open scene: its top-level entities in order, and where it came from.</summary>
public sealed class Scene
{
    private readonly List<Entity> _roots = new();

    internal Scene(Runtime runtime, string name, string path, int buildIndex)
    {
        Runtime = runtime;
        Name = name;
        Path = path;
        BuildIndex = buildIndex;
    }

    public Runtime Runtime { get; }
    public string Name { get; }
    /// <summary>The scene file's path under the content root ("" for scenes made in code).</summary>
    public string Path { get; }
    /// <summary>Position in the scene list, −1 when the scene is not listed.</summary>
    public int BuildIndex { get; }
    /// <summary>True while open; false once closed.</summary>
    public bool IsLoaded { get; internal set; } = true;

    public IReadOnlyList<Entity> RootEntities => _roots;

    internal void AddRoot(Entity e)
    {
        if (e.RootOf == this) return;
        e.RootOf?.RemoveRoot(e);
        _roots.Add(e);
        e.RootOf = this;
    }

    internal void RemoveRoot(Entity e)
    {
        if (e.RootOf != this) return;
        // Recently added roots (effects, bullets) are the ones removed most: search from the end.
        int i = _roots.LastIndexOf(e);
        if (i >= 0) _roots.RemoveAt(i);
        e.RootOf = null;
    }
    /// <summary>Empties the top-level list at once (the scene closes).</summary>
    internal void ClearRoots()
    {
        foreach (var e in _roots) if (e.RootOf == this) e.RootOf = null;
        _roots.Clear();
    }

    internal int RootIndexOf(Entity e) => _roots.IndexOf(e);

    internal void SetRootIndex(Entity e, int index)
    {
        int i = _roots.LastIndexOf(e);
        if (i < 0) return;
        _roots.RemoveAt(i);
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), e);
    }

    public override string ToString() => $"scene '{Name}'";
}
