using System.Text.Json;

namespace Pellor.Editor;

/// <summary>
/// What each shipped level should hold (the game's design table): so many enemies, characters,
/// crates, health packs and loose weapons, counted by the kind of marker that places them.
/// </summary>
public sealed class DesignTable
{
    private DesignTable(string playerStart, Dictionary<string, string[]> kinds, string[] pickups, Dictionary<string, Dictionary<string, int>> levels)
    {
        PlayerStart = playerStart;
        Kinds = kinds;
        Pickups = pickups;
        Levels = levels;
    }

    /// <summary>The marker kind of the player's start.</summary>
    public string PlayerStart { get; }
    /// <summary>Each count's name and the marker kinds it counts.</summary>
    public IReadOnlyDictionary<string, string[]> Kinds { get; }
    /// <summary>The counts whose markers are pickups (the walker must be able to reach them).</summary>
    public IReadOnlyList<string> Pickups { get; }
    public IReadOnlyDictionary<string, Dictionary<string, int>> Levels { get; }

    public static DesignTable Shipped { get; } = Read();

    /// <summary>The counts a level should hold, every count named (none: 0); null for a level the table does not list.</summary>
    public IReadOnlyDictionary<string, int>? For(string levelPath) =>
        Levels.TryGetValue(levelPath, out var row) ? Kinds.Keys.ToDictionary(k => k, k => row.GetValueOrDefault(k)) : null;

    /// <summary>The count a marker kind belongs to, or null.</summary>
    public string? CountOf(string kind) => Kinds.FirstOrDefault(k => Array.IndexOf(k.Value, kind) >= 0).Key;

    private static DesignTable Read()
    {
        using var stream = typeof(DesignTable).Assembly.GetManifestResourceStream("DesignTable.json")
                           ?? throw new InvalidOperationException("the editor's design table is missing from its assembly");
        using var doc = JsonDocument.Parse(stream);
        var root = doc.RootElement;
        var kinds = root.GetProperty("kinds").EnumerateObject().ToDictionary(p => p.Name, p => p.Value.EnumerateArray().Select(v => v.GetString()!).ToArray());
        var pickups = root.GetProperty("pickups").EnumerateArray().Select(v => v.GetString()!).ToArray();
        var levels = root.GetProperty("levels").EnumerateObject().ToDictionary(
            p => p.Name, p => p.Value.EnumerateObject().ToDictionary(c => c.Name, c => c.Value.GetInt32()));
        return new DesignTable(root.GetProperty("playerStart").GetString()!, kinds, pickups, levels);
    }
}
