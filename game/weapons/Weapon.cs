using System.Numerics;
using Pellor.Engine;
using Pellor.Engine.Pooling;

namespace Pellor.Game;

/// <summary>
/// A weapon model. Once mounted and collected it keeps a fixed direction relative to its ball,
/// looks along its barrel (the nozzle, its first child) with a 6-unit ray, and fires a bullet
/// whenever the ray meets a ball and its type's delay has passed. <see cref="Detach"/> drops it off
/// the ball as a plain physical body. A loose weapon lying in the level (never collected) is a
/// pickup: <see cref="Collect"/> re-arms part of a crew with its type.
/// </summary>
public sealed class Weapon : Component, ICollectable, IContentCheck
{
    public enum WeaponType { Gun = 0, Uzi = 1, PP19 = 2, Bazooka = 3 }

    public const float RayLength = 6f;

    public WeaponType Type;
    private Entity? _bullet;
    private Entity? _muzzleFlash;
    private bool _collected;
    private bool _isEnemy;
    [NotCopied] private float _fireDelay;
    [NotCopied] private float _time;
    [NotCopied] private Transform? _nozzle;
    [NotCopied] private RaycastHit _hit;
    [NotCopied] private Ball? _ball;
    [NotCopied] private int _ballHierarchy = -1;
    // What the last aim was worked out from: the ball's turn and scale, the placements between the ball
    // and the weapon (their summed versions), the hierarchy and the type. The ball's position is not among
    // them: moving the ball carries the weapon along and leaves the direction to its centre as it was.
    [NotCopied] private int _aimedChain, _aimedHierarchy = -1;
    [NotCopied] private Quaternion _aimedBallRotation;
    [NotCopied] private Vector3 _aimedBallScale;
    [NotCopied] private WeaponType _aimedType;

    public bool IsCollected => _collected;
    public bool IsEnemy => _isEnemy;
    public float FireDelay => _fireDelay;

    /// <summary>Fire delay of a type, in seconds; 0 for a value outside the four types.</summary>
    public static float DelayOf(WeaponType type) => type switch
    {
        WeaponType.Gun => 1.0f,
        WeaponType.Uzi => 0.5f,
        WeaponType.PP19 => 0.3f,
        WeaponType.Bazooka => 3.0f,
        _ => 0f,
    };

    protected override void OnStart()
    {
        _nozzle = Transform.ChildCount > 0 ? Transform.GetChild(0) : null;
        _fireDelay = DelayOf(Type);
        // The first ray waits for the delay: what it needs is made while the weapon is being set up.
        PhysicsWorld.Of(Runtime).PrepareRaycastMeets<Ball>();
    }

    protected override void OnUpdate()
    {
        if (!_collected) return;
        Aim();
        _time += Runtime.Time.DeltaTime;
        if (_nozzle == null || _nozzle.Entity.IsRemoved) return;
        // Dropped with its arguments outside development builds.
        DebugDraw.Line(_nozzle.Position, _nozzle.Position + _nozzle.Forward * RayLength, new Color(1f, 0f, 0f, 1f));
        // Before the delay has passed a hit would fire nothing, so the ray is cast only once it has.
        if (_time >= _fireDelay && Ray(_nozzle)) Fire();
    }

    /// <summary>The ball at the root of the hierarchy the weapon rides in, kept until an entity changes parent.</summary>
    private Ball? RidingBall()
    {
        int hierarchy = Runtime.HierarchyVersion;
        if (_ballHierarchy == hierarchy && _ball != null && !_ball.IsRemoved) return _ball;
        _ball = Entity.Root.GetComponent<Ball>();
        _ballHierarchy = hierarchy;
        return _ball;
    }

    /// <summary>Turns the weapon by its type's rule relative to the ball it rides on.</summary>
    private void Aim()
    {
        var ball = RidingBall();
        if (ball == null) return;
        // The turn follows from the ball's turn and scale and the weapon's placement on the ball: while
        // none changed, it is the one set last. A ball that only rolls along (the player's, upright) keeps it.
        var ballTransform = ball.Transform;
        var ballRotation = ballTransform.Rotation;
        var ballScale = ballTransform.LossyScale;
        int hierarchy = Runtime.HierarchyVersion;
        int chain = unchecked(Transform.Version - ballTransform.Version);
        if (chain == _aimedChain && hierarchy == _aimedHierarchy && Type == _aimedType
            && ballRotation == _aimedBallRotation && ballScale == _aimedBallScale) return;
        // The setters below normalise the direction themselves.
        var toBall = ballTransform.Position - Transform.Position;
        switch (Type)
        {
            case WeaponType.Gun:
            case WeaponType.PP19:
                Transform.Forward = toBall;
                break;
            case WeaponType.Uzi:
                Transform.Forward = -toBall;
                break;
            case WeaponType.Bazooka:
                Transform.Right = toBall;
                break;
        }
        _aimedChain = unchecked(Transform.Version - ballTransform.Version);
        _aimedHierarchy = hierarchy;
        _aimedBallRotation = ballRotation;
        _aimedBallScale = ballScale;
        _aimedType = Type;
    }

    /// <summary>Whether the barrel's ray meets a collider whose own entity carries a ball.</summary>
    private bool Ray(Transform nozzle) =>
        PhysicsWorld.Of(Runtime).RaycastMeets<Ball>(nozzle.Position, nozzle.Forward, RayLength, out _hit);

    private void Fire()
    {
        if (_fireDelay > _time) return;
        GetComponent<ImpulseSource>()?.GenerateImpulse(1.5f);
        var origin = _nozzle!.Position;
        // Shots are spawned many times a second: their copies come from the pool, and their removals hand them back.
        var pool = ObjectPool.Of(Runtime);
        var flash = pool.Spawn(_muzzleFlash, origin, Quaternion.Identity);
        if (flash != null) Runtime.Remove(flash, 2f);
        var bullet = pool.Spawn(_bullet, origin, _nozzle.Rotation)?.GetComponent<Bullet>();
        bullet?.FiredBy(_isEnemy);
        _time = 0f;
    }

    /// <summary>Drops the weapon off its ball: it falls as a plain body, no longer aims or fires, and goes 3 s later.</summary>
    public void Detach()
    {
        var body = GetComponent<RigidBody>();
        if (body != null) body.IsKinematic = false;
        Transform.SetParent(null, keepWorld: true);
        body?.AddForce(new Vector3(0f, 10f, 0f), ForceMode.VelocityChange);
        var entity = Entity;
        Runtime.RemoveNow(this);
        Runtime.Remove(entity, 3f);
    }

    public void Collected() => _collected = true;

    public void EnemyBullet() => _isEnemy = true;

    /// <summary>
    /// A loose weapon touched by a ball: each child of the ball has a 30 % chance to have its crew
    /// member re-armed with this type. A ball with no crew re-arms nobody; the pickup then stays
    /// if the first draw succeeded and goes otherwise.
    /// </summary>
    public void Collect(Transform ball, bool isEnemy)
    {
        if (_collected) return; // a mounted, firing weapon is no pickup
        var owner = ball.Entity.GetComponent<Ball>();
        for (int i = 0; i < ball.ChildCount; i++)
        {
            if (Runtime.Random.Range(0f, 10f) < 3f)
            {
                if (owner == null || owner.GetHumanCount() <= 0) return;
                ball.GetChild(i).Entity.GetComponentInChildren<SwitchWeapon>()?.Switch((int)Type, false, true);
            }
            Runtime.Remove(Entity);
        }
    }

    void IContentCheck.CheckContent(ContentCheckContext check)
    {
        check.Require(Transform.ChildCount > 0, "a weapon aims and fires along its nozzle, its first child; this one has no child");
        check.Require(Entity.HasComponent<RigidBody>(), "a weapon needs a RigidBody: a dropped weapon falls");
        check.RequireSet(_muzzleFlash, nameof(_muzzleFlash), "the muzzle-flash template");
        check.RequireSet(_bullet, nameof(_bullet), "the bullet template");
        if (!_bullet!.HasComponent<Bullet>()) check.Fail(nameof(_bullet), $"the bullet template '{_bullet.Name}' has no Bullet; it could not strike");
    }
}
