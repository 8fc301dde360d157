/*
 * Loads fixture content from disk through ContentDatabase and checks that framework assets, a
 * scene and its listeners come out as authored. The nested Loaded class does the setup: it makes a
 * world, opens the database on it and loads the Listeners scene, so listeners are registered
 * before a test raises anything. Assets fetched through it come from that one database, and tests
 * rely on this when they expect the same sprite, clip or template instance from two places.
 */
using System.Numerics;
using Pellor.Engine;
using PellorFramework.Base;
using PellorFramework.Collections;
using PellorFramework.Constants;
using PellorFramework.Events;
using PellorFramework.References;
using PellorFramework.Utility;
using PellorFramework.Variables;

namespace PellorFramework.Tests.Content;

/// <summary>A component whose tuning comes through references, as designers author them.</summary>
public sealed class ReferenceHolder : Component
{
    public FloatReference Score = new();
    public IntReference Lives = new();
    public Description Note = new();
    public SceneReference Next = new();
}

public sealed class ContentSingleton : BaseScriptableSingleton<ContentSingleton>
{
    /// <summary>
    /// The fixture stores 5, so a singleton that was merely constructed, with its default of 1, can
    /// be told from a loaded one.
    /// </summary>
    public int Level = 1;
}

public class ContentTests
{
    /// <summary>
    /// Fixtures are read from beside the test binaries, so the build has to copy them there.
    /// </summary>
    private static string FixtureRoot => Path.Combine(AppContext.BaseDirectory, "Content", "Fixtures", "content");

    private sealed class Loaded : IDisposable
    {
        public readonly World World = new();
        public readonly ContentDatabase Db;
        public readonly Scene Scene;

        public Loaded()
        {
            // Framework classes resolve only if their assembly is handed over; this assembly is
            // added for ReferenceHolder and ContentSingleton. The database must be open before the
            // scene can be loaded from it.
            Db = ContentDatabase.Open(World.Runtime, FixtureRoot, new ContentTypes(typeof(BaseSO).Assembly, typeof(ContentTests).Assembly));
            Scene = SceneManager.Of(World.Runtime).LoadScene("Listeners");
        }

        /// <summary>
        /// The short path "values/IntVariable" becomes "assets/values/IntVariable.asset.json".
        /// </summary>
        public T Asset<T>(string path) where T : DataAsset => Db.LoadAsset<T>("assets/" + path + ".asset.json");
        public void Dispose() => World.Dispose();
    }

    [Fact]
    public void Framework_classes_resolve_only_when_the_opener_hands_the_framework_to_the_loader()
    {
        // An unknown class gives null and an error text instead of an exception.
        Assert.Null(new ContentTypes().Resolve("IntVariable", out var error));
        Assert.Contains("unknown class 'IntVariable'", error);
        Assert.Equal(typeof(IntVariable), new ContentTypes(typeof(BaseSO).Assembly).Resolve("IntVariable", out _));
    }

    [Fact]
    public void Value_assets_of_every_kind_load_their_authored_values_and_reset_at_enable()
    {
        using var c = new Loaded();
        var hero = c.Asset<Sprite>("Hero");
        var run = c.Asset<AnimationClip>("Run");
        var crate = c.Db.LoadTemplate("templates/Crate.template.json");
        Assert.True(c.Asset<BoolConstant>("values/BoolConstant").RuntimeValue);
        Assert.Equal(7, c.Asset<IntVariable>("values/IntVariable").RuntimeValue);
        Assert.Equal(2.5f, c.Asset<FloatConstant>("values/FloatConstant").RuntimeValue);
        Assert.Equal(new Vector2(1, 2), c.Asset<Vector2Variable>("values/Vector2Variable").RuntimeValue);
        Assert.Equal(new Vector3(1, 2, 3), c.Asset<Vector3Constant>("values/Vector3Constant").RuntimeValue);
        Assert.Equal("hello", c.Asset<StringConstant>("values/StringConstant").RuntimeValue);
        Assert.Equal(Color.Red, c.Asset<ColorVariable>("values/ColorVariable").RuntimeValue);
        // Same, not Equal: the constant must hold the very instance the database returned above,
        // not a second load of it.
        Assert.Same(hero, c.Asset<SpriteConstant>("values/SpriteConstant").RuntimeValue);
        Assert.Same(run, c.Asset<AnimationClipVariable>("values/AnimationClipVariable").RuntimeValue);
        Assert.Same(crate, c.Asset<EntityConstant>("values/EntityConstant").RuntimeValue);
        var scene = c.Asset<SceneVariable>("values/SceneVariable");
        Assert.Equal("scenes/Listeners.scene.json", scene.RuntimeValue.ScenePath);
        // The runtime value is a separate object from the authored one, so changing it during play
        // leaves the authored reference as it was.
        Assert.NotSame(scene.Value, scene.RuntimeValue);
        Assert.Equal("Listeners", c.Asset<SceneConstant>("values/SceneConstant").RuntimeValue.SceneName);
        Assert.Equal(new Vector4(0, 0, 32, 32), hero.Rect);
    }

    [Fact]
    public void Collections_load_their_authored_items_duplicates_included()
    {
        using var c = new Loaded();
        // Both 7s survive, because loading doesn't apply the duplicate check of Add, which would
        // refuse the second.
        Assert.Equal(new[] { 7, 7 }, c.Asset<IntCollection>("collections/IntCollection").Items);
        Assert.Equal(2, c.Asset<EntityCollection>("collections/EntityCollection").Count);
        Assert.Equal(2, c.Asset<SceneCollection>("collections/SceneCollection").Count);
        Assert.Equal("Vector3 Collection", c.Asset<Vector3Collection>("collections/Vector3Collection").ToString());
    }

    [Fact]
    public void Listeners_in_a_content_scene_register_and_answer_raises_of_every_kind()
    {
        using var c = new Loaded();
        var probe = c.Scene.RootEntities.Single(e => e.Name == "Recorder").GetComponent<Probe>()!;
        var hero = c.Asset<Sprite>("Hero");
        var run = c.Asset<AnimationClip>("Run");
        var crate = c.Db.LoadTemplate("templates/Crate.template.json");
        var scene = new SceneReference("scenes/Listeners.scene.json");

        // The void raise has no argument and is counted in Hits; the other eleven append theirs to
        // Received. That list is compared as a sequence, so the order of the raises matters.
        c.Asset<VoidEvent>("events/VoidEvent").Raise();
        c.Asset<BoolEvent>("events/BoolEvent").Raise(true);
        c.Asset<IntEvent>("events/IntEvent").Raise(7);
        c.Asset<FloatEvent>("events/FloatEvent").Raise(c.Asset<FloatVariable>("values/FloatVariable").RuntimeValue);
        c.Asset<Vector2Event>("events/Vector2Event").Raise(new Vector2(1, 2));
        c.Asset<Vector3Event>("events/Vector3Event").Raise(new Vector3(1, 2, 3));
        c.Asset<StringEvent>("events/StringEvent").Raise("hello");
        c.Asset<ColorEvent>("events/ColorEvent").Raise(Color.Red);
        c.Asset<SpriteEvent>("events/SpriteEvent").Raise(hero);
        c.Asset<AnimationClipEvent>("events/AnimationClipEvent").Raise(run);
        c.Asset<EntityEvent>("events/EntityEvent").Raise(crate);
        c.Asset<SceneEvent>("events/SceneEvent").Raise(scene);

        Assert.Equal(1, probe.Hits);
        Assert.Equal(new object?[] { true, 7, 2.5f, new Vector2(1, 2), new Vector3(1, 2, 3), "hello", Color.Red, hero, run, crate, scene },
            probe.Received);
        // Twelve events are raised but two report, and only in builds with logging. The type is
        // given by its runtime name, so float reads as Single.
        var reports = c.World.Log.Entries.Where(e => e.Level == LogLevel.Log).Select(e => e.Message).ToArray();
        if (Build.Logging)
            Assert.Equal(new[] { "[events] VoidEvent raised! (Type: Void)", "[events] FloatEvent raised! (Type: Single, Parameter: 2.5)" }, reports);
        else Assert.Empty(reports);
        Assert.DoesNotContain(c.World.Log.Entries, e => e.Level is LogLevel.Assert or LogLevel.Error or LogLevel.Exception);

        // Closing the scene disables the listeners, which unregister.
        c.World.Runtime.CloseScene(c.Scene);
        // With the listeners gone these raises reach nobody, so the counts stay at 11 and 1.
        c.Asset<IntEvent>("events/IntEvent").Raise(8);
        c.Asset<VoidEvent>("events/VoidEvent").Raise();
        Assert.Equal((11, 1), (probe.Received.Count, probe.Hits));
    }

    [Fact]
    public void Authored_references_follow_their_variable_and_a_change_event_reaches_its_bound_asset()
    {
        using var c = new Loaded();
        var holder = c.Scene.RootEntities.Single(e => e.Name == "Tuning").GetComponent<ReferenceHolder>()!;
        var score = c.Asset<FloatVariable>("values/FloatVariable");
        Assert.Equal((2.5f, 3), (holder.Score.Value, holder.Lives.Value));
        score.SetValue(4f);
        // The conversion to float reads the variable at that moment, so it gives 4 without the
        // holder being touched.
        Assert.Equal(4f, (float)holder.Score);
        // Nothing in this test writes the string directly: it is set by the response bound to the
        // change event in the fixture.
        Assert.Equal("hello!", c.Asset<StringVariable>("values/StringVariable").RuntimeValue);
        Assert.Equal("Listeners", holder.Next.SceneName);
        Assert.Equal("Tuning values for the fixture.", holder.Note.Text);
    }

    [Fact]
    public void The_asset_singleton_loads_from_the_resource_store_without_a_warning()
    {
        // Opening the content has to come first, since Instance finds its asset there. The empty
        // log shows that the lookup gave no warning.
        using var c = new Loaded();
        Assert.Equal(5, ContentSingleton.Instance.Level);
        Assert.Empty(c.World.Log.Entries);
    }
}
