/*
 * Checks how the --edit argument becomes a level file, through the whole command line for refusals
 * and through ResolveLevel directly for levels that are found.
 */
namespace Pellor.App.Tests;

/// <summary>--edit's level argument: what it opens, and what it refuses before any window opens.</summary>
public class EditCommandTests
{
    [Theory]
    [InlineData("12", "there is no level 12: the game has levels 1 to 10; a new level is made by its path (--edit levels/Level11.template.json)")]
    [InlineData("0", "there is no level 0")]
    [InlineData("../outside.template.json", "is not a path inside the content folder")]
    [InlineData("/etc/level.template.json", "is not a path inside the content folder")]
    [InlineData("levels/Level01.json", "is neither a level number nor a level file (*.template.json)")]
    public void A_level_that_cannot_be_edited_is_refused_with_exit_2_and_why(string level, string why)
    {
        // The refusal is read from the captured error stream, where only a part of the sentence
        // has to match.
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = AppMain.Run(new[] { "--edit", level, "--content", Repo.Content }, stdout, stderr);
        Assert.Equal(AppMain.ExitUsage, code);
        Assert.Contains("pellor: --edit: ", stderr.ToString());
        Assert.Contains(why, stderr.ToString());
    }

    /// <summary>
    /// A number is looked up in the level list, while a path comes back unchanged even when, like
    /// Level11, it is beyond the ten listed levels.
    /// </summary>
    [Theory]
    [InlineData("3", "levels/Level03.template.json")]
    [InlineData("levels/Level11.template.json", "levels/Level11.template.json")]
    public void A_level_is_found_by_its_number_in_the_list_or_by_its_path(string level, string path) =>
        Assert.Equal(path, EditCommand.ResolveLevel(Repo.Content, level, out _));
}
