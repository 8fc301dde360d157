using System.Diagnostics;
using Pellor.Engine;

namespace PellorFramework.Utility;

/// <summary>
/// Where framework diagnostics land, and the engine's own assertion entries. The engine's
/// assertion symbol is the development-build symbol: outside development builds these calls
/// vanish from their call sites with their arguments.
/// </summary>
internal static class DiagnosticsSupport
{
    /// <summary>The log of the runtime that owns <paramref name="context"/>, else the thread's current one.</summary>
    public static EngineLog LogOf(object? context)
    {
        switch (context)
        {
            case DataAsset { Runtime: { } r }: return r.Log;
            case Entity e: return e.Runtime.Log;
            case Component c:
                var owner = OwnerOf(c);
                if (owner != null) return owner.Runtime.Log;
                break;
        }
        return Log.Current;
    }

    /// <summary>An engine object's name; a component is named after its entity. Never throws.</summary>
    public static string NameOf(EngineObject? obj)
    {
        if (obj is null) return "Null";
        if (obj is Component c) return OwnerOf(c)?.Name ?? c.GetType().Name;
        return obj.Name;
    }

    private static Entity? OwnerOf(Component c)
    {
        // A component off any entity has no runtime; diagnostics must not throw for it.
        try { return c.Entity; }
        catch (InvalidOperationException) { return null; }
    }

    [Conditional("DEVELOPMENT_BUILD")]
    public static void EngineAssertEntry(string message, object? context) =>
        LogOf(context).Write(LogLevel.Assert, message, context);

    [Conditional("DEVELOPMENT_BUILD")]
    public static void EngineAssertCheck(bool condition, string message, object? context)
    {
        if (!condition) LogOf(context).Write(LogLevel.Assert, message, context);
    }
}
