/*
 * Checks how RigidBody answers forces, torques, constraints, speed caps, gravity scale and the
 * switch between kinematic and dynamic, by running a small simulated scene and comparing the
 * result with figures worked out by hand. A test builds its own runtime through PhysicsFixture, so
 * no state passes between tests, then sets the body up, advances by fixed steps of 0.02 s and
 * reads velocity or transform back. Forces are queued on the body and show in its velocity only
 * once a step has run, so the order of add, step and assert matters. FreeBall supplies the
 * undisturbed body for the pure arithmetic cases, while the later tests build floors, parents and
 * FixedAction callbacks of their own.
 */
using System.Numerics;
using Pellor.Engine;

namespace Pellor.Engine.Tests.Physics;

public class RigidBodyTests
{
    /// <summary>
    /// Gravity and angular drag are switched off so that a velocity read after a step comes from
    /// the test's own push alone. With no floor in the scene, nothing touches the ball either. The
    /// expected figures of the force and torque tests depend on the default mass of 2.
    /// </summary>
    private static (Runtime, RigidBody) FreeBall(float mass = 2f)
    {
        var r = PhysicsFixture.NewRuntime();
        var ball = r.Sphere(new Vector3(0, 10, 0));
        var rb = ball.Rb();
        rb.Mass = mass;
        rb.UseGravity = false;
        rb.AngularDrag = 0f;
        return (r, rb);
    }

    // Mass 2, one fixed step of 0.02 s, vector (10, 0, 0) added in a fixed-step callback.
    [Theory]
    [InlineData(ForceMode.Force, 0.1f)]
    [InlineData(ForceMode.Acceleration, 0.2f)]
    [InlineData(ForceMode.Impulse, 5f)]
    [InlineData(ForceMode.VelocityChange, 10f)]
    public void Force_modes_change_velocity_on_the_step_they_are_added_in(ForceMode mode, float expected)
    {
        var (r, rb) = FreeBall();
        r.Steps(1);
        var pusher = rb.Entity.AddComponent<FixedAction>();
        // The guard makes this a single push, on the first fixed step the callback sees. Force
        // gives 10 / 2 × 0.02 = 0.1, Acceleration 10 × 0.02 = 0.2, Impulse 10 / 2 = 5, and
        // VelocityChange the plain 10.
        pusher.Action = a => { if (a.Steps == 1) rb.AddForce(new Vector3(10, 0, 0), mode); };
        r.Step(0.001f); // first-frame callbacks; no fixed step yet
        r.Steps(1);
        Assert.Equal(expected, rb.Velocity.X, 4);
        // Three more steps without a push must leave the speed as it was: a force that stayed
        // queued would add to it again.
        r.Steps(3);
        Assert.Equal(expected, rb.Velocity.X, 4);
    }

    // Sphere of radius 1 and mass 2: inertia 0.8 about every axis.
    [Theory]
    [InlineData(ForceMode.Force, 0.025f)]
    [InlineData(ForceMode.Acceleration, 0.02f)]
    [InlineData(ForceMode.Impulse, 1.25f)]
    [InlineData(ForceMode.VelocityChange, 1f)]
    public void Torque_modes_change_angular_velocity(ForceMode mode, float expected)
    {
        var (r, rb) = FreeBall();
        r.Steps(1);
        // Force gives 1 / 0.8 × 0.02 = 0.025 and Impulse 1 / 0.8 = 1.25. The other two modes leave
        // inertia out: 1 × 0.02 = 0.02 and 1.
        rb.AddTorque(new Vector3(0, 1, 0), mode);
        r.Steps(1);
        Assert.Equal(expected, rb.AngularVelocity.Y, 4);
        Assert.Equal(0f, rb.AngularVelocity.X, 5);
    }

    /// <summary>
    /// A sphere has the same inertia about any axis, so it can't show a mix-up between axes. This
    /// long, flat box can: at mass 7 its inertia is about 0.73 around X but 9.5 around Z, so any
    /// use of inertia would scale the two components very differently.
    /// </summary>
    [Fact]
    public void Velocity_change_torque_on_a_box_ignores_its_inertia()
    {
        var r = PhysicsFixture.NewRuntime();
        var box = r.Box(new Vector3(0, 5, 0), new Vector3(4, 0.5f, 1), Body.Dynamic);
        var rb = box.Rb();
        rb.UseGravity = false;
        rb.AngularDrag = 0f;
        rb.Mass = 7f;
        r.Steps(1);
        rb.AddTorque(new Vector3(0.5f, 0, -0.25f), ForceMode.VelocityChange);
        r.Steps(1);
        Assert.Equal(0.5f, rb.AngularVelocity.X, 3);
        Assert.Equal(-0.25f, rb.AngularVelocity.Z, 3);
    }

    // Explosion of strength 100 in velocity-change mode, so the figures read directly as speeds.
    [Theory]
    [InlineData(0f, 20f, 100f)]     // radius 0: full strength at any distance
    [InlineData(10f, 2f, 80f)]      // 100 × (1 − 2/10)
    [InlineData(10f, 7.5f, 25f)]
    [InlineData(10f, 10f, 0f)]      // at the radius nothing is left
    [InlineData(10f, 10.5f, 0f)]    // beyond the radius: none
    public void Explosion_falls_off_linearly_to_the_radius(float radius, float distance, float expected)
    {
        var (r, rb) = FreeBall();
        r.Steps(1);
        // The centre lies on the −X side, so the push is along +X. With an upward modifier of 0
        // the centre stays level with the body and Y must remain 0.
        rb.AddExplosionForce(100f, rb.Position - new Vector3(distance, 0, 0), radius, 0f, ForceMode.VelocityChange);
        r.Steps(1);
        Assert.Equal(expected, rb.Velocity.X, 3);
        Assert.Equal(0f, rb.Velocity.Y, 4);
    }

    [Fact]
    public void Upward_modifier_lowers_the_explosion_centre()
    {
        var (r, rb) = FreeBall();
        r.Steps(1);
        // Centre 3 units to the side, lowered 4 units: distance 5, direction (0.6, 0.8, 0).
        rb.AddExplosionForce(100f, rb.Position - new Vector3(3, 0, 0), 10f, 4f, ForceMode.VelocityChange);
        r.Steps(1);
        // Half the strength is left at distance 5 of radius 10, so the speed is 50, split by the
        // direction into 50 × 0.6 = 30 and 50 × 0.8 = 40.
        Assert.Equal(30f, rb.Velocity.X, 2);
        Assert.Equal(40f, rb.Velocity.Y, 2);
    }

    [Fact]
    public void Frozen_rotation_axes_do_not_turn()
    {
        var (r, rb) = FreeBall();
        rb.Constraints = RigidBodyConstraints.FreezeRotationX | RigidBodyConstraints.FreezeRotationZ;
        r.Steps(1);
        // Torque goes in about three axes, but only the free Y axis may take it up. Its 3 stays
        // below the default cap of 7, so the cap plays no part.
        rb.AddTorque(new Vector3(2, 3, 4), ForceMode.VelocityChange);
        r.Steps(5);
        Assert.Equal(0f, rb.AngularVelocity.X, 5);
        Assert.Equal(0f, rb.AngularVelocity.Z, 5);
        Assert.Equal(3f, rb.AngularVelocity.Y, 3);

        // The body is still turning at 3 about Y here. Freezing must stop that spin as well as
        // refuse the new torque, hence the exact comparisons with zero and with the rotation read
        // before the steps.
        rb.FreezeRotation = true;
        rb.AddTorque(new Vector3(0, 3, 0), ForceMode.VelocityChange);
        var before = rb.Transform.Rotation;
        r.Steps(5);
        Assert.Equal(Vector3.Zero, rb.AngularVelocity);
        Assert.Equal(before, rb.Transform.Rotation);
    }

    [Fact]
    public void Frozen_position_axes_do_not_move()
    {
        var r = PhysicsFixture.NewRuntime();
        var ball = r.Sphere(new Vector3(0, 3, 0));
        var rb = ball.Rb();
        // Gravity stays on in this test, unlike with FreeBall, so the constraint has to hold
        // against both the pull and the upward speed of 5. Ten steps at 1 unit/s give 0.2 along X.
        rb.Constraints = RigidBodyConstraints.FreezePositionY;
        rb.Velocity = new Vector3(1, 5, 0);
        r.Steps(10);
        // Neither the velocity set nor gravity moves it along Y; X is free.
        Assert.Equal(3f, ball.Transform.Position.Y);
        Assert.Equal(0.2f, ball.Transform.Position.X, 3);
    }

    /// <summary>
    /// A null cap leaves the body at its default of 7. The rows cover a spin cut to the default,
    /// one cut to a raised cap of 20, and one of 5 that passes under the cap unchanged.
    /// </summary>
    [Theory]
    [InlineData(null, 100f, 7f)]
    [InlineData(20f, 100f, 20f)]
    [InlineData(null, 5f, 5f)]
    public void Angular_speed_is_capped(float? cap, float spin, float expected)
    {
        var (r, rb) = FreeBall();
        if (cap is float c) rb.MaxAngularVelocity = c;
        r.Steps(1);
        rb.AddTorque(new Vector3(spin, 0, 0), ForceMode.VelocityChange);
        var before = rb.Transform.Rotation;
        r.Steps(1);
        Assert.Equal(expected, rb.AngularVelocity.Length(), 3);
        // The body also turned no faster than the cap during that step.
        float turned = 2f * MathF.Acos(MathF.Min(1f, MathF.Abs(Quaternion.Dot(before, rb.Transform.Rotation))));
        // The dot product of two unit quaternions is the cosine of half the angle between them.
        // Abs is needed because q and −q are the same rotation, and Min keeps rounding above 1
        // from making Acos return NaN. At the default cap the turn is 7 × 0.02 = 0.14 radians.
        Assert.Equal(expected * PhysicsFixture.Dt, turned, 3);
        // A ball rolling on a floor under a steady torque stays at the cap too.
        rb.AddTorque(new Vector3(0, 0, spin), ForceMode.VelocityChange);
        // The second torque is at right angles to the first spin, so this checks that the cap
        // applies to the length of the vector and not to single axes: 5 about X with 5 about Z
        // would be 7.07, just over 7.
        r.Steps(3);
        Assert.True(rb.AngularVelocity.Length() <= (cap ?? RigidBody.DefaultMaxAngularVelocity) + 1e-3f);
    }

    [Fact]
    public void A_new_world_keeps_nothing_of_its_warm_up_but_spare_bodies()
    {
        using var r = PhysicsFixture.NewRuntime();
        var jitter = PhysicsWorld.Of(r).Jitter;
        Assert.Empty(jitter.DynamicTree.Proxies);
        Assert.Equal(0, jitter.RawData.Contacts.Length);
        // The warm-up's bodies are kept for reuse, and the list holds Jitter's own null body
        // besides them, hence more than rather than equal.
        Assert.True(jitter.RigidBodies.Count > PhysicsWorld.WarmUpBodies);
        foreach (var body in jitter.RigidBodies)
        {
            // A spare that kept a shape, a contact or a speed would pass it on to the next body
            // made from it.
            Assert.Empty(body.Shapes);
            Assert.Empty(body.Contacts);
            Assert.False(body.EnableCcd);
            Assert.Equal(Jitter2.Dynamics.MotionType.Static, body.MotionType);
            Assert.Equal(Jitter2.LinearMath.JVector.Zero, body.Velocity);
            Assert.Equal(Jitter2.LinearMath.JVector.Zero, body.AngularVelocity);
        }
    }

    [Fact]
    public void A_crowd_landing_on_a_floor_allocates_nothing()
    {
        using var r = PhysicsFixture.NewRuntime();
        r.Floor();
        // A bigger crowd lands elsewhere first and goes: Jitter's shared tables and pools have then had
        // more contacts at once than below (the table's parts are picked by a hash that differs from run to
        // run, so this keeps the count exact). What is left to grow is the floor's own set of contacts.
        r.Box(new Vector3(1000, -0.5f, 0), new Vector3(60, 1, 60), name: "Far floor");
        // 400 balls reach 9.5 × 2.5 = 23.75 units from the centre, inside the far floor's half
        // width of 30.
        var gone = Grid(new Vector3(1000, 2, 0), 20, 2.5f);
        r.Steps(60);
        foreach (var ball in gone) r.Remove(ball);
        r.Steps(2);

        var crowd = Grid(new Vector3(0, 2, 0), 9, 2f);
        r.Steps(1);
        // Counting starts after the crowd is created and has had one step, so set-up is left out.
        // The fall of 1.5 units takes about 28 steps, which puts the landing itself inside the 60
        // counted ones.
        long before = GC.GetAllocatedBytesForCurrentThread();
        r.Steps(60);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // The heights prove that the crowd did land, without which a count of zero would mean
        // little. The count is taken before this line because the assertion itself may allocate.
        Assert.All(crowd, ball => Assert.InRange(ball.Transform.Position.Y, 0.45f, 0.55f));
        Assert.Equal(0, allocated);

        // Lays out side × side balls in rows centred on the given point. Dividing by 2f keeps an
        // even side centred too: side 9 runs from −4 to 4, side 20 from −9.5 to 9.5, both times
        // the spacing.
        List<Entity> Grid(Vector3 centre, int side, float spacing)
        {
            var balls = new List<Entity>();
            for (int i = 0; i < side * side; i++)
                balls.Add(r.Sphere(centre + spacing * new Vector3(i % side - (side - 1) / 2f, 0, i / side - (side - 1) / 2f), radius: 0.5f));
            return balls;
        }
    }

    [Fact]
    public void Dynamic_bodies_fall_and_rest_on_the_floor_writing_their_transform()
    {
        var r = PhysicsFixture.NewRuntime();
        r.Floor();
        var ball = r.Sphere(new Vector3(0, 3, 0));
        // Three seconds, where the fall of 2 units takes about 0.64, so the ball has time to
        // settle with its centre one radius above the floor.
        r.Steps(150);
        Assert.InRange(ball.Transform.Position.Y, 0.97f, 1.01f);
        Assert.InRange(ball.Rb().Velocity.Length(), 0f, 0.05f);
    }

    [Fact]
    public void Kinematic_child_follows_a_moving_parent_and_pushes_a_dynamic_ball()
    {
        var r = PhysicsFixture.NewRuntime();
        r.Floor();
        var carrier = r.CreateEntity("Carrier");
        carrier.Transform.Position = new Vector3(0, 1, 0);
        var mover = carrier.AddComponent<FixedAction>();
        // Moves the parent's transform directly by 0.05 a step. The paddle's body gets no command
        // of its own and has to follow through the hierarchy; one step of lag would show as 0.05
        // against the tolerance of 0.001.
        mover.Action = _ => carrier.Transform.Position += new Vector3(0.05f, 0, 0);
        var paddle = r.Box(new Vector3(1, 0, 0), new Vector3(0.5f, 2, 2), Body.Kinematic, parent: carrier.Transform, name: "Paddle");
        var ball = r.Sphere(new Vector3(3, 1, 0));
        r.Step(0.001f);
        for (int i = 0; i < 60; i++)
        {
            r.Steps(1);
            Assert.True(Vector3.Distance(paddle.Rb().Position, paddle.Transform.Position) < 1e-3f,
                $"step {i}: body at {paddle.Rb().Position}, transform at {paddle.Transform.Position}");
        }
        // Touching, the centres are 0.25 + 1 = 1.25 apart, half the paddle's thickness plus the
        // ball's radius. The 0.05 less allows for slight overlap.
        Assert.True(ball.Transform.Position.X > paddle.Transform.Position.X + 1.2f, "the ball was pushed ahead of the paddle");
        Assert.True(ball.Transform.Position.X > 3.5f);
    }

    // A drag and a gravity scale are for the body once it is free: while carried it follows its carrier exactly.
    [Theory]
    [InlineData(0.05f, 1f)]
    [InlineData(4f, 3f)]
    public void Kinematic_crew_ride_a_rolling_ball_without_falling_behind_and_fly_off_with_its_motion(float drag, float gravityScale)
    {
        var r = PhysicsFixture.NewRuntime();
        r.Floor();
        // The crew body overlaps the ball it rides on, so contacts between these two layers would
        // disturb the ball's rolling.
        r.Layers.SetLayersCollide(9, 13, false);
        var ball = r.Sphere(new Vector3(0, 1, 0), name: "Ball");
        ball.Layer = 9;
        // A member on a kinematic body under a plain entity under the ball, as the crew template has it.
        var member = r.CreateEntity("Member", ball.Transform);
        member.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f);
        var body = r.Box(new Vector3(0.75f, 0.65f, 0), new Vector3(0.3f, 0.6f, 0.3f), Body.Kinematic, parent: member.Transform, name: "Body");
        body.Layer = 13;
        body.Rb().Drag = drag;
        body.Rb().GravityScale = gravityScale;
        var steer = ball.AddComponent<FixedAction>();
        // A spin about −Z rolls the ball toward +X through friction with the floor.
        steer.Action = _ => ball.Rb().AddTorque(new Vector3(0, 0, -0.3f), ForceMode.VelocityChange);
        r.Step(0.001f);
        for (int i = 0; i < 100; i++)
        {
            r.Steps(1);
            if (i < 3) continue;
            // One step behind would be about (speed + spin × 1 unit) × 0.02 s = 0.28 units at full speed.
            var rb = body.Rb();
            Assert.True(Vector3.Distance(rb.Position, body.Transform.Position) < 0.01f,
                $"step {i}: body at {rb.Position}, transform at {body.Transform.Position}");
            // This limit is a turn of about 0.009 radians. At a spin of 7 a single step turns
            // 0.14, so a body one step behind would fail.
            Assert.True(MathF.Abs(Quaternion.Dot(rb.Rotation, body.Transform.Rotation)) > 0.99999f, $"step {i}: turned apart");
        }
        Assert.True(ball.Rb().AngularVelocity.Length() > 6.5f && ball.Transform.Position.X > 3f, "the ball rolled at speed");

        // Knocked off, it is handed the motion of the point of the ball it rode on.
        var carried = ball.Rb().Velocity + Vector3.Cross(ball.Rb().AngularVelocity, body.Rb().Position - ball.Rb().Position);
        // No step runs between computing the carried motion and reading the body's velocity, so
        // the speed has to be handed over at the moment IsKinematic is cleared, before drag or
        // gravity can change it.
        body.Transform.SetParent(null, keepWorld: true);
        body.Rb().IsKinematic = false;
        Assert.True(Vector3.Distance(carried, body.Rb().Velocity) < 0.05f * carried.Length(), $"handed {body.Rb().Velocity}, carried at {carried}");
    }

    // One second of free fall from rest, at 9.81 units/s² for a scale of 1.
    [Theory]
    [InlineData(1f, true, -9.81f)]
    [InlineData(3f, true, -29.43f)]
    [InlineData(0.5f, true, -4.905f)]
    [InlineData(0f, true, 0f)]
    [InlineData(3f, false, 0f)] // without gravity the scale pulls nothing
    public void Gravity_scale_multiplies_the_pull_of_gravity_on_a_free_body(float scale, bool useGravity, float expected)
    {
        using var r = PhysicsFixture.NewRuntime();
        var rb = r.Sphere(new Vector3(0, 100, 0)).Rb();
        rb.AngularDrag = 0f;
        rb.GravityScale = scale;
        rb.UseGravity = useGravity;
        r.Steps(1);
        // Taking the difference over exactly 50 steps, or one second, leaves out whatever the
        // first step did.
        float before = rb.Velocity.Y;
        r.Steps(50);
        Assert.Equal(expected, rb.Velocity.Y - before, 2);
        Assert.Equal(0f, rb.Velocity.X, 4);
        // A negative scale is refused, and the refused value must not replace the one already set.
        Assert.Throws<ArgumentOutOfRangeException>(() => rb.GravityScale = -1f);
        Assert.Equal(scale, rb.GravityScale);
    }

    [Fact]
    public void Making_a_kinematic_body_dynamic_hands_it_to_physics()
    {
        var r = PhysicsFixture.NewRuntime();
        var holder = r.CreateEntity("Holder");
        var member = r.Sphere(new Vector3(0, 2, 0), 0.3f, Body.Kinematic, parent: holder.Transform, name: "Member");
        r.Steps(2);
        var rb = member.Rb();
        // The body is made dynamic while still parented, then detached and pushed, with no step in
        // between. The push must still count on the very next step.
        rb.IsKinematic = false;
        member.Transform.SetParent(null);
        rb.AddForce(new Vector3(0, 30, 0), ForceMode.VelocityChange);
        r.Steps(1);
        // One step of gravity takes 9.81 × 0.02 = 0.2 off the 30, leaving about 29.8. The same
        // step lifts the body by about 0.6, from 2 to 2.6.
        Assert.InRange(rb.Velocity.Y, 29.5f, 30f);
        Assert.True(member.Transform.Position.Y > 2.5f);
    }

    [Fact]
    public void Walker_turned_by_the_game_each_step_keeps_its_footing_and_heading()
    {
        var r = PhysicsFixture.NewRuntime();
        r.Floor();
        var walker = r.CreateEntity("Walker");
        walker.Transform.Position = new Vector3(0, 1, 0);
        var rb = walker.AddComponent<RigidBody>();
        // Keeps the capsule from tipping over, while the game may still turn it through its
        // transform.
        rb.FreezeRotation = true;
        rb.Drag = 5f;
        walker.AddComponent(new CapsuleCollider { Radius = 0.5f, Height = 2f });
        var direction = Vector3.Normalize(new Vector3(0.3f, 0, 0.4f));
        var steer = walker.AddComponent<FixedAction>();
        steer.Action = _ =>
        {
            rb.AddForce(new Vector3(0.3f, 0, 0.4f) * 0.3f, ForceMode.VelocityChange);
            // Writes the rotation on each fixed step, while physics moves the same transform. The
            // turn must not cost the body its position or speed, which the height, course and
            // speed checks below would show.
            walker.Transform.Forward = direction;
        };
        r.Steps(150);
        var p = walker.Transform.Position;
        // A capsule of height 2 stands with its centre 1 above the floor.
        Assert.InRange(p.Y, 0.97f, 1.02f);
        Assert.True(Vector3.Dot(Vector3.Normalize(new Vector3(p.X, 0, p.Z)), direction) > 0.999f, $"walked to {p}");
        // Velocity change 0.15 a step against drag 5 (0.091 of the speed a step) and sliding friction
        // (0.2 × 9.81 × 0.02 = 0.039 a step): a steady speed of about (0.15 − 0.039) / 0.091 = 1.2.
        Assert.InRange(new Vector3(rb.Velocity.X, 0, rb.Velocity.Z).Length(), 1.0f, 1.35f);
        Assert.True(Vector3.Dot(walker.Transform.Forward, direction) > 0.9999f);
    }
}
