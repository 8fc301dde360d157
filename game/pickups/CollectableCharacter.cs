using System.Numerics;
using Pellor.Engine;
using Pellor.Engine.Pooling;

namespace Pellor.Game;

/// <summary>
/// A free character standing in the level: it shows a random weapon that neither aims nor fires,
/// and joins the crew of the ball that touches it (with a random weapon of its own), leaving a
/// burst of cubes where it stood.
/// </summary>
public sealed class CollectableCharacter : Component, ICollectable, IContentCheck
{
    public enum WeaponType { Gun = 0, Uzi = 1, PP19 = 2, Bazooka = 3 }

    // Euler (−90°, 0°, 0°): the effect's templates emit along their local +Z; this turns that upward.
    internal static readonly Quaternion EffectRotation = new(-0.70710677f, 0f, 0f, 0.70710677f);

    public WeaponType Type;
    private Entity? _cubeExplosion;
    // Two balls may touch the character in the same step; it joins only the first.
    [NotCopied] private bool _collected;

    protected override void OnStart()
    {
        Type = (WeaponType)Runtime.Random.Range(0, 4);
        GetComponentInChildren<SwitchWeapon>()?.Switch((int)Type, false, false);
    }

    public void Collect(Transform playerSphere, bool isEnemy)
    {
        if (_collected) return;
        _collected = true;
        playerSphere.Entity.GetComponent<Ball>()?.AddHuman(isEnemy);
        var effect = ObjectPool.Of(Runtime).Spawn(_cubeExplosion, Transform.Position, EffectRotation);
        if (effect != null) Runtime.Remove(effect, 2f);
        Runtime.Remove(Entity);
    }

    void IContentCheck.CheckContent(ContentCheckContext check)
    {
        check.Require(GetComponentInChildren<SwitchWeapon>(includeInactive: true) != null,
            "a free character shows a weapon: its hierarchy needs a SwitchWeapon");
        check.RequireSet(_cubeExplosion, nameof(_cubeExplosion), "the effect template");
    }
}
