using System.Numerics;
using Pellor.Engine;
using PellorFramework.Collections;
using PellorFramework.Constants;
using PellorFramework.Managers;
using PellorFramework.Variables;
using PellorLevelManagement;

namespace PellorLevelManagement.Tests;

/// <summary>A runtime with level templates, the three designer assets and the two managers over one key.</summary>
internal sealed class Levels : IDisposable
{
    public const string Key = "LevelCycle";
    public readonly Runtime Runtime = new(1);
    public readonly MemoryLogSink Log = new();
    public readonly List<Entity> Templates = new();
    public readonly StringConstant Pref;
    public readonly EntityCollection Collection;
    public readonly EntityVariable NextLevel;
    public readonly StringVariable Caption;
    public readonly RuntimeDataManager Manager;
    public readonly UiManager Ui;

    public Levels(int templates, string? prefsFile = null)
    {
        Runtime.Log.AddSink(Log);
        if (prefsFile != null) Preferences.Open(Runtime, prefsFile);
        for (int i = 0; i < templates; i++)
        {
            var t = Runtime.CreateDetachedEntity("Level " + (i + 1));
            t.Transform.LocalPosition = new Vector3(i, 0, 0);
            Templates.Add(t);
        }
        Pref = Load<StringConstant>(("_Value", Key));
        Collection = Load<EntityCollection>(("Items", Templates.ToList()));
        NextLevel = Load<EntityVariable>();
        Caption = Load<StringVariable>();
        Manager = Load<RuntimeDataManager>(("LevelCyclePref", Pref), ("LevelCollection", Collection), ("NextLevel", NextLevel));
        Ui = Load<UiManager>(("LevelText", Caption), ("LevelCyclePref", Pref));
    }

    public Preferences Prefs => Preferences.Of(Runtime);

    public int IndexOfNext => Templates.IndexOf(NextLevel.RuntimeValue);

    public T Load<T>(params (string Field, object? Value)[] fields) where T : DataAsset, new()
    {
        var asset = new T { Name = typeof(T).Name };
        foreach (var (f, v) in fields) DesignerFields.Set(asset, f, v);
        Runtime.Assets.Register(asset);
        Runtime.Assets.Enable(asset);
        return asset;
    }

    public void Dispose() => Runtime.Dispose();
}

internal static class Build
{
    /// <summary>True where the framework's development diagnostics are compiled in.</summary>
    public const bool Logging =
#if DEVELOPMENT_BUILD || PELLOR_LOGS
        true;
#else
        false;
#endif
}

public class LevelProgressionTests
{
    [Theory]
    [InlineData(null, 0, "LEVEL 1")]
    [InlineData(0, 0, "LEVEL 1")]
    [InlineData(4, 4, "LEVEL 5")]
    [InlineData(7, 2, "LEVEL 8")]
    [InlineData(12, 2, "LEVEL 13")]
    public void Five_templates_the_stored_count_picks_the_level_and_numbers_the_caption(int? stored, int index, string caption)
    {
        using var l = new Levels(5);
        if (stored is int n) l.Prefs.SetInt(Levels.Key, n);
        l.Manager.Initialize();
        l.Ui.Initialize();
        Assert.Equal(index, l.IndexOfNext);
        Assert.Equal(caption, l.Caption.RuntimeValue);
        Assert.Equal(stored ?? 0, l.Manager.CompletedLevelCount);
    }

    [Fact]
    public void LevelUp_at_count_4_of_5_stores_5_and_cycles_to_the_first_template()
    {
        using var l = new Levels(5);
        l.Prefs.SetInt(Levels.Key, 4);
        l.Manager.Initialize();
        l.Manager.LevelUp();
        Assert.Equal(5, l.Prefs.GetInt(Levels.Key));
        Assert.Equal(0, l.IndexOfNext);
    }

    [Fact]
    public void LevelUp_twice_grows_the_count_by_two_and_advances_twice_without_touching_the_caption()
    {
        using var l = new Levels(5);
        l.Manager.Initialize();
        l.Ui.Initialize();
        var picks = new List<int>();
        l.Manager.LevelUp(); picks.Add(l.IndexOfNext);
        l.Manager.LevelUp(); picks.Add(l.IndexOfNext);
        Assert.Equal(2, l.Manager.CompletedLevelCount);
        Assert.Equal(new[] { 1, 2 }, picks);
        Assert.Equal("LEVEL 1", l.Caption.RuntimeValue); // written by the next Initialize only
        l.Ui.Initialize();
        Assert.Equal("LEVEL 3", l.Caption.RuntimeValue);
    }

    [Fact]
    public void A_single_template_is_every_level_while_the_count_grows()
    {
        using var l = new Levels(1);
        l.Manager.Initialize();
        for (int i = 1; i <= 3; i++)
        {
            l.Manager.LevelUp();
            Assert.Equal(0, l.IndexOfNext);
            Assert.Equal(i, l.Manager.CompletedLevelCount);
        }
    }

    [Fact]
    public void The_count_is_read_afresh_not_cached()
    {
        using var l = new Levels(5);
        l.Manager.Initialize();
        l.Prefs.SetInt(Levels.Key, 41); // changed behind the manager's back
        Assert.Equal(41, l.Manager.CompletedLevelCount);
        l.Manager.LevelUp();
        Assert.Equal(42, l.Prefs.GetInt(Levels.Key));
        Assert.Equal(2, l.IndexOfNext);
    }

    [Fact]
    public void Initialize_on_a_fresh_store_writes_nothing()
    {
        using var dir = new TempFolder();
        var file = dir.Path("prefs.json");
        using (var l = new Levels(5, file))
        {
            l.Manager.Initialize();
            l.Ui.Initialize();
            l.Manager.Initialize();
            Assert.False(l.Prefs.HasKey(Levels.Key));
            Assert.False(l.Prefs.HasUnsavedChanges);
        }
        Assert.False(File.Exists(file));
    }

    [Fact]
    public void The_count_survives_to_the_next_run()
    {
        using var dir = new TempFolder();
        var file = dir.Path("prefs.json");
        using (var l = new Levels(5, file))
        {
            l.Manager.Initialize();
            l.Manager.LevelUp();
            l.Manager.LevelUp();
        }
        using var next = new Levels(5, file);
        next.Manager.Initialize();
        Assert.Equal(2, next.Manager.CompletedLevelCount);
        Assert.Equal(2, next.IndexOfNext);
    }

    [Fact]
    public void The_choice_goes_through_the_variable_so_its_change_responses_run()
    {
        using var l = new Levels(3);
        var seen = new List<Entity>();
        l.NextLevel.InspectorEvents = true;
        l.NextLevel.OnChangeEvent!.AddListener(seen.Add);
        l.Manager.Initialize();
        l.Manager.Initialize(); // same template: no change
        l.Manager.LevelUp();
        Assert.Equal(new[] { l.Templates[0], l.Templates[1] }, seen);
    }

    [Fact]
    public void LevelUp_at_the_largest_count_keeps_it_instead_of_wrapping_negative()
    {
        using var l = new Levels(5);
        l.Prefs.SetInt(Levels.Key, int.MaxValue);
        l.Manager.LevelUp();
        l.Ui.Initialize();
        Assert.Equal(int.MaxValue, l.Prefs.GetInt(Levels.Key));
        Assert.Equal(int.MaxValue % 5, l.IndexOfNext);
        Assert.Equal("LEVEL 2147483648", l.Caption.RuntimeValue);
    }

    [Fact]
    public void A_negative_stored_count_still_picks_a_template()
    {
        using var l = new Levels(5);
        l.Prefs.SetInt(Levels.Key, -3);
        l.Manager.Initialize();
        Assert.Equal(2, l.IndexOfNext);
    }

    [Fact]
    public void An_empty_collection_is_reported_and_leaves_the_choice()
    {
        using var l = new Levels(0);
        l.Manager.Initialize();
        Assert.Null(l.NextLevel.RuntimeValue);
        Assert.Equal(Build.Logging, l.Log.Contains(LogLevel.Error, "level collection is empty"));
    }

    [Fact]
    public void Unset_fields_are_reported_by_Initialize()
    {
        using var l = new Levels(2);
        var bare = l.Load<RuntimeDataManager>();
        bare.Initialize();
        bare.LevelUp(); // without a key the level is not counted, and nothing breaks
        Assert.Equal(0, bare.CompletedLevelCount);
#if DEVELOPMENT_BUILD
        Assert.Equal(3, l.Log.Entries.Count(e => e.Level == LogLevel.Assert && e.Message.Contains("Invalid Reference!")));
#endif
        Assert.Equal(0, l.Log.Count(LogLevel.Exception));
    }

    [Fact]
    public void The_root_manager_initialises_ui_after_progression_when_listed_first()
    {
        using var l = new Levels(5);
        l.Prefs.SetInt(Levels.Key, 9);
        var root = l.Load<GameManager>(("_SubManagers", new List<PellorFramework.Managers.Interfaces.BaseManager> { l.Ui, l.Manager }));
        root.Initialize();
        Assert.Equal("LEVEL 10", l.Caption.RuntimeValue);
        Assert.Equal(4, l.IndexOfNext);
    }
}

public class LoadWithReferenceTests
{
    [Fact]
    public void The_chosen_template_is_spawned_once_under_the_level_root_with_its_local_placement()
    {
        using var l = new Levels(3);
        l.Templates[2].Transform.LocalPosition = new Vector3(1, 2, 3);
        var tilt = Quaternion.CreateFromYawPitchRoll(0.5f, 0f, 0f);
        l.Templates[2].Transform.LocalRotation = tilt;
        l.Templates[2].Transform.LocalScale = new Vector3(2, 2, 2);
        l.Prefs.SetInt(Levels.Key, 2);
        l.Manager.Initialize();
        var root = l.Runtime.CreateDetachedEntity("Level");
        root.Transform.LocalPosition = new Vector3(10, 0, 0);
        root.Transform.LocalScale = new Vector3(3, 3, 3);
        root.AddComponent(new LoadWithReference { Reference = l.NextLevel });
        l.Runtime.AddToScene(root, l.Runtime.ActiveScene);
        Assert.Empty(root.Transform.Children); // before its first frame, not at creation
        l.Runtime.Step(1f / 60f);
        var spawned = Assert.Single(root.Transform.Children).Entity;
        Assert.Equal("Level 3", spawned.Name);
        Assert.Equal(new Vector3(1, 2, 3), spawned.Transform.LocalPosition);
        Assert.Equal(new Vector3(13, 6, 9), spawned.Transform.Position);
        Assert.Equal(tilt, spawned.Transform.LocalRotation);
        Assert.Equal(new Vector3(2, 2, 2), spawned.Transform.LocalScale);

        l.Manager.LevelUp(); // a level already spawned stays
        for (int i = 0; i < 3; i++) l.Runtime.Step(1f / 60f);
        Assert.Single(root.Transform.Children);
        Assert.Equal("Level 3", root.Transform.Children[0].Entity.Name);
    }

    [Fact]
    public void An_empty_variable_spawns_nothing_and_says_so()
    {
        using var l = new Levels(3);
        var root = l.Runtime.CreateDetachedEntity("Level");
        root.AddComponent(new LoadWithReference { Reference = l.NextLevel });
        l.Runtime.AddToScene(root, l.Runtime.ActiveScene);
        l.Runtime.Step(1f / 60f);
        Assert.Empty(root.Transform.Children);
        Assert.True(l.Log.Contains(LogLevel.Error, "holds no level template"));
    }
}
