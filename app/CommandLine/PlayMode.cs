/*
 * Turns a parsed command line into the RunOptions of one run and hands them to GameSession.Play.
 * The rules look at a parse first, each giving null to accept it or a message to refuse it; Bind
 * then calls Read once and keeps the record for the handler. Read does no checking between
 * options, so it relies on those rules having passed. ReplayMode reuses both WindowRules and Read,
 * so a change to either also changes how a recording is replayed.
 */
using System.CommandLine;
using Pellor.Autoplay;

namespace Pellor.App.CommandLine;

/// <summary>The default mode: one run of the game, in the window or headless, played by the person or a scripted player.</summary>
internal static class PlayMode
{
    /// <summary>What a window needs, refused headless; shared with the replay, which runs the same way.</summary>
    internal static readonly Rule[] WindowRules =
    {
        Rules.Excludes(Flags.Headless, Flags.Window, "--window sizes the window; leave out --headless"),
        Rules.Excludes(Flags.Headless, Flags.Screenshot, "--screenshot needs a window; leave out --headless"),
        Rules.Excludes(Flags.Headless, Flags.Inspector, "--inspector opens a panel in the window; leave out --headless (use --trace FILE there)"),
        Rules.Requires(Flags.Phone, Flags.Authoring, "--sim previews a phone in authoring mode; add --authoring"),
    };

    /// <summary>
    /// Static fields initialise in textual order, so WindowRules must stay above this one: Concat
    /// would otherwise receive null and the type would fail to initialise. A null selector makes
    /// this the mode without a choosing option, and the list is kept as written. The added rules
    /// mix Given, which ignores implicit defaults, with GetValue, which sees the resulting value.
    /// So --dt passes with --record alone, even in a window, while --headless --timeout with the
    /// pilot Pilot.Bot is refused once --frames is also written. A null pilot differs from
    /// Pilot.Bot, so --bot is then refused too.
    /// </summary>
    public static readonly Mode<RunOptions> Mode = new(
        selector: null,
        purpose: "a run of the game",
        options: new Option[]
        {
            Flags.Headless, Flags.Frames, Flags.Seed, Flags.FrameTime, Flags.Strict, Flags.Content, Flags.Scene, Flags.Prefs,
            Flags.Window, Flags.Screenshot, Flags.Authoring, Flags.Phone, Flags.Level, Flags.Autoplay, Flags.Bot, Flags.Record,
            Flags.Timeout, Flags.Trace, Flags.Inspector, Flags.Press,
        },
        rules: WindowRules.Concat(new Rule[]
        {
            p => p.Given(Flags.FrameTime) && !p.Given(Flags.Headless) && !p.Given(Flags.Record)
                ? "--dt sets the frame time of a headless or recorded run (a window steps as its display shows); add --headless or --record FILE" : null,
            p => p.Given(Flags.Bot) && p.GetValue(Flags.Autoplay) != Pilot.Bot
                ? "--bot chooses how the bot plays; it goes with --autoplay [bot] (or --balance)" : null,
            p => p.Given(Flags.Timeout) && !(p.Given(Flags.Headless) && p.GetValue(Flags.Autoplay) == Pilot.Bot && !p.Given(Flags.Frames))
                ? "--timeout ends a headless run of the bot; it goes with --headless --autoplay [bot] and without --frames" : null,
        }).ToArray(),
        read: Read,
        run: GameSession.Play);

    /// <summary>The run's options as the command line gives them, defaults for the rest.</summary>
    internal static RunOptions Read(ParseResult p) => new()
    {
        Headless = p.Given(Flags.Headless),
        Frames = p.GetValue(Flags.Frames),
        Seed = p.GetValue(Flags.Seed) ?? 0,
        FrameTime = p.GetValue(Flags.FrameTime) ?? Flags.DefaultFrameTime,
        Strict = p.Given(Flags.Strict),
        ContentDir = p.GetValue(Flags.Content),
        Scene = p.GetValue(Flags.Scene),
        PrefsFile = p.GetValue(Flags.Prefs),
        WindowSize = p.GetValue(Flags.Window),
        ScreenshotFile = p.GetValue(Flags.Screenshot),
        Authoring = p.Given(Flags.Authoring),
        Phone = p.GetValue(Flags.Phone),
        Pilot = p.GetValue(Flags.Autoplay) ?? Pilot.Person,
        Bot = p.GetValue(Flags.Bot) ?? BotProfile.Careful,
        TraceFile = p.GetValue(Flags.Trace),
        Inspector = p.GetValue(Flags.Inspector),
        Presses = p.GetValue(Flags.Press) ?? new List<KeyPress>(),
        RecordFile = p.GetValue(Flags.Record),
        Level = p.GetValue(Flags.Level),
        Timeout = p.GetValue(Flags.Timeout) ?? Flags.DefaultTimeout,
    };
}
