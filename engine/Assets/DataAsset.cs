namespace Pellor.Engine;

/// <summary>
/// An object stored outside scenes (value assets, events, managers, collections), shared by
/// reference. The runtime calls <see cref="OnEnable"/> once per load, before any component reads it.
/// </summary>
public abstract class DataAsset : EngineObject
{
    /// <summary>The runtime that loaded or created the asset.</summary>
    public Runtime? Runtime { get; internal set; }

    /// <summary>The asset's file under the content root; "" for assets made in memory.</summary>
    public string AssetPath { get; internal set; } = "";

    internal bool EnabledState;

    protected internal virtual void OnEnable() { }
    protected internal virtual void OnDisable() { }

    public override string Describe() => $"{GetType().Name} '{Name}'";

    /// <summary>Makes an asset of <typeparamref name="T"/> in memory, owned by the current runtime and enabled at once.</summary>
    public static T CreateInstance<T>() where T : DataAsset, new() => (T)CreateInstance(typeof(T));

    public static DataAsset CreateInstance(Type type)
    {
        var runtime = Runtime.Current ?? throw new InvalidOperationException("no runtime is current on this thread");
        return runtime.Assets.Create(type);
    }
}

/// <summary>The data assets a runtime holds: loaded once, shared by reference, enabled once per load.</summary>
public sealed class AssetStore
{
    private readonly Runtime _runtime;
    private readonly List<DataAsset> _assets = new();
    private readonly Dictionary<string, DataAsset> _resources = new(StringComparer.Ordinal);

    internal AssetStore(Runtime runtime) => _runtime = runtime;

    public IReadOnlyList<DataAsset> All => _assets;

    /// <summary>Creates an asset in memory and enables it.</summary>
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2067", Justification = TrimRoots.Justification)]
    public DataAsset Create(Type type, string? name = null)
    {
        if (!typeof(DataAsset).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a concrete data-asset class", nameof(type));
        var asset = (DataAsset)Activator.CreateInstance(type, nonPublic: true)!;
        asset.Name = name ?? type.Name;
        Register(asset);
        Enable(asset);
        return asset;
    }

    public T Create<T>(string? name = null) where T : DataAsset => (T)Create(typeof(T), name);

    /// <summary>Takes an asset (for example one built by the content loader) under this runtime, not yet enabled.</summary>
    public void Register(DataAsset asset, string assetPath = "")
    {
        if (asset.Runtime == _runtime) return;
        asset.Runtime = _runtime;
        if (assetPath.Length > 0) asset.AssetPath = assetPath;
        _assets.Add(asset);
    }

    /// <summary>Calls the asset's enable hook (once per load).</summary>
    public void Enable(DataAsset asset)
    {
        if (asset.EnabledState) return;
        asset.EnabledState = true;
        using var _ = _runtime.MakeCurrent();
        try { asset.OnEnable(); }
        catch (Exception e) { _runtime.Log.Exception(e, asset); }
    }

    /// <summary>Runs the asset's disable and enable hooks again: its file was read anew, and it starts from its new values.</summary>
    internal void Reenable(DataAsset asset)
    {
        if (asset.EnabledState)
        {
            asset.EnabledState = false;
            using var _ = _runtime.MakeCurrent();
            try { asset.OnDisable(); }
            catch (Exception e) { _runtime.Log.Exception(e, asset); }
        }
        Enable(asset);
    }

    /// <summary>Unloads an asset: its disable hook runs and it counts as removed.</summary>
    public void Unload(DataAsset asset)
    {
        if (asset.EnabledState)
        {
            asset.EnabledState = false;
            try { asset.OnDisable(); }
            catch (Exception e) { _runtime.Log.Exception(e, asset); }
        }
        asset.IsRemoved = true;
        _assets.Remove(asset);
        foreach (var kv in _resources.Where(kv => kv.Value == asset).ToList()) _resources.Remove(kv.Key);
    }

    /// <summary>Makes an asset findable by name in the resource store.</summary>
    public void AddResource(string name, DataAsset asset) => _resources[name] = asset;

    /// <summary>The resource-store asset of that name and class, or null.</summary>
    public T? LoadResource<T>(string name) where T : DataAsset =>
        _resources.TryGetValue(name, out var a) && a is T t && !a.IsRemoved ? t : ResourceLoader?.Invoke(name, typeof(T)) as T;

    public DataAsset? LoadResource(string name, Type type) =>
        _resources.TryGetValue(name, out var a) && type.IsInstanceOfType(a) && !a.IsRemoved ? a : ResourceLoader?.Invoke(name, type);

    /// <summary>Fallback for names not yet in memory (the content system loads resources on demand).</summary>
    public Func<string, Type, DataAsset?>? ResourceLoader { get; set; }

    /// <summary>Every asset of a class, loaded in this runtime.</summary>
    public IEnumerable<T> OfType<T>() where T : DataAsset => _assets.OfType<T>().Where(a => !a.IsRemoved);
}
