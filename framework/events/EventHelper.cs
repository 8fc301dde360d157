using Pellor.Engine;
using PellorFramework.Utility.Logging;

namespace PellorFramework.Events;

/// <summary>Registration, raise reporting and response checking shared by both event families.</summary>
internal static class EventHelper
{
    public static void AddListener<TContainer, TListener>(TContainer container, TListener listener)
        where TContainer : System.Collections.Generic.ICollection<TListener>
    {
        if (container.Contains(listener)) return;
        container.Add(listener);
    }

    public static void RemoveListener<TContainer, TListener>(TContainer container, TListener listener)
        where TContainer : System.Collections.Generic.ICollection<TListener>
    {
        if (!container.Contains(listener)) return;
        container.Remove(listener);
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
