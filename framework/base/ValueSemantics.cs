using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using Pellor.Engine;

namespace PellorFramework.Base;

/// <summary>
/// The equality of a value kind, shared by value assets and collections: vectors compare their
/// components with ordinary float comparison (a NaN component is never equal), engine objects
/// compare as the engine does (a removed object counts as absent), everything else uses the
/// type's own equality (floats and colours: NaN equals NaN; text: ordinal; scenes: identity).
/// </summary>
internal static class ValueEquality<T>
{
    private static readonly bool IsEngineObject = typeof(EngineObject).IsAssignableFrom(typeof(T));

    public static bool AreEqual(T a, T b)
    {
        if (typeof(T) == typeof(Vector2))
            return Unsafe.As<T, Vector2>(ref a) == Unsafe.As<T, Vector2>(ref b);
        if (typeof(T) == typeof(Vector3))
            return Unsafe.As<T, Vector3>(ref a) == Unsafe.As<T, Vector3>(ref b);
        if (IsEngineObject)
            return EngineObjectEquality.AreEqual((EngineObject?)(object?)a, (EngineObject?)(object?)b);
        return EqualityComparer<T>.Default.Equals(a, b);
    }
}

internal static class EngineObjectEquality
{
    /// <summary>The same object, or both absent (null or removed).</summary>
    public static bool AreEqual(EngineObject? a, EngineObject? b)
    {
        bool aPresent = EngineObject.IsPresent(a), bPresent = EngineObject.IsPresent(b);
        if (!aPresent || !bPresent) return aPresent == bPresent;
        return ReferenceEquals(a, b);
    }
}

/// <summary>
/// The text of a value of each kind: numbers in the current culture (floats with at most 7
/// significant digits), vectors and colours in the invariant culture with 2 and 3 decimals, the
/// object's own text otherwise; an absent value gives empty text.
/// </summary>
internal static class ValueText<T>
{
    public static string Format(T value)
    {
        if (typeof(T) == typeof(bool)) return Unsafe.As<T, bool>(ref value) ? "True" : "False";
        if (typeof(T) == typeof(int)) return Unsafe.As<T, int>(ref value).ToString(CultureInfo.CurrentCulture);
        if (typeof(T) == typeof(float)) return Unsafe.As<T, float>(ref value).ToString("G7", CultureInfo.CurrentCulture);
        if (typeof(T) == typeof(Vector2))
        {
            var v = Unsafe.As<T, Vector2>(ref value);
            return string.Format(CultureInfo.InvariantCulture, "({0:F2}, {1:F2})", v.X, v.Y);
        }
        if (typeof(T) == typeof(Vector3))
        {
            var v = Unsafe.As<T, Vector3>(ref value);
            return string.Format(CultureInfo.InvariantCulture, "({0:F2}, {1:F2}, {2:F2})", v.X, v.Y, v.Z);
        }
        if (typeof(T) == typeof(Color))
        {
            var c = Unsafe.As<T, Color>(ref value);
            return string.Format(CultureInfo.InvariantCulture, "RGBA({0:F3}, {1:F3}, {2:F3}, {3:F3})", c.R, c.G, c.B, c.A);
        }
        return value?.ToString() ?? "";
    }
}
