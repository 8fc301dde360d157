namespace Pellor.Engine;

/// <summary>
/// The sane range of a designer value, declared once on its field: content setting it outside is
/// refused at load, naming the file and the value (a crew of 100,000 is a typo, and would hang the
/// load building it). On a number, the number; on a vector, each of its components.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class ContentRangeAttribute : Attribute
{
    public ContentRangeAttribute(double min, double max)
    {
        Min = min;
        Max = max;
    }

    public double Min { get; }
    public double Max { get; }

    /// <summary>Whether a field of <paramref name="type"/> can declare a range: a number or a vector.</summary>
    public static bool Fits(Type type) =>
        (type.IsPrimitive && type != typeof(bool) && type != typeof(char)) || type == typeof(System.Numerics.Vector2) || type == typeof(System.Numerics.Vector3);

    /// <summary>Null when <paramref name="value"/> lies within the range; else why not.</summary>
    public string? Refuse(object? value) => value switch
    {
        null => null,
        System.Numerics.Vector2 v => RefuseAll(v.X, v.Y),
        System.Numerics.Vector3 v => RefuseAll(v.X, v.Y, v.Z),
        IConvertible c when value.GetType().IsPrimitive => Refuse(c.ToDouble(System.Globalization.CultureInfo.InvariantCulture), value),
        _ => null,
    };

    private string? RefuseAll(params float[] components)
    {
        foreach (var c in components)
            if (Refuse(c, c) is { } reason) return reason;
        return null;
    }

    private string? Refuse(double d, object shown) =>
        d >= Min && d <= Max ? null
            : string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0} is outside the sane range {1} to {2}", shown, Min, Max);
}
