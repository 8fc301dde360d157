using System.Numerics;
using Pellor.Engine;

namespace Pellor.Engine.Tests.Physics;

/// <summary>Friction and restitution set on colliders, seen through real contacts on a floor.</summary>
public class MaterialTests
{
    private static T Material<T>(Entity e, float friction, float restitution = 0f) where T : Collider
    {
        var c = e.GetComponent<T>()!;
        c.Friction = friction;
        c.Restitution = restitution;
        c.Refresh();
        return c;
    }

    /// <summary>A unit box resting on the floor, shoved along +X at 5 units/s; how far it slides in 3 s.</summary>
    private static float SlideDistance(float floorFriction, float boxFriction, float triggerFriction = -1f)
    {
        var r = PhysicsFixture.NewRuntime();
        Material<BoxCollider>(r.Floor(), floorFriction);
        var box = r.Box(new Vector3(0, 0.5f, 0), Vector3.One, Body.Dynamic);
        Material<BoxCollider>(box, boxFriction);
        if (triggerFriction >= 0f)
        {
            // A larger trigger on the box's child takes no part in its grip.
            var sense = r.CreateEntity("Sense", box.Transform);
            sense.AddComponent(new SphereCollider { Radius = 1.2f, IsTrigger = true, Friction = triggerFriction });
        }
        var rb = box.Rb();
        rb.AngularDrag = 0f;
        r.Steps(10);
        rb.Velocity = new Vector3(5, 0, 0);
        r.Steps(150);
        return rb.Position.X;
    }

    // Coulomb friction: a box shoved at 5 units/s stops after v² / (2 µ g) = 1.27 / µ units.
    [Theory]
    [InlineData(0.2f, 0.2f, 6.4f)]   // the defaults on both sides
    [InlineData(1f, 0.2f, 6.4f)]     // a grippy floor under a default box
    [InlineData(0.2f, 1f, 6.4f)]     // a grippy box on the default floor: the slicker side decides
    [InlineData(1f, 1f, 1.27f)]
    [InlineData(0.5f, 0.8f, 2.55f)]
    [InlineData(1f, 0f, 15f)]        // an icy box on a grippy floor keeps sliding: 3 s at 5 units/s
    public void A_sliding_box_stops_after_the_distance_its_friction_gives(float floor, float box, float expected)
    {
        Assert.InRange(SlideDistance(floor, box), expected * 0.85f, expected * 1.15f);
    }

    [Fact]
    public void A_trigger_does_not_lend_its_friction_to_the_body()
    {
        Assert.InRange(SlideDistance(0.2f, 0.2f, triggerFriction: 1f), 6.4f * 0.85f, 6.4f * 1.15f);
    }

    /// <summary>A unit sphere on the floor given a spin about −Z (rolling toward +X) and no push; speeds after 1 s.</summary>
    private static (float Speed, float Spin) Spun(float friction)
    {
        var r = PhysicsFixture.NewRuntime();
        Material<BoxCollider>(r.Floor(), friction);
        var ball = r.Sphere(new Vector3(0, 1, 0));
        Material<SphereCollider>(ball, friction);
        var rb = ball.Rb();
        rb.AngularDrag = 0f;
        rb.MaxAngularVelocity = 20f;
        r.Steps(10);
        rb.AngularVelocity = new Vector3(0, 0, -10);
        r.Steps(50);
        return (rb.Velocity.X, -rb.AngularVelocity.Z);
    }

    [Fact]
    public void A_spun_sphere_with_grip_rolls_without_slipping_and_without_grip_spins_in_place()
    {
        // With grip it settles at v = ω r: its angular momentum about the contact point is kept, so a
        // solid sphere ends at 2/7 of its spin (10 rad/s → 2.857 units/s).
        var (speed, spin) = Spun(1f);
        Assert.InRange(speed, 2.8f, 2.9f);
        Assert.Equal(spin, speed, 1);
        // With the default grip it is still slipping a second later (µ g = 1.96 units/s²).
        (speed, spin) = Spun(Collider.DefaultFriction);
        Assert.InRange(speed, 1.8f, 2.1f);
        Assert.True(spin > speed + 1f, $"spin {spin}, speed {speed}");
        // On ice it stays where it is, still spinning.
        (speed, spin) = Spun(0f);
        Assert.InRange(speed, -0.05f, 0.05f);
        Assert.InRange(spin, 9.9f, 10f);
    }

    /// <summary>
    /// A grippy unit sphere rolling at 10 units/s (spin 10 rad/s) along the floor into a wall across its
    /// path; how high its centre gets. The wall's grip counts from the very step of the hit.
    /// </summary>
    private static float HopAtWall(float wallFriction)
    {
        var r = PhysicsFixture.NewRuntime();
        Material<BoxCollider>(r.Floor(), 1f);
        Material<BoxCollider>(r.Box(new Vector3(5f, 0.6f, 0), new Vector3(0.6f, 1.2f, 10f)), wallFriction);
        var ball = r.Sphere(new Vector3(0, 1, 0));
        Material<SphereCollider>(ball, 1f);
        var rb = ball.Rb();
        rb.MaxAngularVelocity = 20f;
        r.Steps(10);
        rb.Velocity = new Vector3(10, 0, 0);
        rb.AngularVelocity = new Vector3(0, 0, -10);
        float highest = 0f;
        for (int i = 0; i < 50; i++)
        {
            rb.AddTorque(new Vector3(0, 0, -1), ForceMode.VelocityChange); // kept spinning into the wall
            r.Steps(1);
            highest = MathF.Max(highest, rb.Position.Y);
        }
        return highest;
    }

    [Fact]
    public void A_spinning_ball_driven_into_a_slick_wall_stays_down_and_a_grippy_wall_throws_it_up()
    {
        Assert.InRange(HopAtWall(0f), 0.9f, 1.05f);
        Assert.True(HopAtWall(1f) > 1.2f, "a grippy wall should lift a ball spun into it");
    }

    /// <summary>The highest point a sphere dropped from 3 units above the floor reaches after its first bounce.</summary>
    private static float BounceHeight(float ballRestitution, float floorRestitution = 0f)
    {
        var r = PhysicsFixture.NewRuntime();
        Material<BoxCollider>(r.Floor(), 0.2f, floorRestitution);
        var ball = r.Sphere(new Vector3(0, 4, 0));
        Material<SphereCollider>(ball, 0.2f, ballRestitution);
        var rb = ball.Rb();
        bool fell = false;
        float highest = 0f;
        for (int i = 0; i < 150; i++)
        {
            r.Steps(1);
            if (rb.Velocity.Y < -1f) fell = true;
            else if (fell && rb.Velocity.Y > 0f) highest = MathF.Max(highest, rb.Position.Y - 1f);
        }
        return highest;
    }

    [Fact]
    public void Restitution_makes_a_dropped_sphere_bounce_back_up_and_the_higher_side_counts()
    {
        Assert.InRange(BounceHeight(0f), 0f, 0.05f);
        float bouncy = BounceHeight(0.8f);
        Assert.InRange(bouncy, 3f * 0.64f * 0.8f, 3f * 0.64f * 1.1f); // e² of the drop height
        Assert.Equal(bouncy, BounceHeight(0f, floorRestitution: 0.8f), 1);
    }

    [Theory]
    [InlineData(-1f, 0f, Collider.DefaultFriction, 0f)]
    [InlineData(float.NaN, 0.5f, Collider.DefaultFriction, 0.5f)]
    [InlineData(float.PositiveInfinity, 1.5f, Collider.DefaultFriction, Collider.DefaultRestitution)]
    [InlineData(0.7f, -0.1f, 0.7f, Collider.DefaultRestitution)]
    public void Material_values_the_simulation_cannot_take_are_reported_and_replaced(float friction, float restitution,
        float usedFriction, float usedRestitution)
    {
        var r = PhysicsFixture.NewRuntime();
        var log = new MemoryLogSink();
        r.Log.AddSink(log);
        r.Floor();
        var ball = r.Sphere(new Vector3(0, 1, 0), name: "Odd");
        var c = Material<SphereCollider>(ball, friction, restitution);
        r.Steps(5);
        Assert.Equal(usedFriction, c.Friction);
        Assert.Equal(usedRestitution, c.Restitution);
        int replaced = (usedFriction != friction ? 1 : 0) + (usedRestitution != restitution ? 1 : 0);
        Assert.Equal(replaced, log.Entries.Count(e => e.Message.Contains("'Odd'") && e.Message.Contains("cannot be simulated")));
        Assert.InRange(ball.Transform.Position.Y, 0.9f, 1.1f); // the step went on
    }
}
