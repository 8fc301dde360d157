using System.Numerics;
using Pellor.Engine;

namespace Pellor.Engine.Tests.Physics;

/// <summary>
/// Static Jitter bodies (level geometry, spare bodies kept for reuse, riders resting as static) wait
/// outside Jitter's active list: they must still hold up what lands on them, and nothing that leaves
/// or reuses one may take a moving body to sleep with it or stay asleep itself.
/// </summary>
public class SleepingStaticBodiesTests
{
    private static int ActiveJitterBodies(Runtime r)
    {
        int n = 0;
        var world = PhysicsWorld.Of(r).Jitter;
        foreach (var j in world.RigidBodies) if (j.IsActive && j != world.NullBody) n++;
        return n;
    }

    [Fact]
    public void Only_moving_bodies_are_stepped_and_static_ones_still_hold_them_up()
    {
        using var r = PhysicsFixture.NewRuntime();
        r.Floor();
        r.Box(new Vector3(5, 1, 0), new Vector3(2, 2, 2), name: "Block");
        var ball = r.Sphere(new Vector3(0, 3, 0), radius: 0.5f);
        var onBlock = r.Sphere(new Vector3(5, 4, 0), radius: 0.5f);
        r.Steps(150);

        Assert.Equal(0.5f, ball.Transform.Position.Y, 1);
        Assert.Equal(2.5f, onBlock.Transform.Position.Y, 1);
        // The warm-up's spares, the floor's and the block's holders: none of them in the step.
        Assert.True(PhysicsWorld.Of(r).Jitter.RigidBodies.Count > 100);
        Assert.Equal(2, ActiveJitterBodies(r));
    }

    public enum Leaving { Removed, MadeStatic }

    [Theory]
    [InlineData(Leaving.Removed)]
    [InlineData(Leaving.MadeStatic)]
    public void A_body_that_stops_being_simulated_while_touching_another_leaves_that_one_moving(Leaving how)
    {
        using var r = PhysicsFixture.NewRuntime();
        r.Floor();
        var bottom = r.Box(new Vector3(0, 0.5f, 0), Vector3.One, Body.Dynamic, name: "Bottom");
        var top = r.Box(new Vector3(0, 1.5f, 0), Vector3.One, Body.Dynamic, name: "Top");
        r.Steps(50);
        Assert.Equal(1.5f, top.Transform.Position.Y, 1);

        // The top box now rests on nothing but the floor far below it: it must fall onto it.
        if (how == Leaving.Removed) r.Remove(bottom);
        else bottom.Transform.Position = new Vector3(30, 0.5f, 0);
        r.Steps(100);
        Assert.Equal(0.5f, top.Transform.Position.Y, 1);
        if (how == Leaving.MadeStatic) Assert.Equal(0.5f, bottom.Transform.Position.Y, 1);
    }

    [Fact]
    public void A_spare_body_taken_for_a_new_body_and_a_resting_rider_knocked_off_both_fall()
    {
        using var r = PhysicsFixture.NewRuntime();
        const int Rider = 13;
        for (int layer = 1; layer < LayerTable.Count; layer++) r.Layers.SetLayersCollide(Rider, layer, false);
        r.Floor();
        var carrier = r.Box(new Vector3(0, 0.5f, 0), Vector3.One, Body.Dynamic, name: "Carrier");
        var rider = r.Box(new Vector3(0, 1f, 0), new Vector3(0.3f, 0.3f, 0.3f), Body.Kinematic, parent: carrier.Transform, name: "Rider");
        rider.Layer = Rider;
        var first = r.Sphere(new Vector3(10, 1, 0), radius: 0.5f);
        r.Steps(20);
        r.Remove(first);
        r.Steps(1);

        var second = r.Sphere(new Vector3(10, 6, 0), radius: 0.5f);
        rider.Transform.SetParent(null);
        rider.Rb().IsKinematic = false;
        rider.Transform.Position = new Vector3(-3, 1, 0);
        r.Steps(150);
        Assert.InRange(second.Transform.Position.Y, 0.45f, 0.55f);
        Assert.InRange(rider.Transform.Position.Y, 0.1f, 0.2f);
    }
}
