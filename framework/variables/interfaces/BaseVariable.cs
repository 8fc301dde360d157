using Pellor.Engine;
using PellorFramework.Base;
using PellorFramework.Utility.Assertions;

namespace PellorFramework.Variables.Interfaces;

/// <summary>
/// A value asset that outside code changes through <see cref="SetValue(T)"/>: values equal to the
/// current one are ignored, and a change can raise the designer-bound <see cref="OnChangeEvent"/>.
/// </summary>
public abstract class BaseVariable<T> : BaseValue<T>
{
    private const string Indent = "                "; // 16 blanks

    /// <summary>Whether a change of value raises <see cref="OnChangeEvent"/>.</summary>
    public bool InspectorEvents;

    public InspectorEvent<T>? OnChangeEvent = new();

    public virtual void SetValue(T value)
    {
        if (AreValuesEqual(value)) return;
        // A development tool listening sees the old and new value before the change event fires.
        if (Runtime?.Trace is { } trace) trace.ValueChanged(this, ValueText<T>.Format(RuntimeValue), ValueText<T>.Format(value));
        RuntimeValue = value;
        InvokeOnChangeEvents(value);
    }

    /// <summary>Takes the runtime value of another value asset of the same kind (for designer-bound events).</summary>
    public virtual void SetValue(BaseValue value)
    {
        if (value is null) return;
        var source = value as BaseValue<T>;
        Tassert.Assert(this, source != null, string.Format(
            "Type mismatch in {0}.\n" + Indent + "Expected: {1}\n" + Indent + "Given: {2}",
            Name, typeof(T).FullName, value.GetType().FullName));
        if (source == null) return;
        SetValue(source.RuntimeValue);
    }

    protected void InvokeOnChangeEvents(T value)
    {
        if (InspectorEvents && OnChangeEvent != null) OnChangeEvent.Invoke(value);
    }
}
