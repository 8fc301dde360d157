using Pellor.Engine;
using Pellor.Engine.Inspection;

namespace PellorFramework.Events;

/// <summary>How one raise calls a listener: a struct, so the shared walk neither allocates nor boxes.</summary>
internal interface IListenerCall<in TListener>
{
    void Send(TListener listener);
    /// <summary>The raised value as the trace shows it; null for an event without one. Asked only when traced.</summary>
    string? TracedValue();
}

/// <summary>The raise both event families share.</summary>
internal static class ListenerWalk
{
    /// <summary>
    /// Walks the live list backwards, latest registered first, so a listener that unregisters
    /// itself leaves the others' indices intact; one registered meanwhile is first called by the
    /// next raise. With <paramref name="trace"/> each call is reported, and the list as it stands
    /// after. Returns false when responses removed more than the listener called: the rest of the
    /// raise is skipped, and it is not reported as a raise.
    /// </summary>
    public static bool Raise<TListener, TCall>(DataAsset eventAsset, List<TListener> listeners, IEventTrace? trace, TCall call)
        where TListener : class
        where TCall : struct, IListenerCall<TListener>
    {
        // Untraced, the walk runs without the bracket around it.
        if (trace == null) return Walk(eventAsset, listeners, null, ref call);
        trace.BeginRaise(eventAsset, call.TracedValue(), listeners);
        try { return Walk(eventAsset, listeners, trace, ref call); }
        finally { trace.EndRaise(eventAsset, listeners); }
    }

    private static bool Walk<TListener, TCall>(DataAsset eventAsset, List<TListener> listeners, IEventTrace? trace, ref TCall call)
        where TListener : class
        where TCall : struct, IListenerCall<TListener>
    {
        for (int i = listeners.Count - 1; i >= 0; i--)
        {
            if (i >= listeners.Count) return false;
            var listener = listeners[i];
            trace?.Answer(eventAsset, listener, EventTracing.ResponseOf(listener));
            call.Send(listener);
        }
        return true;
    }
}
