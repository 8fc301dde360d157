/*
 * Holds a three-component vector, changed by adding or subtracting vectors and by scaling with a
 * number. The work happens in the named methods, which pass their result to the inherited
 * SetValue; the operators call them on the left variable and return that variable.
 */
using System.Numerics;
using PellorFramework.Base;
using PellorFramework.References;
using PellorFramework.Variables.Interfaces;

namespace PellorFramework.Variables;

[CreateAssetMenu(FileName = "New Vector3 Variable", MenuName = "Variables/Vector3", Order = 4)]
public sealed class Vector3Variable : BaseVariable<Vector3>
{
    /// <summary>
    /// Null is skipped. Passing the variable to itself doubles it, as the sum is computed before it
    /// is stored.
    /// </summary>
    public void Add(Vector3Variable value) { if (value is not null) SetValue(RuntimeValue + value.RuntimeValue); }
    public void Add(Vector3 value) => SetValue(RuntimeValue + value);
    public void Subtract(Vector3Variable value) { if (value is not null) SetValue(RuntimeValue - value.RuntimeValue); }
    public void Subtract(Vector3 value) => SetValue(RuntimeValue - value);
    /// <summary>
    /// Scaling takes a single float variable, applied to all three components.
    /// </summary>
    public void Multiply(FloatVariable value) { if (value is not null) SetValue(RuntimeValue * value.RuntimeValue); }
    public void Multiply(float value) => SetValue(RuntimeValue * value);
    /// <summary>Each component ÷ the scalar, ordinary float division.</summary>
    public void Divide(FloatVariable value) { if (value is not null) SetValue(RuntimeValue / value.RuntimeValue); }
    public void Divide(float value) => SetValue(RuntimeValue / value);

    public static Vector3Variable operator +(Vector3Variable left, Vector3Reference right) => left + (Vector3)right;
    /// <summary>
    /// The left operand is changed in place, so v + d used as a mere expression still moves v.
    /// </summary>
    public static Vector3Variable operator +(Vector3Variable left, Vector3 right) { left.Add(right); return left; }
    public static Vector3Variable operator -(Vector3Variable left, Vector3Reference right) => left - (Vector3)right;
    public static Vector3Variable operator -(Vector3Variable left, Vector3 right) { left.Subtract(right); return left; }
    public static Vector3Variable operator *(Vector3Variable left, float right) { left.Multiply(right); return left; }

    /// <summary>Fails with <see cref="DivideByZeroException"/> on a zero divisor, leaving the variable as it was.</summary>
    public static Vector3Variable operator /(Vector3Variable left, float right)
    {
        // Guards the operator only: Divide(0f) on (1, -2, 0) would store (∞, −∞, NaN).
        if (right == 0f) throw new DivideByZeroException($"{left.Name}: division by zero");
        left.Divide(right);
        return left;
    }
}
