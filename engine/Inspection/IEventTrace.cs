namespace Pellor.Engine.Inspection;

/// <summary>
/// Where the code that raises events and changes shared values reports what it does, for the
/// development tools (the inspector panel, a trace file). A runtime has one only while something
/// listens (<see cref="Runtime.Trace"/>); with none attached the reporting code does nothing but
/// test for it.
/// </summary>
public interface IEventTrace
{
    /// <summary>
    /// An event is being raised with <paramref name="value"/> (null for an event without one) to
    /// <paramref name="listeners"/>, in registration order, as they stand before the first is called.
    /// </summary>
    void BeginRaise(DataAsset eventAsset, string? value, IReadOnlyList<object> listeners);

    /// <summary>A listener is about to be called; <paramref name="response"/> is what it will invoke.</summary>
    void Answer(DataAsset eventAsset, object listener, InspectorEventBase? response);

    /// <summary>The raise is over; <paramref name="listeners"/> is the list as it stands now.</summary>
    void EndRaise(DataAsset eventAsset, IReadOnlyList<object> listeners);

    /// <summary>A shared value changed from <paramref name="oldValue"/> to <paramref name="newValue"/>.</summary>
    void ValueChanged(DataAsset asset, string oldValue, string newValue);
}
