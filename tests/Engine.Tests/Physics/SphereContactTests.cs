using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Pellor.Engine.Physics;
using static Pellor.Engine.Tests.Physics.ContactCases;

namespace Pellor.Engine.Tests.Physics;

/// <summary>
/// Sphere–sphere and sphere–box contacts worked out in closed form must give what Jitter's general
/// test gives for the same shapes, and whole runs with them must stay as sound as runs with Jitter's.
/// </summary>
public class SphereContactTests
{
    public static TheoryData<string, float[], float, float[], float> SpherePairs => new()
    {
        { "overlap along x", [0, 0, 0], 0.5f, [0.9f, 0, 0], 0.5f },
        { "deep overlap, unequal radii", [0, 0, 0], 1f, [0.3f, 0.4f, 0], 0.25f },
        { "overlap on a diagonal", [1, 2, 3], 1f, [1.6f, 2.7f, 2.2f], 0.6f },
        { "a hair's overlap", [0, 0, 0], 1f, [0, 1.999f, 0], 1f },
        { "apart", [0, 0, 0], 0.5f, [1.2f, 0, 0], 0.5f },
        { "far apart on a diagonal", [0, 0, 0], 1f, [3, 3, 3], 1f },
    };

    [Theory]
    [MemberData(nameof(SpherePairs))]
    public void Sphere_against_sphere_matches_jitters_test(string name, float[] a, float ra, float[] b, float rb)
    {
        var ca = V(a);
        var cb = V(b);
        bool ours = SphereContacts.SphereSphere(ca, ra, cb, rb, out var pa, out var pb, out var n, out var depth);
        bool jitter = NarrowPhase.MprEpa(new SphereShape(ra), new SphereShape(rb), JQuaternion.Identity, JQuaternion.Identity,
                                         ca, cb, out var ja, out var jb, out var jn, out var jdepth);
        Assert.True(ours == jitter, $"{name}: ours {ours}, Jitter's {jitter}");
        if (ours) AssertSame(name, (pa, pb, n, depth), (ja, jb, jn, jdepth));
    }

    public static TheoryData<string, float[], float, float[], float[], float[]> SphereBoxPairs => new()
    {
        // centre, radius, box position, box full size, box turn (axis x, y, z and degrees)
        { "resting on a floor", [0, 0.48f, 0], 0.5f, [0, -0.5f, 0], [40, 1, 40], [0, 1, 0, 0] },
        { "against a wall from the side", [19.3f, 1, 3], 1f, [20, 0.5f, 0], [0.5f, 2, 40], [0, 1, 0, 0] },
        { "over an edge", [1.3f, 1.3f, 0], 0.5f, [0, 0, 0], [2, 2, 2], [0, 1, 0, 0] },
        { "over a corner", [1.2f, 1.2f, 1.2f], 0.5f, [0, 0, 0], [2, 2, 2], [0, 1, 0, 0] },
        { "on a turned box", [0.3f, 1.4f, -0.2f], 0.6f, [0, 0, 0], [3, 2, 1], [0.3f, 1, 0.2f, 37] },
        { "on a tilted ramp", [2, 1.1f, 0], 0.5f, [0, 0, 0], [10, 1, 4], [0, 0, 1, 15] },
        { "centre just inside a face", [0, 0.45f, 0.2f], 0.3f, [0, 0, 0], [2, 1, 2], [0, 1, 0, 0] },
        { "apart", [0, 2, 0], 0.5f, [0, 0, 0], [2, 2, 2], [0, 1, 0, 0] },
        { "apart beyond a corner", [1.4f, 1.4f, 1.4f], 0.6f, [0, 0, 0], [2, 2, 2], [0, 1, 0, 0] },
    };

    [Theory]
    [MemberData(nameof(SphereBoxPairs))]
    public void Sphere_against_box_matches_jitters_test_in_either_order(string name, float[] centre, float radius, float[] boxAt, float[] size, float[] turn)
    {
        var c = V(centre);
        var p = V(boxAt);
        var q = Turn(turn);
        var box = new BoxShape(size[0], size[1], size[2]);
        var sphere = new SphereShape(radius);
        bool ours = SphereContacts.SphereBox(c, radius, p, q, box.Size, out var ps, out var pbox, out var n, out var depth);

        bool jitter = NarrowPhase.MprEpa(sphere, box, JQuaternion.Identity, q, c, p, out var ja, out var jb, out var jn, out var jdepth);
        Assert.True(ours == jitter, $"{name}: ours {ours}, Jitter's {jitter}");
        if (!ours) return;
        AssertSame(name, (ps, pbox, n, depth), (ja, jb, jn, jdepth));
        // The box first: the same contact seen from the other side.
        Assert.True(NarrowPhase.MprEpa(box, sphere, q, JQuaternion.Identity, p, c, out ja, out jb, out jn, out jdepth));
        AssertSame(name + ", box first", (pbox, ps, -n, depth), (ja, jb, jn, jdepth));
    }

    [Fact]
    public void A_centre_deep_inside_a_box_leaves_through_the_nearest_face()
    {
        // 0.2 below the top face, 0.8 from the sides: pushed out upward by the depth to the top plus the radius.
        Assert.True(SphereContacts.SphereBox(new JVector(0.1f, 0.3f, 0), 0.25f, JVector.Zero, JQuaternion.Identity, new JVector(2, 1, 2),
                                             out var ps, out var pbox, out var n, out var depth));
        AssertClose(new JVector(0, -1, 0), n, "normal (sphere toward box)");
        AssertClose(new JVector(0.1f, 0.5f, 0), pbox, "point on the box");
        AssertClose(new JVector(0.1f, 0.05f, 0), ps, "point on the sphere");
        Assert.Equal(0.45f, depth, 1e-5f);
    }

    /// <summary>
    /// Balls dropped onto a floor, rolled into walls, a tilted ramp and each other, and pushed by a
    /// kinematic paddle: the same scene with our contacts and with Jitter's.
    /// </summary>
    private static (Vector3[] Early, Vector3[] Positions, float[] Heights, List<string> Events, float MaxSpeed) Run(bool ownContacts)
    {
        using var r = PhysicsFixture.NewRuntime(5);
        PhysicsWorld.Of(r).OwnSphereContacts = ownContacts;
        r.Floor();
        r.Box(new Vector3(0, 1, 8), new Vector3(16, 2, 0.5f), name: "WallNorth");
        r.Box(new Vector3(8, 1, 0), new Vector3(0.5f, 2, 16), name: "WallEast");
        var ramp = r.Box(new Vector3(-4, 0.3f, -4), new Vector3(4, 0.4f, 4), name: "Ramp");
        ramp.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.25f);
        var paddle = r.Box(new Vector3(-6, 0.5f, 3), new Vector3(0.4f, 1, 3), Body.Kinematic, name: "Paddle");
        var events = new List<string>();
        var balls = new List<Entity>();
        for (int i = 0; i < 12; i++)
        {
            var at = new Vector3(-6 + (i % 4) * 3.5f, 1.2f + (i / 4) * 1.5f, -3 + (i % 3) * 3f);
            var ball = r.Sphere(at, 0.4f + 0.1f * (i % 3), name: $"Ball{i}");
            ball.Rb().Velocity = new Vector3(3 + i % 5, 0, 2 - i % 4);
            ball.AddComponent<ContactLog>();
            balls.Add(ball);
        }
        float maxSpeed = 0f;
        var driver = r.CreateEntity("Driver").AddComponent<FixedAction>();
        driver.Action = a =>
        {
            paddle.Transform.Position = new Vector3(-6 + 0.05f * Math.Min(a.Steps, 120), 0.5f, 3);
            if (a.Steps > 20) foreach (var b in balls) maxSpeed = MathF.Max(maxSpeed, b.Rb().Velocity.Length());
        };
        r.Steps(EarlySteps);
        var early = balls.Select(b => b.Transform.Position).ToArray();
        r.Steps(400 - EarlySteps);
        foreach (var b in balls)
            foreach (var line in b.GetComponent<ContactLog>()!.Lines) events.Add($"{b.Name} {line}");
        events.Sort(StringComparer.Ordinal);
        return (early, balls.Select(b => b.Transform.Position).ToArray(),
                balls.Select(b => b.Transform.Position.Y - b.GetComponent<SphereCollider>()!.Radius).ToArray(), events, maxSpeed);
    }

    private const int EarlySteps = 100;

    [Fact]
    public void Whole_runs_with_our_contacts_stay_sound_and_follow_jitters()
    {
        var ours = Run(ownContacts: true);
        var jitter = Run(ownContacts: false);
        for (int i = 0; i < ours.Positions.Length; i++)
        {
            // Every ball ends on the floor (none sank into it, none was thrown out of the walls).
            Assert.InRange(ours.Heights[i], -0.02f, 0.5f);
            Assert.InRange(ours.Positions[i].X, -20f, 7.6f);
            Assert.InRange(ours.Positions[i].Z, -20f, 7.6f);
        }
        // The same pushes: no ball gains speed out of nothing.
        Assert.InRange(ours.MaxSpeed, 0f, jitter.MaxSpeed * 1.1f + 0.1f);
        // The same course: the same pairs met, and after the first bounces (before the small differences
        // of Jitter's iterative answer have grown through many collisions) the balls are where Jitter's take them.
        Assert.Equal(jitter.Events.Where(e => e.Contains("collision+")).Distinct(), ours.Events.Where(e => e.Contains("collision+")).Distinct());
        for (int i = 0; i < ours.Early.Length; i++)
            Assert.True(Vector3.Distance(ours.Early[i], jitter.Early[i]) < 0.02f,
                        $"ball {i} after {EarlySteps} steps: ours at {ours.Early[i]}, Jitter's at {jitter.Early[i]}");
    }

    private static void AssertSame(string name, (JVector A, JVector B, JVector N, float Depth) ours, (JVector A, JVector B, JVector N, float Depth) jitter)
    {
        AssertClose(jitter.N, ours.N, name + ": normal");
        AssertClose(jitter.A, ours.A, name + ": point on the first shape");
        AssertClose(jitter.B, ours.B, name + ": point on the second shape");
        Assert.True(MathF.Abs(ours.Depth - jitter.Depth) < Tolerance, $"{name}: depth {ours.Depth}, Jitter's {jitter.Depth}");
    }
}
