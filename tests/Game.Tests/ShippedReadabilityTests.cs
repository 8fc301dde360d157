/*
 * Checks what a player would see in the shipped game by running it headless and reading back drawn
 * colours, HUD texts, panel visibility and particle systems. Each test starts its own ShippedGame
 * on a preferences file in the temporary folder with no levels completed, so no progress carries
 * over between tests. A test changes the game through its own methods (Collect, AddHuman, Death,
 * EnemyBullet), steps it where the result needs a frame, then compares what is shown. Colours are
 * judged by broad ranges rather than exact values, so a shade may be retuned without breaking the
 * tests.
 */
using Pellor.Engine;
using PellorFramework.Variables;

namespace Pellor.Game.Tests;

/// <summary>What the shipped game shows a player so the play reads: side colours, the HUD at the outcome, a fall's feedback.</summary>
public sealed class ShippedReadabilityTests : IDisposable
{
    private readonly TempFolder _dir = new();
    private string PrefsFile => _dir.Path("prefs.json");

    public void Dispose() => _dir.Dispose();

    private static Color ShirtOf(Entity member)
    {
        // Inactive renderers are collected too, so a hidden body still gives its colour. First
        // depends on the order of the search and throws when no renderer's entity is named "Body".
        var renderers = new List<MeshRenderer>();
        member.GetComponentsInChildren(renderers, true);
        // The crew model's body comes first; a held weapon's model may have a "Body" of its own.
        return renderers.First(r => r.Entity.Name == "Body").DrawnColor;
    }

    /// <summary>
    /// The three ranges cannot overlap: red needs B below 0.3 while blue needs it above 0.8, and
    /// neutral needs R above 0.8 with G and B within 0.1 of it. White (1, 1, 1) is neutral only,
    /// and (0.9, 0.2, 0.2) is reddish only.
    /// </summary>
    private static bool Reddish(Color c) => c.R > 0.6f && c.G < 0.3f && c.B < 0.3f;
    private static bool Bluish(Color c) => c.B > 0.8f && c.R < 0.4f;
    private static bool Neutral(Color c) => c.R > 0.8f && MathF.Abs(c.R - c.B) < 0.1f && MathF.Abs(c.R - c.G) < 0.1f;

    [Fact]
    public void Crews_wear_their_side_and_a_free_character_is_neutral_until_it_joins_the_player_in_blue()
    {
        using var g = new ShippedGame(PrefsFile, completed: 0);
        Assert.All(g.Enemies.SelectMany(e => e.Crew), m => Assert.True(Reddish(ShirtOf(m)), $"enemy crew {ShirtOf(m)}"));
        var free = g.Runtime.FindAll<CollectableCharacter>();
        // Assert.All passes on an empty list, so this check keeps the next one from succeeding
        // with no free character in the level.
        Assert.NotEmpty(free);
        Assert.All(free, c => Assert.True(Neutral(ShirtOf(c.Entity)), $"free character {ShirtOf(c.Entity)}"));
        // The walker is the player's: blue.
        var walker = g.Player!.Entity.Transform.Children.Select(c => c.Entity).First(e => e.Name == "Walker");
        Assert.True(Bluish(ShirtOf(walker)), $"walker {ShirtOf(walker)}");

        free[0].Collect(g.Player.Transform, false);
        g.Step();
        // The player starts with one human, the walker, so collecting one character makes two.
        Assert.Equal(2, g.Player.GetHumanCount());
        Assert.All(g.Player.Crew, m => Assert.True(Bluish(ShirtOf(m)), $"player crew {ShirtOf(m)}"));
    }

    [Fact]
    public void An_enemy_bullet_is_drawn_in_the_enemies_colour_and_the_players_in_its_own()
    {
        using var g = new ShippedGame(PrefsFile, completed: 0);
        var template = ContentDatabase.Of(g.Runtime)!.LoadTemplate("templates/Bullet.template.json");
        var ours = g.Runtime.Spawn(template, new System.Numerics.Vector3(0, 30, 0), System.Numerics.Quaternion.Identity)!;
        var theirs = g.Runtime.Spawn(template, new System.Numerics.Vector3(2, 30, 0), System.Numerics.Quaternion.Identity)!;
        // Both bullets come from the same template, and only this call sets them apart. No frame
        // is stepped before the colours are read, so the recolouring has to take effect inside the
        // call.
        theirs.GetComponent<Bullet>()!.EnemyBullet();
        var a = ours.GetComponentInChildren<MeshRenderer>()!.DrawnColor;
        var b = theirs.GetComponentInChildren<MeshRenderer>()!.DrawnColor;
        Assert.True(a.B > a.R, $"the player's tracer {a}");
        Assert.True(b.R > b.B + 0.3f, $"an enemy's tracer {b}");
        Assert.True(theirs.GetComponent<Bullet>()!.IsEnemyBullet);
        // A pooled copy flies for either side in turn: fired by the player next, it wears the player's look again.
        theirs.GetComponent<Bullet>()!.FiredBy(false);
        Assert.Equal(a, theirs.GetComponentInChildren<MeshRenderer>()!.DrawnColor);
        Assert.False(theirs.GetComponent<Bullet>()!.IsEnemyBullet);
    }

    [Fact]
    public void Once_the_level_is_won_the_hud_numbers_stand_still_and_the_hint_is_gone()
    {
        using var g = new ShippedGame(PrefsFile, completed: 0);
        Assert.True(g.Panel("Hint").ActiveInHierarchy);
        g.Player!.AddHuman(false);
        g.Player.AddHuman(false);
        g.Step();
        // One starting human plus the two added above gives 3, a value that later differs from the
        // real count once a human is lost.
        Assert.Equal("3", g.TextOf("Player Crew"));
        foreach (var enemy in g.Enemies) enemy.Death();
        g.Step();
        Assert.True(g.Asset<BoolVariable>("data/IsLevelOver.asset.json").RuntimeValue);
        Assert.Equal(("0", "3"), (g.TextOf("Enemies Left"), g.TextOf("Player Crew")));

        // A stray hit after the win: the crew shrinks, the HUD under the win panel does not.
        g.Player.RemoveHuman();
        // Ninety frames leave time for the win panel to show and for a late HUD update to appear
        // if the numbers were still following the crew.
        g.Step(90);
        Assert.Equal(2, g.Player.GetHumanCount());
        Assert.True(g.Shown("Win Panel"));
        Assert.Equal(("0", "3"), (g.TextOf("Enemies Left"), g.TextOf("Player Crew")));
        // The variable keeps the rules' count; only what the HUD shows stands still.
        Assert.Equal(2, g.Asset<IntVariable>("data/PlayerCrew.asset.json").RuntimeValue);
        Assert.False(g.Panel("Hint").ActiveInHierarchy);
    }

    [Fact]
    public void A_fall_into_a_hole_puffs_dust_and_fails_with_the_hud_at_zero_and_no_hint_under_the_panel()
    {
        using var g = new ShippedGame(PrefsFile, completed: 0);
        // Read before Death, so the dust is compared with the place of the fall even if the player
        // has moved by the time it is checked.
        var at = g.Player!.Transform.Position;
        g.Player.Death();
        g.Step();
        // The particle system may sit on the "Fall" entity itself or on a direct child of it.
        // Assert.Single then fails on a missing effect as well as on a second one.
        var puff = g.Runtime.FindAll<ParticleSystem>().Where(p => p.Entity.Parent?.Name == "Fall" || p.Entity.Name == "Fall").ToList();
        var dust = Assert.Single(puff);
        Assert.True(System.Numerics.Vector3.Distance(dust.Transform.Position, at + new System.Numerics.Vector3(0, 1.6f, 0)) < 0.5f, $"dust at {dust.Transform.Position}");
        Assert.True(g.Shown("Fail Panel"));
        Assert.False(g.Panel("Hint").ActiveInHierarchy);
        Assert.Equal("0", g.TextOf("Player Crew"));
    }
}
