/*
 * Loads fixture content into a ContentWorld and checks what ends up in the live objects: field
 * values, references, templates, resources and rotations. Tests of the scene "Values" start from
 * LoadValues, which opens it and returns the world with its KitchenSink, the component whose
 * fields hold one kind of value each. The template and resource tests instead ask the database or
 * the runtime's asset store directly, and the quaternion test writes its own one-entity scene.
 * Rotations are compared through AssertRotation, so that sign and small rounding do not matter.
 */
using System.Numerics;

namespace Pellor.Engine.Tests.Content;

public class ContentValuesTests
{
    /// <summary>
    /// The world is returned undisposed because the sink lives in its runtime; each caller takes it
    /// over with a using declaration and reads the sink only within that scope.
    /// </summary>
    private static (ContentWorld World, KitchenSink Sink) LoadValues()
    {
        var w = new ContentWorld(ContentWorld.FixtureRoot);
        w.Scenes.LoadScene("Values");
        var sink = w.Runtime.FindFirst<KitchenSink>()!;
        Assert.NotNull(sink);
        return (w, sink);
    }

    [Fact]
    public void Every_value_kind_is_read_into_its_field()
    {
        var (w, s) = LoadValues();
        using var _ = w;
        // BaseSecret reads a private field declared on HolderBase that starts at 1, so 7.5 shows
        // that loading reaches private fields of a base class.
        Assert.Equal(7.5f, s.BaseSecret);
        Assert.Equal(-42, s._int);
        // Nine billion is above int's maximum of 2,147,483,647, so a number read through an int
        // could not give this value. The 255 below is likewise the top of the byte range.
        Assert.Equal(9_000_000_000L, s._long);
        Assert.Equal((byte)255, s._byte);
        Assert.Equal(0.25f, s._float);
        Assert.Equal(1e-3, s._double);
        Assert.True(s._bool);
        Assert.Equal("héllo \"quoted\"", s._text);
        // Both values differ from the field's default, Idle (0): Run comes from a name, Walk from
        // its number, 1.
        Assert.Equal(Gait.Run, s._gaitByName);
        Assert.Equal(Gait.Walk, s._gaitByNumber);
        Assert.Equal(new Vector2(1, 2), s._v2);
        Assert.Equal(new Vector3(1, 2, 3), s._v3);
        Assert.Equal(new Vector4(1, 2, 3, 4), s._v4);
        // An x of -0.7071 with a w of 0.7071 is a turn of -90 degrees about the X axis.
        AssertRotation(new Quaternion(-0.7071f, 0, 0, 0.7071f), s._euler);
        AssertRotation(Quaternion.Identity, s._quat); // [0,0,0,2] normalised
        Assert.Equal(new Color(1, 0.5f, 0, 1), s._colourFloats);
        Assert.Equal(1f, s._colourHex.R);
        Assert.Equal(128 / 255f, s._colourHex.A, 5);
        Assert.Equal(new[] { 3, 1, 2 }, s._ints);
        Assert.Equal(new[] { "a", "b" }, s._names);
        // The field starts at 5, so null can only be the result of loading.
        Assert.Null(s._maybe);
    }

    /// <summary>
    /// A new Stats has Hp 10, UseConstant true and Speed 0. Speed 4 therefore came from the
    /// content, while the other two kept their defaults beside it. The same holds for the shape:
    /// Circle starts with Radius 1, so 2.5 was read.
    /// </summary>
    [Fact]
    public void Inline_records_keep_their_constructor_defaults()
    {
        var (w, s) = LoadValues();
        using var _ = w;
        Assert.Equal(4f, s._stats.Speed);
        Assert.Equal(10, s._stats.Hp);
        Assert.True(s._stats.UseConstant);
        Assert.Equal(2, s._statsList.Count);
        Assert.Equal(3, s._statsList[0].Hp);
        Assert.True(s._statsList[1].UseConstant);
        Assert.Equal(2.5f, Assert.IsType<Circle>(s._shape).Radius);
        Assert.Equal("templates/Walker.template.json", s._refs[0].RuntimeKey);
        // RuntimeKeyIsValid is given no runtime, so the check is made while this world's runtime
        // is the current one.
        using (w.Runtime.MakeCurrent())
        {
            Assert.True(s._refs[0].RuntimeKeyIsValid());
            Assert.False(s._refs[1].RuntimeKeyIsValid());
        }
    }

    [Fact]
    public void Entity_settings_and_references_inside_the_file()
    {
        var (w, s) = LoadValues();
        using var _ = w;
        var e = s.Entity;
        Assert.Equal("Sink", e.Name);
        Assert.Equal("Player", e.Tag);
        // The expected layer is looked up in the runtime's own table, so reordering the layers
        // does not break the test.
        Assert.Equal(w.Runtime.Layers.IndexOf("Weapon"), e.Layer);
        Assert.Equal(new Vector3(1, 2, 3), e.Transform.LocalPosition);
        AssertRotation(new Quaternion(0.5f, 0.5f, 0.5f, 0.5f), e.Transform.LocalRotation);
        Assert.Equal(new Vector3(2, 2, 2), e.Transform.LocalScale);

        // The child is inactive and its Probe disabled, yet the references below still resolve to
        // these very objects, whether the field is typed as entity, transform or component.
        var probeEntity = e.Transform.GetChild(0).Entity;
        Assert.False(probeEntity.ActiveSelf);
        var probe = probeEntity.GetComponent<Probe>()!;
        Assert.False(probe.Enabled);
        Assert.Same(probeEntity, s._other);
        Assert.Same(probeEntity.Transform, s._otherTransform);
        Assert.Same(probe, s._probe);
        Assert.Same(s, s._self);
    }

    [Fact]
    public void File_references_share_one_loaded_asset_and_allow_cycles()
    {
        var (w, s) = LoadValues();
        using var _ = w;
        var a = s._asset!;
        Assert.Equal(1, a.Value);
        Assert.Equal("A", a.Name);
        Assert.Equal("assets/A.asset.json", a.AssetPath);
        Assert.Same(a, s._assets[0]);
        var b = s._assets[1];
        Assert.Equal("Bee", b.Name);
        // A points to B and B back to A, which resolves only if the second reference finds the
        // object already being loaded instead of starting another.
        Assert.Same(b, a.Other);
        Assert.Same(a, b.Other);
        Assert.Same(a, w.Database.LoadAsset<TestAsset>("assets/A.asset.json"));
        // OnEnable counts up, so 1 means a single enable although A is reached through two fields,
        // through B and through LoadAsset.
        Assert.Equal(1, a.EnableCount);
        Assert.Equal(2, w.Runtime.Assets.All.Count);
    }

    [Fact]
    public void Template_references_give_the_detached_template_or_its_component()
    {
        var (w, s) = LoadValues();
        using var _ = w;
        var t = s._template!;
        Assert.False(t.IsLive);
        Assert.Equal("Walker", t.Name);
        // The same kind of template reference gives the entity or one of its components, depending
        // on the type of the field.
        Assert.Same(t.GetComponent<Probe>(), s._templateProbe);
        Assert.Same(t, w.Database.LoadTemplate("templates/Walker.template.json"));
    }

    [Fact]
    public void Inspector_bound_events_call_their_operations_with_constants_or_the_event_argument()
    {
        var (w, s) = LoadValues();
        using var _ = w;
        var probe = s._probe!;
        s._onFire.Invoke();
        Assert.Equal(1, probe.Count);
        Assert.Equal("fired", probe.Label);
        // Enabling the asset copied Value, 1, into RuntimeValue, so 99 comes from an operation the
        // event called on the asset.
        Assert.Equal(99, s._asset!.RuntimeValue);
        s._onCount.Invoke(5);
        // The 1 is left from _onFire. Invoking with 5 then adds the event argument, 5, and a bound
        // constant, 100, which gives 106.
        Assert.Equal(1 + 5 + 100, probe.Count);
    }

    [Fact]
    public void A_spawned_template_points_into_its_copy_and_variants_override()
    {
        using var w = new ContentWorld(ContentWorld.FixtureRoot);
        var template = w.Database.LoadTemplate("templates/Walker.template.json");
        var copy = w.Runtime.Spawn(template, new Vector3(1, 0, 0), Quaternion.Identity)!;
        var rootProbe = copy.GetComponent<Probe>()!;
        var body = copy.Transform.GetChild(0).Entity;
        // Root and body point at each other inside the copy, so references within a template are
        // redirected when it is spawned. The data asset below is not copied but shared.
        Assert.Same(body.GetComponent<Probe>(), rootProbe.Partner);
        Assert.Same(rootProbe, body.GetComponent<Probe>()!.Partner);
        Assert.Same(w.Database.LoadAsset("assets/A.asset.json"), body.GetComponent<Probe>()!.Asset);

        var variant = w.Database.LoadTemplate("templates/FastWalker.template.json");
        Assert.Equal("FastWalker", variant.Name);
        // A single component shows that the variant's settings were merged into the inherited
        // Probe, not added as a second one.
        Assert.Single(variant.Components);
        Assert.Equal("fast", variant.GetComponent<Probe>()!.Label);
        Assert.Same(variant.Transform.GetChild(0).Entity.GetComponent<Probe>(), variant.GetComponent<Probe>()!.Partner);
        Assert.Equal(new[] { "Body", "Hat" }, variant.Transform.Children.Select(c => c.Entity.Name));
        var variantBody = variant.Transform.GetChild(0);
        Assert.Equal("fast body", variantBody.Entity.GetComponent<Probe>()!.Label);
        Assert.Single(variantBody.Entity.Components);
        // The variant moves its body to a height of 2, while the base template loaded earlier
        // still has 1.
        Assert.Equal(new Vector3(0, 2, 0), variantBody.LocalPosition);
        Assert.Equal(new Vector3(0, 1, 0), template.Transform.GetChild(0).LocalPosition);
        Assert.Equal("walker", template.GetComponent<Probe>()!.Label); // the base is untouched
    }

    [Fact]
    public void Resources_are_found_by_name_and_loaded_once()
    {
        using var w = new ContentWorld(ContentWorld.FixtureRoot);
        var a = w.Runtime.Assets.LoadResource<TestAsset>("Singleton_TestAsset");
        Assert.NotNull(a);
        Assert.Equal(77, a!.Value);
        Assert.Same(a, w.Runtime.Assets.LoadResource<TestAsset>("Singleton_TestAsset"));
        Assert.Null(w.Runtime.Assets.LoadResource<TestAsset>("Singleton_Missing"));
        // Text shaped like a path gives null and also logs an error.
        Assert.Null(w.Runtime.Assets.LoadResource<TestAsset>("../assets/A"));
        Assert.True(w.Log.Contains(LogLevel.Error, "not a resource name"));
        // A stored asset of another class does not count.
        Assert.Null(w.Runtime.Assets.LoadResource<OtherAsset>("Singleton_TestAsset"));

        // Once unloaded, the next request loads the file afresh: a new object, enabled, with its authored values.
        a.RuntimeValue = 5;
        w.Runtime.Assets.Unload(a);
        var again = w.Runtime.Assets.LoadResource<TestAsset>("Singleton_TestAsset");
        Assert.NotNull(again);
        Assert.NotSame(a, again);
        // The 5 went away with the old object: the new one's OnEnable ran once and copied Value,
        // 77, into RuntimeValue.
        Assert.Equal((77, 77, 1), (again!.Value, again.RuntimeValue, again.EnableCount));
        Assert.Same(again, w.Runtime.Assets.LoadResource<TestAsset>("Singleton_TestAsset"));
    }

    /// <summary>
    /// Each row is divided by its own length. In the second, squaring 3e38 passes float's maximum
    /// of about 3.4e38, yet the result must be 1/√2, about 0.7071068, in both places. In the third,
    /// a length of 0.001 becomes 1.
    /// </summary>
    [Theory]
    [InlineData("[0, 0, 0, 2]", 0f, 0f, 0f, 1f)]
    [InlineData("[3e38, 0, 0, 3e38]", 0.7071068f, 0f, 0f, 0.7071068f)] // its float length overflows
    [InlineData("[0, 1e-3, 0, 0]", 0f, 1f, 0f, 0f)]
    public void A_quaternion_of_any_finite_length_is_normalised(string text, float x, float y, float z, float w)
    {
        // Declared before the world, so it is disposed after it and the files outlast their
        // reader.
        using var content = new TempFolder(
            ("scenes.json", "{ \"scenes\": [\"scenes/R.scene.json\"] }"),
            ("scenes/R.scene.json", "{ \"entities\": [ { \"rotation\": " + text + " } ] }"));
        using var world = new ContentWorld(content.Root);
        var rotation = world.Scenes.LoadScene("R").RootEntities[0].Transform.LocalRotation;
        AssertRotation(new Quaternion(x, y, z, w), rotation);
        // AssertRotation sets only a lower bound on the dot product, so an unnormalised [0, 0, 0,
        // 2] would pass it with 2. The length needs its own check.
        Assert.Equal(1f, rotation.Length(), 5);
    }

    /// <summary>
    /// For unit quaternions the dot product is the cosine of half the angle between them, so 0.9999
    /// allows a difference of about 1.6 degrees.
    /// </summary>
    private static void AssertRotation(Quaternion expected, Quaternion actual)
    {
        // q and -q are the same rotation.
        float dot = MathF.Abs(Quaternion.Dot(expected, actual));
        Assert.True(dot > 0.9999f, $"expected {expected}, got {actual}");
    }
}
