using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Pellor.Engine.Physics;
using static Pellor.Engine.Tests.Physics.ContactCases;

namespace Pellor.Engine.Tests.Physics;

/// <summary>
/// Contacts of a capsule lying over a face of a box, worked out in closed form, must agree with Jitter's
/// general test, and capsules dropped with them must come to rest as soundly as with Jitter's.
/// </summary>
public class CapsuleContactTests
{
    public static TheoryData<string, float[], float[], float, float, float[], float[], float[], int> CapsuleBoxPairs => new()
    {
        // capsule: centre, turn (axis x, y, z and degrees; its core runs along y), radius, core length; box: centre, size, turn; points expected
        { "lying on a floor", [0, 0.15f, 0], [0, 0, 1, 90], 0.16f, 0.43f, [0, -0.5f, 0], [40, 1, 40], [0, 1, 0, 0], 2 },
        { "one end down", [1, 0.28f, -2], [1, 0, 0, 50], 0.16f, 0.43f, [0, -0.5f, 0], [40, 1, 40], [0, 1, 0, 0], 1 },
        { "upright on a floor", [0, 0.36f, 0], [0, 1, 0, 0], 0.16f, 0.43f, [0, -0.5f, 0], [40, 1, 40], [0, 1, 0, 0], 1 },
        { "lying against a turned wall", [0.45f, 1, 0], [1, 0, 0, 90], 0.4f, 1f, [0, 1, 0], [0.4f, 2, 6], [0, 1, 0, 10], 2 },
        { "above a floor", [0, 0.3f, 0], [0, 0, 1, 90], 0.16f, 0.43f, [0, -0.5f, 0], [40, 1, 40], [0, 1, 0, 0], 0 },
    };

    [Theory]
    [MemberData(nameof(CapsuleBoxPairs))]
    public void A_capsule_over_a_face_matches_jitters_test(string name, float[] at, float[] turn, float radius, float length,
                                                          float[] boxAt, float[] size, float[] boxTurn, int points)
    {
        var (c, qc) = (V(at), Turn(turn));
        var (p, qb) = (V(boxAt), Turn(boxTurn));
        var axis = JVector.Transform(JVector.UnitY, qc) * (0.5f * length);
        var box = Box(p, qb, new JVector(size[0], size[1], size[2]));
        Span<JVector> onCapsule = stackalloc JVector[CapsuleContacts.MaxPoints];
        Span<JVector> onBox = stackalloc JVector[CapsuleContacts.MaxPoints];
        int count = CapsuleContacts.CapsuleOnFace(c - axis, c + axis, radius, box, onCapsule, onBox, out var n);
        bool jitter = NarrowPhase.MprEpa(new CapsuleShape(radius, length), new BoxShape(size[0], size[1], size[2]), qc, qb, c, p,
                                         out var ja, out var jb, out var jn, out var jdepth);
        Assert.Equal(points, count);
        Assert.True((count > 0) == jitter, $"{name}: ours {count} points, Jitter's overlap {jitter}");
        if (count == 0) return;
        AssertClose(jn, n, name + ": normal");
        float deepest = 0f;
        for (int i = 0; i < count; i++)
        {
            float depth = JVector.Dot(onCapsule[i] - onBox[i], n);
            Assert.True(depth > 0f, $"{name}: point {i} is not in contact ({depth})");
            deepest = MathF.Max(deepest, depth);
        }
        Assert.True(MathF.Abs(deepest - jdepth) < Tolerance, $"{name}: depth {deepest}, Jitter's {jdepth}");
        if (count == 1)
        {
            AssertClose(ja, onCapsule[0], name + ": point on the capsule");
            AssertClose(jb, onBox[0], name + ": point on the box");
        }
    }

    public static TheoryData<string, float[], float[]> LeftToJitter => new()
    {
        // capsule centre and turn against a 2 × 2 × 2 box at the origin
        { "over an edge", [1.1f, 1.1f, 0], [0, 0, 1, 45] },
        { "an end inside the box", [0, 1.1f, 0], [0, 1, 0, 0] },
        { "an end beyond two faces", [1.5f, 1.5f, 0], [0, 1, 0, 0] },
    };

    [Theory]
    [MemberData(nameof(LeftToJitter))]
    public void A_capsule_not_over_a_single_face_is_left_to_jitter(string name, float[] at, float[] turn)
    {
        var axis = JVector.Transform(JVector.UnitY, Turn(turn)) * 0.5f;
        var box = Box(JVector.Zero, JQuaternion.Identity, new JVector(2, 2, 2));
        Span<JVector> onCapsule = stackalloc JVector[CapsuleContacts.MaxPoints];
        Span<JVector> onBox = stackalloc JVector[CapsuleContacts.MaxPoints];
        Assert.True(CapsuleContacts.NotOverAFace == CapsuleContacts.CapsuleOnFace(V(at) - axis, V(at) + axis, 0.2f, box, onCapsule, onBox, out _), name);
    }

    /// <summary>Capsules, some off their bodies' centres (as crew members' are), dropped at a tilt onto a floor.</summary>
    private static (float[] Lowest, float[] Speeds, float Deepest) Drop(bool ownContacts)
    {
        using var r = PhysicsFixture.NewRuntime(4);
        PhysicsWorld.Of(r).OwnCapsuleContacts = ownContacts;
        r.Floor();
        var bodies = new List<(Entity Entity, CapsuleCollider Collider)>();
        for (int i = 0; i < 8; i++)
        {
            var e = r.CreateEntity($"Capsule{i}");
            e.Transform.Position = new Vector3(-4 + i * 1.3f, 0.4f + 0.1f * i, 0.3f * (i % 3));
            e.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3(1, 0, 0.4f * i)), 0.3f + 0.15f * i);
            // Lying on its side a capsule rolls on and on: the drag lets it come to rest.
            e.AddComponent<RigidBody>().AngularDrag = 3f;
            var c = new CapsuleCollider { Radius = 0.16f, Height = 0.75f, Center = new Vector3(0, i % 2 == 0 ? 0.4f : 0f, 0) };
            e.AddComponent(c);
            bodies.Add((e, c));
        }
        float deepest = 0f;
        r.CreateEntity("Watch").AddComponent<FixedAction>().Action = _ =>
        {
            foreach (var (e, c) in bodies) deepest = MathF.Min(deepest, Lowest(e.Transform, c));
        };
        r.Steps(300);
        return (bodies.Select(b => Lowest(b.Entity.Transform, b.Collider)).ToArray(),
                bodies.Select(b => b.Entity.Rb().Velocity.Length() + b.Entity.Rb().AngularVelocity.Length()).ToArray(), deepest);
    }

    [Fact]
    public void Dropped_capsules_with_our_contacts_come_to_rest_on_the_floor_as_with_jitters()
    {
        var ours = Drop(ownContacts: true);
        var jitter = Drop(ownContacts: false);
        for (int i = 0; i < ours.Lowest.Length; i++)
        {
            Assert.True(ours.Speeds[i] < 0.05f, $"capsule {i} still moves ({ours.Speeds[i]}); with Jitter's contacts {jitter.Speeds[i]}");
            Assert.InRange(ours.Lowest[i], -0.02f, 0.02f);
        }
        // None sank deeper landing than with Jitter's contacts.
        Assert.True(ours.Deepest > jitter.Deepest - 0.005f, $"a capsule sank to {ours.Deepest}, with Jitter's contacts to {jitter.Deepest}");
    }

    /// <summary>The lowest point of the capsule: the lower end of its core, one radius down.</summary>
    private static float Lowest(Transform t, CapsuleCollider c)
    {
        float half = 0.5f * c.Height - c.Radius;
        float a = t.TransformPoint(c.Center + new Vector3(0, half, 0)).Y, b = t.TransformPoint(c.Center - new Vector3(0, half, 0)).Y;
        return MathF.Min(a, b) - c.Radius;
    }
}
