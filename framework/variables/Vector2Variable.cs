/*
 * Holds a two-component vector that can be shifted by another vector or scaled by a number.
 * Methods and operators compute from RuntimeValue and store through the inherited SetValue. The
 * operators modify the left variable and return it, so no new variable is created.
 */
using System.Numerics;
using PellorFramework.Base;
using PellorFramework.References;
using PellorFramework.Variables.Interfaces;

namespace PellorFramework.Variables;

[CreateAssetMenu(FileName = "New Vector2 Variable", MenuName = "Variables/Vector2", Order = 3)]
public sealed class Vector2Variable : BaseVariable<Vector2>
{
    /// <summary>
    /// A null operand leaves the variable untouched.
    /// </summary>
    public void Add(Vector2Variable value) { if (value is not null) SetValue(RuntimeValue + value.RuntimeValue); }
    public void Add(Vector2 value) => SetValue(RuntimeValue + value);
    public void Subtract(Vector2Variable value) { if (value is not null) SetValue(RuntimeValue - value.RuntimeValue); }
    public void Subtract(Vector2 value) => SetValue(RuntimeValue - value);
    /// <summary>
    /// The factor comes from a float variable and scales both components alike.
    /// </summary>
    public void Multiply(FloatVariable value) { if (value is not null) SetValue(RuntimeValue * value.RuntimeValue); }
    public void Multiply(float value) => SetValue(RuntimeValue * value);
    /// <summary>Each component ÷ the scalar, ordinary float division.</summary>
    public void Divide(FloatVariable value) { if (value is not null) SetValue(RuntimeValue / value.RuntimeValue); }
    public void Divide(float value) => SetValue(RuntimeValue / value);

    public static Vector2Variable operator +(Vector2Variable left, Vector2Reference right) => left + (Vector2)right;
    /// <summary>
    /// v + d moves v itself; assigning the result elsewhere only adds a second reference to v.
    /// </summary>
    public static Vector2Variable operator +(Vector2Variable left, Vector2 right) { left.Add(right); return left; }
    public static Vector2Variable operator -(Vector2Variable left, Vector2Reference right) => left - (Vector2)right;
    public static Vector2Variable operator -(Vector2Variable left, Vector2 right) { left.Subtract(right); return left; }
    public static Vector2Variable operator *(Vector2Variable left, float right) { left.Multiply(right); return left; }

    /// <summary>Fails with <see cref="DivideByZeroException"/> on a zero divisor, leaving the variable as it was.</summary>
    public static Vector2Variable operator /(Vector2Variable left, float right)
    {
        // Only the operator rejects zero; Divide(0f) on (1, 0) would store (∞, NaN).
        if (right == 0f) throw new DivideByZeroException($"{left.Name}: division by zero");
        left.Divide(right);
        return left;
    }
}
