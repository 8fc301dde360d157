/*
 * Runs the app's --check mode in process on a temporary copy of the shipped content, once as it is
 * and once with four faults planted, and compares the exit code and the printed lines. Check also
 * requires an empty stderr, so faults in the content have to be reported on stdout. The edits go
 * to the copy, and xunit gives each test its own instance and so its own folder, which keeps the
 * tests apart.
 */
using Pellor.App;

namespace Pellor.App.Tests;

public class CheckCommandTests : IDisposable
{
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    private static (int Code, string[] Lines) Check(string content)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = AppMain.Run(new[] { "--check", "--content", content }, stdout, stderr);
        Assert.Equal("", stderr.ToString());
        return (code, stdout.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
    }

    /// <summary>
    /// Asserts that the text is there before replacing it, so a changed content file fails here and
    /// not later as a missing report. Replace changes every occurrence in the file.
    /// </summary>
    private void Plant(string content, string file, string text, string replacement)
    {
        var full = Path.Combine(content, file);
        var before = File.ReadAllText(full);
        Assert.Contains(text, before);
        File.WriteAllText(full, before.Replace(text, replacement));
    }

    [Fact]
    public void The_shipped_content_checks_clean_with_one_summary_line()
    {
        var (code, lines) = Check(_dir.CopyIn(Repo.Content, "content"));
        Assert.Equal(0, code);
        Assert.Matches(@": \d+ files checked, no errors$", Assert.Single(lines));
    }

    [Fact]
    public void Four_faults_planted_in_four_files_are_reported_at_once_each_with_its_place_and_a_suggestion()
    {
        var content = _dir.CopyIn(Repo.Content, "content");
        Plant(content, "levels/Level02.template.json", "level_parts/Bumper.template.json", "level_parts/Bumpr.template.json");
        Plant(content, "templates/EnemyBall.template.json", "\"class\": \"Ball\"", "\"class\": \"Bal\"");
        Plant(content, "level_parts/Floor.template.json", "\"Friction\"", "\"Friktion\"");
        Plant(content, "templates/BallSense.template.json", "\"layer\": \"BallTrigger\"", "\"layer\": \"BalTrigger\"");

        var (code, lines) = Check(content);

        Assert.Equal(2, code);
        // Four reports and the summary. The reports are expected sorted by path, not in planting
        // order: level_parts, levels, BallSense, EnemyBall.
        Assert.Equal(5, lines.Length);
        Assert.Matches(@"^level_parts/Floor\.template\.json:\d+:\d+: \$\.components\[\d\]\.fields\.Friktion: 'BoxCollider' has no field 'Friktion' \(did you mean 'Friction'\?\)$", lines[0]);
        Assert.Matches(@"^levels/Level02\.template\.json:\d+:\d+: \$\.children\[\d+\]\.template: the file 'level_parts/Bumpr\.template\.json' does not exist under the content root \(did you mean 'level_parts/Bumper\.template\.json'\?\)$", lines[1]);
        // The layer may sit at any depth of children, and text may follow the suggestion.
        Assert.Matches(@"^templates/BallSense\.template\.json:\d+:\d+: \$(\.children\[\d\])*\.layer: unknown layer 'BalTrigger' \(did you mean 'BallTrigger'\?\)", lines[2]);
        Assert.Matches(@"^templates/EnemyBall\.template\.json:\d+:\d+: \$\.components\[\d\]\.class: unknown class 'Bal' \(did you mean 'Ball'\?\)$", lines[3]);
        Assert.Matches(@": 4 errors in 4 files \(\d+ files checked\)$", lines[4]);
    }
}
