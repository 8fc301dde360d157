/*
 * Tests ContentCheck.Run, which goes through a whole content folder and returns its faults instead
 * of stopping at the first. A test copies the fixture content to a temporary folder, writes broken
 * files over or beside it, and compares the reported file, line, JSON path and reason. Together
 * they require that a fault reads as it would from a real load, that consequences of a reported
 * fault stay silent, and that files named by no scene are checked too. The Check helper supplies
 * the class list that the fixtures need.
 */
namespace Pellor.Engine.Tests.Content;

public class ContentCheckTests
{
    private static ContentCheckResult Check(TempFolder content) => ContentCheck.Run(content.Root, ContentWorld.Types());

    [Fact]
    public void The_fixture_content_checks_clean()
    {
        using var content = TempFolder.CopyOf(ContentWorld.FixtureRoot);
        var result = Check(content);
        // The messages are joined into the assertion text so that a failure shows what was found.
        Assert.True(result.Ok, string.Join("\n", result.Faults.Select(f => f.Message)));
        // A lower bound on the files seen, since a check that looked at nothing would also report
        // no faults.
        Assert.True(result.Files >= 10);
    }

    [Fact]
    public void A_check_reports_every_broken_file_at_once_each_with_the_message_its_load_stops_with()
    {
        // Every case of the broken-scene table, each in a scene of its own, all in one folder.
        using var content = TempFolder.CopyOf(ContentWorld.FixtureRoot);
        // Column 0 is the case's name, used in the failure text, and column 1 is the scene's JSON.
        var cases = BrokenContentTests.Cases.Select(c => ((string)c[0], (string)c[1])).ToList();
        for (int i = 0; i < cases.Count; i++) content.Write($"scenes/Case{i:00}.scene.json", cases[i].Item2);
        var listed = string.Join(", ", Enumerable.Range(0, cases.Count).Select(i => $"\"scenes/Case{i:00}.scene.json\""));
        // Replaces the fixture's scene list, so the numbered scenes are listed next to the intact
        // Values scene.
        content.Write("scenes.json", "{ \"scenes\": [\"scenes/Values.scene.json\", " + listed + "] }");

        var result = Check(content);

        for (int i = 0; i < cases.Count; i++)
        {
            var scene = $"scenes/Case{i:00}.scene.json";
            // One fault per scene: none missed because an earlier scene was broken, and none added
            // by a knock-on effect.
            var fault = Assert.Single(result.Faults, f => f.File == scene);
            // The check says what a load of that scene alone says.
            using var alone = TempFolder.CopyOf(ContentWorld.FixtureRoot);
            // A separate copy listing just this scene, so the load cannot trip over another case's
            // file.
            alone.Write("scenes.json", "{ \"scenes\": [\"scenes/Broken.scene.json\"] }");
            alone.Write("scenes/Broken.scene.json", cases[i].Item2);
            using var w = new ContentWorld(alone.Root);
            var load = Assert.Throws<ContentException>(() => w.Scenes.LoadScene("Broken"));
            // The two messages may differ only in the file's name. Cutting ".scene.json" off
            // "scenes/Case03.scene.json" leaves "scenes/Case03", which takes the place of
            // "scenes/Broken" before the comparison. Assert.True is used so that the case's name
            // can go into the failure text.
            Assert.True(load.Message.Replace("scenes/Broken", scene[..^".scene.json".Length]) == fault.Message, $"{cases[i].Item1}: {fault.Message}");
        }
        // No file beyond the broken scenes may count as faulty, so the fixture files around them
        // stay clean.
        Assert.Equal(cases.Count, result.FaultyFiles);
    }

    [Fact]
    public void Faults_in_one_file_are_all_reported_and_the_rest_of_the_file_is_still_checked()
    {
        using var content = TempFolder.CopyOf(ContentWorld.FixtureRoot);
        content.Write("scenes/Values.scene.json",
            "{ \"entities\": [\n" +
            "  { \"name\": \"A\", \"layr\": 1, \"components\": [ { \"class\": \"KitchenSink\", \"fields\": {\n" +
            "      \"_int\": \"three\",\n" +
            "      \"_flaot\": 1.5,\n" +
            "      \"_ints\": [1, \"two\", 3] } } ] },\n" +
            "  { \"name\": \"B\", \"layer\": \"Lava\", \"position\": [1, 2] } ] }");

        var faults = Check(content).Faults;

        var expected = new[]
        {
            (2, "$.entities[0].layr", "unknown key 'layr' (did you mean 'layer'?)"),
            (3, "$.entities[0].components[0].fields._int", "expected a number (int), found text"),
            (4, "$.entities[0].components[0].fields._flaot", "'KitchenSink' has no field '_flaot' (did you mean '_float'?)"),
            (5, "$.entities[0].components[0].fields._ints[1]", "expected a number (int), found text"),
            (6, "$.entities[1].layer", "unknown layer 'Lava'"),
            (6, "$.entities[1].position", "expected [x, y, z], found a list of 2"),
        };
        // Compared as sequences, so the faults must also come in the order in which they stand in
        // the file.
        Assert.Equal(expected.Select(e => (e.Item1, e.Item2)), faults.Select(f => (f.Line, f.JsonPath)));
        for (int i = 0; i < expected.Length; i++) Assert.StartsWith(expected[i].Item3, faults[i].Reason);
    }

    [Fact]
    public void What_only_follows_from_a_reported_fault_is_not_reported_again()
    {
        using var content = TempFolder.CopyOf(ContentWorld.FixtureRoot);
        // A broken template placed by two scenes, and a component of an unknown class that others name.
        content.Write("templates/Broken.template.json", "{ \"components\": [ { \"class\": \"Probe\" } ");
        content.Write("scenes/Values.scene.json",
            "{ \"entities\": [\n" +
            "  { \"template\": \"templates/Broken.template.json\" },\n" +
            "  { \"id\": \"e\", \"components\": [ { \"class\": \"Prob\", \"id\": \"p\" } ] },\n" +
            "  { \"components\": [ { \"class\": \"KitchenSink\", \"fields\": { \"_probe\": \"#p\", \"_other\": \"#e\", \"_self\": \"#e:Probe\" } } ] } ] }");
        content.Write("scenes/Other.scene.json", "{ \"entities\": [ { \"template\": \"templates/Broken.template.json\" } ] }");

        var faults = Check(content).Faults;

        // The two causes only. The template is placed by two scenes yet reported once, under its
        // own file.
        Assert.Equal(2, faults.Count);
        Assert.Equal("templates/Broken.template.json", faults[1].File);
        Assert.Contains("malformed JSON", faults[1].Reason);
        Assert.Equal(("scenes/Values.scene.json", 3), (faults[0].File, faults[0].Line));
        Assert.Equal("unknown class 'Prob' (did you mean 'Probe'?)", faults[0].Reason);
    }

    /// <summary>
    /// Rows are written over a fixture file or beside it. The reason is the complete text, so the
    /// last row, which has no suggestion, fails if one is offered.
    /// </summary>
    public static TheoryData<string, string, string> Suggested => new()
    {
        // what is written where, the fault's reason
        { "scenes/Values.scene.json", "{ \"entities\": [ { \"template\": \"templates/Walkr.template.json\" } ] }",
          "the file 'templates/Walkr.template.json' does not exist under the content root (did you mean 'templates/Walker.template.json'?)" },
        { "scenes/Values.scene.json", "{ \"entities\": [ { \"layer\": \"weapn\" } ] }", "unknown layer 'weapn' (did you mean 'Weapon'?) (layers are named in the content's layers.json)" },
        { "scenes/Values.scene.json", "{ \"entities\": [ { \"components\": [ { \"class\": \"KitchenSnik\" } ] } ] }", "unknown class 'KitchenSnik' (did you mean 'KitchenSink'?)" },
        { "scenes/Values.scene.json", "{ \"entities\": [ { \"id\": \"walker\" }, { \"components\": [ { \"class\": \"KitchenSink\", \"fields\": { \"_other\": \"#walkr\" } } ] } ] }",
          "no entity or component with the id 'walkr' in this file (did you mean 'walker'?)" },
        { "assets/A.asset.json", "{ \"class\": \"TestAsset\", \"feilds\": {} }", "unknown key 'feilds' (did you mean 'fields'?) (expected one of: class, name, fields)" },
        // Nothing near: no guess.
        { "scenes/Values.scene.json", "{ \"entities\": [ { \"components\": [ { \"class\": \"Zebra\" } ] } ] }", "unknown class 'Zebra'" },
    };

    [Theory]
    [MemberData(nameof(Suggested))]
    public void An_unknown_name_comes_with_the_nearest_known_one(string file, string text, string reason)
    {
        using var content = TempFolder.CopyOf(ContentWorld.FixtureRoot);
        content.Write(file, text);
        // Exactly one fault: the misspelling must not also be reported as something missing
        // elsewhere.
        var fault = Assert.Single(Check(content).Faults);
        Assert.Equal(reason, fault.Reason);
    }

    [Fact]
    public void A_check_looks_at_clips_fonts_and_files_no_scene_names()
    {
        using var content = TempFolder.CopyOf(ContentWorld.FixtureRoot);
        content.Write("fonts/ui.ttf", "<html>not a font</html>");
        content.Write("sounds/Hit.wav", "not a sound");
        // No scene places this template, and it names the damaged clip, so it tests both an unused
        // file and a reference to a bad one.
        content.Write("templates/Unused.template.json", "{ \"components\": [ { \"class\": \"SoundEmitter\", \"fields\": { \"Clip\": \"sounds/Hit.wav\" } } ], \"bogus\": 1 }");

        var faults = Check(content).Faults.Select(f => (f.File, f.Reason)).ToList();

        // The clip counts once, under its own path; the template that names it is faulted only for
        // its unknown key.
        Assert.Equal(3, faults.Count);
        Assert.Contains(("fonts/ui.ttf", "the font 'fonts/ui.ttf' could not be read: it is not a TrueType or OpenType font"), faults);
        Assert.Contains(("sounds/Hit.wav", "the sound clip 'sounds/Hit.wav' cannot be played: it is not a WAV file (no RIFF/WAVE header)"), faults);
        Assert.Contains(faults, f => f.File == "templates/Unused.template.json" && f.Reason.StartsWith("unknown key 'bogus'"));
    }
}
