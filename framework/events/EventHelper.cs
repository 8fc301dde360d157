using Pellor.Engine;
using PellorFramework.Utility.Logging;

namespace PellorFramework.Events;

/// <summary>Registration, raise reporting and response checking shared by both event families.</summary>
internal static class EventHelper
{
    // Listeners are told apart by identity (the same object), never by their own Equals: two
    // listeners that call themselves equal are still two, and removing one leaves the other.

    /// <summary>Appends <paramref name="listener"/> unless this very object is already in the collection.</summary>
    public static void AddListener<TContainer, TListener>(TContainer container, TListener listener)
        where TContainer : ICollection<TListener>
        where TListener : class
    {
        if (IndexOf(container, listener) >= 0) return;
        container.Add(listener);
    }

    /// <summary>Removes this very object from the collection if it is there.</summary>
    public static void RemoveListener<TContainer, TListener>(TContainer container, TListener listener)
        where TContainer : ICollection<TListener>
        where TListener : class
    {
        int index = IndexOf(container, listener);
        if (index < 0) return;
        if (container is IList<TListener> list)
        {
            list.RemoveAt(index);
            return;
        }
        // A collection without positions: rebuilt without the one object, the others in their order.
        var keep = new List<TListener>(container.Count - 1);
        foreach (var l in container)
            if (!ReferenceEquals(l, listener)) keep.Add(l);
        container.Clear();
        foreach (var l in keep) container.Add(l);
    }

    /// <summary>The position of this very object in list order (a linear scan), or -1.</summary>
    private static int IndexOf<TListener>(ICollection<TListener> container, TListener listener) where TListener : class
    {
        if (container is IList<TListener> list)
        {
            for (int i = 0; i < list.Count; i++)
                if (ReferenceEquals(list[i], listener)) return i;
            return -1;
        }
        int at = 0;
        foreach (var l in container)
        {
            if (ReferenceEquals(l, listener)) return at;
            at++;
        }
        return -1;
    }

    public static void LogEvent<T>(T? logger, string message) where T : Logger
    {
        if (EngineObject.IsPresent(logger)) logger!.Log(message);
    }

    /// <summary>True when no designer-bound entry of the response has lost its target.</summary>
    public static bool IsValidEvent<T>(T? response) where T : InspectorEventBase
    {
        if (response is null) return true;
        int broken = 0;
        for (int i = 0; i < response.PersistentCount; i++)
            if (response.GetPersistentTarget(i) is null) broken++;
        return broken == 0;
    }
}
