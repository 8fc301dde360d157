using System.Numerics;
using System.Text.RegularExpressions;
using Pellor.Engine;

namespace Pellor.Editor;

/// <summary>A problem of the level as it stands, on one placement (by id) or on the level as a whole (null).</summary>
public sealed record LevelProblem(int? PlacementId, string Message);

/// <summary>
/// What is wrong with a level while the designer works, answered by the game's own parts: the
/// loader builds the draft, the level parts are placed in a runtime of their own, and the navigation
/// says where a floor is and what the walker can reach. Problems: the loader's faults, a marker not
/// standing on a floor, no player start (or more than one), a pickup the walker cannot reach from
/// the start, and counts that differ from the design table's row for the level.
/// </summary>
public static partial class LevelProblems
{
    /// <summary>How far a marker may stand above or below the floor's top and still stand on it.</summary>
    public const float StandingTolerance = 0.2f;

    public static IReadOnlyList<LevelProblem> Find(LevelDocument doc, DesignTable? table = null)
    {
        table ??= DesignTable.Shipped;
        var problems = new List<LevelProblem>();
        var placements = doc.Placements;
        using var scene = new LevelScene();
        if (!scene.Build(doc))
        {
            problems.Add(new LevelProblem(PlacementAt(scene.Fault!.JsonPath, placements), scene.Fault.Message));
            return problems;
        }
        return Find(doc, scene, table);
    }

    /// <summary>The problems of the level <paramref name="scene"/> holds built (the editor's own scene, kept between changes).</summary>
    public static IReadOnlyList<LevelProblem> Find(LevelDocument doc, LevelScene scene, DesignTable? table = null)
    {
        table ??= DesignTable.Shipped;
        var problems = new List<LevelProblem>();
        var placements = doc.Placements;
        if (scene.Fault != null) problems.Add(new LevelProblem(PlacementAt(scene.Fault.JsonPath, placements), scene.Fault.Message));
        var nav = scene.Navigation;

        var markers = placements.Select(p => (Placement: p, Entry: doc.TemplateOf(p)))
            .Where(m => m.Entry?.Group == PaletteKind.Marker).ToList();
        foreach (var (p, entry) in markers)
        {
            var at = p.Position;
            float floor = nav.HeightAt(at);
            if (float.IsNaN(floor)) problems.Add(new(p.Id, $"{Describe(p, entry!)} is not standing on a floor (there is none under it)"));
            else if (MathF.Abs(floor - at.Y) > StandingTolerance)
                problems.Add(new(p.Id, $"{Describe(p, entry!)} is not standing on a floor (it is at height {LevelNumbers.Format(at.Y)}, the floor under it at {LevelNumbers.Format(floor)})"));
        }

        var starts = markers.Where(m => m.Entry!.Kind == table.PlayerStart).ToList();
        if (starts.Count == 0) problems.Add(new(null, "the level has no player start (place markers/PlayerStart)"));
        else if (starts.Count > 1) foreach (var s in starts.Skip(1)) problems.Add(new(s.Placement.Id, $"a second player start; a level has one"));

        if (starts.Count > 0)
        {
            var from = starts[0].Placement.Position;
            var corners = new List<Vector3>();
            foreach (var (p, entry) in markers)
            {
                var count = table.CountOf(entry!.Kind);
                if (count == null || !table.Pickups.Contains(count)) continue;
                if (!nav.CalculatePath(from, p.Position, -1, corners, out bool complete) || !complete)
                    problems.Add(new(p.Id, $"{Describe(p, entry)} cannot be reached by the walker from the player's start"));
            }
        }

        if (table.For(doc.LevelPath) is { } row)
            foreach (var (count, wanted) in row)
            {
                int have = markers.Count(m => table.CountOf(m.Entry!.Kind) == count);
                if (have != wanted) problems.Add(new(null, $"{count}: {have} placed, the design table says {wanted}"));
            }
        return problems;
    }

    private static string Describe(Placement p, PaletteEntry entry) => $"the {entry.Label} at {LevelNumbers.FormatVector(p.Position)}";

    [GeneratedRegex(@"^\$\.children\[(\d+)\]")]
    private static partial Regex ChildPath();

    /// <summary>The placement a loader's fault lies in, by its JSON path, or null.</summary>
    public static int? PlacementAt(string jsonPath, IReadOnlyList<Placement> placements)
    {
        var m = ChildPath().Match(jsonPath);
        return m.Success && int.TryParse(m.Groups[1].Value, out int i) && i < placements.Count ? placements[i].Id : null;
    }
}
