/*
 * Drives the command line with trace, record and replay targets it cannot use, or with no display,
 * and checks exit code 2, the message and what is left on disk. Cases without a window call Run in
 * this process, while the display cases start the app through AppProcess.Run with the NoDisplay
 * setting. Every run gets a prefs file path inside the test's own folder. xUnit builds a new
 * instance for each case, so no two cases share that folder, and Dispose hands it back.
 */
using System.Runtime.InteropServices;

namespace Pellor.App.Tests;

/// <summary>
/// What a run's files and window are checked for before it starts: a refusal is exit 2 and one
/// line, and nothing is read, written or run first.
/// </summary>
public class RunPreflightTests : IDisposable
{
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    private (int Code, string Out, string Err) Run(params string[] args) =>
        CommandLineCases.Run(args.Concat(new[] { "--prefs", _dir.Path("prefs.json") }).ToArray());

    /// <summary>
    /// Returns 0 on success and -1 on failure, for instance when the name is already taken. It is a
    /// libc call, so the cases that use it need a Unix system.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo(string path, uint mode);

    private string Fifo(string name)
    {
        var path = _dir.Path(name);
        // C# has no octal literals, so the mode is in hex: 0x1B6 is 438, which is 6*64 + 6*8 + 6.
        Assert.Equal(0, mkfifo(path, 0x1B6 /* 0666 */));
        return path;
    }

    /// <summary>Runs <paramref name="args"/>, failing rather than hanging when the run waits on a pipe.</summary>
    private (int Code, string Out, string Err) RunWithin(TimeSpan limit, params string[] args)
    {
        // Opening a pipe blocks until something opens its other end, so the run goes on a pool
        // thread and only the wait is limited. Past the limit the assertion fails while that
        // thread may still be blocked.
        var run = Task.Run(() => Run(args));
        Assert.True(run.Wait(limit), $"'{string.Join(' ', args)}' did not end within {limit.TotalSeconds} s");
        return run.Result;
    }

    [Fact]
    public void A_recording_into_a_folder_that_does_not_exist_is_refused_and_no_folder_is_made()
    {
        var target = _dir.Path("no/such/run.rec");
        var (code, output, err) = Run("--headless", "--frames", "5", "--record", target);
        Assert.Equal(2, code);
        Assert.Contains($"--record cannot be saved: the folder '{_dir.Path("no/such")}' does not exist", err);
        Assert.Equal("", output);
        // Looks for the topmost missing folder, so creating even part of the path would fail the
        // test.
        Assert.False(Directory.Exists(_dir.Path("no")));
    }

    [Theory]
    [InlineData("/dev/full")]
    [InlineData("fifo")]
    public void A_trace_into_a_device_or_a_pipe_is_refused_before_the_run(string target)
    {
        if (!AppMain.DevelopmentBuild) return;   // the shipping build refuses --trace itself
        // Attribute arguments must be constants, so "fifo" is only a marker and the pipe is made
        // here, in this case's folder.
        var path = target == "fifo" ? Fifo("trace.pipe") : target;
        var (code, output, err) = RunWithin(TimeSpan.FromSeconds(30), "--headless", "--frames", "5", "--trace", path);
        Assert.Equal(2, code);
        Assert.Contains($"--trace: cannot write '{path}': '{path}' is not a regular file", err);
        Assert.Equal("", output);
    }

    [Theory]
    [InlineData("/dev/zero")]
    [InlineData("fifo")]
    [InlineData("folder")]
    public void A_replay_of_something_that_is_not_a_regular_file_is_refused_before_it_is_read(string target)
    {
        // The folder is given a recording's name, so the refusal cannot come from the extension.
        // /dev/zero never reaches an end, so reading it whole would run into the time limit.
        var path = target switch { "fifo" => Fifo("run.pipe"), "folder" => Directory.CreateDirectory(_dir.Path("run.rec")).FullName, _ => target };
        var (code, output, err) = RunWithin(TimeSpan.FromSeconds(30), "--headless", "--replay", path);
        Assert.Equal(2, code);
        Assert.Contains($"--replay: '{path}' is ", err);
        Assert.Contains(", not a recording", err);
        Assert.Equal("", output);
    }

    [Fact]
    public void Without_a_display_a_window_replay_and_a_window_recording_stop_before_the_run_and_leave_the_recording_be()
    {
        // A recording made headless, then asked for again in a window where there is none.
        var file = _dir.Path("keep.rec");
        var recorded = Run("--headless", "--level", "1", "--frames", "30", "--record", file);
        Assert.True(recorded.Code == 0, recorded.Err);
        var kept = File.ReadAllBytes(file);

        var replay = AppProcess.Run(AppProcess.NoDisplay, "--replay", file, "--prefs", _dir.Path("prefs.json"));
        Assert.Equal(2, replay.Code);
        Assert.Contains("cannot open a window: there is no display", replay.Err);
        Assert.DoesNotContain("outcome=", replay.Out);   // no run happened, so it has no end to print

        var record = AppProcess.Run(AppProcess.NoDisplay, "--level", "1", "--record", file, "--prefs", _dir.Path("prefs.json"));
        Assert.Equal(2, record.Code);
        Assert.Contains("cannot open a window", record.Err);
        Assert.Equal(kept, File.ReadAllBytes(file));
        // Lists the whole folder, so a prefs file or a half-written recording left by any of the
        // three runs would show up here.
        Assert.Equal(new[] { "keep.rec" }, Directory.GetFileSystemEntries(_dir.Root).Select(Path.GetFileName));
    }
}
