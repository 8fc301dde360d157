using System.Reflection;
using BenchmarkDotNet.Attributes;
using Pellor.Engine;
using PellorFramework.Events;
using PellorFramework.Variables;

namespace Pellor.Bench;

/// <summary>A response target: what a designer would bind a listener to.</summary>
public sealed class FloatSink : Component
{
    public float Sum;
    public void Take(float value) => Sum += value;
}

/// <summary>
/// A FloatEvent raised to 100 listeners (no Logger), against the same 100 responses invoked
/// directly, and FloatVariable.SetValue with change events off and on.
/// </summary>
[MemoryDiagnoser]
public class FrameworkBenchmarks
{
    private const int Listeners = 100;
    private Runtime _runtime = null!;
    private FloatEvent _event = null!;
    private readonly List<InspectorEvent<float>> _responses = new();
    private FloatVariable _silent = null!, _notifying = null!;
    private float _next;

    [GlobalSetup]
    public void Setup()
    {
        _runtime = new Runtime();
        _event = _runtime.Assets.Create<FloatEvent>("Won");
        var take = typeof(FloatSink).GetMethod(nameof(FloatSink.Take))!;
        for (int i = 0; i < Listeners; i++)
        {
            var e = _runtime.CreateEntity("listener " + i);
            var sink = e.AddComponent<FloatSink>();
            var listener = new FloatListener { GameEvent = _event };
            listener.Response!.AddPersistentCall(new BoundCall(sink, take));
            e.AddComponent(listener);
            _responses.Add(listener.Response);
        }
        _silent = _runtime.Assets.Create<FloatVariable>("silent");
        _notifying = _runtime.Assets.Create<FloatVariable>("notifying");
        _notifying.InspectorEvents = true;
        _notifying.OnChangeEvent!.AddPersistentCall(new BoundCall(_runtime.CreateEntity("s").AddComponent<FloatSink>(), take));
        // Warm the typed invokers so the measured calls take their steady-state path.
        _event.Raise(1f);
        _notifying.SetValue(1f);
    }

    [GlobalCleanup]
    public void Cleanup() => _runtime.Dispose();

    [Benchmark(Baseline = true, OperationsPerInvoke = Listeners)]
    public void Responses_invoked_directly_per_listener()
    {
        var responses = _responses;
        for (int i = responses.Count - 1; i >= 0; i--) responses[i].Invoke(2.5f);
    }

    [Benchmark(OperationsPerInvoke = Listeners)]
    public void FloatEvent_raise_per_listener() => _event.Raise(2.5f);

    [Benchmark]
    public void FloatEvent_raise_to_100_listeners() => _event.Raise(2.5f);

    [Benchmark]
    public void SetValue_change_events_off() => _silent.SetValue(_next = _next > 1e6f ? 0f : _next + 1f);

    [Benchmark]
    public void SetValue_change_events_on() => _notifying.SetValue(_next = _next > 1e6f ? 0f : _next + 1f);

    [Benchmark]
    public void SetValue_equal_value() => _notifying.SetValue(_notifying.RuntimeValue);
}
