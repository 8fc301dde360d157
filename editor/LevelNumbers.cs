using System.Globalization;
using System.Numerics;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Pellor.Editor;

/// <summary>How the editor reads and writes the numbers, vectors and texts of a level file: as short as they can be.</summary>
public static class LevelNumbers
{
    /// <summary>Digits after the point an edited number keeps: finer than any grid, coarse enough that float noise never shows.</summary>
    public const int Decimals = 4;

    /// <summary>
    /// A JSON string of <paramref name="text"/>, escaped as little as JSON allows. Escaped directly
    /// rather than through the serializer, whose reflection is switched off in the trimmed player build.
    /// </summary>
    public static string Quote(string text) => "\"" + JsonEncodedText.Encode(text, JavaScriptEncoder.UnsafeRelaxedJsonEscaping).ToString() + "\"";

    /// <summary>The shortest text of a number rounded to <see cref="Decimals"/> places ("0.85", "8", "-0.5").</summary>
    public static string Format(double value)
    {
        var rounded = Math.Round(value, Decimals, MidpointRounding.AwayFromZero);
        if (rounded == 0) rounded = 0; // no "-0"
        return rounded.ToString("R", CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The text of <paramref name="value"/> as "[x, y, z]"; a component equal to the one <paramref name="before"/>
    /// held keeps the text it was written with.
    /// </summary>
    public static string FormatVector(Vector3 value, string? before = null)
    {
        var old = ReadComponents(before);
        string Part(int i, float v) => old != null && old[i].Value == v ? old[i].Text : Format(v);
        return "[" + Part(0, value.X) + ", " + Part(1, value.Y) + ", " + Part(2, value.Z) + "]";
    }

    public static Vector3? ReadVector(string? json)
    {
        var c = ReadComponents(json);
        return c == null ? null : new Vector3(c[0].Value, c[1].Value, c[2].Value);
    }

    private static (float Value, string Text)[]? ReadComponents(string? json)
    {
        if (json == null) return null;
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Array || root.GetArrayLength() != 3) return null;
            var result = new (float, string)[3];
            for (int i = 0; i < 3; i++)
            {
                var e = root[i];
                if (e.ValueKind != JsonValueKind.Number) return null;
                result[i] = (e.GetSingle(), e.GetRawText());
            }
            return result;
        }
        catch (JsonException) { return null; }
    }
}
