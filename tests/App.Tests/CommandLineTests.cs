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
        var prefs = Path.Combine(Path.GetTempPath(), $"pellor-cli-{Guid.NewGuid():N}.json");
        var (code, output, _) = Run("--headless", "--frames", "120", "--seed", "1", "--dt", "0.05", "--prefs", prefs);
        File.Delete(prefs);
        Assert.Equal(0, code);
        var line = Assert.Single(output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Matches(@"^frames=120 entities=\d+ sim_seconds=6\.000 wall_ms=\d+\s*$", line);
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
    public void Usage_errors_say_what_is_wrong_hint_at_help_and_exit_2(string message, params string[] args)
    {
        var (code, _, err) = Run(args);
        Assert.Equal(2, code);
        Assert.Contains(message, err);
        Assert.Contains("--help", err);
    }

    [Fact]
    public void Help_lists_every_flag()
    {
        var (code, output, _) = Run("--help");
        Assert.Equal(0, code);
        foreach (var flag in new[] { "--headless", "--frames", "--seed", "--dt", "--strict", "--content", "--scene", "--prefs", "--window", "--screenshot", "--authoring", "--sim", "--trace", "--inspector", "--help" })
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
            var prefs = Path.Combine(Path.GetTempPath(), $"pellor-det-{Guid.NewGuid():N}.json");
            var stdout = new StringWriter();
            Assert.Equal(0, AppMain.Run(new[] { "--headless", "--frames", "20", "--seed", "3", "--prefs", prefs }, stdout, new StringWriter()));
            File.Delete(prefs);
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
