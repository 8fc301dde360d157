using System.Text.Json;
using Pellor.App;
using Pellor.Engine;

namespace Pellor.App.Tests;

public class QuitSignalTests
{
    // Stores a preference on one frame and asks to quit on a later one, as Ctrl+C would.
    private sealed class QuitsOnFrame : Component
    {
        public QuitSignal? Quit;
        public int StoreOn, QuitOn;
        protected override void OnUpdate()
        {
            if (Runtime.Time.FrameCount == StoreOn) Preferences.Of(Runtime).SetInt("LevelCycle", 4);
            if (Runtime.Time.FrameCount == QuitOn) Quit!.Request();
        }
    }

    [Fact]
    public void A_quit_request_ends_the_run_after_that_frame_and_unsaved_preferences_are_written()
    {
        using var dir = new TempFolder();
        var prefs = dir.Path("prefs.json");
        using var quit = new QuitSignal();
        var stdout = new StringWriter();
        int code;
        using (var runtime = new Runtime(1))
        {
            Preferences.Open(runtime, prefs).SaveDelay = 1e6;   // only the shutdown saves
            var rules = runtime.CreateEntity("Rules").AddComponent<QuitsOnFrame>();
            (rules.Quit, rules.StoreOn, rules.QuitOn) = (quit, 3, 6);
            code = AppMain.RunHeadless(runtime, new AppOptions { Headless = true, Frames = 1000 }, stdout, quit);
            Assert.False(File.Exists(prefs));
        }
        Assert.Equal(0, code);
        Assert.StartsWith("frames=6 ", stdout.ToString());   // the frame that asked was the last
        using var saved = JsonDocument.Parse(File.ReadAllText(prefs));
        Assert.Equal(4, saved.RootElement.GetProperty("ints").GetProperty("LevelCycle").GetInt32());
    }

    [Fact]
    public void Listeners_hear_a_quit_once()
    {
        using var quit = new QuitSignal();
        int heard = 0;
        quit.Requested += () => heard++;
        quit.Request();
        quit.Request();
        Assert.True(quit.IsRequested);
        Assert.Equal(1, heard);
    }
}
