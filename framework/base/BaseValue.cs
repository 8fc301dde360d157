namespace PellorFramework.Base;

/// <summary>A value asset of any kind; the only thing read through it is its text (<see cref="object.ToString"/>).</summary>
public abstract class BaseValue : BaseSO
{
}

/// <summary>
/// A value asset holding one value of <typeparamref name="T"/> twice: the authored value, which
/// running code never writes, and the runtime value, which enable resets from it so that play
/// never leaks into authored data.
/// </summary>
public abstract class BaseValue<T> : BaseValue
{
    private T _Value = default!;
    private T _RuntimeValue = default!;

    /// <summary>The authored value.</summary>
    public T Value => _Value;

    public virtual T RuntimeValue
    {
        get => _RuntimeValue;
        protected set => _RuntimeValue = value;
    }

    protected override void OnEnable() => ResetRuntimeValue();

    /// <summary>Copies the authored value into the runtime value: no equality test, no change event.</summary>
    public virtual void ResetRuntimeValue() => RuntimeValue = Value;

    /// <summary>True when <paramref name="value"/> counts as equal to the runtime value.</summary>
    public virtual bool AreValuesEqual(T value) => ValueEquality<T>.AreEqual(RuntimeValue, value);

    public override string ToString() => ValueText<T>.Format(RuntimeValue);
}
