using PellorFramework.Base;
using PellorFramework.Variables.Interfaces;

namespace PellorFramework.Variables;

[CreateAssetMenu(FileName = "New Bool Variable", MenuName = "Variables/Bool", Order = 0)]
public sealed class BoolVariable : BaseVariable<bool>
{
    /// <summary>Flips the value directly: it always changes and never raises the change event.</summary>
    public void Toggle()
    {
        Runtime?.Trace?.ValueChanged(this, ValueText<bool>.Format(RuntimeValue), ValueText<bool>.Format(!RuntimeValue));
        RuntimeValue = !RuntimeValue;
    }
}
