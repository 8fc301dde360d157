using System.Numerics;
using Pellor.Autoplay;
using Pellor.Engine;
using Pellor.Engine.UI;
using Pellor.Game;
using Pellor.Presentation;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Pellor.App.Tests;

/// <summary>
/// The front end in the window, as a player starting the game meets it: the title, a level played
/// and won, the level select reached from the win panel; and the menus under a pointer that rests.
/// The pictures go to $PELLOR_SHOTS when set, else to frontend-shots beside the test assembly.
/// </summary>
[Collection("Window")]
public class FrontEndWindowTests
{
    private const int Width = 1280, Height = 720;

    private static string Shot(string name)
    {
        var dir = Environment.GetEnvironmentVariable("PELLOR_SHOTS") ?? Path.Combine(AppContext.BaseDirectory, "frontend-shots");
        Directory.CreateDirectory(dir);
        return Path.Combine(dir, name);
    }

    private static Runtime Boot(string prefs, int seed = 3)
    {
        var runtime = new Runtime(seed) { DeterministicLoads = true, OpensFrontEnd = true, PlayerPresent = true };
        runtime.Screen.Width = Width;
        runtime.Screen.Height = Height;
        Assert.Equal(0, ContentBoot.Start(runtime, new RunOptions { PrefsFile = prefs, WindowSize = (Width, Height) }, new StringWriter()));
        return runtime;
    }

    /// <summary>Runs the window until frame <paramref name="frames"/> with <paramref name="stage"/> writing the input, and saves that frame.</summary>
    private static void InWindow(Runtime runtime, string file, int frames, Action<InputState> stage)
    {
        var options = new RunOptions { Frames = frames, ScreenshotFile = file, WindowSize = (Width, Height) };
        using var host = WindowHost.TryOpen(WindowRun.ToWindowOptions(options), out var error) ?? throw new InvalidOperationException(error);
        host.OverlayPasses.Add(new UiOverlay(ContentDatabase.Of(runtime)?.Root));
        host.InputStage = stage;
        Assert.Equal(0, host.Run(runtime));
    }

    private static Entity? Shown(Runtime rt, string name) =>
        rt.FindAll<RectTransform>().FirstOrDefault(r => r.Entity.Name == name && r.Entity.ActiveInHierarchy)?.Entity;

    private static Button Button(Runtime rt, string name, string page) =>
        rt.FindAll<Button>(includeInactive: true).Single(b => b.Entity.Name == name && b.Entity.Transform.Parent!.Entity.Name == page);

    /// <summary>The pointer's position (top-left origin) over the middle of a widget.</summary>
    private static Vector2 Over(Runtime rt, Component widget, Vector2 nudge = default)
    {
        var r = widget.Entity.GetComponent<RectTransform>()!.GetScreenRect(rt.Screen);
        return new Vector2(r.Center.X + nudge.X, rt.Screen.Height - r.Center.Y + nudge.Y);
    }

    /// <summary>
    /// A player from the title: Enter on PLAY, the bot at the stick until the win panel has shown a
    /// while, Down to LEVELS and Enter, then the level select. Keys are held one frame each.
    /// </summary>
    private sealed class TitleToLevelSelect
    {
        private readonly Runtime _rt;
        private readonly AutoplayBot _bot;
        private int _phase, _inPhase, _frame;
        public int Phase => _phase;
        public int DoneAt = -1;
        public readonly List<string> Scenes = new();

        public TitleToLevelSelect(Runtime rt) { _rt = rt; _bot = new AutoplayBot(rt); }

        public void Stage(InputState input)
        {
            _frame++;
            input.SetKey(Key.Enter, false);
            input.SetKey(Key.Down, false);
            input.GamepadConnected = false;
            input.GamepadLeftStick = Vector2.Zero;
            input.SetPointer(false, new Vector2(4, 4));
            string scene = _rt.ActiveScene.Name;
            if (Scenes.Count == 0 || Scenes[^1] != scene) Scenes.Add(scene);
            _inPhase++;
            switch (_phase)
            {
                case 0 when scene == "Title" && _inPhase > 20:
                    input.SetKey(Key.Enter, true); Next(); break;
                case 1 when scene == "Game":
                    if (Shown(_rt, "Win Panel") == null) { _bot.Steer(input); _inPhase = 0; }
                    else if (_inPhase > 90) { input.SetKey(Key.Down, true); Next(); }
                    break;
                case 2 when _inPhase > 2:
                    input.SetKey(Key.Enter, true); Next(); break;
                case 3 when scene == "Title" && Shown(_rt, "Levels Page") != null:
                    if (_inPhase > 40 && DoneAt < 0) DoneAt = _frame;
                    break;
                case 3: _inPhase = 0; break;
            }
        }

        private void Next() { _phase++; _inPhase = 0; }
    }

    [WindowFact]
    public void From_the_title_a_won_level_leads_by_the_win_panel_to_the_level_select_with_that_level_won()
    {
        using var dir = new TempFolder();
        // Headless first, to know the frame the level select has shown by; the window then steps the same frames.
        // The first seed the bot wins level 1 with on this route (most seeds).
        int frames = -1, seed = 0;
        var tried = new List<string>();
        while (frames < 0 && ++seed <= 10)
        {
            using var headless = Boot(dir.Path($"first{seed}.json"), seed);
            var script = new TitleToLevelSelect(headless);
            for (int f = 0; f < 60 * 240 && script.DoneAt < 0 && Shown(headless, "Fail Panel") == null; f++) headless.Step(1f / 60f, script.Stage);
            tried.Add($"seed {seed}: {string.Join(" > ", script.Scenes)}, phase {script.Phase}, fail panel {Shown(headless, "Fail Panel") != null}");
            frames = script.DoneAt;
        }
        Assert.True(frames > 0, "the level select did not show: " + string.Join("; ", tried));

        var file = Shot("title-level-win-levels.png");
        using var runtime = Boot(dir.Path("prefs.json"), seed);
        var seen = new TitleToLevelSelect(runtime);
        InWindow(runtime, file, frames, seen.Stage);

        Assert.Equal(new[] { "Start", "Title", "Game", "Title" }, seen.Scenes);
        Assert.NotNull(Shown(runtime, "Levels Page"));
        Assert.Equal(1, Preferences.Of(runtime).GetInt("LevelCycle"));
        var cells = runtime.FindFirst<LevelGrid>()!.Cells;
        string Best(int level) => cells[level - 1].Transform.Children.Single(c => c.Entity.Name == "Best").Entity.GetComponent<Label>()!.Text;
        Assert.StartsWith("BEST ", Best(1));
        Assert.Equal("PLAY", Best(2));
        Assert.Equal("LOCKED", Best(3));

        // In the picture: the won level's cell green, the locked one grey (sampled inside each face, off its text).
        var image = Raylib.LoadImage(file);
        try
        {
            Color At(int level)
            {
                var r = cells[level - 1].GetComponent<RectTransform>()!.GetScreenRect(runtime.Screen);
                return Raylib.GetImageColor(image, (int)(r.X + 6), (int)(Height - r.Y - 6));
            }
            var won = At(1);
            var locked = At(3);
            Assert.True(won.G > won.R + 40 && won.G > won.B + 40, $"the won level's cell is {won}");
            Assert.True(Math.Abs(locked.R - locked.B) < 40 && locked.G < 130, $"the locked level's cell is {locked}");
        }
        finally { Raylib.UnloadImage(image); }
    }

    [WindowFact]
    public void A_resting_pointer_does_not_choose_the_button_under_it_in_the_title_or_the_pause_menu()
    {
        using var dir = new TempFolder();
        // Where SETTINGS shows on the title, found in a run of its own: the window's pointer rests there from its first frame.
        Vector2 onSettings;
        using (var look = Boot(dir.Path("look.json")))
        {
            look.StepUntil(() => look.ActiveScene.Name == "Title" && Shown(look, "Main Page") != null, "the title");
            onSettings = Over(look, Button(look, "Settings Button", "Main Page"));
        }
        using var runtime = Boot(dir.Path("prefs.json"));
        var selected = new List<string>();
        Vector2 pointer = onSettings;
        int phase = 0, inPhase = 0;
        Scene? level = null;
        bool resumedInPlace = false;
        string Selected(string page) => runtime.FindAll<Button>().FirstOrDefault(b => b.Selected && b.Entity.Transform.Parent!.Entity.Name == page)?.Entity.Name ?? "none";
        void Next() { phase++; inPhase = 0; }

        void Stage(InputState input)
        {
            foreach (var k in new[] { Key.Enter, Key.Up, Key.Escape }) input.SetKey(k, false);
            input.GamepadConnected = false;
            inPhase++;
            switch (phase)
            {
                case 0 when runtime.ActiveScene.Name == "Title" && inPhase > 30: selected.Add(Selected("Main Page")); Next(); break;
                case 0 when runtime.ActiveScene.Name != "Title": inPhase = 0; break;
                // Moved a little, still over SETTINGS: now it takes it; Up from there, and Enter.
                case 1 when inPhase == 1: pointer += new Vector2(3, 0); break;
                case 1 when inPhase == 4: selected.Add(Selected("Main Page")); input.SetKey(Key.Up, true); break;
                case 1 when inPhase == 6: selected.Add(Selected("Main Page")); input.SetKey(Key.Up, true); break;
                case 1 when inPhase == 8: selected.Add(Selected("Main Page")); input.SetKey(Key.Enter, true); Next(); break;
                // In the level: the pointer moves to where the pause menu's RETRY will be and rests; Esc, then Enter.
                case 2 when runtime.ActiveScene.Name == "Game" && runtime.FindFirst<LevelStartGate>() != null && inPhase > 30:
                    level = runtime.ActiveScene;
                    pointer = Over(runtime, Button(runtime, "Retry Button", "Pause Panel"));
                    Next();
                    break;
                case 3 when inPhase == 10: input.SetKey(Key.Escape, true); break;
                case 3 when inPhase == 14: selected.Add(Selected("Pause Panel")); break;
                case 3 when inPhase == 15: input.SetKey(Key.Enter, true); break;
                case 3 when inPhase == 30: resumedInPlace = runtime.ActiveScene == level && Shown(runtime, "Pause Panel") == null; Next(); break;
            }
            input.SetPointer(false, pointer);
        }

        InWindow(runtime, Shot("pointer-rule.png"), 60 * 12, Stage);

        // Resting over SETTINGS: PLAY, the first, stays chosen; moved onto it: SETTINGS; Up from there: LEVELS, PLAY,
        // which Enter clicks though the pointer still rests on SETTINGS.
        // Over the pause menu, the pointer resting on RETRY: RESUME is chosen, and Enter resumes.
        Assert.True(new[] { "Play Button", "Settings Button", "Levels Button", "Play Button", "Resume Button" }.SequenceEqual(selected), string.Join(", ", selected) + $"; phase {phase}");
        Assert.True(resumedInPlace, "Enter over a resting pointer on RETRY did not resume the same level");
    }
}
