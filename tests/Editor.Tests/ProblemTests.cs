/*
 * Tests what LevelProblems.Find reports for a level and what Palette.Read finds in the content
 * folders. The shipped levels must yield no problem. Planted then pairs an expected message with
 * an edit, and the theory reading those pairs applies the edit to a fresh copy of level 1 and
 * looks for the message. Edits act on the document's selection, so a placement is selected before
 * it is moved, deleted or duplicated.
 */
using System.Numerics;

namespace Pellor.Editor.Tests;

public class ProblemTests
{
    [Theory]
    [MemberData(nameof(ShippedContent.LevelCases), MemberType = typeof(ShippedContent))]
    public void A_shipped_level_has_no_problems(string level)
    {
        var (folder, doc) = ShippedContent.OpenCopy(level);
        // Holding the folder in a using variable keeps the copy on disk until the test ends, then
        // disposes it.
        using var _ = folder;
        Assert.Empty(LevelProblems.Find(doc).Select(p => p.Message));
    }

    /// <summary>A fault planted in level 1, and the problem that must name it.</summary>
    public static IEnumerable<object[]> Planted()
    {
        // The typed parameter turns the lambda into a delegate; a bare "d =>" has no type of its
        // own to put in an object array.
        object[] Case(string shows, Func<LevelDocument, int?> plant) => new object[] { shows, plant };
        Placement First(LevelDocument d, string template) => d.Placements.First(p => p.Template == template);

        yield return Case("the CharacterSpot at [3, 1.5, -5.5] is not standing on a floor (it is at height 1.5, the floor under it at 0)", d =>
        {
            var p = First(d, "markers/CharacterSpot.template.json");
            d.Select(p.Id);
            d.Move(new Vector3(0, 1.5f, 0));
            return p.Id;
        });
        // Moving by 18 along x ends at 12, so the spot starts at -6 and lands where no floor lies.
        yield return Case("the CrateSpot at [12, 0, -6] is not standing on a floor (there is none under it)", d =>
        {
            var p = First(d, "markers/CrateSpot.template.json");
            d.Select(p.Id);
            d.Move(new Vector3(18, 0, 0));
            return p.Id;
        });
        // With the only start deleted there is no placement to point at, so the expected id is
        // null.
        yield return Case("the level has no player start", d =>
        {
            d.Select(First(d, "markers/PlayerStart.template.json").Id);
            d.Delete();
            return null;
        });
        yield return Case("a second player start", d => d.Add(d.Palette.Find("markers/PlayerStart.template.json")!, new Vector3(2, 0, -2)).Id);
        // A floor of its own beyond the east wall: the character stands on it, but no walk leads there.
        yield return Case("the CharacterSpot at [14, 0, 0] cannot be reached by the walker from the player's start", d =>
        {
            // A thickness of 0.5 centred on height -0.25 puts the floor's top at 0, the height the
            // character is placed at.
            d.Add(d.Palette.Find("level_parts/Floor.template.json")!, new Vector3(14, -0.25f, 0));
            // Relies on Add leaving the new floor as the sole selection.
            d.SetField(d.Selection.Single(), "scale", "[6, 0.5, 6]");
            return d.Add(d.Palette.Find("markers/CharacterSpot.template.json")!, new Vector3(14, 0, 0)).Id;
        });
        // A wrong count belongs to the level, not to one placement, so this case and the next
        // expect a null id.
        yield return Case("crates: 1 placed, the design table says 2", d =>
        {
            d.Select(First(d, "markers/CrateSpot.template.json").Id);
            d.Delete();
            return null;
        });
        yield return Case("enemies: 2 placed, the design table says 1", d =>
        {
            d.Select(First(d, "levels/enemies/Level01EnemyStart.template.json").Id);
            d.Duplicate();
            return null;
        });
    }

    [Theory]
    [MemberData(nameof(Planted))]
    public void A_planted_fault_is_a_problem_on_the_placement_it_lies_in(string shows, Func<LevelDocument, int?> plant)
    {
        var (folder, doc) = ShippedContent.OpenCopy();
        using var _ = folder;
        var at = plant(doc);
        var problems = LevelProblems.Find(doc);
        // An edit may raise further problems; only one of them may contain this text.
        var found = Assert.Single(problems, p => p.Message.Contains(shows));
        Assert.Equal(at, found.PlacementId);
    }

    [Fact]
    public void The_palette_is_what_the_content_folders_hold_with_each_templates_kind_and_own_transform()
    {
        using var folder = TempFolder.CopyOf(Repo.Content);
        // Added before the palette is read, so an entry for it can only come from looking in the
        // folder.
        File.Copy(folder.Path("level_parts/Saw.template.json"), folder.Path("level_parts/BigSaw.template.json"));
        var palette = Palette.Read(folder.Root);

        // Sorted on both sides, because the palette's own order is not under test.
        var expected = Palette.Folders.SelectMany(f => Directory.GetFiles(folder.Path(f.Folder), "*.template.json").Select(x => f.Folder + "/" + Path.GetFileName(x)));
        Assert.Equal(expected.Order(), palette.Entries.Select(e => e.Path).Order());
        Assert.Contains(palette.Entries, e => e.Path == "level_parts/BigSaw.template.json" && e.Group == PaletteKind.Part);
        Assert.Equal("EnemyStart", palette.Find("levels/enemies/Level03EnemyStart.template.json")!.Kind);
        Assert.Equal("LooseWeaponSpot", palette.Find("markers/LooseBazookaSpot.template.json")!.Kind);
        var ramp = palette.Find("level_parts/Ramp.template.json")!;
        Assert.Equal((new Vector3(-11.31f, 0, 0), new Vector3(4, 0.5f, 5.099f), "Ramp"), (ramp.Rotation, ramp.Scale, ramp.Kind));
        Assert.Equal(PaletteKind.Marker, palette.Find("markers/CrateSpot.template.json")!.Group);
    }
}
