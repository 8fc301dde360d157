using System.Numerics;
using BenchmarkDotNet.Attributes;
using Pellor.Engine;

namespace Pellor.Bench;

/// <summary>
/// The frame's own cost: 10,000 entities each with a per-frame component, and spawning and
/// removing a 10-entity template. Divide the frame figure by 10,000 for the cost per component.
/// </summary>
[MemoryDiagnoser]
public class EngineFrameBenchmarks
{
    private Runtime _runtime = null!;
    private Entity _template = null!;

    public sealed class Spinner : Component
    {
        public float Angle;
        protected internal override void OnUpdate() => Angle += Runtime.Time.DeltaTime;
    }

    [GlobalSetup]
    public void Setup()
    {
        _runtime = new Runtime(1);
        for (int i = 0; i < 10_000; i++) _runtime.CreateEntity("e").AddComponent<Spinner>();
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
