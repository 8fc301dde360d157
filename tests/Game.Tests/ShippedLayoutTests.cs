/*
 * Opens the shipped game headless and checks what a person would see: panel parts on the screen
 * and apart, the first hint clear of the player, and a player's walker that looks unlike the free
 * characters. xUnit makes a new instance of the class for each case, so a case has its own
 * temporary folder and preferences file. Each test builds a ShippedGame, whose constructor returns
 * once the level is shown, and then measures rectangles or renderers. The using declaration ends
 * the game before Dispose lets go of the folder.
 */
using Pellor.Engine;
using Pellor.Engine.UI;

namespace Pellor.Game.Tests;

/// <summary>The outcome panels and the pause menu laid out on the screens the game is played on.</summary>
public sealed class ShippedLayoutTests : IDisposable
{
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    [Theory]
    [InlineData(1280, 720)]     // the window's default
    [InlineData(1920, 1080)]
    [InlineData(800, 600)]
    [InlineData(2560, 1080)]    // wide desktop
    [InlineData(2340, 1080)]    // phone, landscape
    [InlineData(1080, 2340)]    // phone, portrait
    public void The_titles_scores_and_buttons_of_each_panel_lie_on_the_screen_apart_from_one_another(int width, int height)
    {
        using var g = new ShippedGame(_dir.Path("prefs.json"));
        var screen = new ScreenInfo { Width = width, Height = height };
        foreach (var name in new[] { "Win Panel", "Fail Panel", "Pause Panel" })
        {
            // The panel's direct children are measured against a ScreenInfo of the test's own, so
            // the layout is worked out for a size that the running game's screen need not have.
            var parts = g.Panel(name).Transform.Children
                .Select(c => (c.Entity.Name, Rect: c.Entity.GetComponent<RectTransform>()!.GetScreenRect(screen))).ToList();
            Assert.NotEmpty(parts);
            foreach (var (part, r) in parts)
                Assert.True(r.XMin >= 0 && r.YMin >= 0 && r.XMax <= width && r.YMax <= height, $"{name}/{part} at {width}x{height}: {r} leaves the screen");
            for (int i = 0; i < parts.Count; i++)
                for (int j = i + 1; j < parts.Count; j++)
                {
                    var (a, b) = (parts[i].Rect, parts[j].Rect);
                    // The comparisons are strict, so parts may share an edge: spans 0 to 100 and
                    // 100 to 200 do not overlap, as 100 < 100 is false.
                    bool overlap = a.XMin < b.XMax && b.XMin < a.XMax && a.YMin < b.YMax && b.YMin < a.YMax;
                    Assert.False(overlap, $"{name} at {width}x{height}: {parts[i].Name} {a} overlaps {parts[j].Name} {b}");
                }
        }
    }
}

public sealed class ShippedHintTests : IDisposable
{
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    public static TheoryData<int, int, int> Cases()
    {
        var d = new TheoryData<int, int, int>();
        for (int level = 1; level <= 10; level++) { d.Add(level, 1280, 720); d.Add(level, 1080, 2340); }
        return d;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_first_hint_leaves_the_waiting_player_in_sight(int level, int width, int height)
    {
        using var g = new ShippedGame(_dir.Path("prefs.json"), completed: level - 1);
        g.Runtime.Screen.Width = width;
        g.Runtime.Screen.Height = height;
        g.Step(60);
        // Shown until the player has won a level: past the first level only to one who chose it another way (--level).
        if (level > 1) { Assert.False(g.Shown("Hint")); g.Panel("Hint").SetActive(true); }
        Assert.True(g.Shown("Hint"));
        var camera = Camera.FindMain(g.Runtime)!;
        var p = camera.WorldToScreenPoint(g.Player!.Transform.Position, width, height);
        var hint = g.Panel("Hint").GetComponent<RectTransform>()!.GetScreenRect(g.Runtime.Screen);
        // The walker stands about two units tall around its position: a box around its place on the screen.
        float up = height - p.Y;
        // One clear side is enough. With up growing upward like the hint's rectangle, at a height
        // of 720 the player's point must lie more than 28.8 pixels above the hint's top, more than
        // 57.6 below its bottom, or past its left or right edge.
        Assert.True(up > hint.YMax + 0.04f * height || up < hint.YMin - 0.08f * height || p.X < hint.XMin || p.X > hint.XMax,
            $"level {level} at {width}x{height}: the player shows at {p}, the hint covers {hint}");
    }
}

public sealed class ShippedWalkerLookTests : IDisposable
{
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    private static List<MeshRenderer> Renderers(Entity e)
    {
        var list = new List<MeshRenderer>();
        e.GetComponentsInChildren(list);
        return list;
    }

    [Fact]
    public void The_players_walker_wears_a_look_no_free_character_has_and_loses_it_as_a_ball()
    {
        using var g = new ShippedGame(_dir.Path("prefs.json"));
        var player = g.Player!;
        var characters = g.Runtime.FindAll<CollectableCharacter>();
        Assert.NotEmpty(characters);
        var theirs = characters.SelectMany(c => Renderers(c.Entity)).Select(r => r.SharedMaterial).ToHashSet();
        // Gathered while the player still walks: enabled renderers whose material no free
        // character shares. The list is kept, so the same renderers can be asked after the change
        // whether they are gone.
        var own = Renderers(player.Entity).Where(r => r.Enabled && !theirs.Contains(r.SharedMaterial)).ToList();
        Assert.NotEmpty(own);

        player.AddHuman(isEnemy: false);
        g.Step();
        Assert.All(own, r => Assert.True(r.IsRemoved, $"{r.Entity.Name} is still on the ball"));
    }
}
