using System.Diagnostics;
using Pellor.Autoplay;
using Pellor.Engine;

namespace Pellor.App;

internal static class AppMain
{
    public const int ExitOk = 0, ExitFailure = 1, ExitUsage = 2;

    public static int Run(string[] args) => Run(args, Console.Out, Console.Error);

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        var options = AppOptions.Parse(args, out var error);
        if (options == null)
        {
            stderr.WriteLine($"pellor: {error}");
            stderr.WriteLine("Try 'pellor --help' for the list of options.");
            return ExitUsage;
        }
        if (options.Help) { stdout.WriteLine(AppOptions.Usage); return ExitOk; }
        if (options.Balance) return BalanceCommand.Run(options, stdout, stderr);
        if (options.ScreenshotFile != null && ScreenshotTarget.Check(options.ScreenshotFile) is { } unwritable)
        {
            stderr.WriteLine($"pellor: --screenshot cannot be saved: {unwritable}");
            return ExitUsage;
        }
        if (options.RecordFile != null && ScreenshotTarget.Check(options.RecordFile) is { } unrecordable)
        {
            stderr.WriteLine($"pellor: --record cannot be saved: {unrecordable}");
            return ExitUsage;
        }

        // A recording is read, and checked against the content, before anything runs.
        Recording? replay = null;
        string? contentVersion = null;
        if (options.ReplayFile != null || options.RecordFile != null)
        {
            var root = ContentBoot.ResolveRoot(options);
            if (root != null && Directory.Exists(root)) contentVersion = ContentVersion.Of(root);
        }
        if (options.ReplayFile != null)
        {
            try { replay = Recording.Load(options.ReplayFile); }
            catch (RecordingException e)
            {
                stderr.WriteLine($"pellor: --replay: {e.Message}");
                return ExitUsage;
            }
            if (contentVersion != null && replay.ContentVersion != contentVersion)
            {
                stderr.WriteLine($"pellor: --replay: '{options.ReplayFile}' was recorded with other content (content version {Short(replay.ContentVersion)}; " +
                                 $"this content is {Short(contentVersion)}), so it would not play the same; replay it with the content it was made with");
                return ExitUsage;
            }
            options.Seed = replay.Seed;
            options.HeadlessDelta = replay.FrameTime;
            options.Frames = replay.Frames.Count;
            options.Scene = replay.StartScene.Length > 0 ? replay.StartScene : null;
            options.Level = replay.Level > 0 ? replay.Level : null;
        }

        using var runtime = new Runtime(options.Seed)
        {
            Strict = options.Strict,
            AuthoringMode = options.Authoring,
            // A headless run, a capture of frame N, a recorded or replayed run must come out the same every time.
            DeterministicLoads = options.Headless || options.ScreenshotFile != null || options.Reproducible,
        };
        runtime.Log.AddSink(new ConsoleLogSink());
        PhonePreview.Apply(runtime, options);

        Recording? recording = null;
        Action<Preferences>? memoryPrefs = null;
        if (replay != null) memoryPrefs = p => Recording.Restore(p, replay.Preferences);
        else if (options.Level != null) memoryPrefs = _ => { };
        if (options.RecordFile != null)
        {
            recording = new Recording
            {
                Seed = options.Seed,
                FrameTime = options.HeadlessDelta,
                ContentVersion = contentVersion ?? "",
                StartScene = options.Scene ?? "",
                Level = options.Level ?? 0,
            };
            var chosen = memoryPrefs;
            // The preferences as the run finds them, before its start scene reads any.
            memoryPrefs = chosen == null ? null : p => { chosen(p); recording.Preferences = Recording.Snapshot(p); };
        }

        // A trace file that cannot be written is known before anything runs.
        using var trace = DevTools.OpenTrace(runtime, options, stderr, out int traceError);
        if (traceError != ExitOk) return traceError;

        int boot = ContentBoot.Start(runtime, options, stderr, memoryPrefs);
        if (boot != ExitOk) return boot;
        if (recording != null && memoryPrefs == null) recording.Preferences = Recording.Snapshot(Preferences.Of(runtime));
        if (options.Level is int level && LevelChoice.Apply(runtime, level) is { } refused)
        {
            stderr.WriteLine(replay != null ? $"pellor: --replay: '{options.ReplayFile}' begins at level {level}, which this content does not have: {refused}"
                                            : $"pellor: --level: {refused}");
            return ExitUsage;
        }

        using var outcome = options.Reproducible ? LevelOutcome.Watch(runtime) : null;
        var script = new ScriptedInput(runtime)
        {
            Replay = replay,
            Bot = options.AutoplayMode == "bot" ? new AutoplayBot(runtime) : null,
            Pilot = options.AutoplayMode is "play" or "ram" ? Autoplay.Create(runtime, options.AutoplayMode).Apply : null,
            Recording = recording,
            Presses = options.Presses,
        };
        // The recording's frame time is that of the window's frames too.
        if (!options.Headless && (recording != null || replay != null)) options.WindowFrameTime = options.HeadlessDelta;
        // The bot's headless run ends at the outcome unless a frame count was asked for.
        bool stopAtOutcome = options.AutoplayMode == "bot" && options.Frames == null;
        if (options.Headless && options.AutoplayMode == "bot" && options.Frames == null)
            options.Frames = (int)Math.Ceiling(options.Timeout / options.HeadlessDelta);

        using var quit = QuitSignal.Listen();
        var stage = options.Reproducible || options.Presses.Count > 0 ? script.Stage : null;
        int code = options.Headless
            ? RunHeadless(runtime, options, stdout, quit, stderr, stage, outcome, stopAtOutcome)
            : WindowRun.Run(runtime, options, stdout, stderr, quit, stage);

        if (options.RecordFile != null || replay != null) code = Finish(runtime, options, outcome, recording, replay, stdout, stderr, code);
        return DevTools.CloseTrace(trace, code);
    }

    /// <summary>Prints the final state; saves the recording, or compares a replay's end with the recorded one.</summary>
    private static int Finish(Runtime runtime, AppOptions options, LevelOutcome? outcome, Recording? recording, Recording? replay,
                              TextWriter stdout, TextWriter stderr, int code)
    {
        if (recording != null && recording.Frames.Count == 0)
        {
            // No frame ran (no display, or the start failed): a recording of it would replace one of a real run.
            stderr.WriteLine($"pellor: --record: no frame was played, so nothing is recorded; '{options.RecordFile}' is left as it was");
            return code == ExitOk ? ExitFailure : code;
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
                return ExitFailure;
            }
        }
        if (replay != null && replay.FinalState.Length > 0)
        {
            if (replay.FinalState == hash) stdout.WriteLine("the replay ended where the recorded run did");
            else
            {
                stderr.WriteLine($"pellor: --replay: the replay ended at final state {hash}, the recorded run at {replay.FinalState}");
                return ExitFailure;
            }
        }
        return code;
    }

    public static string OutcomeName(Outcome o) => o switch { Outcome.Won => "won", Outcome.Lost => "lost", _ => "none" };

    private static string Short(string version) => version.Length > 12 ? version[..12] : version;

    /// <summary>
    /// The exit code of a run that ended on a fatal error: broken content met during play (a scene
    /// changed on disk) is said in one line and exits as broken content does at start.
    /// </summary>
    internal static int ExitCodeOf(Exception fatal, TextWriter? stderr)
    {
        if (fatal is not ContentException content) return ExitFailure;
        stderr?.WriteLine($"pellor: broken content: {content.Message}");
        return ExitUsage;
    }

    /// <summary>
    /// Steps the runtime as fast as it can and prints one summary line (a scripted player's run adds
    /// the level's outcome and its game time). With <paramref name="stopAtOutcome"/> the run also
    /// ends on the frame the outcome comes.
    /// </summary>
    internal static int RunHeadless(Runtime runtime, AppOptions options, TextWriter stdout, QuitSignal? quit = null, TextWriter? stderr = null,
                                    Action<InputState>? stage = null, LevelOutcome? outcome = null, bool stopAtOutcome = false)
    {
        int frames = options.Frames ?? 600;
        var clock = Stopwatch.StartNew();
        int done = 0;
        for (; done < frames; done++)
        {
            runtime.Step(options.HeadlessDelta, stage);
            if (runtime.FatalError != null) { done++; break; }
            if (quit is { IsRequested: true }) { done++; break; }
            if (runtime.QuitRequested) { done++; break; }
            if (stopAtOutcome && outcome is { IsOver: true }) { done++; break; }
        }
        clock.Stop();
        var summary = FormattableString.Invariant(
            $"frames={done} entities={runtime.EntityCount} sim_seconds={runtime.Time.Time:F3} wall_ms={clock.Elapsed.TotalMilliseconds:F0}");
        if (options.Autoplay && outcome != null)
            summary += FormattableString.Invariant($" outcome={(outcome.IsOver ? OutcomeName(outcome.Result) : "none")} outcome_seconds={outcome.Time:F1}");
        stdout.WriteLine(summary);
        return runtime.FatalError != null ? ExitCodeOf(runtime.FatalError, stderr) : ExitOk;
    }
}
