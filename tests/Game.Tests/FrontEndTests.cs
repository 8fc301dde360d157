/*
 * Plays the game through ShippedGame and checks what a player would see: panels, labels, the
 * selected button, the scene and the time scale. A test may first write the preferences file,
 * since saved progress and settings decide what the game opens with. It then sets a key, button or
 * stick, or clicks a button directly, and steps the game before looking. The same file carries
 * state from one game to the next within a test, while separate tests share nothing.
 */
using System.Numerics;
using Pellor.Engine;
using Pellor.Engine.Audio;
using Pellor.Engine.Display;
using Pellor.Engine.UI;

namespace Pellor.Game.Tests;

/// <summary>
/// The shipped front end played headless: the title and its level select and settings, a level that
/// waits for the player's first input, and what the outcome panels say.
/// </summary>
public sealed class FrontEndTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so every case, including each
    /// row of a theory, starts with its own folder and no saved progress.
    /// </summary>
    private readonly TempFolder _dir = new();
    private string PrefsFile => _dir.Path("prefs.json");

    /// <summary>
    /// Runs after the test body, when the games held by using have already been disposed, so the
    /// folder outlives the games that use it.
    /// </summary>
    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Wins the current level by killing its enemies directly, then steps until the win panel is
    /// up. It returns with that panel still showing, so callers can read the saved progress or
    /// press the panel's buttons at once.
    /// </summary>
    private static void Won(ShippedGame g)
    {
        foreach (var enemy in g.Enemies) enemy.Death();
        Assert.True(g.StepUntil(() => g.Shown("Win Panel"), 3f));
    }

    [Fact]
    public void An_idle_player_does_not_lose_level_one_the_level_stands_still_until_the_first_input()
    {
        using var g = new ShippedGame(PrefsFile, playerPresent: true);
        var enemy = g.Enemies.Single();
        // Vector3 is a value type, so these are snapshots that stay put if the balls move.
        var enemyAt = enemy.Transform.Position;
        var playerAt = g.Player!.Transform.Position;
        Assert.True(g.Shown("Hint"));
        Assert.Contains("arrows / WASD", g.Label("Hint").Text);
        Assert.Contains("Esc", g.Label("Hint").Text);
        Assert.Contains("M mute", g.Label("Hint").Text);

        // 1800 steps without input. The positions are then compared exactly, with no tolerance,
        // because a time scale of 0 should leave nothing to drift.
        g.Step(30 * 60);
        Assert.False(g.Shown("Fail Panel"));
        Assert.NotNull(g.Player);
        Assert.Equal(enemyAt, enemy.Transform.Position);
        Assert.Equal(playerAt, g.Player!.Transform.Position);
        Assert.Equal(0f, g.Runtime.Time.TimeScale);

        // Esc is no start: the pause menu comes and goes over the waiting level.
        g.TapKey = Key.Escape;
        g.Step(2);
        Assert.True(g.Shown("Pause Panel"));
        g.TapKey = Key.Escape;
        // Closing the pause menu must restore the waiting level's time scale of 0. Resuming to 1
        // here would start the level without any steering.
        g.Step(10);
        Assert.False(g.Shown("Pause Panel"));
        Assert.Equal(0f, g.Runtime.Time.TimeScale);
        Assert.True(g.Shown("Hint"));

        // The first steer starts it, and the hint goes.
        g.Stick = new Vector2(0f, 1f);
        g.Step(30);
        Assert.Equal(1f, g.Runtime.Time.TimeScale);
        Assert.False(g.Shown("Hint"));
        Assert.NotEqual(playerAt, g.Player!.Transform.Position);
        Assert.Empty(g.Problems);
    }

    [Fact]
    public void A_player_who_has_won_a_level_waits_without_the_hint()
    {
        // With one level completed the hint stays away, but the level still waits at time scale 0.
        // The two are separate rules, and here a gamepad button starts play instead of the stick.
        using var g = new ShippedGame(PrefsFile, completed: 1, playerPresent: true);
        g.Step(60);
        Assert.False(g.Shown("Hint"));
        Assert.Equal(0f, g.Runtime.Time.TimeScale);
        g.TapButton = GamepadButton.South;
        g.Step(2);
        Assert.Equal(1f, g.Runtime.Time.TimeScale);
    }

    /// <summary>
    /// Each row is one test case: the first string picks the way of losing in the switch below, the
    /// second is the exact text expected on the panel.
    /// </summary>
    public static TheoryData<string, string> Losses() => new()
    {
        { "crew", "YOUR CREW WAS LOST" },
        { "hole", "YOU FELL INTO A HOLE" },
        { "off", "YOU FELL OFF THE LEVEL" },
    };

    [Theory]
    [MemberData(nameof(Losses))]
    public void The_fail_panel_says_how_the_level_was_lost(string how, string says)
    {
        using var g = new ShippedGame(PrefsFile);
        var player = g.Player!;
        switch (how)
        {
            // The loop ends only when the ball is destroyed, so it relies on RemoveHuman
            // destroying it once the crew has run out.
            case "crew": player.AddHuman(false); while (!player.IsDestroyed) player.RemoveHuman(); break;
            case "hole": player.Death(); break;
            // Only the position is changed; the loss itself has to be noticed by the game during
            // the steps that follow.
            case "off": player.Transform.Position = new Vector3(0f, -30f, 0f); break;
        }
        Assert.True(g.StepUntil(() => g.Shown("Fail Panel"), 3f));
        Assert.Equal(says, g.Label("Reason").Text);
    }

    [Fact]
    public void Over_a_won_level_the_pause_menu_has_no_retry_and_the_win_stays_counted()
    {
        using var g = new ShippedGame(PrefsFile);
        Won(g);
        // The win is counted while the panel is still up, before Next is pressed, so a retry from
        // here would replay a level already counted.
        Assert.Equal(1, Preferences.Of(g.Runtime).GetInt("LevelCycle"));
        g.TapKey = Key.Escape;
        g.Step(2);
        Assert.True(g.Shown("Pause Panel"));
        // The pause panel itself is shown at this point, so an inactive Retry button has been
        // hidden separately from its panel.
        Assert.False(g.Button("Retry Button", "Pause Panel").Entity.ActiveInHierarchy);
        Assert.True(g.Button("Resume Button", "Pause Panel").Selected);
        g.TapKey = Key.Escape;
        g.Step(2);
        Assert.True(g.Shown("Win Panel"));
        Assert.Equal(1, Preferences.Of(g.Runtime).GetInt("LevelCycle"));
    }

    /// <summary>
    /// Levels count from 1 and cells from 0, so level 4 is Cells[3]. Single also fails the test
    /// unless exactly one level grid is found.
    /// </summary>
    private static Entity Cell(ShippedGame g, int level) =>
        g.Runtime.FindAll<LevelGrid>().Single().Cells[level - 1];

    private static string CellText(ShippedGame g, int level) =>
        Cell(g, level).Transform.Children.Single(c => c.Entity.Name == "Best").Entity.GetComponent<Label>()!.Text;

    [Fact]
    public void The_title_plays_the_level_reached_and_its_level_select_shows_won_reached_and_locked_levels()
    {
        // LevelCycle counts wins, so 2 means levels 1 and 2 are won and level 3 is reached. Only
        // level 1 has a stored best, which is why level 2 reads PLAY like level 3, and level 4 is
        // the first to be locked.
        File.WriteAllText(PrefsFile, """{ "ints": { "LevelCycle": 2, "BestScore.Level 01": 1234 } }""");
        using var g = new ShippedGame(PrefsFile, frontEnd: true);
        Assert.Equal("LEVEL 3", g.Label("Reached").Text);
        Assert.True(g.Shown("Main Page"));
        Assert.True(g.Button("Play Button").Selected);
        Assert.Equal("Level 03", g.Runtime.FindAll<PellorLevelManagement.LoadWithReference>().Single().Entity.Transform.Children[0].Entity.Name);

        g.Button("Levels Button").Click();
        g.Step();
        Assert.True(g.Shown("Levels Page"));
        Assert.Equal(10, g.Runtime.FindAll<LevelGrid>().Single().Cells.Count);
        Assert.Equal(new[] { "BEST 1234", "PLAY", "PLAY", "LOCKED" }, Enumerable.Range(1, 4).Select(l => CellText(g, l)));
        Assert.Equal("10", Cell(g, 10).Transform.Children.Single(c => c.Entity.Name == "Number").Entity.GetComponent<Label>()!.Text);

        // A locked level stays locked; Esc goes back to the main page.
        Cell(g, 4).GetComponent<Button>()!.Click();
        g.Step(3);
        Assert.Equal("Title", g.Runtime.ActiveScene.Name);
        g.TapKey = Key.Escape;
        g.Step();
        Assert.True(g.Shown("Main Page"));

        g.Button("Play Button").Click();
        g.UntilLevelShown();
        Assert.Equal("LEVEL 3", g.Label("Level Caption").Text);
        Assert.Equal("Level 03", g.Level!.Name);
    }

    [Fact]
    public void A_level_chosen_again_goes_on_level_by_level_without_touching_the_progress_until_it_meets_it()
    {
        // Progress through this test: LevelCycle starts at 2, stays 2 after winning level 1 and
        // then level 2 again, and becomes 3 only when level 3 is won.
        File.WriteAllText(PrefsFile, """{ "ints": { "LevelCycle": 2 } }""");
        using var g = new ShippedGame(PrefsFile, frontEnd: true);
        g.Button("Levels Button").Click();
        g.Step();
        Cell(g, 1).GetComponent<Button>()!.Click();
        g.UntilLevelShown();
        Assert.Equal(("LEVEL 1", "Level 01"), (g.Label("Level Caption").Text, g.Level!.Name));

        Won(g);
        Assert.Equal(2, Preferences.Of(g.Runtime).GetInt("LevelCycle"));
        g.ClickAndReload("Next Button");
        Assert.Equal(("LEVEL 2", "Level 02"), (g.Label("Level Caption").Text, g.Level!.Name));

        // Winning level 2 again meets the progress: level 3 is played on it and its win counts.
        Won(g);
        g.ClickAndReload("Next Button");
        Assert.Equal(("LEVEL 3", "Level 03"), (g.Label("Level Caption").Text, g.Level!.Name));
        Won(g);
        Assert.Equal(3, Preferences.Of(g.Runtime).GetInt("LevelCycle"));

        // LEVELS on the win panel opens the title on its level select, level 3 now won.
        g.Button("Levels Button", "Win Panel").Click();
        g.UntilScene("Title");
        Assert.True(g.Shown("Levels Page"));
        // Only the start of the text is checked, because the score comes from the win just played
        // and is not fixed by the test.
        Assert.StartsWith("BEST ", CellText(g, 3));
        Assert.Equal("PLAY", CellText(g, 4));
        Assert.Empty(g.Problems);
    }

    [Fact]
    public void Settings_show_and_change_the_sound_and_display_and_are_kept_for_the_next_start()
    {
        // The block disposes the first game before the second opens the same file, so the second
        // can know the changes only from what was saved.
        using (var g = new ShippedGame(PrefsFile, frontEnd: true))
        {
            g.Button("Settings Button").Click();
            g.Step();
            Assert.True(g.Shown("Settings Page"));
            Assert.Equal(new[] { "SOUND ON", "FULLSCREEN OFF", "WINDOW 1280x720", "VSYNC ON" },
                new[] { "Mute Button", "Fullscreen Button", "Window Button", "Vsync Button" }.Select(b => g.TextOf(b, "Settings Page")));
            var master = g.Runtime.FindAll<Slider>().Single(s => s.Entity.Transform.Parent!.Entity.Name == "Master Volume Row");
            Assert.Equal(1f, master.Value);

            foreach (var b in new[] { "Mute Button", "Fullscreen Button", "Window Button", "Vsync Button" }) g.Button(b, "Settings Page").Click();
            // The keys move the slider of the row they select: Down to the effects row... here the master row, Left twice.
            g.TapKey = Key.Left;
            // Each tap of Left lowers the slider by 0.1, so two take it from 1 to 0.8. The checks
            // round to three decimals because floats do not hold these steps exactly.
            g.Step(2);
            g.TapKey = Key.Left;
            g.Step(2);
            Assert.Equal(0.8f, master.Value, 3);
            Assert.Equal(0.8f, AudioSystem.Of(g.Runtime).Settings.MasterVolume, 3);
            Assert.Equal(new[] { "SOUND OFF", "FULLSCREEN ON", "WINDOW 1600x900", "VSYNC OFF" },
                new[] { "Mute Button", "Fullscreen Button", "Window Button", "Vsync Button" }.Select(b => g.TextOf(b, "Settings Page")));
        }
        using (var again = new ShippedGame(PrefsFile, frontEnd: true))
        {
            var display = DisplaySettings.Of(again.Runtime);
            // Read before the settings page is opened, so the saved values must be applied at
            // start and not by showing the page.
            Assert.Equal((true, (1600, 900), false), (display.Fullscreen, display.WindowSize, display.Vsync));
            Assert.True(AudioSystem.Of(again.Runtime).Settings.Muted);
            again.Button("Settings Button").Click();
            again.Step();
            Assert.Equal("SOUND OFF", again.TextOf("Mute Button", "Settings Page"));
            Assert.Equal(0.8f, again.Runtime.FindAll<Slider>().Single(s => s.Entity.Transform.Parent!.Entity.Name == "Master Volume Row").Value, 3);
        }
    }

    [Fact]
    public void While_playing_the_mute_icon_shows_the_sound_off_and_a_change_is_said_for_a_moment()
    {
        File.WriteAllText(PrefsFile, """{ "ints": { "audio.muted": 1 } }""");
        using var g = new ShippedGame(PrefsFile);
        var settings = AudioSystem.Of(g.Runtime).Settings;   // read, as the window reads them when it opens
        g.Step(2);
        Assert.True(g.Shown("Mute Icon"));
        // The game began muted, which is a state and not a change: the icon shows it, but no
        // message appears until the sound is toggled.
        Assert.False(g.Shown("Mute Toast"));
        settings.ToggleMute();   // M
        g.Step(2);
        Assert.False(g.Shown("Mute Icon"));
        Assert.Equal("SOUND ON", g.Label("Mute Toast").Text);
        Assert.True(g.Shown("Mute Toast"));
        // The message has to go by itself within 120 steps, with no further input.
        g.Step(120);
        Assert.False(g.Shown("Mute Toast"));
        settings.ToggleMute();
        g.Step(2);
        Assert.True(g.Shown("Mute Icon"));
        Assert.Equal("SOUND OFF (M)", g.Label("Mute Toast").Text);
    }
}
