/*
 * Pins down the runtime clock, the seeded random source and the rotation helpers by their numbers.
 * The clock tests step a TestWorld with a chosen frame time and read what a FixedCounter component
 * noted in its hooks. The random tests draw from a RandomSource with a fixed seed, so a failure
 * repeats. The rotation tests compare most results through SpawnTests.AssertClose, since rounded
 * floats seldom match exactly.
 */
using System.Numerics;
using Pellor.Engine;

namespace Pellor.Engine.Tests.Core;

public class TimeAndRandomTests
{
    [Fact]
    public void Time_scale_scales_frame_and_fixed_time_while_unscaled_time_keeps_running()
    {
        using var w = new TestWorld();
        var counter = w.Runtime.CreateEntity("c").AddComponent<FixedCounter>();
        // 50 frames of 0.02 s make 1 s, with one 0.02 s fixed step for each frame.
        w.Frames(50, 0.02f);
        Assert.Equal(50, counter.Steps);
        Assert.Equal(1.0, w.Runtime.Time.Time, 4);

        w.Runtime.Time.TimeScale = 0.5f;
        // Half scale passes on 0.01 s a frame, so 50 frames add 0.5 s and 25 steps: 50 + 25 = 75.
        w.Frames(50, 0.02f);
        Assert.Equal(75, counter.Steps);
        Assert.Equal(1.5, w.Runtime.Time.Time, 4);
        Assert.Equal(0.01f, w.Runtime.Time.DeltaTime, 5);

        w.Runtime.Time.TimeScale = 0f;
        w.Frames(50, 0.02f);
        Assert.Equal(75, counter.Steps);
        Assert.Equal(1.5, w.Runtime.Time.Time, 4);
        // Unscaled time counts all three runs, 150 × 0.02 s = 3 s, though the last one ran at
        // scale 0.
        Assert.Equal(3.0, w.Runtime.Time.UnscaledTime, 4);
        Assert.Equal(0.02f, w.Runtime.Time.UnscaledDeltaTime, 5);
        Assert.Equal(150, w.Runtime.Time.FrameCount);
    }

    [Fact]
    public void A_stall_is_capped_and_never_runs_a_flood_of_fixed_steps()
    {
        using var w = new TestWorld();
        var counter = w.Runtime.CreateEntity("c").AddComponent<FixedCounter>();
        w.Runtime.Step(5f);
        Assert.Equal(w.Runtime.Time.MaximumDeltaTime, w.Runtime.Time.DeltaTime);
        Assert.Equal(5, counter.Steps); // 0.1 s cap / 0.02 s step
    }

    private sealed class FixedCounter : Component
    {
        public int Steps;
        /// <summary>
        /// Both hooks read the same DeltaTime property; separate lists show that its value depends
        /// on the hook it is read in.
        /// </summary>
        public readonly List<float> FixedDeltas = new(), FrameDeltas = new();
        protected internal override void OnFixedStep() { Steps++; FixedDeltas.Add(Runtime.Time.DeltaTime); }
        protected internal override void OnUpdate() => FrameDeltas.Add(Runtime.Time.DeltaTime);
    }

    [Theory]
    [InlineData(1f, 0.05f)]
    [InlineData(0.5f, 0.05f)]
    [InlineData(1f, 1f / 144f)]
    public void Delta_time_reads_the_fixed_step_inside_fixed_steps_and_the_scaled_frame_outside(float scale, float frame)
    {
        using var w = new TestWorld();
        var counter = w.Runtime.CreateEntity("c").AddComponent<FixedCounter>();
        w.Runtime.Time.TimeScale = scale;
        w.Frames(20, frame);
        // Assert.All passes on an empty list, so this makes sure fixed steps ran at all. The
        // shortest case has 20 frames of 1/144 s, about 0.139 s, enough for six steps.
        Assert.NotEmpty(counter.FixedDeltas);
        Assert.All(counter.FixedDeltas, d => Assert.Equal(0.02f, d));
        Assert.All(counter.FrameDeltas, d => Assert.Equal(frame * scale, d, 6));
    }

    [Fact]
    public void Integer_draws_exclude_the_upper_bound_and_cover_the_range()
    {
        var r = new RandomSource(42);
        var seen = new HashSet<int>();
        for (int i = 0; i < 10_000; i++)
        {
            int v = r.Range(0, 4);
            Assert.InRange(v, 0, 3);
            seen.Add(v);
        }
        Assert.Equal(4, seen.Count);
        // An empty range returns its lower bound instead of failing.
        Assert.Equal(5, r.Range(5, 5));
        // The width of this range is 2^32 − 1, which as an int subtraction would wrap to −1.
        Assert.InRange(r.Range(int.MinValue, int.MaxValue), int.MinValue, int.MaxValue - 1);
    }

    [Fact]
    public void Real_draws_include_both_bounds_and_sphere_and_rotation_are_valid()
    {
        var r = new RandomSource(7);
        // The extremes start crossed, min at 1 and max at 0, so the first draw sets both.
        float min = 1, max = 0;
        for (int i = 0; i < 200_000; i++)
        {
            float v = r.Value;
            min = MathF.Min(min, v);
            max = MathF.Max(max, v);
            Assert.InRange(r.Range(-0.7f, 0.7f), -0.7f, 0.7f);
        }
        // An even spread puts about 20 of the 200,000 draws within 0.0001 of each end, so missing
        // either end is very unlikely.
        Assert.True(min < 1e-4f && max > 1 - 1e-4f);
        for (int i = 0; i < 1000; i++)
        {
            Assert.True(r.InsideUnitSphere.LengthSquared() <= 1f);
            Assert.Equal(1f, r.Rotation.Length(), 4);
        }
        Assert.Equal(0f, new RandomSource(0).Range(0f, 0f));
    }

    [Fact]
    public void The_same_seed_gives_the_same_draws()
    {
        var a = new RandomSource(123);
        var b = new RandomSource(123);
        var c = new RandomSource(124);
        // ToArray makes the draws once, here. A lazy sequence would draw again, from further on,
        // whenever it was enumerated.
        var sa = Enumerable.Range(0, 16).Select(_ => a.NextUInt()).ToArray();
        Assert.Equal(sa, Enumerable.Range(0, 16).Select(_ => b.NextUInt()).ToArray());
        Assert.NotEqual(sa, Enumerable.Range(0, 16).Select(_ => c.NextUInt()).ToArray());
    }
}

public class RotationConventionTests
{
    /// <summary>
    /// Angles in degrees, then the quaternion as x, y, z, w. The first row tells the order apart:
    /// turning about y before z would give x = −0.5.
    /// </summary>
    public static TheoryData<float, float, float, float, float, float, float> EulerCases => new()
    {
        { 0, 90, 90, 0.5f, 0.5f, 0.5f, 0.5f },
        { 180, 0, 180, 0, -1, 0, 0 },
        { -90, 0, 0, -0.70710677f, 0, 0, 0.70710677f },
        { 0, 0, 0, 0, 0, 0, 1 },
    };

    [Theory]
    [MemberData(nameof(EulerCases))]
    public void Euler_angles_apply_z_then_x_then_y(float x, float y, float z, float qx, float qy, float qz, float qw)
    {
        var q = MathX.Euler(x, y, z);
        SpawnTests.AssertClose(new Quaternion(qx, qy, qz, qw), q);
        // The way back is checked on the rotation and not on the angles, because different angles
        // can name one turn: (180, 0, 180) and (0, 180, 0) are the same.
        SpawnTests.AssertClose(q, MathX.Euler(MathX.ToEuler(q)));
    }

    [Fact]
    public void Forward_and_right_follow_the_left_handed_world()
    {
        using var w = new TestWorld();
        var t = w.Runtime.CreateEntity("t").Transform;
        t.Rotation = MathX.Euler(0, 90, 0);
        SpawnTests.AssertClose(Vector3.UnitX, t.Forward); // turning right about Y faces +X
        SpawnTests.AssertClose(-Vector3.UnitZ, t.Right);

        // This vector has length 0.5; the result (0.6, 0, 0.8) shows that only its direction
        // counts.
        t.Forward = new Vector3(0.3f, 0, 0.4f);
        SpawnTests.AssertClose(new Vector3(0.6f, 0, 0.8f), t.Forward);
        SpawnTests.AssertClose(Vector3.UnitY, t.Up);

        t.Right = new Vector3(0, 0, -1);
        SpawnTests.AssertClose(new Vector3(0, 0, -1), t.Right);
        SpawnTests.AssertClose(MathX.FromToRotation(Vector3.UnitX, -Vector3.UnitZ), t.Rotation);

        // A zero vector points nowhere, and the setter then gives the identity rotation rather
        // than keeping the one from before.
        t.Forward = Vector3.Zero;
        SpawnTests.AssertClose(Quaternion.Identity, t.Rotation);
    }

    // Directions around every turn of world up: level, backwards (where a half-angle sum cancels), nearly
    // straight up or down (where the yaw is barely defined), long and short.
    [Theory]
    [InlineData(0f, 0f, 1f)]
    [InlineData(0f, 0f, -1f)]
    [InlineData(1e-4f, 0f, -1f)]
    [InlineData(-1e-4f, 0.3f, -1f)]
    [InlineData(-1f, 0f, 0f)]
    [InlineData(0.3f, -0.8f, -0.2f)]
    [InlineData(-5f, 2f, -0.001f)]
    [InlineData(2e-4f, 1f, -1e-4f)]
    [InlineData(-1e-3f, -3f, 2e-3f)]
    [InlineData(0f, 1f, 0f)]
    [InlineData(1e-5f, 1f, 0f)]
    [InlineData(0.02f, 0.0003f, 0.01f)]
    public void Looking_along_a_direction_under_world_up_keeps_the_right_axis_level(float x, float y, float z)
    {
        var forward = new Vector3(x, y, z);
        var q = MathX.LookRotation(forward, Vector3.UnitY);
        Assert.True(MathF.Abs(q.Length() - 1f) < 1e-6f, $"not a unit rotation: {q}");
        var along = Vector3.Normalize(forward);
        var right = Vector3.Transform(Vector3.UnitX, q);
        var up = Vector3.Transform(Vector3.UnitY, q);
        SpawnTests.AssertClose(along, Vector3.Transform(Vector3.UnitZ, q), 1e-6f);
        // Length of the flat part of the unit direction. Straight up it is 0 and the division
        // below would fail, so at 1e-4 or less only the right angle between right and forward is
        // checked. (1e-5, 1, 0) goes that way, while (2e-4, 1, −1e-4) has about 2.2e-4 and gets
        // the full check.
        float level = MathF.Sqrt(along.X * along.X + along.Z * along.Z);
        if (level > 1e-4f)
        {
            // Right is the flat direction turned a quarter to the right, up leans toward +Y.
            SpawnTests.AssertClose(new Vector3(along.Z, 0, -along.X) / level, right, 1e-5f);
            Assert.True(up.Y > 0f, $"up {up} leans down");
        }
        else Assert.True(MathF.Abs(Vector3.Dot(right, along)) < 1e-5f, $"right {right} not across {along}");
    }

    [Fact]
    public void Setting_world_position_and_rotation_together_under_a_turned_scaled_parent_lands_them_and_moves_the_children()
    {
        using var w = new TestWorld();
        var parent = w.Runtime.CreateEntity("parent").Transform;
        parent.Position = new Vector3(1, 2, 3);
        parent.Rotation = MathX.Euler(10, 70, -20);
        parent.LocalScale = new Vector3(2, 1, 0.5f);
        var t = w.Runtime.CreateEntity("t", parent).Transform;
        var child = w.Runtime.CreateEntity("child", t).Transform;
        child.LocalPosition = new Vector3(0, 0, 1);
        // Position and version are taken before t moves, since the child's own local values stay
        // the same and only its ancestor changes.
        var childBefore = child.Position;
        int version = child.Version;

        var rotation = MathX.Euler(0, -35, 5);
        t.SetPositionAndRotation(new Vector3(-4, 0.5f, 6), rotation);
        SpawnTests.AssertClose(new Vector3(-4, 0.5f, 6), t.Position);
        SpawnTests.AssertClose(rotation, t.Rotation);
        Assert.NotEqual(version, child.Version); // moved along: physics and navigation see the change
        Assert.NotEqual(childBefore, child.Position);
        SpawnTests.AssertClose(t.TransformPoint(new Vector3(0, 0, 1)), child.Position);
    }

    [Fact]
    public void Short_vectors_normalise_to_zero()
    {
        // 0.00001 gives zero and 0.00002 a unit vector, so the cutoff lies between these lengths.
        Assert.Equal(Vector3.Zero, MathX.Normalize(new Vector3(0.00001f, 0, 0)));
        SpawnTests.AssertClose(Vector3.UnitX, MathX.Normalize(new Vector3(0.00002f, 0, 0)));
        SpawnTests.AssertClose(Quaternion.Identity, MathX.LookRotation(new Vector3(0, 0, 0.000001f), Vector3.UnitY));
    }
}
