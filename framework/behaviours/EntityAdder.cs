using PellorFramework.Behaviours.Interfaces;
using PellorFramework.Collections;

namespace PellorFramework.Behaviours;

/// <summary>Keeps its entity in a collection while it is enabled, so the collection lists the enabled entities.</summary>
[AddComponentMenu("PellorFramework/Behaviours/Entity Adder", 1)]
public sealed class EntityAdder : BaseBehaviour
{
    public EntityCollection? Collection;

    protected override void OnEnable() => Collection!.Add(Entity);

    protected override void OnDisable() => Collection!.Remove(Entity);
}
