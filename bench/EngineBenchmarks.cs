using System.Numerics;
using BenchmarkDotNet.Attributes;
using Pellor.Engine;

namespace Pellor.Bench;

/// <summary>
/// The frame's own cost: 10,000 entities each with a per-frame component, against a bare loop
/// calling the same 10,000 callbacks from an array (the ratio is the frame's overhead), and
/// spawning and removing a 10-entity template. Divide the frame figure by 10,000 for the cost
/// per component.
/// Run: dotnet run -c Release --project bench -- --filter '*EngineFrameBenchmarks*'
/// </summary>
[MemoryDiagnoser]
public class EngineFrameBenchmarks
{
    private Runtime _runtime = null!;
    private Entity _template = null!;
    private Spinner[] _spinners = null!;
    private Component[] _components = null!;

    public sealed class Spinner : Component
    {
        public float Angle;
        protected internal override void OnUpdate() => Angle += Runtime.Time.DeltaTime;
    }

    [GlobalSetup]
    public void Setup()
    {
        _runtime = new Runtime(1);
        _spinners = new Spinner[10_000];
        for (int i = 0; i < _spinners.Length; i++) _spinners[i] = _runtime.CreateEntity("e").AddComponent<Spinner>();
        _components = _spinners.ToArray<Component>();
        for (int i = 0; i < 10; i++) _runtime.Step(1f / 60f); // past the first-frame callbacks

        _template = _runtime.CreateDetachedEntity("template");
        _template.AddComponent<Spinner>();
        for (int i = 0; i < 9; i++)
        {
            var child = _runtime.CreateDetachedEntity("part");
            child.Transform.SetParent(_template.Transform, keepWorld: false);
            child.AddComponent<Spinner>();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _runtime.Dispose();

    [Benchmark(Description = "frame, 10k per-frame components")]
    public void Frame() => _runtime.Step(1f / 60f);

    [Benchmark(Baseline = true, Description = "bare loop, the same 10k callbacks")]
    public void BareLoop()
    {
        var spinners = _spinners;
        for (int i = 0; i < spinners.Length; i++) spinners[i].OnUpdate();
    }

    // The engine cannot know the classes it calls: this loop makes the same virtual call it does.
    [Benchmark(Description = "bare loop through the base class")]
    public void BareVirtualLoop()
    {
        var components = _components;
        for (int i = 0; i < components.Length; i++) components[i].OnUpdate();
    }

    private int _spawned;

    [Benchmark(Description = "spawn + remove 10-entity template")]
    public void SpawnAndRemove()
    {
        var e = _runtime.Spawn(_template, Vector3.Zero, Quaternion.Identity);
        _runtime.RemoveNow(e);
        // A frame's end closes the holes that removals leave in the registries.
        if (++_spawned % 1000 == 0) _runtime.Step(0f);
    }
}

/// <summary>
/// The frame against the bare loops under a stopwatch, interleaved in one process so that the
/// machine's other work falls on all three alike: medians of many single runs, and their ratios.
/// Run: dotnet run -c Release --project bench -- frame [rounds]
/// </summary>
public static class EngineFrameComparison
{
    public static int Run(string[] args)
    {
        int rounds = args.Length > 0 && int.TryParse(args[0], out var r) ? r : 3000;
        var b = new EngineFrameBenchmarks();
        b.Setup();
        // Warm-up well past the runtime's tiering, so each loop runs its final code.
        for (int i = 0; i < 3000; i++) { b.Frame(); b.BareLoop(); b.BareVirtualLoop(); }
        var frame = new List<double>(rounds);
        var bare = new List<double>(rounds);
        var bareVirtual = new List<double>(rounds);
        for (int i = 0; i < rounds; i++)
        {
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            b.Frame();
            long t1 = System.Diagnostics.Stopwatch.GetTimestamp();
            b.BareLoop();
            long t2 = System.Diagnostics.Stopwatch.GetTimestamp();
            b.BareVirtualLoop();
            long t3 = System.Diagnostics.Stopwatch.GetTimestamp();
            frame.Add(t1 - t0);
            bare.Add(t2 - t1);
            bareVirtual.Add(t3 - t2);
        }
        b.Cleanup();
        double us = 1e6 / System.Diagnostics.Stopwatch.Frequency;
        double f = BenchKit.Median(frame) * us, s = BenchKit.Median(bare) * us, v = BenchKit.Median(bareVirtual) * us;
        Console.WriteLine(FormattableString.Invariant(
            $"10,000 components, medians of {rounds} interleaved runs: frame {f:F2} us, bare loop {s:F2} us, bare loop through the base class {v:F2} us; frame / bare {f / s:F3}, frame / bare through the base class {f / v:F3}"));
        return 0;
    }
}
