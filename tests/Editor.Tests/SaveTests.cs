/*
 * Tests how a LevelDocument gets from edits in memory to the file on disk, and when it refuses to
 * go there. A test opens a temporary copy of the content, or creates a level in one, edits through
 * the selection, saves, and compares the file's text or bytes with what they were. The rules
 * checked are that untouched text survives exactly, that a level which would not load is not
 * written, and that an outside change is not overwritten on the first request. IsDirty and the
 * save result are checked along the way.
 */
using System.Numerics;
using System.Text;
using Pellor.Engine;

namespace Pellor.Editor.Tests;

public class SaveTests
{
    [Theory]
    [MemberData(nameof(ShippedContent.LevelCases), MemberType = typeof(ShippedContent))]
    public void An_unchanged_level_is_saved_byte_for_byte_as_it_was(string level)
    {
        var (folder, doc) = ShippedContent.OpenCopy(level);
        using var _ = folder;
        // Read before anything is saved, as the reference for both the text in memory and the file
        // afterwards.
        var before = File.ReadAllBytes(doc.FullPath);
        // GetBytes adds no byte order mark, so this holds only if the document's text accounts for
        // the whole file, line ends included.
        Assert.Equal(before, Encoding.UTF8.GetBytes(doc.Text()));
        Assert.False(doc.IsDirty);

        var saved = doc.Save();
        Assert.True(saved.Done, saved.Message);
        Assert.Equal(before, File.ReadAllBytes(doc.FullPath));
        // The wildcards on both sides would also match a temporary or backup file named after the
        // level, so a save must leave none behind.
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(doc.FullPath)!, "*" + Path.GetFileName(level) + "*"));
    }

    [Fact]
    public void A_moved_wall_is_saved_on_its_line_alone_and_loads_where_it_was_put()
    {
        var (folder, doc) = ShippedContent.OpenCopy();
        using var _ = folder;
        var before = File.ReadAllLines(doc.FullPath);
        // Looked up by name because ids belong to the open document; the reopened copy below is
        // searched by name too.
        var wall = doc.Placements.Single(p => p.Name == "Wall North");
        doc.Select(wall.Id);
        Assert.True(doc.Move(new Vector3(1.2f, 0, -0.6f)));   // snapped: one step east, one south
        Assert.True(doc.IsDirty);
        Assert.True(doc.Save().Done);

        var after = File.ReadAllLines(doc.FullPath);
        // Collects the indexes of differing lines; Assert.Single below both demands exactly one
        // and hands its index to the comparison.
        var changed = Enumerable.Range(0, before.Length).Where(i => before[i] != after[i]).ToList();
        Assert.Equal(before.Length, after.Length);
        Assert.Equal("  {\"name\": \"Wall North\", \"template\": \"level_parts/Wall.template.json\", \"position\": [1, 0.85, 7.8], \"scale\": [17.2, 2.7, 0.6]},",
                     after[Assert.Single(changed)]);

        // The position is read back twice, by a new editor document and then by the engine's own
        // loader, so the saved text must mean the same to both.
        var reopened = LevelDocument.Open(folder.Root, doc.LevelPath, ShippedContent.Types());
        Assert.Equal(new Vector3(1, 0.85f, 7.8f), reopened.Placements.Single(p => p.Name == "Wall North").Position);
        using var runtime = new Runtime();
        var db = ContentDatabase.Open(runtime, folder.Root, ShippedContent.Types());
        var loaded = db.LoadTemplate(doc.LevelPath);
        var entity = loaded.Transform.Children.Single(c => c.Entity.Name == "Wall North");
        Assert.Equal(new Vector3(1, 0.85f, 7.8f), entity.LocalPosition);
    }

    [Fact]
    public void Edits_of_every_kind_keep_the_files_shape_comments_and_order()
    {
        var (folder, doc) = ShippedContent.OpenCopy("levels/Level03.template.json");
        using var _ = folder;
        var original = File.ReadAllText(doc.FullPath);
        var saw = doc.Placements.Single(p => p.Name == "Saw 1");
        doc.Select(saw.Id);
        // The saved rotation is expected to be 135, so the saw stood at 90: the turn adds to the
        // old angle instead of replacing it.
        doc.Rotate(45);
        doc.Select(doc.Placements.Single(p => p.Name == "Floor").Id);
        // Duplicate leaves the copy selected, which is why the Delete that follows removes the
        // copy and not the floor itself.
        doc.Duplicate();
        doc.Delete();                                     // the copy again: back to the original text
        doc.Add(doc.Palette.Find("markers/CrateSpot.template.json")!, new Vector3(1, 0, 2));
        Assert.True(doc.Save().Done);

        var text = File.ReadAllText(doc.FullPath);
        // Takes the comment lines at the top up to the first line that is not one, and puts back
        // the newline that Split removed from each.
        var header = string.Concat(original.Split('\n').TakeWhile(l => l.StartsWith("//")).Select(l => l + "\n"));
        Assert.StartsWith(header, text);
        Assert.Contains("{\"name\": \"Saw 1\", \"template\": \"level_parts/Saw.template.json\", \"position\": [-3.5, 0, -8], \"rotation\": [0, 135, 0]},", text);
        // The new crate follows the level's last crate, on a line of its own, in the levels' style.
        Assert.Contains("{\"template\": \"markers/CrateSpot.template.json\", \"position\": [2, 0, 22]},\n  {\"template\": \"markers/CrateSpot.template.json\", \"position\": [1, 0, 2]}\n ]\n}", text);
        // Only the added crate costs a line: the rotation is written into the saw's existing line,
        // and the duplicate and its deletion cancel out.
        Assert.Equal(original.Split('\n').Length + 1, text.Split('\n').Length);
    }

    [Fact]
    public void A_level_the_loader_refuses_is_not_saved_and_the_file_keeps_its_last_good_text()
    {
        var (folder, doc) = ShippedContent.OpenCopy();
        using var _ = folder;
        var before = File.ReadAllBytes(doc.FullPath);
        doc.Select(doc.Placements.First(p => p.Name == "Wall East").Id);
        // The move itself is valid; it makes the document dirty, so there is an edit to lose if
        // the save went wrong.
        doc.Move(new Vector3(1, 0, 0));
        // The part it places breaks meanwhile (another editor, a bad merge): the level would not load.
        File.WriteAllText(folder.Path("level_parts/Wall.template.json"), "{ \"name\": \"Wall\", \"components\": [ { \"class\": \"BoxColider\" } ] }");

        var saved = doc.Save();
        Assert.False(saved.Done);
        Assert.Contains("level_parts/Wall.template.json:1:", saved.Message);
        Assert.Contains("did you mean 'BoxCollider'", saved.Message);
        Assert.Equal(before, File.ReadAllBytes(doc.FullPath));
        // Still dirty after the refusal, so the edit stays pending and can be saved once the part
        // is mended.
        Assert.True(doc.IsDirty);
    }

    [Fact]
    public void A_new_level_from_the_empty_arena_is_written_when_saved_and_loads()
    {
        using var folder = TempFolder.CopyOf(Repo.Content);
        var doc = LevelDocument.Create(folder.Root, "levels/Level11.template.json", ShippedContent.Types(), NewLevel.EmptyArena("Level 11"));
        // A created level is dirty from the start, since its text exists only in memory until the
        // first save.
        Assert.True(doc.IsDirty);
        Assert.False(File.Exists(doc.FullPath));
        doc.Add(doc.Palette.Find("markers/PlayerStart.template.json")!, new Vector3(0, 0, -4));
        Assert.True(doc.Save().Done);

        var text = File.ReadAllText(doc.FullPath);
        Assert.Contains("\"name\": \"Level 11\"", text);
        // As the last entry the start has no comma after it, and the closing brackets follow on
        // their own lines.
        Assert.Contains("  {\"template\": \"markers/PlayerStart.template.json\", \"position\": [0, 0, -4]}\n ]\n}", text);
        Assert.Empty(doc.Check());
        Assert.False(doc.IsDirty);
    }

    [Fact]
    public void A_level_changed_on_disk_meanwhile_is_not_overwritten_unless_the_designer_saves_again()
    {
        var (folder, doc) = ShippedContent.OpenCopy();
        using var _ = folder;
        using var editor = new EditorController(doc);
        doc.Select(doc.Placements.Single(p => p.Name == "Wall West").Id);
        doc.Move(new Vector3(0.5f, 0, 0));
        // Built from the file, not from the document, so it holds the renamed level without the
        // wall's move.
        var theirs = File.ReadAllText(doc.FullPath).Replace("\"Level 01\"", "\"Level One\"");
        File.WriteAllText(doc.FullPath, theirs);                         // someone else's edit, by hand

        // The first request only warns: the status turns to an error and the other person's text
        // stays in the file.
        editor.Save();
        Assert.True(editor.StatusIsError);
        Assert.Contains("was changed on disk since the editor read it", editor.Status);
        Assert.Equal(theirs, File.ReadAllText(doc.FullPath));

        editor.Save();                                                    // asked again: the designer's level replaces it
        Assert.False(editor.StatusIsError, editor.Status);
        // Half a unit east of -8.3 is -7.8, so the designer's move is now in the file.
        Assert.Contains("\"position\": [-7.8, 0.85, 0]", File.ReadAllText(doc.FullPath));
        // The document must take its own write as the new state of the disk, or the next save
        // would be refused again.
        Assert.False(doc.ChangedOnDisk());
    }
}
