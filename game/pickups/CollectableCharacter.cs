using System.Numerics;
using Pellor.Engine;

namespace Pellor.Game;

/// <summary>
/// A free character standing in the level: it shows a random weapon that neither aims nor fires,
/// and joins the crew of the ball that touches it (with a random weapon of its own), leaving a
/// burst of cubes where it stood.
/// </summary>
public sealed class CollectableCharacter : Component, ICollectable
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
        var mount = GetComponentInChildren<SwitchWeapon>();
        if (mount != null) mount.Switch((int)Type, false, false);
        else ContentFaults.Report(this, $"CollectableCharacter on '{Entity.Name}': the template has no SwitchWeapon; the character shows no weapon");
    }

    public void Collect(Transform playerSphere, bool isEnemy)
    {
        if (_collected) return;
        _collected = true;
        var ball = playerSphere.Entity.GetComponent<Ball>();
        if (ball != null) ball.AddHuman(isEnemy);
        else ContentFaults.Report(this, $"CollectableCharacter on '{Entity.Name}': the collecting entity '{playerSphere.Entity.Name}' has no Ball; nobody joins");
        if (IsPresent(_cubeExplosion))
        {
            var effect = Runtime.Spawn(_cubeExplosion, Transform.Position, EffectRotation);
            if (effect != null) Runtime.Remove(effect, 2f);
        }
        else ContentFaults.Report(this, $"CollectableCharacter on '{Entity.Name}': the effect template _cubeExplosion is not set; no effect is shown");
        Runtime.Remove(Entity);
    }
}
