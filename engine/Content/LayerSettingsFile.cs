using System.Globalization;

namespace Pellor.Engine;

/// <summary>
/// The content's layer settings ("layers.json" at the content root), read when the content opens,
/// before any scene or template is built, so entities can name their layers:
/// <code>
/// {
///   "names":   { "9": "Ball", "14": "BallTrigger" },          // slot number → name
///   "meets":   { "Ball": ["Ball", "Default"], ... },           // a listed layer meets only these
///   "raycast": ["Default", "Ball"]                             // what ray casts see by default
/// }
/// </code>
/// A layer with a "meets" list meets the layers in it and no other; a layer without one meets every
/// layer whose own list does not leave it out. Two lists that disagree about a pair are an error.
/// Without the file the engine's table stands: every layer meets every other.
/// </summary>
internal static class LayerSettingsFile
{
    public const string FileName = "layers.json";

    /// <summary>Reads the file (if any) onto a fresh table and only then replaces the runtime's: a broken file changes nothing.</summary>
    public static void Apply(ContentDatabase db, ContentFaults? faults = null)
    {
        var full = Path.Combine(db.Root, FileName);
        if (!File.Exists(full)) return;
        var bytes = ContentFileReader.TryRead(full, FileName, out var reason) ?? throw new ContentException(FileName, 0, 0, "$", reason!);
        var table = Read(ContentFile.Parse(FileName, bytes), faults);
        db.Runtime.Layers.CopyFrom(table);
    }

    internal static LayerTable Read(ContentFile file, ContentFaults? faults = null)
    {
        var root = file.Root;
        if (root.Kind != JKind.Object) throw root.Error($"the layer settings hold an object {{\"names\": ..., \"meets\": ..., \"raycast\": [...]}}, not {root.Describe()}");
        ValueReader.CheckKeys(root, faults, "names", "meets", "raycast");
        var table = new LayerTable();
        if (root.Get("names") is { } names) ReadNames(table, names);
        if (root.Get("meets") is { } meets) ReadMeets(table, meets);
        if (root.Get("raycast") is { } raycast) table.RaycastMask = ReadMask(table, raycast);
        return table;
    }

    private static void ReadNames(LayerTable table, JNode names)
    {
        if (names.Kind != JKind.Object) throw names.Error($"\"names\" maps slot numbers to layer names, not {names.Describe()}");
        foreach (var entry in names.Items!)
        {
            if (!int.TryParse(entry.Key, NumberStyles.None, CultureInfo.InvariantCulture, out int slot) || slot >= LayerTable.Count)
                throw entry.KeyError($"'{entry.Key}' is not a layer slot (0 to {LayerTable.Count - 1})");
            var name = ValueReader.ReadText(entry);
            if (name.Length == 0 || name.Trim() != name) throw entry.Error($"'{name}' is not a layer name (not empty, no spaces around it)");
            if (int.TryParse(name, NumberStyles.None, CultureInfo.InvariantCulture, out _)) throw entry.Error($"'{name}' is not a layer name (numbers stand for slots)");
            int taken = table.IndexOf(name);
            if (taken >= 0 && taken != slot) throw entry.Error($"the name '{name}' is already layer {taken}'s");
            table.SetName(slot, name);
        }
    }

    private static void ReadMeets(LayerTable table, JNode meets)
    {
        if (meets.Kind != JKind.Object) throw meets.Error($"\"meets\" maps a layer to the list of layers it meets, not {meets.Describe()}");
        var lists = new uint?[LayerTable.Count];
        var nodes = new JNode?[LayerTable.Count];
        foreach (var entry in meets.Items!)
        {
            int layer = Resolve(table, entry.Key!);
            if (layer < 0) throw entry.KeyError($"no layer '{entry.Key}' (name it under \"names\")");
            if (lists[layer] != null) throw entry.KeyError($"layer '{entry.Key}' has two lists");
            lists[layer] = (uint)ReadMask(table, entry);
            nodes[layer] = entry;
        }
        for (int a = 0; a < LayerTable.Count; a++)
        {
            if (lists[a] is not uint mine) continue;
            for (int b = 0; b < LayerTable.Count; b++)
            {
                bool meetsB = (mine & (1u << b)) != 0;
                if (meetsB && lists[b] is uint theirs && (theirs & (1u << a)) == 0)
                    throw nodes[a]!.Error($"'{Describe(table, a)}' meets '{Describe(table, b)}', but the list of '{Describe(table, b)}' leaves '{Describe(table, a)}' out");
                if (!meetsB) table.SetLayersCollide(a, b, false);
            }
        }
    }

    private static int ReadMask(LayerTable table, JNode list)
    {
        if (list.Kind != JKind.Array) throw list.Error($"expected a list of layers, found {list.Describe()}");
        int mask = 0;
        foreach (var item in list.Items!)
        {
            var name = item.Kind == JKind.Number ? item.Text! : ValueReader.ReadText(item);
            int layer = Resolve(table, name);
            if (layer < 0) throw item.Error($"no layer '{name}' (name it under \"names\")");
            mask |= 1 << layer;
        }
        return mask;
    }

    /// <summary>A layer by name, or by its slot number (written as a number or as text).</summary>
    private static int Resolve(LayerTable table, string name)
    {
        if (int.TryParse(name, NumberStyles.None, CultureInfo.InvariantCulture, out int n)) return n < LayerTable.Count ? n : -1;
        return table.IndexOf(name);
    }

    private static string Describe(LayerTable table, int layer) => table.NameOf(layer) ?? layer.ToString(CultureInfo.InvariantCulture);
}
