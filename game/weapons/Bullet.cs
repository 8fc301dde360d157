using System.Numerics;
using Pellor.Engine;

namespace Pellor.Game;

/// <summary>
/// A projectile: flies straight along its forward axis at <c>_speed</c>, moved by its transform
/// (walls do not stop it), and harms the first ball it strikes with its enemy flag. It removes
/// itself on a strike or <c>_lifetime</c> seconds after it was spawned. An enemy's bullet wears
/// <c>_enemyMaterial</c> (when set), so a shot shows which side fired it.
/// </summary>
public sealed class Bullet : Component
{
    private float _speed;
    private float _lifetime;
    private Material? _enemyMaterial;
    // Set by the weapon that fires it, through FiredBy.
    internal bool _enemyBullet;
    // The tracer's renderer and the look it came with (a pooled copy may fly for either side in turn).
    [NotCopied] private MeshRenderer? _look;
    [NotCopied] private Material? _ownLook;
    [NotCopied] private bool _lookRead;

    public float Speed => _speed;
    public bool IsEnemyBullet => _enemyBullet;

    // Timed from the spawn itself (the first frame comes one frame later), so a bullet that meets
    // nothing lives exactly its lifetime; a pooled copy is timed again each time it is handed out.
    protected override void OnEnable() => Runtime.Remove(Entity, _lifetime);

    protected override void OnUpdate()
    {
        var t = Transform;
        t.Position += t.Forward * (_speed * Runtime.Time.DeltaTime);
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        var ball = collision.Entity.GetComponent<Ball>();
        if (ball == null) return;
        ball.Damage(_enemyBullet);
        Runtime.Remove(Entity);
    }

    public void MoveDirection(Quaternion rotation) => Transform.Rotation = rotation;

    public void EnemyBullet() => FiredBy(true);

    /// <summary>Marks which side fired this bullet, and dresses its tracer in that side's look.</summary>
    public void FiredBy(bool enemy)
    {
        _enemyBullet = enemy;
        if (_enemyMaterial == null) return;
        if (!_lookRead)
        {
            _look = GetComponentInChildren<MeshRenderer>();
            _ownLook = _look?.SharedMaterial;
            _lookRead = true;
        }
        if (_look != null) _look.SharedMaterial = enemy ? _enemyMaterial : _ownLook;
    }
}
