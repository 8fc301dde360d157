using System.Numerics;
using Pellor.Engine;
using Pellor.Engine.Pooling;

namespace Pellor.Game;

/// <summary>
/// A breakable crate. Touched by any ball it breaks, its fragments flying off, and by chance yields
/// only an effect (r ≤ 0.33), a free character (r ≤ 0.66) or a loose weapon thrown up (the rest).
/// What it releases lies in the level to be collected in its turn.
/// </summary>
public sealed class CratePackage : Component, ICollectable, IContentCheck
{
    private static readonly Vector3 WeaponOffset = new(0f, 1f, 0f);

    private Entity? _healBig;
    private List<Entity?> _weapons = new();
    private Entity? _human;
    [NotCopied] private bool _broken;

    /// <summary>The same for every ball, the player's or an enemy's.</summary>
    public void Collect(Transform newParent, bool isEnemy)
    {
        if (_broken) return; // breaks once, even when two balls touch it in the same step
        float r = Runtime.Random.Value;
        if (r <= 0.33f) HealEffect();
        else if (r <= 0.66f) Human();
        else if (r <= 1.0f) Weapon();
        Break();
    }

    private void HealEffect()
    {
        // The whole effect goes after 2 s, not only its particle system: nothing is left behind.
        var effect = ObjectPool.Of(Runtime).Spawn(_healBig, Transform.Position, CollectableCharacter.EffectRotation);
        if (effect != null) Runtime.Remove(effect, 2f);
    }

    private void Human() => Runtime.Spawn(_human, Transform.Position, Quaternion.Identity);

    private void Weapon()
    {
        int i = Runtime.Random.Range(0, 4);
        if (i >= _weapons.Count) return; // the loader refuses a list short of four; one built in code may be
        var body = Runtime.Spawn(_weapons[i], Transform.Position + WeaponOffset, Quaternion.Identity)?.GetComponent<RigidBody>();
        if (body == null) return;
        body.IsKinematic = false;
        body.AddForce(new Vector3(0f, 5f, 0f), ForceMode.VelocityChange);
    }

    /// <summary>Every child after the first (the intact look) flies off as a fragment and goes 2 s later; the crate goes now.</summary>
    private void Break()
    {
        _broken = true;
        var crate = Transform;
        var centre = crate.Position;
        // The children as they stand when the break begins: detaching shortens the list.
        var fragments = new Transform[Math.Max(0, crate.ChildCount - 1)];
        for (int i = 0; i < fragments.Length; i++) fragments[i] = crate.GetChild(i + 1);
        foreach (var fragment in fragments)
        {
            var entity = fragment.Entity;
            entity.SetActive(true);
            entity.GetComponent<RigidBody>()?.AddExplosionForce(2f, centre, 1f, 0f, ForceMode.Force);
            Runtime.Remove(entity, 2f);
            fragment.SetParent(null, keepWorld: true);
        }
        Runtime.Remove(Entity);
    }

    void IContentCheck.CheckContent(ContentCheckContext check)
    {
        check.RequireSet(_healBig, nameof(_healBig), "the effect template");
        check.RequireSet(_human, nameof(_human), "the character template");
        if (_weapons.Count != 4) check.Fail(nameof(_weapons), $"the weapon list holds {_weapons.Count} templates and needs four (one per weapon type)");
        for (int i = 0; i < _weapons.Count; i++)
        {
            if (!IsPresent(_weapons[i])) check.Fail(nameof(_weapons), $"the weapon template at index {i} is not set");
            if (_weapons[i]!.GetComponent<RigidBody>() == null) check.Fail(nameof(_weapons), $"the weapon template '{_weapons[i]!.Name}' has no RigidBody; a crate throws the weapon it releases");
        }
        // Every child after the first (the intact look) is a fragment that flies off.
        for (int i = 1; i < Transform.ChildCount; i++)
        {
            var fragment = Transform.GetChild(i).Entity;
            if (!fragment.HasComponent<RigidBody>()) check.Fail($"the fragment '{fragment.Name}' has no RigidBody; a breaking crate pushes its fragments");
        }
    }
}
