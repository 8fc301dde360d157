using System.Numerics;
using Pellor.Engine;
using PellorFramework.Behaviours.Interfaces;
using PellorFramework.Utility.Logging;

namespace PellorFramework.AssetManagement;

/// <summary>
/// Spawns copies of templates fetched on demand, at its own position. Each reference's template
/// is loaded once; requests made while it loads are queued with the position of the request and
/// served, in order, when it arrives; the template is released when its last copy goes.
/// Per reference: unloaded (no handle) → loading (handle not done) → loaded (handle done) →
/// unloaded again when the last recorded copy is removed.
/// </summary>
public sealed class AssetSpawner : BaseBehaviour
{
    // Designer-set.
    private List<AssetReference> _AssetReferences = new();
    [NotCopied] private readonly Dictionary<AssetReference, List<Entity>> _SpawnedObjects = new(ReferenceEqualityComparer.Instance);
    [NotCopied] private readonly Dictionary<AssetReference, Queue<Vector3>> _QueuedSpawnRequests = new(ReferenceEqualityComparer.Instance);
    [NotCopied] private readonly Dictionary<AssetReference, AsyncOperationHandle> _AsyncOperationHandles = new(ReferenceEqualityComparer.Instance);

    [NotCopied] private Action<AssetReference?, NotifyOnDestroy>? _remove;

    /// <summary>The designer's list of references (read-only view for inspection).</summary>
    public IReadOnlyList<AssetReference> AssetReferences => _AssetReferences;

    public void Spawn(int index)
    {
        if (index < 0 || index >= _AssetReferences.Count) return;
        var assetReference = _AssetReferences[index];
        if (assetReference == null || !assetReference.RuntimeKeyIsValid())
        {
            Tlog.Error(this, "Invalid Key " + assetReference?.RuntimeKey);
            return;
        }
        if (_AsyncOperationHandles.TryGetValue(assetReference, out var handle))
        {
            if (handle.IsDone) SpawnObjectFromLoadedReference(assetReference, Transform.Position);
            else EnqueueSpawnForAfterInitialization(assetReference);
        }
        else LoadAndSpawn(assetReference);
    }

    /// <summary>The live copies spawned from a reference, in the order their spawns completed.</summary>
    public IReadOnlyList<Entity> SpawnedFrom(AssetReference assetReference) =>
        _SpawnedObjects.TryGetValue(assetReference, out var list) ? list : Array.Empty<Entity>();

    /// <summary>Whether a load of the reference's template is held (in flight or done).</summary>
    public bool HoldsLoad(AssetReference assetReference) => _AsyncOperationHandles.ContainsKey(assetReference);

    private void LoadAndSpawn(AssetReference assetReference)
    {
        var handle = Addressables.Of(Runtime).LoadAssetAsync(assetReference.RuntimeKey);
        _AsyncOperationHandles[assetReference] = handle;
        handle.Completed += _ =>
        {
            // Spawns whether or not the load succeeded: the system reports failed spawns itself.
            SpawnObjectFromLoadedReference(assetReference, Transform.Position);
            if (!_QueuedSpawnRequests.TryGetValue(assetReference, out var queue)) return;
            while (queue.Count > 0) SpawnObjectFromLoadedReference(assetReference, queue.Dequeue());
        };
    }

    private void EnqueueSpawnForAfterInitialization(AssetReference assetReference)
    {
        if (!_QueuedSpawnRequests.TryGetValue(assetReference, out var queue))
            _QueuedSpawnRequests[assetReference] = queue = new Queue<Vector3>();
        queue.Enqueue(Transform.Position);
    }

    private void SpawnObjectFromLoadedReference(AssetReference assetReference, Vector3 position)
    {
        var handle = Addressables.Of(Runtime).InstantiateAsync(assetReference.RuntimeKey, position, Quaternion.Identity);
        handle.Completed += h =>
        {
            var spawned = h.Result;
            if (!EngineObject.IsPresent(spawned)) return; // a failed spawn was reported by the system
            if (!_SpawnedObjects.TryGetValue(assetReference, out var list))
                _SpawnedObjects[assetReference] = list = new List<Entity>();
            list.Add(spawned!);
            var notify = spawned!.AddComponent<NotifyOnDestroy>();
            notify.OnDestroyed += _remove ??= Remove;
            notify.AssetReference = assetReference;
        };
    }

    private void Remove(AssetReference? assetReference, NotifyOnDestroy obj)
    {
        var entity = obj.Entity;
        var addressables = Addressables.Of(entity.Runtime);
        addressables.ReleaseInstance(entity);
        if (assetReference == null) return;
        if (_SpawnedObjects.TryGetValue(assetReference, out var list))
        {
            list.Remove(entity);
            if (list.Count > 0) return;
        }
        Tlog.Warning(this, string.Format("Removed all addressable instances : {0}", assetReference.RuntimeKey));
        // A copy whose spawn completed after the template was let go finds no handle: nothing more to release.
        if (_AsyncOperationHandles.TryGetValue(assetReference, out var handle))
        {
            if (handle.IsValid()) addressables.Release(handle);
            _AsyncOperationHandles.Remove(assetReference);
        }
    }
}
