using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using Pellor.Autoplay;
using Pellor.Engine;
using PellorFramework.Utility.UI;

namespace Pellor.App.CommandLine;

/// <summary>Who plays in place of the person at the window.</summary>
internal enum Pilot
{
    /// <summary>The person (or nobody, headless).</summary>
    Person,
    /// <summary>The autoplay bot: gathers, avoids, attacks when stronger.</summary>
    Bot,
    /// <summary>The game's homing pilot, gathering a crew before it attacks.</summary>
    Play,
    /// <summary>The game's homing pilot, rolling at the nearest enemy at once.</summary>
    Ram,
}

/// <summary>The inspector's tab at start (the panel itself is in the development build only).</summary>
internal enum InspectorStart { Assets, Entities, Trace }

/// <summary>
/// Every option of the game's command line, once: its name, the placeholder of its value, its help
/// text and how its value is read. The modes pick theirs from here; the help and the README's
/// table are checked against this list.
/// </summary>
internal static class Flags
{
    /// <summary>The frame time bounds of --dt: the runtime caps a frame at 0.1 s, and below 1 ms a
    /// bot's run would need hundreds of thousands of frames to reach its time-out.</summary>
    public const float MinFrameTime = 0.001f, MaxFrameTime = 0.1f;
    public const float DefaultFrameTime = 1f / 60f, DefaultTimeout = 180f;

    /// <summary>What each option that takes a value needs, for the message when it is missing or wrong.</summary>
    private static readonly Dictionary<Option, string> Needs = new();

    public static readonly Option<bool> Headless = Switch("--headless",
        "run without a window, as fast as possible, then print one summary line");
    public static readonly Option<int?> Frames = Value<int?>("--frames", "N", "stop after N frames (headless default: 600)",
        "a whole number of frames, 0 or more", text => Int(text) is >= 0 and var n ? n : null);
    public static readonly Option<int?> Seed = Value<int?>("--seed", "S", "seed of the game's random generator (default 0)",
        "a whole number", Int);
    public static readonly Option<float?> FrameTime = Value<float?>("--dt", "SECONDS", "frame time of a headless or recorded run (default 1/60)",
        FormattableString.Invariant($"a frame time in seconds, from {MinFrameTime} to {MaxFrameTime}"),
        text => Float(text) is >= MinFrameTime and <= MaxFrameTime and var dt ? dt : null);
    public static readonly Option<bool> Strict = Switch("--strict",
        "an exception in a component callback or an error logged ends the run with exit code 1; a scene that fails to load, with exit code 2");
    public static readonly Option<string?> Content = Text("--content", "DIR", "content folder to load (default: the game's content/)", "a folder");
    public static readonly Option<string?> Scene = Text("--scene", "NAME", "start scene, by name, path or index (default: the first listed)",
        "a scene name, path or index");
    public static readonly Option<string?> Prefs = Text("--prefs", "FILE", "preferences file (default: $XDG_CONFIG_HOME/pellor/prefs.json)", "a file");
    public static readonly Option<(int Width, int Height)?> Window = Value<(int, int)?>("--window", "WxH", "window size in pixels (default 1280x720)",
        "a size such as 1280x720 (each side 64 to 16384)", WindowSize);
    public static readonly Option<string?> Screenshot = Value<string?>("--screenshot", "FILE",
        "save a PNG of the last frame (with --frames N: of frame N) and exit", "a file name ending in .png",
        text => text.EndsWith(".png", StringComparison.OrdinalIgnoreCase) ? text : null);
    public static readonly Option<bool> Authoring = Switch("--authoring", "authoring mode: designer previews such as the safe-area phone simulation; a saved content file (or F5) reloads the open scene");
    public static readonly Option<SafeArea.SimDevice?> Phone = Value<SafeArea.SimDevice?>("--sim", "PHONE",
        $"with --authoring, preview a phone's safe area in a window of its shape ({PhonePreview.Names})",
        $"a phone: {PhonePreview.Names}", text => PhonePreview.TryParse(text, out var d) ? d : null);
    public static readonly Option<int?> Level = Value<int?>("--level", "N", "begin at level N (preferences in memory only: the file is not touched)",
        "a level number, 1 or more", text => Int(text) is >= 1 and var n ? n : null);
    public static readonly Option<Pilot?> Autoplay = Optional<Pilot?>("--autoplay", "MODE",
        "a scripted player steers through the stick: bot (the default), or the homing pilot, play or ram",
        $"a mode: bot, {App.Autoplay.Modes}", Pilot.Bot,
        text => text switch { "bot" => Pilot.Bot, "play" => Pilot.Play, "ram" => Pilot.Ram, _ => (Pilot?)null });
    public static readonly Option<BotProfile?> Bot = Value<BotProfile?>("--bot", "KIND",
        $"with --autoplay bot or --balance, the kind of player the bot plays as: careful (the default) or novice (reacts late, steers unsteadily, never rams, does not steer around holes)",
        $"a kind of player: {BotProfile.Names}", text => BotProfile.Named(text));
    public static readonly Option<string?> Record = Text("--record", "FILE", "record the run: its seed, frame time, content version and every frame's input",
        "a file name");
    public static readonly Option<string?> Replay = Text("--replay", "FILE", "play a recording again (headless or in the window) and print its final state",
        "a recording file");
    public static readonly Option<bool> Balance = Switch("--balance", "the bot plays each level over many seeds, headless, and reports");
    public static readonly Option<int?> Seeds = Value<int?>("--seeds", "N", "with --balance: runs per level",
        "a whole number of seeds, 1 or more", text => Int(text) is >= 1 and var n ? n : null);
    public static readonly Option<(int First, int Last)?> Levels = Value<(int, int)?>("--levels", "A-B", "with --balance: the levels to play (default: all)",
        "a level or a range of levels, such as 3 or 1-10", LevelRange);
    public static readonly Option<string?> Report = Text("--report", "DIR", "with --balance: folder of balance.csv and balance.png (default: balance-report)",
        "a folder");
    public static readonly Option<int?> Jobs = Value<int?>("--jobs", "N", "with --balance: runs at once (default: one per core)",
        "a whole number of runs at once, 1 or more", text => Int(text) is >= 1 and var n ? n : null);
    public static readonly Option<float?> Timeout = Value<float?>("--timeout", "SECONDS", "game time after which a bot's level counts as unfinished (default 180)",
        "a game time in seconds, above 0 and at most 86400", text => Float(text) is > 0f and <= 86400f and var t ? t : null);
    public static readonly Option<bool> Check = Switch("--check",
        "load the whole content folder as a run would and report every fault (file:line:col: $.path: reason); exit 2 if any");
    public static readonly Option<string?> Schema = Text("--schema", "DIR", "write the JSON Schemas of the content files (for editors) into DIR",
        "the folder to write the schemas into");
    public static readonly Option<string?> Edit = Text("--edit", "LEVEL",
        "open the level editor on a level, by its number in the level list or its path under the content folder (a new path: a new level from the empty arena)",
        "a level number or a level file's path under the content folder");
    public static readonly Option<string?> Trace = Text("--trace", "FILE", "development build: write the event trace as JSON lines",
        "a file to write the trace to");
    public static readonly Option<InspectorStart?> Inspector = Optional<InspectorStart?>("--inspector", "TAB",
        "development build: open the inspector panel at start on a tab: assets (the default), entities or trace",
        "a tab: assets, entities or trace", InspectorStart.Assets,
        text => Enum.TryParse<InspectorStart>(text, ignoreCase: true, out var tab) && Enum.IsDefined(tab) && !int.TryParse(text, out _) ? tab : null);
    public static readonly Option<List<KeyPress>> Press = Presses();

    /// <summary>The options only the development build carries out.</summary>
    public static readonly Option[] DevelopmentTools = { Trace, Inspector, Press };

    /// <summary>What <paramref name="option"/> takes as its value, said after its name ("--frames needs ..."); null for a switch.</summary>
    public static string? NeedsOf(Option option) => Needs.GetValueOrDefault(option);

    /// <summary>The option with its placeholder, as the help and the README write it: "--frames N", "--autoplay [MODE]".</summary>
    public static string Synopsis(Option option) => option.Arity.MaximumNumberOfValues == 0 ? option.Name
        : option.Arity.MinimumNumberOfValues == 0 ? $"{option.Name} [{option.HelpName}]"
        : $"{option.Name} {option.HelpName}";

    private static Option<bool> Switch(string name, string description) =>
        new(name) { Description = description, Arity = ArgumentArity.Zero };

    private static Option<string?> Text(string name, string helpName, string description, string needs) =>
        Value<string?>(name, helpName, description, needs, text => text.Length > 0 ? text : null);

    /// <summary>An option with one value, read by <paramref name="read"/> (null: not a valid value).</summary>
    private static Option<T> Value<T>(string name, string helpName, string description, string needs, Func<string, T> read)
    {
        var option = new Option<T>(name) { Description = description, HelpName = helpName, Arity = ArgumentArity.ExactlyOne };
        option.CustomParser = result => ReadOne(result, option, read);
        Needs[option] = needs;
        return option;
    }

    /// <summary>An option whose value may be left out (<paramref name="bare"/> then).</summary>
    private static Option<T> Optional<T>(string name, string helpName, string description, string needs, T bare, Func<string, T> read)
    {
        var option = new Option<T>(name) { Description = description, HelpName = helpName, Arity = ArgumentArity.ZeroOrOne };
        option.CustomParser = result => result.Tokens.Count == 0 ? bare : ReadOne(result, option, read);
        Needs[option] = needs;
        return option;
    }

    private static T ReadOne<T>(ArgumentResult result, Option option, Func<string, T> read)
    {
        var text = result.Tokens[0].Value;
        // The parser hands the next word to an option that needs a value even when that word is
        // another option ("--record --headless" would record into a file named "--headless").
        if (text.StartsWith("--", StringComparison.Ordinal))
        {
            result.AddError($"{option.Name} needs {Needs[option]}");
            return default!;
        }
        if (read(text) is { } value) return value;
        result.AddError($"{option.Name} needs {Needs[option]}, not '{text}'");
        return default!;
    }

    private static Option<List<KeyPress>> Presses()
    {
        var option = new Option<List<KeyPress>>("--press")
        {
            Description = "development build: hold a key (by its name: Escape, F3, W, ...) in frame FRAME (1 is the first); may be repeated",
            HelpName = "KEY@FRAME",
            Arity = ArgumentArity.OneOrMore,
            AllowMultipleArgumentsPerToken = false,
        };
        Needs[option] = $"KEY@FRAME, such as Escape@600 (FRAME 1 or more; keys: {KeyPress.Names})";
        option.CustomParser = result =>
        {
            var presses = new List<KeyPress>();
            foreach (var token in result.Tokens)
            {
                if (KeyPress.TryParse(token.Value, out var press)) presses.Add(press);
                else { result.AddError($"--press needs {Needs[option]}, not '{token.Value}'"); break; }
            }
            return presses;
        };
        return option;
    }

    private static int? Int(string text) => int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : null;

    private static float? Float(string text) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && float.IsFinite(v) ? v : null;

    private static (int, int)? WindowSize(string text)
    {
        var parts = text.Split('x', 'X');
        if (parts.Length == 2 && Int(parts[0]) is >= 64 and <= 16384 and var w && Int(parts[1]) is >= 64 and <= 16384 and var h) return (w, h);
        return null;
    }

    /// <summary>"N" or "A-B" (1 ≤ A ≤ B) as the first and last level; null when it is neither.</summary>
    internal static (int First, int Last)? LevelRange(string text)
    {
        var parts = text.Split('-');
        if (parts.Length == 1 && Int(parts[0]) is >= 1 and var one) return (one, one);
        if (parts.Length == 2 && Int(parts[0]) is >= 1 and var a && Int(parts[1]) is { } b && b >= a) return (a, b);
        return null;
    }
}
