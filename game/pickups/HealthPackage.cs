using Pellor.Engine;

namespace Pellor.Game;

/// <summary>A health pickup: touching it shows the heal effect and removes it; the crew does not change.</summary>
public sealed class HealthPackage : Component, ICollectable
{
    private Entity? _healBig;
    [NotCopied] private bool _collected;

    public void Collect(Transform newParent, bool isEnemy)
    {
        if (_collected) return;
        _collected = true;
        if (IsPresent(_healBig))
        {
            // The whole effect goes after 2 s, not only its particle system: nothing is left behind.
            var effect = Runtime.Spawn(_healBig, Transform.Position, CollectableCharacter.EffectRotation);
            if (effect != null) Runtime.Remove(effect, 2f);
        }
        else ContentFaults.Report(this, $"HealthPackage on '{Entity.Name}': the effect template _healBig is not set; no effect is shown");
        Runtime.Remove(Entity);
    }
}
