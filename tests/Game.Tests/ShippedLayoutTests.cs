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
            var parts = g.Panel(name).Transform.Children
                .Select(c => (c.Entity.Name, Rect: c.Entity.GetComponent<RectTransform>()!.GetScreenRect(screen))).ToList();
            Assert.NotEmpty(parts);
            foreach (var (part, r) in parts)
                Assert.True(r.XMin >= 0 && r.YMin >= 0 && r.XMax <= width && r.YMax <= height, $"{name}/{part} at {width}x{height}: {r} leaves the screen");
            for (int i = 0; i < parts.Count; i++)
                for (int j = i + 1; j < parts.Count; j++)
                {
                    var (a, b) = (parts[i].Rect, parts[j].Rect);
                    bool overlap = a.XMin < b.XMax && b.XMin < a.XMax && a.YMin < b.YMax && b.YMin < a.YMax;
                    Assert.False(overlap, $"{name} at {width}x{height}: {parts[i].Name} {a} overlaps {parts[j].Name} {b}");
                }
        }
    }
}
