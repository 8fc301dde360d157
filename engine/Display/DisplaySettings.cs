using System.Globalization;

namespace Pellor.Engine.Display;

/// <summary>
/// The player's display settings, kept in the preferences: fullscreen, the window's size and
/// vsync. The window applies them when they change (<see cref="Version"/>); the engine itself
/// opens no window. The file is hand-editable, so each value is checked once when the settings
/// are read: a flag other than 0 or 1, or a size outside 64 to 16384, goes back to its default
/// with one warning, and the mended value is written back.
/// </summary>
public sealed class DisplaySettings
{
    public const string FullscreenKey = "display.fullscreen";
    public const string WidthKey = "display.width";
    public const string HeightKey = "display.height";
    public const string VsyncKey = "display.vsync";
    public const int MinSide = 64, MaxSide = 16384;

    /// <summary>The window sizes a settings menu steps through, smallest first.</summary>
    public static readonly IReadOnlyList<(int Width, int Height)> WindowSizes = new[] { (960, 540), (1280, 720), (1600, 900), (1920, 1080) };
    public static readonly (int Width, int Height) DefaultWindowSize = (1280, 720);

    private readonly Runtime _runtime;
    private bool _fullscreen, _vsync;
    private (int Width, int Height) _size;

    private DisplaySettings(Runtime runtime)
    {
        _runtime = runtime;
        var prefs = Preferences.Of(runtime);
        _fullscreen = ReadFlag(prefs, FullscreenKey, false);
        _vsync = ReadFlag(prefs, VsyncKey, true);
        _size = ReadSize(prefs);
    }

    public static DisplaySettings Of(Runtime runtime) => runtime.GetOrAddService(static r => new DisplaySettings(r));

    /// <summary>Grows by one at every change, for the window to see that it has something to apply.</summary>
    public int Version { get; private set; }

    /// <summary>Whether the size was ever chosen (stored); a window opened without a size of its own takes it then.</summary>
    public bool HasStoredSize => Preferences.Of(_runtime).HasKey(WidthKey) && Preferences.Of(_runtime).HasKey(HeightKey);

    public bool Fullscreen
    {
        get => _fullscreen;
        set { if (_fullscreen == value) return; _fullscreen = value; Preferences.Of(_runtime).SetInt(FullscreenKey, value ? 1 : 0); Version++; }
    }

    public bool Vsync
    {
        get => _vsync;
        set { if (_vsync == value) return; _vsync = value; Preferences.Of(_runtime).SetInt(VsyncKey, value ? 1 : 0); Version++; }
    }

    /// <summary>The size of the window when it is not fullscreen, in pixels.</summary>
    public (int Width, int Height) WindowSize
    {
        get => _size;
        set
        {
            if (value.Width is < MinSide or > MaxSide || value.Height is < MinSide or > MaxSide)
            {
                _runtime.Log.Warning($"a window size of {value.Width}x{value.Height} is outside {MinSide} to {MaxSide} pixels a side; the size stays {Show(_size)}");
                return;
            }
            if (_size == value) return;
            _size = value;
            var prefs = Preferences.Of(_runtime);
            prefs.SetInt(WidthKey, value.Width);
            prefs.SetInt(HeightKey, value.Height);
            Version++;
        }
    }

    /// <summary>The next of <see cref="WindowSizes"/> after the current size, round to the smallest after the largest.</summary>
    public void NextWindowSize()
    {
        int at = -1;
        for (int i = 0; i < WindowSizes.Count; i++)
            if (WindowSizes[i].Width > _size.Width || (WindowSizes[i].Width == _size.Width && WindowSizes[i].Height > _size.Height)) { at = i; break; }
        WindowSize = WindowSizes[at < 0 ? 0 : at];
    }

    public static string Show((int Width, int Height) size) => string.Create(CultureInfo.InvariantCulture, $"{size.Width}x{size.Height}");

    private bool ReadFlag(Preferences prefs, string key, bool fallback)
    {
        var kind = prefs.KindOf(key);
        if (kind == PreferenceKind.None) return fallback;
        if (kind == PreferenceKind.Int && prefs.GetInt(key) is 0 or 1) return prefs.GetInt(key) == 1;
        _runtime.Log.Warning($"the preference '{key}' is not 0 or 1; using {(fallback ? 1 : 0)}");
        prefs.SetInt(key, fallback ? 1 : 0);
        return fallback;
    }

    private (int, int) ReadSize(Preferences prefs)
    {
        bool hasW = prefs.HasKey(WidthKey), hasH = prefs.HasKey(HeightKey);
        if (!hasW && !hasH) return DefaultWindowSize;
        int w = prefs.KindOf(WidthKey) == PreferenceKind.Int ? prefs.GetInt(WidthKey) : -1;
        int h = prefs.KindOf(HeightKey) == PreferenceKind.Int ? prefs.GetInt(HeightKey) : -1;
        if (w is >= MinSide and <= MaxSide && h is >= MinSide and <= MaxSide) return (w, h);
        _runtime.Log.Warning($"the preferences '{WidthKey}' and '{HeightKey}' are not a window size of {MinSide} to {MaxSide} pixels a side; using {Show(DefaultWindowSize)}");
        prefs.SetInt(WidthKey, DefaultWindowSize.Width);
        prefs.SetInt(HeightKey, DefaultWindowSize.Height);
        return DefaultWindowSize;
    }
}
