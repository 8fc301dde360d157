using System.Globalization;
using Pellor.Engine;
using PellorFramework.Base;
using PellorFramework.Managers;
using PellorFramework.Managers.Interfaces;
using PellorFramework.Utility.Assertions;
using PellorFramework.Variables;

namespace PellorLevelManagement;

/// <summary>
/// A level chosen from the level select, played again without touching the progress: while one is
/// chosen, <see cref="Initialize"/> (listed first among the root manager's sub-managers, so it runs
/// after the progression and the caption) puts that level into <see cref="RuntimeDataManager.NextLevel"/>
/// and its number into the caption. A chosen level that is won goes on to the one after it, as the
/// progress would, and the choice ends where it meets the progress's own level. Choosing the level
/// the progress is at, or <see cref="PlayReached"/>, plays on the progress. A level not reached yet
/// cannot be chosen. The choice lives as long as the run (a data asset keeps it across scene loads).
/// </summary>
[CreateAssetMenu(FileName = "New Level Selection", MenuName = "_OTHERS/Managers/Level Selection", Order = 5)]
public sealed class LevelSelection : BaseManager
{
    public RuntimeDataManager? Progress;
    public StringVariable? LevelText;

    [NotCopied] private int _chosen;

    /// <summary>The level chosen (1-based), or 0 while play follows the progress.</summary>
    public int Chosen => _chosen;

    /// <summary>How many levels there are to choose from.</summary>
    public int LevelCount => Progress?.LevelCollection is { } c && EngineObject.IsPresent(c) ? c.Count : 0;

    /// <summary>The level (1-based) the progress plays next.</summary>
    public int ReachedLevel => LevelCount == 0 ? 0 : Mod(Progress!.CompletedLevelCount, LevelCount) + 1;

    /// <summary>Whether <paramref name="level"/> (1-based) has been reached: every level is, once the levels have come round.</summary>
    public bool IsReached(int level) =>
        level >= 1 && level <= LevelCount && (Progress!.CompletedLevelCount >= LevelCount || level <= Progress.CompletedLevelCount + 1);

    /// <summary>Whether <paramref name="level"/> (1-based) has been won once: it lies behind the progress.</summary>
    public bool IsWon(int level) =>
        level >= 1 && level <= LevelCount && (Progress!.CompletedLevelCount >= LevelCount || level <= Progress.CompletedLevelCount);

    public override void Initialize()
    {
        Tassert.Assert(this, Progress, "Invalid Reference!", typeof(RuntimeDataManager), null);
        if (_chosen == 0 || !EngineObject.IsPresent(Progress) || LevelCount == 0) return;
        if (!IsReached(_chosen)) { _chosen = 0; return; }
        Progress!.NextLevel?.SetValue(Progress.LevelCollection![_chosen - 1]);
        LevelText?.SetValue(string.Format(CultureInfo.InvariantCulture, UiManager.LevelCaptionFormat, _chosen));
    }

    /// <summary>Plays <paramref name="level"/> (1-based) from the next level scene on; a level not reached is refused.</summary>
    public void Choose(int level)
    {
        if (!IsReached(level))
        {
            PellorFramework.Utility.Logging.Tlog.Warning(this, $"Level {level} is not reached; it cannot be chosen.");
            return;
        }
        _chosen = level == ReachedLevel ? 0 : level;
    }

    /// <summary>Plays on the progress again.</summary>
    public void PlayReached() => _chosen = 0;

    /// <summary>
    /// Bound to the level's success: the progress counts the won level (<see cref="RuntimeDataManager.LevelUp"/>),
    /// or a chosen level moves on to the next one, back on the progress where they meet.
    /// </summary>
    public void LevelWon()
    {
        if (_chosen == 0)
        {
            Progress?.LevelUp();
            return;
        }
        int next = _chosen % LevelCount + 1;
        _chosen = next == ReachedLevel ? 0 : next;
    }

    private static int Mod(int n, int c) => (n % c + c) % c;
}
