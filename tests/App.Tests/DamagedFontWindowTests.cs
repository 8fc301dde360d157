/*
 * Overwrites the UI font in a copy of the content with three kinds of damage in turn, and for each
 * runs the game for five frames in a window, expecting exit code 0 and a screenshot.
 */
using Pellor.App;

namespace Pellor.App.Tests;

/// <summary>The window library's font rasteriser never sees a damaged UI font: the game falls back to the built-in one.</summary>
[Collection("Window")]
public class DamagedFontWindowTests
{
    [WindowFact]
    public void A_cut_off_random_or_piped_ui_font_is_passed_over_and_the_window_run_draws_its_frames()
    {
        using var dir = new TempFolder();
        var content = dir.CopyIn(ContentBoot.FindDefaultContent()!, "content");
        var font = Path.Combine(content, UiOverlay.FontFile);
        var shipped = File.ReadAllBytes(font);
        var random = new byte[shipped.Length];
        // The fixed seed gives the same bytes on each run, so a failure can be repeated.
        new Random(11).NextBytes(random);
        foreach (var how in new[] { "cut", "random", "fifo" })
        {
            // The old font must go first, since mkfifo refuses a path that exists. The pipe has no
            // writer, so a plain blocking open would hang.
            File.Delete(font);
            if (how == "cut") File.WriteAllBytes(font, shipped[..20_000]);   // the rasteriser crashed the game on this one
            else if (how == "random") File.WriteAllBytes(font, random);
            else using (var p = System.Diagnostics.Process.Start("mkfifo", font)!) p.WaitForExit();
            var shot = dir.Path(how + ".png");
            var stdout = new StringWriter();
            var stderr = new StringWriter();

            int code = AppMain.Run(new[] { "--content", content, "--level", "1", "--frames", "5", "--window", "640x360", "--screenshot", shot }, stdout, stderr);

            Assert.True(code == 0, $"{how}: {stderr}");
            Assert.True(File.Exists(shot), how);
        }
    }
}
