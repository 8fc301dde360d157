using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Pellor.Engine;

/// <summary>What a preference key holds.</summary>
public enum PreferenceKind { None, Int, Float, Text }

/// <summary>
/// Persistent key-value preferences (integers, floats, text) in one JSON file. Keys are data:
/// any text, stored inside the file, never used as a path. The file is written atomically (a
/// temporary file in the same folder, flushed to disk, then renamed over the old one) on
/// <see cref="Save"/>, shortly after a change (<see cref="SaveDelay"/> on the runtime's real-time
/// clock) and on <see cref="Dispose"/>. A file that cannot be read is moved aside, never deleted,
/// and play starts from empty preferences; a failed write is a warning and the next save retries.
/// A path that names something other than a regular file (a folder, a pipe, a device) is neither
/// read nor written: play starts from empty preferences that are not saved.
/// </summary>
public sealed class Preferences : IRuntimeSystem, IDisposable
{
    private enum Kind { Int, Float, Text }

    private readonly record struct Value(Kind Kind, int I, float F, string? S);

    private readonly Dictionary<string, Value> _values = new(StringComparer.Ordinal);
    private readonly HashSet<string> _changed = new(StringComparer.Ordinal); // keys set or deleted since the last save
    private bool _cleared;                                                    // DeleteAll since the last save
    private readonly HashSet<string> _highestKeys = new(StringComparer.Ordinal);
    private readonly List<string> _highestPrefixes = new();
    private readonly Runtime? _runtime;
    private bool _dirty;
    private double _dueAt = double.PositiveInfinity;
    private string? _writeBlocked; // why saving is off for this run, or null

    /// <summary>Preferences backed by <paramref name="filePath"/> (null: in memory only).</summary>
    public Preferences(Runtime? runtime, string? filePath)
    {
        _runtime = runtime;
        FilePath = filePath == null ? null : Path.GetFullPath(filePath);
        if (FilePath != null) Load();
    }

    /// <summary>
    /// Opens the preferences of a runtime (file: <paramref name="filePath"/>, else
    /// <see cref="DefaultFilePath"/>) and makes them its service.
    /// </summary>
    public static Preferences Open(Runtime runtime, string? filePath = null)
    {
        var existing = runtime.GetService<Preferences>();
        existing?.Dispose();
        var prefs = new Preferences(runtime, filePath ?? DefaultFilePath());
        runtime.SetService(prefs);
        runtime.AddSystem(prefs);
        return prefs;
    }

    /// <summary>The runtime's preferences; in memory only when none were opened.</summary>
    public static Preferences Of(Runtime runtime) => runtime.GetOrAddService(r => new Preferences(r, null));

    /// <summary>
    /// prefs.json in the OS's configuration folder for the game (<see cref="Platform.UserFolders"/>):
    /// $XDG_CONFIG_HOME/pellor (else ~/.config/pellor) on Linux, %APPDATA%\Pellor on Windows,
    /// ~/Library/Application Support/Pellor on macOS.
    /// </summary>
    public static string DefaultFilePath(string game = "pellor") => Path.Combine(Platform.UserFolders.Current(game).Config, "prefs.json");

    /// <summary>The file (full path), or null for in-memory preferences.</summary>
    public string? FilePath { get; }
    /// <summary>Seconds of real time between a change and its automatic save.</summary>
    public double SaveDelay { get; set; } = 1.0;
    /// <summary>True while changes wait to be written.</summary>
    public bool HasUnsavedChanges => _dirty;
    /// <summary>Where the last unreadable file was moved, or null.</summary>
    public string? MovedAsidePath { get; private set; }
    /// <summary>The largest preferences file read or written; a few keys take a few hundred bytes.</summary>
    public const int MaxFileBytes = 1 << 20;
    /// <summary>How long a temporary file of a save must have been left alone before it counts as abandoned.</summary>
    public static readonly TimeSpan StaleTemporaryAge = AtomicFile.StaleTemporaryAge;
    /// <summary>How long a save waits for another game's save of the same folder to end.</summary>
    public static readonly TimeSpan LockWait = TimeSpan.FromSeconds(5);
    /// <summary>Stands in for the flush to disk of a save, in tests (returns the error number, 0 for success).</summary>
    internal Func<FileStream, int>? FileSync { get; set; }

    // Values -------------------------------------------------------------------------------

    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(Check(key), out var v) && v.Kind == Kind.Int ? v.I : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        _values.TryGetValue(Check(key), out var v) && v.Kind == Kind.Float ? v.F : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(Check(key), out var v) && v.Kind == Kind.Text ? v.S! : defaultValue;

    public void SetInt(string key, int value) => Set(key, new Value(Kind.Int, value, 0f, null));
    public void SetFloat(string key, float value) => Set(key, new Value(Kind.Float, 0, value, null));
    public void SetString(string key, string value) => Set(key, new Value(Kind.Text, 0, 0f, value ?? ""));

    public bool HasKey(string key) => _values.ContainsKey(Check(key));

    /// <summary>Which kind of value the key holds (<see cref="PreferenceKind.None"/> when absent), for readers that check a hand-edited file.</summary>
    public PreferenceKind KindOf(string key) =>
        !_values.TryGetValue(Check(key), out var v) ? PreferenceKind.None :
        v.Kind switch { Kind.Int => PreferenceKind.Int, Kind.Float => PreferenceKind.Float, _ => PreferenceKind.Text };

    public void DeleteKey(string key)
    {
        if (_values.Remove(Check(key))) Changed(key);
    }

    public void DeleteAll()
    {
        if (_values.Count == 0) return;
        _values.Clear();
        _changed.Clear();
        _cleared = true;
        Changed(null);
    }

    public IReadOnlyCollection<string> Keys => _values.Keys;

    private static string Check(string key) => key ?? throw new ArgumentNullException(nameof(key));

    private void Set(string key, Value value)
    {
        Check(key);
        if (_values.TryGetValue(key, out var old) && old.Equals(value)) return;
        _values[key] = value;
        Changed(key);
    }

    private void Changed(string? key)
    {
        if (key != null) _changed.Add(key);
        _dirty = true;
        if (_runtime != null && double.IsPositiveInfinity(_dueAt)) _dueAt = _runtime.Time.UnscaledTime + SaveDelay;
    }

    // Saving -------------------------------------------------------------------------------

    void IRuntimeSystem.Update(Runtime runtime, float deltaTime)
    {
        if (_dirty && runtime.Time.UnscaledTime >= _dueAt) Save();
    }

    /// <summary>
    /// Keeps the larger of this run's value of <paramref name="key"/> and the one in the file when
    /// a save meets a file that another game has written meanwhile (a count that only grows).
    /// </summary>
    public void KeepHighest(string key) => _highestKeys.Add(Check(key));

    /// <summary>As <see cref="KeepHighest"/>, for every key that begins with <paramref name="prefix"/> (one best score per level).</summary>
    public void KeepHighestUnder(string prefix)
    {
        Check(prefix);
        if (!_highestPrefixes.Contains(prefix)) _highestPrefixes.Add(prefix);
    }

    /// <summary>
    /// Writes the preferences now when they changed; false (with a warning) when the write failed.
    /// Several games may share one file: under a lock on its folder the file is read again, and
    /// only the keys this run changed are written over it (a count kept by <see cref="KeepHighest"/>
    /// never goes down), so a save never undoes what another game saved.
    /// </summary>
    public bool Save()
    {
        _dueAt = double.PositiveInfinity;
        if (!_dirty || FilePath == null) return true;
        if (_writeBlocked != null)
        {
            Warn($"preferences are not saved: {_writeBlocked}");
            return false;
        }
        try
        {
            var dir = Path.GetDirectoryName(AtomicFile.Target(FilePath))!;
            Directory.CreateDirectory(dir);
            using var held = FolderLock.TryAcquire(dir, LockWait);
            if (held == null) Warn($"the preferences folder '{dir}' could not be locked; saving without the lock");
            var values = Merged(ReadCurrent());
            var bytes = Serialize(values, indented: true);
            // Indented for a person who opens it; compact when that would pass the cap a read keeps to.
            if (bytes.Length > MaxFileBytes) bytes = Serialize(values, indented: false);
            if (bytes.Length > MaxFileBytes)
            {
                // A file this size would be refused when read back: keep the last good one.
                Warn($"preferences are not saved to '{FilePath}': they take {bytes.Length} bytes, more than the {MaxFileBytes} a preferences file may hold");
                return false;
            }
            AtomicFile.Write(FilePath, bytes, FileSync);
            _dirty = false;
            _cleared = false;
            _changed.Clear();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Warn($"preferences could not be saved to '{FilePath}' ({e.Message}); play goes on and the next save retries");
            return false;
        }
    }

    /// <summary>Saves what is unsaved (at exit).</summary>
    public void Dispose()
    {
        if (_dirty) Save();
    }

    /// <summary>What the file holds now, or null when it cannot be read (then this run's values are written whole).</summary>
    private Dictionary<string, Value>? ReadCurrent()
    {
        try
        {
            if (RegularFile.KindOf(FilePath!) != FileKind.Regular) return null;
            var current = new Dictionary<string, Value>(StringComparer.Ordinal);
            Parse(RegularFile.ReadAll(FilePath!, MaxFileBytes), current);
            return current;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or FormatException or InvalidOperationException or OverflowException)
        {
            return null;
        }
    }

    /// <summary>The file's values with this run's changes over them.</summary>
    private Dictionary<string, Value> Merged(Dictionary<string, Value>? current)
    {
        if (current == null) return _values;
        if (_cleared) current.Clear();
        foreach (var key in _changed)
        {
            if (!_values.TryGetValue(key, out var ours)) current.Remove(key);
            else if (current.TryGetValue(key, out var theirs) && ours.Kind == Kind.Int && theirs.Kind == Kind.Int && KeepsHighest(key))
                current[key] = ours.I >= theirs.I ? ours : theirs;
            else current[key] = ours;
        }
        return current;
    }

    private bool KeepsHighest(string key)
    {
        if (_highestKeys.Contains(key)) return true;
        foreach (var prefix in _highestPrefixes)
            if (key.StartsWith(prefix, StringComparison.Ordinal)) return true;
        return false;
    }

    private static byte[] Serialize(Dictionary<string, Value> values, bool indented)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = indented }))
        {
            w.WriteStartObject();
            WriteTable(w, values, "ints", Kind.Int);
            WriteTable(w, values, "floats", Kind.Float);
            WriteTable(w, values, "strings", Kind.Text);
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    private static void WriteTable(Utf8JsonWriter w, Dictionary<string, Value> values, string name, Kind kind)
    {
        w.WriteStartObject(name);
        foreach (var (key, v) in values.OrderBy(kv => kv.Key, StringComparer.Ordinal))
        {
            if (v.Kind != kind) continue;
            switch (kind)
            {
                case Kind.Int: w.WriteNumber(key, v.I); break;
                case Kind.Float:
                    if (float.IsFinite(v.F)) w.WriteNumber(key, v.F);
                    else w.WriteString(key, v.F.ToString(CultureInfo.InvariantCulture));
                    break;
                default: w.WriteString(key, v.S); break;
            }
        }
        w.WriteEndObject();
    }

    // Loading ------------------------------------------------------------------------------

    private void Load()
    {
        AtomicFile.RemoveAbandonedTemporaries(FilePath!, Warn);
        var kind = RegularFile.KindOf(FilePath!);
        if (kind == FileKind.Missing) return;
        if (kind != FileKind.Regular)
        {
            // Not ours to read, move or replace: a save would put a file in its place.
            _writeBlocked = $"'{FilePath}' is {RegularFile.Describe(kind)}";
            Warn($"the preferences file '{FilePath}' is {RegularFile.Describe(kind)}, so it is not read; starting from empty preferences, and they will not be saved");
            return;
        }
        byte[] bytes;
        try { bytes = RegularFile.ReadAll(FilePath!, MaxFileBytes); }
        catch (FileNotFoundException) { return; } // gone since it was looked at
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            MoveAside($"it cannot be read ({e.Message})");
            return;
        }
        try { Parse(bytes, _values); }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or OverflowException)
        {
            _values.Clear();
            MoveAside($"it is not a valid preferences file ({e.Message})");
        }
    }

    private static void Parse(byte[] bytes, Dictionary<string, Value> into)
    {
        // Editors on Windows begin a UTF-8 file with a byte-order mark.
        var text = bytes.AsMemory();
        if (text.Span.StartsWith(Encoding.UTF8.Preamble)) text = text[Encoding.UTF8.Preamble.Length..];
        using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException("the file does not hold an object");
        foreach (var table in root.EnumerateObject())
        {
            if (table.Value.ValueKind != JsonValueKind.Object) throw new FormatException($"'{table.Name}' is not an object");
            foreach (var p in table.Value.EnumerateObject())
            {
                switch (table.Name)
                {
                    case "ints": into[p.Name] = new Value(Kind.Int, p.Value.GetInt32(), 0f, null); break;
                    case "floats":
                        float f = p.Value.ValueKind == JsonValueKind.String
                            ? float.Parse(p.Value.GetString()!, NumberStyles.Float, CultureInfo.InvariantCulture)
                            : p.Value.GetSingle();
                        into[p.Name] = new Value(Kind.Float, 0, f, null);
                        break;
                    case "strings": into[p.Name] = new Value(Kind.Text, 0, 0f, p.Value.GetString() ?? ""); break;
                    default: throw new FormatException($"unknown table '{table.Name}'");
                }
            }
        }
    }

    /// <summary>Keeps an unreadable file for a human to look at, and starts empty.</summary>
    private void MoveAside(string why)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var aside = FilePath + ".corrupt-" + stamp;
        for (int i = 1; File.Exists(aside) || Directory.Exists(aside); i++) aside = FilePath + ".corrupt-" + stamp + "-" + i;
        try
        {
            File.Move(FilePath!, aside);
            MovedAsidePath = aside;
            Warn($"the preferences file '{FilePath}' was moved aside to '{aside}': {why}; starting from empty preferences");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Writing over it would lose it: keep the file and do not save this run.
            _writeBlocked = $"the unreadable file '{FilePath}' could not be moved aside";
            Warn($"the preferences file '{FilePath}' is unreadable ({why}) and could not be moved aside ({e.Message}); starting from empty preferences, and they will not be saved");
        }
    }

    private void Warn(string message)
    {
        if (_runtime != null) _runtime.Log.Warning(message);
        else Log.Warning(message);
    }
}
