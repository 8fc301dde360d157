/*
 * Checks where a value reference gets its value: from its own constant, from the runtime value of
 * a linked variable, or from the type's default when the variable is not linked. Reference builds
 * one with its fields set by name, and the tests compare Value and the conversion to the plain
 * type.
 */
using PellorFramework.References;
using PellorFramework.Variables;

namespace PellorFramework.Tests;

public class ReferenceTests
{
    private static T Reference<T>(bool useConstant, object? constant, object? variable) where T : new()
    {
        var r = new T();
        DesignerFields.Set(r!, "UseConstant", useConstant);
        // A null constant keeps the field's default, while a null variable is written as it is and
        // makes an unlinked reference.
        if (constant != null) DesignerFields.Set(r!, "ConstantValue", constant);
        DesignerFields.Set(r!, "Variable", variable);
        return r;
    }

    [Fact]
    public void A_new_reference_reads_its_constant_which_starts_at_the_default()
    {
        var r = new FloatReference();
        Assert.True((bool)DesignerFields.Get(r, "UseConstant")!);
        Assert.Equal(0f, r.Value);
        Assert.Null(new StringReference().Value);
    }

    [Fact]
    public void A_linked_reference_follows_the_variable_runtime_value_through_sets_and_enables()
    {
        using var w = new World();
        var v = w.Load<FloatVariable>("score", ("_Value", 1f));
        // The 99 is a decoy that would show if the constant were read.
        var r = Reference<FloatReference>(false, 99f, v);
        Assert.Equal(1f, r.Value);
        v.SetValue(7f);
        Assert.Equal(7f, r.Value);
        float plain = r;
        Assert.Equal(r.Value, plain);
        // Enabling again restores the stored 1 over the 7 set at run time.
        Designer.EnableAgain(v);
        Assert.Equal(1f, r.Value);
    }

    [Fact]
    public void The_constant_wins_whatever_the_linked_variable_holds()
    {
        using var w = new World();
        var v = w.Load<BoolVariable>("flag", ("_Value", false));
        var r = Reference<BoolReference>(true, true, v);
        Assert.True(r.Value);
        Assert.True((bool)r);
    }

    [Fact]
    public void An_unlinked_variable_reference_reads_the_default_and_a_missing_reference_converts_to_it()
    {
        var r = Reference<IntReference>(false, 5, null);
        Assert.Equal(0, r.Value);
        IntReference? none = null;
        Assert.Equal(0, (int)none);
    }
}
