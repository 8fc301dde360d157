/*
 * Holds text that grows by appending: the Add overloads and both + operators end in one
 * concatenation passed to the inherited SetValue.
 */
using PellorFramework.Base;
using PellorFramework.References;
using PellorFramework.Variables.Interfaces;

namespace PellorFramework.Variables;

[CreateAssetMenu(FileName = "New String Variable", MenuName = "Variables/String", Order = 5)]
public sealed class StringVariable : BaseVariable<string>
{
    /// <summary>Appends the operand; an absent text counts as empty.</summary>
    public void Add(StringVariable value) { if (value is not null) Add(value.RuntimeValue); }
    public void Add(string value) => SetValue((RuntimeValue ?? "") + (value ?? ""));

    public static StringVariable operator +(StringVariable left, StringReference right) => left + (string)right;
    /// <summary>
    /// Appends to the left variable itself and returns it, so a + "x" changes a.
    /// </summary>
    public static StringVariable operator +(StringVariable left, string right) { left.Add(right); return left; }
}
