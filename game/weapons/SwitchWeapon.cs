using System.Numerics;
using Pellor.Engine;
using Pellor.Engine.Tweening;

namespace Pellor.Game;

/// <summary>
/// The weapon mount on a crew member: replaces whatever weapon the member holds (the mount's first
/// child) with a fresh copy of one of four weapon templates, indexed by weapon type.
/// </summary>
public sealed class SwitchWeapon : Component, IContentCheck
{
    public enum WeaponType { Gun = 0, Uzi = 1, PP19 = 2, Bazooka = 3 }

    // Fixed world rotations of the Uzi and the Bazooka (Euler (0, 90, 90) and (180, 0, 180)).
    private static readonly Quaternion UziRotation = new(0.5f, 0.5f, 0.5f, 0.5f);
    private static readonly Quaternion BazookaRotation = new(0f, -1f, 0f, 0f);

    private List<Entity?> _weaponList = new();
    private WeaponType _type;

    /// <summary>The type most recently passed to <see cref="Switch"/>.</summary>
    public int Type => (int)_type;

    /// <summary>The weapon held now, if any.</summary>
    public Weapon? Current => Transform.ChildCount > 0 ? Transform.GetChild(0).Entity.GetComponent<Weapon>() : null;

    /// <summary>
    /// Mounts a weapon of <paramref name="weaponType"/> (none for a type outside 0–3); it fires when
    /// <paramref name="collected"/>. Every weapon mounted here fires enemy-flagged bullets;
    /// <paramref name="isEnemy"/> changes nothing.
    /// </summary>
    public void Switch(int weaponType, bool isEnemy, bool collected)
    {
        // The old weapon goes at once, so a second switch in the same frame replaces the newest one.
        if (Transform.ChildCount > 0) Runtime.RemoveNow(Transform.GetChild(0).Entity);
        _type = (WeaponType)weaponType;
        if (weaponType is < 0 or > 3) return;
        if (weaponType >= _weaponList.Count) return; // the loader refuses a list short of four; one built in code may be
        var rotation = _type switch
        {
            WeaponType.Uzi => UziRotation,
            WeaponType.Bazooka => BazookaRotation,
            _ => Transform.Rotation,
        };
        var copy = Runtime.Spawn(_weaponList[weaponType], Transform.Position, rotation, Transform);
        if (copy == null) return;
        var weapon = copy.GetComponent<Weapon>();
        if (weapon == null) return;
        if (collected) weapon.Collected();
        var animation = copy.GetComponent<TweenAnimation>();
        if (animation != null) Runtime.RemoveNow(animation);
        weapon.EnemyBullet();
        int layer = Runtime.Layers.IndexOf(WeaponLayer);
        if (layer >= 0) copy.Layer = layer;
    }

    private const string WeaponLayer = "Weapon";

    void IContentCheck.CheckContent(ContentCheckContext check)
    {
        if (_weaponList.Count != 4) check.Fail(nameof(_weaponList), $"the weapon list holds {_weaponList.Count} templates and needs four, one per weapon type (Gun, Uzi, PP19, Bazooka)");
        for (int i = 0; i < _weaponList.Count; i++)
        {
            if (!IsPresent(_weaponList[i])) check.Fail(nameof(_weaponList), $"the {(WeaponType)i} template (index {i}) is not set");
            if (!_weaponList[i]!.HasComponent<Weapon>()) check.Fail(nameof(_weaponList), $"the weapon template '{_weaponList[i]!.Name}' has no Weapon; it would be shown but never fire");
        }
        if (check.Content.Runtime.Layers.IndexOf(WeaponLayer) < 0) check.Fail(nameof(_weaponList), $"the layer table has no layer named \"{WeaponLayer}\" for mounted weapons");
    }
}
