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
    /// <summary>Who plays instead of the person: "bot" (the autoplay bot), "play" or "ram" (the game's homing pilot); null: the person.</summary>
    public string? AutoplayMode;
    /// <summary>The kind of player the bot plays as (--bot), for --autoplay bot and --balance.</summary>
    public Pellor.Autoplay.BotProfile Bot = Pellor.Autoplay.BotProfile.Careful;
    public bool BotGiven;
    public string? TraceFile;
    public bool Inspector;
    /// <summary>The inspector's tab at start: "assets" (the default), "entities" or "trace".</summary>
    public string InspectorTab = "assets";
    /// <summary>Keys pressed by the command line (--press KEY@FRAME), in the order given.</summary>
    public readonly List<KeyPress> Presses = new();
    public readonly List<string> Scripted = new();
    public string? RecordFile;
    public string? ReplayFile;
    public bool Autoplay => AutoplayMode != null;
    public int? Level;
    public bool Balance;
    public int? Seeds;
    public string? LevelRange;
    public string? ReportDir;
    public int? Jobs;
    public float Timeout = 180f;
    public bool DtGiven;
    public bool SeedGiven;
    /// <summary>The window steps by this frame time (a recorded or replayed run); null: real time.</summary>
    public float? WindowFrameTime;

    /// <summary>The run plays from a script (a bot or a recording) or is recorded: it must come out the same every time.</summary>
    public bool Reproducible => Autoplay || RecordFile != null || ReplayFile != null;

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
          --level N             begin at level N (preferences in memory only: the file is not touched)
          --autoplay [MODE]     a scripted player steers through the stick: bot (the default: collects a
                                crew, avoids hazards, attacks when stronger; headless, the run ends at the
                                outcome or --timeout unless --frames is given), or the game's homing pilot,
                                play (gathers a crew, then rolls at the enemies) or ram (rolls at the nearest
                                enemy at once); a headless run adds the level's outcome to its summary
          --record FILE         record the run's seed, frame time, content version and every frame's input
          --replay FILE         play a recording again (headless or in the window) and print its final state
          --bot KIND            the kind of player the bot plays as, with --autoplay bot or --balance:
                                careful (the default: a good player) or novice (reacts late, steers
                                unsteadily, never rams, does not steer around holes)
          --balance             headless: the bot plays each level over many seeds and reports
          --seeds N             with --balance: runs per level
          --levels A-B          with --balance: the levels to play (default: all)
          --report DIR          with --balance: folder of balance.csv and balance.png (default: balance-report)
          --jobs N              with --balance: runs at once (default: one per core)
          --timeout SECONDS     game time after which a bot's level counts as unfinished (default 180)
          --trace FILE          write the event trace (raises, listeners, value changes) as JSON lines
                                (development build)
          --inspector [TAB]     open the inspector panel at start on a tab: assets (the default), entities or
                                trace (development build; F1 in the window)
          --press KEY@FRAME     press a key in frame FRAME (1 is the first), for one frame; may be repeated,
                                e.g. --press Escape@600 for a capture of the pause menu (development build)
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
                    o.Seed = seed; o.SeedGiven = true; break;
                case "--dt":
                    if (!float.TryParse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture, out float dt) || !(dt > 0f) || dt > 1f)
                    { error = "--dt needs a frame time in seconds, above 0 and at most 1"; return null; }
                    o.HeadlessDelta = dt; o.DtGiven = true; break;
                case "--record":
                    o.RecordFile = Next(); if (string.IsNullOrEmpty(o.RecordFile)) { error = "--record needs a file name"; return null; }
                    break;
                case "--replay":
                    o.ReplayFile = Next(); if (string.IsNullOrEmpty(o.ReplayFile)) { error = "--replay needs a recording file"; return null; }
                    break;
                case "--autoplay":
                    // The mode may be left out: the bot plays.
                    if (i + 1 < args.Length && !args[i + 1].StartsWith('-'))
                    {
                        o.AutoplayMode = args[++i];
                        if (o.AutoplayMode != "bot" && !Pellor.App.Autoplay.IsMode(o.AutoplayMode)) { error = $"--autoplay needs a mode (bot, {Pellor.App.Autoplay.Modes})"; return null; }
                    }
                    else o.AutoplayMode = "bot";
                    break;
                case "--balance": o.Balance = true; break;
                case "--bot":
                    var botName = Next();
                    if (botName == null || Pellor.Autoplay.BotProfile.Named(botName) is not { } bot) { error = $"--bot needs a kind of player: {Pellor.Autoplay.BotProfile.Names}"; return null; }
                    o.Bot = bot; o.BotGiven = true; break;
                case "--level":
                    if (!TryInt(Next(), out int level) || level < 1) { error = "--level needs a level number, 1 or more"; return null; }
                    o.Level = level; break;
                case "--seeds":
                    if (!TryInt(Next(), out int seeds) || seeds < 1) { error = "--seeds needs a whole number of seeds, 1 or more"; return null; }
                    o.Seeds = seeds; break;
                case "--levels":
                    o.LevelRange = Next();
                    if (string.IsNullOrEmpty(o.LevelRange) || LevelRangeParse(o.LevelRange) == null) { error = "--levels needs a level or a range of levels, such as 3 or 1-10"; return null; }
                    break;
                case "--report":
                    o.ReportDir = Next(); if (string.IsNullOrEmpty(o.ReportDir)) { error = "--report needs a folder"; return null; }
                    break;
                case "--jobs":
                    if (!TryInt(Next(), out int jobs) || jobs < 1) { error = "--jobs needs a whole number of runs at once, 1 or more"; return null; }
                    o.Jobs = jobs; break;
                case "--timeout":
                    if (!float.TryParse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture, out float timeout) || !(timeout > 0f) || timeout > 86400f)
                    { error = "--timeout needs a game time in seconds, above 0"; return null; }
                    o.Timeout = timeout; break;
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
                    o.Inspector = true;
                    // The tab may be left out: the panel opens on the assets.
                    if (i + 1 < args.Length && !args[i + 1].StartsWith('-'))
                    {
                        o.InspectorTab = args[++i].ToLowerInvariant();
                        if (o.InspectorTab is not ("assets" or "entities" or "trace")) { error = $"--inspector opens on a tab: assets, entities or trace, not '{args[i]}'"; return null; }
                    }
                    break;
                case "--press":
                    var pressText = Next();
                    if (!KeyPress.TryParse(pressText, out var press)) { error = $"--press needs KEY@FRAME, such as Escape@600 (FRAME 1 or more; keys: {KeyPress.Names}){(pressText == null ? "" : $", not '{pressText}'")}"; return null; }
                    if (!DevelopmentBuild) { error = ShippingBuildRefuses("--press"); return null; }
                    o.Presses.Add(press); break;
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
        if (o.ReplayFile != null)
        {
            if (o.RecordFile != null || o.Autoplay || o.Level != null || o.DtGiven || o.Frames != null || o.Scene != null || o.SeedGiven)
            { error = "--replay takes the seed, frame time, scene, level and frames from the recording; leave out --record, --autoplay, --level, --seed, --dt, --scene and --frames"; return null; }
            if (o.Presses.Count > 0) { error = "--replay plays the recorded keys; leave out --press (record the run with --press instead)"; return null; }
        }
        if (o.Balance)
        {
            if (o.Seeds == null) { error = "--balance needs --seeds N"; return null; }
            if (o.RecordFile != null || o.ReplayFile != null || o.ScreenshotFile != null || o.Level != null || o.Frames != null || o.Scene != null)
            { error = "--balance plays every level by itself; leave out --record, --replay, --screenshot, --level, --frames and --scene"; return null; }
        }
        else if (o.Seeds != null || o.LevelRange != null || o.ReportDir != null || o.Jobs != null)
        { error = "--seeds, --levels, --report and --jobs go with --balance"; return null; }
        if (o.BotGiven && !(o.Balance || o.AutoplayMode == "bot")) { error = "--bot chooses how the bot plays; it goes with --autoplay (bot) or --balance"; return null; }
        if (o.SimulatedPhone != null)
        {
            if (!PhonePreview.TryParse(o.SimulatedPhone, out _)) { error = $"--sim: unknown phone '{o.SimulatedPhone}' (phones: {PhonePreview.Names})"; return null; }
            if (!o.Authoring) { error = "--sim previews a phone in authoring mode; add --authoring"; return null; }
        }
        return o;
    }

    /// <summary>"N" or "A-B" (1 ≤ A ≤ B) as the first and last level; null when it is neither.</summary>
    public static (int First, int Last)? LevelRangeParse(string text)
    {
        var parts = text.Split('-');
        if (parts.Length == 1 && TryInt(parts[0], out int one) && one >= 1) return (one, one);
        if (parts.Length == 2 && TryInt(parts[0], out int a) && TryInt(parts[1], out int b) && a >= 1 && b >= a) return (a, b);
        return null;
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
