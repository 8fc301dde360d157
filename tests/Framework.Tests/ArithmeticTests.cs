/*
 * Pins down the arithmetic of variable assets, whose operators change the left operand in place
 * and return that same asset instead of a new value. Tests load assets into a World with authored
 * field values, apply a named method or an operator, then compare RuntimeValue and, through
 * Watched, the change events raised. The two styles differ on zero divisors: the named Divide
 * methods give a result, while the division operators throw. Scene assets follow their own rules,
 * tested last, because they store copies of a mutable reference object.
 */
using System.Numerics;
using PellorFramework.Base;
using PellorFramework.Constants;
using PellorFramework.References;
using PellorFramework.Utility;
using PellorFramework.Variables;
using PellorFramework.Variables.Interfaces;

namespace PellorFramework.Tests;

public class ArithmeticTests
{
    /// <summary>
    /// Loads the variable with inspector events on and records each value its change event passes.
    /// The listener is attached after loading, so events raised by the load itself are not in the
    /// list.
    /// </summary>
    private static (TVar Var, List<object?> Events) Watched<TVar, T>(World w, T authored) where TVar : BaseVariable<T>, new()
    {
        var v = w.Load<TVar>("v", ("_Value", authored), ("InspectorEvents", true));
        var events = new List<object?>();
        v.OnChangeEvent!.AddListener(x => events.Add(x));
        return (v, events);
    }

    /// <summary>
    /// Dividing by zero yields 0 and counts as a change. int.MinValue / -1 has no int result and
    /// throws in plain C#, but here it leaves int.MinValue, so the value is unchanged and no event
    /// is expected.
    /// </summary>
    [Theory]
    [InlineData(7, 2, 3)]
    [InlineData(7, -2, -3)]
    [InlineData(-7, 2, -3)]
    [InlineData(7, 0, 0)]
    [InlineData(int.MinValue, -1, int.MinValue)]
    public void Integer_Divide_truncates_toward_zero_and_never_fails(int current, int divisor, int result)
    {
        using var w = new World();
        var (v, events) = Watched<IntVariable, int>(w, current);
        v.Divide(divisor);
        Assert.Equal(result, v.RuntimeValue);
        Assert.Equal(result == current ? 0 : 1, events.Count);
    }

    /// <summary>
    /// Only the low 32 bits survive: 0x40000000 times 4 is 2 to the power 32, which leaves 0.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue, "Add", 1, int.MinValue)]
    [InlineData(int.MinValue, "Subtract", 1, int.MaxValue)]
    [InlineData(0x40000000, "Multiply", 4, 0)]
    [InlineData(-5, "Multiply", -3, 15)]
    public void Integer_arithmetic_wraps_on_overflow(int current, string op, int operand, int result)
    {
        using var w = new World();
        var v = w.Load<IntVariable>("v", ("_Value", current));
        var other = w.Load<IntVariable>("o", ("_Value", operand));
        // The parameter type is needed to pick the overload taking another variable, as the method
        // name alone would not identify it.
        typeof(IntVariable).GetMethod(op, new[] { typeof(IntVariable) })!.Invoke(v, new object[] { other });
        Assert.Equal(result, v.RuntimeValue);
    }

    [Fact]
    public void The_division_operators_fail_on_zero_and_leave_the_variable_unchanged()
    {
        using var w = new World();
        var (i, intEvents) = Watched<IntVariable, int>(w, 7);
        var (f, floatEvents) = Watched<FloatVariable, float>(w, 3f);
        var (v2, _) = Watched<Vector2Variable, Vector2>(w, new Vector2(1f, 2f));
        var (v3, v3Events) = Watched<Vector3Variable, Vector3>(w, new Vector3(2f, 4f, 6f));
        // A fresh reference stands for zero, and negative zero equals zero, so these throw just
        // like the literal 0. The assertions after them show that a throwing operator neither
        // writes nor notifies.
        Assert.Throws<DivideByZeroException>(() => i / 0);
        Assert.Throws<DivideByZeroException>(() => i / new IntReference());
        Assert.Throws<DivideByZeroException>(() => f / -0f);
        Assert.Throws<DivideByZeroException>(() => f / new FloatReference());
        Assert.Throws<DivideByZeroException>(() => v2 / 0f);
        Assert.Throws<DivideByZeroException>(() => v3 / 0f);
        Assert.Equal((7, 3f, new Vector2(1f, 2f), new Vector3(2f, 4f, 6f)), (i.RuntimeValue, f.RuntimeValue, v2.RuntimeValue, v3.RuntimeValue));
        Assert.Empty(intEvents.Concat(floatEvents).Concat(v3Events));

        // The operator returns the variable itself, already halved, so the next lines continue
        // from (1, 2, 3) and not from the authored value.
        Assert.Same(v3, v3 / 2f);
        Assert.Equal(new Vector3(1f, 2f, 3f), v3.RuntimeValue);
        v3 *= 4f;
        Assert.Equal(new Vector3(4f, 8f, 12f), v3.RuntimeValue);
        Assert.Same(i, i / 2);
        Assert.Equal(3, i.RuntimeValue);
    }

    [Fact]
    public void Named_float_division_by_zero_gives_an_infinity()
    {
        using var w = new World();
        var f = w.Load<FloatVariable>("f", ("_Value", 1f));
        f.Divide(0f);
        Assert.Equal(float.PositiveInfinity, f.RuntimeValue);
        var v = w.Load<Vector2Variable>("v", ("_Value", new Vector2(1f, 0f)));
        // Each component follows floating-point rules separately: 1 / 0 is positive infinity and 0
        // / 0 is NaN.
        v.Divide(0f);
        Assert.True(float.IsPositiveInfinity(v.RuntimeValue.X) && float.IsNaN(v.RuntimeValue.Y));
    }

    [Fact]
    public void A_tiny_addition_within_the_float_tolerance_never_changes_the_value()
    {
        using var w = new World();
        var (f, events) = Watched<FloatVariable, float>(w, 1f);
        // One addition would round to the next float above 1, about 1.00000012, so the value stays
        // put only because the change is within tolerance and is not stored. Each pass therefore
        // starts from exactly 1 and nothing accumulates.
        for (int n = 0; n < 100; n++) f.Add(0.0000001f);
        Assert.Equal(1f, f.RuntimeValue);
        Assert.Empty(events);
    }

    [Fact]
    public void Increment_and_decrement_change_the_variable_and_yield_the_same_asset()
    {
        using var w = new World();
        var (i, events) = Watched<IntVariable, int>(w, 41);
        var same = i;
        // C# hands back the old reference for a postfix increment, but that reference is the asset
        // just changed, so postfix also reads 42. Code that needs the earlier number must read
        // RuntimeValue first.
        var postfix = i++;
        Assert.Same(same, postfix);
        Assert.Same(same, i);
        Assert.Equal(42, i.RuntimeValue);
        Assert.Equal(new object?[] { 42 }, events);
        Assert.Same(same, --i);
        Assert.Equal(41, i.RuntimeValue);

        var (f, _) = Watched<FloatVariable, float>(w, 0.5f);
        f++;
        Assert.Equal(1.5f, f.RuntimeValue);
    }

    [Fact]
    public void Operators_take_references_and_plain_values_as_right_operands()
    {
        using var w = new World();
        var step = w.Load<FloatVariable>("step", ("_Value", 2f));
        var byVariable = new FloatReference();
        // With the constant switched off, the reference takes its value from the step variable,
        // which is 2.
        DesignerFields.Set(byVariable, "UseConstant", false);
        DesignerFields.Set(byVariable, "Variable", step);
        var f = w.Load<FloatVariable>("f", ("_Value", 10f));
        // Each operator writes to f on the way: 10 becomes 12, then 11. Multiplying by the
        // reference then gives 22.
        f = f + byVariable - 1f;
        Assert.Equal(11f, f.RuntimeValue);
        f *= byVariable;
        Assert.Equal(22f, f.RuntimeValue);
        Assert.True(f > byVariable && f >= 22f && f <= 22f && !(f < 22f));

        var n = w.Load<IntVariable>("n", ("_Value", 3));
        // Comparison binds tighter than equality, so the middle term reads (n <= 0) == false.
        Assert.True(n < 4 && n <= new IntReference() == false && n > 2 && n >= 3);
        n = n * 3 + 1;
        Assert.Equal(10, n.RuntimeValue);

        var v = w.Load<Vector2Variable>("v", ("_Value", new Vector2(1f, 1f)));
        // The fresh vector reference subtracts zero, leaving (1, 1) + (1, 2) = (2, 3).
        v = v + new Vector2(1f, 2f) - new Vector2Reference();
        Assert.Equal(new Vector2(2f, 3f), v.RuntimeValue);
    }

    [Fact]
    public void Toggle_flips_without_an_event_and_SetValue_flips_with_one()
    {
        using var w = new World();
        var (b, events) = Watched<BoolVariable, bool>(w, false);
        // Toggle writes silently, so listeners miss this change; SetValue(false) then differs from
        // the stored true and notifies.
        b.Toggle();
        Assert.True(b.RuntimeValue);
        Assert.Empty(events);
        b.SetValue(false);
        Assert.Equal(new object?[] { false }, events);
    }

    [Fact]
    public void Text_addition_appends_and_treats_absent_text_as_empty()
    {
        using var w = new World();
        var s = w.Load<StringVariable>("s", ("_Value", "ab"));
        s.Add(w.Load<StringVariable>("t", ("_Value", "cd")));
        Assert.Equal("abcd", s.RuntimeValue);
        var none = w.Load<StringVariable>("none");
        // The cast selects the text overload. The result must be an empty string and not null,
        // although neither side had text.
        none.Add((string)null!);
        Assert.Equal("", none.RuntimeValue);
        none = none + "x";
        Assert.Equal("x", none.RuntimeValue);
    }

    [Fact]
    public void Absent_variable_operands_leave_the_variable_unchanged()
    {
        using var w = new World();
        var (i, events) = Watched<IntVariable, int>(w, 4);
        i.Add((IntVariable)null!);
        // An absent divisor is not treated as zero, which would have turned 4 into 0; the call
        // does nothing.
        i.Divide((IntVariable)null!);
        var (v, _) = Watched<Vector3Variable, Vector3>(w, Vector3.One);
        v.Multiply((FloatVariable)null!);
        Assert.Equal((4, Vector3.One), (i.RuntimeValue, v.RuntimeValue));
        Assert.Empty(events);
    }

    [Fact]
    public void A_scene_variable_stores_copies_so_every_set_writes_and_notifies()
    {
        using var w = new World();
        var (v, events) = Watched<SceneVariable, SceneReference>(w, null!);
        var scene = new SceneReference("Scenes/Level 1.scene");
        v.SetValue(scene);
        // Repeating the same scene still notifies, unlike the number variables, which stay silent
        // when the value is unchanged.
        v.SetValue(scene);
        Assert.Equal(2, events.Count);
        Assert.NotSame(scene, v.RuntimeValue);
        Assert.Equal(scene.ScenePath, v.RuntimeValue.ScenePath);
        // Changing the caller's object must not reach the stored scene, which is why a copy is
        // kept.
        scene.ScenePath = "elsewhere";
        Assert.Equal("Scenes/Level 1.scene", v.RuntimeValue.ScenePath);

        var source = w.Load<SceneConstant>("src", ("_Value", new SceneReference("Scenes/B.scene")));
        v.SetValue((BaseValue)source);
        Assert.Equal(3, events.Count);
        Assert.NotSame(source.RuntimeValue, v.RuntimeValue);
        Assert.Equal("Scenes/B.scene", v.RuntimeValue.ScenePath);

        var before = v.RuntimeValue;
        // Four sources are ignored without a write or an event: a null scene, a variable of
        // another kind, a scene variable holding no scene, and a null source.
        v.SetValue((SceneReference)null!);
        v.SetValue((BaseValue)w.Load<IntVariable>("wrong"));
        v.SetValue((BaseValue)w.Load<SceneVariable>("empty"));
        v.SetValue((BaseValue)null!);
        Assert.Same(before, v.RuntimeValue);
        Assert.Equal(3, events.Count);
        Assert.Empty(w.Log.Entries); // the scene kind does not assert on a foreign source
    }

    [Fact]
    public void Scene_assets_copy_a_set_authored_scene_at_every_enable_and_keep_the_stored_one_when_it_is_empty()
    {
        using var w = new World();
        var authored = new SceneReference("Scenes/A.scene");
        var (v, events) = Watched<SceneVariable, SceneReference>(w, authored);
        // The watcher was attached after the first enable; enable again to see the event it raises.
        var first = v.RuntimeValue;
        // Enabling copies the authored scene again, so the runtime object is replaced and one
        // event is raised even though the path is the same.
        Designer.EnableAgain(v);
        Assert.NotSame(first, v.RuntimeValue);
        Assert.NotSame(authored, v.RuntimeValue);
        Assert.Single(events);

        var stored = new SceneReference("Scenes/Stored.scene");
        // An authored scene that is empty does not overwrite the stored one, which is kept as the
        // very same object and not copied.
        var keep = w.Load<SceneVariable>("keep", ("_Value", new SceneReference()), ("_RuntimeValue", stored));
        Assert.Same(stored, keep.RuntimeValue);

        var constant = w.Load<SceneConstant>("c", ("_Value", authored));
        Assert.NotSame(authored, constant.RuntimeValue);
        Assert.Equal(authored.ScenePath, constant.RuntimeValue.ScenePath);
        var emptyConstant = w.Load<SceneConstant>("ec", ("_RuntimeValue", stored));
        Assert.Same(stored, emptyConstant.RuntimeValue);
    }
}
