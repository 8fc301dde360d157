using Pellor.Engine;
using PellorFramework.Base;

namespace PellorFramework.Events.Interfaces;

/// <summary>
/// An event asset without parameter. Raise walks the live listener list backwards, latest
/// registered first (see <see cref="ListenerWalk"/> for what listeners added or removed during the
/// raise get).
/// </summary>
public abstract class BaseGameEvent : BaseEvent, IGameEvent, IBaseEvent
{
    [NonSerialized, NotCopied]
    private readonly List<IGameEventListener> _Listeners = new();

    public void AddListener(IGameEventListener listener) => EventHelper.AddListener(_Listeners, listener);

    public void RemoveListener(IGameEventListener listener) => EventHelper.RemoveListener(_Listeners, listener);

    public void Raise()
    {
        // Without a development tool listening (inspector, trace file) the trace costs one test.
        if (ListenerWalk.Raise(this, _Listeners, Runtime?.Trace, default(Call)) && EngineObject.IsPresent(Logger))
            EventHelper.LogEvent(Logger, RaiseReport());   // the report is built only for a logger
    }

    private readonly struct Call : IListenerCall<IGameEventListener>
    {
        public void Send(IGameEventListener listener) => listener.Send();
        public string? TracedValue() => null;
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
        if (ListenerWalk.Raise(this, _Listeners, Runtime?.Trace, new Call(parameter)) && EngineObject.IsPresent(Logger))
            EventHelper.LogEvent(Logger, RaiseReport(parameter));
    }

    private readonly struct Call(T parameter) : IListenerCall<IGameEventListener<T>>
    {
        public void Send(IGameEventListener<T> listener) => listener.Send(parameter);
        public string? TracedValue() => ValueText<T>.Format(parameter);
    }

    internal string RaiseReport(T parameter) =>
        string.Format("{0} raised! (Type: {1}, Parameter: {2})", Name, typeof(T).Name, ValueText<T>.Format(parameter));

    internal int ListenerCount => _Listeners.Count;
}
