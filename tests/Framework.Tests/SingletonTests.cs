using Pellor.Engine;
using PellorFramework.Base;
using PellorFramework.Events;
using PellorFramework.Utility.Assertions;
using PellorFramework.Utility.Logging;
using PellorFramework.Variables;

namespace PellorFramework.Tests;

// One class per test: the singleton state is static per class.
public abstract class CountedSingleton<T> : BehaviourSingleton<T> where T : CountedSingleton<T>
{
    public static int Inits;
    public override void Init(bool dontDestroy) { Inits++; base.Init(dontDestroy); }
}

public sealed class SceneSingleton : CountedSingleton<SceneSingleton> { }
public sealed class TempSingleton : CountedSingleton<TempSingleton> { }
public sealed class ReplacedSingleton : CountedSingleton<ReplacedSingleton> { }
public sealed class EarlySingleton : CountedSingleton<EarlySingleton> { }
public sealed class ShippingSingleton : CountedSingleton<ShippingSingleton> { }
public sealed class IsolatedSingleton : CountedSingleton<IsolatedSingleton> { }

public sealed class EarlyReader : Component
{
    public EarlySingleton? Seen;
    protected override void OnCreate() => Seen = EarlySingleton.Instance;
}

public sealed class StoredAsset : BaseScriptableSingleton<StoredAsset> { public int Level = 3; }
public sealed class MissingAsset : BaseScriptableSingleton<MissingAsset> { public int Level = 3; }
public sealed class MisfiledAsset : BaseScriptableSingleton<MisfiledAsset> { }
public sealed class ReloadedAsset : BaseScriptableSingleton<ReloadedAsset> { }
public sealed class ShippingAsset : BaseScriptableSingleton<ShippingAsset> { }
public sealed class IsolatedAsset : BaseScriptableSingleton<IsolatedAsset> { }

public class SingletonTests
{
    [Fact]
    public void A_component_in_the_scene_registers_on_creation_and_is_initialised_once()
    {
        using var w = new World();
        var s = w.Add<SceneSingleton>("Audio");
        Assert.Equal(1, SceneSingleton.Inits);
        Assert.Same(s, SceneSingleton.Instance);
        Assert.Same(s, SceneSingleton.Instance);
        Assert.Equal(1, SceneSingleton.Inits);
        Assert.False(SceneSingleton.IsTemporaryInstance);
        Assert.True(s.Entity.KeepAcrossLoads);
        Assert.Empty(w.Log.Entries);
    }

    [Fact]
    public void Without_a_component_a_temporary_kept_instance_is_made_and_a_later_one_removes_itself()
    {
        using var w = new World();
        var temp = TempSingleton.Instance;
        Assert.Equal("Temp Instance of PellorFramework.Tests.TempSingleton", temp.Entity.Name);
        Assert.True(TempSingleton.IsTemporaryInstance);
        Assert.True(temp.Entity.KeepAcrossLoads);
        Assert.Equal(1, TempSingleton.Inits);
        Assert.Equal(Build.Logging, w.Log.Contains(LogLevel.Warning,
            "No instance of PellorFramework.Tests.TempSingleton, a temporary one is created."));

        var arriving = w.Runtime.CreateEntity("FromScene");
        var neighbour = arriving.AddComponent<Probe>();
        var duplicate = arriving.AddComponent<TempSingleton>();
        // The removed duplicate leaves the registration alone, so the next one removes itself too.
        var another = w.Runtime.CreateEntity("AlsoFromScene").AddComponent<TempSingleton>();
        Assert.True(duplicate.IsRemoved);
        Assert.True(another.IsRemoved);
        Assert.False(arriving.IsRemoved);
        Assert.False(neighbour.IsRemoved);
        Assert.DoesNotContain(duplicate, arriving.Components);
        Assert.Equal(Build.Logging, w.Log.Contains(LogLevel.Error,
            "PellorFramework.Tests.TempSingleton singleton is already exist! Destroying self..."));
        Assert.Same(temp, TempSingleton.Instance);
        Assert.Equal(1, TempSingleton.Inits);
    }

    [Fact]
    public void An_instance_of_another_runtime_counts_as_absent()
    {
        using var first = new World();
        var old = first.Add<IsolatedSingleton>("first");
        using var second = new World();
        var fresh = IsolatedSingleton.Instance;
        Assert.NotSame(old, fresh);
        Assert.Same(second.Runtime, fresh.Runtime);
        Assert.True(IsolatedSingleton.IsTemporaryInstance);
        Assert.False(old.IsRemoved);
    }

    [Fact]
    public void Destroying_the_instance_clears_it_and_a_replacement_is_not_initialised()
    {
        using var w = new World();
        var first = w.Add<ReplacedSingleton>("first");
        w.Runtime.RemoveNow(first);
        var second = w.Add<ReplacedSingleton>("second");
        Assert.Same(second, ReplacedSingleton.Instance);
        Assert.Equal(1, ReplacedSingleton.Inits);
        Assert.False(second.Entity.KeepAcrossLoads);
        w.Runtime.RemoveNow(second.Entity);
        var third = ReplacedSingleton.Instance;  // nothing left: a temporary one, not initialised either
        Assert.True(ReplacedSingleton.IsTemporaryInstance);
        Assert.NotSame(second, third);
        Assert.Equal(1, ReplacedSingleton.Inits);
    }

    [Fact]
    public void Instance_registers_a_component_found_before_its_creation_step_ran()
    {
        using var w = new World();
        var root = w.Runtime.CreateDetachedEntity("level");
        var reader = root.AddComponent<EarlyReader>();
        var single = root.AddComponent<EarlySingleton>();
        w.Runtime.AddToScene(root, w.Runtime.ActiveScene);
        Assert.Same(single, reader.Seen);
        Assert.False(single.IsRemoved);
        Assert.False(EarlySingleton.IsTemporaryInstance);
        Assert.Equal(1, EarlySingleton.Inits);
        Assert.Same(single, EarlySingleton.Instance);
    }

    [Fact]
    public void A_stored_asset_is_found_under_its_resource_name_without_a_message()
    {
        using var w = new World();
        var stored = w.Load<StoredAsset>("stored", ("Level", 9));
        w.Runtime.Assets.AddResource("Singleton_StoredAsset", stored);
        Assert.Same(stored, StoredAsset.NullableInstance);
        Assert.Same(stored, StoredAsset.Instance);
        Assert.Empty(w.Log.Entries);
    }

    [Fact]
    public void Without_a_stored_asset_a_temporary_one_is_made_once_with_a_warning_in_every_build()
    {
        using var w = new World();
        Assert.Null(MissingAsset.NullableInstance);
        Assert.Null(MissingAsset.NullableInstance);
        var temp = MissingAsset.Instance;
        Assert.Equal(3, temp.Level);
        Assert.Same(temp, MissingAsset.Instance);
        Assert.Same(temp, MissingAsset.NullableInstance);
        var warning = Assert.Single(w.Log.Entries);
        Assert.Equal((LogLevel.Warning, "Type of Singleton_MissingAsset can not found in resources folder, so creating temporarily in memory!"),
            (warning.Level, warning.Message));
    }

    [Fact]
    public void An_asset_of_another_class_under_the_name_does_not_count()
    {
        using var w = new World();
        w.Runtime.Assets.AddResource("Singleton_MisfiledAsset", w.Load<Marker>("wrong"));
        Assert.Null(MisfiledAsset.NullableInstance);
        Assert.IsType<MisfiledAsset>(MisfiledAsset.Instance);
    }

    [Fact]
    public void A_removed_cached_asset_is_loaded_again()
    {
        using var w = new World();
        var first = w.Load<ReloadedAsset>("first");
        w.Runtime.Assets.AddResource("Singleton_ReloadedAsset", first);
        Assert.Same(first, ReloadedAsset.Instance);
        w.Runtime.Assets.Unload(first);
        var second = w.Load<ReloadedAsset>("second");
        w.Runtime.Assets.AddResource("Singleton_ReloadedAsset", second);
        Assert.Same(second, ReloadedAsset.Instance);
    }

    [Fact]
    public void An_asset_cached_by_another_runtime_is_looked_up_again()
    {
        using var first = new World();
        var stored = first.Load<IsolatedAsset>("stored");
        first.Runtime.Assets.AddResource("Singleton_IsolatedAsset", stored);
        Assert.Same(stored, IsolatedAsset.Instance);
        using var second = new World();
        Assert.Null(IsolatedAsset.NullableInstance);
        Assert.Same(second.Runtime, IsolatedAsset.Instance.Runtime);
    }

    [Fact]
    public void In_the_shipping_configuration_only_the_asset_singleton_warning_reaches_the_log()
    {
        using var w = new World();
        var sender = w.Load<Marker>("sender");
        Tlog.Error(sender, "e");
        Tlog.Warning(sender, "w");
        Tlog.Assert("a");
        Tassert.Assert(sender, false, "m");
        Tassert.Assert(sender, false, "m", typeof(Marker), null);
        _ = ShippingSingleton.Instance;
        w.Runtime.CreateEntity("dup").AddComponent<ShippingSingleton>();
        w.Runtime.CreateEntity("orphan").AddComponent<IntListener>();
        w.Load<IntVariable>("v").SetValue((BaseValue)sender.Runtime!.Assets.Create<FloatVariable>());
        var ev = w.Load<IntEvent>("ev");
        ev.Logger = w.Load<Logger>("log", ("_ShowLogs", true));
        ev.Raise(1);
        _ = ShippingAsset.Instance;

        var levels = w.Log.Entries.Select(e => e.Level).ToArray();
#if DEVELOPMENT_BUILD
        // Error, warning, assert entry, two assertions, temporary and duplicate messages,
        // the listener's assertion, the mismatch, the raise report and the asset warning.
        Assert.Equal(11, levels.Length);
#elif PELLOR_LOGS
        Assert.Equal(new[] { LogLevel.Error, LogLevel.Warning, LogLevel.Warning, LogLevel.Error, LogLevel.Log, LogLevel.Warning }, levels);
#else
        var only = Assert.Single(w.Log.Entries);
        Assert.Equal("Type of Singleton_ShippingAsset can not found in resources folder, so creating temporarily in memory!", only.Message);
#endif
    }
}
