/*
 * Times the physics benchmark scene with a stopwatch and prints the engine's cost beside that of a
 * bare Jitter2 world. Run reads the options and takes one of three paths: RunTogether, the
 * --check-mt comparison, or the default loop that profiles one ball count after another. Scenes
 * come from PhysicsBenchmarks and need Setup before they are read or stepped, and Cleanup at the
 * end. PhaseTicks is a running counter array, so it is cleared or snapshotted before measuring and
 * read afterwards.
 */
using System.Diagnostics;
using Jitter2;

namespace Pellor.Bench;

/// <summary>
/// A stopwatch profile of the physics benchmark's scene: per step and per ball, the engine's step and
/// the bare Jitter2 step, interleaved in short blocks over the same stretch, with the phases of each.
/// Usage: physics-profile [balls...] [--mt] [--steps N]; physics-profile --together [balls...] [--rounds R]
/// steps every scene (ours and bare, each ball count) in turn within each round, so a change in the
/// machine's load hits all of them alike, and reports medians and spreads of the per-round figures.
/// </summary>
public static class PhysicsProfile
{
    /// <summary>
    /// Matched by index to the slots of PhaseTicks, so the order must follow that array and no slot
    /// may lack a name. Slot 2, the Jitter step, is also read by number below.
    /// </summary>
    private static readonly string[] OurPhases = { "collider sync", "body sync", "jitter step", "write-back", "contacts", "delivery", "(angular cap)" };

    public static int Run(string[] args)
    {
        var counts = new List<int>();
        var solve = SolveSetting.DeterministicSingleThread;
        int steps = 200;
        float? expand = null;
        bool oneFloor = false;
        int scatter = 0;
        // Options with a value step i past it, so in "--steps 400" the 400 is not taken for a ball
        // count. --rounds is only skipped here, since RunTogether reads it from args itself. Other
        // words go to int.Parse, which throws on anything but a number.
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--mt") solve = SolveSetting.DeterministicMultiThread;
            else if (args[i] == "--regular-mt") solve = SolveSetting.RegularMultiThread;
            else if (args[i] == "--one-floor") oneFloor = true;
            else if (args[i] == "--scatter") scatter = int.Parse(args[++i]);
            else if (args[i] == "--steps") steps = int.Parse(args[++i]);
            else if (args[i] == "--expand") expand = float.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture);
            else if (args[i] == "--rounds") i++;
            else if (args[i] != "--check-mt" && args[i] != "--together") counts.Add(int.Parse(args[i]));
        }
        if (counts.Count == 0) counts.AddRange(new[] { 100, 300, 1000 });
        if (args.Contains("--together")) return RunTogether(counts, solve, args);
        if (args.Contains("--check-mt"))
        {
            // The deterministic solve on worker threads against one thread: the same bits after the warm-up?
            foreach (int n in counts)
            {
                // Both solve settings are fixed here, whatever the options chose, and the poses
                // are compared right after Setup with no further steps.
                var one = new PhysicsBenchmarks { Balls = n, Solve = SolveSetting.DeterministicSingleThread };
                var many = new PhysicsBenchmarks { Balls = n, Solve = SolveSetting.DeterministicMultiThread };
                one.Setup();
                many.Setup();
                bool same = one.EnginePoses().SequenceEqual(many.EnginePoses()) && one.BarePoses().SequenceEqual(many.BarePoses());
                Console.WriteLine($"{n} balls: single- and multi-threaded deterministic runs {(same ? "are bit-identical" : "DIFFER")}");
                one.Cleanup();
                many.Cleanup();
            }
            return 0;
        }
        double? perBallAtFirst = null, barePerBallAtFirst = null;
        foreach (int n in counts)
        {
            var b = new PhysicsBenchmarks { Balls = n, Solve = solve };
            b.Expand = expand;
            b.OneFloor = oneFloor;
            b.Scatter = scatter;
            b.Setup();
            var physics = b.EngineWorld;
            var ours = new long[physics.PhaseTicks.Length];
            var jitterOurs = new double[(int)World.Timings.Last];
            var jitterBare = new double[(int)World.Timings.Last];
            // Drops whatever Setup left in the counters, so that the copy taken after the loop
            // covers the measured steps alone. SweepCount is not reset, so its starting value is
            // kept and subtracted.
            Array.Clear(physics.PhaseTicks);
            long sweeps0 = physics.SweepCount;
            long engine = 0, bare = 0;
            const int block = 5;
            var engineBlocks = new List<double>();
            var bareBlocks = new List<double>();
            // The default 200 steps make 40 blocks of 5 for each side. The means below divide by
            // steps, so they match the work done when steps is a multiple of block.
            for (int done = 0; done < steps; done += block)
            {
                long t0 = Stopwatch.GetTimestamp();
                for (int k = 0; k < block; k++) { b.EngineStep(); Add(jitterOurs, physics.Jitter.DebugTimings); }
                long t1 = Stopwatch.GetTimestamp();
                for (int k = 0; k < block; k++) { b.BareStep(); Add(jitterBare, b.BareWorld.DebugTimings); }
                long t2 = Stopwatch.GetTimestamp();
                engine += t1 - t0;
                bare += t2 - t1;
                // Ticks to microseconds per step: at 10,000,000 ticks a second, a block of 50,000
                // ticks is 5,000 us, or 1,000 us per step.
                engineBlocks.Add((t1 - t0) * 1e6 / Stopwatch.Frequency / block);
                bareBlocks.Add((t2 - t1) * 1e6 / Stopwatch.Frequency / block);
            }
            Array.Copy(physics.PhaseTicks, ours, ours.Length);
            Console.WriteLine($"  swept tests per step {(physics.SweepCount - sweeps0) / (double)steps:F1}");
            double us(long ticks) => ticks * 1e6 / Stopwatch.Frequency / steps;
            // Medians of the interleaved blocks: other work on the machine hits both alike and only now and then.
            double e = Median(engineBlocks), j = Median(bareBlocks);
            // Set by the first count only. With 500 us for 100 balls and 1,800 us for 300, the
            // cost per ball goes from 5 to 6 and the second count shows x1.20.
            perBallAtFirst ??= e / n;
            barePerBallAtFirst ??= j / n;
            Console.WriteLine($"{n} balls ({solve}): engine {e:F0} us/step ({e / n:F2} per ball, x{e / n / perBallAtFirst:F2} of the first), " +
                              $"bare {j:F0} us/step ({j / n:F2} per ball, x{j / n / barePerBallAtFirst:F2}), ratio {e / j:F2}, ours beyond Jitter {(e - us(ours[2])) / n:F2} us per ball");
            Console.Write("  ours:");
            for (int i = 0; i < ours.Length; i++) Console.Write($" {OurPhases[i]} {us(ours[i]):F0}");
            // Slots 0 to 5 are summed and slot 6, the name in brackets, is left out. The rest of
            // the engine's mean step is time spent outside these phases.
            Console.WriteLine($"  (frame outside physics {us(engine) - us(ours[0] + ours[1] + ours[2] + ours[3] + ours[4] + ours[5]):F0})");
            Console.WriteLine("  jitter in ours: " + Describe(jitterOurs, steps));
            Console.WriteLine("  jitter bare:    " + Describe(jitterBare, steps));
            Console.WriteLine($"  narrow phase (with the pair filter) ours/bare: {jitterOurs[(int)World.Timings.NarrowPhase] / jitterBare[(int)World.Timings.NarrowPhase]:F3}");
            Console.WriteLine($"  pairs (slots, entries): ours {physics.Jitter.DynamicTree.HashSetInfo}, bare {b.BareWorld.DynamicTree.HashSetInfo}; contacts ours {physics.Jitter.RawData.ActiveContacts.Length}, bare {b.BareWorld.RawData.ActiveContacts.Length}; proxies {physics.Jitter.DynamicTree.Proxies.Count}");
            var kinds = new Dictionary<string, int>();
            b.BareWorld.DynamicTree.EnumerateOverlaps((x, y) =>
            {
                string K(object o) => o.GetType().Name;
                // The two type names are put in ordinal order, so a pair reported as (A, B) or (B,
                // A) counts under the one key A-B.
                var key = string.CompareOrdinal(K(x), K(y)) < 0 ? K(x) + "-" + K(y) : K(y) + "-" + K(x);
                kinds[key] = kinds.GetValueOrDefault(key) + 1;
            });
            Console.WriteLine("  bare pairs: " + string.Join(", ", kinds.OrderByDescending(k => k.Value).Select(k => $"{k.Key} {k.Value}")));
            b.Cleanup();
        }
        return 0;
    }

    /// <summary>
    /// Every scene stepped in turn, a block of steps each, round after round. Per round: each scene's
    /// time per step, ours against bare, each count's cost per ball against the first count's, and our
    /// part beyond Jitter's own step; printed as median and quartiles over the rounds.
    /// </summary>
    private static int RunTogether(List<int> counts, SolveSetting solve, string[] args)
    {
        int rounds = 40, block = 5;
        int r = Array.IndexOf(args, "--rounds");
        if (r >= 0) rounds = int.Parse(args[r + 1]);
        var scenes = new List<PhysicsBenchmarks>();
        foreach (int n in counts)
        {
            var b = new PhysicsBenchmarks { Balls = n, Solve = solve };
            b.Setup();
            scenes.Add(b);
        }
        int m = counts.Count;
        // Per round and scene: µs per step, ours and bare, and ours beyond its Jitter step.
        var ours = new double[rounds, m];
        var bare = new double[rounds, m];
        var beyond = new double[rounds, m];
        var phases = new long[m][];
        // A clone, because PhaseTicks goes on counting in place. After the rounds these same
        // arrays are overwritten with the difference from this baseline.
        for (int i = 0; i < m; i++) phases[i] = (long[])scenes[i].EngineWorld.PhaseTicks.Clone();
        for (int round = 0; round < rounds; round++)
        {
            // Alternate which goes first, so neither always runs right after the other's cache churn.
            for (int i = 0; i < m; i++)
            {
                // The starting scene moves on by one each round: with three scenes, round 1 visits
                // 1, 2, 0. Results go under the scene's own index, so columns still line up with
                // counts.
                var b = scenes[(i + round) % m];
                int at = (i + round) % m;
                bool bareFirst = (round & 1) == 1;
                for (int half = 0; half < 2; half++)
                {
                    // In even rounds bareFirst is false, so half 0 runs the engine and half 1 the
                    // bare world; in odd rounds the two swap.
                    bool isBare = (half == 0) == bareFirst;
                    long jitter0 = b.EngineWorld.PhaseTicks[2];
                    long t0 = Stopwatch.GetTimestamp();
                    for (int k = 0; k < block; k++)
                        if (isBare) b.BareStep();
                        else b.EngineStep();
                    long t1 = Stopwatch.GetTimestamp();
                    double perStep = (t1 - t0) * 1e6 / Stopwatch.Frequency / block;
                    if (isBare) bare[round, at] = perStep;
                    else
                    {
                        ours[round, at] = perStep;
                        beyond[round, at] = perStep - (b.EngineWorld.PhaseTicks[2] - jitter0) * 1e6 / Stopwatch.Frequency / block;
                    }
                }
            }
        }
        for (int i = 0; i < m; i++)
            for (int p = 0; p < phases[i].Length; p++) phases[i][p] = scenes[i].EngineWorld.PhaseTicks[p] - phases[i][p];
        Console.WriteLine($"{rounds} rounds of {block} steps per scene ({solve}); median [quartiles] over the rounds");
        for (int i = 0; i < m; i++)
        {
            int n = counts[i];
            // f gives one figure per round, so a ratio is formed within a round before the median
            // is taken. Quartiles are picked by index without averaging: 40 rounds use sorted
            // entries 20, 10 and 30. At least one round is needed, or the indexing throws.
            string Q(Func<int, double> f)
            {
                var v = new List<double>();
                for (int round = 0; round < rounds; round++) v.Add(f(round));
                v.Sort();
                return $"{v[v.Count / 2]:F2} [{v[v.Count / 4]:F2}-{v[3 * v.Count / 4]:F2}]";
            }
            Console.WriteLine($"{n} balls: ours {Q(k => ours[k, i])} us/step, bare {Q(k => bare[k, i])}, ours/bare {Q(k => ours[k, i] / bare[k, i])}");
            // Dividing by the first count's cost per ball in the same round makes this factor
            // exactly 1 for the first scene.
            Console.WriteLine($"  per ball: ours {Q(k => ours[k, i] / n)} us (x{Q(k => ours[k, i] / n / (ours[k, 0] / counts[0]))} of {counts[0]}), " +
                              $"bare {Q(k => bare[k, i] / n)} (x{Q(k => bare[k, i] / n / (bare[k, 0] / counts[0]))}), " +
                              $"ours beyond Jitter {Q(k => beyond[k, i] / n)} (x{Q(k => beyond[k, i] / n / (beyond[k, 0] / counts[0]))})");
            Console.Write("  ours per ball and step, all rounds:");
            for (int p = 0; p < phases[i].Length; p++) Console.Write($" {OurPhases[p]} {phases[i][p] * 1e6 / Stopwatch.Frequency / (rounds * block) / n:F3}");
            Console.WriteLine();
        }
        foreach (var b in scenes) b.Cleanup();
        return 0;
    }

    /// <summary>
    /// Sorts the caller's list in place and takes the upper middle entry without averaging: 1, 2,
    /// 3, 4 gives 3. An empty list throws.
    /// </summary>
    private static double Median(List<double> values)
    {
        values.Sort();
        return values[values.Count / 2];
    }

    /// <summary>
    /// Stops at the shorter of the two, so timings beyond the slots of sum are ignored.
    /// </summary>
    private static void Add(double[] sum, ReadOnlySpan<double> timings)
    {
        for (int i = 0; i < sum.Length && i < timings.Length; i++) sum[i] += timings[i];
    }

    /// <summary>
    /// ms holds totals over the run, so ms * 1000 / steps is microseconds per step. With 200 steps,
    /// 30 ms prints as 150, while 0.1 ms is 0.5 us and is dropped for being under 1.
    /// </summary>
    private static string Describe(double[] ms, int steps)
    {
        var parts = new List<string>();
        for (int i = 0; i < ms.Length; i++)
            if (ms[i] * 1000 / steps >= 1) parts.Add($"{(World.Timings)i} {ms[i] * 1000 / steps:F0}");
        return string.Join(", ", parts);
    }
}
