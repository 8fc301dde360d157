/*
 * Checks what components are told when colliders touch, part or are removed, and how layers and
 * rigid-body ownership decide it. A test builds its own runtime, places bodies with the fixture's
 * Sphere, Box and Floor, runs Steps, and then reads a log, a position or a raycast. In the logs
 * "+" marks an enter and "-" an exit, followed by the name of the other side, and their order is
 * part of what is checked. Many scenes switch gravity off so that only the movement they ask for
 * takes place. Changes to layers or ownership are checked after further steps, while RemoveNow
 * delivers its exits before it returns.
 */
using System.Numerics;
using Pellor.Engine;

namespace Pellor.Engine.Tests.Physics;

/// <summary>
/// Trigger reports name the entity that holds the other collider, while collision reports name the
/// entity of its rigid body; the two child-collider tests below show the difference.
/// </summary>
public class ContactTests
{
    // Two overlapping trigger spheres; gravity off so nothing moves.
    [Theory]
    [InlineData(Body.Kinematic, Body.Kinematic, true)]
    [InlineData(Body.Dynamic, Body.Static, true)]
    [InlineData(Body.Static, Body.Kinematic, true)]
    [InlineData(Body.Dynamic, Body.Dynamic, true)]
    [InlineData(Body.Static, Body.Static, false)]
    public void Trigger_pairs_are_reported_when_a_side_has_a_rigid_body(Body a, Body b, bool reported)
    {
        var r = PhysicsFixture.NewRuntime();
        PhysicsWorld.Of(r).Gravity = Vector3.Zero;
        var ea = r.Sphere(new Vector3(0, 5, 0), 1f, a, trigger: true, name: "A");
        // The centres are 1.5 apart and the radii add up to 2, so the spheres overlap from the
        // start. One trigger in the pair is enough to make it a trigger pair, which is why no
        // collision is expected.
        var eb = r.Sphere(new Vector3(1.5f, 5, 0), 1f, b, trigger: false, name: "B");
        var la = ea.AddComponent<ContactLog>();
        var lb = eb.AddComponent<ContactLog>();
        r.Steps(5);
        // A single line after five steps also shows that an enter is not repeated while the
        // overlap lasts.
        Assert.Equal(reported ? new[] { "trigger+ B" } : Array.Empty<string>(), la.Lines);
        Assert.Equal(reported ? new[] { "trigger+ A" } : Array.Empty<string>(), lb.Lines);
        Assert.Equal(0, la.Count("collision"));
    }

    [Fact]
    public void Trigger_exit_when_apart_and_when_a_collider_is_removed()
    {
        var r = PhysicsFixture.NewRuntime();
        PhysicsWorld.Of(r).Gravity = Vector3.Zero;
        var zone = r.Sphere(new Vector3(0, 5, 0), 1f, Body.Static, trigger: true, name: "Zone");
        // Mover and Other each reach 0.3 into the zone but lie 2.4 apart, so they do not meet one
        // another and the logs hold only pairs with the zone.
        var mover = r.Sphere(new Vector3(1.2f, 5, 0), 0.5f, Body.Kinematic, name: "Mover");
        var other = r.Sphere(new Vector3(-1.2f, 5, 0), 0.5f, Body.Kinematic, name: "Other");
        var log = zone.AddComponent<ContactLog>();
        var moverLog = mover.AddComponent<ContactLog>();
        r.Steps(2);
        Assert.Equal(new[] { "trigger+ Mover", "trigger+ Other" }, log.Lines);
        mover.Transform.Position = new Vector3(5, 5, 0);
        r.Steps(2);
        Assert.Equal("trigger- Mover", log.Lines[^1]);
        Assert.Equal(new[] { "trigger+ Zone", "trigger- Zone" }, moverLog.Lines);
        r.RemoveNow(other);
        // No step lies between the removal and this check: the exit has to arrive from within
        // RemoveNow.
        Assert.Equal("trigger- Other", log.Lines[^1]);
        r.Steps(2);
        // Two enters and two exits; the later steps must not report the removed collider's exit a
        // second time.
        Assert.Equal(4, log.Lines.Count);
    }

    [Fact]
    public void Triggers_report_to_the_rigid_body_entity_of_a_child_collider()
    {
        var r = PhysicsFixture.NewRuntime();
        PhysicsWorld.Of(r).Gravity = Vector3.Zero;
        var ball = r.Sphere(new Vector3(0, 5, 0), 1f, Body.Dynamic, name: "Ball");
        var sensor = r.CreateEntity("Sensor", ball.Transform);
        sensor.AddComponent(new SphereCollider { Radius = 1.5f, IsTrigger = true });
        // The near side of the box is at x = 1.3. The ball's own sphere ends at 1 and misses it,
        // while the sensor reaches 1.5, so the sensor alone causes the reports.
        var pickup = r.Box(new Vector3(1.8f, 5, 0), new Vector3(1, 1, 1), Body.Static, name: "Pickup");
        var ballLog = ball.AddComponent<ContactLog>();
        var sensorLog = sensor.AddComponent<ContactLog>();
        var pickupLog = pickup.AddComponent<ContactLog>();
        r.Steps(2);
        // The ball hears of the sensor's overlap because the sensor belongs to its body. Neither
        // log mentions the other's entity, so colliders of the same body do not report each other.
        Assert.Equal(new[] { "trigger+ Pickup" }, ballLog.Lines);
        Assert.Equal(new[] { "trigger+ Pickup" }, sensorLog.Lines);
        Assert.Equal(new[] { "trigger+ Sensor" }, pickupLog.Lines);
    }

    [Fact]
    public void Collision_enter_once_from_real_contact_naming_the_rigid_body_entity()
    {
        var r = PhysicsFixture.NewRuntime();
        var floor = r.Floor();
        var ball = r.Sphere(new Vector3(0, 3, 0), 1f, Body.Dynamic, name: "Ball");
        // The ball's collider sits on a child: reports still name the ball's rigid-body entity.
        ball.Components.OfType<SphereCollider>().Single().Enabled = false;
        var shell = r.CreateEntity("Shell", ball.Transform);
        shell.AddComponent(new SphereCollider { Radius = 1f });
        var floorLog = floor.AddComponent<ContactLog>();
        var ballLog = ball.AddComponent<ContactLog>();
        r.Steps(30);
        // 3 − 1 units of fall take about 0.64 s: nothing may be reported from speculative contacts before.
        Assert.Empty(ballLog.Lines);
        r.Steps(120);
        Assert.Equal(new[] { "collision+ Floor" }, ballLog.Lines);
        Assert.Equal(new[] { "collision+ Ball" }, floorLog.Lines);
        // The hit is seen from the ball's side: ThisCollider is the receiver's own, on the child,
        // and Collider is the floor's.
        var hit = ballLog.Collisions[0];
        Assert.Same(shell.GetComponent<SphereCollider>(), hit.ThisCollider);
        Assert.Same(floor.GetComponent<BoxCollider>(), hit.Collider);
        Assert.InRange(hit.RelativeVelocity.Y, 5f, 7f); // the floor comes up at the falling ball
        Assert.NotEmpty(hit.Contacts);
        // The normal points towards the side that receives the report: up for the ball, down for
        // the floor in the last check of this group.
        Assert.InRange(hit.Contacts[0].Normal.Y, 0.99f, 1.01f);
        Assert.InRange(hit.Contacts[0].Point.Y, -0.05f, 0.05f);
        Assert.InRange(floorLog.Collisions[0].Contacts[0].Normal.Y, -1.01f, -0.99f);

        // Lifting the ball clear of the floor ends the contact, and the exit is due within these
        // few steps.
        ball.Transform.Position = new Vector3(0, 6, 0);
        r.Steps(3);
        Assert.Equal("collision- Floor", ballLog.Lines[^1]);
    }

    [Theory]
    [InlineData(Body.Kinematic, Body.Static, false)]
    [InlineData(Body.Kinematic, Body.Kinematic, false)]
    [InlineData(Body.Dynamic, Body.Kinematic, true)]
    [InlineData(Body.Dynamic, Body.Static, true)]
    [InlineData(Body.Dynamic, Body.Dynamic, true)]
    public void Collisions_need_a_dynamic_side(Body moving, Body still, bool reported)
    {
        var r = PhysicsFixture.NewRuntime();
        PhysicsWorld.Of(r).Gravity = Vector3.Zero;
        var target = r.Box(new Vector3(0, 5, 0), new Vector3(1, 4, 4), still, name: "Target");
        // The sphere touches the target's side at x = -1, after 2 units of travel. A kinematic
        // mover gets there in 20 of the 40 steps, so the cases without a report did have a real
        // overlap.
        var mover = r.Sphere(new Vector3(-3, 5, 0), 0.5f, moving, name: "Mover");
        var log = mover.AddComponent<ContactLog>();
        var drive = mover.AddComponent<FixedAction>();
        drive.Action = _ =>
        {
            // A kinematic body is moved by its transform, a dynamic one by its velocity. The
            // velocity is set anew at each step because the contact would otherwise take it away.
            if (moving == Body.Kinematic) mover.Transform.Position += new Vector3(0.1f, 0, 0);
            else mover.Rb().Velocity = new Vector3(5, 0, 0);
        };
        r.Steps(40);
        Assert.Equal(reported ? 1 : 0, log.Count("collision+"));
    }

    [Fact]
    public void Removing_entities_inside_contact_callbacks_is_safe()
    {
        var r = PhysicsFixture.NewRuntime();
        PhysicsWorld.Of(r).Gravity = Vector3.Zero;
        var eater = r.Sphere(new Vector3(0, 5, 0), 2f, Body.Kinematic, trigger: true, name: "Eater");
        var log = eater.AddComponent<ContactLog>();
        var food = new List<Entity>();
        // All four lie wholly inside the eater, whose radius is 2, so their enters fall in the
        // same step.
        for (int i = 0; i < 4; i++) food.Add(r.Sphere(new Vector3(i * 0.5f - 0.75f, 5, 0), 0.3f, Body.Static, name: $"Food{i}"));
        int calls = 0;
        // The first enter removes every piece of food at once, the second entity now, the rest at the end of the frame.
        log.OnEnterTrigger = other =>
        {
            calls++;
            // An entity converts to false once it is gone, which keeps later calls from touching
            // the piece that was removed at once. Pieces only queued for removal still count as
            // live and are queued again.
            foreach (var f in food) if (f && f != other.Entity) { if (f == food[1]) r.RemoveNow(f); else r.Remove(f); }
            r.Remove(other.Entity);
        };
        r.Steps(3);
        // Removal at the end of the frame lets the other enters of the same step arrive; the one removed
        // at once gets neither its enter nor an exit.
        Assert.Equal(3, calls);
        // The exits follow the order of queueing: the call for Food0 queues Food2 and Food3 and,
        // last, Food0 itself. Queueing them again from the later calls neither moves them nor adds
        // an exit.
        Assert.Equal(new[]
        {
            "trigger+ Food0", "trigger+ Food2", "trigger+ Food3",
            "trigger- Food2", "trigger- Food3", "trigger- Food0",
        }, log.Lines);
        Assert.All(food, f => Assert.False(f));
        Assert.Equal(1, PhysicsWorld.Of(r).ColliderCount);
    }
}

/// <summary>
/// Covers which pairs the layer table lets meet, also when it changes under way, and which rigid
/// body a collider belongs to after its parent or its body changes.
/// </summary>
public class LayerAndOwnershipTests
{
    [Fact]
    public void Layers_that_do_not_meet_neither_touch_nor_trigger()
    {
        var r = PhysicsFixture.NewRuntime();
        r.Layers.SetLayersCollide(9, 12, false);
        var floor = r.Floor();
        floor.Layer = 12;
        var ball = r.Sphere(new Vector3(0, 2, 0), 1f, Body.Dynamic, name: "Ball");
        ball.Layer = 9;
        // The zone lies in the ball's path below the floor, so the one fall tests both a solid and
        // a trigger on the layer it does not meet.
        var zone = r.Sphere(new Vector3(0, -3, 0), 1f, Body.Static, trigger: true, name: "Zone");
        zone.Layer = 12;
        var log = ball.AddComponent<ContactLog>();
        r.Steps(90);
        Assert.Empty(log.Lines);
        // At -5 the ball has left the zone altogether: the zone ends at -4 and the ball's radius
        // is 1.
        Assert.True(ball.Transform.Position.Y < -5f, "the ball fell through the floor of a layer it does not meet");
    }

    // The physics keeps per collider what the pair filter needs; a change made while running counts from the next step.
    [Theory]
    [InlineData("floor layer")]
    [InlineData("layer table")]
    public void A_layer_change_while_running_takes_effect_at_the_next_step(string change)
    {
        var r = PhysicsFixture.NewRuntime();
        var floor = r.Floor();
        var ball = r.Sphere(new Vector3(0, 1, 0), 1f, Body.Dynamic, name: "Ball");
        ball.Layer = 9;
        // The ball first settles, so the change has to end a contact that already holds it up and
        // not just prevent a new one.
        r.Steps(30);
        Assert.InRange(ball.Transform.Position.Y, 0.95f, 1.05f);
        if (change == "floor layer")
        {
            r.Layers.SetLayersCollide(9, 12, false);
            r.Steps(30);
            Assert.InRange(ball.Transform.Position.Y, 0.95f, 1.05f); // the floor is not on 12 yet
            floor.Layer = 12;
        }
        else r.Layers.SetLayersCollide(9, 0, false);
        // In the second case the floor keeps the layer it was created with, 0, so the entry
        // switched off is 9 with 0.
        r.Steps(60);
        Assert.True(ball.Transform.Position.Y < -3f, $"the ball should fall through the floor, it is at {ball.Transform.Position}");
    }

    // Pairs of layers that do not meet are kept out of Jitter's table of potential pairs. Shapes that
    // lie still never go through the tree again by themselves: a change that makes them meet must
    // still bring their pair in, for a trigger and for a solid, on either side's layer.
    [Theory]
    [InlineData("layer table", true)]
    [InlineData("layer table", false)]
    [InlineData("still side's layer", true)]
    [InlineData("still side's layer", false)]
    [InlineData("moving side's layer", true)]
    [InlineData("moving side's layer", false)]
    public void Still_shapes_whose_layers_come_to_meet_touch_from_the_next_step(string change, bool trigger)
    {
        var r = PhysicsFixture.NewRuntime();
        PhysicsWorld.Of(r).Gravity = Vector3.Zero;
        r.Layers.SetLayersCollide(9, 12, false);
        // A static box (or trigger zone) on layer 12 overlapping a ball at rest on layer 9.
        var still = r.Box(new Vector3(0, 5, 0), new Vector3(2, 2, 2), Body.Static, trigger: trigger, name: "Still");
        // The box ends at x = 1. Moved to 1.4, the ball of radius 0.5 reaches back to 0.9, an
        // overlap of 0.1.
        still.Layer = 12;
        var ball = r.Sphere(new Vector3(20, 5, 0), 0.5f, Body.Dynamic, name: "Ball");
        ball.Layer = 9;
        var log = ball.AddComponent<ContactLog>();
        r.Steps(2);
        // Moved in under layers that do not meet: the pair is looked for then, and left out.
        ball.Transform.Position = new Vector3(1.4f, 5, 0);
        r.Steps(20);
        Assert.Empty(log.Lines);
        // Compared exactly: any push from the box, however small, would show.
        Assert.Equal(new Vector3(1.4f, 5, 0), ball.Transform.Position);

        // One thing changes in each case. The two layer changes put both entities on the same
        // layer, 9 or 12, which meets itself, and leave the table as it was.
        if (change == "layer table") r.Layers.SetLayersCollide(9, 12, true);
        else if (change == "still side's layer") still.Layer = 9;
        else ball.Layer = 12;
        r.Steps(1);
        Assert.Equal(new[] { trigger ? "trigger+ Still" : "collision+ Still" }, log.Lines);
        r.Steps(30);
        // The ball is free at x = 1.5, so 1.45 means at least half of the overlap has been pushed
        // out. A trigger reports but does not push.
        if (!trigger) Assert.True(ball.Transform.Position.X > 1.45f, $"the box should push the ball out, it is at {ball.Transform.Position}");
    }

    [Fact]
    public void Colliders_and_kinematic_bodies_moved_to_another_ball_belong_to_it_from_the_next_step()
    {
        var r = PhysicsFixture.NewRuntime();
        r.Floor();
        // Keeps the rider on layer 13 from pushing the balls it is carried by.
        r.Layers.SetLayersCollide(9, 13, false);
        var first = r.Sphere(new Vector3(-5, 1, 0), name: "First");
        var second = r.Sphere(new Vector3(5, 1, 0), name: "Second");
        first.Layer = second.Layer = 9;
        // A sensing trigger and a carried kinematic body, both riding on the first ball.
        var sense = r.Sphere(Vector3.Zero, 1.2f, Body.Static, trigger: true, parent: first.Transform, name: "Sense");
        var rider = r.Box(new Vector3(0, 1.3f, 0), new Vector3(0.3f, 0.6f, 0.3f), Body.Kinematic, parent: first.Transform, name: "Rider");
        rider.Layer = 13;
        sense.Layer = 14;
        // The zone meets the sensing trigger's layer only, so each ball's solid sphere never enters it.
        for (int layer = 0; layer < LayerTable.Count; layer++)
            if (layer != 14) r.Layers.SetLayersCollide(10, layer, false);
        var zone = r.Sphere(new Vector3(5, 1, 3), 0.5f, Body.Static, trigger: true, name: "Zone");
        zone.Layer = 10;
        var firstLog = first.AddComponent<ContactLog>();
        var secondLog = second.AddComponent<ContactLog>();
        r.Steps(10);
        Assert.Same(first.Rb(), sense.GetComponent<SphereCollider>()!.AttachedRigidBody);

        // With keepWorld false the local pose is kept, so the trigger ends up centred on the
        // second ball.
        sense.Transform.SetParent(second.Transform, keepWorld: false);
        rider.Transform.SetParent(second.Transform, keepWorld: false);
        rider.Transform.LocalPosition = new Vector3(0, 1.3f, 0);
        second.Rb().Velocity = new Vector3(0, 0, 4);
        // Matches the speed to a roll without slipping: with the centre 1 above the floor, the
        // spin moves the contact point at (4, 0, 0) × (0, -1, 0) = -4 along z, which cancels the 4
        // forward.
        second.Rb().AngularVelocity = new Vector3(4, 0, 0);
        for (int i = 0; i < 60; i++)
        {
            r.Steps(1);
            // The first two steps after the change of parent are left out of the check.
            if (i < 2) continue;
            Assert.True(Vector3.Distance(rider.Rb().Position, rider.Transform.Position) < 0.01f,
                $"step {i}: the rider's body is at {rider.Rb().Position}, its transform at {rider.Transform.Position}");
        }
        // The trigger's radius of 1.2 and the zone's 0.5 meet once the ball is at z = 1.3, so a
        // ball past 3.5 has surely carried it in.
        Assert.True(second.Transform.Position.Z > 3.5f, $"the second ball rolled to {second.Transform.Position}");
        Assert.Same(second.Rb(), sense.GetComponent<SphereCollider>()!.AttachedRigidBody);
        // The enter goes to the body the trigger rides on now. The first ball, its former owner,
        // must hear nothing of it.
        Assert.Equal(1, secondLog.Count("trigger+ Zone"));
        Assert.Equal(0, firstLog.Count("trigger+ Zone"));
    }

    [Fact]
    public void Colliders_of_a_removed_rigid_body_become_static_geometry()
    {
        var r = PhysicsFixture.NewRuntime();
        PhysicsWorld.Of(r).Gravity = Vector3.Zero;
        var crate = r.Box(new Vector3(0, 0, 5), new Vector3(2, 2, 2), Body.Dynamic, name: "Crate");
        var physics = PhysicsWorld.Of(r);
        r.Steps(1);
        Assert.True(physics.Raycast(Vector3.Zero, Vector3.UnitZ, 10f, out var hit));
        Assert.Same(crate.Rb(), hit.RigidBody);
        // Removes the component only; the entity and its box collider stay, so the next ray still
        // finds the crate.
        r.RemoveNow(crate.Rb());
        r.Steps(1);
        Assert.True(physics.Raycast(Vector3.Zero, Vector3.UnitZ, 10f, out hit));
        Assert.Null(hit.RigidBody);
        Assert.Equal("Crate", hit.Entity.Name);
        // The crate's centre is at 5 and its half size is 1, so the near face is 4 away: the
        // collider did not move when its body went.
        Assert.Equal(4f, hit.Distance, 3);
        // And a rigid body added later takes the collider back.
        crate.AddComponent<RigidBody>();
        r.Steps(1);
        Assert.True(physics.Raycast(Vector3.Zero, Vector3.UnitZ, 10f, out hit));
        Assert.Same(crate.Rb(), hit.RigidBody);
        Assert.Equal(1, physics.BodyCount);
    }
}

/// <summary>
/// Covers removals made from inside the callback of another removal, where the list of pairs
/// changes while exits are being delivered.
/// </summary>
public class NestedRemovalTests
{
    [Fact]
    public void An_exit_callback_may_remove_other_colliders_at_once()
    {
        var r = PhysicsFixture.NewRuntime();
        PhysicsWorld.Of(r).Gravity = Vector3.Zero;
        var zone = r.Sphere(new Vector3(0, 5, 0), 2f, Body.Kinematic, trigger: true, name: "Zone");
        var log = zone.AddComponent<ExitRemover>();
        var a = r.Sphere(new Vector3(-0.5f, 5, 0), 0.3f, Body.Static, name: "A");
        var b = r.Sphere(new Vector3(0.5f, 5, 0), 0.3f, Body.Static, name: "B");
        var c = r.Sphere(new Vector3(0, 5.5f, 0), 0.3f, Body.Static, name: "C");
        log.OnExit = other => { if (other.Entity == a) { r.RemoveNow(b); r.RemoveNow(c); } };
        // The overlaps must be known before the removal, as a pair without an enter gets no exit.
        r.Steps(2);
        r.RemoveNow(a);
        // Removing A calls OnExit, which removes B and C inside that call, so the three exits are
        // in before RemoveNow returns.
        Assert.Equal(new[] { "A", "B", "C" }, log.Exits);
        r.Steps(2);
        Assert.Equal(3, log.Exits.Count);
    }

    private sealed class ExitRemover : Component
    {
        public readonly List<string> Exits = new();
        public Action<Collider>? OnExit;

        protected internal override void OnTriggerExit(Collider other)
        {
            // The name is noted before the callback runs; the other way round, the nested exits of
            // B and C would be listed ahead of A.
            Exits.Add(other.Entity.Name);
            OnExit?.Invoke(other);
        }
    }
}
