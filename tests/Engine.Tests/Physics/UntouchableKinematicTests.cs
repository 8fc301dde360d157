using System.Numerics;
using Pellor.Engine;

namespace Pellor.Engine.Tests.Physics;

/// <summary>
/// Kinematic bodies whose layers meet only static colliders can touch nothing, so the world may spend
/// nothing on them; they must still move, read, answer rays and come back to life exactly as before.
/// </summary>
public class UntouchableKinematicTests
{
    private const int Rider = 13, Ball = 9;

    /// <summary>A ball rolling on the floor with a kinematic rider whose layer meets only Default.</summary>
    private static (Runtime r, Entity ball, Entity rider) RollingBallWithRider(bool somethingDynamicOnDefault)
    {
        var r = PhysicsFixture.NewRuntime();
        for (int layer = 1; layer < LayerTable.Count; layer++) r.Layers.SetLayersCollide(Rider, layer, false);
        r.Floor();
        var ball = r.Sphere(new Vector3(0, 1, 0), name: "Ball");
        ball.Layer = Ball;
        var rider = r.Box(new Vector3(0, 1.5f, 0), new Vector3(0.4f, 0.4f, 0.4f), Body.Kinematic, parent: ball.Transform, name: "Rider");
        rider.Layer = Rider;
        // Far away, but a dynamic body on a layer the rider meets: the rider could touch it one day.
        if (somethingDynamicOnDefault) r.Sphere(new Vector3(80, 1, 80), name: "Far");
        r.Steps(1);
        ball.Rb().Velocity = new Vector3(3, 0, 1);
        ball.Rb().AngularVelocity = new Vector3(0, 2, -3);
        return (r, ball, rider);
    }

    [Fact]
    public void A_rider_that_can_touch_nothing_moves_reads_answers_rays_and_flies_off_as_one_that_could()
    {
        var (untouchable, _, a) = RollingBallWithRider(somethingDynamicOnDefault: false);
        var (reachable, _, b) = RollingBallWithRider(somethingDynamicOnDefault: true);
        using (untouchable) using (reachable)
        {
            for (int step = 0; step < 3; step++)
            {
                untouchable.Steps(10);
                reachable.Steps(10);
                AssertNear(b.Rb().Position, a.Rb().Position);
                AssertNear(b.Rb().Velocity, a.Rb().Velocity);
                AssertNear(b.Rb().AngularVelocity, a.Rb().AngularVelocity);
                Assert.True(a.Rb().Velocity.Length() > 0.5f, "the rider moves with its ball");
                // A ray that asks for the rider's layer finds it where it is.
                var origin = a.Rb().Position + new Vector3(0, 5, 0);
                Assert.True(PhysicsWorld.Of(untouchable).Raycast(origin, -Vector3.UnitY, 10f, out var hitA, 1 << Rider));
                Assert.True(PhysicsWorld.Of(reachable).Raycast(origin, -Vector3.UnitY, 10f, out var hitB, 1 << Rider));
                Assert.Same(a.GetComponent<Collider>(), hitA.Collider);
                Assert.InRange(hitA.Distance, hitB.Distance - 1e-3f, hitB.Distance + 1e-3f);
            }

            // Knocked off: it keeps the motion it had and falls onto the floor in both worlds alike.
            a.Transform.SetParent(null);
            b.Transform.SetParent(null);
            a.Rb().IsKinematic = false;
            b.Rb().IsKinematic = false;
            AssertNear(b.Rb().Velocity, a.Rb().Velocity);
            Assert.True(a.Rb().Velocity.Length() > 0.5f, "the released rider keeps the motion it had");
            untouchable.Steps(100);
            reachable.Steps(100);
            AssertNear(b.Transform.Position, a.Transform.Position, 0.05f);
            Assert.InRange(a.Transform.Position.Y, 0.1f, 0.3f);
        }
    }

    public static TheoryData<string> Newcomers => new() { "dynamic body", "static trigger", "kinematic trigger" };

    /// <summary>Something the rider meets appears after it has gone many steps touching nothing.</summary>
    [Theory]
    [MemberData(nameof(Newcomers))]
    public void A_kinematic_body_touches_what_appears_on_a_layer_it_meets(string newcomer)
    {
        using var r = PhysicsFixture.NewRuntime();
        for (int layer = 1; layer < LayerTable.Count; layer++) r.Layers.SetLayersCollide(Rider, layer, false);
        r.Floor();
        var paddle = r.Box(new Vector3(0, 0.5f, 0), new Vector3(1, 1, 1), Body.Kinematic, name: "Paddle");
        paddle.Layer = Rider;
        var log = paddle.AddComponent<ContactLog>();
        for (int i = 0; i < 10; i++)
        {
            paddle.Transform.Position += new Vector3(0.1f, 0, 0);
            r.Steps(1);
        }

        var ahead = new Vector3(4, 0.5f, 0);
        Entity other = newcomer switch
        {
            "dynamic body" => r.Sphere(ahead, 0.5f, name: "Other"),
            "static trigger" => r.Box(ahead, Vector3.One, trigger: true, name: "Other"),
            _ => r.Box(ahead, Vector3.One, Body.Kinematic, trigger: true, name: "Other"),
        };
        for (int i = 0; i < 40; i++)
        {
            paddle.Transform.Position += new Vector3(0.1f, 0, 0);
            r.Steps(1);
        }

        if (newcomer == "dynamic body") Assert.True(other.Transform.Position.X > 5f, $"pushed ahead of the paddle, at {other.Transform.Position}");
        else Assert.Contains("trigger+ Other", log.Lines);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
