using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Pellor.Engine;

namespace Pellor.Bench;

/// <summary>
/// The shipped game headless: the start scene loads the game scene, which spawns level 1; one
/// frame of 1/60 s in steady state (after the loads and the first second of play). Real time is
/// 16.67 ms per frame, so 1,000× real time is 16.7 µs per frame.
/// Run: dotnet run -c Release --project bench -- --filter '*HeadlessGameBenchmarks*'
/// A quick stopwatch figure (speed and bytes per frame): dotnet run -c Release --project bench -- game [frames]
/// </summary>
[MemoryDiagnoser]
public class HeadlessGameBenchmarks
{
    public const float FrameTime = 1f / 60f;
    private Runtime _runtime = null!;

    [GlobalSetup]
    public void Setup() => _runtime = Boot();

    [GlobalCleanup]
    public void Cleanup() => _runtime.Dispose();

    [Benchmark(Description = "shipped level 1, one headless frame")]
    public void Frame() => _runtime.Step(FrameTime);

    /// <summary>The shipped content as the app opens it headless, stepped past its loads.</summary>
    public static Runtime Boot(int seed = 0)
    {
        var runtime = new Runtime(seed) { DeterministicLoads = true, Strict = true };
        Preferences.Of(runtime);
        ContentDatabase.Open(runtime, BenchKit.ContentRoot(), BenchKit.GameTypes());
        SceneManager.Of(runtime).LoadScene("0");
        for (int i = 0; i < 120; i++) runtime.Step(FrameTime);
        if (runtime.FatalError != null) throw new InvalidOperationException("the shipped content failed", runtime.FatalError);
        return runtime;
    }

    /// <summary>
    /// Stopwatch run: frames per wall second against real time, and bytes allocated per frame, over
    /// the first 6,000 frames after the loads (much of the code not yet optimised by the runtime's
    /// tiered compilation) and then in steady state, after 300,000 frames; then the first 6,000
    /// frames of a second boot in the same process, its code compiled.
    /// </summary>
    public static int Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 300_000;
        using (var runtime = Boot())
        {
            Measure(runtime, 6000, "first 6,000 frames");
            for (int i = 0; i < 300_000; i++) runtime.Step(FrameTime);
            BenchKit.ClearPhases(PhysicsWorld.Of(runtime));
            Measure(runtime, frames, "steady state");
            Console.WriteLine("  " + BenchKit.PhysicsPhases(PhysicsWorld.Of(runtime), frames));
        }
        // The same start once more in this process: the code is compiled now, so what differs from
        // the first line is the runtime's compilation and the loader's first-time work.
        using (var again = Boot()) Measure(again, 6000, "first 6,000 frames of a second start");
        return 0;
    }

    private static void Measure(Runtime runtime, int frames, string label)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) runtime.Step(FrameTime);
        clock.Stop();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        double perFrameUs = clock.Elapsed.TotalMicroseconds / frames;
        Console.WriteLine(FormattableString.Invariant(
            $"{label}: entities={runtime.EntityCount} frames={frames} {perFrameUs:F2} us/frame = {FrameTime * 1e6 / perFrameUs:F0}x real time, {(double)allocated / frames:F2} B/frame"));
    }
}
