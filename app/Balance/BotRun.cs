using Pellor.Autoplay;
using Pellor.Engine;

namespace Pellor.App;

/// <summary>One level played by the bot in a runtime of its own, and how it ended.</summary>
internal readonly record struct BotRunResult(int Level, int Seed, Outcome Outcome, double Duration, int Crew, int Frames,
                                             string FinalState, int Errors, string? FirstError, double WallMs,
                                             CameraFigures Camera = default);

/// <summary>What <see cref="CameraWatch"/> saw of one run, as figures a report can sum.</summary>
internal readonly record struct CameraFigures(int Frames, int FramesInView, int FramesWithNear, int FramesWithNearInView,
                                              double ZoomTravel, double Seconds)
{
    public static CameraFigures Of(CameraWatch w) => new(w.Frames, w.FramesInView, w.FramesWithNear, w.FramesWithNearInView, w.ZoomTravel, w.Seconds);

    public CameraFigures Plus(CameraFigures o) => new(Frames + o.Frames, FramesInView + o.FramesInView, FramesWithNear + o.FramesWithNear,
        FramesWithNearInView + o.FramesWithNearInView, ZoomTravel + o.ZoomTravel, Seconds + o.Seconds);
}

/// <summary>
/// Plays one level headless with the bot, as `--headless --autoplay --level N --seed S` does: its own
/// runtime, preferences in memory, deterministic loads (with <c>files</c>, the parsed content shared
/// with the other runs, its scenes checked before). The level's time runs from the frame its
/// player is first seen; the run ends at the outcome or when that time reaches the time-out.
/// </summary>
internal static class BotRun
{
    public static BotRunResult Play(string contentRoot, int level, int seed, float dt = 1f / 60f, float timeout = 180f, ContentFileCache? files = null, BotProfile? profile = null)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        using var runtime = new Runtime(seed) { DeterministicLoads = true, PlayerPresent = true };
        var errors = new ErrorCount();
        runtime.Log.AddSink(errors);
        var options = new RunOptions { Headless = true, ContentDir = contentRoot, Seed = seed, FrameTime = dt, Level = level };
        var bootErrors = new StringWriter();
        if (ContentBoot.Start(runtime, options, bootErrors, static _ => { }, files) != AppMain.ExitOk)
            return new BotRunResult(level, seed, Outcome.None, 0, 0, 0, "", 1, bootErrors.ToString().Trim(), clock.Elapsed.TotalMilliseconds);
        if (LevelChoice.Apply(runtime, level) is { } refused)
            return new BotRunResult(level, seed, Outcome.None, 0, 0, 0, "", 1, refused, clock.Elapsed.TotalMilliseconds);

        using var outcome = LevelOutcome.Watch(runtime);
        var bot = new AutoplayBot(runtime, profile);
        var camera = new CameraWatch();
        double start = double.NaN;
        // A level that never shows its player still ends: at twice the time-out.
        int limit = (int)Math.Ceiling(2 * timeout / dt) + 600;
        for (int frame = 0; frame < limit; frame++)
        {
            runtime.Step(dt, bot.Steer);
            if (double.IsNaN(start) && bot.View.Player != null) start = runtime.Time.Time - dt;
            if (outcome.IsOver) break;
            camera.Observe(runtime, bot.View, dt);
            if (!double.IsNaN(start) && runtime.Time.Time - start >= timeout) break;
        }
        double end = outcome.IsOver ? outcome.Time : runtime.Time.Time;
        double duration = double.IsNaN(start) ? 0 : end - start;
        int crew = bot.View.Player is { IsDestroyed: false } p ? p.GetHumanCount() : 0;
        return new BotRunResult(level, seed, outcome.Result, duration, crew, runtime.Time.FrameCount,
                                FinalState.Hash(runtime, outcome.Result), errors.Count, errors.First, clock.Elapsed.TotalMilliseconds,
                                CameraFigures.Of(camera));
    }

    /// <summary>Counts errors and exceptions written to a runtime's log, keeping the first.</summary>
    internal sealed class ErrorCount : ILogSink
    {
        public int Count;
        public string? First;

        public void Write(in LogEntry entry)
        {
            if (entry.Level is not (LogLevel.Error or LogLevel.Exception or LogLevel.Assert)) return;
            Count++;
            First ??= entry.ToString();
        }
    }
}
