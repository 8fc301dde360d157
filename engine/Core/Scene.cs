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

    internal void AddRoot(Entity e) { if (!_roots.Contains(e)) _roots.Add(e); }
    internal void RemoveRoot(Entity e) => _roots.Remove(e);
    internal int RootIndexOf(Entity e) => _roots.IndexOf(e);

    internal void SetRootIndex(Entity e, int index)
    {
        if (!_roots.Remove(e)) return;
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), e);
    }

    public override string ToString() => $"scene '{Name}'";
}
