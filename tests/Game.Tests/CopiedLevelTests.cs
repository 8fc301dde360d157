/*
 * Starts the shipped game on a temporary copy of its content in which an eleventh level repeats
 * level 2, and checks that saved bests are told apart by the level's file and not by its name. The
 * copy is made by text edits on the JSON, one preferences file carries the saved state from one
 * start to the next, and a win is played by raising the success event with a score. The other test
 * gives the copy level 2's own name and expects both the content check and the start to refuse it.
 */
using Pellor.Engine;
using PellorFramework.Events;

namespace Pellor.Game.Tests;

/// <summary>A designer copies level 2 into an eleventh level: the copy must never take level 2's best.</summary>
public sealed class CopiedLevelTests : IDisposable
{
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    private string PrefsFile => _dir.Path("prefs.json");

    /// <summary>The shipped content with levels/Level11 a copy of level 2 named <paramref name="name"/>, listed last.</summary>
    private string ContentWithCopy(string name)
    {
        var root = _dir.CopyIn(Repo.Content, "content");
        var level2 = File.ReadAllText(Path.Combine(root, "levels", "Level02.template.json"));
        // Replace changes nothing and says nothing when its text is absent, so the name is checked
        // first.
        Assert.Contains("\"name\": \"Level 02\"", level2);
        File.WriteAllText(Path.Combine(root, "levels", "Level11.template.json"), level2.Replace("\"name\": \"Level 02\"", $"\"name\": \"{name}\""));
        var list = Path.Combine(root, "data", "LevelCollection.asset.json");
        // Listed eleventh, which is index 10 counted from zero, the value LevelCycle has in the
        // first saved file.
        File.WriteAllText(list, File.ReadAllText(list).Replace("\"levels/Level10.template.json\"", "\"levels/Level10.template.json\", \"levels/Level11.template.json\""));
        return root;
    }

    private static string BestText(ShippedGame g) => g.Asset<PellorFramework.Variables.StringVariable>("data/BestScoreText.asset.json").RuntimeValue!;

    private static void Win(ShippedGame g, float score) =>
        g.Asset<FloatEvent>("events/LevelSuccess.asset.json").Raise(score);

    [Fact]
    public void A_copy_of_level_two_keeps_a_best_of_its_own_and_level_two_keeps_its_best_from_before()
    {
        var content = ContentWithCopy("Level 11");
        // Saved by a build that kept bests by the level's name.
        File.WriteAllText(PrefsFile, """{ "ints": { "LevelCycle": 10, "BestScore.Level 02": 900 } }""");

        using (var g = new ShippedGame(PrefsFile, content: content))
        {
            Assert.Equal("Level 11", g.Level!.Name);
            // 1146 beats level 2's saved 900, so a best shared by the two levels would be
            // overwritten here.
            Win(g, 1146f);
            Assert.Equal("BEST 1146", BestText(g));
        }
        var prefs = File.ReadAllText(PrefsFile);
        Assert.Contains("\"BestScore.levels/Level11.template.json\": 1146", prefs);
        Assert.Contains("\"BestScore.Level 02\": 900", prefs);

        // Level 2 played again: its best from before stands, now under its own file.
        var saved = System.Text.Json.Nodes.JsonNode.Parse(prefs)!;
        // Index 1 is the second level in the list.
        saved["ints"]!["LevelCycle"] = 1;
        File.WriteAllText(PrefsFile, saved.ToJsonString());
        using (var g = new ShippedGame(PrefsFile, content: content))
        {
            Assert.Equal("Level 02", g.Level!.Name);
            // 500 is below the old 900, so the old best must win. It is then saved under the
            // level's file, and the entry under its name is gone.
            Win(g, 500f);
            Assert.Equal("BEST 900", BestText(g));
        }
        prefs = File.ReadAllText(PrefsFile);
        Assert.Contains("\"BestScore.levels/Level02.template.json\": 900", prefs);
        Assert.Contains("\"BestScore.levels/Level11.template.json\": 1146", prefs);
        Assert.DoesNotContain("\"BestScore.Level 02\"", prefs);
    }

    [Fact]
    public void A_copy_that_keeps_level_two_s_name_is_refused_at_start_and_by_the_check()
    {
        var content = ContentWithCopy("Level 02");
        const string reason = "the level list 'data/LevelCollection.asset.json' has two levels named 'Level 02' (levels/Level02.template.json and levels/Level11.template.json)";

        var fault = Assert.Single(ContentCheck.Run(content, Arena.Types()).Faults);
        // The fault is reported against the manager's asset, while its reason names the level list
        // and both level files.
        Assert.Equal("managers/RuntimeManager.asset.json", fault.File);
        Assert.StartsWith(reason, fault.Reason);

        // The Dispose runs only if the game starts after all, so a failed test does not leave it
        // running.
        var refused = Assert.Throws<ContentException>(() => new ShippedGame(PrefsFile, content: content).Dispose());
        Assert.Equal(fault.Message, refused.Message);
    }
}
