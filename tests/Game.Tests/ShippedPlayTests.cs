/*
 * Plays shipped levels headless through ShippedGame and checks winning, losing, pausing,
 * restarting and leaving, from the panels down to the stored preferences. Some tests steer the
 * stick frame by frame, others call Death or move a body directly to reach an outcome quickly.
 * TapKey and TapButton act only when a frame is stepped and are cleared by it, so a tap is
 * followed by Step. A click on a button needs no frame, but a reload does, and ClickAndReload or
 * UntilLevelShown waits for a scene other than the old one. Data assets are read before and after
 * a reload to see that the run's state was reset.
 */
using System.Numerics;
using Pellor.Engine;
using PellorFramework.Variables;
using Pellor.Autoplay;

namespace Pellor.Game.Tests;

/// <summary>The shipped levels played to their end headless, by steering input alone.</summary>
public sealed class ShippedPlayTests : IDisposable
{
    private readonly TempFolder _dir = new();
    private string PrefsFile => _dir.Path("prefs.json");

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void Level_one_is_won_by_steering_the_win_panel_shows_the_score_and_next_shows_level_two_with_the_count_stored()
    {
        // The block ends the game before the preferences file is read below, so the text checked
        // is what remains after the run is over.
        using (var g = new ShippedGame(PrefsFile))
        {
            Assert.Equal("LEVEL 1", g.Label("Level Caption").Text);
            var pilot = new HomingPilot();
            // The pilot sets the stick before each frame, and the panel is checked before the
            // pilot runs. The limit of 120 seconds is about 7200 frames of play, not wall-clock
            // time.
            bool won = g.StepUntil(() => g.Shown("Win Panel"), 120f, () => g.Stick = pilot.Steer(g.Runtime));
            Assert.True(won, $"not won: {g.Enemies.Count} enemies left, player crew {g.Player?.GetHumanCount()}, fail panel {g.Shown("Fail Panel")}");
            Assert.False(g.Shown("Fail Panel"));
            var score = g.Asset<FloatVariable>("data/LevelScore.asset.json").RuntimeValue;
            Assert.True(score > 0f);
            // Counted up as the panel shows: the crew's part and the time bonus add up to the score.
            g.Step(100);
            Assert.Equal(((int)score).ToString(System.Globalization.CultureInfo.InvariantCulture), g.Label("Score").Text);
            var crewLine = System.Text.RegularExpressions.Regex.Match(g.Label("Crew Points").Text, @"^CREW (\d+) × 100 = (\d+)$");
            var bonusLine = System.Text.RegularExpressions.Regex.Match(g.Label("Time Bonus").Text, @"^TIME BONUS ([\d.]+) s × 10 = (\d+)$");
            Assert.True(crewLine.Success && bonusLine.Success, $"{g.Label("Crew Points").Text} / {g.Label("Time Bonus").Text}");
            Assert.Equal(int.Parse(crewLine.Groups[1].Value) * 100, int.Parse(crewLine.Groups[2].Value));
            // Crew points are whole hundreds, so cutting the score to an int affects only the
            // bonus part and the two sums can match exactly. For example, 3 members and a bonus of
            // 412 must show a score of 712.
            Assert.Equal((int)score, int.Parse(crewLine.Groups[2].Value) + int.Parse(bonusLine.Groups[2].Value));
            Assert.Equal($"BEST {(int)score}", g.Label("Best").Text);
            Assert.Equal(0.6f, g.Runtime.Time.TimeScale, 3);
            Assert.Empty(g.Problems);

            // A pause over the win panel shows the menu alone, and gives back the panel and the slowed time.
            g.TapKey = Key.Escape;
            g.Step();
            Assert.True(g.Shown("Pause Panel"));
            Assert.False(g.Shown("Win Panel"));
            Assert.Equal(0f, g.Runtime.Time.TimeScale);
            // Several frames with the key released show that the win panel stays hidden during the
            // pause and does not come back a frame later. They also separate this press of Escape
            // from the next.
            g.Step(5);
            Assert.False(g.Shown("Win Panel"));
            g.TapKey = Key.Escape;
            g.Step();
            Assert.False(g.Shown("Pause Panel"));
            Assert.True(g.Shown("Win Panel"));
            Assert.False(g.Shown("Fail Panel"));
            Assert.Equal(0.6f, g.Runtime.Time.TimeScale, 3);

            g.ClickAndReload("Next Button");
            Assert.Equal("LEVEL 2", g.Label("Level Caption").Text);
            Assert.Equal("Level 02", g.Level!.Name);
            Assert.Equal(1f, g.Runtime.Time.TimeScale);
            Assert.False(g.Shown("Win Panel"));
            // The count went from none to 1 with the first win, and pressing Next has not raised
            // it further.
            Assert.Equal(1, Preferences.Of(g.Runtime).GetInt("LevelCycle"));
        }
        // Kept for the next day: the count and the best score are in the file.
        var saved = File.ReadAllText(PrefsFile);
        Assert.Contains("\"LevelCycle\": 1", saved);
        Assert.Contains("\"BestScore.levels/Level01.template.json\"", saved);
    }

    /// <summary>
    /// Looks only at the level's direct children, and needs the level to be shown. The list follows
    /// child order, so callers that need a certain hole pick it by name.
    /// </summary>
    private static List<Entity> Holes(ShippedGame g) =>
        g.Level!.Transform.Children.Select(c => c.Entity).Where(e => e.CompareTag("Hole")).ToList();

    /// <summary>
    /// The text is more than a label: the word "hole" in it chooses the preparation, the target and
    /// the extra check on where the player was lost. Level 4 has holes; level 1 has a single enemy
    /// ball.
    /// </summary>
    [Theory]
    [InlineData("a roll into a hole", 4)]
    [InlineData("the crew lost to an enemy ball", 1)]
    public void A_lost_level_shows_the_fail_panel_and_retry_restarts_the_same_level(string how, int level)
    {
        using var g = new ShippedGame(PrefsFile, completed: level - 1);
        var over = g.Asset<BoolVariable>("data/IsLevelOver.asset.json");
        // The walker must meet the enemy ball with no crew: no character on its way may give it one first.
        if (!how.Contains("hole"))
            foreach (var c in g.Runtime.FindAll<CollectableCharacter>()) g.Runtime.Remove(c.Entity);
        // The way to the hole must not be the enemies' to end first: their crews hold their fire.
        else
        {
            g.Step();
            foreach (var w in g.Runtime.FindAll<Weapon>())
                if (w.Entity.Root.HasComponent<EnemyAI>()) w.Enabled = false;
        }
        Vector3 last = default;
        // Into the plus's centre from the south arm, then along the west arm to its hole.
        Func<Vector3> target = how.Contains("hole")
            ? () => g.Player!.Transform.Position.Z < -1f ? Vector3.Zero : Holes(g).Single(h => h.Name == "Hole West").Transform.Position
            : () => g.Enemies[0].Transform.Position; // a walker has no crew to lose: the first touch ends it
        bool lost = g.StepUntil(() => g.Shown("Fail Panel"), 60f, () =>
        {
            // The player may be gone by the time the fail panel shows, so its last position is
            // saved while it exists. This check also keeps target from being asked without a
            // player. Once the player is gone the stick keeps its last direction.
            if (g.Player is { } p) { last = p.Transform.Position; g.SteerToward(target()); }
        });
        Assert.True(lost, $"not lost by {how}: the player is at {g.Player?.Transform.Position}");
        Assert.False(g.Shown("Win Panel"));
        Assert.True(over.RuntimeValue);
        if (how.Contains("hole"))
            Assert.True(Vector3.Distance(last, Holes(g).Single(h => h.Name == "Hole West").Transform.Position) < 4f, $"lost at {last}, not in the hole");
        Assert.Equal("RETRY", g.TextOf("Retry Button", "Fail Panel"));

        g.ClickAndReload("Retry Button", "Fail Panel");
        Assert.Equal($"LEVEL {level}", g.Label("Level Caption").Text);
        Assert.Equal($"Level {level:00}", g.Level!.Name);
        Assert.False(over.RuntimeValue);
        Assert.False(g.Shown("Fail Panel"));
        // The stored count must still be the number the run began with: 3 - 3 for level 4, and 0 -
        // 0 for level 1, where the key may be missing and the default 0 stands in.
        Assert.Equal(0, Preferences.Of(g.Runtime).GetInt("LevelCycle", 0) - (level - 1));
        Assert.Empty(g.Problems);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(10)]
    public void A_player_fallen_off_the_arena_leaves_the_camera_over_the_floor_behind_the_fail_panel(int level)
    {
        using var g = new ShippedGame(PrefsFile, completed: level - 1);
        var physics = PhysicsWorld.Of(g.Runtime);
        var start = g.Player!.Transform.Position;
        // Just past the floor's edge east of the start, where nothing holds it up.
        float x = start.X;
        while (physics.Raycast(new Vector3(x, 0.5f, start.Z), -Vector3.UnitY, 1f)) x += 0.25f;
        // x is now the first step of 0.25 at which a ray from Y 0.5 finds no floor within one
        // unit. Another 1.5 units clear the edge, so the ball drops past it and does not catch on
        // it.
        g.Player!.Transform.Position = new Vector3(x + 1.5f, 1f, start.Z);
        g.Player!.GetComponent<RigidBody>()!.Velocity = Vector3.Zero;

        Assert.True(g.StepUntil(() => g.Shown("Fail Panel"), 10f), $"no failure: the player is at {g.Player?.Transform.Position}");
        // One more second lets a camera that goes on following the fallen player give itself away
        // before its height is read.
        g.Step(60);
        var camera = Camera.FindMain(g.Runtime)!;
        var eye = camera.Transform.Position;
        Assert.True(eye.Y > 4f, $"the camera went down to {eye}");
        // Much of the screen behind the panel shows the level, not the sky.
        int shown = 0;
        for (int i = 0; i < 5; i++)
            for (int j = 0; j < 5; j++)
            {
                // The 25 points are the centres of a 5 by 5 grid of 256 by 144 cells on a 1280 by
                // 720 screen: X runs 128, 384, 640, 896, 1152 and Y runs 72, 216, 360, 504, 648. A
                // hit within 100 units counts as level and a miss as sky.
                var (origin, dir) = camera.ScreenPointToRay(new Vector2(128 + 256 * i, 72 + 144 * j), 1280, 720);
                if (physics.Raycast(origin, dir, 100f)) shown++;
            }
        Assert.True(shown >= 8, $"the camera at {eye} shows the level at {shown} of 25 points");
    }

    [Fact]
    public void A_restart_is_covered_until_its_level_has_come_and_then_the_cover_fades_away()
    {
        using var g = new ShippedGame(PrefsFile, completed: 3);
        g.Step(30);
        Assert.False(g.Shown("Curtain"));
        g.TapKey = Key.Escape;
        g.Step();
        // The old scene is kept for comparison because the reloaded one is also named "Game"; the
        // name alone could not tell them apart.
        var old = g.Runtime.ActiveScene;
        // A plain click is used here, since ClickAndReload would step past the very frames this
        // test has to look at.
        g.Button("Retry Button", "Pause Panel").Click();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.Elapsed < Stepping.Patience)
        {
            g.Step();
            var scene = g.Runtime.ActiveScene;
            // Frames that still show the old scene, or a scene of another name, say nothing about
            // the cover and are skipped. The loop ends when the level has come or patience runs
            // out, and the assertion after it tells the two apart.
            if (scene == old || scene.Name != "Game") continue;
            var root = scene.RootEntities.Single(e => e.Name == "Level");
            if (root.Transform.ChildCount > 0) break;
            // The new scene without its level yet: nothing of it shows.
            Assert.True(g.Shown("Curtain"));
            Assert.Equal(1f, g.Panel("Curtain").GetComponent<Pellor.Engine.UI.Panel>()!.Color.A);
        }
        Assert.True(g.Level != null, "the level did not come");
        Assert.True(g.StepUntil(() => !g.Shown("Curtain"), 0.5f), "the cover stays");
        Assert.Empty(g.Problems);
    }

    [Theory]
    [InlineData("quit")]     // QUIT on the pause menu over the win panel
    [InlineData("close")]    // the window closed while the win panel shows
    public void A_won_level_counts_when_it_is_won_so_leaving_from_the_win_panel_keeps_it_and_next_counts_it_once(string how)
    {
        // This run starts from a stored count of 4. The second run opens the same file without
        // giving a count, so it sees what the first one left there.
        using (var g = new ShippedGame(PrefsFile, completed: 4))
        {
            Assert.Equal("LEVEL 5", g.Label("Level Caption").Text);
            // Enemies builds a new list on each read, so the deaths caused inside the loop do not
            // disturb the enumeration.
            foreach (var enemy in g.Enemies) enemy.Death();
            Assert.True(g.StepUntil(() => g.Shown("Win Panel"), 3f));
            if (how == "quit")
            {
                g.TapKey = Key.Escape;
                g.Step();
                g.Button("Quit Button", "Pause Panel").Click();
                Assert.True(g.Runtime.QuitRequested);
            }
        }
        using (var g = new ShippedGame(PrefsFile))
        {
            Assert.Equal("LEVEL 6", g.Label("Level Caption").Text);
            Assert.Equal("Level 06", g.Level!.Name);
            foreach (var enemy in g.Enemies) enemy.Death();
            Assert.True(g.StepUntil(() => g.Shown("Win Panel"), 3f));
            g.ClickAndReload("Next Button");
            Assert.Equal("LEVEL 7", g.Label("Level Caption").Text);
            Assert.Equal("Level 07", g.Level!.Name);
            // Starting from 4, winning level 5 makes 5 and winning level 6 makes 6. A count of 7
            // would mean that Next had counted the second win again.
            Assert.Equal(6, Preferences.Of(g.Runtime).GetInt("LevelCycle"));
        }
    }

    [Fact]
    public void Next_after_the_tenth_level_opens_the_first_template_as_level_eleven()
    {
        using var g = new ShippedGame(PrefsFile, completed: 9);
        Assert.Equal("LEVEL 10", g.Label("Level Caption").Text);
        foreach (var enemy in g.Enemies) enemy.Death();
        Assert.True(g.StepUntil(() => g.Shown("Win Panel"), 3f));
        g.ClickAndReload("Next Button");
        // The caption goes on counting while the level itself wraps: ten wins give LEVEL 11 on the
        // template Level 01.
        Assert.Equal("LEVEL 11", g.Label("Level Caption").Text);
        Assert.Equal("Level 01", g.Level!.Name);
        Assert.Equal(10, Preferences.Of(g.Runtime).GetInt("LevelCycle"));
        Assert.False(g.Shown("Win Panel"));
        // A player who has won a level needs the hint no more.
        Assert.False(g.Shown("Hint"));
    }

    [Fact]
    public void Enemy_balls_pushed_into_holes_leave_the_count_and_the_level_is_won()
    {
        using var g = new ShippedGame(PrefsFile, completed: 3);
        var holes = Holes(g);
        Assert.Equal(3, g.Manager.EnemyCount);
        int k = 0;
        // One ball is finished before the next is set down, so they do not meet at a hole. Level 4
        // has three enemies and two holes, so the index runs 0, 1, 0.
        foreach (var enemy in g.Enemies)
        {
            // Set down at a hole's edge and rolled in.
            var hole = holes[k++ % holes.Count].Transform.Position;
            // The ball starts 2.5 units before the hole's centre and rolls toward +Z at 6 units a
            // second, reaching the centre in about 0.4 seconds, well inside the three allowed.
            enemy.Transform.Position = hole + new Vector3(0f, 1.05f, -2.5f);
            enemy.GetComponent<RigidBody>()!.Velocity = new Vector3(0f, 0f, 6f);
            Assert.True(g.StepUntil(() => enemy.IsDestroyed, 3f), $"{enemy.Entity.Name} did not fall into the hole at {hole}");
        }
        Assert.Equal(0, g.Manager.EnemyCount);
        Assert.True(g.StepUntil(() => g.Shown("Win Panel"), 3f));
        Assert.False(g.Shown("Fail Panel"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_win_and_a_failure_in_the_same_frame_raise_the_first_only(bool winFirst)
    {
        using var g = new ShippedGame(PrefsFile);
        var journal = new List<string>();
        g.Asset<PellorFramework.Events.FloatEvent>("events/LevelSuccess.asset.json").AddListener(new OutcomeProbe("success", journal, null));
        g.Asset<PellorFramework.Events.FloatEvent>("events/LevelFailure.asset.json").AddListener(new OutcomeProbe("failure", journal, null));
        var enemy = g.Enemies.Single();
        var player = g.Player!;
        // Both within one frame's work, before either ball is taken away.
        if (winFirst) { enemy.Death(); player.Death(); }
        else { player.Death(); enemy.Death(); }
        // No frame has been stepped since the two deaths, so the outcome must be raised within the
        // Death call itself, and the second death must add nothing to the journal.
        Assert.Equal(new[] { winFirst ? "success" : "failure" }, journal);
        // Two seconds of play give a late second outcome time to show its panel before both panels
        // are checked.
        g.Step(120);
        Assert.Equal(winFirst, g.Shown("Win Panel"));
        Assert.Equal(!winFirst, g.Shown("Fail Panel"));
    }

    [Fact]
    public void Escape_or_start_pauses_behind_the_menu_and_resume_goes_on_where_it_stopped()
    {
        using var g = new ShippedGame(PrefsFile);
        var score = g.Runtime.FindFirst<LevelScoreCounter>()!;
        g.Stick = new Vector2(1f, 0f);
        g.Step(30);
        // Each pair opens the menu one way and closes it one way. They are actions, not values,
        // because a tap must be set just before the frame that reads it. The rounds follow one
        // another in the same game, so each also proves that the one before resumed properly.
        foreach (var (open, close) in new (Action Open, Action Close)[]
        {
            (() => g.TapKey = Key.Escape, () => g.TapKey = Key.Escape),
            (() => g.TapButton = GamepadButton.Start, () => g.TapButton = GamepadButton.Start),
            (() => g.TapKey = Key.Escape, () => g.Button("Resume Button").Click()),
        })
        {
            open();
            g.Step();
            Assert.True(g.Shown("Pause Panel"));
            Assert.Equal(0f, g.Runtime.Time.TimeScale);
            var at = g.Player!.Transform.Position;
            float elapsed = score.Elapsed;
            g.Step(60); // the stick is still held
            // Exact equality is meant: at time scale 0 the player must not move at all, even with
            // the stick held for 60 frames.
            Assert.Equal(at, g.Player!.Transform.Position);
            Assert.Equal(elapsed, score.Elapsed);
            Assert.Equal(new[] { "RESUME", "RETRY", "QUIT" }, new[] { "Resume Button", "Retry Button", "Quit Button" }
                .Select(b => g.TextOf(b, "Pause Panel")));

            close();
            AssertResumedFrom(g, at);
        }
        Assert.Empty(g.Problems);
    }

    /// <summary>
    /// In the second case the menu is already open when focus goes, and the loss must leave it
    /// open, not toggle it shut.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Focus_loss_opens_the_pause_menu_and_only_the_player_resumes(bool pausedBefore)
    {
        using var g = new ShippedGame(PrefsFile);
        g.Stick = new Vector2(1f, 0f);
        g.Step(30);
        if (pausedBefore)
        {
            g.TapKey = Key.Escape;
            g.Step();
        }
        g.Runtime.Screen.HasFocus = false;
        g.Step();
        Assert.True(g.Shown("Pause Panel"));
        Assert.Equal(0f, g.Runtime.Time.TimeScale);

        // Back at the window: the menu still says why nothing moves, and the held stick does not roll.
        g.Runtime.Screen.HasFocus = true;
        // The position is taken after focus returns and checked twice: unchanged while the menu is
        // up, and changed once Escape has closed it.
        var at = g.Player!.Transform.Position;
        g.Step(60);
        Assert.True(g.Shown("Pause Panel"));
        Assert.Equal(at, g.Player!.Transform.Position);

        g.TapKey = Key.Escape;
        AssertResumedFrom(g, at);
        Assert.Empty(g.Problems);
    }

    /// <summary>After the step that closes the menu: the menu is gone, time runs and the held stick rolls the ball on from where it stood.</summary>
    private static void AssertResumedFrom(ShippedGame g, Vector3 at)
    {
        // This step carries the tap set by the caller. The ten frames after it give the held stick
        // time to move the player visibly; without a held stick the last assertion would fail.
        g.Step();
        Assert.False(g.Shown("Pause Panel"));
        Assert.Equal(1f, g.Runtime.Time.TimeScale);
        g.Step(10);
        Assert.NotEqual(at, g.Player!.Transform.Position);
    }

    [Fact]
    public void Retry_and_quit_from_the_pause_menu_restart_at_normal_speed_and_end_the_run()
    {
        using var g = new ShippedGame(PrefsFile, completed: 2);
        g.TapKey = Key.Escape;
        g.Step();
        g.ClickAndReload("Retry Button", "Pause Panel");
        Assert.Equal("Level 03", g.Level!.Name);
        Assert.Equal(1f, g.Runtime.Time.TimeScale);
        Assert.False(g.Shown("Pause Panel"));

        g.TapKey = Key.Escape;
        g.Step();
        Assert.False(g.Runtime.QuitRequested);
        g.Button("Quit Button", "Pause Panel").Click();
        Assert.True(g.Runtime.QuitRequested);
    }

    [Fact]
    public void A_player_without_a_pointer_works_the_win_panel_and_the_pause_menu_with_the_gamepad_and_the_keys()
    {
        using var g = new ShippedGame(PrefsFile);
        g.Enemies.Single().Death();
        Assert.True(g.StepUntil(() => g.Shown("Win Panel"), 3f));
        g.Step();
        // The scene is noted before the press, since UntilLevelShown needs the old one to know
        // that the reload has happened.
        var scene = g.Runtime.ActiveScene;
        g.TapButton = GamepadButton.South;   // NEXT, the panel's one button
        g.Step();
        g.UntilLevelShown(notThis: scene);
        Assert.Equal("Level 02", g.Level!.Name);

        // Esc, then Down to RETRY and Enter: the level again.
        g.TapKey = Key.Escape;
        g.Step();
        g.TapKey = Key.Down;
        // The first frame carries the Down key and the second releases it, so Enter arrives as a
        // press of its own on RETRY.
        g.Step(2);
        scene = g.Runtime.ActiveScene;
        g.TapKey = Key.Enter;
        g.Step();
        g.UntilLevelShown(notThis: scene);
        Assert.Equal("Level 02", g.Level!.Name);
        Assert.False(g.Shown("Pause Panel"));

        // Start, the stick pushed down three times (RETRY, MENU) to QUIT, and South.
        g.TapButton = GamepadButton.Start;
        g.Step();
        // Each push is followed by a return to the centre, so three separate moves are made and
        // not one long hold: RESUME to RETRY, then MENU, then QUIT.
        foreach (float y in new[] { -1f, 0f, -1f, 0f, -1f, 0f })
        {
            g.Stick = new Vector2(0f, y);
            g.Step();
        }
        Assert.True(g.Button("Quit Button", "Pause Panel").Selected);
        // Moving the selection must not press anything; only the South button that follows may end
        // the run.
        Assert.False(g.Runtime.QuitRequested);
        g.TapButton = GamepadButton.South;
        g.Step();
        Assert.True(g.Runtime.QuitRequested);
        Assert.Empty(g.Problems);
    }

    [Fact]
    public void Twenty_restarts_leave_the_entities_the_event_listeners_and_managed_memory_flat()
    {
        using var g = new ShippedGame(PrefsFile);
        var samples = new List<(int Entities, int Success, int Failure, long Memory)>();
        for (int i = 0; i < 20; i++)
        {
            g.TapKey = Key.Escape;
            g.Step();
            g.ClickAndReload("Retry Button", "Pause Panel");
            // Samples are taken once the new level is shown, so they compare like with like. The
            // forced full collection leaves out garbage that merely has not been collected yet.
            samples.Add((g.Runtime.EntityCount, g.ListenerCount("events/LevelSuccess.asset.json"), g.ListenerCount("events/LevelFailure.asset.json"),
                GC.GetTotalMemory(forceFullCollection: true)));
        }
        // Each listener registered once; the entities differ only by the few effects and bullets of the moment.
        Assert.All(samples, s => Assert.Equal((1, 1), (s.Success, s.Failure)));
        // The first restart is the yardstick, with five entities of room either way. A leak of a
        // single entity per restart would reach 19 by the last sample and fail.
        Assert.All(samples, s => Assert.InRange(s.Entities, samples[0].Entities - 5, samples[0].Entities + 5));
        // Past the first few (caches and first-use allocations), memory stays where it was.
        long growth = samples[^1].Memory - samples[4].Memory;
        // Index 4 is the fifth restart and the last is the twentieth, hence 15 restarts between
        // them. The limit allows about 133,000 bytes for each.
        Assert.True(growth < 2_000_000, $"managed memory grew {growth} bytes over 15 restarts");
        Assert.Empty(g.Problems);
    }
}
