using Pellor.Engine;
using Pellor.Engine.Inspection;
using PellorFramework.Base;

namespace PellorFramework.Events.Interfaces;

/// <summary>
/// An event asset without parameter. Raise walks the live listener list backwards, latest
/// registered first, so a listener that unregisters itself during the raise leaves the others'
/// indices intact; a listener registered during the raise is first called by the next one.
/// </summary>
public abstract class BaseGameEvent : BaseEvent, IGameEvent, IBaseEvent
{
    [NonSerialized, NotCopied]
    private readonly List<IGameEventListener> _Listeners = new();

    public void AddListener(IGameEventListener listener) => EventHelper.AddListener(_Listeners, listener);

    public void RemoveListener(IGameEventListener listener) => EventHelper.RemoveListener(_Listeners, listener);

    public void Raise()
    {
        // A development tool listening (inspector, trace file) gets the traced walk; otherwise this test is all it costs.
        if (Runtime?.Trace is { } trace) { RaiseTraced(trace); return; }
        int n = _Listeners.Count;
        for (int i = n - 1; i >= 0; i--)
        {
            // Responses removed more than the listener called: the rest of this raise is skipped.
            if (i >= _Listeners.Count) return;
            _Listeners[i].Send();
        }
        // The report is built only for a logger, so a raise without one allocates nothing.
        if (EngineObject.IsPresent(Logger)) EventHelper.LogEvent(Logger, RaiseReport());
    }

    /// <summary>The same walk as <see cref="Raise"/>, reporting each listener called and those it did not reach.</summary>
    private void RaiseTraced(IEventTrace trace)
    {
        trace.BeginRaise(this, null, _Listeners);
        try
        {
            int n = _Listeners.Count;
            for (int i = n - 1; i >= 0; i--)
            {
                if (i >= _Listeners.Count) return;
                var listener = _Listeners[i];
                trace.Answer(this, listener, EventTracing.ResponseOf(listener));
                listener.Send();
            }
        }
        finally { trace.EndRaise(this, _Listeners); }
        if (EngineObject.IsPresent(Logger)) EventHelper.LogEvent(Logger, RaiseReport());
    }

    internal string RaiseReport() => Name + " raised! (Type: Void)";

    internal int ListenerCount => _Listeners.Count;
}

/// <summary>An event asset with one parameter; see <see cref="BaseGameEvent"/> for the raise order.</summary>
public abstract class BaseGameEvent<T> : BaseEvent, IGameEvent<T>, IBaseEvent
{
    [NonSerialized, NotCopied]
    private readonly List<IGameEventListener<T>> _Listeners = new();

    public void AddListener(IGameEventListener<T> listener) => EventHelper.AddListener(_Listeners, listener);

    public void RemoveListener(IGameEventListener<T> listener) => EventHelper.RemoveListener(_Listeners, listener);

    public void Raise(T parameter)
    {
        if (Runtime?.Trace is { } trace) { RaiseTraced(parameter, trace); return; }
        int n = _Listeners.Count;
        for (int i = n - 1; i >= 0; i--)
        {
            if (i >= _Listeners.Count) return;
            _Listeners[i].Send(parameter);
        }
        if (EngineObject.IsPresent(Logger)) EventHelper.LogEvent(Logger, RaiseReport(parameter));
    }

    private void RaiseTraced(T parameter, IEventTrace trace)
    {
        trace.BeginRaise(this, ValueText<T>.Format(parameter), _Listeners);
        try
        {
            int n = _Listeners.Count;
            for (int i = n - 1; i >= 0; i--)
            {
                if (i >= _Listeners.Count) return;
                var listener = _Listeners[i];
                trace.Answer(this, listener, EventTracing.ResponseOf(listener));
                listener.Send(parameter);
            }
        }
        finally { trace.EndRaise(this, _Listeners); }
        if (EngineObject.IsPresent(Logger)) EventHelper.LogEvent(Logger, RaiseReport(parameter));
    }

    internal string RaiseReport(T parameter) =>
        string.Format("{0} raised! (Type: {1}, Parameter: {2})", Name, typeof(T).Name, ValueText<T>.Format(parameter));

    internal int ListenerCount => _Listeners.Count;
}
