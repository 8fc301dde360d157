using Pellor.Engine;
using PellorFramework.Behaviours.Interfaces;
using PellorFramework.Collections;
using PellorFramework.Utility.Assertions;

namespace PellorFramework.Behaviours;

/// <summary>Deactivates entities of a collection: one by index, all, or one at random.</summary>
[AddComponentMenu("PellorFramework/Behaviours/Entity Disabler", 2)]
public sealed class EntityDisabler : BaseBehaviour
{
    public EntityCollection? Collection;

    public void Disable(int index)
    {
        var collection = Collection!;
        Tassert.Assert(this, index <= collection.Count - 1, "Invalid collection index!");
        // Reported above; an index outside the collection deactivates nothing.
        if (index < 0 || index >= collection.Count) return;
        Deactivate(collection[index]);
    }

    /// <summary>Last to first, so entities leaving the collection as they deactivate (their adders) do not disturb the walk.</summary>
    public void DisableAll() => Collection!.ForEach(static e => Deactivate(e));

    public void DisableRandom()
    {
        var collection = Collection!;
        // An empty collection has nothing to draw from.
        if (collection.Count == 0) return;
        Deactivate(collection[Runtime.Random.Range(0, collection.Count)]);
    }

    private static void Deactivate(Entity? entity)
    {
        if (EngineObject.IsPresent(entity)) entity!.SetActive(false);
    }
}
