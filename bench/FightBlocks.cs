using System.Diagnostics;
using Pellor.Engine;

namespace Pellor.Bench;

/// <summary>
/// The fight's frame split by blocks of frames: the early melee and the late, quiet fight cost
/// differently, and a mean over the run hides which part a change helps.
/// Run: dotnet run -c Release --project bench -- fight-blocks [frames] [runs] [block]
/// </summary>
public static class FightBlocks
{
    private static readonly string[] Phases = ["collider", "body", "jitter", "write-back", "contacts", "delivery"];

    // Under callgrind, only the measured runs are counted: callgrind_control zeroes the counts before
    // them and dumps after. Valgrind takes the command in while this process runs: poll in short sleeps.
    private static void Callgrind(string command)
    {
        using var p = Process.Start(new ProcessStartInfo("callgrind_control", $"{command} {Environment.ProcessId}") { RedirectStandardOutput = true })!;
        while (!p.HasExited) Thread.Sleep(1);
    }

    public static int Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 1200;
        int runs = args.Length > 1 && int.TryParse(args[1], out var r) ? r : 5;
        int block = args.Length > 2 && int.TryParse(args[2], out var b) ? b : 100;
        int blocks = (frames + block - 1) / block;
        int stages = (int)Jitter2.World.Timings.Last;
        // Per block, summed over the runs: the whole frame, each phase of the physics step, Jitter's stages.
        var whole = new double[blocks];
        var phases = new double[blocks, Phases.Length];
        var jitter = new double[blocks, stages];
        var ticksBefore = new long[Phases.Length];
        var msBefore = new double[stages];
        using (var warm = FightScene.Build(99)) for (int i = 0; i < frames; i++) warm.Step(FightScene.Frame);
        // Under callgrind, count only the measured runs (instruction counts do not depend on the machine's load).
        bool callgrind = Environment.GetEnvironmentVariable("FIGHT_CALLGRIND") != null;
        if (callgrind)
        {
            // A second warm-up and a pause: the tiered compiler's background work is done before counting starts.
            using (var warm = FightScene.Build(98)) for (int i = 0; i < frames; i++) warm.Step(FightScene.Frame);
            Thread.Sleep(15000);
            using (var warm = FightScene.Build(97)) for (int i = 0; i < frames; i++) warm.Step(FightScene.Frame);
            Thread.Sleep(5000);
        }
        void Runs()
        {
            for (int run = 0; run < runs; run++)
            {
                using var runtime = FightScene.Build(run + 1);
                var physics = PhysicsWorld.Of(runtime);
                for (int i = 0; i < frames; i++)
                {
                    Array.Copy(physics.PhaseTicks, ticksBefore, Phases.Length);
                    Array.Copy(physics.JitterMilliseconds, msBefore, stages);
                    long start = Stopwatch.GetTimestamp();
                    runtime.Step(FightScene.Frame);
                    long end = Stopwatch.GetTimestamp();
                    int k = i / block;
                    whole[k] += (end - start) * 1e6 / Stopwatch.Frequency;
                    for (int p = 0; p < Phases.Length; p++) phases[k, p] += (physics.PhaseTicks[p] - ticksBefore[p]) * 1e6 / Stopwatch.Frequency;
                    for (int s = 0; s < stages; s++) jitter[k, s] += (physics.JitterMilliseconds[s] - msBefore[s]) * 1000;
                }
            }
        }
        if (callgrind) Callgrind("-z");
        Runs();
        if (callgrind) Callgrind("-d");
        Console.WriteLine($"fight by blocks of {block} frames, {runs} runs, us per frame (outside: the frame less the physics step)");
        for (int k = 0; k < blocks; k++)
        {
            int n = Math.Min(block, frames - k * block) * runs;
            double inPhysics = 0;
            var line = new System.Text.StringBuilder($"{k * block,5}-{Math.Min(frames, (k + 1) * block) - 1,-5} whole {whole[k] / n,5:0.0} |");
            for (int p = 0; p < Phases.Length; p++) { line.Append($" {Phases[p]} {phases[k, p] / n:0.0}"); inPhysics += phases[k, p]; }
            line.Append($" outside {(whole[k] - inPhysics) / n:0.0} |");
            for (int s = 0; s < stages; s++)
                if (jitter[k, s] / n >= 0.05) line.Append($" {(Jitter2.World.Timings)s} {jitter[k, s] / n:0.0}");
            Console.WriteLine(line.ToString());
        }
        Console.WriteLine($"mean frame {whole.Sum() / (frames * runs):0.00} us");
        return 0;
    }
}
