using Pellor.Engine;
using PellorFramework.Behaviours.Interfaces;

namespace PellorFramework.AssetManagement;

/// <summary>Tells whoever listens that its entity, spawned from an asset reference, is destroyed.</summary>
public sealed class NotifyOnDestroy : BaseBehaviour
{
    [field: NotCopied]
    public event Action<AssetReference?, NotifyOnDestroy>? OnDestroyed;

    [NotCopied] private AssetReference? _assetReference;

    /// <summary>The reference the entity was spawned from.</summary>
    public AssetReference? AssetReference
    {
        get => _assetReference;
        set => _assetReference = value;
    }

    protected override void OnDestroy() => OnDestroyed?.Invoke(_assetReference, this);
}
