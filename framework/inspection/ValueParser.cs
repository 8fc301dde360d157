/*
 * Turns typed text into a T for the inspector views, with the checks chosen by typeof(T). CanParse
 * and Hint are worked out once per T; TryParse trims the text, hands it to the parser of that kind
 * and returns either a value or a hint. Vectors and colours share Split and TryFinite. A new kind
 * needs a branch in CanParse, HintFor and TryParse alike.
 */
using System.Globalization;
using System.Numerics;
using Pellor.Engine;
using PellorFramework.Utility;

namespace PellorFramework.Inspection;

/// <summary>
/// Reads a value of a kind from text typed in the inspector. Numbers use a point as decimal
/// separator; vectors and colours take their components separated by commas or spaces, with or
/// without brackets; colours also take "#RRGGBB[AA]". Refusals come with a hint of what fits.
/// </summary>
internal static class ValueParser<T>
{
    /// <summary>Whether values of this kind can be typed at all.</summary>
    public static readonly bool CanParse =
        typeof(T) == typeof(bool) || typeof(T) == typeof(int) || typeof(T) == typeof(float) || typeof(T) == typeof(Vector2) ||
        typeof(T) == typeof(Vector3) || typeof(T) == typeof(string) || typeof(T) == typeof(Color) || typeof(T) == typeof(SceneReference);

    /// <summary>What a typed value of this kind looks like.</summary>
    public static readonly string Hint = HintFor();

    private static string HintFor()
    {
        if (typeof(T) == typeof(bool)) return "true or false";
        if (typeof(T) == typeof(int)) return "a whole number";
        if (typeof(T) == typeof(float)) return "a number like 1.5 or -2";
        if (typeof(T) == typeof(Vector2)) return "two numbers: x, y";
        if (typeof(T) == typeof(Vector3)) return "three numbers: x, y, z";
        if (typeof(T) == typeof(string)) return "any text";
        if (typeof(T) == typeof(Color)) return "r, g, b[, a] from 0 to 1, or #RRGGBB[AA]";
        if (typeof(T) == typeof(SceneReference)) return "a scene path";
        // Unlike the others this is a whole sentence, because TryParse returns it alone when
        // CanParse is false.
        return $"values of kind {typeof(T).Name} cannot be typed here";
    }

    /// <summary>
    /// Null text counts as empty. That is a valid string, but not a number, a bool or a scene path.
    /// </summary>
    public static bool TryParse(string? text, out T value, out string hint)
    {
        value = default!;
        hint = "";
        text = text?.Trim() ?? "";
        object? parsed = null;
        if (typeof(T) == typeof(string)) parsed = text;
        else if (typeof(T) == typeof(bool)) parsed = ParseBool(text);
        else if (typeof(T) == typeof(int))
        {
            // The second parse, as long, only tells a number that is too large from text that is
            // no number: 3000000000 gets the range hint, "abc" the general one.
            if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int i)) parsed = i;
            else if (long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out _))
            { hint = $"'{text}' is out of range: a whole number from {int.MinValue} to {int.MaxValue}"; return false; }
        }
        else if (typeof(T) == typeof(float)) { if (TryFloats(text, 1, out var f)) parsed = f[0]; }
        else if (typeof(T) == typeof(Vector2)) { if (TryFloats(text, 2, out var f)) parsed = new Vector2(f[0], f[1]); }
        else if (typeof(T) == typeof(Vector3)) { if (TryFloats(text, 3, out var f)) parsed = new Vector3(f[0], f[1], f[2]); }
        else if (typeof(T) == typeof(Color)) parsed = ParseColor(text);
        else if (typeof(T) == typeof(SceneReference)) parsed = text.Length > 0 ? new SceneReference(text) : null;
        // Every parser leaves null for text it refuses, and null never matches the pattern, so
        // this one test covers all kinds.
        if (parsed is T t) { value = t; return true; }
        hint = CanParse ? $"'{text}' is not {Hint}" : Hint;
        return false;
    }

    private static object? ParseBool(string text) => text.ToLowerInvariant() switch
    {
        "true" or "1" or "yes" or "on" => true,
        "false" or "0" or "no" or "off" => false,
        _ => null,
    };

    private static object? ParseColor(string text)
    {
        if (text.StartsWith('#')) return Color.TryParseHex(text, out var hex) ? hex : null;
        // Drops the prefix so that "RGBA(1, 0, 0, 1)" goes on as "(1, 0, 0, 1)", whose brackets
        // Split removes.
        if (text.StartsWith("RGBA", StringComparison.OrdinalIgnoreCase)) text = text[4..];
        var parts = Split(text);
        if (parts.Length is not (3 or 4)) return null;
        // Alpha starts at 1, so three components give an opaque colour: "1, 0, 0" becomes 1, 0, 0,
        // 1.
        var c = new float[4] { 0, 0, 0, 1 };
        for (int i = 0; i < parts.Length; i++)
            if (!TryFinite(parts[i], out c[i]) || c[i] < 0f) return null;
        return new Color(c[0], c[1], c[2], c[3]);
    }

    /// <summary>
    /// The count must match exactly: "1, 2" fills a Vector2 but is refused for a Vector3. On false,
    /// values may be partly filled.
    /// </summary>
    private static bool TryFloats(string text, int count, out float[] values)
    {
        values = new float[count];
        var parts = Split(text);
        if (parts.Length != count) return false;
        for (int i = 0; i < count; i++)
            if (!TryFinite(parts[i], out values[i])) return false;
        return true;
    }

    /// <summary>
    /// Empty pieces are dropped, so the comma and space in "(1, 2)" act as one separator and leave
    /// "1" and "2".
    /// </summary>
    private static string[] Split(string text) =>
        text.Trim().TrimStart('(', '[').TrimEnd(')', ']').Split(new[] { ',', ' ', ';' }, StringSplitOptions.RemoveEmptyEntries);

    /// <summary>A finite number: NaN and infinities are refused, they would stick in every later comparison.</summary>
    private static bool TryFinite(string s, out float v) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out v) && float.IsFinite(v);
}
