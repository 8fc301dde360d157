using System.Numerics;
using Pellor.Engine;

namespace Pellor.Game;

/// <summary>
/// On every ball: turns what enters the ball's trigger into pickups, and knocks two touching balls
/// apart, each losing a crew member. Runs once for every contact the physics reports, so when both
/// balls carry it each is pushed twice and loses two members.
/// </summary>
public sealed class Collect : Component, IContentCheck
{
    private static readonly Vector3 BelowOther = new(0f, -1f, 0f);

    protected override void OnTriggerEnter(Collider other)
    {
        var ball = GetComponent<Ball>();
        if (ball != null && ball.IsDestroyed) return; // a ball on its way out picks nothing up

        var collectable = Find<ICollectable>(other);
        if (collectable != null) collectable.Collect(Transform, Entity.HasComponent<EnemyAI>());

        var otherBall = Find<Ball>(other);
        if (otherBall != null && otherBall != ball) KnockApart(ball, otherBall);
    }

    /// <summary>
    /// The component on the collider's own entity, or else on the entity of the rigid body the collider
    /// belongs to: a loose weapon's trigger and a ball's sensing trigger sit on children of the entity
    /// that carries the rule.
    /// </summary>
    private static T? Find<T>(Collider other) where T : class
    {
        var own = other.Entity.GetComponent<T>();
        if (own != null) return own;
        var body = other.AttachedRigidBody;
        return body != null && body.Entity != other.Entity ? body.Entity.GetComponent<T>() : null;
    }

    private void KnockApart(Ball? ball, Ball other)
    {
        GetComponent<RigidBody>()?.AddExplosionForce(250f, other.Transform.Position + BelowOther, 20f, 0f, ForceMode.Force);
        ball?.RemoveHuman();

        var otherBody = other.GetComponent<RigidBody>();
        if (otherBody != null) otherBody.AddExplosionForce(250f, Transform.Position + BelowOther, 20f, 0f, ForceMode.Force);
        other.RemoveHuman();
    }

    void IContentCheck.CheckContent(ContentCheckContext check)
    {
        check.Require(Entity.HasComponent<Ball>(), "Collect sits on a ball; this entity has no Ball");
        check.Require(Entity.HasComponent<RigidBody>(), "a collecting ball needs a RigidBody: touching balls push each other apart");
    }
}
