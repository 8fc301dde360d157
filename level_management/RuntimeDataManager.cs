using Pellor.Engine;
using PellorFramework.Base;
using PellorFramework.Collections;
using PellorFramework.Constants;
using PellorFramework.Managers.Interfaces;
using PellorFramework.Utility.Assertions;
using PellorFramework.Utility.Logging;
using PellorFramework.Variables;

namespace PellorLevelManagement;

/// <summary>
/// Level progression over the count of completed levels kept in the persistent preferences: the
/// count picks the next level template, cycling through the collection, and a won level advances
/// it. The count lives only in the preferences and the choice only in <see cref="NextLevel"/>.
/// </summary>
[CreateAssetMenu(FileName = "New Runtime Manager", MenuName = "_OTHERS/Managers/Runtime Manager", Order = 1)]
public sealed class RuntimeDataManager : BaseManager, IContentCheck
{
    public StringConstant? LevelCyclePref;
    public EntityCollection? LevelCollection;
    public EntityVariable? NextLevel;

    /// <summary>The stored count, read afresh on every use; 0 when nothing is stored.</summary>
    public int CompletedLevelCount
    {
        get
        {
            var key = Key();
            return key == null ? 0 : Preferences.Of(RuntimeOrCurrent()).GetInt(key, 0);
        }
    }

    /// <summary>Picks the next level from the stored count; never writes the store.</summary>
    public override void Initialize()
    {
        Tassert.Assert(this, LevelCyclePref, "Invalid Reference!", typeof(StringConstant), null);
        Tassert.Assert(this, LevelCollection, "Invalid Reference!", typeof(EntityCollection), null);
        Tassert.Assert(this, NextLevel, "Invalid Reference!", typeof(EntityVariable), null);
        RefreshLevelData();
    }

    /// <summary>Stores the count + 1 and picks the level that follows; the caption is rewritten by the next Initialize.</summary>
    public void LevelUp()
    {
        var key = Key();
        if (key == null)
        {
            Tlog.Error(this, "The preference key (LevelCyclePref) is not set; the completed level is not counted.");
            return;
        }
        // At the largest count the count stays put instead of wrapping to a negative one.
        int count = CompletedLevelCount;
        var prefs = Preferences.Of(RuntimeOrCurrent());
        // Games sharing the file each count their wins: a save keeps the highest count, never a lower one.
        prefs.KeepHighest(key);
        prefs.SetInt(key, count == int.MaxValue ? count : count + 1);
        RefreshLevelData();
    }

    private void RefreshLevelData()
    {
        int n = CompletedLevelCount;
        var collection = LevelCollection;
        if (!EngineObject.IsPresent(collection) || !EngineObject.IsPresent(NextLevel)) return;
        int c = collection!.Count;
        if (c == 0)
        {
            Tlog.Error(this, "The level collection is empty; there is no level to play next.");
            return;
        }
        // A hand-edited negative count still lands inside the collection.
        int index = n % c;
        if (index < 0) index += c;
        NextLevel!.SetValue(collection[index]);
    }

    /// <summary>
    /// Progression cannot work without its three assets and at least one level, and two levels of
    /// one name are refused too (menus and the best scores saved before they were kept by file went
    /// by the name): all of it when the content loads, not in play.
    /// </summary>
    void IContentCheck.CheckContent(ContentCheckContext check)
    {
        check.Require(LevelCyclePref != null, nameof(LevelCyclePref), "the preference key of the completed levels is not set");
        check.Require(NextLevel != null, nameof(NextLevel), "the variable of the next level is not set");
        check.Require(LevelCollection != null, nameof(LevelCollection), "the level collection is not set");
        if (LevelCollection!.Count == 0) check.Fail(nameof(LevelCollection), $"the level collection '{LevelCollection.Name}' is empty; there is no level to play");
        var seen = new Dictionary<string, Entity>(StringComparer.Ordinal);
        for (int i = 0; i < LevelCollection.Count; i++)
        {
            var level = LevelCollection[i];
            if (!EngineObject.IsPresent(level)) check.Fail(nameof(LevelCollection), $"the level collection '{LevelCollection.Name}' has no level template at index {i}");
            if (seen.TryGetValue(level!.Name, out var first) && first != level)
                check.Fail($"the level list '{LevelCollection.AssetPath}' has two levels named '{level.Name}' ({Where(first)} and {Where(level)}); " +
                           "give each level a \"name\" of its own");
            seen.TryAdd(level.Name, level);
        }
    }

    private static string Where(Entity level) => level.TemplatePath.Length > 0 ? level.TemplatePath : "a level made in code";

    private string? Key() => LevelCyclePref != null ? LevelCyclePref.RuntimeValue : null;

    private Runtime RuntimeOrCurrent() =>
        Runtime ?? Pellor.Engine.Runtime.Current ?? throw new InvalidOperationException($"{Describe()} is not loaded in a runtime");
}
