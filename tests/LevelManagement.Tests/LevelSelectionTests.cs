namespace PellorLevelManagement.Tests;

/// <summary>Levels chosen again from a level select, over the progression's count.</summary>
public class LevelSelectionTests
{
    private static (Levels L, LevelSelection S) Make(int templates, int count)
    {
        var l = new Levels(templates);
        l.Prefs.SetInt(Levels.Key, count);
        var s = l.Load<LevelSelection>(("Progress", l.Manager), ("LevelText", l.Caption));
        return (l, s);
    }

    /// <summary>Initialises as the root manager does at a level scene's start: the progression and caption, then the selection.</summary>
    private static (int Level, string Caption) Start(Levels l, LevelSelection s)
    {
        l.Ui.Initialize();
        l.Manager.Initialize();
        s.Initialize();
        return (l.IndexOfNext + 1, l.Caption.RuntimeValue);
    }

    [Theory]
    // templates, stored count, level chosen, then the levels played win after win (each "level:caption") and the count at the end
    [InlineData(5, 3, 1, "1:LEVEL 1 2:LEVEL 2 3:LEVEL 3 4:LEVEL 4 5:LEVEL 5", 5)]   // back on the progress at level 4: its win and the next count
    [InlineData(5, 3, 4, "4:LEVEL 4 5:LEVEL 5", 5)]                                 // the progress's own level: plain play
    [InlineData(5, 7, 4, "4:LEVEL 4 5:LEVEL 5 1:LEVEL 1 2:LEVEL 2 3:LEVEL 8", 8)]    // all reached: round past the last, onto the progress (level 3, caption 8)
    public void A_chosen_level_goes_on_win_after_win_and_counts_nothing_until_it_meets_the_progress(int templates, int count, int chosen, string played, int countAfter)
    {
        var (l, s) = Make(templates, count);
        using var _ = l;
        s.Choose(chosen);
        var seen = new List<string>();
        int wins = played.Split(' ').Length / 2;   // "level:LEVEL n" is two words
        for (int i = 0; i < wins; i++)
        {
            var (level, caption) = Start(l, s);
            seen.Add($"{level}:{caption}");
            s.LevelWon();
        }
        Assert.Equal(played, string.Join(' ', seen));
        Assert.Equal(countAfter, l.Prefs.GetInt(Levels.Key));
        Assert.Equal(0, s.Chosen);
    }

    [Fact]
    public void A_level_not_reached_is_refused_and_play_stays_on_the_progress()
    {
        var (l, s) = Make(5, 1);
        using var _ = l;
        Assert.True(s.IsReached(2));
        Assert.False(s.IsReached(3));
        Assert.True(s.IsWon(1));
        Assert.False(s.IsWon(2));
        s.Choose(3);
        Assert.Equal(0, s.Chosen);
#if DEVELOPMENT_BUILD
        // Said in the development build (the sender's warnings are silent in the shipping one).
        Assert.Contains(l.Log.Entries, e => e.Level == Pellor.Engine.LogLevel.Warning && e.Message.Contains("Level 3 is not reached"));
#endif
        Assert.Equal((2, "LEVEL 2"), Start(l, s));
        s.Choose(1);
        s.PlayReached();
        Assert.Equal((2, "LEVEL 2"), Start(l, s));
    }
}
