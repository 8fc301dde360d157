#if DEVELOPMENT_BUILD
using System.Text.RegularExpressions;
using Pellor.App;

namespace Pellor.App.Tests;

[Collection("Window")]
public class PauseQuitWindowTests
{
    private static (int Code, string Out, string Err) Run(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = AppMain.Run(args, stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    [WindowFact]
    public void Quit_in_the_pause_menu_closes_the_window_at_once_with_exit_0_and_the_unsaved_best_score_written()
    {
        using var dir = new TempFolder();
        // The frame level 1 is won in, as the bot plays it with this seed.
        var headless = Run("--headless", "--autoplay", "--seed", "7", "--prefs", dir.Path("first.json"));
        Assert.True(headless.Code == 0, headless.Err);
        Assert.Contains("outcome=won", headless.Out);
        int won = int.Parse(Regex.Match(headless.Out, @"frames=(\d+)").Groups[1].Value);

        // Recorded, the window steps the same frames as the headless run. Soon after the win (the best
        // score waits a second to be saved) Esc, Down twice to QUIT, Enter.
        var prefs = dir.Path("prefs.json");
        int quit = won + 16;
        var window = Run("--autoplay", "--seed", "7", "--prefs", prefs, "--record", dir.Path("run.rec"), "--window", "640x360",
            "--frames", (won + 600).ToString(), "--press", $"Escape@{won + 10}", "--press", $"Down@{won + 12}", "--press", $"Down@{won + 14}",
            "--press", $"Enter@{quit}");

        Assert.True(window.Code == 0, window.Err);
        Assert.Contains($"recorded {quit} frames", window.Out);
        Assert.Contains("\"BestScore.levels/Level01.template.json\"", File.ReadAllText(prefs));
        // Written whole: no temporary file is left beside it.
        var left = Directory.GetFiles(dir.Root).Select(Path.GetFileName).Where(f => f!.StartsWith("prefs.json.")).ToArray();
        Assert.True(left.Length == 0, string.Join(", ", left));
    }
}
#endif
