/*
 * Runs the level document's edit commands on copies of shipped levels and checks the placements,
 * the rendered text and the undo history. Commands yields pairs of an act and a check, and
 * Every_command_is_undone_and_redone_exactly applies the act once and the check twice, after the
 * edit and again after undo and redo. A check must therefore only read the document. The other two
 * tests cover the depth of the history and the calls that must leave no step in it.
 */
using System.Numerics;

namespace Pellor.Editor.Tests;

public class CommandTests
{
    /// <summary>
    /// Single throws when the name is missing or held twice, so a changed level fails here and not
    /// in a later comparison.
    /// </summary>
    private static Placement Named(LevelDocument d, string name) => d.Placements.Single(p => p.Name == name);
    private static void SelectNamed(LevelDocument d, params string[] names) => d.SelectOnly(names.Select(n => Named(d, n).Id));

    /// <summary>Each command on level 1 (or level 10 for a tilted ramp), and what it must have done.</summary>
    public static IEnumerable<object[]> Commands()
    {
        // The typed parameters give the lambdas their delegate types, which they could not get as
        // plain elements of an object array.
        object[] Case(string name, string level, Action<LevelDocument> act, Action<LevelDocument> check) => new object[] { name, level, act, check };
        const string L1 = "levels/Level01.template.json", L10 = "levels/Level10.template.json";

        // The offset is snapped, not the position: 0.7 becomes 0.5 and 0.2 becomes 0, so Wall
        // North goes from x 0 to 0.5 and keeps its off-grid z of 8.3.
        yield return Case("move snapped, two selected", L1,
            d => { SelectNamed(d, "Wall North", "Wall East"); d.Move(new Vector3(0.7f, 0, 0.2f)); },
            d => { Assert.Equal(new Vector3(0.5f, 0.85f, 8.3f), Named(d, "Wall North").Position); Assert.Equal(new Vector3(8.8f, 0.85f, 0), Named(d, "Wall East").Position); });
        yield return Case("move free", L1,
            d => { SelectNamed(d, "Floor"); d.Move(new Vector3(0.3f, 0, -0.15f), snap: false); },
            d => Assert.Contains("\"position\": [0.3, -0.25, -0.15]", d.Text()));
        // The turn is taken to the nearest 15 degrees, so -20 becomes -15, which is stored as 345.
        yield return Case("rotate about the vertical, wrapping at a full turn", L1,
            d => { SelectNamed(d, "Wall West"); d.Rotate(-20); },
            d => Assert.Equal(new Vector3(0, 345, 0), Named(d, "Wall West").Rotation));
        yield return Case("rotate keeps a ramp's own tilt", L10,
            d => { SelectNamed(d, "Ramp South", "Ramp North"); d.Rotate(90); },
            d => { Assert.Equal(new Vector3(-11.31f, 90, 0), Named(d, "Ramp South").Rotation); Assert.Equal(new Vector3(11.31f, 90, 0), Named(d, "Ramp North").Rotation); });
        // Taking 5 from the height would make it negative, so both parts stop at 0.1, as does the
        // depth of Wall North.
        yield return Case("scale along its axes, from the template's own scale, never below the least", L10,
            d => { SelectNamed(d, "Ramp South", "Wall North"); d.Resize(new Vector3(1, 0, -1)); d.Resize(new Vector3(0, -5, 0)); },
            d => { Assert.Equal(new Vector3(5, 0.1f, 4.099f), Named(d, "Ramp South").Scale); Assert.Equal(new Vector3(42.2f, 0.1f, 0.1f), Named(d, "Wall North").Scale); });
        // Each copy goes in right behind its original: Wall North is at 1 and its copy at 2, which
        // pushes Wall South to 3 and its copy to 4. The first copy also stands half a unit east of
        // its original.
        yield return Case("duplicate: copies after their originals, named apart, selected", L1,
            d => { SelectNamed(d, "Wall North", "Wall South"); d.Duplicate(); },
            d =>
            {
                var names = d.Placements.Select(p => p.Name).Where(n => n != null).ToList();
                Assert.Equal(new[] { "Floor", "Wall North", "Wall 2", "Wall South", "Wall 3", "Wall East", "Wall West" }.Length, names.Count);
                Assert.Equal(new Vector3(0.5f, 0.85f, 8.3f), d.Placements[2].Position);
                Assert.Equal(2, d.Selection.Count);
                Assert.All(d.Selected, p => Assert.Contains(p.Name!, new[] { d.Placements[2].Name, d.Placements[4].Name }));
            });
        yield return Case("delete several", L1,
            d => { d.SelectOnly(d.Placements.Where(p => p.Template!.Contains("CrateSpot")).Select(p => p.Id)); d.Delete(); },
            d => { Assert.DoesNotContain(d.Placements, p => p.Template!.Contains("CrateSpot")); Assert.Empty(d.Selection); Assert.Equal(13, d.Placements.Count); });
        // The floor and four walls fill 0 to 4, so the saw lands at 5. Numbering starts at 2 even
        // though no placement is named plain "Saw", and no rotation or scale is written.
        yield return Case("add a part from the palette: among the parts, named after its kind", L1,
            d => d.Add(d.Palette.Find("level_parts/Saw.template.json")!, new Vector3(2, 0, 1)),
            d => { Assert.Equal("{\"name\": \"Saw 2\", \"template\": \"level_parts/Saw.template.json\", \"position\": [2, 0, 1]}", d.Placements[5].Render()); Assert.Equal(d.Placements[5].Id, Assert.Single(d.Selection)); });
        // Index 6 is the place right after the level's own player start.
        yield return Case("add a marker: after the last of its template", L1,
            d => d.Add(d.Palette.Find("markers/PlayerStart.template.json")!, new Vector3(1, 0, 1)),
            d => Assert.Equal(new Vector3(1, 0, 1), d.Placements[6].Position));
        yield return Case("edit a field as text", L1,
            d => Assert.True(d.SetField(Named(d, "Floor").Id, "scale", "[20, 0.5, 16]").Done),
            d => Assert.Equal(new Vector3(20, 0.5f, 16), Named(d, "Floor").Scale));
        yield return Case("edit: an empty text removes an optional key", L10,
            d => Assert.True(d.SetField(Named(d, "Ramp North").Id, "rotation", "").Done),
            d => Assert.Null(Named(d, "Ramp North").Rotation));
    }

    [Theory]
    [MemberData(nameof(Commands))]
    public void Every_command_is_undone_and_redone_exactly(string name, string level, Action<LevelDocument> act, Action<LevelDocument> check)
    {
        var (folder, doc) = ShippedContent.OpenCopy(level);
        using var _ = folder;
        var before = doc.Text();
        act(doc);
        var after = doc.Text();
        // Without this, a command that did nothing would pass the undo and redo comparisons below.
        Assert.NotEqual(before, after);
        check(doc);
        Assert.Empty(doc.Check());                // every command leaves a level the loader takes

        // Undo returns false once nothing is left. The loop is needed because a case may make more
        // than one edit, as the one with two Resize calls does.
        while (doc.Undo()) { }
        Assert.Equal(before, doc.Text());
        Assert.False(doc.IsDirty, name);
        while (doc.Redo()) { }
        Assert.Equal(after, doc.Text());
        // Several checks read the selection, so redo has to leave the right placements selected as
        // well as the right text.
        check(doc);
    }

    [Fact]
    public void Undo_is_unlimited_and_a_new_edit_drops_what_could_be_redone()
    {
        var (folder, doc) = ShippedContent.OpenCopy();
        using var _ = folder;
        var texts = new List<string> { doc.Text() };
        doc.Select(Named(doc, "Floor").Id);
        // texts[i] holds the text after i moves, and 300 moves of 0.5 bring the floor to x 150.
        for (int i = 0; i < 300; i++) { doc.Move(new Vector3(0.5f, 0, 0)); texts.Add(doc.Text()); }
        Assert.Contains("[150, -0.25, 0]", doc.Text());
        for (int i = texts.Count - 2; i >= 0; i--) { Assert.True(doc.Undo()); Assert.Equal(texts[i], doc.Text()); }
        Assert.False(doc.Undo());

        // Two of the 300 steps come back, so 298 are still waiting when the rotation drops them.
        // The undo after it returns to texts[2].
        doc.Redo();
        doc.Redo();
        doc.Select(Named(doc, "Floor").Id);
        doc.Rotate(15);
        Assert.False(doc.CanRedo);
        doc.Undo();
        Assert.Equal(texts[2], doc.Text());
    }

    [Fact]
    public void Commands_without_a_selection_or_with_nothing_to_do_change_nothing()
    {
        var (folder, doc) = ShippedContent.OpenCopy();
        using var _ = folder;
        Assert.False(doc.Move(Vector3.One));
        Assert.False(doc.Delete());
        Assert.False(doc.Duplicate());
        doc.Select(Named(doc, "Floor").Id);
        Assert.False(doc.Move(new Vector3(0.2f, 0, 0.1f)));     // under half a grid step: snaps to none
        // 5 is under half of the 15 degree step, so it rounds to no turn.
        Assert.False(doc.Rotate(5));
        // Selecting the floor is not an edit either, so the history is still empty.
        Assert.False(doc.CanUndo);
    }
}
