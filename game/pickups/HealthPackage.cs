using Pellor.Engine;
using Pellor.Engine.Pooling;

namespace Pellor.Game;

/// <summary>A health pickup: touching it shows the heal effect and removes it; the crew does not change.</summary>
public sealed class HealthPackage : Component, ICollectable, IContentCheck
{
    private Entity? _healBig;
    [NotCopied] private bool _collected;

    public void Collect(Transform newParent, bool isEnemy)
    {
        if (_collected) return;
        _collected = true;
        // The whole effect goes after 2 s, not only its particle system: nothing is left behind.
        var effect = ObjectPool.Of(Runtime).Spawn(_healBig, Transform.Position, CollectableCharacter.EffectRotation);
        if (effect != null) Runtime.Remove(effect, 2f);
        Runtime.Remove(Entity);
    }

    void IContentCheck.CheckContent(ContentCheckContext check) => check.RequireSet(_healBig, nameof(_healBig), "the effect template");
}
