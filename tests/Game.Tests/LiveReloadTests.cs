/*
 * Runs the shipped game on a temporary copy of the content, edits the level file on disk and
 * checks which scene is playing afterwards. Save rewrites the file, UntilAnswered steps the game
 * until the reload succeeds or reports a message, and the asserts then compare scenes, counts and
 * messages. The first test goes through a good save, a broken one and a repaired one in that
 * order, each building on the file the last one left. The other two reload by F5 and by the pause
 * menu's retry.
 */
using Pellor.Engine;

namespace Pellor.Game.Tests;

/// <summary>Authoring's live reload over the shipped game: a level file saved while it plays.</summary>
public sealed class LiveReloadTests : IDisposable
{
    private const string Level1 = "levels/Level01.template.json";
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    private static void Save(string content, string path, Func<string, string> edit)
    {
        var full = Path.Combine(content, path);
        // A Replace that finds no match returns the text unchanged, so the edit strings must match
        // the shipped level file exactly.
        File.WriteAllText(full, edit(File.ReadAllText(full)));
    }

    /// <summary>Steps the game until the reload has answered (a new scene, or a message), as the window would between saves.</summary>
    private static void UntilAnswered(ShippedGame g, LiveReload reload, int reloads, bool broken)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // A broken save is awaited by its message alone and ignores the reload count; a good one
        // needs the count reached and a level present. Running out of patience throws nothing, so
        // the caller's asserts report the failure.
        while (clock.Elapsed < Stepping.Patience && !(broken ? reload.Message != null : reload.Reloads >= reloads && g.Level != null))
        {
            g.Step();
            Thread.Sleep(2);
        }
    }

    [Fact]
    public void A_saved_level_reloads_into_the_running_game_and_a_broken_save_keeps_it_running_with_the_fault_said()
    {
        // The edits go to a copy, so the repository's own content stays as it is.
        var content = _dir.CopyIn(Repo.Content, "content");
        using var g = new ShippedGame(_dir.Path("prefs.json"), content: content);
        var reload = LiveReload.Start(g.Runtime);
        Assert.Equal("Level 01", g.Level!.Name);
        Assert.Null(g.Level.Transform.Children.FirstOrDefault(c => c.Entity.Name == "Designer Wall"));

        // A wall added across the arena, as a designer would.
        const string wall = """{"name": "Designer Wall", "template": "level_parts/Wall.template.json", "position": [0, 0.85, 0], "scale": [8, 2.7, 0.6]},""";
        // The wall text ends in a comma and goes in just before the Wall West entry, which keeps
        // the JSON list valid.
        Save(content, Level1, t => t.Replace("""{"name": "Wall West",""", wall + "\n  " + """{"name": "Wall West","""));
        UntilAnswered(g, reload, 1, broken: false);

        Assert.Equal(1, reload.Reloads);
        Assert.Null(reload.Message);
        Assert.Equal(new[] { Level1 }, reload.LastChanged);
        Assert.NotNull(g.Level!.Transform.Children.FirstOrDefault(c => c.Entity.Name == "Designer Wall"));
        // Kept to tell by identity whether later saves replaced the scene: the broken one must
        // not, the repaired one must.
        var running = g.Runtime.ActiveScene;

        // A misspelt part: the level that played keeps playing, and the window is told why.
        Save(content, Level1, t => t.Replace("level_parts/Floor.template.json", "level_parts/Flor.template.json"));
        UntilAnswered(g, reload, 2, broken: true);

        var line = Assert.Single(reload.Message!);
        Assert.StartsWith($"{Level1}:", line);
        Assert.Contains("did you mean 'level_parts/Floor.template.json'?", line);
        Assert.Same(running, g.Runtime.ActiveScene);
        Assert.NotNull(g.Level!.Transform.Children.FirstOrDefault(c => c.Entity.Name == "Designer Wall"));
        g.Step(30);
        Assert.NotNull(g.Player);

        // Fixed: it reloads and the message goes.
        Save(content, Level1, t => t.Replace("level_parts/Flor.template.json", "level_parts/Floor.template.json"));
        // The broken save did not add to the count, so the repaired one is the second reload, not
        // the third.
        UntilAnswered(g, reload, 2, broken: false);
        Assert.Equal(2, reload.Reloads);
        Assert.Null(reload.Message);
        Assert.NotSame(running, g.Runtime.ActiveScene);
    }

    [Fact]
    public void F5_reloads_the_open_scene_without_a_change_and_with_nothing_watched()
    {
        var content = _dir.CopyIn(Repo.Content, "content");
        using var g = new ShippedGame(_dir.Path("prefs.json"), content: content);
        var reload = LiveReload.Start(g.Runtime, watch: false);
        var before = g.Runtime.ActiveScene;
        // The key is set before the step so that this frame sees it. With watching off, it is the
        // one thing here that asks for a reload.
        g.TapKey = Key.F5;
        g.Step();
        UntilAnswered(g, reload, 1, broken: false);
        Assert.Equal(1, reload.Reloads);
        // No file change caused this reload, so the list of changed files is empty.
        Assert.Empty(reload.LastChanged);
        Assert.NotSame(before, g.Runtime.ActiveScene);
        Assert.Equal("Level 01", g.Level!.Name);
    }

    [Fact]
    public void Retry_plays_the_level_as_its_file_is_now_in_any_build()
    {
        var content = _dir.CopyIn(Repo.Content, "content");
        using var g = new ShippedGame(_dir.Path("prefs.json"), content: content);
        Assert.Equal("Level 01", g.Level!.Name);
        Save(content, Level1, t => t.Replace("\"name\": \"Level 01\"", "\"name\": \"Level 01 (edited)\""));
        // Without live reload: the pause menu's retry.
        g.TapKey = Key.Escape;
        // This frame handles Escape, so the pause panel is open before its retry button is
        // clicked.
        g.Step();
        g.ClickAndReload("Retry Button", "Pause Panel");
        Assert.Equal("Level 01 (edited)", g.Level!.Name);
    }
}
