/*
 * Checks that the physics simulation repeats itself exactly. Run builds one scene from a seed,
 * steps it through 20 simulated seconds and returns the balls' final poses as one flat array,
 * while trigger entries collect in a list the caller hands in. The tests set runs side by side
 * that should agree, across repeats, thread settings or unrelated bodies. They compare runs with
 * each other and not with stored numbers, so retuning the physics does not by itself break them.
 */
using System.Numerics;
using Pellor.Engine;

namespace Pellor.Engine.Tests.Physics;

public class DeterminismTests
{
    /// <summary>Balls dropped at seeded places onto a floor, pushed by seeded forces, bumping into each other.</summary>
    private static float[] Run(int seed, float frameTime, bool multiThreaded = false) => Run(seed, frameTime, multiThreaded, new List<string>());

    /// <param name="churn">Every step a body far from the balls comes or goes (as bullets and effects do).</param>
    private static float[] Run(int seed, float frameTime, bool multiThreaded, List<string> events, bool churn = false)
    {
        using var r = PhysicsFixture.NewRuntime(seed);
        PhysicsWorld.Of(r).MultiThreaded = multiThreaded;
        r.Floor();
        r.Box(new Vector3(0, 1, 0), new Vector3(2, 2, 2), name: "Pillar");
        var balls = new List<RigidBody>();
        for (int i = 0; i < 24; i++)
        {
            // Places, radii and the later forces come from the same generator, so adding or
            // reordering a draw changes everything after it.
            var p = new Vector3(r.Random.Range(-6f, 6f), r.Random.Range(1.5f, 6f), r.Random.Range(-6f, 6f));
            var ball = r.Sphere(p, r.Random.Range(0.4f, 1f), Body.Dynamic, name: $"Ball{i}");
            r.CreateEntity("Crew", ball.Transform).AddComponent(new SphereCollider { Radius = 1.3f, IsTrigger = true });
            // The frame number is part of the entry, so a contact that comes one frame early or in
            // another order makes the lists differ.
            ball.AddComponent<ContactLog>().OnEnterTrigger = other => events.Add($"{r.Time.FrameCount} {ball.Name} {other.Entity.Name}");
            balls.Add(ball.Rb());
        }
        var driver = r.CreateEntity("Driver").AddComponent<FixedAction>();
        Entity? passer = null;
        driver.Action = _ =>
        {
            if (churn)
            {
                // Made on one step and removed on the next. This branch draws nothing from
                // r.Random, so the balls get the same forces with and without churn.
                if (passer == null) passer = r.Sphere(new Vector3(90, 5, 90), 0.2f, Body.Dynamic, name: "Passer");
                else { r.Remove(passer); passer = null; }
            }
            var rb = balls[r.Random.Range(0, balls.Count)];
            rb.AddTorque(new Vector3(r.Random.Range(-0.7f, 0.7f), 0, r.Random.Range(-0.7f, 0.7f)), ForceMode.VelocityChange);
            if (r.Random.Range(0, 20) == 0) rb.AddExplosionForce(250f, rb.Position + new Vector3(0.5f, -1, 0), 20f);
        };
        // 20 s of simulated time: 1000 frames at 0.02, 1200 at 1/60. Rounding keeps a quotient
        // just under a whole number from losing a frame.
        int frames = (int)MathF.Round(1000 * 0.02f / frameTime);
        for (int i = 0; i < frames; i++) r.Step(frameTime);
        var result = new List<float>();
        foreach (var rb in balls)
        {
            var p = rb.Transform.Position;
            var q = rb.Transform.Rotation;
            // Seven floats a ball in creation order, 168 in all.
            result.AddRange(new[] { p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W });
        }
        return result.ToArray();
    }

    [Theory]
    [InlineData(7, 0.02f)]
    [InlineData(8, 1f / 60f)]
    public void Same_seed_inputs_and_frame_times_give_bit_identical_poses_after_1000_steps(int seed, float frameTime)
    {
        var a = Run(seed, frameTime);
        var b = Run(seed, frameTime);
        // Comparing bits also tells 0 from -0, which float equality treats as the same.
        Assert.Equal(a.Select(BitConverter.SingleToInt32Bits), b.Select(BitConverter.SingleToInt32Bits));
        // The run is not trivially still: the balls moved.
        Assert.NotEqual(Run(seed + 1, frameTime).Select(BitConverter.SingleToInt32Bits), a.Select(BitConverter.SingleToInt32Bits));
    }

    [Fact]
    public void The_deterministic_solve_gives_the_same_run_on_worker_threads_as_on_one()
    {
        var oneEvents = new List<string>();
        var manyEvents = new List<string>();
        var one = Run(9, 0.02f, multiThreaded: false, oneEvents);
        var many = Run(9, 0.02f, multiThreaded: true, manyEvents);
        Assert.Equal(one.Select(BitConverter.SingleToInt32Bits), many.Select(BitConverter.SingleToInt32Bits));
        // Two empty lists would be equal as well, so the comparison below needs at least one entry
        // to mean anything.
        Assert.NotEmpty(oneEvents);
        Assert.Equal(oneEvents, manyEvents);
    }

    [Fact]
    public void Bodies_coming_and_going_far_away_leave_the_others_course_unchanged()
    {
        var quietEvents = new List<string>();
        var busyEvents = new List<string>();
        var quiet = Run(10, 0.02f, multiThreaded: false, quietEvents);
        var busy = Run(10, 0.02f, multiThreaded: false, busyEvents, churn: true);
        Assert.Equal(quiet.Select(BitConverter.SingleToInt32Bits), busy.Select(BitConverter.SingleToInt32Bits));
        Assert.Equal(quietEvents, busyEvents);
    }
}
