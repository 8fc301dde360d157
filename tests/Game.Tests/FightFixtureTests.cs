/*
 * Loads the fight scene from content on disk and steps it until a banner shows, then checks that
 * the listeners bound in that content agree on the result. Unlike the other tests it builds no
 * Arena, so events, crews and interface come from the fixture's data. The fixed seed and
 * deterministic loads keep the run repeatable.
 */
using Pellor.Engine;
using Pellor.Engine.UI;
using PellorFramework.Variables;

namespace Pellor.Game.Tests;

/// <summary>The fight fixture as the app opens it: content-bound listeners end the fight with one banner.</summary>
public sealed class FightFixtureTests
{
    public static string Root => Path.Combine(AppContext.BaseDirectory, "Fixtures", "Fight");

    [Fact]
    public void The_fixture_fight_ends_with_one_outcome_that_marks_the_level_over_and_hides_the_joystick_on_a_win()
    {
        using var runtime = new Runtime(1) { DeterministicLoads = true };
        var log = new MemoryLogSink();
        runtime.Log.AddSink(log);
        var content = ContentDatabase.Open(runtime, Root, Arena.Types());
        SceneManager.Of(runtime).LoadScene("0");
        // Searches inactive labels too, since a banner is hidden until its outcome. Single throws
        // if the name is missing or appears twice.
        Entity Banner(string name) => runtime.FindAll<Label>(includeInactive: true).Single(l => l.Entity.Name == name).Entity;
        var over = content.LoadAsset<BoolVariable>("data/IsLevelOver.asset.json");
        int frames = 0;
        // Stops at the first banner or after 5400 frames, 90 s of game time, so a fight that never
        // ends fails the test and does not hang it.
        while (!Banner("Won").ActiveSelf && !Banner("Lost").ActiveSelf && frames < 60 * 90)
        {
            runtime.Step(1f / 60f);
            frames++;
            // By the second frame the starts have run and both crews are complete, but the fight
            // has not yet been decided.
            if (frames == 2)
            {
                var player = runtime.FindAll<PlayerMovement>().Single().GetComponent<Ball>()!;
                Assert.Equal(6, player.GetHumanCount());
                Assert.Equal(4, runtime.FindFirst<EnemyAI>()!.GetComponent<Ball>()!.GetHumanCount());
                Assert.False(over.RuntimeValue);
            }
        }
        bool won = Banner("Won").ActiveSelf;
        Assert.True(won || Banner("Lost").ActiveSelf, "the fight did not end in 90 s");
        Assert.False(won && Banner("Lost").ActiveSelf);
        Assert.True(over.RuntimeValue);
        Assert.Equal(!won, runtime.FindFirst<FloatingJoystick>(includeInactive: true)!.Entity.ActiveSelf);
        Assert.DoesNotContain(log.Entries, e => e.Level is LogLevel.Error or LogLevel.Exception or LogLevel.Assert);
    }
}
