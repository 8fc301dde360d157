#if DEVELOPMENT_BUILD
using System.Text.RegularExpressions;
using Pellor.App;

namespace Pellor.App.Tests;

/// <summary>Keys pressed from the command line (--press KEY@FRAME), as a capture of the pause menu uses them.</summary>
public class KeyPressCommandLineTests : IDisposable
{
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    private (int Code, string Out, string Err) Run(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = AppMain.Run(args, stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    private static string SimSeconds(string output)
    {
        var m = Regex.Match(output, @"sim_seconds=(\d+\.\d+)");
        Assert.True(m.Success, output);
        return m.Groups[1].Value;
    }

    // Level 1 of the shipped game for 60 frames of 1/60 s; Esc pauses (scaled time stops) and resumes.
    [Theory]
    [InlineData("1.000")]
    [InlineData("0.500", "Escape@30")]
    [InlineData("0.750", "Escape@30", "Escape@45")]   // let go after its frame, so the second press is a press again
    [InlineData("0.500", "Escape@30", "escape@31")]   // held through two frames: one press
    [InlineData("1.000", "Escape@61")]                // after the run
    public void A_pressed_key_reaches_the_game_in_its_frame_only(string simSeconds, params string[] presses)
    {
        var args = new List<string> { "--headless", "--level", "1", "--frames", "60" };
        foreach (var p in presses) { args.Add("--press"); args.Add(p); }
        var (code, output, err) = Run(args.ToArray());
        Assert.True(code == 0, err);
        Assert.Equal(simSeconds, SimSeconds(output));
    }

    [Fact]
    public void A_recording_keeps_the_pressed_keys_so_its_replay_needs_none()
    {
        string file = _dir.Path("paused.rec");
        var recorded = Run("--headless", "--level", "1", "--frames", "60", "--press", "Escape@30", "--record", file);
        Assert.True(recorded.Code == 0, recorded.Err);

        var replayed = Run("--headless", "--replay", file);
        Assert.True(replayed.Code == 0, replayed.Err);
        // Nobody steers: the level waits for its first input in both, and the replay's time is the recorded run's.
        Assert.Equal(SimSeconds(recorded.Out), SimSeconds(replayed.Out));
        Assert.Contains("ended where the recorded run did", replayed.Out);

        var both = Run("--headless", "--replay", file, "--press", "Escape@10");
        Assert.Equal(2, both.Code);
        Assert.Contains("leave out --press", both.Err);
    }

    [Theory]
    [InlineData("--press needs KEY@FRAME", "--press", "Esc@30")]      // not a key name
    [InlineData("--press needs KEY@FRAME", "--press", "Escape@0")]    // frames count from 1
    [InlineData("--press needs KEY@FRAME", "--press", "Escape@-3")]
    [InlineData("--press needs KEY@FRAME", "--press", "Escape")]
    [InlineData("--press needs KEY@FRAME", "--press", "11@30")]       // a number is not a key
    [InlineData("--press needs KEY@FRAME", "--press", "Count@30")]
    [InlineData("--press needs KEY@FRAME", "--press")]
    [InlineData("--inspector needs a tab: assets, entities or trace, not 'log'", "--inspector", "log")]
    public void Bad_presses_and_tabs_are_usage_errors(string message, params string[] args)
    {
        var (code, output, err) = Run(args);
        Assert.Equal(2, code);
        Assert.Contains(message, err);
        Assert.Equal("", output);
    }
}
#endif
