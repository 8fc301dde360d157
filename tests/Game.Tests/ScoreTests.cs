/*
 * Checks the score formula, its updating during play and the best score kept for each level. The
 * first two tests drive LevelScoreCounter, once through ScoreOf directly and once through a live
 * arena whose crew, clock and level-over flag feed a score variable. The last drives
 * BestScoreRecord against a real preferences file, written before the preferences open and read
 * again after the arena is disposed.
 */
using Pellor.Engine;
using PellorFramework.References;
using PellorFramework.Variables;

namespace Pellor.Game.Tests;

public sealed class ScoreTests : IDisposable
{
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    [Theory]
    [InlineData(4, 30f, 1000f)]    // 400 for the crew, 60 s left under 90 at 10 a second
    [InlineData(3, 89.55f, 304f)]  // whole points only
    [InlineData(6, 90f, 600f)]     // no time left: the crew alone
    [InlineData(2, 300f, 200f)]    // a slow level never takes points away
    [InlineData(0, 10f, 800f)]
    public void The_score_is_the_crew_times_a_hundred_plus_ten_for_each_second_under_ninety(int crew, float elapsed, float score)
    {
        using var a = new Arena();
        var counter = a.Runtime.CreateEntity("Score").AddComponent<LevelScoreCounter>();
        // For 3 crew at 89.55 s, 300 plus 0.45 s times 10 gives 304.5, cut to 304. At 300 s the
        // time part would be negative, so it counts as zero and 2 crew still score 200.
        Assert.Equal(score, counter.ScoreOf(crew, elapsed));
    }

    [Fact]
    public void The_score_follows_the_crew_and_the_clock_during_play_and_stands_still_once_the_level_is_over()
    {
        using var a = new Arena();
        var score = a.Runtime.Assets.Create<FloatVariable>("LevelScore");
        var counter = a.Runtime.CreateEntity("Score").AddComponent<LevelScoreCounter>();
        DesignerFields.Set(counter, "_levelScore", score);
        DesignerFields.Set(counter, "_playerCrew", a.PlayerCrew);
        DesignerFields.Set(counter, "_isLevelOver", Arena.Reference<BoolReference>(a.IsLevelOver));
        var player = a.Player(new System.Numerics.Vector3(0, 1, 0));
        // This brings the crew to two, the 200 in the range below.
        player.AddHuman(false);
        a.StepSeconds(10f);
        Assert.InRange(score.RuntimeValue, 200f + 790f, 200f + 800f); // 80 s left under 90, give or take a frame
        a.IsLevelOver.SetValue(true);
        float atTheEnd = score.RuntimeValue;
        // If the score still ran, the extra member would add 100 and the five seconds would take
        // off 50, so equality shows that it stopped.
        player.AddHuman(false);
        a.StepSeconds(5f);
        Assert.Equal(atTheEnd, score.RuntimeValue);
    }

    /// <summary>What the preferences file holds for the level before the win (JSON tables), the score, then the best shown and stored.</summary>
    [Theory]
    [InlineData("", 1200f, 1200, false)]
    [InlineData("""  "ints": { "BestScore.Level 01": 1500 } """, 1200f, 1500, false)]
    [InlineData("""  "ints": { "BestScore.Level 01": 900 } """, 1200f, 1200, false)]
    [InlineData("""  "floats": { "BestScore.Level 01": 1300.0 } """, 1200f, 1300, false)]
    [InlineData("""  "strings": { "BestScore.Level 01": "1250" } """, 1200f, 1250, false)]
    [InlineData("""  "strings": { "BestScore.Level 01": "lots" } """, 1200f, 1200, true)]
    public void The_best_score_per_level_is_kept_and_shown_and_a_stored_best_that_is_not_a_number_is_none(string stored, float score, int best, bool warns)
    {
        var file = _dir.Path("prefs.json");
        // An empty row gives "{}", a valid file with no stored best.
        File.WriteAllText(file, "{" + stored + "}");
        using (var a = new Arena())
        {
            Preferences.Open(a.Runtime, file);
            var level = a.Runtime.Assets.Create<EntityVariable>("NextLevel");
            // The level entity's name forms the preference key, here "BestScore.Level 01".
            level.SetValue(a.Template("Level 01"));
            var text = a.Runtime.Assets.Create<StringVariable>("BestText");
            var record = a.Runtime.CreateEntity("Score").AddComponent<BestScoreRecord>();
            DesignerFields.Set(record, "_level", level);
            DesignerFields.Set(record, "_bestText", text);

            record.RecordBest(score);
            Assert.Equal($"BEST {best}", text.RuntimeValue);
            // The default of -1 matches no expected best, so a missing integer entry cannot pass.
            Assert.Equal(best, Preferences.Of(a.Runtime).GetInt("BestScore.Level 01", -1));
            var warnings = a.Log.Entries.Where(e => e.Level == LogLevel.Warning).ToList();
            Assert.Equal(warns ? 1 : 0, warnings.Count);
            if (warns) Assert.Contains("'BestScore.Level 01'", warnings[0].Message);
            Assert.Empty(a.Errors);

            // Another level keeps a best of its own.
            level.SetValue(a.Template("Level 02"));
            // 300 is below every best expected for Level 01, so showing it proves that the two
            // levels do not share a record.
            record.RecordBest(300f);
            Assert.Equal("BEST 300", text.RuntimeValue);
        }
        // Read once the arena is disposed. The best must be in the file as a bare integer, even
        // where it began as a float or a string.
        Assert.Contains($"\"BestScore.Level 01\": {best}", File.ReadAllText(file));
    }
}
