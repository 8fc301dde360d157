using Pellor.Engine;
using PellorFramework.Variables;

namespace Pellor.Game.Tests;

/// <summary>Each shipped level as the game scene spawns it: what it holds, and the warnings of a broken one.</summary>
public sealed class ShippedLevelTests : IDisposable
{
    private readonly TempFolder _dir = new();
    private string PrefsFile => _dir.Path("prefs.json");

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Level, then enemy balls, standing and walking characters, crates, loose weapons, health packs,
    /// and the hazards: saws, bumpers ("Spotted"), holes.
    /// </summary>
    public static TheoryData<int, int, int, int, int, int, int, int, int, int> Levels => new()
    {
        { 1, 1, 6, 0, 2, 0, 0, 0, 0, 0 },
        { 2, 2, 6, 0, 3, 1, 0, 0, 1, 0 },
        { 3, 2, 4, 4, 2, 0, 0, 2, 0, 0 },
        { 4, 3, 8, 0, 3, 0, 1, 0, 0, 2 },
        { 5, 3, 10, 0, 4, 0, 0, 0, 0, 2 },
        { 6, 4, 10, 0, 0, 2, 0, 0, 2, 1 },
        { 7, 4, 0, 12, 4, 0, 0, 3, 0, 0 },
        { 8, 5, 12, 0, 5, 0, 0, 3, 3, 0 },
        { 9, 6, 14, 0, 4, 0, 2, 2, 0, 2 },
        { 10, 8, 16, 0, 6, 3, 0, 3, 3, 2 },
    };

    [Theory]
    [MemberData(nameof(Levels))]
    public void A_level_starts_without_a_log_entry_and_holds_what_its_row_of_the_level_table_says(
        int level, int enemies, int standing, int walking, int crates, int weapons, int healthPacks, int saws, int bumpers, int holes)
    {
        using var g = new ShippedGame(PrefsFile, completed: level - 1);
        g.Step(2);
        var rt = g.Runtime;
        Assert.Equal($"Level {level:00}", g.Level!.Name);
        Assert.Empty(g.Log.Entries);

        // The player stands as a walker, every enemy ball carries the crew its level gives it (four unless tuned), all counted.
        Assert.Single(rt.FindAll<PlayerMovement>());
        Assert.False(rt.FindFirst<PlayerMovement>()!.IsBall);
        Assert.Equal(0, g.Player!.GetHumanCount());
        Assert.Equal(enemies, g.Enemies.Count);
        Assert.All(g.Enemies, e => Assert.Equal(e.GetComponent<EnemyAI>()!.CrewSize, e.GetHumanCount()));
        Assert.All(g.Enemies, e => Assert.InRange(e.GetHumanCount(), 1, 12));
        Assert.Equal(enemies, g.Manager.EnemyCount);
        // Laid out under the markers, the balls stand alone: their crew's weapons aim by the ball at their root.
        Assert.All(g.Enemies.Append(g.Player), b => Assert.Null(b.Transform.Parent));
        Assert.All(rt.FindAll<Weapon>().Where(w => w.Entity.Root.HasComponent<EnemyAI>()), w => Assert.True(w.IsEnemy));
        Assert.Equal(g.Enemies.Sum(e => e.GetHumanCount()), rt.FindAll<Weapon>().Count(w => w.Entity.Root.HasComponent<EnemyAI>()));

        int walkers = rt.FindAll<EnemyRandomWalkAI>().Count;
        Assert.Equal((standing + walking, walking), (rt.FindAll<CollectableCharacter>().Count, walkers));
        Assert.Equal(crates, rt.FindAll<CratePackage>().Count);
        Assert.Equal(healthPacks, rt.FindAll<HealthPackage>().Count);
        Assert.Equal(weapons, rt.FindAll<Weapon>().Count(w => w.Entity.Transform.Parent?.Entity.Name == "LooseWeaponSpot"));
        int Tagged(string tag) => g.Level.Transform.Children.Count(c => c.Entity.CompareTag(tag));
        Assert.Equal((saws, bumpers, holes), (Tagged("Saw"), Tagged("Spotted"), Tagged("Hole")));

        // The HUD beside the caption counts the same.
        Assert.Equal($"LEVEL {level}", g.Label("Level Caption").Text);
        Assert.Equal((enemies.ToString(), "0"), (g.TextOf("Enemies Left"), g.TextOf("Player Crew")));
    }

    [Fact]
    public void The_hud_follows_the_crew_and_the_enemies_as_they_change()
    {
        using var g = new ShippedGame(PrefsFile, completed: 1);
        g.Player!.AddHuman(false); // the first member turns the walker and brings a second
        var enemy = g.Enemies[0];
        enemy.Death();
        g.Step();
        Assert.Equal(("1", "2"), (g.TextOf("Enemies Left"), g.TextOf("Player Crew")));
        Assert.Equal((1, 2), (g.Asset<IntVariable>("data/EnemiesLeft.asset.json").RuntimeValue, g.Asset<IntVariable>("data/PlayerCrew.asset.json").RuntimeValue));
    }

    /// <summary>The shipped content with its level collection holding one level of our own.</summary>
    private string ContentWithLevel(string levelJson)
    {
        var root = _dir.CopyIn(Repo.Content, "content");
        File.WriteAllText(Path.Combine(root, "levels", "Broken.template.json"), levelJson);
        File.WriteAllText(Path.Combine(root, "data", "LevelCollection.asset.json"),
            """{ "class": "EntityCollection", "fields": { "Items": [ "levels/Broken.template.json" ] } }""");
        return root;
    }

    private const string Floor = """{ "name": "Floor", "template": "level_parts/Floor.template.json", "position": [0, -0.25, 0], "scale": [16, 0.5, 16] }""";
    private const string Player = """{ "template": "markers/PlayerStart.template.json", "position": [0, 0, -5] }""";
    private const string Enemy = """{ "template": "markers/EnemyStart.template.json", "position": [0, 0, 5] }""";
    private const string Unknown = """{ "name": "TreasureSpot", "position": [3, 0, 0] }""";

    [Theory]
    [InlineData(Floor + "," + Enemy, "no player")]
    [InlineData(Floor + "," + Player, "no enemy balls")]
    [InlineData(Floor + "," + Player + "," + Enemy + "," + Unknown, "'TreasureSpot'")]
    public void A_level_with_something_missing_or_unknown_loads_with_one_warning_naming_it(string children, string says)
    {
        var content = ContentWithLevel($$"""{ "name": "Broken Level", "children": [ {{children}} ] }""");
        using var g = new ShippedGame(PrefsFile, content: content, requirePlayer: false);
        g.Step(60);
        var warning = Assert.Single(g.Problems);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains("'Broken Level'", warning.Message);
        Assert.Contains(says, warning.Message);
    }

    [Fact]
    public void A_level_without_enemies_is_never_won_and_the_pause_menu_still_retries_and_quits()
    {
        var content = ContentWithLevel($$"""{ "name": "Broken Level", "children": [ {{Floor}}, {{Player}} ] }""");
        using var g = new ShippedGame(PrefsFile, content: content);
        // A short walk about (the test level has no walls to stop a long one), then ten seconds of waiting.
        g.Stick = new System.Numerics.Vector2(0.3f, 1f);
        g.Step(30);
        g.Stick = default;
        g.Step(600);
        Assert.False(g.Shown("Win Panel"));
        Assert.False(g.Asset<BoolVariable>("data/IsLevelOver.asset.json").RuntimeValue);
        g.Stick = default;
        g.TapKey = Key.Escape;
        g.Step();
        g.ClickAndReload("Retry Button", "Pause Panel");
        Assert.Equal("Broken Level", g.Level!.Name);
        g.TapKey = Key.Escape;
        g.Step();
        g.Button("Quit Button", "Pause Panel").Click();
        Assert.True(g.Runtime.QuitRequested);
    }
}
