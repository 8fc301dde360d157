using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Pellor.Engine.Physics;
using static Pellor.Engine.Tests.Physics.ContactCases;

namespace Pellor.Engine.Tests.Physics;

/// <summary>
/// Box–box contacts worked out in closed form must agree with Jitter's general test on the same boxes,
/// and whole runs of boxes dropped with them must stay as sound as runs with Jitter's.
/// </summary>
public class BoxContactTests
{
    public static TheoryData<string, float[], float[], float[], float[], float[], float[], int> BoxPairs => new()
    {
        // first box: centre, full size, turn (axis x, y, z and degrees); second box the same; points expected
        { "flat on a floor", [0, -0.5f, 0], [40, 1, 40], [0, 1, 0, 0], [0, 0.19f, 0], [0.6f, 0.4f, 0.3f], [0, 1, 0, 25], 4 },
        { "a corner in the floor", [0, -0.5f, 0], [40, 1, 40], [0, 1, 0, 0], [1, 0.27f, 2], [0.6f, 0.4f, 0.3f], [1, 0, 1, 20], 1 },
        { "on an edge", [0, -0.5f, 0], [40, 1, 40], [0, 1, 0, 0], [0, 0.135f, 0], [0.4f, 0.4f, 0.4f], [0, 0, 1, 45], 2 },
        { "the floor second", [0, 0.19f, 0], [0.6f, 0.4f, 0.3f], [0, 1, 0, 25], [0, -0.5f, 0], [40, 1, 40], [0, 1, 0, 0], 4 },
        { "an edge against a wall", [20, 0.5f, 0], [0.5f, 2, 40], [0, 1, 0, 0], [19.56f, 0.5f, 1], [0.4f, 0.4f, 0.4f], [0, 1, 0, 10], 2 },
        { "on a turned crate, partly over its edge", [0, 0, 0], [2, 1, 2], [0, 1, 0, 30], [0.6f, 0.99f, 0.1f], [1, 1, 1], [0, 1, 0, 5], 4 },
        { "apart", [0, -0.5f, 0], [40, 1, 40], [0, 1, 0, 0], [0, 0.25f, 0], [0.6f, 0.4f, 0.3f], [0, 1, 0, 0], 0 },
        { "apart, turned", [0, 0, 0], [1, 1, 1], [0, 0, 1, 45], [0, 1.5f, 0], [1, 1, 1], [1, 0, 0, 45], 0 },
    };

    [Theory]
    [MemberData(nameof(BoxPairs))]
    public void Box_against_box_matches_jitters_test(string name, float[] at1, float[] size1, float[] turn1, float[] at2, float[] size2, float[] turn2, int points)
    {
        var (a, shapeA, qa) = Place(at1, size1, turn1);
        var (b, shapeB, qb) = Place(at2, size2, turn2);
        Span<JVector> pa = stackalloc JVector[BoxContacts.MaxPoints];
        Span<JVector> pb = stackalloc JVector[BoxContacts.MaxPoints];
        int count = BoxContacts.BoxBox(a, b, pa, pb, out var n);
        bool jitter = NarrowPhase.MprEpa(shapeA, shapeB, qa, qb, a.Centre, b.Centre, out var ja, out var jb, out var jn, out var jdepth);
        Assert.Equal(points, count);
        Assert.True((count > 0) == jitter, $"{name}: ours {count} points, Jitter's overlap {jitter}");
        if (count == 0) return;

        AssertClose(jn, n, name + ": normal");
        float deepest = 0f;
        for (int i = 0; i < count; i++)
        {
            float depth = JVector.Dot(pa[i] - pb[i], n);
            Assert.True(depth > 0f, $"{name}: point {i} is not in contact ({depth})");
            // Each point of the second box lies inside the first, its partner on the first's surface right above it.
            Assert.True(Inside(a, pb[i]) && Inside(b, pa[i]), $"{name}: point {i} ({pa[i]}, {pb[i]}) is outside the boxes");
            AssertClose(pb[i] + n * depth, pa[i], $"{name}: point {i}'s partner");
            deepest = MathF.Max(deepest, depth);
        }
        Assert.True(MathF.Abs(deepest - jdepth) < Tolerance, $"{name}: depth {deepest}, Jitter's {jdepth}");
        if (count == 1)
        {
            // A single corner: the very points Jitter finds.
            AssertClose(ja, pa[0], name + ": point on the first box");
            AssertClose(jb, pb[0], name + ": point on the second box");
        }
    }

    [Fact]
    public void Boxes_meeting_edge_to_edge_are_left_to_jitter()
    {
        var (a, _, _) = Place([0, 0, 0], [1, 1, 1], [0, 0, 1, 45]);
        var (b, _, _) = Place([0, 1.35f, 0], [1, 1, 1], [1, 0, 0, 45]);
        Span<JVector> pa = stackalloc JVector[BoxContacts.MaxPoints];
        Span<JVector> pb = stackalloc JVector[BoxContacts.MaxPoints];
        Assert.Equal(BoxContacts.EdgeToEdge, BoxContacts.BoxBox(a, b, pa, pb, out _));
    }

    /// <summary>
    /// Boxes (whole, and moved and turned on their bodies as a weapon's is) dropped at a tilt onto a
    /// floor, a tilted ramp and each other: the same scene with our contacts and with Jitter's.
    /// </summary>
    private static (float[] Lowest, float[] Speeds, float Deepest) Drop(bool ownContacts)
    {
        using var r = PhysicsFixture.NewRuntime(3);
        PhysicsWorld.Of(r).OwnBoxContacts = ownContacts;
        r.Floor();
        var ramp = r.Box(new Vector3(6, 0.3f, 0), new Vector3(4, 0.4f, 4), name: "Ramp");
        ramp.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.2f);
        var boxes = new List<(Entity Entity, BoxCollider Collider)>();
        for (int i = 0; i < 10; i++)
        {
            var e = r.CreateEntity($"Box{i}");
            e.Transform.Position = new Vector3(-4 + (i % 5) * 2.4f, 0.6f + (i / 5) * 0.9f, (i % 2) * 0.4f);
            e.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3(1, 0.3f * i, 0.5f)), 0.15f * i);
            e.AddComponent<RigidBody>();
            var c = new BoxCollider { Size = new Vector3(0.6f, 0.15f + 0.05f * (i % 3), 0.3f) };
            // Every other one off its body's centre, as a weapon's box is.
            if (i % 2 == 1) c.Center = new Vector3(-0.1f, 0.04f, 0);
            e.AddComponent(c);
            boxes.Add((e, c));
        }
        // The second row falls onto the first. The deepest any corner gets below the floor, step by step.
        float deepest = 0f;
        var watch = r.CreateEntity("Watch").AddComponent<FixedAction>();
        watch.Action = _ =>
        {
            foreach (var (e, c) in boxes) deepest = MathF.Min(deepest, LowestCorner(e.Transform, c));
        };
        r.Steps(320);
        var lowest = boxes.Select(b => LowestCorner(b.Entity.Transform, b.Collider)).ToArray();
        var speeds = boxes.Select(b => b.Entity.Rb().Velocity.Length() + b.Entity.Rb().AngularVelocity.Length()).ToArray();
        return (lowest, speeds, deepest);
    }

    [Fact]
    public void Dropped_boxes_with_our_contacts_come_to_rest_on_the_floor_as_with_jitters()
    {
        var ours = Drop(ownContacts: true);
        var jitter = Drop(ownContacts: false);
        for (int i = 0; i < ours.Lowest.Length; i++)
        {
            // Each comes to rest, lying on the floor or the ramp: none sank into either, none hovers.
            Assert.True(ours.Speeds[i] < 0.05f, $"box {i} still moves ({ours.Speeds[i]}); with Jitter's contacts {jitter.Speeds[i]}");
            Assert.InRange(ours.Lowest[i], -0.02f, 0.9f);
            Assert.InRange(jitter.Lowest[i], -0.02f, 0.9f);
        }
        // Landing, no box sinks deeper into the floor than with Jitter's contacts.
        Assert.True(ours.Deepest > jitter.Deepest - 0.005f, $"a corner sank to {ours.Deepest}, with Jitter's contacts to {jitter.Deepest}");
        // Those on the floor lie on it to within a couple of centimetres.
        Assert.All(ours.Lowest.Where(h => h < 0.1f), h => Assert.InRange(h, -0.02f, 0.02f));
    }

    private static float LowestCorner(Transform t, BoxCollider c)
    {
        float lowest = float.PositiveInfinity;
        for (int corner = 0; corner < 8; corner++)
        {
            var local = c.Center + 0.5f * c.Size * new Vector3((corner & 1) == 0 ? -1 : 1, (corner & 2) == 0 ? -1 : 1, (corner & 4) == 0 ? -1 : 1);
            lowest = MathF.Min(lowest, t.TransformPoint(local).Y);
        }
        return lowest;
    }

    private static (OrientedBox Box, BoxShape Shape, JQuaternion Turn) Place(float[] at, float[] size, float[] turn)
    {
        var q = Turn(turn);
        var shape = new BoxShape(size[0], size[1], size[2]);
        return (Box(V(at), q, shape.Size), shape, q);
    }

    private static bool Inside(in OrientedBox box, in JVector p)
    {
        var d = p - box.Centre;
        const float slack = 1e-4f;
        return MathF.Abs(JVector.Dot(d, box.AxisX)) <= box.Half.X + slack && MathF.Abs(JVector.Dot(d, box.AxisY)) <= box.Half.Y + slack
               && MathF.Abs(JVector.Dot(d, box.AxisZ)) <= box.Half.Z + slack;
    }
}
