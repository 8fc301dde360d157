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

    private readonly Dictionary<string, (Kind Kind, int I, float F, string? S)> _values = new(StringComparer.Ordinal);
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
    public static readonly TimeSpan StaleTemporaryAge = TimeSpan.FromSeconds(10);

    // Values -------------------------------------------------------------------------------

    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(Check(key), out var v) && v.Kind == Kind.Int ? v.I : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        _values.TryGetValue(Check(key), out var v) && v.Kind == Kind.Float ? v.F : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(Check(key), out var v) && v.Kind == Kind.Text ? v.S! : defaultValue;

    public void SetInt(string key, int value) => Set(key, (Kind.Int, value, 0f, null));
    public void SetFloat(string key, float value) => Set(key, (Kind.Float, 0, value, null));
    public void SetString(string key, string value) => Set(key, (Kind.Text, 0, 0f, value ?? ""));

    public bool HasKey(string key) => _values.ContainsKey(Check(key));

    /// <summary>Which kind of value the key holds (<see cref="PreferenceKind.None"/> when absent), for readers that check a hand-edited file.</summary>
    public PreferenceKind KindOf(string key) =>
        !_values.TryGetValue(Check(key), out var v) ? PreferenceKind.None :
        v.Kind switch { Kind.Int => PreferenceKind.Int, Kind.Float => PreferenceKind.Float, _ => PreferenceKind.Text };

    public void DeleteKey(string key)
    {
        if (_values.Remove(Check(key))) Changed();
    }

    public void DeleteAll()
    {
        if (_values.Count == 0) return;
        _values.Clear();
        Changed();
    }

    public IReadOnlyCollection<string> Keys => _values.Keys;

    private static string Check(string key) => key ?? throw new ArgumentNullException(nameof(key));

    private void Set(string key, (Kind, int, float, string?) value)
    {
        Check(key);
        if (_values.TryGetValue(key, out var old) && old.Equals(value)) return;
        _values[key] = value;
        Changed();
    }

    private void Changed()
    {
        _dirty = true;
        if (_runtime != null && double.IsPositiveInfinity(_dueAt)) _dueAt = _runtime.Time.UnscaledTime + SaveDelay;
    }

    // Saving -------------------------------------------------------------------------------

    void IRuntimeSystem.Update(Runtime runtime, float deltaTime)
    {
        if (_dirty && runtime.Time.UnscaledTime >= _dueAt) Save();
    }

    /// <summary>Writes the preferences now when they changed; false (with a warning) when the write failed.</summary>
    public bool Save()
    {
        _dueAt = double.PositiveInfinity;
        if (!_dirty || FilePath == null) return true;
        if (_writeBlocked != null)
        {
            Warn($"preferences are not saved: {_writeBlocked}");
            return false;
        }
        var bytes = Serialize();
        if (bytes.Length > MaxFileBytes)
        {
            // A file this size would be refused when read back: keep the last good one.
            Warn($"preferences are not saved to '{FilePath}': they take {bytes.Length} bytes, more than the {MaxFileBytes} a preferences file may hold");
            return false;
        }
        string? temp = null;
        try
        {
            var dir = Path.GetDirectoryName(FilePath)!;
            Directory.CreateDirectory(dir);
            temp = Path.Combine(dir, TemporaryPrefix(FilePath) + Guid.NewGuid().ToString("N")[..8] + TemporarySuffix);
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, FilePath, overwrite: true);
            temp = null;
            _dirty = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Warn($"preferences could not be saved to '{FilePath}' ({e.Message}); play goes on and the next save retries");
            return false;
        }
        finally
        {
            if (temp != null) try { File.Delete(temp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    /// <summary>Saves what is unsaved (at exit).</summary>
    public void Dispose()
    {
        if (_dirty) Save();
    }

    private byte[] Serialize()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            WriteTable(w, "ints", Kind.Int);
            WriteTable(w, "floats", Kind.Float);
            WriteTable(w, "strings", Kind.Text);
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    private void WriteTable(Utf8JsonWriter w, string name, Kind kind)
    {
        w.WriteStartObject(name);
        foreach (var (key, v) in _values.OrderBy(kv => kv.Key, StringComparer.Ordinal))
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
        RemoveAbandonedTemporaries();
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
        try { Parse(bytes); }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or OverflowException)
        {
            _values.Clear();
            MoveAside($"it is not a valid preferences file ({e.Message})");
        }
    }

    private void Parse(byte[] bytes)
    {
        using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException("the file does not hold an object");
        foreach (var table in root.EnumerateObject())
        {
            if (table.Value.ValueKind != JsonValueKind.Object) throw new FormatException($"'{table.Name}' is not an object");
            foreach (var p in table.Value.EnumerateObject())
            {
                switch (table.Name)
                {
                    case "ints": _values[p.Name] = (Kind.Int, p.Value.GetInt32(), 0f, null); break;
                    case "floats":
                        float f = p.Value.ValueKind == JsonValueKind.String
                            ? float.Parse(p.Value.GetString()!, NumberStyles.Float, CultureInfo.InvariantCulture)
                            : p.Value.GetSingle();
                        _values[p.Name] = (Kind.Float, 0, f, null);
                        break;
                    case "strings": _values[p.Name] = (Kind.Text, 0, 0f, p.Value.GetString() ?? ""); break;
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

    // Temporary files of saves ------------------------------------------------------------

    // A save writes ".<file name>.<8 hex digits>.tmp" beside the file and renames it over the file.
    private const string TemporarySuffix = ".tmp";
    private static string TemporaryPrefix(string filePath) => "." + Path.GetFileName(filePath) + ".";

    private static bool IsTemporaryName(string name, string prefix)
    {
        if (name.Length != prefix.Length + 8 + TemporarySuffix.Length) return false;
        if (!name.StartsWith(prefix, StringComparison.Ordinal) || !name.EndsWith(TemporarySuffix, StringComparison.Ordinal)) return false;
        foreach (char c in name.AsSpan(prefix.Length, 8))
            if (!char.IsAsciiHexDigitLower(c)) return false;
        return true;
    }

    /// <summary>
    /// Deletes the temporary files that saves of this file left behind when the process was ended
    /// mid-save. Only this file's own pattern, only in its folder, only regular files, and only
    /// those left alone for a while, so that a save under way in another instance keeps its file.
    /// </summary>
    private void RemoveAbandonedTemporaries()
    {
        var dir = Path.GetDirectoryName(FilePath)!;
        var prefix = TemporaryPrefix(FilePath!);
        try
        {
            if (!Directory.Exists(dir)) return;
            var now = DateTime.UtcNow;
            foreach (var path in Directory.EnumerateFiles(dir, prefix + "*" + TemporarySuffix, SearchOption.TopDirectoryOnly))
            {
                if (!IsTemporaryName(Path.GetFileName(path), prefix) || RegularFile.KindOf(path) != FileKind.Regular) continue;
                if (now - File.GetLastWriteTimeUtc(path) < StaleTemporaryAge) continue;
                try { File.Delete(path); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Warn($"a temporary file of an interrupted preferences save could not be removed ('{path}': {e.Message})");
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A folder that cannot be listed leaves the temporaries; reading and saving report their own faults.
        }
    }

    private void Warn(string message)
    {
        if (_runtime != null) _runtime.Log.Warning(message);
        else Log.Warning(message);
    }
}
