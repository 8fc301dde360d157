using System.Numerics;

namespace Pellor.Engine;

/// <summary>
/// A designer-set handle to one template (or data asset) fetched on demand: an inline record
/// whose runtime key is the file's path under the content root, e.g.
/// {"Key": "templates/Crate.template.json"}. Used as a map key by identity.
/// </summary>
public sealed class AssetReference : IContentCheck
{
    /// <summary>The file's path under the content root.</summary>
    public string Key = "";

    [NotCopied] private AsyncOperationHandle<EngineObject>? _handle;

    public AssetReference() { }
    public AssetReference(string key) => Key = key ?? "";

    public string RuntimeKey => Key;

    /// <summary>The handle of this reference's own load, while one is held.</summary>
    public AsyncOperationHandle<EngineObject>? OperationHandle => _handle is { Released: false } ? _handle : null;

    /// <summary>True when the key names a template or data-asset file inside the content root (of the current runtime when it has content).</summary>
    public bool RuntimeKeyIsValid()
    {
        if (string.IsNullOrEmpty(Key)) return false;
        if (!Key.EndsWith(ContentPaths.TemplateExtension, StringComparison.Ordinal) && !Key.EndsWith(ContentPaths.AssetExtension, StringComparison.Ordinal))
            return false;
        var rt = Runtime.Current;
        var db = rt != null ? ContentDatabase.Of(rt) : null;
        return db == null || db.Exists(Key);
    }

    /// <summary>Loads the referenced template (shared with every other request for it).</summary>
    public AsyncOperationHandle<EngineObject> LoadAssetAsync()
    {
        if (OperationHandle is { } h) return h;
        _handle = Addressables.Of(CurrentRuntime()).LoadAssetAsync(Key);
        return _handle;
    }

    /// <summary>Spawns a copy at a world position and rotation, without a parent.</summary>
    public AsyncOperationHandle<Entity> InstantiateAsync(Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Addressables.Of(CurrentRuntime()).InstantiateAsync(Key, position, rotation, parent);

    /// <summary>Releases this reference's own load handle.</summary>
    public void ReleaseAsset()
    {
        if (_handle == null) return;
        Addressables.Of(CurrentRuntime()).Release(_handle);
        _handle = null;
    }

    /// <summary>Releases a copy spawned from this reference.</summary>
    public void ReleaseInstance(Entity? instance) => Addressables.Of(CurrentRuntime()).ReleaseInstance(instance);

    /// <summary>An authored reference may be left empty; one that names a file must name a template or data asset that is there.</summary>
    void IContentCheck.CheckContent(ContentCheckContext check)
    {
        if (string.IsNullOrEmpty(Key)) return;
        if (!Key.EndsWith(ContentPaths.TemplateExtension, StringComparison.Ordinal) && !Key.EndsWith(ContentPaths.AssetExtension, StringComparison.Ordinal))
            check.Fail($"'{Key}' is not a template (*{ContentPaths.TemplateExtension}) or data-asset (*{ContentPaths.AssetExtension}) file");
        if (!check.Content.Exists(Key)) check.Fail($"the file '{Key}' does not exist under the content root");
    }

    private static Runtime CurrentRuntime() =>
        Runtime.Current ?? throw new InvalidOperationException("no runtime is current on this thread");

    public override string ToString() => Key;
}
