/*
 * Sets fields of level 1's north wall from typed text through SetField and compares the document
 * before and after. A refused value must give a message that names the trouble and leave both text
 * and history alone, while an accepted one must show in the rendered placement. The wall is the
 * level's second child, hence $.children[1] in the expected messages.
 */
namespace Pellor.Editor.Tests;

public class FieldEditTests
{
    /// <summary>Wrong values typed into the side panel, and what of the loader's message must show.</summary>
    [Theory]
    [InlineData("position", "[1, 2]", "levels/Level01.template.json:24:84:", "$.children[1].position")]
    [InlineData("position", "[1, 2, \"x\"]", "$.children[1].position", "expected")]
    [InlineData("scale", "big", "$.children[1]", "malformed JSON")]
    [InlineData("template", "\"level_parts/Wal.template.json\"", "does not exist", "level_parts/Wall.template.json")]
    [InlineData("template", "\"../secrets.template.json\"", "leaves the content root", "$.children[1].template")]
    [InlineData("overrides", "[{\"components\": []}]", "$.children[1].overrides[0]", "names the \"path\" of an entity")]
    [InlineData("colour", "[1, 0, 0]", "'colour' is not a key the editor sets", "")]
    [InlineData("template", "", "a placement keeps its template", "")]
    public void A_wrong_value_is_refused_with_the_loaders_message_and_nothing_changes(string key, string text, string shows, string alsoShows)
    {
        var (folder, doc) = ShippedContent.OpenCopy();
        using var _ = folder;
        var before = doc.Text();
        var wall = doc.Placements.Single(p => p.Name == "Wall North");

        var result = doc.SetField(wall.Id, key, text);

        Assert.False(result.Done);
        // Passes the message to the assertion, so a failure prints all of it.
        Assert.True(result.Message.Contains(shows), result.Message);
        Assert.True(result.Message.Contains(alsoShows), result.Message);
        Assert.Equal(before, doc.Text());
        // A refusal must not leave an empty step in the history.
        Assert.False(doc.CanUndo);
    }

    [Fact]
    public void A_right_value_is_taken_as_typed_and_shows_in_the_placement()
    {
        var (folder, doc) = ShippedContent.OpenCopy();
        using var _ = folder;
        var wall = doc.Placements.Single(p => p.Name == "Wall North");
        // The spaces around the value are dropped, as the rendered text below shows.
        Assert.True(doc.SetField(wall.Id, "rotation", " [0, 90, 0] ").Done);
        Assert.True(doc.SetField(wall.Id, "template", "\"level_parts/Plinth.template.json\"").Done);
        // Looks the wall up again by its id, which stays the same through edits, even when the
        // template changes.
        var now = doc.Find(wall.Id)!;
        // The new rotation key sits between position and scale, not at the end, and the keys that
        // were not edited keep their values.
        Assert.Equal("{\"name\": \"Wall North\", \"template\": \"level_parts/Plinth.template.json\", \"position\": [0, 0.85, 8.3], \"rotation\": [0, 90, 0], \"scale\": [17.2, 2.7, 0.6]}", now.Render());
    }
}
