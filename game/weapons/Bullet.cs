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
    // Set by the weapon that fires it, through EnemyBullet.
    internal bool _enemyBullet;

    public float Speed => _speed;
    public bool IsEnemyBullet => _enemyBullet;

    // Timed from the spawn itself (the first frame comes one frame later), so a bullet that meets
    // nothing lives exactly its lifetime.
    protected override void OnCreate() => Runtime.Remove(Entity, _lifetime);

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

    public void EnemyBullet()
    {
        _enemyBullet = true;
        if (_enemyMaterial == null) return;
        var look = GetComponentInChildren<MeshRenderer>();
        if (look != null) look.SharedMaterial = _enemyMaterial;
    }
}
