using Pellor.Engine;

namespace PellorFramework.Events;

/// <summary>A listener whose designer-bound response the event trace can show.</summary>
internal interface IRespondingListener
{
    InspectorEventBase? TracedResponse { get; }
}

internal static class EventTracing
{
    /// <summary>The response a listener will invoke; null for listeners that are not the framework's components.</summary>
    public static InspectorEventBase? ResponseOf(object listener) => (listener as IRespondingListener)?.TracedResponse;
}
