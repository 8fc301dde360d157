/*
 * Cuts the command line section out of README.md, takes the backticked option from the first cell
 * of each table row, and compares the sorted list with the synopses built from the parser's
 * options.
 */
using System.Text.RegularExpressions;
using Pellor.App.CommandLine;

namespace Pellor.App.Tests;

/// <summary>The README's table of options and the parser's list are the same list.</summary>
public class ReadmeCommandLineTests
{
    [Fact]
    public void Every_option_of_the_parser_is_in_the_readme_table_as_written_and_nothing_else_is()
    {
        var readme = File.ReadAllText(Path.Combine(Repo.Root, "README.md")).Replace("\r\n", "\n");
        int start = readme.IndexOf("\n## Command line\n", StringComparison.Ordinal);
        Assert.True(start >= 0, "the README has no 'Command line' section");
        // Searching from start + 1 skips the section's own heading; with no later heading the
        // section runs to the end of the file.
        int end = readme.IndexOf("\n## ", start + 1, StringComparison.Ordinal);
        var section = readme[start..(end < 0 ? readme.Length : end)];
        var documented = Regex.Matches(section, @"^\| `(--[^`]+)` \|", RegexOptions.Multiline).Select(m => m.Groups[1].Value).ToList();

        var parsed = AppCommandLine.Options.Concat(AppCommandLine.Builtin).Select(Flags.Synopsis).ToList();
        Assert.Equal(documented.Distinct().Count(), documented.Count);
        Assert.Equal(parsed.Order(), documented.Order());
    }
}
