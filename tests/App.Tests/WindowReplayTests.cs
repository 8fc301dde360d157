/*
 * Records a bot run in a window, replays the recording headless and requires the same final state
 * hash from both. Both runs go through AppMain.Run in this process and share one temporary folder,
 * which holds the recording and the preferences.
 */
using System.Text.RegularExpressions;
using Pellor.App;

namespace Pellor.App.Tests;

[Collection("Window")]
public class WindowReplayTests
{
    [WindowFact]
    public void A_bot_run_recorded_in_the_window_replays_headless_to_the_same_final_state()
    {
        using var dir = new TempFolder();
        var file = dir.Path("window.rec");
        string Hash(params string[] args)
        {
            var stdout = new StringWriter();
            var stderr = new StringWriter();
            int code = AppMain.Run(args.Concat(new[] { "--prefs", dir.Path("prefs.json") }).ToArray(), stdout, stderr);
            Assert.True(code == 0, stderr.ToString());
            // The hash is taken from the text on stdout, so a run that prints none fails here and
            // shows what it did print.
            var m = Regex.Match(stdout.ToString(), "final_state=([0-9a-f]{16})");
            Assert.True(m.Success, stdout.ToString());
            return m.Groups[1].Value;
        }

        // The window steps by the recording's frame time, whatever its own frame rate.
        string recorded = Hash("--autoplay", "--level", "2", "--seed", "3", "--frames", "300", "--window", "960x540", "--record", file);
        string replayed = Hash("--headless", "--replay", file);

        Assert.Equal(recorded, replayed);
    }
}
