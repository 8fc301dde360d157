#if DEVELOPMENT_BUILD
using Pellor.App;
using Pellor.Engine;
using Pellor.Presentation;
using Pellor.Presentation.Inspector;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Pellor.App.Tests;

/// <summary>
/// The inspector panel photographed over a running scene. The pictures go to $PELLOR_SHOTS when
/// set (to look at them), else to inspector-shots beside the test assembly.
/// </summary>
[Collection("Window")]
public class InspectorWindowTests
{
    private const int Width = 1280, Height = 720;

    private static string Shot(string name)
    {
        // Beside the test assembly, not in the shared temporary folder: runs from other checkouts on the machine do not overwrite them.
        var dir = Environment.GetEnvironmentVariable("PELLOR_SHOTS") ?? Path.Combine(AppContext.BaseDirectory, "inspector-shots");
        Directory.CreateDirectory(dir);
        return Path.Combine(dir, name);
    }

    /// <summary>Boots the content, opens the window with the panel open, lets <paramref name="prepare"/> set it up, runs and saves frame <paramref name="frames"/>.</summary>
    private static void Capture(string? content, string? scene, string file, int frames, Action<Runtime, InspectorPanel> prepare, int framesBefore = 0)
    {
        using var temp = new TempFolder();
        var prefs = temp.Path("prefs.json");
        var options = new RunOptions { ContentDir = content, Scene = scene, Inspector = Pellor.App.CommandLine.InspectorStart.Assets, Frames = frames, ScreenshotFile = file, PrefsFile = prefs, WindowSize = (Width, Height) };
        using var runtime = new Runtime(1) { DeterministicLoads = true };
        Assert.Equal(0, ContentBoot.Start(runtime, options, new StringWriter()));
        for (int i = 0; i < framesBefore; i++) runtime.Step(1f / 60f);
        using var host = WindowHost.TryOpen(WindowRun.ToWindowOptions(options), out var error) ?? throw new InvalidOperationException(error);
        host.OverlayPasses.Add(new UiOverlay(ContentDatabase.Of(runtime)?.Root));
        DevTools.AddPanel(host, runtime, options);
        var panel = Assert.IsType<InspectorPanel>(host.ToolPanel);
        Assert.True(panel.IsOpen);
        prepare(runtime, panel);
        Assert.Equal(0, host.Run(runtime));
    }

    /// <summary>Counts pixels of the picture, in the panel (right of <paramref name="panelLeft"/>) and left of it, that match.</summary>
    private static (int InPanel, int Left) Count(string file, int panelLeft, Func<Color, bool> match)
    {
        var image = Raylib.LoadImage(file);
        try
        {
            int inPanel = 0, left = 0;
            for (int y = 0; y < image.Height; y += 2)
                for (int x = 0; x < image.Width; x += 2)
                {
                    if (!match(Raylib.GetImageColor(image, x, y))) continue;
                    if (x >= panelLeft) inPanel++; else left++;
                }
            return (inPanel, left);
        }
        finally { Raylib.UnloadImage(image); }
    }

    private static bool PanelBack(Color c) => c.R < 40 && c.G < 42 && c.B < 50 && c.B >= c.R;
    private static bool Accent(Color c) => c.R > 220 && c.G is > 160 and < 220 && c.B < 110;     // headings, raises
    private static bool GoodGreen(Color c) => c.G > 180 && c.R < 150 && c.B < 150;                 // a done edit, "running"
    private static bool RefusedRed(Color c) => c.R > 220 && c.G is > 80 and < 140 && c.B < 120;   // a refused edit, skips

    private const int PanelLeft = Width - 537;   // 42 % of the width

    [WindowFact]
    public void The_asset_list_is_drawn_over_the_running_game_scene()
    {
        var file = Shot("inspector-assets.png");
        Capture(null, "Game", file, 30, (_, panel) => Assert.NotNull(panel.Model.Find("LevelText")));
        var back = Count(file, PanelLeft, PanelBack);
        Assert.True(back.InPanel > 20000, $"the panel's background covers too little ({back.InPanel} samples)");
        Assert.True(back.Left < back.InPanel / 10, "the panel spills over the game");
        Assert.True(Count(file, PanelLeft, Accent).InPanel > 100, "no group headings drawn");
    }

    [WindowFact]
    public void An_edited_value_shows_in_the_list_with_the_done_message()
    {
        var file = Shot("inspector-edited.png");
        Capture(null, "Game", file, 20, (_, panel) =>
        {
            Assert.True(panel.Select("LevelText"));
            panel.TypeValue("LEVEL 42");
            var r = panel.Apply();
            Assert.True(r is { Accepted: true }, r?.Message);
            Assert.Equal("LEVEL 42", panel.Model.Find("LevelText")!.ValueText);
        }, framesBefore: 5);
        Assert.True(Count(file, PanelLeft, GoodGreen).InPanel > 60, "the done message is not drawn");
    }

    [WindowFact]
    public void A_refused_value_shows_its_hint()
    {
        var file = Shot("inspector-refused.png");
        Capture(TraceCommandLineTests.Fixture, null, file, 10, (_, panel) =>
        {
            Assert.True(panel.Select("LevelScore"));
            panel.TypeValue("lots");
            Assert.False(panel.Apply()!.Value.Accepted);
        });
        Assert.True(Count(file, PanelLeft, RefusedRed).InPanel > 60, "the refusal hint is not drawn");
    }

    [WindowFact]
    public void The_trace_after_the_levels_outcome_lists_the_raise_and_its_listeners()
    {
        var file = Shot("inspector-trace.png");
        Capture(TraceCommandLineTests.Fixture, null, file, 20, (_, panel) => panel.Tab = InspectorTab.Trace);
        Assert.True(Count(file, PanelLeft, Accent).InPanel > 60, "no raise line drawn");
    }

    [WindowFact]
    public void The_entity_tree_found_by_a_search_shows_the_selected_entitys_components()
    {
        var file = Shot("inspector-entities.png");
        Capture(null, "Game", file, 20, (runtime, panel) =>
        {
            panel.Tab = InspectorTab.Entities;
            panel.Search = "joystick";
            panel.SelectedEntity = runtime.FindFirst<Pellor.Engine.UI.FloatingJoystick>()!.Entity;
        }, framesBefore: 5);
        Assert.True(Count(file, PanelLeft, GoodGreen).InPanel > 20, "no active flag drawn");
    }
}
#endif
