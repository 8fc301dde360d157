using System.Globalization;

namespace Pellor.App;

/// <summary>The command line of the game, parsed strictly: an unknown flag or a bad value is a usage error.</summary>
internal sealed class AppOptions
{
    public bool Headless;
    public int? Frames;
    public int Seed;
    public float HeadlessDelta = 1f / 60f;
    public bool Strict;
    public bool Help;
    public string? ContentDir;
    public string? Scene;
    public string? PrefsFile;
    public (int Width, int Height)? WindowSize;
    public string? ScreenshotFile;
    public bool Authoring;
    public string? SimulatedPhone;
    public string? TraceFile;
    public bool Inspector;
    public readonly List<string> Scripted = new();

    public const string Usage = """
        Usage: pellor [options]        (from the repo: dotnet run --project app -- [options])

          --headless            run without a window, as fast as possible, then print a summary line
          --frames N            stop after N frames (headless: default 600)
          --seed S              seed of the game's random generator (default 0)
          --dt SECONDS          frame time of a headless run (default 1/60)
          --strict              an exception in a component callback ends the run with exit code 1
          --content DIR         content folder to load (default: the game's content/)
          --scene NAME          start scene, by name, path or index (default: the first listed scene)
          --prefs FILE          preferences file (default: $XDG_CONFIG_HOME/pellor/prefs.json)
          --window WxH          window size in pixels (default 1280x720)
          --screenshot FILE     save a PNG of the last frame (with --frames N: of frame N) and exit
          --authoring           run in authoring mode (designer previews, safe-area simulation)
          --sim PHONE           with --authoring, preview a phone's safe area in a window of its shape
                                (iPhoneX, iPhoneXsMax, Pixel3XL_LSL, Pixel3XL_LSR)
          --trace FILE          write the event trace (raises, listeners, value changes) as JSON lines
                                (development build)
          --inspector           open the inspector panel at start (development build; F1 in the window)
          --help                show this help
        """;

    /// <summary>Parses <paramref name="args"/>; on failure returns null and a message saying what is wrong.</summary>
    public static AppOptions? Parse(string[] args, out string? error)
    {
        var o = new AppOptions();
        error = null;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string? Next()
            {
                if (i + 1 >= args.Length) return null;
                return args[++i];
            }
            switch (a)
            {
                case "--headless": o.Headless = true; break;
                case "--strict": o.Strict = true; break;
                case "--authoring": o.Authoring = true; break;
                case "--help" or "-h": o.Help = true; break;
                case "--frames":
                    if (!TryInt(Next(), out int frames) || frames < 0) { error = "--frames needs a whole number of frames, 0 or more"; return null; }
                    o.Frames = frames; break;
                case "--seed":
                    if (!TryInt(Next(), out int seed)) { error = "--seed needs a whole number"; return null; }
                    o.Seed = seed; break;
                case "--dt":
                    if (!float.TryParse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture, out float dt) || !(dt > 0f) || dt > 1f)
                    { error = "--dt needs a frame time in seconds, above 0 and at most 1"; return null; }
                    o.HeadlessDelta = dt; break;
                case "--content":
                    o.ContentDir = Next(); if (string.IsNullOrEmpty(o.ContentDir)) { error = "--content needs a folder"; return null; }
                    break;
                case "--scene":
                    o.Scene = Next(); if (string.IsNullOrEmpty(o.Scene)) { error = "--scene needs a scene name, path or index"; return null; }
                    break;
                case "--prefs":
                    o.PrefsFile = Next(); if (string.IsNullOrEmpty(o.PrefsFile)) { error = "--prefs needs a file"; return null; }
                    break;
                case "--screenshot":
                    o.ScreenshotFile = Next(); if (string.IsNullOrEmpty(o.ScreenshotFile)) { error = "--screenshot needs a file name"; return null; }
                    // Known before the window opens: a capture is not run only to fail at its end.
                    if (!o.ScreenshotFile.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) { error = $"--screenshot saves a PNG: '{o.ScreenshotFile}' needs to end in .png"; return null; }
                    break;
                case "--trace":
                    o.TraceFile = Next(); if (string.IsNullOrEmpty(o.TraceFile)) { error = "--trace needs a file to write the trace to"; return null; }
                    if (!DevelopmentBuild) { error = ShippingBuildRefuses("--trace"); return null; }
                    break;
                case "--inspector":
                    if (!DevelopmentBuild) { error = ShippingBuildRefuses("--inspector"); return null; }
                    o.Inspector = true; break;
                case "--sim":
                    o.SimulatedPhone = Next(); if (string.IsNullOrEmpty(o.SimulatedPhone)) { error = "--sim needs a phone name"; return null; }
                    break;
                case "--window":
                    var size = Next();
                    var parts = size?.Split('x', 'X');
                    if (parts is not { Length: 2 } || !TryInt(parts[0], out int w) || !TryInt(parts[1], out int h) || w < 64 || h < 64 || w > 16384 || h > 16384)
                    { error = "--window needs a size such as 1280x720 (each side 64 to 16384)"; return null; }
                    o.WindowSize = (w, h); break;
                default:
                    error = a.StartsWith('-') ? $"unknown option '{a}'" : $"unexpected argument '{a}'";
                    return null;
            }
        }
        if (o.Headless && o.Inspector) { error = "--inspector opens a panel in the window; leave out --headless (use --trace FILE there)"; return null; }
        if (o.Headless && o.ScreenshotFile != null) { error = "--screenshot needs a window; leave out --headless"; return null; }
        if (o.SimulatedPhone != null)
        {
            if (!PhonePreview.TryParse(o.SimulatedPhone, out _)) { error = $"--sim: unknown phone '{o.SimulatedPhone}' (phones: {PhonePreview.Names})"; return null; }
            if (!o.Authoring) { error = "--sim previews a phone in authoring mode; add --authoring"; return null; }
        }
        return o;
    }

    /// <summary>The development tools (trace, inspector) are compiled into Debug builds only.</summary>
    public static readonly bool DevelopmentBuild =
#if DEVELOPMENT_BUILD
        true;
#else
        false;
#endif

    private static string ShippingBuildRefuses(string flag) =>
        $"{flag} is a development tool and this is the shipping build (Release); run a Debug build (dotnet run --project app -- {flag} ...)";

    private static bool TryInt(string? s, out int v) => int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out v);
}
