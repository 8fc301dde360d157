using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Pellor.App;

/// <summary>
/// The log file of one run: pellor-TIME-PID.log in the log folder, every line written through at
/// once (a crash loses nothing), the newest <see cref="Kept"/> runs kept and older ones removed
/// when a run starts. It also keeps the last lines in memory for a crash report.
/// </summary>
internal sealed partial class RunLog : IDisposable
{
    public const int Kept = 5;
    public const int RecentLines = 40;
    public const string Prefix = "pellor-";

    private readonly StreamWriter _file;
    private readonly Queue<string> _recent = new();
    private readonly object _lock = new();

    private RunLog(string path, StreamWriter file)
    {
        FilePath = path;
        _file = file;
    }

    public string FilePath { get; }

    /// <summary>Opens this run's file in <paramref name="folder"/>; null with <paramref name="why"/> when the folder cannot be written.</summary>
    public static RunLog? Open(string folder, DateTime now, out string why)
    {
        why = "";
        try
        {
            Directory.CreateDirectory(folder);
            RemoveOld(folder, Prefix, ".log", Kept - 1);
            string name = $"{Prefix}{Stamp(now)}-{Environment.ProcessId}.log";
            var path = Path.Combine(folder, name);
            var stream = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.Read);
            return new RunLog(path, new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            why = e.Message;
            return null;
        }
    }

    /// <summary>A file name's time: sortable, and the same in every culture.</summary>
    public static string Stamp(DateTime time) => time.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);

    /// <summary>Removes the oldest files named PREFIX*SUFFIX in <paramref name="folder"/> until <paramref name="keep"/> are left.</summary>
    public static void RemoveOld(string folder, string prefix, string suffix, int keep)
    {
        var old = new DirectoryInfo(folder).GetFiles(prefix + "*" + suffix)
            .OrderByDescending(f => f.LastWriteTimeUtc).ThenByDescending(f => f.Name, StringComparer.Ordinal)
            .Skip(Math.Max(0, keep));
        foreach (var f in old)
        {
            try { f.Delete(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }   // another run may hold it
        }
    }

    /// <summary>Adds a line (terminal colour codes taken out), stamped with the time of day.</summary>
    public void WriteLine(string text)
    {
        var line = $"{DateTime.Now.ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture)} {Colour().Replace(text, "")}";
        lock (_lock)
        {
            _recent.Enqueue(line);
            while (_recent.Count > RecentLines) _recent.Dequeue();
            try { _file.WriteLine(line); }
            catch (Exception e) when (e is IOException or ObjectDisposedException) { }   // a full disk must not stop the game
        }
    }

    /// <summary>The last lines written, oldest first.</summary>
    public IReadOnlyList<string> Recent { get { lock (_lock) return _recent.ToArray(); } }

    public void Dispose()
    {
        lock (_lock) _file.Dispose();
    }

    [GeneratedRegex("\u001b\\[[0-9;]*m")]
    private static partial Regex Colour();

    /// <summary>Standard error that also goes, line by line, into the log.</summary>
    public TextWriter Tee(TextWriter console) => TextWriter.Synchronized(new TeeWriter(console, this));

    private sealed class TeeWriter(TextWriter console, RunLog log) : TextWriter
    {
        private readonly StringBuilder _line = new();
        public override Encoding Encoding => console.Encoding;

        public override void Write(char value)
        {
            console.Write(value);
            if (value == '\n') Flush(); else if (value != '\r') _line.Append(value);
        }

        public override void Write(string? value)
        {
            if (value == null) return;
            console.Write(value);
            foreach (char c in value)
                if (c == '\n') Flush(); else if (c != '\r') _line.Append(c);
        }

        public override void WriteLine(string? value)
        {
            console.WriteLine(value);
            _line.Append(value);
            Flush();
        }

        public override void Flush()
        {
            if (_line.Length > 0) { log.WriteLine(_line.ToString()); _line.Clear(); }
            console.Flush();
        }
    }
}
