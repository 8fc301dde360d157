using System.Diagnostics;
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
        if (options.ScreenshotFile != null && ScreenshotTarget.Check(options.ScreenshotFile) is { } unwritable)
        {
            stderr.WriteLine($"pellor: --screenshot cannot be saved: {unwritable}");
            return ExitUsage;
        }

        using var runtime = new Runtime(options.Seed)
        {
            Strict = options.Strict,
            AuthoringMode = options.Authoring,
            // A headless run or a capture of frame N must come out the same every time.
            DeterministicLoads = options.Headless || options.ScreenshotFile != null,
        };
        runtime.Log.AddSink(new ConsoleLogSink());
        PhonePreview.Apply(runtime, options);

        // A trace file that cannot be written is known before anything runs.
        using var trace = DevTools.OpenTrace(runtime, options, stderr, out int traceError);
        if (traceError != ExitOk) return traceError;

        int boot = ContentBoot.Start(runtime, options, stderr);
        if (boot != ExitOk) return boot;

        using var quit = QuitSignal.Listen();
        return options.Headless ? RunHeadless(runtime, options, stdout, quit, stderr) : WindowRun.Run(runtime, options, stdout, stderr, quit);
    }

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

    /// <summary>Steps the runtime as fast as it can and prints one summary line.</summary>
    internal static int RunHeadless(Runtime runtime, AppOptions options, TextWriter stdout, QuitSignal? quit = null, TextWriter? stderr = null)
    {
        int frames = options.Frames ?? 600;
        var clock = Stopwatch.StartNew();
        int done = 0;
        for (; done < frames; done++)
        {
            runtime.Step(options.HeadlessDelta);
            if (runtime.FatalError != null) { done++; break; }
            if (quit is { IsRequested: true }) { done++; break; }
        }
        clock.Stop();
        stdout.WriteLine(FormattableString.Invariant(
            $"frames={done} entities={runtime.EntityCount} sim_seconds={runtime.Time.Time:F3} wall_ms={clock.Elapsed.TotalMilliseconds:F0}"));
        return runtime.FatalError != null ? ExitCodeOf(runtime.FatalError, stderr) : ExitOk;
    }
}
