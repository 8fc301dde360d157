using Pellor.Engine;
using PellorLevelManagement;

namespace Pellor.Autoplay;

/// <summary>
/// Starts a run at a chosen level the way the game itself picks one: the level progression's count
/// of completed levels is set in the run's preferences and the progression picks again. Call it
/// after the start scene has opened (its creation loads the progression) and before the level
/// scene loads.
/// </summary>
public static class LevelChoice
{
    /// <summary>How many levels the content's progression holds; 0 when it has none loaded.</summary>
    public static int LevelCount(Runtime runtime)
    {
        var manager = Find(runtime);
        return manager?.LevelCollection != null ? manager.LevelCollection.Count : 0;
    }

    /// <summary>The template file of each level in the progression, in play order (empty when it has none loaded).</summary>
    public static IReadOnlyList<string> LevelPaths(Runtime runtime) =>
        Find(runtime)?.LevelCollection is { } levels ? levels.Items.Select(l => l?.TemplatePath ?? "").ToList() : Array.Empty<string>();

    /// <summary>The content file of the progression's level list, or null when it has none loaded (or one made in code).</summary>
    public static string? LevelListPath(Runtime runtime) =>
        Find(runtime)?.LevelCollection is { AssetPath.Length: > 0 } levels ? levels.AssetPath : null;

    /// <summary>Null on success; otherwise why level <paramref name="level"/> (1-based) cannot be chosen.</summary>
    public static string? Apply(Runtime runtime, int level)
    {
        var manager = Find(runtime);
        if (manager == null || manager.LevelCyclePref == null || manager.LevelCollection == null)
            return "the content's start scene loads no level progression (RuntimeDataManager) to choose a level with";
        int count = manager.LevelCollection.Count;
        if (level < 1 || level > count) return $"there is no level {level}: the game has levels 1 to {count}";
        using var _ = runtime.MakeCurrent();
        Preferences.Of(runtime).SetInt(manager.LevelCyclePref.RuntimeValue, level - 1);
        manager.Initialize();
        return null;
    }

    private static RuntimeDataManager? Find(Runtime runtime)
    {
        var all = runtime.Assets.All;
        for (int i = 0; i < all.Count; i++)
            if (all[i] is RuntimeDataManager m && !m.IsRemoved) return m;
        return null;
    }
}
