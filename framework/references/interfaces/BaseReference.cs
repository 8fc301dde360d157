using PellorFramework.Variables.Interfaces;

namespace PellorFramework.References.Interfaces;

/// <summary>Common base of all references.</summary>
[Serializable]
public abstract class BaseReference
{
}

/// <summary>
/// An inline record that yields either its own constant or the current runtime value of a linked
/// variable. The three fields are authored data; nothing writes them at run time.
/// </summary>
[Serializable]
public abstract class BaseReference<TPlainType, TVariableType> : BaseReference
    where TVariableType : BaseVariable<TPlainType>
{
    // Authored data, set by the content loader.
    private bool UseConstant = true;
    private TPlainType ConstantValue = default!;
    private TVariableType? Variable;

    protected BaseReference()
    {
    }

    protected BaseReference(bool useConst)
    {
        UseConstant = useConst;
    }

    /// <summary>The variable this reference reads, when it reads one.</summary>
    internal TVariableType? LinkedVariable => UseConstant ? null : Variable;

    /// <summary>The inline constant, or the linked variable's runtime value read now (default when none is linked).</summary>
    public TPlainType Value => UseConstant ? ConstantValue : Variable is null ? default! : Variable.RuntimeValue;

    public static implicit operator TPlainType(BaseReference<TPlainType, TVariableType>? reference) =>
        reference is null ? default! : reference.Value;
}
