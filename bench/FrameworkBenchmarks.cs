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
/// directly, and FloatVariable.SetValue with change events off and on. The traced rows raise
/// the same event shape in a runtime with the event trace recording (kept for the panel, and
/// also written as JSON lines to a null stream): their difference to the untraced raise is the
/// trace's cost per listener.
/// </summary>
[MemoryDiagnoser]
public class FrameworkBenchmarks
{
    private const int Listeners = 100;
    private Runtime _runtime = null!;
    private FloatEvent _event = null!;
    private readonly List<InspectorEvent<float>> _responses = new();
    private readonly List<FloatListener> _listeners = new();
    private FloatVariable _silent = null!, _notifying = null!;
    private float _next;
    private Runtime _traced = null!, _tracedToFile = null!;
    private FloatEvent _tracedEvent = null!, _tracedToFileEvent = null!;

    private static FloatEvent EventWithListeners(Runtime runtime, List<InspectorEvent<float>>? responses, List<FloatListener>? listeners = null)
    {
        var ev = runtime.Assets.Create<FloatEvent>("Won");
        var take = typeof(FloatSink).GetMethod(nameof(FloatSink.Take))!;
        for (int i = 0; i < Listeners; i++)
        {
            var e = runtime.CreateEntity("listener " + i);
            var sink = e.AddComponent<FloatSink>();
            var listener = new FloatListener { GameEvent = ev };
            listener.Response!.AddPersistentCall(new BoundCall(sink, take));
            e.AddComponent(listener);
            responses?.Add(listener.Response);
            listeners?.Add(listener);
        }
        return ev;
    }

    [GlobalSetup]
    public void Setup()
    {
        _runtime = new Runtime();
        _event = EventWithListeners(_runtime, _responses, _listeners);
        var take = typeof(FloatSink).GetMethod(nameof(FloatSink.Take))!;
        _traced = new Runtime();
        _tracedEvent = EventWithListeners(_traced, null);
        Pellor.Engine.Inspection.TraceRecorder.Attach(_traced);
        _tracedToFile = new Runtime();
        _tracedToFileEvent = EventWithListeners(_tracedToFile, null);
        Pellor.Engine.Inspection.TraceRecorder.Attach(_tracedToFile, Stream.Null);
        _tracedEvent.Raise(1f);
        _tracedToFileEvent.Raise(1f);
        _silent = _runtime.Assets.Create<FloatVariable>("silent");
        _notifying = _runtime.Assets.Create<FloatVariable>("notifying");
        _notifying.InspectorEvents = true;
        _notifying.OnChangeEvent!.AddPersistentCall(new BoundCall(_runtime.CreateEntity("s").AddComponent<FloatSink>(), take));
        // Warm the typed invokers so the measured calls take their steady-state path.
        _event.Raise(1f);
        _notifying.SetValue(1f);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _runtime.Dispose();
        _traced.Dispose();
        _tracedToFile.Dispose();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Listeners)]
    public void Responses_invoked_directly_per_listener()
    {
        var responses = _responses;
        for (int i = responses.Count - 1; i >= 0; i--) responses[i].Invoke(2.5f);
    }

    [Benchmark(OperationsPerInvoke = Listeners)]
    public void FloatEvent_raise_per_listener() => _event.Raise(2.5f);

    /// <summary>
    /// The raise's walk as it was before the trace existed (live list, latest first, the same
    /// listeners), without the test for a trace: the reference for the trace-off cost in one run.
    /// </summary>
    [Benchmark(OperationsPerInvoke = Listeners)]
    public void Walk_without_trace_test_per_listener()
    {
        var listeners = _listeners;
        int n = listeners.Count;
        for (int i = n - 1; i >= 0; i--)
        {
            if (i >= listeners.Count) return;
            ((PellorFramework.Events.Interfaces.IGameEventListener<float>)listeners[i]).Send(2.5f);
        }
    }

    [Benchmark]
    public void FloatEvent_raise_to_100_listeners() => _event.Raise(2.5f);

    [Benchmark(OperationsPerInvoke = Listeners)]
    public void FloatEvent_raise_per_listener_traced() => _tracedEvent.Raise(2.5f);

    [Benchmark(OperationsPerInvoke = Listeners)]
    public void FloatEvent_raise_per_listener_traced_to_json_lines() => _tracedToFileEvent.Raise(2.5f);

    [Benchmark]
    public void SetValue_change_events_off() => _silent.SetValue(_next = _next > 1e6f ? 0f : _next + 1f);

    [Benchmark]
    public void SetValue_change_events_on() => _notifying.SetValue(_next = _next > 1e6f ? 0f : _next + 1f);

    [Benchmark]
    public void SetValue_equal_value() => _notifying.SetValue(_notifying.RuntimeValue);
}
