using System.Diagnostics;
using Pellor.Engine;

namespace PellorFramework.Utility.Logging;

/// <summary>
/// Logging facade. <see cref="Log{T}"/> exists only under the logging switch (development build
/// or PELLOR_LOGS): elsewhere its calls vanish with their arguments, and the sender forms built on
/// it are empty. The sender-less <see cref="Error(string)"/> and <see cref="Warning(string)"/>
/// write in every build.
/// </summary>
public static class Tlog
{
    [Conditional("DEVELOPMENT_BUILD"), Conditional("PELLOR_LOGS")]
    public static void Log<T>(T sender, string message, LogLevel type) where T : EngineObject
    {
        var log = DiagnosticsSupport.LogOf(sender);
        switch (type)
        {
            case LogLevel.Error:
            case LogLevel.Exception:
                log.Write(LogLevel.Error, message, sender);
                break;
            case LogLevel.Assert:
                DiagnosticsSupport.EngineAssertEntry(message, sender);
                break;
            case LogLevel.Warning:
                log.Write(LogLevel.Warning, message, sender);
                break;
            default:
                log.Write(LogLevel.Log, message, sender);
                break;
        }
    }

    public static void Error<T>(T sender, string message) where T : EngineObject => Log(sender, message, LogLevel.Error);

    public static void Warning<T>(T sender, string message) where T : EngineObject => Log(sender, message, LogLevel.Warning);

    public static void Assert<T>(T sender, string message) where T : EngineObject => Log(sender, message, LogLevel.Assert);

    public static void Error(string message) => Pellor.Engine.Log.Current.Write(LogLevel.Error, message);

    public static void Warning(string message) => Pellor.Engine.Log.Current.Write(LogLevel.Warning, message);

    /// <summary>An assertion-level entry; it exists only where engine assertions are compiled in.</summary>
    public static void Assert(string message) => DiagnosticsSupport.EngineAssertEntry(message, null);
}
