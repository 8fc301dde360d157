using System.Numerics;
using Jitter2.Dynamics;
using Pellor.Engine;

namespace Pellor.Engine.Tests.Physics;

/// <summary>
/// A dynamic body that has stopped where nothing moving could touch it rests: Jitter holds it as a
/// static body and the step spends nothing on it. It must lie exactly still, report no motion and no
/// contact change, and wake to move exactly as a body that never rested whenever anything could move it.
/// </summary>
public class RestingBodyTests
{
    // Debris meets only Default (the level), as knocked-off crew and dropped weapons do.
    private const int Debris = 13, Other = 9;

    private static Runtime World(bool rests = true, bool tiles = false)
    {
        var r = PhysicsFixture.NewRuntime();
        for (int layer = 0; layer < LayerTable.Count; layer++) r.Layers.SetLayersCollide(Debris, layer, layer == 0);
        PhysicsWorld.Of(r).RestsStillBodies = rests;
        if (!tiles) r.Floor();
        else
        {
            // Two floor tiles meeting under the origin.
            r.Box(new Vector3(-10, -0.5f, 0), new Vector3(20, 1, 20), name: "Floor");
            r.Box(new Vector3(10, -0.5f, 0), new Vector3(20, 1, 20), name: "Tile");
        }
        return r;
    }

    /// <summary>A capsule lying across the seam of two tiles: over no single face, so Jitter's own test makes its contacts.</summary>
    private static Entity DropAcross(Runtime r)
    {
        var e = r.CreateEntity("Capsule");
        e.Transform.Position = new Vector3(0, 0.6f, 0);
        e.Layer = Debris;
        var rb = e.AddComponent<RigidBody>();
        rb.Drag = 3f;
        rb.AngularDrag = 0.5f;
        e.AddComponent(new CapsuleCollider { Radius = 0.2f, Height = 1.4f, Direction = CapsuleDirection.X });
        return e;
    }

    /// <summary>A box dropped from a little height onto the floor, with a drag that settles it soon.</summary>
    private static Entity Drop(Runtime r, Vector3 at, string name = "Crate")
    {
        var e = r.Box(at, new Vector3(0.6f, 0.4f, 0.8f), Body.Dynamic, name: name);
        e.Layer = Debris;
        e.Rb().Drag = 3f;
        e.Rb().AngularDrag = 0.5f;
        return e;
    }

    private static bool Resting(Entity e) => e.Rb().Record!.Dormant;

    private static Entity FloorOf(Runtime r) => r.FindAll<BoxCollider>().First(c => c.Entity.Name == "Floor").Entity;

    /// <summary>Steps until the body rests; the steps it took.</summary>
    private static int StepUntilResting(Runtime r, Entity e)
    {
        int steps = 0;
        for (; steps < 300 && !Resting(e); steps++) r.Steps(1);
        Assert.True(Resting(e), $"{e.Name} has not come to rest, at {e.Transform.Position} moving {e.Rb().Velocity}");
        return steps;
    }

    [Fact]
    public void A_body_dropped_on_a_floor_comes_to_rest_and_is_held_still()
    {
        using var r = World();
        var crate = Drop(r, new Vector3(0, 1.5f, 0));
        var log = crate.AddComponent<ContactLog>();
        StepUntilResting(r, crate);
        var rb = crate.Rb();
        Assert.Equal(MotionType.Static, rb.Record!.J.MotionType);
        Assert.False(rb.Record.J.IsActive, "asleep in Jitter: its per-body loops pass it by");
        Assert.Equal(Vector3.Zero, rb.Velocity);
        Assert.Equal(Vector3.Zero, rb.AngularVelocity);
        Assert.InRange(crate.Transform.Position.Y, 0.19f, 0.21f);

        var position = crate.Transform.Position;
        var rotation = crate.Transform.Rotation;
        int version = crate.Transform.Version;
        r.Steps(200);
        Assert.True(Resting(crate));
        Assert.Equal(position, crate.Transform.Position);
        Assert.Equal(rotation, crate.Transform.Rotation);
        Assert.Equal(version, crate.Transform.Version);
        Assert.Equal(position, rb.Position);
        // It landed once and lies there: no contact ends while it rests.
        Assert.Equal(new[] { "collision+ Floor" }, log.Lines);
        // Rays still find it where it lies.
        Assert.True(PhysicsWorld.Of(r).Raycast(position + new Vector3(0, 3, 0), -Vector3.UnitY, 10f, out var hit, 1 << Debris));
        Assert.Same(crate, hit.Entity);
        Assert.InRange(hit.Point.Y, position.Y + 0.19f, position.Y + 0.21f);
    }

    public static TheoryData<string> WakeCauses => new()
    {
        "velocity", "angular velocity", "force", "torque", "explosion", "teleport", "kinematic and back",
        "mass", "constraints", "drag", "shape", "own layer", "dynamic body appears", "kinematic body appears",
        "trigger appears", "floor moves", "floor removed", "floor turns to another layer",
    };

    /// <summary>
    /// Each cause, applied at the same step to a resting crate and to a crate in a world where nothing
    /// rests: the resting one wakes and from there moves as the other does.
    /// </summary>
    [Theory]
    [MemberData(nameof(WakeCauses))]
    public void Whatever_could_move_a_resting_body_wakes_it_and_it_moves_as_one_that_never_rested(string cause) =>
        WakesAndMovesAsNeverRested(cause, across: false);

    /// <summary>The same for a body whose contacts Jitter's own test makes: on waking it finds them at once, it does not sink.</summary>
    [Theory]
    [InlineData("dynamic body appears")]
    [InlineData("velocity")]
    [InlineData("floor moves")]
    public void A_body_lying_across_two_tiles_wakes_as_one_that_never_rested(string cause) => WakesAndMovesAsNeverRested(cause, across: true);

    private static void WakesAndMovesAsNeverRested(string cause, bool across)
    {
        using var resting = World(rests: true, tiles: across);
        using var awake = World(rests: false, tiles: across);
        var a = across ? DropAcross(resting) : Drop(resting, new Vector3(0, 1.5f, 0));
        var b = across ? DropAcross(awake) : Drop(awake, new Vector3(0, 1.5f, 0));
        // The worlds run alike up to the step the crate rests on: both lie on the same spot.
        awake.Steps(StepUntilResting(resting, a));
        Assert.Equal(a.Transform.Position, b.Transform.Position);
        resting.Steps(10);
        awake.Steps(10);
        Assert.True(Resting(a));
        // Meanwhile the other has kept settling by a hair: it starts from the resting one's pose and stillness.
        b.Transform.SetPositionAndRotation(a.Transform.Position, a.Transform.Rotation);
        b.Rb().Velocity = b.Rb().AngularVelocity = Vector3.Zero;

        Cause(resting, a, cause);
        Cause(awake, b, cause);
        resting.Steps(1);
        awake.Steps(1);
        Assert.False(Resting(a), $"still at rest after '{cause}'");
        Assert.NotEqual(MotionType.Static, a.Rb().Record!.J.MotionType);
        for (int i = 0; i < 60; i++)
        {
            resting.Steps(1);
            awake.Steps(1);
            AssertNear(b.Transform.Position, a.Transform.Position, 2e-3f, $"'{cause}', step {i}");
            AssertNear(b.Rb().Velocity, a.Rb().Velocity, 2e-2f, $"'{cause}', step {i}");
        }
    }

    private static void Cause(Runtime r, Entity crate, string cause)
    {
        var rb = crate.Rb();
        var floor = FloorOf(r);
        switch (cause)
        {
            case "velocity": rb.Velocity = new Vector3(2, 3, 0); break;
            case "angular velocity": rb.AngularVelocity = new Vector3(0, 4, 0); break;
            case "force": rb.AddForce(new Vector3(0, 200, 50)); break;
            case "torque": rb.AddTorque(new Vector3(0, 3, 0), ForceMode.VelocityChange); break;
            case "explosion": rb.AddExplosionForce(8f, crate.Transform.Position + new Vector3(1, -0.5f, 0), 5f, 0f, ForceMode.VelocityChange); break;
            case "teleport": crate.Transform.Position += new Vector3(1, 2, 0); break;
            case "kinematic and back": rb.IsKinematic = true; rb.IsKinematic = false; rb.Velocity = new Vector3(0, 2, 0); break;
            case "mass": rb.Mass = 3f; break;
            case "constraints": rb.Constraints = RigidBodyConstraints.FreezeRotation; break;
            case "drag": rb.Drag = 0.5f; break;
            case "shape": crate.GetComponent<BoxCollider>()!.Size = new Vector3(0.6f, 1f, 0.8f); crate.GetComponent<BoxCollider>()!.Refresh(); break;
            case "own layer": crate.Layer = Other; break;
            case "dynamic body appears": r.Sphere(new Vector3(60, 0.5f, 60), 0.5f, Body.Dynamic, name: "Far"); break;
            case "kinematic body appears": r.Sphere(new Vector3(60, 0.5f, 60), 0.5f, Body.Kinematic, name: "Far"); break;
            case "trigger appears": r.Box(new Vector3(60, 0.5f, 60), Vector3.One, trigger: true, name: "Far"); break;
            case "floor moves": floor.Transform.Position += new Vector3(0, -0.5f, 0); break;
            case "floor removed": r.RemoveNow(floor); break;
            case "floor turns to another layer": floor.Layer = Other; break;
            default: throw new ArgumentException(cause);
        }
    }

    public static TheoryData<string> MovingNeighbours => new() { "dynamic body", "kinematic body", "static trigger" };

    /// <summary>Something that moves, or a trigger, on a layer the body meets: it could be met any time, so it never rests.</summary>
    [Theory]
    [MemberData(nameof(MovingNeighbours))]
    public void A_body_whose_layers_hold_something_moving_never_rests(string neighbour)
    {
        using var r = World();
        var crate = Drop(r, new Vector3(0, 1.5f, 0));
        var far = new Vector3(60, 0.5f, 60);
        _ = neighbour switch
        {
            "dynamic body" => r.Sphere(far, 0.5f, Body.Dynamic, name: "Far"),
            "kinematic body" => r.Sphere(far, 0.5f, Body.Kinematic, name: "Far"),
            _ => r.Box(far, Vector3.One, trigger: true, name: "Far"),
        };
        for (int i = 0; i < 300; i++)
        {
            r.Steps(1);
            Assert.False(Resting(crate), $"rested at step {i}");
        }
        Assert.InRange(crate.Rb().Velocity.Length(), 0f, 0.05f);
    }

    /// <summary>Its own layer does not count: two bodies on a layer that meets itself and the floor keep each other awake.</summary>
    [Fact]
    public void Bodies_that_could_meet_each_other_keep_each_other_awake_until_one_goes()
    {
        using var r = World();
        r.Layers.SetLayersCollide(Debris, Debris, true);
        var a = Drop(r, new Vector3(0, 1.5f, 0), "A");
        var b = Drop(r, new Vector3(5, 1.5f, 0), "B");
        r.Steps(300);
        Assert.False(Resting(a));
        Assert.False(Resting(b));
        r.Remove(b);
        StepUntilResting(r, a);
    }

    /// <summary>Resting and waking change no contact: a body keeps lying on the floor in the reports, and ends its contact only when it leaves.</summary>
    [Fact]
    public void Resting_and_waking_neither_end_nor_begin_a_contact()
    {
        using var r = World();
        var crate = Drop(r, new Vector3(0, 1.5f, 0));
        var log = crate.AddComponent<ContactLog>();
        var floorLog = FloorOf(r).AddComponent<ContactLog>();
        StepUntilResting(r, crate);
        r.Steps(50);
        // Woken by something appearing far away, it stays where it is and keeps its contact.
        var far = r.Sphere(new Vector3(60, 0.5f, 60), 0.5f, Body.Dynamic, name: "Far");
        r.Steps(20);
        Assert.False(Resting(crate));
        // Gone again: the crate rests once more, and is pushed along the floor when it wakes.
        r.Remove(far);
        StepUntilResting(r, crate);
        crate.Rb().Velocity = new Vector3(3, 0, 0);
        r.Steps(60);
        Assert.Equal(new[] { "collision+ Floor" }, log.Lines);
        Assert.Equal(new[] { "collision+ Crate" }, floorLog.Lines.Where(l => l.EndsWith("Crate", StringComparison.Ordinal)));
        // Thrown up, it leaves the floor and lands again: that is reported.
        crate.Rb().Velocity = new Vector3(0, 6, 0);
        r.Steps(100);
        Assert.Equal(new[] { "collision+ Floor", "collision- Floor", "collision+ Floor" }, log.Lines);
    }

    /// <summary>A resting body removed, and a new one taking its place in the world's pools, behave as any other.</summary>
    [Fact]
    public void A_resting_body_is_removed_as_any_other_and_its_successor_falls_and_rests()
    {
        using var r = World();
        var crate = Drop(r, new Vector3(0, 1.5f, 0));
        var floorLog = FloorOf(r).AddComponent<ContactLog>();
        StepUntilResting(r, crate);
        int bodies = PhysicsWorld.Of(r).BodyCount;
        r.Remove(crate);
        r.Steps(1);
        Assert.Equal(bodies - 1, PhysicsWorld.Of(r).BodyCount);
        Assert.Equal(new[] { "collision+ Crate", "collision- Crate" }, floorLog.Lines);

        var next = Drop(r, new Vector3(0, 1.5f, 0), "Next");
        r.Steps(10);
        Assert.True(next.Transform.Position.Y < 1.4f, "the new body falls");
        StepUntilResting(r, next);
        Assert.InRange(next.Transform.Position.Y, 0.19f, 0.21f);
    }

    /// <summary>Bodies resting and waking on the same steps give the same bits in two runs.</summary>
    [Fact]
    public void Runs_with_bodies_resting_and_waking_are_identical()
    {
        static List<float> Run()
        {
            using var r = World();
            var crates = new List<Entity>();
            for (int i = 0; i < 8; i++) crates.Add(Drop(r, new Vector3(i * 1.5f, 1f + 0.3f * i, (i % 3) * 0.7f), $"C{i}"));
            var trace = new List<float>();
            Entity? far = null;
            for (int step = 0; step < 400; step++)
            {
                if (step == 150) far = r.Sphere(new Vector3(60, 0.5f, 60), 0.5f, Body.Dynamic, name: "Far");
                if (step == 170) r.Remove(far!);
                if (step == 250) crates[3].Rb().Velocity = new Vector3(0, 4, 1);
                r.Steps(1);
                foreach (var c in crates)
                {
                    var p = c.Transform.Position;
                    var q = c.Transform.Rotation;
                    trace.AddRange([p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W, Resting(c) ? 1f : 0f]);
                }
            }
            Assert.Contains(1f, trace);
            return trace;
        }
        Assert.Equal(Run(), Run());
    }

    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance, string what) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"{what}: expected {expected}, got {actual}");
}
