using System.Diagnostics;
using Pellor.Autoplay;
using Pellor.App.CommandLine;
using Pellor.Engine;
using Pellor.Presentation;

namespace Pellor.App;

/// <summary>
/// One run of the game from its options: the checks that must pass before anything runs, the
/// runtime, the content, who plays, headless or in the window, and the recording's or replay's
/// end. The play mode runs it from the command line; the replay runs it from a recording.
/// </summary>
internal static class GameSession
{
    /// <summary>The play mode: the checks, then the run.</summary>
    public static int Play(RunOptions options, TextWriter stdout, TextWriter stderr) =>
        Preflight(options, stderr) is { } refused ? refused : Run(options, null, stdout, stderr);

    /// <summary>
    /// What can be known before the run about the files it will write and the window it will open;
    /// null when all is well, else the exit code after one line. Nothing is written.
    /// </summary>
    public static int? Preflight(RunOptions options, TextWriter stderr)
    {
        var why = options.ScreenshotFile != null && OutputPath.Check(options.ScreenshotFile, makesFolders: true) is { } shot
                ? $"--screenshot cannot be saved: {shot}"
            : options.RecordFile != null && OutputPath.Check(options.RecordFile, makesFolders: false) is { } record
                ? $"--record cannot be saved: {record}"
            : options.TraceFile != null && OutputPath.Check(options.TraceFile, makesFolders: false) is { } trace
                ? $"--trace: cannot write '{options.TraceFile}': {trace}"
            : !options.Headless && !WindowHost.CanOpen(out var noWindow) ? noWindow
            : null;
        if (why == null) return null;
        stderr.WriteLine($"pellor: {why}");
        return AppMain.ExitUsage;
    }

    /// <summary>Runs the game; <paramref name="replay"/>, when given, writes every frame's input.</summary>
    public static int Run(RunOptions options, Recording? replay, TextWriter stdout, TextWriter stderr)
    {
        bool reproducible = options.Autoplay || options.RecordFile != null || replay != null;
        using var runtime = new Runtime(options.Seed)
        {
            Strict = options.Strict,
            AuthoringMode = options.Authoring,
            // A headless run, a capture of frame N, a recorded or replayed run must come out the same every time.
            DeterministicLoads = options.Headless || options.ScreenshotFile != null || reproducible,
            // Only a person at the window, with no level, scene or script chosen, meets the title first.
            OpensFrontEnd = !options.Headless && !reproducible && options.Level == null && options.Scene == null,
            // A level waits for its first input only where someone will give it: the window, a bot, a recording.
            PlayerPresent = !options.Headless || reproducible,
        };
        runtime.Log.AddSink(new ConsoleLogSink());
        using var phone = PhonePreview.Simulate(options);
        options = PhonePreview.Fit(runtime, options);

        Recording? recording = null;
        Action<Preferences>? memoryPrefs = null;
        if (replay != null) memoryPrefs = p => Recording.Restore(p, replay.Preferences);
        else if (options.Level != null) memoryPrefs = _ => { };
        if (options.RecordFile != null)
        {
            var root = ContentBoot.ResolveRoot(options);
            recording = new Recording
            {
                Seed = options.Seed,
                FrameTime = options.FrameTime,
                ContentVersion = root != null && Directory.Exists(root) ? ContentVersion.Of(root) : "",
                StartScene = options.Scene ?? "",
                Level = options.Level ?? 0,
            };
            var chosen = memoryPrefs;
            // The preferences as the run finds them, before its start scene reads any.
            memoryPrefs = chosen == null ? null : p => { chosen(p); recording.Preferences = Recording.Snapshot(p); };
        }

        using var trace = DevTools.OpenTrace(runtime, options, stderr, out int traceError);
        if (traceError != AppMain.ExitOk) return traceError;

        int boot = ContentBoot.Start(runtime, options, stderr, memoryPrefs);
        if (boot != AppMain.ExitOk) return boot;
        if (recording != null && memoryPrefs == null) recording.Preferences = Recording.Snapshot(Preferences.Of(runtime));
        if (options.Level is int level && LevelChoice.Apply(runtime, level) is { } refused)
        {
            stderr.WriteLine(replay != null ? $"pellor: --replay: '{options.ReplayFile}' begins at level {level}, which this content does not have: {refused}"
                                            : $"pellor: --level: {refused}");
            return AppMain.ExitUsage;
        }

        // Authoring reloads the open scene when a content file is saved; a recorded or replayed run must play as it began.
        if (options.Authoring && !reproducible) LiveReload.Start(runtime);

        // Every headless run says how its level ended (none when it did not), whoever played it.
        using var outcome = reproducible || options.Headless ? LevelOutcome.Watch(runtime) : null;
        var script = new ScriptedInput(runtime)
        {
            Replay = replay,
            Bot = options.Pilot == Pilot.Bot ? new AutoplayBot(runtime, options.Bot) : null,
            Pilot = options.Pilot is Pilot.Play or Pilot.Ram ? Autoplay.Create(runtime, options.Pilot).Apply : null,
            Recording = recording,
            Presses = options.Presses,
        };
        // The bot's headless run ends at the outcome, or at its time-out, unless a frame count was asked for.
        bool stopAtOutcome = options.Pilot == Pilot.Bot && options.Frames == null;
        if (options.Headless && stopAtOutcome) options = options with { Frames = (int)Math.Ceiling(options.Timeout / options.FrameTime) };
        // The recording's frame time is that of the window's frames too.
        if (!options.Headless && (recording != null || replay != null)) options = options with { WindowFrameTime = options.FrameTime };

        using var quit = QuitSignal.Listen();
        var stage = reproducible || options.Presses.Count > 0 ? script.Stage : null;
        int code = options.Headless
            ? RunHeadless(runtime, options, stdout, quit, stderr, stage, outcome, stopAtOutcome)
            : WindowRun.Run(runtime, options, stdout, stderr, quit, stage);

        if (recording != null || replay != null) code = Finish(runtime, options, script.Frame, outcome, recording, replay, stdout, stderr, code);
        return DevTools.CloseTrace(trace, code);
    }

    /// <summary>Prints the final state; saves the recording, or compares a replay's end with the recorded one.</summary>
    private static int Finish(Runtime runtime, RunOptions options, int played, LevelOutcome? outcome, Recording? recording, Recording? replay,
                              TextWriter stdout, TextWriter stderr, int code)
    {
        if (played == 0)
        {
            // No frame ran (the window could not be had, or none was asked for): there is no end to
            // print or compare, and a recording of it would replace one of a real run.
            if (recording != null)
                stderr.WriteLine($"pellor: --record: no frame was played, so nothing is recorded; '{options.RecordFile}' is left as it was");
            return code == AppMain.ExitOk ? AppMain.ExitFailure : code;
        }
        var result = outcome?.Result ?? Outcome.None;
        var hash = FinalState.Hash(runtime, result);
        stdout.WriteLine(FormattableString.Invariant($"outcome={OutcomeName(result)} final_state={hash}"));
        if (recording != null)
        {
            recording.FinalState = hash;
            try
            {
                recording.Save(options.RecordFile!);
                stdout.WriteLine($"recorded {recording.Frames.Count} frames to {Path.GetFullPath(options.RecordFile!)}");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                stderr.WriteLine($"pellor: --record: the recording could not be saved to '{options.RecordFile}': {e.Message}");
                return AppMain.ExitFailure;
            }
        }
        if (replay != null && replay.FinalState.Length > 0)
        {
            if (replay.FinalState == hash) stdout.WriteLine("the replay ended where the recorded run did");
            else
            {
                stderr.WriteLine($"pellor: --replay: the replay ended at final state {hash}, the recorded run at {replay.FinalState}");
                return AppMain.ExitFailure;
            }
        }
        return code;
    }

    public static string OutcomeName(Outcome o) => o switch { Outcome.Won => "won", Outcome.Lost => "lost", _ => "none" };

    /// <summary>
    /// Steps the runtime as fast as it can and prints one summary line, with the level's outcome and
    /// its game time when the outcome is watched (every headless run of the game). With <paramref name="stopAtOutcome"/> the run also
    /// ends on the frame the outcome comes.
    /// </summary>
    internal static int RunHeadless(Runtime runtime, RunOptions options, TextWriter stdout, QuitSignal? quit = null, TextWriter? stderr = null,
                                    Action<InputState>? stage = null, LevelOutcome? outcome = null, bool stopAtOutcome = false)
    {
        int frames = options.Frames ?? 600;
        var clock = Stopwatch.StartNew();
        int done = 0;
        for (; done < frames; done++)
        {
            runtime.Step(options.FrameTime, stage);
            if (runtime.FatalError != null) { done++; break; }
            if (quit is { IsRequested: true }) { done++; break; }
            if (runtime.QuitRequested) { done++; break; }
            if (stopAtOutcome && outcome is { IsOver: true }) { done++; break; }
        }
        clock.Stop();
        var summary = FormattableString.Invariant(
            $"frames={done} entities={runtime.EntityCount} sim_seconds={runtime.Time.Time:F3} wall_ms={clock.Elapsed.TotalMilliseconds:F0}");
        if (outcome != null)
            summary += FormattableString.Invariant($" outcome={(outcome.IsOver ? OutcomeName(outcome.Result) : "none")} outcome_seconds={outcome.Time:F1}");
        stdout.WriteLine(summary);
        return runtime.FatalError != null ? AppMain.ExitCodeOf(runtime.FatalError, stderr) : AppMain.ExitOk;
    }
}
