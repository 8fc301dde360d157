using System.Numerics;
using Pellor.Engine;
using PairTableTrim = Pellor.Engine.Physics.PairTableTrim;

namespace Pellor.Engine.Tests.Physics;

/// <summary>
/// Jitter's table of potential pairs is kept small (it walks every slot each step): every pair must
/// still be found while the table grows past its trimmed size and shrinks again.
/// </summary>
public class PairTableTests
{
    private sealed record Outcome(List<string> Events, List<int> Poses, int LargestTable, int FinalTable, int FinalPairs);

    /// <summary>
    /// A field of trigger tiles; balls rain onto it and roll (over a thousand potential pairs at the
    /// peak), then most are taken away again. Trigger entries and exits, and the survivors' poses.
    /// </summary>
    private static Outcome Run(bool trim)
    {
        using var r = PhysicsFixture.NewRuntime(3);
        var physics = PhysicsWorld.Of(r);
        physics.TrimPairTable = trim;
        r.Floor();
        for (int x = 0; x < 24; x++)
            for (int z = 0; z < 24; z++)
                r.Box(new Vector3(x - 11.5f, 0.7f, z - 11.5f), new Vector3(0.7f, 0.8f, 0.7f), trigger: true, name: $"Tile{x},{z}");
        var events = new List<string>();
        var balls = new List<Entity>();
        int largest = 0;
        var driver = r.CreateEntity("Driver").AddComponent<FixedAction>();
        driver.Action = a =>
        {
            if (a.Steps <= 150)
            {
                var p = new Vector3(r.Random.Range(-11f, 11f), r.Random.Range(1f, 3f), r.Random.Range(-11f, 11f));
                var ball = r.Sphere(p, 0.8f, Body.Dynamic, name: $"Ball{balls.Count}");
                ball.Rb().Velocity = new Vector3(r.Random.Range(-3f, 3f), 0, r.Random.Range(-3f, 3f));
                var log = ball.AddComponent<ContactLog>();
                string name = ball.Name;
                log.OnEnterTrigger = other => events.Add($"{a.Steps} {name} + {other.Entity.Name}");
                balls.Add(ball);
            }
            else if (a.Steps > 250 && balls.Count > 10)
            {
                r.RemoveNow(balls[^1]);
                balls.RemoveAt(balls.Count - 1);
            }
            largest = Math.Max(largest, physics.Jitter.DynamicTree.HashSetInfo.TotalSize);
        };
        r.Steps(600);
        var poses = new List<int>();
        foreach (var ball in balls)
        {
            var p = ball.Transform.Position;
            poses.AddRange([BitConverter.SingleToInt32Bits(p.X), BitConverter.SingleToInt32Bits(p.Y), BitConverter.SingleToInt32Bits(p.Z)]);
        }
        var (size, count) = physics.Jitter.DynamicTree.HashSetInfo;
        return new Outcome(events, poses, largest, size, count);
    }

    [Fact]
    public void A_trimmed_table_finds_every_pair_as_the_world_grows_and_shrinks_and_changes_no_outcome()
    {
        var trimmed = Run(trim: true);
        var full = Run(trim: false);
        // The scene did grow the table past its trimmed size and let it shrink back.
        Assert.True(trimmed.LargestTable > PairTableTrim.MinimumSlots, $"largest table {trimmed.LargestTable}");
        Assert.True(trimmed.FinalTable <= PairTableTrim.MinimumSlots, $"final table {trimmed.FinalTable} for {trimmed.FinalPairs} pairs");
        Assert.True(full.FinalTable >= 16384);
        Assert.True(trimmed.Events.Count > 500, $"{trimmed.Events.Count} trigger entries");
        Assert.Equal(full.Events, trimmed.Events);
        Assert.Equal(full.Poses, trimmed.Poses);
    }

    [Fact]
    public void The_trim_takes_effect_with_the_Jitter_build_in_use()
    {
        // Fails after a Jitter upgrade that changed the private members the trim uses: check
        // PairTableTrim against the new version's pair table before raising its version check.
        using var r = PhysicsFixture.NewRuntime();
        var log = new MemoryLogSink();
        r.Log.AddSink(log);
        var physics = PhysicsWorld.Of(r);
        r.Floor();
        r.Sphere(new Vector3(0, 1, 0));
        r.Steps(3);
        Assert.True(physics.PairTableTrimSupported, "the pair table trim does not work with this Jitter build: " + string.Join("; ", log.Entries));
        Assert.True(physics.Jitter.DynamicTree.HashSetInfo.TotalSize <= PairTableTrim.MinimumSlots,
            $"Jitter's pair table has {physics.Jitter.DynamicTree.HashSetInfo.TotalSize} slots");
        Assert.Empty(log.Entries);
    }
}
