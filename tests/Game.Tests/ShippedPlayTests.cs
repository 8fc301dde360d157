using System.Numerics;
using Pellor.Engine;
using PellorFramework.Variables;

namespace Pellor.Game.Tests;

/// <summary>The shipped levels played to their end headless, by steering input alone.</summary>
public sealed class ShippedPlayTests : IDisposable
{
    private readonly TempFolder _dir = new();
    private string PrefsFile => _dir.Path("prefs.json");

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// A simple homing rule: gather a crew from the nearest free character or crate until it is
    /// <paramref name="crewWanted"/> strong (or none are left), then roll at the nearest enemy ball.
    /// </summary>
    private static void Homing(ShippedGame g, int crewWanted)
    {
        var player = g.Player;
        if (player == null) { g.Stick = Vector2.Zero; return; }
        var here = player.Transform.Position;
        Entity? best = null;
        float bestDistance = float.MaxValue;
        void Consider(Entity e)
        {
            float d = Vector3.Distance(e.Transform.Position, here);
            if (d < bestDistance) { bestDistance = d; best = e; }
        }
        if (player.GetHumanCount() < crewWanted)
        {
            foreach (var c in g.Runtime.FindAll<CollectableCharacter>()) Consider(c.Entity);
            foreach (var c in g.Runtime.FindAll<CratePackage>()) Consider(c.Entity);
        }
        if (best == null) foreach (var e in g.Enemies) Consider(e.Entity);
        if (best != null) g.SteerToward(best.Transform.Position);
        else g.Stick = Vector2.Zero;
    }

    [Fact]
    public void Level_one_is_won_by_steering_the_win_panel_shows_the_score_and_next_shows_level_two_with_the_count_stored()
    {
        using (var g = new ShippedGame(PrefsFile))
        {
            Assert.Equal("LEVEL 1", g.Label("Level Caption").Text);
            bool won = g.StepUntil(() => g.Shown("Win Panel"), 120f, () => Homing(g, 6));
            Assert.True(won, $"not won: {g.Enemies.Count} enemies left, player crew {g.Player?.GetHumanCount()}, fail panel {g.Shown("Fail Panel")}");
            Assert.False(g.Shown("Fail Panel"));
            var score = g.Asset<FloatVariable>("data/LevelScore.asset.json").RuntimeValue;
            Assert.True(score > 0f);
            Assert.Equal(((int)score).ToString(System.Globalization.CultureInfo.InvariantCulture), g.Label("Score").Text);
            Assert.Equal($"BEST {(int)score}", g.Label("Best").Text);
            Assert.Equal(0.6f, g.Runtime.Time.TimeScale, 3);
            Assert.Empty(g.Problems);

            g.ClickAndReload("Next Button");
            Assert.Equal("LEVEL 2", g.Label("Level Caption").Text);
            Assert.Equal("Level 02", g.Level!.Name);
            Assert.Equal(1f, g.Runtime.Time.TimeScale);
            Assert.False(g.Shown("Win Panel"));
            Assert.Equal(1, Preferences.Of(g.Runtime).GetInt("LevelCycle"));
        }
        // Kept for the next day: the count and the best score are in the file.
        var saved = File.ReadAllText(PrefsFile);
        Assert.Contains("\"LevelCycle\": 1", saved);
        Assert.Contains("\"BestScore.Level 01\"", saved);
    }
}
