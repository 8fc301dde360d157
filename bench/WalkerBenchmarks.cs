using System.Diagnostics;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Pellor.Engine;

namespace Pellor.Bench;

/// <summary>
/// Free characters walking at random on the shipped template, headless: 50 walkers on a 40 × 40
/// walkable floor, each re-targeting through the navigation mesh every 1.5 s and steering its agent.
/// </summary>
public static class WalkerScene
{
    public const int Walkers = 50;
    public const float Frame = 1f / 60f;

    /// <summary>A fresh scene, its first frame run; the runtime is current on this thread.</summary>
    public static Runtime Build(int seed = 1)
    {
        var runtime = new Runtime(seed);
        runtime.MakeCurrent();
        var content = ContentDatabase.Open(runtime, FightScene.ContentRoot(), FightScene.Types());
        var floor = runtime.CreateEntity("Floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent(new BoxCollider { Size = new Vector3(40, 1, 40) });
        floor.AddComponent<NavSurface>();
        var walker = content.LoadTemplate("templates/pickups/WalkingCharacter.template.json");
        for (int i = 0; i < Walkers; i++)
            runtime.Spawn(walker, new Vector3(-15 + 3 * (i % 10), 0, -12 + 6 * (i / 10)), Quaternion.Identity);
        runtime.Step(Frame);
        return runtime;
    }

    /// <summary>
    /// Simulated seconds per wall second over <paramref name="frames"/> frames, and the bytes each frame allocates.
    /// Run: dotnet run -c Release --project bench -- walkers [frames] [runs]
    /// </summary>
    public static int Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 1200;
        int runs = args.Length > 1 && int.TryParse(args[1], out var r) ? r : 5;
        Console.WriteLine($"walkers: {Walkers} walking characters, {frames} frames of {Frame:0.0000} s, {runs} runs");
        using (var warm = Build(99)) for (int i = 0; i < frames; i++) warm.Step(Frame);
        var ratios = new List<double>();
        for (int run = 0; run < runs; run++)
        {
            using var runtime = Build(run + 1);
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < frames; i++) runtime.Step(Frame);
            ratios.Add(frames * Frame / sw.Elapsed.TotalSeconds);
        }
        long bytes = 0, worst = 0;
        int allocating = 0;
        using (var runtime = Build(1))
        {
            for (int i = 0; i < frames; i++)
            {
                long start = GC.GetAllocatedBytesForCurrentThread();
                runtime.Step(Frame);
                long b = GC.GetAllocatedBytesForCurrentThread() - start;
                bytes += b;
                if (b > 0) allocating++;
                worst = Math.Max(worst, b);
            }
        }
        ratios.Sort();
        Console.WriteLine($"simulated seconds per wall second: median {ratios[ratios.Count / 2]:0}x (min {ratios[0]:0}x, max {ratios[^1]:0}x)");
        Console.WriteLine($"bytes per frame: {bytes / (double)frames:0.0} on average, {allocating} of {frames} frames allocating, worst {worst} B");
        return 0;
    }
}

/// <summary>
/// The walkers under BenchmarkDotNet: 600 frames (10 simulated seconds) per operation.
/// Run: dotnet run -c Release --project bench -- --filter '*WalkerBenchmarks*' --job short
/// </summary>
[MemoryDiagnoser]
[InvocationCount(1)]
[IterationCount(10)]
public class WalkerBenchmarks
{
    private Runtime? _scene;

    [IterationSetup]
    public void BuildScene()
    {
        _scene?.Dispose();
        _scene = WalkerScene.Build();
    }

    [Benchmark]
    public void TenSecondsOfWalking()
    {
        for (int i = 0; i < 600; i++) _scene!.Step(WalkerScene.Frame);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _scene?.Dispose();
        _scene = null;
    }
}
