using System.Numerics;
using Pellor.Engine;

namespace Pellor.Engine.Tests.Physics;

public class RaycastTests
{
    // A row along +X: a static box at x = 3 (faces at 2.5 and 3.5), a trigger sphere at x = 8 on layer 9, a dynamic ball at x = 12.
    private static (Runtime, PhysicsWorld) Row()
    {
        var r = PhysicsFixture.NewRuntime();
        var physics = PhysicsWorld.Of(r);
        physics.Gravity = Vector3.Zero;
        r.Box(new Vector3(3, 0, 0), new Vector3(1, 1, 1), name: "Wall");
        var zone = r.Sphere(new Vector3(8, 0, 0), 1f, Body.Static, trigger: true, name: "Zone");
        zone.Layer = 9;
        r.Sphere(new Vector3(12, 0, 0), 1f, Body.Dynamic, name: "Ball");
        r.Steps(1);
        return (r, physics);
    }

    [Theory]
    [InlineData(0f, 6f, -1, "Wall", 2.5f)]
    [InlineData(0f, 2.4f, -1, null, 0f)]               // too short
    [InlineData(0f, 2.5f, -1, "Wall", 2.5f)]           // reaches exactly
    [InlineData(3f, 20f, -1, "Zone", 4f)]              // starts inside the wall: the wall is not hit
    [InlineData(3f, 20f, ~(1 << 9), "Ball", 8f)]       // the trigger's layer masked out
    [InlineData(8f, 20f, -1, "Ball", 3f)]              // starts inside the trigger
    [InlineData(4f, 6f, -1, "Zone", 3f)]               // triggers are hit
    public void Ray_hits_the_nearest_accepted_shape(float startX, float distance, int mask, string? expected, float expectedDistance)
    {
        var (_, physics) = Row();
        bool hit = physics.Raycast(new Vector3(startX, 0, 0), new Vector3(2, 0, 0), distance, out var info, mask);
        Assert.Equal(expected != null, hit);
        if (expected == null) return;
        Assert.Equal(expected, info.Entity.Name);
        Assert.Equal(expectedDistance, info.Distance, 3);
        Assert.Equal(startX + expectedDistance, info.Point.X, 3);
        Assert.Equal(-1f, info.Normal.X, 3);
        Assert.Equal(expected == "Ball", info.RigidBody != null);
    }

    [Fact]
    public void Rays_tested_collider_by_collider_find_what_the_tree_walk_finds()
    {
        // Few colliders on the ray's layers are tested one by one: the same hits, distances and normals
        // as Jitter's tree, over a scene of turned shapes, triggers, layers and bodies of every kind,
        // also after layers change and things move.
        var r = PhysicsFixture.NewRuntime(5);
        var physics = PhysicsWorld.Of(r);
        var things = new List<Entity>();
        for (int i = 0; i < 24; i++)
        {
            var p = new Vector3(r.Random.Range(-6f, 6f), r.Random.Range(0f, 4f), r.Random.Range(-6f, 6f));
            var body = (Body)(i % 3);
            var e = (i % 4) switch
            {
                0 => r.Box(p, new Vector3(r.Random.Range(0.2f, 2f), r.Random.Range(0.2f, 2f), r.Random.Range(0.2f, 2f)), body, name: $"Box{i}"),
                1 => r.Sphere(p, r.Random.Range(0.2f, 1.2f), body, trigger: i % 8 == 1, name: $"Sphere{i}"),
                2 => r.Box(p, Vector3.One, body, trigger: true, name: $"Zone{i}"),
                _ => r.CreateEntity($"Capsule{i}"),
            };
            if (i % 4 == 3)
            {
                e.Transform.Position = p;
                e.AddComponent(new CapsuleCollider { Radius = 0.3f, Height = 1.5f });
            }
            e.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(r.Random.Range(0f, 3f), r.Random.Range(0f, 3f), 0f);
            e.Layer = i % 5 == 0 ? 9 : i % 7 == 0 ? 8 : 0;
            things.Add(e);
        }
        r.Floor(-1f);
        int hits = 0;
        void Compare()
        {
            for (int k = 0; k < 300; k++)
            {
                var origin = new Vector3(r.Random.Range(-8f, 8f), r.Random.Range(-0.5f, 5f), r.Random.Range(-8f, 8f));
                var direction = new Vector3(r.Random.Range(-1f, 1f), r.Random.Range(-1f, 1f), r.Random.Range(-1f, 1f));
                float distance = r.Random.Range(0.5f, 20f);
                int mask = (k % 3) switch { 0 => -1, 1 => 1 << 9, _ => ~(1 << 8) };
                physics.RayShortList = true;
                bool a = physics.Raycast(origin, direction, distance, out var ha, mask);
                physics.RayShortList = false;
                bool b = physics.Raycast(origin, direction, distance, out var hb, mask);
                Assert.Equal(b, a);
                if (!a) continue;
                hits++;
                Assert.Same(hb.Collider, ha.Collider);
                Assert.Equal(hb.Distance, ha.Distance);
                Assert.Equal(hb.Normal, ha.Normal);
            }
        }
        r.Steps(5);
        Compare();
        things[3].Layer = 9;
        things[10].Layer = 8;
        things[1].Transform.Position += new Vector3(0, 3, 0);
        Compare();
        r.Steps(20);
        Compare();
        Assert.True(hits > 100, $"{hits} hits");
    }

    [Fact]
    public void Default_mask_skips_the_ignore_raycast_layer_and_rays_follow_moved_bodies()
    {
        var (r, physics) = Row();
        r.FindAll<BoxCollider>().Single().Entity.Layer = LayerTable.IgnoreRaycast;
        Assert.True(physics.Raycast(Vector3.Zero, Vector3.UnitX, 20f, out var hit));
        Assert.Equal("Zone", hit.Entity.Name);
        var ball = r.FindAll<RigidBody>().Single();
        ball.Transform.Position = new Vector3(0, 5, 0);
        r.Steps(1);
        Assert.True(physics.Raycast(new Vector3(0, 0, 0), Vector3.UnitY, 10f, out hit));
        Assert.Equal("Ball", hit.Entity.Name);
        Assert.Equal(4f, hit.Distance, 1);
        Assert.False(physics.Raycast(Vector3.Zero, Vector3.Zero, 10f, out _));
    }

    [Fact]
    public void In_a_world_of_static_colliders_only_rays_follow_a_moved_collider()
    {
        // No rigid body anywhere: the step has nothing to simulate, yet queries must see the move.
        var r = PhysicsFixture.NewRuntime();
        var physics = PhysicsWorld.Of(r);
        var wall = r.Box(new Vector3(3, 0, 0), new Vector3(1, 1, 1), name: "Wall");
        r.Steps(1);
        Assert.True(physics.Raycast(Vector3.Zero, Vector3.UnitX, 10f, out _));
        wall.Transform.Position = new Vector3(0, 0, 40);
        r.Steps(1);
        Assert.False(physics.Raycast(Vector3.Zero, Vector3.UnitX, 10f, out _));
        Assert.True(physics.Raycast(Vector3.Zero, Vector3.UnitZ, 50f, out var hit));
        Assert.Equal("Wall", hit.Entity.Name);
        Assert.Equal(39.5f, hit.Distance, 3);
        Assert.Equal(0, physics.BodyCount);
    }
}

/// <summary>A mark for the entities whose colliders count as a hit of <see cref="PhysicsWorld.RaycastMeets{T}"/>.</summary>
public sealed class RayMark : Component { }

public class RaycastMeetsTests
{
    [Fact]
    public void A_ray_meets_a_marked_entity_exactly_when_its_first_hit_is_on_one()
    {
        // The bounds that spare most casts must hold every shape however it is built and wherever it
        // moves: shapes of every kind, turned, off-centre on their entity, on a child of the body,
        // static, asleep on the floor, and colliders added or switched off since the bounds were taken.
        var r = PhysicsFixture.NewRuntime(11);
        var physics = PhysicsWorld.Of(r);
        r.Floor(-1f);
        List<Entity> marked = new(), unmarked = new();
        for (int i = 0; i < 30; i++)
        {
            var p = new Vector3(r.Random.Range(-6f, 6f), r.Random.Range(0f, 4f), r.Random.Range(-6f, 6f));
            var body = (Body)(i % 3);
            Entity e = (i % 5) switch
            {
                0 => r.Sphere(p, r.Random.Range(0.2f, 1.2f), body, name: $"Sphere{i}"),
                1 => r.Box(p, new Vector3(r.Random.Range(0.2f, 2f), r.Random.Range(0.2f, 0.5f), r.Random.Range(0.2f, 3f)), body, name: $"Box{i}"),
                _ => r.CreateEntity($"Thing{i}"),
            };
            if (i % 5 >= 2)
            {
                e.Transform.Position = p;
                if (body != Body.Static) e.AddComponent<RigidBody>().IsKinematic = body == Body.Kinematic;
                var holder = e;
                if (i % 5 == 4)
                {
                    // The shape on a child, off the body's origin.
                    holder = r.CreateEntity($"Part{i}", e.Transform);
                    holder.Transform.LocalPosition = new Vector3(0.8f, 0f, -0.5f);
                    holder.Transform.LocalRotation = MathX.Euler(0, 0, 90);
                }
                if (i % 5 == 2) holder.AddComponent(new CapsuleCollider { Radius = 0.25f, Height = 2.5f, Direction = CapsuleDirection.Z });
                else holder.AddComponent(new SphereCollider { Radius = 0.4f, Center = new Vector3(0f, 1.2f, 0.6f) });
            }
            e.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(r.Random.Range(0f, 3f), r.Random.Range(0f, 3f), 0f);
            if (i % 2 == 0) { e.AddComponent<RayMark>(); marked.Add(e); }
            else unmarked.Add(e);
        }
        int met = 0, missed = 0;
        void Compare()
        {
            for (int k = 0; k < 400; k++)
            {
                var origin = new Vector3(r.Random.Range(-8f, 8f), r.Random.Range(-0.5f, 5f), r.Random.Range(-8f, 8f));
                var direction = new Vector3(r.Random.Range(-1f, 1f), r.Random.Range(-1f, 1f), r.Random.Range(-1f, 1f));
                // Half the rays go near a marked entity, to graze its bound.
                if (k % 2 == 0) direction = marked[r.Random.Range(0, marked.Count)].Transform.Position + direction - origin;
                float distance = r.Random.Range(0.5f, 12f);
                bool expected = physics.Raycast(origin, direction, distance, out var first) && first.Entity.HasComponent<RayMark>();
                Assert.Equal(expected, physics.RaycastMeets<RayMark>(origin, direction, distance, out var hit));
                if (!expected) { missed++; continue; }
                met++;
                Assert.Same(first.Collider, hit.Collider);
                Assert.Equal(first.Distance, hit.Distance);
            }
        }
        r.Steps(2);
        Compare();
        r.Steps(60); // the dynamic ones have fallen and come to rest
        Compare();
        // Changes within a frame, after the bounds were taken: a new marked ball, an entity marked, a
        // marked entity given a second collider, one switched off, one moved.
        r.Sphere(new Vector3(0, 2, 0), 0.7f, Body.Kinematic, name: "Late").AddComponent<RayMark>();
        unmarked[0].AddComponent<RayMark>();
        marked.Add(unmarked[0]);
        marked[3].AddComponent(new BoxCollider { Size = new Vector3(0.5f, 0.5f, 4f), Center = new Vector3(0f, 0f, 2f) });
        marked[1].GetComponentInChildren<Collider>()!.Enabled = false;
        marked[2].Transform.Position += new Vector3(0, 2.5f, 0);
        Compare();
        r.Steps(1);
        Compare();
        Assert.True(met > 100 && missed > 100, $"{met} met, {missed} missed");
    }

    [Fact]
    public void A_first_ray_after_its_caller_prepared_allocates_nothing()
    {
        using var r = PhysicsFixture.NewRuntime();
        var physics = PhysicsWorld.Of(r);
        r.Floor();
        r.Sphere(new Vector3(0, 0.5f, 5), 0.5f, Body.Static, name: "Target").AddComponent<RayMark>();
        physics.PrepareRaycastMeets<RayMark>();
        r.Steps(3);
        // Jitter's own ray path once, so that only what the screened ray keeps is measured.
        Assert.True(physics.Raycast(new Vector3(0, 0.5f, 0), Vector3.UnitZ, 10f));
        long before = GC.GetAllocatedBytesForCurrentThread();
        bool met = physics.RaycastMeets<RayMark>(new Vector3(0, 0.5f, 0), Vector3.UnitZ, 10f, out var hit);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(met);
        Assert.Equal("Target", hit.Entity.Name);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void A_marked_ball_behind_a_wall_is_not_met_and_one_in_the_open_is()
    {
        var r = PhysicsFixture.NewRuntime();
        var physics = PhysicsWorld.Of(r);
        physics.Gravity = Vector3.Zero;
        r.Box(new Vector3(3, 0, 0), new Vector3(1, 4, 4), name: "Wall");
        r.Sphere(new Vector3(6, 0, 0), 1f, name: "Behind").AddComponent<RayMark>();
        r.Sphere(new Vector3(0, 0, 6), 1f, name: "Open").AddComponent<RayMark>();
        r.Steps(1);
        Assert.False(physics.RaycastMeets<RayMark>(Vector3.Zero, Vector3.UnitX, 10f, out _));
        Assert.True(physics.RaycastMeets<RayMark>(Vector3.Zero, new Vector3(0, 0, 3), 10f, out var hit));
        Assert.Equal("Open", hit.Entity.Name);
        Assert.Equal(5f, hit.Distance, 3);
        Assert.False(physics.RaycastMeets<RayMark>(Vector3.Zero, Vector3.UnitZ, 4.9f, out _)); // too short
        // Marked after the bounds were taken, in the same frame: met at once.
        var late = r.Sphere(new Vector3(0, 0, -6), 1f, name: "Late");
        r.Steps(1);
        Assert.False(physics.RaycastMeets<RayMark>(Vector3.Zero, -Vector3.UnitZ, 10f, out _));
        late.AddComponent<RayMark>();
        Assert.True(physics.RaycastMeets<RayMark>(Vector3.Zero, -Vector3.UnitZ, 10f, out hit));
        Assert.Same(late, hit.Entity);
    }
}

public class SweptContactTests
{
    // A bullet of radius 0.1 at 30 units per second (0.6 a step at 50 steps per second) aimed at a
    // ball of radius 1, straight or grazing.
    [Theory]
    [InlineData(0f, Body.Static)]
    [InlineData(0.9f, Body.Static)]
    [InlineData(1.05f, Body.Static)]
    [InlineData(0f, Body.Dynamic)]
    [InlineData(1.05f, Body.Dynamic)]
    public void Fast_small_dynamic_body_does_not_pass_through_a_ball(float offset, Body ball)
    {
        var r = PhysicsFixture.NewRuntime();
        PhysicsWorld.Of(r).Gravity = Vector3.Zero;
        var target = r.Sphere(new Vector3(0, 5, 0), 1f, ball, name: "Ball");
        var bullet = r.Sphere(new Vector3(-8.05f, 5 + offset, 0), 0.1f, Body.Dynamic, name: "Bullet");
        bullet.Rb().Mass = 0.05f;
        bullet.Rb().Velocity = new Vector3(30, 0, 0);
        var log = bullet.AddComponent<ContactLog>();
        r.Steps(50);
        Assert.Equal(1, log.Count("collision+ Ball"));
        Assert.True(bullet.Transform.Position.X < target.Transform.Position.X + 0.5f || offset > 0.5f,
            $"the bullet ended at {bullet.Transform.Position}");
        if (offset == 0f) Assert.True(bullet.Transform.Position.X < target.Transform.Position.X);
    }

    // The game's bullets are moved by their transform every frame; at 10 frames per second a bullet
    // at 30 units per second jumps 3 units, more than the ball's diameter.
    [Theory]
    [InlineData(Body.Static, 0.1f)]
    [InlineData(Body.Kinematic, 0.1f)]
    [InlineData(Body.Static, 0.02f)]
    [InlineData(Body.Kinematic, 1f / 60f)]
    public void Bullet_moved_by_its_transform_reports_the_ball_it_jumps_over(Body bulletBody, float frame)
    {
        var r = PhysicsFixture.NewRuntime();
        r.Floor(-3f);
        var ball = r.Sphere(new Vector3(0, 1, 0), 1f, Body.Dynamic, name: "Ball");
        var bullet = r.Sphere(new Vector3(-10.3f, 1, 0), 0.1f, bulletBody, name: "Bullet");
        var log = bullet.AddComponent<ContactLog>();
        var ballLog = ball.AddComponent<ContactLog>();
        var fly = bullet.AddComponent<TransformMover>();
        fly.Velocity = new Vector3(30, 0, 0);
        for (int i = 0; i < (int)(1f / frame); i++) r.Step(frame);
        Assert.True(bullet.Transform.Position.X > 5f);
        Assert.Equal(1, log.Count("collision+ Ball"));
        Assert.Equal(1, ballLog.Count("collision+ Bullet"));
    }
}

/// <summary>Moves its entity by its transform every frame, as the game's bullets do.</summary>
internal sealed class TransformMover : Component
{
    public Vector3 Velocity;
    protected internal override void OnUpdate() => Transform.Position += Velocity * Runtime.Time.DeltaTime;
}

/// <summary>
/// Continuous detection is left out for a body that cannot pass through what it could meet in one
/// step (its own half size plus half the thinnest static solid, at most twice its own half size):
/// nothing may pass through a wall, or a thin plate coming toward it, either side of that line.
/// </summary>
public class ContinuousDetectionTests
{
    // A sphere of radius 0.16 (a crew member's capsule) at 0.02 s steps.
    [Theory]
    [InlineData(0.25f, 15f)]   // 0.3 a step: less than 0.16 + 0.16, no continuous detection needed
    [InlineData(0.25f, 100f)]  // 2 a step: swept
    [InlineData(0.02f, 15f)]   // 0.3 a step past a wall 0.04 thick: swept although the body moves less than twice its size
    [InlineData(0.02f, 9f)]    // 0.18 a step: exactly the line
    public void A_fast_small_body_does_not_pass_through_a_static_wall(float halfThickness, float speed)
    {
        var r = PhysicsFixture.NewRuntime();
        PhysicsWorld.Of(r).Gravity = Vector3.Zero;
        r.Box(new Vector3(3, 0, 0), new Vector3(2 * halfThickness, 4, 4), name: "Wall");
        var body = r.Sphere(new Vector3(0.05f, 0.3f, 0.2f), 0.16f, Body.Dynamic, name: "Body");
        body.Rb().Velocity = new Vector3(speed, 0, 0);
        var log = body.AddComponent<ContactLog>();
        r.Steps(60);
        Assert.True(body.Transform.Position.X < 3f, $"the body ended at {body.Transform.Position}");
        Assert.Equal(1, log.Count("collision+ Wall"));
    }

    /// <summary>
    /// A fast body that only static solids could meet needs no continuous detection while nothing lies
    /// near its path (flung debris in the open air): it gets it as a thin wall comes within reach, also
    /// when its shape hangs far off its spinning origin (a knocked-off crew member's capsule), and it
    /// moves step for step as one swept all the way.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_fast_body_in_the_open_goes_without_continuous_detection_until_a_wall_is_near(bool offsetAndSpinning)
    {
        (Runtime, RigidBody) Throw(bool clearsOpenPaths)
        {
            var r = PhysicsFixture.NewRuntime();
            PhysicsWorld.Of(r).Gravity = Vector3.Zero;
            PhysicsWorld.Of(r).ClearsOpenPaths = clearsOpenPaths;
            r.Box(new Vector3(12, 0, 0), new Vector3(0.04f, 8, 8), name: "Wall");
            var body = r.CreateEntity("Body");
            body.Transform.Position = new Vector3(0, offsetAndSpinning ? -1.4f : 0f, 0);
            var rb = body.AddComponent<RigidBody>();
            body.AddComponent(new CapsuleCollider { Radius = 0.16f, Height = 0.75f, Center = offsetAndSpinning ? new Vector3(0, 1.4f, 0) : Vector3.Zero });
            rb.Velocity = new Vector3(30, 0, 0);
            if (offsetAndSpinning) rb.AngularVelocity = new Vector3(7, 0, 0);
            return (r, rb);
        }
        var (open, a) = Throw(clearsOpenPaths: true);
        var (swept, b) = Throw(clearsOpenPaths: false);
        using (open) using (swept)
        {
            open.Steps(1);
            swept.Steps(1);
            Assert.False(a.Record!.J.EnableCcd, "far from anything, nothing to pass through");
            Assert.True(b.Record!.J.EnableCcd);
            bool sweptNearWall = false;
            for (int i = 0; i < 60; i++)
            {
                open.Steps(1);
                swept.Steps(1);
                sweptNearWall |= a.Record!.J.EnableCcd;
                Assert.True(Vector3.Distance(b.Position, a.Position) < 1e-4f, $"step {i}: {a.Position} against {b.Position} swept all the way");
            }
            Assert.True(sweptNearWall, "swept as it reached the wall");
            if (!offsetAndSpinning) Assert.True(a.Position.X < 12f, $"passed through the wall, at {a.Position}");
        }
    }

    [Fact]
    public void A_fast_small_body_does_not_pass_through_a_thin_plate_coming_toward_it()
    {
        // 0.18 a step, less than twice its half size: swept all the same, as the plate closes in at 0.38.
        var r = PhysicsFixture.NewRuntime();
        PhysicsWorld.Of(r).Gravity = Vector3.Zero;
        var plate = r.Box(new Vector3(4, 0, 0), new Vector3(0.04f, 3, 3), Body.Kinematic, name: "Plate");
        var body = r.Sphere(new Vector3(0.03f, 0.2f, 0.1f), 0.1f, Body.Dynamic, name: "Body");
        body.Rb().Velocity = new Vector3(9, 0, 0);
        var drive = r.CreateEntity("Drive").AddComponent<FixedAction>();
        drive.Action = _ => plate.Transform.Position += new Vector3(-0.2f, 0, 0);
        r.Steps(30);
        Assert.True(body.Transform.Position.X < plate.Transform.Position.X, $"the body ended at {body.Transform.Position}, the plate at {plate.Transform.Position}");
    }
}
