/*
 * Holds a float that is changed through named methods or operators; both routes compute a result
 * from RuntimeValue and hand it to the inherited SetValue. The arithmetic operators change their
 * left operand and return that same object, so a + 2f modifies a. Equality is approximate, through
 * AreValuesEqual, while the ordering operators compare exactly. A zero divisor is let through by
 * Divide but rejected by the / operator.
 */
using PellorFramework.Base;
using PellorFramework.References;
using PellorFramework.Variables.Interfaces;

namespace PellorFramework.Variables;

[CreateAssetMenu(FileName = "New Float Variable", MenuName = "Variables/Float", Order = 2)]
public sealed class FloatVariable : BaseVariable<float>
{
    /// <summary>
    /// The smallest positive float the processor does not flush to zero: the smallest denormal,
    /// or the smallest normal where denormals are flushed.
    /// </summary>
    internal static readonly float FloatEpsilon = DenormalsSurvive() ? 1.401298E-45f : 1.175494E-38f;

    /// <summary>
    /// Bit pattern 1 is the smallest positive denormal. Multiplied by one it stays non-zero where
    /// denormals are kept and becomes 0 where they are flushed, which decides FloatEpsilon when the
    /// static field is initialised.
    /// </summary>
    private static bool DenormalsSurvive()
    {
        // Computed at run time so the compiler cannot fold it.
        float smallest = BitConverter.Int32BitsToSingle(1);
        return smallest * One() != 0f;
    }

    private static float One() => Environment.ProcessorCount > 0 ? 1f : 2f;

    /// <summary>Approximately equal: within a millionth of the larger magnitude, or 8 epsilons near zero; NaN is never equal.</summary>
    public override bool AreValuesEqual(float value) => Approximately(RuntimeValue, value);

    /// <summary>
    /// The tolerance grows with the operands: near 1000 it is about 0.001, so 1000 and 1000.0005
    /// match but 1000 and 1000.01 do not. The epsilon term lets 0 match 0, since the comparison is
    /// strict. Two equal infinities do not match, because their difference is NaN.
    /// </summary>
    internal static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1E-06f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), FloatEpsilon * 8f);

    /// <summary>
    /// A null operand variable is skipped without a call to SetValue.
    /// </summary>
    public void Add(FloatVariable value) { if (value is not null) SetValue(RuntimeValue + value.RuntimeValue); }
    public void Add(float value) => SetValue(RuntimeValue + value);
    public void Subtract(FloatVariable value) { if (value is not null) SetValue(RuntimeValue - value.RuntimeValue); }
    public void Subtract(float value) => SetValue(RuntimeValue - value);
    public void Multiply(FloatVariable value) { if (value is not null) SetValue(RuntimeValue * value.RuntimeValue); }
    public void Multiply(float value) => SetValue(RuntimeValue * value);
    /// <summary>Ordinary float division: a zero divisor gives an infinity or NaN.</summary>
    public void Divide(FloatVariable value) { if (value is not null) SetValue(RuntimeValue / value.RuntimeValue); }
    public void Divide(float value) => SetValue(RuntimeValue / value);

    public static FloatVariable operator +(FloatVariable left, FloatReference right) => left + (float)right;
    public static FloatVariable operator +(FloatVariable left, float right) { left.Add(right); return left; }
    public static FloatVariable operator -(FloatVariable left, FloatReference right) => left - (float)right;
    public static FloatVariable operator -(FloatVariable left, float right) { left.Subtract(right); return left; }
    public static FloatVariable operator *(FloatVariable left, FloatReference right) => left * (float)right;
    public static FloatVariable operator *(FloatVariable left, float right) { left.Multiply(right); return left; }
    public static FloatVariable operator /(FloatVariable left, FloatReference right) => left / (float)right;

    /// <summary>Fails with <see cref="DivideByZeroException"/> on a zero divisor (+0 or −0), leaving the variable as it was.</summary>
    public static FloatVariable operator /(FloatVariable left, float right)
    {
        // The check comes before Divide, which would store the infinity or NaN.
        if (right == 0f) throw new DivideByZeroException($"{left.Name}: division by zero");
        left.Divide(right);
        return left;
    }

    /// <summary>
    /// Changes the object in place, so even the postfix form yields the already incremented
    /// variable.
    /// </summary>
    public static FloatVariable operator ++(FloatVariable variable) { variable.Add(1f); return variable; }
    public static FloatVariable operator --(FloatVariable variable) { variable.Subtract(1f); return variable; }

    /// <summary>
    /// No tolerance here: 1 is less than 1.0000005 although AreValuesEqual treats them as equal.
    /// With NaN on either side, all the ordering operators return false.
    /// </summary>
    public static bool operator <(FloatVariable left, FloatReference right) => left.RuntimeValue < (float)right;
    public static bool operator >(FloatVariable left, FloatReference right) => left.RuntimeValue > (float)right;
    public static bool operator <=(FloatVariable left, FloatReference right) => left.RuntimeValue <= (float)right;
    public static bool operator >=(FloatVariable left, FloatReference right) => left.RuntimeValue >= (float)right;
    public static bool operator <(FloatVariable left, float right) => left.RuntimeValue < right;
    public static bool operator >(FloatVariable left, float right) => left.RuntimeValue > right;
    public static bool operator <=(FloatVariable left, float right) => left.RuntimeValue <= right;
    public static bool operator >=(FloatVariable left, float right) => left.RuntimeValue >= right;
}
