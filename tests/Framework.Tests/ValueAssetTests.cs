/*
 * Checks the variable and constant assets: how enabling sets the runtime value, when SetValue
 * notifies, what counts as equal for each value type, and how values turn into text. The assets
 * come from World.Load, which fills the authored fields and then enables the asset, so a runtime
 * value is in place before a test touches it. Equality decides notification: SetValue leaves the
 * value and stays silent when AreValuesEqual says true. Watched supplies a variable with a bound
 * probe, whose Received list shows each notification.
 */
using System.Numerics;
using Pellor.Engine;
using PellorFramework.Base;
using PellorFramework.Constants;
using PellorFramework.Utility;
using PellorFramework.Variables;
using PellorFramework.Variables.Interfaces;

namespace PellorFramework.Tests;

public class ValueAssetTests
{
    /// <summary>A variable with change events on and one bound probe that records what it receives.</summary>
    private static (TVar Var, Probe Probe) Watched<TVar, T>(World w, T authored, string takeMethod) where TVar : BaseVariable<T>, new()
    {
        // InspectorEvents has to be on, or the change event is not raised. The probe is bound only
        // after Load has enabled the asset, so it cannot see anything from that first enable.
        var v = w.Load<TVar>("v", ("_Value", authored), ("InspectorEvents", true));
        var probe = w.Add<Probe>("probe");
        v.OnChangeEvent!.AddPersistentCall(Designer.Bind(probe, takeMethod));
        return (v, probe);
    }

    [Fact]
    public void Enable_resets_the_runtime_value_from_the_authored_value_without_an_event()
    {
        using var w = new World();
        var (v, probe) = Watched<FloatVariable, float>(w, 3f, nameof(Probe.Take));
        Assert.Equal(3f, v.RuntimeValue);
        v.SetValue(8f);
        Assert.Equal((8f, 3f), (v.RuntimeValue, v.Value));
        // The first enable ran before the probe was bound, so a second one is needed to show that
        // the reset is silent. It takes the runtime value from 8 back to 3, yet the probe has
        // received only the 8.
        Designer.EnableAgain(v);
        Assert.Equal(3f, v.RuntimeValue);
        Assert.Equal(new object?[] { 8f }, probe.Received);
    }

    [Fact]
    public void A_constant_resets_at_enable_and_keeps_its_authored_value()
    {
        using var w = new World();
        // The stored runtime value of 99 must not survive: enabling overwrites it with the
        // authored 5.
        var c = w.Load<IntConstant>("c", ("_Value", 5), ("_RuntimeValue", 99));
        Assert.Equal((5, 5), (c.Value, c.RuntimeValue));
    }

    [Fact]
    public void SetValue_writes_and_notifies_every_bound_target_before_it_returns_and_ignores_an_equal_value()
    {
        using var w = new World();
        var (v, first) = Watched<IntVariable, int>(w, 1, nameof(Probe.TakeInt));
        var second = w.Add<Probe>("second");
        v.OnChangeEvent!.AddPersistentCall(Designer.Bind(second, nameof(Probe.TakeInt)));
        // Setting the authored value again is no change, so neither target may hear of it. The
        // lists are read straight after each call, which holds only if notification happens inside
        // SetValue.
        v.SetValue(1);
        Assert.Empty(first.Received);
        v.SetValue(2);
        Assert.Equal(new object?[] { 2 }, first.Received);
        Assert.Equal(new object?[] { 2 }, second.Received);
    }

    [Fact]
    public void Without_inspector_events_a_change_is_silent_and_an_absent_event_is_tolerated()
    {
        using var w = new World();
        var (v, probe) = Watched<IntVariable, int>(w, 1, nameof(Probe.TakeInt));
        v.InspectorEvents = false;
        v.SetValue(4);
        Assert.Equal(4, v.RuntimeValue);
        Assert.Empty(probe.Received);
        v.InspectorEvents = true;
        // With events switched on again, a missing event object must neither throw nor stop the
        // value from being written.
        v.OnChangeEvent = null;
        v.SetValue(5);
        Assert.Equal(5, v.RuntimeValue);
    }

    /// <summary>
    /// The rows fit a strict test of the difference against the larger of a millionth of the bigger
    /// magnitude and 8 epsilons. At 1000 the limit is about 0.001, so a difference of 0.0009 is
    /// equal and 0.002 is not. Infinity minus itself is NaN, and a comparison with NaN is false, so
    /// infinity and NaN do not even equal themselves.
    /// </summary>
    [Theory]
    [InlineData(1f, 1.0000001f, true)]   // within a millionth: no change
    [InlineData(1f, 1.00001f, false)]
    [InlineData(1000f, 1000.0009f, true)]
    [InlineData(1000f, 1000.002f, false)]
    [InlineData(0f, 1e-44f, true)]        // 8 float epsilons near zero
    [InlineData(0f, 1e-43f, false)]
    [InlineData(0f, 1.121039e-44f, false)] // exactly 8 float epsilons: the tolerance is strict
    [InlineData(-0f, 0f, true)]
    [InlineData(float.NaN, float.NaN, false)]
    [InlineData(1f, float.NaN, false)]
    [InlineData(float.PositiveInfinity, float.PositiveInfinity, false)]
    public void A_float_variable_compares_with_a_tolerance(float current, float value, bool equal)
    {
        using var w = new World();
        var (v, probe) = Watched<FloatVariable, float>(w, current, nameof(Probe.Take));
        Assert.Equal(equal, v.AreValuesEqual(value));
        v.SetValue(value);
        if (equal)
        {
            // Comparing bits shows that the old value was kept and not overwritten by a nearly
            // equal one. It matters for -0 and 0, which an ordinary float comparison takes as the
            // same.
            Assert.Equal(BitConverter.SingleToInt32Bits(current), BitConverter.SingleToInt32Bits(v.RuntimeValue));
            Assert.Empty(probe.Received);
        }
        else Assert.Single(probe.Received);
    }

    [Fact]
    public void The_float_epsilon_is_the_smallest_value_this_processor_keeps()
    {
        // The rows near zero in the tolerance test rely on this value: float.Epsilon is about
        // 1.4e-45, and eight times that is the 1.121039e-44 used there.
        Assert.Equal(float.Epsilon, FloatVariable.FloatEpsilon);
    }

    /// <summary>
    /// Constants have no tolerance, unlike variables: 1.0000001 is the next float above 1 and
    /// already differs. NaN equals NaN here, as with float.Equals and unlike the == operator.
    /// </summary>
    [Theory]
    [InlineData(1f, 1.0000001f, false)]
    [InlineData(float.NaN, float.NaN, true)]
    [InlineData(0f, -0f, true)]
    public void A_float_constant_compares_exactly_with_NaN_equal_to_NaN(float a, float b, bool equal)
    {
        using var w = new World();
        Assert.Equal(equal, w.Load<FloatConstant>("c", ("_Value", a)).AreValuesEqual(b));
    }

    [Fact]
    public void A_vector_with_a_NaN_component_is_never_equal_so_it_notifies_on_every_set()
    {
        using var w = new World();
        var (v, probe) = Watched<Vector2Variable, Vector2>(w, Vector2.Zero, nameof(Probe.TakeVector2));
        var nan = new Vector2(float.NaN, 1f);
        v.SetValue(nan);
        v.SetValue(nan);
        Assert.Equal(2, probe.Received.Count);
        Assert.True(v.AreValuesEqual(nan) == false);
        var (v3, _) = Watched<Vector3Variable, Vector3>(w, new Vector3(0f, 1f, 2f), nameof(Probe.TakeVector3));
        Assert.True(v3.AreValuesEqual(new Vector3(-0f, 1f, 2f)));
        // 2.0000002 is the next float above 2, so vector components are compared without the
        // tolerance that a float variable has.
        Assert.False(v3.AreValuesEqual(new Vector3(0f, 1f, 2.0000002f)));
    }

    [Fact]
    public void A_colour_with_a_NaN_component_equals_itself_so_it_notifies_once()
    {
        using var w = new World();
        var (v, probe) = Watched<ColorVariable, Color>(w, Color.Black, nameof(Probe.TakeColor));
        var nan = new Color(float.NaN, 0f, 0f, 1f);
        // The first set differs from black and notifies. The second compares NaN with NaN as
        // equal, so the count stays at one, where a vector would reach two.
        v.SetValue(nan);
        v.SetValue(nan);
        Assert.Single(probe.Received);
    }

    [Fact]
    public void Text_compares_ordinally_and_an_absent_text_equals_only_an_absent_one()
    {
        using var w = new World();
        var v = w.Load<StringVariable>("s", ("_Value", "abc"));
        // The string is built from characters to get a separate object with the same content, so a
        // comparison by reference would fail here.
        Assert.True(v.AreValuesEqual(new string("abc".ToCharArray())));
        Assert.False(v.AreValuesEqual("ABC"));
        Assert.False(v.AreValuesEqual(null!));
        var empty = w.Load<StringVariable>("n");
        Assert.True(empty.AreValuesEqual(null!));
        Assert.False(empty.AreValuesEqual(""));
    }

    [Fact]
    public void Entity_variables_compare_identity_and_constants_treat_a_removed_entity_as_absent()
    {
        using var w = new World();
        // Both entities have the same name, so a comparison by name would miss the change from a
        // to b.
        var a = w.Runtime.CreateEntity("twin");
        var b = w.Runtime.CreateEntity("twin");
        var (v, probe) = Watched<EntityVariable, Entity>(w, a, nameof(Probe.TakeEntity));
        v.SetValue(a);
        Assert.Empty(probe.Received);
        v.SetValue(b);
        Assert.Equal(new object?[] { b }, probe.Received);

        // The constant is loaded while the entity still exists and must change its answer after
        // the removal, without being enabled again.
        var c = w.Load<EntityConstant>("c", ("_Value", a));
        w.Runtime.RemoveNow(a);
        Assert.True(c.AreValuesEqual(null!));   // the engine's equality: removed counts as absent
        var held = w.Load<EntityVariable>("held", ("_Value", a));
        Assert.False(held.AreValuesEqual(null!)); // identity: removed is still a distinct object
        Assert.True(w.Load<EntityVariable>("none").AreValuesEqual(null!));
    }

    [Fact]
    public void Sprite_and_clip_variables_compare_identity_and_their_constants_treat_a_removed_asset_as_absent()
    {
        using var w = new World();
        Check<Sprite, SpriteVariable, SpriteConstant>(w);
        Check<AnimationClip, AnimationClipVariable, AnimationClipConstant>(w);

        // Runs the same checks for both asset types. The order matters: the variable and the
        // constant take the asset before it is unloaded, and only then are they compared with
        // null.
        static void Check<T, TVar, TConst>(World w) where T : DataAsset, new() where TVar : BaseVariable<T>, new() where TConst : BaseValue<T>, new()
        {
            var a = w.Load<T>("twin");
            var b = w.Load<T>("twin");
            var v = w.Load<TVar>("v", ("_Value", a));
            Assert.True(v.AreValuesEqual(a));
            Assert.False(v.AreValuesEqual(b));
            var c = w.Load<TConst>("c", ("_Value", a));
            w.Runtime.Assets.Unload(a);
            Assert.False(v.AreValuesEqual(null!));  // identity: removed is still a distinct object
            Assert.True(c.AreValuesEqual(null!));   // the engine's equality: removed counts as absent
            Assert.True(w.Load<TVar>("none").AreValuesEqual(null!));
        }
    }

    [Fact]
    public void Scenes_compare_by_identity()
    {
        using var w = new World();
        var scene = new SceneReference("Scenes/Level.scene");
        var c = w.Load<SceneConstant>("c", ("_Value", scene));
        // Compares with the constant's own runtime value, so the test does not depend on that
        // being the same object as the authored scene. An equal path in a new object is not
        // enough.
        Assert.True(c.AreValuesEqual(c.RuntimeValue));
        Assert.False(c.AreValuesEqual(new SceneReference("Scenes/Level.scene")));
    }

    [Fact]
    public void SetValue_from_another_value_asset_takes_its_runtime_value_or_reports_the_mismatch()
    {
        using var w = new World();
        var (v, probe) = Watched<IntVariable, int>(w, 3, nameof(Probe.TakeInt));
        // The mismatch message quotes the asset's name, so this replaces the "v" that Watched gave
        // it.
        v.Name = "Lives";
        var five = w.Load<IntConstant>("five", ("_Value", 5));
        var wrong = w.Load<FloatVariable>("speed", ("_Value", 2f));

        // The cast picks the overload that takes another value asset. A float asset does not fit
        // an int variable, so the value stays 3 and nobody is notified; the message reaches the
        // log only in development builds.
        v.SetValue((BaseValue)wrong);
        Assert.Equal(3, v.RuntimeValue);
        Assert.Empty(probe.Received);
        var pad = new string(' ', 16);
        string mismatch = "Type mismatch in Lives.\n" + pad + "Expected: System.Int32\n" + pad + "Given: PellorFramework.Variables.FloatVariable";
        if (Build.Development)
        {
            var e = Assert.Single(w.Log.Entries);
            Assert.Equal((LogLevel.Assert, mismatch), (e.Level, e.Message));
            Assert.Same(v, e.Context);
        }
        else Assert.Empty(w.Log.Entries);

        // A null asset is passed over without a notification: the probe ends up with the single 5
        // from the next call.
        v.SetValue((BaseValue)null!);
        v.SetValue((BaseValue)five);
        Assert.Equal(5, v.RuntimeValue);
        Assert.Equal(new object?[] { 5 }, probe.Received);
    }

    /// <summary>
    /// Vectors round to two decimals, so 0.126 gives 0.13, and colours use three. A float shows
    /// seven significant digits, as one third does, and an absent string, sprite or clip gives
    /// empty text, not null.
    /// </summary>
    [Fact]
    public void Text_forms_follow_each_kind()
    {
        using var w = new World();
        Assert.Equal("True", w.Load<BoolVariable>("b", ("_Value", true)).ToString());
        Assert.Equal("(1.00, 2.50, -3.00)", w.Load<Vector3Variable>("v3", ("_Value", new Vector3(1f, 2.5f, -3f))).ToString());
        Assert.Equal("(0.13, -1.00)", w.Load<Vector2Constant>("v2", ("_Value", new Vector2(0.126f, -1f))).ToString());
        Assert.Equal("RGBA(1.000, 0.000, 0.000, 1.000)", w.Load<ColorVariable>("c", ("_Value", Color.Red)).ToString());
        Assert.Equal("0.3333333", w.Load<FloatConstant>("f", ("_Value", 1f / 3f)).ToString());
        Assert.Equal("hello", w.Load<StringConstant>("s", ("_Value", "hello")).ToString());
        Assert.Equal("", w.Load<StringVariable>("none").ToString());
        Assert.Equal("Scenes/A.scene", w.Load<SceneVariable>("sc", ("_Value", new SceneReference("Scenes/A.scene"))).ToString());
        var e = w.Runtime.CreateEntity("Hero");
        Assert.Equal(e.ToString(), w.Load<EntityVariable>("e", ("_Value", e)).ToString());
        Assert.Equal("", w.Load<SpriteVariable>("sp").ToString());
        Assert.Equal("", w.Load<AnimationClipConstant>("clip").ToString());
    }

    [Fact]
    public void Numbers_are_written_in_the_current_culture_and_vectors_in_the_invariant_one()
    {
        using var w = new World();
        var f = w.Load<FloatVariable>("f", ("_Value", 2.5f));
        var i = w.Load<IntVariable>("i", ("_Value", -7));
        var v = w.Load<Vector2Variable>("v", ("_Value", new Vector2(2.5f, 0f)));
        using (new CultureScope("de-DE"))
            Assert.Equal(("2,5", "-7", "(2.50, 0.00)"), (f.ToString(), i.ToString(), v.ToString()));
        using (new CultureScope("sv-SE"))
            Assert.Equal("\u22127", i.ToString()); // that culture's minus sign
    }
}
