using Pellor.App;

namespace Pellor.App.Tests;

public class CommandLineTests
{
    private static (int Code, string Out, string Err) Run(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = AppMain.Run(args, stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    [Fact]
    public void Headless_run_steps_the_frames_and_prints_one_summary_line()
    {
        using var dir = new TempFolder();
        var (code, output, _) = Run("--headless", "--frames", "120", "--seed", "1", "--dt", "0.05", "--prefs", dir.Path("prefs.json"));
        Assert.Equal(0, code);
        var line = Assert.Single(output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Matches(@"^frames=120 entities=\d+ sim_seconds=6\.000 wall_ms=\d+\s*$", line);
    }

    [Fact]
    public void An_autoplayed_headless_run_ends_its_summary_with_the_level_outcome()
    {
        using var dir = new TempFolder();
        // Rolling at the enemy ball as a walker, without a crew, loses level one at the first touch. The
        // level's first frame waits for the pilot's first stick: its game time stands still.
        var (code, output, _) = Run("--headless", "--autoplay", "ram", "--frames", "1800", "--seed", "1", "--prefs", dir.Path("prefs.json"));
        Assert.Equal(0, code);
        Assert.Matches(@"^frames=1800 entities=\d+ sim_seconds=29\.983 wall_ms=\d+ outcome=lost outcome_seconds=\d+\.\d\s*$", output.Trim());
    }

    [Theory]
    [InlineData("unknown option '--bogus'", "--bogus")]
    [InlineData("--frames needs", "--headless", "--frames", "many")]
    [InlineData("--frames needs", "--headless", "--frames")]
    [InlineData("--dt needs", "--headless", "--dt", "0")]
    [InlineData("--seed needs", "--seed", "1.5")]
    [InlineData("--window needs", "--window", "12x")]
    [InlineData("needs to end in .png", "--screenshot", "shot.jpg")]
    [InlineData("--screenshot needs a window", "--headless", "--screenshot", "shot.png")]
    [InlineData("unexpected argument 'go'", "go")]
    [InlineData("--autoplay needs a mode (bot, play, ram)", "--headless", "--autoplay", "win")]
    public void Usage_errors_say_what_is_wrong_hint_at_help_and_exit_2(string message, params string[] args)
    {
        var (code, _, err) = Run(args);
        Assert.Equal(2, code);
        Assert.Contains(message, err);
        Assert.Contains("--help", err);
    }

    [Theory]
    [InlineData("blocker/shot.png", "'{0}/blocker' is not a folder")]        // a file where a folder should be
    [InlineData("blocker/deeper/shot.png", "'{0}/blocker' is not a folder")]
    [InlineData("taken.png", "'{0}/taken.png' is a folder")]
    public void A_screenshot_path_that_cannot_be_written_is_a_usage_error_before_anything_runs(string target, string reason)
    {
        using var dir = new TempFolder(("blocker", "not a folder"));
        Directory.CreateDirectory(dir.Path("taken.png"));
        var (code, output, err) = Run("--screenshot", dir.Path(target), "--frames", "5", "--prefs", dir.Path("prefs.json"));
        Assert.Equal(2, code);
        Assert.Contains("--screenshot cannot be saved: " + string.Format(reason, dir.Root), err);
        Assert.Equal("", output);
        Assert.False(File.Exists(dir.Path("prefs.json"))); // the game did not start
    }

    [Fact]
    public void Checking_a_writable_screenshot_path_leaves_nothing_on_disk()
    {
        using var dir = new TempFolder(("kept.png", "old"));
        foreach (var target in new[] { "kept.png", "new/folders/shot.png", "shot.png" })
        {
            // Content that does not exist ends the run after the check, before a window opens.
            var (code, _, err) = Run("--screenshot", dir.Path(target), "--content", dir.Path("no-content"), "--prefs", dir.Path("prefs.json"));
            Assert.Equal(2, code);
            Assert.DoesNotContain("--screenshot", err);
        }
        Assert.Equal(new[] { "kept.png" }, Directory.GetFileSystemEntries(dir.Root).Select(Path.GetFileName));
        Assert.Equal("old", File.ReadAllText(dir.Path("kept.png")));
    }

    [Fact]
    public void Help_lists_every_flag()
    {
        var (code, output, _) = Run("--help");
        Assert.Equal(0, code);
        foreach (var flag in new[] { "--headless", "--frames", "--seed", "--dt", "--strict", "--content", "--scene", "--prefs", "--window", "--screenshot", "--authoring", "--sim", "--autoplay", "--trace", "--inspector", "--press", "--help" })
            Assert.Contains(flag, output);
    }
}

public class DeterministicHeadlessTests
{
    [Fact]
    public void The_same_seed_and_frames_give_the_same_summary_whatever_the_disk_timing()
    {
        // The shipped start scene loads the game scene and its level asynchronously.
        string Summary()
        {
            using var dir = new TempFolder();
            var stdout = new StringWriter();
            Assert.Equal(0, AppMain.Run(new[] { "--headless", "--frames", "20", "--seed", "1", "--prefs", dir.Path("prefs.json") }, stdout, new StringWriter()));
            var line = stdout.ToString().Trim();
            return line[..line.IndexOf(" wall_ms=", StringComparison.Ordinal)];
        }

        var first = Summary();
        int entities = int.Parse(first.Split(' ')[1]["entities=".Length..]);
        Assert.True(entities > 10, $"the game scene has not loaded within 20 frames: {first}");
        for (int i = 0; i < 3; i++) Assert.Equal(first, Summary());
    }
}

public class StrictRunTests
{
    private sealed class FailsOnFrame : Pellor.Engine.Component
    {
        public int Frame;
        protected override void OnUpdate()
        {
            if (Runtime.Time.FrameCount == Frame) throw new InvalidOperationException("broken rule");
        }
    }

    [Theory]
    [InlineData(false, 0, "frames=10 ")]
    [InlineData(true, 1, "frames=4 ")]
    public void A_callback_exception_is_logged_and_only_strict_runs_stop_with_exit_1(bool strict, int exit, string frames)
    {
        using var runtime = new Pellor.Engine.Runtime(1) { Strict = strict };
        var log = new Pellor.Engine.MemoryLogSink();
        runtime.Log.AddSink(log);
        runtime.CreateEntity("Rules").AddComponent(new FailsOnFrame { Frame = 4 });
        var stdout = new StringWriter();

        int code = AppMain.RunHeadless(runtime, new AppOptions { Headless = true, Frames = 10 }, stdout);

        Assert.Equal(exit, code);
        Assert.StartsWith(frames, stdout.ToString());
        var entry = Assert.Single(log.Entries);
        Assert.Equal(Pellor.Engine.LogLevel.Exception, entry.Level);
        foreach (var part in new[] { "OnUpdate", "FailsOnFrame", "'Rules'", "broken rule" }) Assert.Contains(part, entry.Message);
    }
}
