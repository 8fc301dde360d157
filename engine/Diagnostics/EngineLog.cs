namespace Pellor.Engine;

public enum LogLevel { Error, Assert, Warning, Log, Exception }

public readonly record struct LogEntry(LogLevel Level, string Message, object? Context, Exception? Exception = null)
{
    public override string ToString()
    {
        var ctx = Context switch
        {
            null => "",
            EngineObject o => $" [{o.Describe()}]",
            _ => $" [{Context}]",
        };
        return $"{Level}: {Message}{ctx}";
    }
}

public interface ILogSink
{
    void Write(in LogEntry entry);
}

/// <summary>
/// The engine log of one runtime: entries go to every sink in order. Main-thread use is the
/// norm; writes from other threads are serialised.
/// </summary>
public sealed class EngineLog
{
    private readonly List<ILogSink> _sinks = new();
    private readonly object _lock = new();

    /// <summary>The message of the first error written, if any (a strict run ends on it).</summary>
    public string? FirstError { get; private set; }

    public void AddSink(ILogSink sink) { lock (_lock) _sinks.Add(sink); }
    public void RemoveSink(ILogSink sink) { lock (_lock) _sinks.Remove(sink); }

    public void Write(LogLevel level, string message, object? context = null, Exception? exception = null)
    {
        var entry = new LogEntry(level, message ?? "", context, exception);
        lock (_lock)
        {
            if (level == LogLevel.Error) FirstError ??= entry.Message;
            for (int i = 0; i < _sinks.Count; i++)
            {
                // A sink that fails (a closed console) must not turn a log line into a crash.
                try { _sinks[i].Write(entry); }
                catch (Exception) { }
            }
        }
    }

    public void Error(string message, object? context = null) => Write(LogLevel.Error, message, context);
    public void Warning(string message, object? context = null) => Write(LogLevel.Warning, message, context);
    public void Info(string message, object? context = null) => Write(LogLevel.Log, message, context);
    public void Exception(Exception exception, object? context = null) =>
        Write(LogLevel.Exception, $"{exception.GetType().Name}: {exception.Message}", context, exception);

    /// <summary>Reports a false condition as an assertion entry; never throws.</summary>
    public bool Assert(bool condition, string message, object? context = null)
    {
        if (!condition) Write(LogLevel.Assert, message, context);
        return condition;
    }
}

/// <summary>Writes entries to standard error, coloured by level when it is a terminal.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    private readonly TextWriter? _writer;
    private readonly bool _colour;

    public ConsoleLogSink() => _colour = !Console.IsErrorRedirected && Environment.GetEnvironmentVariable("NO_COLOR") == null;

    /// <summary>Writes to <paramref name="writer"/> instead of standard error, coloured or not.</summary>
    public ConsoleLogSink(TextWriter writer, bool colour)
    {
        _writer = writer;
        _colour = colour;
    }

    public void Write(in LogEntry entry)
    {
        var output = _writer ?? Console.Error;
        var text = entry.ToString();
        if (entry.Exception != null) text += Environment.NewLine + entry.Exception;
        if (!_colour) { output.WriteLine(text); return; }
        string code = entry.Level switch
        {
            LogLevel.Error or LogLevel.Exception or LogLevel.Assert => "\u001b[31m",
            LogLevel.Warning => "\u001b[33m",
            _ => "\u001b[0m",
        };
        output.WriteLine(code + text + "\u001b[0m");
    }
}

/// <summary>Keeps entries in memory so tests can read what was logged.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly List<LogEntry> _entries = new();
    public IReadOnlyList<LogEntry> Entries { get { lock (_entries) return _entries.ToArray(); } }
    public void Write(in LogEntry entry) { lock (_entries) _entries.Add(entry); }
    public void Clear() { lock (_entries) _entries.Clear(); }

    public bool Contains(LogLevel level, string fragment)
    {
        lock (_entries)
            return _entries.Exists(e => e.Level == level && e.Message.Contains(fragment, StringComparison.Ordinal));
    }

    public int Count(LogLevel level) { lock (_entries) return _entries.Count(e => e.Level == level); }
}

/// <summary>
/// The log of the runtime current on this thread, for code that has no runtime at hand (static
/// helpers). Without a current runtime entries go to standard error.
/// </summary>
public static class Log
{
    private static readonly EngineLog Fallback = CreateFallback();

    private static EngineLog CreateFallback()
    {
        var log = new EngineLog();
        log.AddSink(new ConsoleLogSink());
        return log;
    }

    public static EngineLog Current => Runtime.Current?.Log ?? Fallback;

    public static void Error(string message, object? context = null) => Current.Error(message, context);
    public static void Warning(string message, object? context = null) => Current.Warning(message, context);
    public static void Info(string message, object? context = null) => Current.Info(message, context);
    public static void Exception(Exception e, object? context = null) => Current.Exception(e, context);
    public static bool Assert(bool condition, string message, object? context = null) => Current.Assert(condition, message, context);
}
