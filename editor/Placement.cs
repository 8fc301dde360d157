using System.Collections.Immutable;
using System.Numerics;
using System.Text.Json;

namespace Pellor.Editor;

/// <summary>One key of a placement as it stands in the file: its name and its value's JSON text.</summary>
public readonly record struct PlacementField(string Key, string Json);

/// <summary>
/// One child of a level: a level part or a marker placed by template, with its position, rotation,
/// scale and overrides. Its fields are kept as the file wrote them, in the file's order, so a
/// placement nothing touched is written back as it was (<see cref="Source"/>, the text between its
/// braces and the separator before it).
/// </summary>
public sealed record Placement
{
    /// <summary>The keys a placement writes, in the order a new key takes its place among them.</summary>
    public static readonly string[] KeyOrder = { "name", "template", "position", "rotation", "scale", "overrides" };

    public required int Id { get; init; }
    public required ImmutableArray<PlacementField> Fields { get; init; }
    /// <summary>The text of the object as read, while it is unchanged; null once an edit made it new.</summary>
    public string? Source { get; init; }
    /// <summary>What stood between the previous child and this one (separator and comments); null: the file's usual one.</summary>
    public string? Lead { get; init; }

    public string? Json(string key)
    {
        foreach (var f in Fields) if (f.Key == key) return f.Json;
        return null;
    }

    public string? Name => Text(Json("name"));
    public string? Template => Text(Json("template"));
    public Vector3 Position => LevelNumbers.ReadVector(Json("position")) ?? Vector3.Zero;
    /// <summary>The placement's own rotation (Euler degrees), null when it keeps its template's.</summary>
    public Vector3? Rotation => LevelNumbers.ReadVector(Json("rotation"));
    /// <summary>The placement's own scale, null when it keeps its template's.</summary>
    public Vector3? Scale => LevelNumbers.ReadVector(Json("scale"));

    /// <summary>The same placement with <paramref name="key"/> set to <paramref name="json"/> (null removes it); a new key takes its place by <see cref="KeyOrder"/>.</summary>
    public Placement With(string key, string? json)
    {
        var fields = Fields;
        int at = -1;
        for (int i = 0; i < fields.Length; i++) if (fields[i].Key == key) at = i;
        if (json == null) fields = at >= 0 ? fields.RemoveAt(at) : fields;
        else if (at >= 0) fields = fields.SetItem(at, new PlacementField(key, json));
        else
        {
            int rank = Rank(key), insert = fields.Length;
            for (int i = 0; i < fields.Length; i++)
                if (Rank(fields[i].Key) > rank) { insert = i; break; }
            fields = fields.Insert(insert, new PlacementField(key, json));
        }
        return this with { Fields = fields, Source = null };
    }

    /// <summary>The object's text: as read while unchanged, else one line in the levels' style.</summary>
    public string Render() => Source ?? "{" + string.Join(", ", Fields.Select(f => LevelNumbers.Quote(f.Key) + ": " + f.Json)) + "}";

    private static int Rank(string key)
    {
        int i = Array.IndexOf(KeyOrder, key);
        return i < 0 ? KeyOrder.Length : i;
    }

    private static string? Text(string? json)
    {
        if (json == null) return null;
        try
        {
            using var doc = JsonDocument.Parse(json);
            return doc.RootElement.ValueKind == JsonValueKind.String ? doc.RootElement.GetString() : null;
        }
        catch (JsonException) { return null; }
    }
}
