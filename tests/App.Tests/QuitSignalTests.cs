/*
 * Checks the two ways a run is asked to quit from inside: a QuitSignal handed to the session, and
 * the Quit button of the pause menu. Both let the current frame finish, end with exit code 0, and
 * leave a changed preference to be written when the runtime is disposed. That is why the
 * preference files are read only after the runtime's using block has closed.
 */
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
            // The store comes three frames before the quit in the test below, so the value is set
            // but still unsaved when the run ends.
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
            // The limit of 1000 frames lies far beyond frame 6, so a count of 6 can only come from
            // the quit request.
            code = GameSession.RunHeadless(runtime, new RunOptions { Headless = true, Frames = 1000 }, stdout, quit);
            // Checked while the runtime is still alive: the file must come from the dispose that
            // follows, not from the run itself.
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

public class PauseMenuQuitTests
{
    [Fact]
    public void Quit_in_the_pause_menu_ends_the_run_after_the_frame_and_writes_the_unsaved_preferences()
    {
        using var dir = new TempFolder();
        var prefs = dir.Path("prefs.json");
        var options = new RunOptions { Headless = true, Scene = "Game", PrefsFile = prefs, Frames = 100_000 };
        var stdout = new StringWriter();
        using (var runtime = new Pellor.Engine.Runtime(1) { DeterministicLoads = true })
        {
            Assert.Equal(0, ContentBoot.Start(runtime, options, new StringWriter()));
            for (int i = 0; i < 10; i++) runtime.Step(1 / 60f);
            // A level just counted, its save not due yet.
            Pellor.Engine.Preferences.Of(runtime).SetInt("LevelCycle", 3);
            // Escape is stepped through one frame before the button is looked up and clicked, so
            // the menu has had its frame to react.
            runtime.Step(1 / 60f, input => input.SetKey(Pellor.Engine.Key.Escape, true));
            var quit = runtime.FindAll<Pellor.Engine.UI.Button>().Single(b => b.Entity.Name == "Quit Button");
            quit.Click();
            // The click came before this call, so the session plays a single frame out of 100,000
            // and stops. The 11 frames stepped by hand above are not in its count.
            Assert.Equal(0, GameSession.RunHeadless(runtime, options, stdout));
        }
        Assert.StartsWith("frames=1 ", stdout.ToString());
        Assert.Contains("\"LevelCycle\": 3", File.ReadAllText(prefs));
    }
}
