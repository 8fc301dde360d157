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
