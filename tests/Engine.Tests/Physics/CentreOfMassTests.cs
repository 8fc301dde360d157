/*
 * Runs small physics scenes to check that a dynamic body moves about its centre of mass while the
 * game goes on placing and reading it by its entity's origin. Most scenes take their body from
 * Member, advance it with Steps, and compare what the rigid body reports with CapsuleCentre, which
 * works the centre out from the transform alone. Builds and changes are followed by at least one
 * step before the centre of mass is read. Nothing carries over between tests, as each makes its
 * own runtime.
 */
using System.Numerics;
using Pellor.Engine;

namespace Pellor.Engine.Tests.Physics;

/// <summary>A dynamic body turns about the mass-weighted centre of its solid colliders, wherever its entity's origin is.</summary>
public class CentreOfMassTests
{
    /// <summary>
    /// Used both to place the capsule and to predict its centre. As the capsule is the only
    /// collider Member adds, this offset is also the centre of mass the body should report.
    /// </summary>
    private static readonly Vector3 Above = new(0, 1.4f, 0);

    /// <summary>A body whose one capsule sits 1.4 above its origin (a crew member's layout).</summary>
    private static RigidBody Member(Runtime r, Vector3 position, Quaternion rotation, bool gravity = true, bool kinematic = false)
    {
        var e = r.CreateEntity("Member");
        e.Transform.Position = position;
        e.Transform.Rotation = rotation;
        var rb = e.AddComponent<RigidBody>();
        rb.IsKinematic = kinematic;
        rb.UseGravity = gravity;
        rb.Mass = 0.3f;
        e.AddComponent(new CapsuleCollider { Center = Above, Radius = 0.16f, Height = 0.75f });
        return rb;
    }

    /// <summary>
    /// Goes through the transform and not through WorldCenterOfMass, so that the two can be checked
    /// against each other.
    /// </summary>
    private static Vector3 CapsuleCentre(RigidBody rb) => rb.Transform.TransformPoint(Above);

    [Fact]
    public void A_capsule_above_its_origin_dropped_on_a_floor_comes_to_lie_on_its_side()
    {
        var r = PhysicsFixture.NewRuntime();
        r.Floor();
        var rb = Member(r, new Vector3(0, 0.8f, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.3f));
        // A capsule on its side can roll on for long; the drag brings it under the speed limits
        // checked below.
        rb.AngularDrag = 1f;
        r.Steps(600);
        // Turning about the origin 1.4 below the capsule, it rights itself and stands on its end instead.
        Assert.True(MathF.Abs(rb.Transform.Up.Y) < 0.2f, $"up {rb.Transform.Up}");
        // Lying down, the centre is one radius, 0.16, above the floor. Standing on its end it
        // would be half the height up, 0.375, well outside this range.
        Assert.InRange(CapsuleCentre(rb).Y, 0.14f, 0.2f);
        Assert.True(rb.AngularVelocity.Length() < 0.05f && rb.Velocity.Length() < 0.05f, $"v {rb.Velocity}, w {rb.AngularVelocity}");
    }

    [Fact]
    public void A_body_spinning_in_the_air_turns_about_its_centre_of_mass()
    {
        var r = PhysicsFixture.NewRuntime();
        var rb = Member(r, new Vector3(1, 5, -2), Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.4f), gravity: false);
        rb.AngularDrag = 0f;
        // With no gravity and no velocity yet, this step lets the physics take in the new body
        // without moving it.
        r.Steps(1);
        var start = CapsuleCentre(rb);
        Assert.Equal(start, rb.WorldCenterOfMass, new Vector3Near(1e-5f));
        Assert.Equal(Above, rb.CenterOfMass, new Vector3Near(1e-6f));
        var v = new Vector3(0.5f, 0, 0.25f);
        rb.Velocity = v;
        rb.AngularVelocity = new Vector3(0, 2f, 3f);
        var origin = rb.Transform.Position;
        for (int i = 1; i <= 50; i++)
        {
            r.Steps(1);
            // Checked at each step, so a wobble of the centre shows even if it would cancel out by
            // the end: the centre has to follow a straight line at v whatever the spin does.
            Assert.Equal(start + v * (i * PhysicsFixture.Dt), CapsuleCentre(rb), new Vector3Near(1e-3f));
        }
        // The origin swings round the centre (about it, it is 1.4 away).
        Assert.True((rb.Transform.Position - origin - v).Length() > 0.5f);
        Assert.Equal(v, rb.Velocity, new Vector3Near(1e-4f));
        // Position stands for the entity's origin even though Velocity is that of the centre of
        // mass.
        Assert.Equal(rb.Transform.Position, rb.Position, new Vector3Near(1e-6f));
    }

    /// <summary>
    /// Picks the starting state, the number of steps before the change and the change itself. None
    /// falls through the switch and serves as the plain case.
    /// </summary>
    public enum Move { None, Teleport, TeleportResting, FromKinematic, ToKinematic, ReEnabled }

    // A body without gravity and at rest: whatever the game does to it, its entity stays exactly where it is put.
    [Theory]
    [InlineData(Move.None)]
    [InlineData(Move.Teleport)]
    [InlineData(Move.TeleportResting)]
    [InlineData(Move.FromKinematic)]
    [InlineData(Move.ToKinematic)]
    [InlineData(Move.ReEnabled)]
    public void The_entity_keeps_the_pose_it_is_given(Move move)
    {
        var r = PhysicsFixture.NewRuntime();
        var position = new Vector3(3, 4, 5);
        // The squares of these four sum to 1.02. The rotation check below reads a dot product near
        // 1 as equal, which needs unit quaternions.
        var rotation = Quaternion.Normalize(new Quaternion(0.3f, -0.2f, 0.5f, 0.8f));
        var rb = Member(r, position, rotation, gravity: false, kinematic: move == Move.FromKinematic);
        // A resting body needs the longer run to go dormant, which the next line confirms; the
        // teleport then has to reach a body that is no longer being simulated.
        r.Steps(move == Move.TeleportResting ? 30 : 2);
        if (move == Move.TeleportResting) Assert.True(rb.Record!.Dormant);
        switch (move)
        {
            case Move.Teleport or Move.TeleportResting:
                // The expected pose changes along with the body, so the same checks at the end
                // serve all the moves.
                position = new Vector3(-2, 7, 1);
                rotation = Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3(1, 1, 0)), 2f);
                rb.Transform.SetPositionAndRotation(position, rotation);
                break;
            case Move.FromKinematic: rb.IsKinematic = false; break;
            case Move.ToKinematic: rb.IsKinematic = true; break;
            case Move.ReEnabled:
                rb.Enabled = false;
                // The step between lets the simulation run once without the body before it comes
                // back.
                r.Steps(1);
                rb.Enabled = true;
                break;
        }
        r.Steps(5);
        var t = rb.Transform;
        Assert.Equal(position, t.Position, new Vector3Near(1e-5f));
        // A quaternion and its negative are the same rotation, hence the absolute value.
        Assert.True(MathF.Abs(Quaternion.Dot(rotation, t.Rotation)) > 1f - 1e-6f, $"{rotation} became {t.Rotation}");
        Assert.Equal(position, rb.Position, new Vector3Near(1e-5f));
        // A kinematic body reports its origin as its centre of mass, so the capsule's offset drops
        // out.
        var centre = move == Move.ToKinematic ? position : CapsuleCentre(rb);
        Assert.Equal(centre, rb.WorldCenterOfMass, new Vector3Near(1e-5f));
        Assert.Equal(Vector3.Zero, rb.Velocity, new Vector3Near(1e-5f));
    }

    [Fact]
    public void A_body_handed_from_kinematic_keeps_the_motion_it_had()
    {
        var r = PhysicsFixture.NewRuntime();
        var rb = Member(r, new Vector3(0, 5, 0), Quaternion.Identity, gravity: false, kinematic: true);
        rb.AngularDrag = 0f;
        const float spin = 2f, speed = 1f;
        var driver = rb.Entity.AddComponent<FixedAction>();
        driver.Action = a =>
        {
            // The drive ends itself at the handover; otherwise it would go on setting the pose and
            // hide the motion the body was given.
            if (!rb.IsKinematic) return;
            var t = a.Transform;
            t.SetPositionAndRotation(t.Position + new Vector3(speed * PhysicsFixture.Dt, 0, 0),
                Quaternion.CreateFromAxisAngle(Vector3.UnitZ, spin * PhysicsFixture.Dt) * t.Rotation);
        };
        r.Steps(10);
        var before = rb.Transform.Position;
        // The arm from origin to centre at the moment of the handover. Were the body upright, w ×
        // r would be (0, 0, 2) × (0, 1.4, 0) = (-2.8, 0, 0), and the centre would move at 1 - 2.8
        // = -1.8 along x.
        var r0 = Vector3.Transform(Above, rb.Transform.Rotation);
        rb.IsKinematic = false;
        r.Steps(1);
        // The capsule's centre moves as the point 1.4 above the turning origin did: v + w × r.
        var expected = new Vector3(speed, 0, 0) + Vector3.Cross(new Vector3(0, 0, spin), r0);
        Assert.Equal(expected, rb.Velocity, new Vector3Near(1e-3f));
        Assert.Equal(spin, rb.AngularVelocity.Z, 2);
        // And the origin went on from where the drive had it, not jumped.
        Assert.True((rb.Transform.Position - before).Length() < 2f * speed * PhysicsFixture.Dt + 0.01f);
    }

    [Fact]
    public void A_spinning_body_disabled_and_enabled_again_keeps_its_centres_velocity()
    {
        var r = PhysicsFixture.NewRuntime();
        var rb = Member(r, new Vector3(0, 5, 0), Quaternion.Identity, gravity: false);
        rb.AngularDrag = 0f;
        r.Steps(1);
        var v = new Vector3(1f, 0, 0);
        var w = new Vector3(0, 0, 3f);
        rb.Velocity = v;
        rb.AngularVelocity = w;
        r.Steps(3);
        rb.Enabled = false;
        // Read before any step, while the body is disabled. At a spin of 3 the origin, 1.4 away,
        // moves at 4.2 relative to the centre, so giving its velocity instead would miss by far
        // more than the tolerance.
        Assert.Equal(v, rb.Velocity, new Vector3Near(1e-4f));
        r.Steps(1);
        rb.Enabled = true;
        r.Steps(1);
        Assert.Equal(v, rb.Velocity, new Vector3Near(1e-4f));
        Assert.Equal(w, rb.AngularVelocity, new Vector3Near(1e-4f));
    }

    [Fact]
    public void A_kinematic_body_carried_by_an_off_centre_one_is_driven_onto_its_transform()
    {
        var r = PhysicsFixture.NewRuntime();
        var carrier = Member(r, new Vector3(0, 5, 0), Quaternion.Identity, gravity: false);
        carrier.AngularDrag = 0f;
        // A trigger keeps it driven each step rather than riding untouched.
        var held = r.Sphere(new Vector3(0.3f, 1.6f, 0), 0.1f, Body.Kinematic, trigger: true, parent: carrier.Transform, name: "Held");
        r.Steps(1);
        carrier.Velocity = new Vector3(1f, 0, 0);
        carrier.AngularVelocity = new Vector3(0, 1f, 2f);
        for (int i = 0; i < 30; i++)
        {
            r.Steps(1);
            // The carrier both travels and turns about a point off its origin, so the held body
            // matches only if it follows the carrier's final pose in the same step.
            Assert.Equal(held.Transform.Position, held.Rb().Position, new Vector3Near(2e-3f));
        }
    }

    [Fact]
    public void The_centre_is_the_solid_colliders_weighted_by_volume_with_scale()
    {
        var r = PhysicsFixture.NewRuntime();
        var e = r.CreateEntity("Body");
        e.Transform.Position = new Vector3(0, 10, 0);
        var rb = e.AddComponent<RigidBody>();
        rb.UseGravity = false;
        e.AddComponent(new BoxCollider { Size = new Vector3(2, 1, 1), Center = new Vector3(-1, 0, 0) });
        // Scaled 2: a box of 8 units' volume at (6, 0, 0).
        var child = r.CreateEntity("Part", e.Transform);
        child.Transform.LocalScale = new Vector3(2, 2, 2);
        child.AddComponent(new BoxCollider { Center = new Vector3(3, 0, 0) });
        // A trigger weighs nothing.
        e.AddComponent(new SphereCollider { Radius = 3f, Center = new Vector3(0, 5, 0), IsTrigger = true });
        r.Steps(1);
        // Comes to 46 / 10 = 4.6. The trigger sits at y = 5, so counting it would lift the y part
        // off zero.
        Assert.Equal(new Vector3((2f * -1f + 8f * 6f) / 10f, 0, 0), rb.CenterOfMass, new Vector3Near(1e-5f));
        rb.IsKinematic = true;
        r.Steps(1);
        Assert.Equal(Vector3.Zero, rb.CenterOfMass);
        Assert.Equal(e.Transform.Position, rb.WorldCenterOfMass);
    }

    [Fact]
    public void A_body_whose_colliders_are_centred_turns_about_its_origin_exactly()
    {
        var r = PhysicsFixture.NewRuntime();
        var e = r.CreateEntity("Body");
        var start = new Vector3(0.1f, 10.3f, -0.7f);
        e.Transform.Position = start;
        var rb = e.AddComponent<RigidBody>();
        rb.UseGravity = false;
        rb.AngularDrag = 0f;
        // Two equal boxes at opposite offsets cancel exactly, and the third is centred already, so
        // the centre of mass is zero without rounding.
        foreach (var x in new[] { -1.3f, 1.3f })
            r.CreateEntity("Part", e.Transform).AddComponent(new BoxCollider { Center = new Vector3(x, 0, 0) });
        e.AddComponent(new BoxCollider { Size = new Vector3(0.5f, 0.4f, 0.5f) });
        r.Steps(1);
        rb.AngularVelocity = new Vector3(1f, 2f, 0.5f);
        r.Steps(40);
        // Compared without a tolerance. Coordinates such as 0.1 and 10.3 have no exact binary
        // form, so adding and removing even a tiny offset at each step could show in the last
        // bits.
        Assert.Equal(Vector3.Zero, rb.CenterOfMass);
        // Bit for bit: Jitter's body is the entity's origin.
        Assert.Equal(start, e.Transform.Position);
        Assert.Equal(start, rb.WorldCenterOfMass);
        Assert.NotEqual(Quaternion.Identity, e.Transform.Rotation);
    }

    /// <summary>
    /// Counts vectors as equal when their distance is within the tolerance; a NaN part makes the
    /// comparison fail. The constant hash keeps the contract that equal values hash alike, which no
    /// hash of the parts could do here.
    /// </summary>
    private sealed class Vector3Near(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => (a - b).Length() <= tolerance;
        public int GetHashCode(Vector3 v) => 0;
    }
}
