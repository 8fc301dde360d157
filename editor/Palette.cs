using System.Numerics;
using System.Text.Json;

namespace Pellor.Editor;

public enum PaletteKind { Part, Marker }

/// <summary>
/// One template a level may place. <see cref="Kind"/> is the name its variant chain gives it
/// ("Floor", "EnemyStart", "LooseWeaponSpot"): the level's own enemy start is an "EnemyStart".
/// The rotation and scale are the template's own, which a placement without its own keeps.
/// </summary>
public sealed record PaletteEntry(string Path, string Label, PaletteKind Group, string Kind, Vector3 Rotation, Vector3 Scale);

/// <summary>
/// What a level may place, read from the content folders: the level parts (floors, walls, ramps,
/// hazards), the markers, and the levels' own enemy starts. A template added to a folder is in the
/// palette at the next start; nothing here lists them.
/// </summary>
public sealed class Palette
{
    /// <summary>The folders under the content root the palette is read from, and what their templates are.</summary>
    public static readonly (string Folder, PaletteKind Group)[] Folders =
    {
        ("level_parts", PaletteKind.Part), ("markers", PaletteKind.Marker), ("levels/enemies", PaletteKind.Marker),
    };

    private static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
    private readonly Dictionary<string, PaletteEntry> _byPath;

    private Palette(List<PaletteEntry> entries)
    {
        Entries = entries;
        _byPath = entries.ToDictionary(e => e.Path, StringComparer.Ordinal);
    }

    public IReadOnlyList<PaletteEntry> Entries { get; }

    public PaletteEntry? Find(string? path) => path != null && _byPath.TryGetValue(path, out var e) ? e : null;

    public static Palette Read(string contentRoot)
    {
        var entries = new List<PaletteEntry>();
        foreach (var (folder, group) in Folders)
        {
            var dir = System.IO.Path.Combine(contentRoot, folder);
            if (!Directory.Exists(dir)) continue;
            foreach (var file in Directory.EnumerateFiles(dir, "*.template.json", SearchOption.TopDirectoryOnly).Order(StringComparer.Ordinal))
            {
                var path = folder + "/" + System.IO.Path.GetFileName(file);
                var label = System.IO.Path.GetFileName(file)[..^".template.json".Length];
                var (kind, rotation, scale) = Describe(contentRoot, path);
                entries.Add(new PaletteEntry(path, label, group, kind ?? label, rotation ?? Vector3.Zero, scale ?? Vector3.One));
            }
        }
        return new Palette(entries);
    }

    /// <summary>The nearest name, rotation and scale along the template's variant chain (a broken file gives what was found before it).</summary>
    private static (string? Name, Vector3? Rotation, Vector3? Scale) Describe(string root, string path)
    {
        string? name = null;
        Vector3? rotation = null, scale = null;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (string? at = path; at != null && seen.Add(at);)
        {
            string? next = null;
            try
            {
                using var doc = JsonDocument.Parse(File.ReadAllBytes(System.IO.Path.Combine(root, at)), Options);
                var e = doc.RootElement;
                if (e.ValueKind != JsonValueKind.Object) break;
                if (name == null && e.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String) name = n.GetString();
                if (rotation == null && e.TryGetProperty("rotation", out var r)) rotation = LevelNumbers.ReadVector(r.GetRawText());
                if (scale == null && e.TryGetProperty("scale", out var s)) scale = LevelNumbers.ReadVector(s.GetRawText());
                if (e.TryGetProperty("template", out var t) && t.ValueKind == JsonValueKind.String) next = t.GetString();
            }
            catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException) { break; }
            at = next;
        }
        return (name, rotation, scale);
    }
}
