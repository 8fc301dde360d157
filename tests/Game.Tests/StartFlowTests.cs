/*
 * Runs the shipped content headless from the start scene into the first level and checks the
 * caption, the level shown, the retry and next buttons, the stored progress and the hint. The
 * nested Game class opens the runtime, preferences and content in its constructor and loads scene
 * "0"; UntilLevelShown then steps frames until the game scene is ready. Tests that reload pass in
 * the old scene, because the new one has the same name. Progress lives in the preferences file, so
 * a second Game on the same path sees what the first one saved.
 */
using Pellor.Engine;
using Pellor.Engine.UI;
using PellorFramework.SceneManagement;
using PellorLevelManagement;

namespace Pellor.Game.Tests;

/// <summary>The shipped content from the start scene to the first level, headless, on a chosen preferences file.</summary>
public sealed class StartFlowTests : IDisposable
{
    private readonly TempFolder _dir = new();
    private string PrefsFile => _dir.Path("prefs.json");

    public void Dispose() => _dir.Dispose();

    private sealed class Game : IDisposable
    {
        public readonly Runtime Runtime = new(1);
        public readonly MemoryLogSink Log = new();

        /// <summary>
        /// The log sink goes in first, so errors raised while preferences, content or the scene are
        /// opened are recorded as well. Preferences and content are both opened before the scene
        /// load, which leads into code that reads them.
        /// </summary>
        public Game(string prefsFile)
        {
            Runtime.Log.AddSink(Log);
            Preferences.Open(Runtime, prefsFile);
            ContentDatabase.Open(Runtime, Repo.Content, new ContentTypes(
                typeof(PellorFramework.Base.BaseSO).Assembly, typeof(RuntimeDataManager).Assembly, typeof(InitFB).Assembly));
            SceneManager.Of(Runtime).LoadScene("0");
        }

        /// <summary>
        /// Null until a label with this name exists, so callers wait for UntilLevelShown before
        /// they use it.
        /// </summary>
        public Label? Caption => Runtime.FindAll<Label>().FirstOrDefault(l => l.Entity.Name == "Level Caption");

        /// <summary>
        /// Gives the first child of the root entity "Level", which is the spawned level itself, so
        /// its name tells which template was used. It is null while the root is missing or still
        /// empty.
        /// </summary>
        public Entity? Level => Runtime.ActiveScene.RootEntities.FirstOrDefault(e => e.Name == "Level")?.Transform.Children.FirstOrDefault()?.Entity;

        /// <summary>Steps until the game scene shows its level (file reads run on worker threads).</summary>
        public void UntilLevelShown(Scene? notThis = null) => Runtime.StepUntil(() => Shown(notThis), "the game scene showing its level");

        /// <summary>
        /// A reloaded scene is also called "Game", so the old one is excluded by reference. Without
        /// that, a wait after Retry could end at once on the scene being left. The level and a
        /// non-empty caption are both required, so neither is read half set up.
        /// </summary>
        private bool Shown(Scene? notThis) =>
            Runtime.ActiveScene.Name == "Game" && Runtime.ActiveScene != notThis && Level != null && Runtime.Time.FrameCount > 1
            && Caption is { Text.Length: > 0 };

        public T Asset<T>(string path) where T : DataAsset => ContentDatabase.Of(Runtime)!.LoadAsset<T>(path);

        public void Dispose() => Runtime.Dispose();
    }

    [Theory]
    [InlineData(null, "LEVEL 1", "Level 01")]
    [InlineData(9, "LEVEL 10", "Level 10")]
    [InlineData(12, "LEVEL 13", "Level 03")] // past the last template the levels cycle, the caption keeps counting
    public void The_start_scene_initialises_the_managers_and_the_game_scene_shows_the_caption_and_level(int? stored, string caption, string level)
    {
        // LevelCycle holds the number of levels won, so the caption shows it plus one: 9 gives
        // "LEVEL 10". The templates repeat after ten, so 12 gives "LEVEL 13" on "Level 03". With
        // null no file is written and the game starts on an empty store.
        if (stored is int n) File.WriteAllText(PrefsFile, $$"""{ "ints": { "LevelCycle": {{n}} } }""");
        // The game is disposed at the end of this block, so the file check after it also covers
        // anything written on shutdown.
        using (var game = new Game(PrefsFile))
        {
            Assert.Equal(60, game.Runtime.Time.TargetFrameRate);
            Assert.Equal("Start", game.Runtime.ActiveScene.Name);
            Assert.True(game.Runtime.FindFirst<Camera>()!.DepthTextureMode.HasFlag(DepthTextureMode.Depth)); // the start-up services' scene
            game.UntilLevelShown();
            Assert.Equal(caption, game.Caption!.Text);
            Assert.Equal(level, game.Level!.Name);
            // The start scene must be gone, not merely inactive: "Game" is the only scene left
            // loaded.
            Assert.Equal(new[] { "Game" }, game.Runtime.Scenes.Select(s => s.Name));
            Assert.True(SocialNetworkSdk.Of(game.Runtime).ActivationReports >= 1);
            Assert.True(AnalyticsSdk.Of(game.Runtime).IsInitialized);
            var camera = game.Runtime.FindFirst<Camera>()!;
            Assert.True(camera.DepthTextureMode.HasFlag(DepthTextureMode.Depth));
            Assert.DoesNotContain(game.Log.Entries, e => e.Level is LogLevel.Error or LogLevel.Exception or LogLevel.Assert);
        }
        // Initialising on a fresh store wrote nothing: no file appeared.
        Assert.Equal(stored != null, File.Exists(PrefsFile));
    }

    [Fact]
    public void Retry_reloads_the_same_level()
    {
        using var game = new Game(PrefsFile);
        game.UntilLevelShown();
        var first = game.Runtime.ActiveScene;
        // The panel is hidden during play, so the search includes inactive entities. The parent's
        // name picks out the fail panel's button, and Single throws if the match is missing or
        // doubled. Invoking OnClick bypasses pointer input.
        game.Runtime.FindAll<Button>(includeInactive: true).Single(b => b.Entity.Name == "Retry Button" && b.Entity.Transform.Parent!.Entity.Name == "Fail Panel").OnClick.Invoke();
        game.UntilLevelShown(notThis: first);
        Assert.Equal("LEVEL 1", game.Caption!.Text);
        Assert.Equal("Level 01", game.Level!.Name);
    }

    [Fact]
    public void A_won_level_counted_then_restarted_shows_the_next_level_and_keeps_the_count()
    {
        using (var game = new Game(PrefsFile))
        {
            game.UntilLevelShown();
            var first = game.Runtime.ActiveScene;
            // The win counts the level; the win panel's "NEXT" then reloads the scene.
            var next = game.Runtime.FindAll<Button>(includeInactive: true).Single(b => b.Entity.Name == "Next Button");
            Assert.False(next.Entity.ActiveInHierarchy); // the win panel waits for the outcome
            game.Runtime.Assets.LoadResource<Pellor.Game.LevelEvents>("Singleton_LevelEvents")!.RaiseSuccess();
            // Read with no frame stepped since RaiseSuccess, so the win has to be counted inside
            // that call and not when "NEXT" is pressed.
            Assert.Equal(1, Preferences.Of(game.Runtime).GetInt("LevelCycle"));
            next.OnClick.Invoke();
            game.UntilLevelShown(notThis: first);
            Assert.Equal("LEVEL 2", game.Caption!.Text);
            Assert.Equal("Level 02", game.Level!.Name);
        }
        // The first game is disposed by now, so the count can only reach this one through the
        // preferences file.
        using (var again = new Game(PrefsFile))
        {
            again.UntilLevelShown();
            Assert.Equal("LEVEL 2", again.Caption!.Text);
        }
    }

    [Fact]
    public void The_hint_shows_until_the_first_touch_on_the_joystick_and_comes_back_with_the_next_level()
    {
        using var game = new Game(PrefsFile);
        game.UntilLevelShown();
        var rt = game.Runtime;
        // Looks the hint up afresh on each call, because the reload below replaces the entity and
        // a stored reference would point into the old scene. Inactive labels are included so that
        // a hidden hint can still be found.
        Entity Hint() => rt.FindAll<Label>(includeInactive: true).Single(l => l.Entity.Name == "Hint").Entity;
        var screen = rt.Screen;
        // A press low on the screen (pointer coordinates from the top-left), inside the joystick's area.
        var press = new System.Numerics.Vector2(screen.Width * 0.5f, screen.Height * 0.9f);
        // One frame with the pointer up at the same spot comes first, so the next frame is a fresh
        // press. It also shows that hovering alone leaves the hint in place.
        rt.Step(1f / 60f, i => i.SetPointer(false, press));
        Assert.True(Hint().ActiveInHierarchy);
        rt.Step(1f / 60f, i => i.SetPointer(true, press));
        // Drags 40 units to the right while still pressed, so the joystick is checked in the
        // middle of a touch.
        rt.Step(1f / 60f, i => i.SetPointer(true, press + new System.Numerics.Vector2(40, 0)));
        Assert.True(rt.FindFirst<FloatingJoystick>()!.IsTouching);
        Assert.False(Hint().ActiveInHierarchy);

        var first = rt.ActiveScene;
        rt.FindAll<Button>(includeInactive: true).Single(b => b.Entity.Name == "Retry Button" && b.Entity.Transform.Parent!.Entity.Name == "Fail Panel").OnClick.Invoke();
        game.UntilLevelShown(notThis: first);
        Assert.True(Hint().ActiveInHierarchy);
    }
}
