using PellorFramework.Base;

namespace PellorFramework.Constants.Interfaces;

/// <summary>A value asset whose runtime value only its own class tree can write.</summary>
public abstract class BaseConstant<T> : BaseValue<T>
{
    public sealed override T RuntimeValue
    {
        get => base.RuntimeValue;
        protected set => base.RuntimeValue = value;
    }
}
