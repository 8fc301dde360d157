/*
 * Holds a 32-bit integer that is changed through named methods or operators. The overloads taking
 * a variable or a reference unwrap it and pass a plain int on, so the arithmetic sits in the int
 * overloads, which store through the inherited SetValue. Arithmetic operators modify the left
 * variable and return it instead of creating a new one. Dividing by zero stores 0 through Divide
 * but throws through the / operator.
 */
using PellorFramework.Base;
using PellorFramework.References;
using PellorFramework.Variables.Interfaces;

namespace PellorFramework.Variables;

/// <summary>An integer variable; its arithmetic wraps on overflow (32-bit two's complement).</summary>
[CreateAssetMenu(FileName = "New Int Variable", MenuName = "Variables/Int", Order = 1)]
public sealed class IntVariable : BaseVariable<int>
{
    /// <summary>
    /// A null variable is ignored, and SetValue is not called.
    /// </summary>
    public void Add(IntVariable value) { if (value is not null) Add(value.RuntimeValue); }
    /// <summary>
    /// The explicit unchecked keeps the wrap even in a build with overflow checks on: int.MaxValue
    /// + 1 becomes int.MinValue.
    /// </summary>
    public void Add(int value) => SetValue(unchecked(RuntimeValue + value));
    public void Subtract(IntVariable value) { if (value is not null) Subtract(value.RuntimeValue); }
    public void Subtract(int value) => SetValue(unchecked(RuntimeValue - value));
    public void Multiply(IntVariable value) { if (value is not null) Multiply(value.RuntimeValue); }
    public void Multiply(int value) => SetValue(unchecked(RuntimeValue * value));
    public void Divide(IntVariable value) { if (value is not null) Divide(value.RuntimeValue); }

    /// <summary>Truncates toward zero; a zero divisor gives 0, and the smallest integer ÷ −1 wraps to itself.</summary>
    public void Divide(int value) => SetValue(Quotient(RuntimeValue, value));

    /// <summary>
    /// The −1 case is separate because int.MinValue / -1 throws in .NET even in unchecked code;
    /// negating it unchecked gives int.MinValue again. Other divisors use plain division, so -7 / 2
    /// gives -3.
    /// </summary>
    private static int Quotient(int a, int b) => b switch
    {
        0 => 0,
        -1 => unchecked(-a),
        _ => a / b,
    };

    public static IntVariable operator +(IntVariable left, IntReference right) => left + (int)right;
    /// <summary>
    /// After c = a + 5, c and a are the same object, and a itself has grown by 5.
    /// </summary>
    public static IntVariable operator +(IntVariable left, int right) { left.Add(right); return left; }
    public static IntVariable operator -(IntVariable left, IntReference right) => left - (int)right;
    public static IntVariable operator -(IntVariable left, int right) { left.Subtract(right); return left; }
    public static IntVariable operator *(IntVariable left, IntReference right) => left * (int)right;
    public static IntVariable operator *(IntVariable left, int right) { left.Multiply(right); return left; }
    public static IntVariable operator /(IntVariable left, IntReference right) => left / (int)right;

    /// <summary>Fails with <see cref="DivideByZeroException"/> on a zero divisor, leaving the variable as it was.</summary>
    public static IntVariable operator /(IntVariable left, int right)
    {
        // Must run before Divide, which would otherwise replace the value with 0 without any
        // error.
        if (right == 0) throw new DivideByZeroException($"{left.Name}: division by zero");
        left.Divide(right);
        return left;
    }

    /// <summary>
    /// Prefix and postfix forms both yield this same, already changed object.
    /// </summary>
    public static IntVariable operator ++(IntVariable variable) { variable.Add(1); return variable; }
    public static IntVariable operator --(IntVariable variable) { variable.Subtract(1); return variable; }

    /// <summary>
    /// Ordering compares the current runtime values as plain integers and changes neither side.
    /// </summary>
    public static bool operator <(IntVariable left, IntReference right) => left.RuntimeValue < (int)right;
    public static bool operator >(IntVariable left, IntReference right) => left.RuntimeValue > (int)right;
    public static bool operator <=(IntVariable left, IntReference right) => left.RuntimeValue <= (int)right;
    public static bool operator >=(IntVariable left, IntReference right) => left.RuntimeValue >= (int)right;
    public static bool operator <(IntVariable left, int right) => left.RuntimeValue < right;
    public static bool operator >(IntVariable left, int right) => left.RuntimeValue > right;
    public static bool operator <=(IntVariable left, int right) => left.RuntimeValue <= right;
    public static bool operator >=(IntVariable left, int right) => left.RuntimeValue >= right;
}
