/*
 * Loads deliberately faulty content and checks that it is refused with a precise ContentException.
 * Most tests copy the fixture content into a temporary folder, overwrite the one broken scene,
 * open a ContentWorld on the copy and load that scene by name. They then compare the file, line,
 * JSON path and reason of the exception, and several also check that the runtime was left as it
 * was. The faults range from syntax and field values to forbidden operations, bad encoding and
 * paths or links that lead out of the content root.
 */
namespace Pellor.Engine.Tests.Content;

public class BrokenContentTests
{
    private const string Scene = "scenes/Broken.scene.json";

    /// <summary>
    /// Gives each test its own copy of the fixture, so writes never reach the shared files. The
    /// scene list names a good scene and the broken one, whose body starts as an empty object for
    /// the test to overwrite. The looping template sits there unused until a scene places it. The
    /// caller disposes the folder.
    /// </summary>
    private static TempFolder CopyWithBrokenScene()
    {
        var c = TempFolder.CopyOf(ContentWorld.FixtureRoot);
        c.Write("scenes.json", "{ \"scenes\": [\"scenes/Values.scene.json\", \"" + Scene + "\"] }");
        c.Write(Scene, "{}");
        c.Write("templates/Loop.template.json", "{ \"template\": \"templates/Loop.template.json\" }");
        return c;
    }

    /// <summary>Wraps one component's fields in a scene; the fields start on line 4.</summary>
    private static string WithFields(string fields) =>
        "{ \"entities\": [ { \"name\": \"E\", \"id\": \"e\",\n" +
        "  \"components\": [ { \"class\": \"KitchenSink\",\n" +
        "    \"fields\": {\n" +
        fields + "\n" +
        "  } } ] } ] }";

    public static TheoryData<string, string, int, string, string> Cases => new()
    {
        // name, scene text, line, JSON path, reason fragment
        { "syntax", "{ \"entities\": [\n  { \"name\": \"E\" \n    \"tag\": \"x\" } ] }", 3, "$.entities[0]", "malformed JSON" },
        { "unclosed", "{ \"entities\": [\n", 2, "$.entities", "malformed JSON" },
        { "unknown class", "{ \"entities\": [ { \"components\": [\n { \"class\": \"NoSuchThing\" } ] } ] }", 2, "$.entities[0].components[0].class", "unknown class 'NoSuchThing'" },
        { "not a component", "{ \"entities\": [ { \"components\": [\n { \"class\": \"TestAsset\" } ] } ] }", 2, "$.entities[0].components[0].class", "is not a component class" },
        { "external class", "{ \"entities\": [ { \"components\": [\n { \"class\": \"System.Diagnostics.Process\" } ] } ] }", 2, "$.entities[0].components[0].class", "unknown class" },
        { "unknown entity key", "{ \"entities\": [ {\n \"colour\": 1 } ] }", 2, "$.entities[0].colour", "unknown key 'colour'" },
        { "unknown field", WithFields("      \"_nope\": 1"), 4, "fields._nope", "'KitchenSink' has no field '_nope'" },
        { "wrong type", WithFields("      \"_int\": \"three\""), 4, "fields._int", "expected a number" },
        { "fraction for int", WithFields("      \"_int\": 1.5"), 4, "fields._int", "whole number" },
        { "out of range", WithFields("      \"_byte\": 256"), 4, "fields._byte", "out of range" },
        { "too large for a double", WithFields("      \"_double\": 1e400"), 4, "fields._double", "too large for a double" },
        { "bad enum", WithFields("      \"_gaitByName\": \"Fly\""), 4, "fields._gaitByName", "not a member of Gait" },
        { "undefined enum number", WithFields("      \"_gaitByNumber\": 7"), 4, "fields._gaitByNumber", "not a value of Gait" },
        { "short vector", WithFields("      \"_v3\": [1, 2]"), 4, "fields._v3", "expected [x, y, z]" },
        { "bad colour", WithFields("      \"_colourHex\": \"red\""), 4, "fields._colourHex", "not a colour" },
        { "missing id", WithFields("      \"_other\": \"#ghost\""), 4, "fields._other", "no entity or component with the id 'ghost'" },
        { "missing file", WithFields("      \"_asset\": \"assets/Missing.asset.json\""), 4, "fields._asset", "does not exist" },
        { "wrong asset class", WithFields("      \"_probe\": \"assets/A.asset.json\""), 4, "fields._probe", "not Probe" },
        { "component missing", WithFields("      \"_probe\": \"#e\""), 4, "fields._probe", "has no component of class Probe" },
        { "fetched template missing", WithFields("      \"_refs\": [ { \"Key\": \"templates/Gone.template.json\" } ]"), 4, "fields._refs[0]", "'templates/Gone.template.json' does not exist" },
        { "fetched file not a template", WithFields("      \"_refs\": [ { \"Key\": \"scenes/Values.scene.json\" } ]"), 4, "fields._refs[0]", "is not a template" },
        { "unknown operation", WithFields("      \"_onFire\": [ { \"target\": \"#e:KitchenSink\", \"operation\": \"Explode\" } ]"), 4, "fields._onFire[0].operation", "has no public operation 'Explode'" },
        { "private operation", WithFields("      \"_onFire\": [ { \"target\": \"assets/A.asset.json\", \"operation\": \"OnEnable\" } ]"), 4, "fields._onFire[0].operation", "not a public instance operation" },
        { "missing argument", WithFields("      \"_onFire\": [ { \"target\": \"assets/A.asset.json\", \"operation\": \"SetRuntimeValue\" } ]"), 4, "fields._onFire[0].operation", "takes an argument" },
        { "wrong argument", WithFields("      \"_onFire\": [ { \"target\": \"assets/A.asset.json\", \"operation\": \"SetRuntimeValue\", \"argument\": \"x\" } ]"), 4, "fields._onFire[0].argument", "expected a number" },
        { "unknown target", WithFields("      \"_onFire\": [ { \"target\": \"#nobody\", \"operation\": \"Fire\" } ]"), 4, "fields._onFire[0].target", "no entity or component with the id 'nobody'" },
        { "duplicate key", "{ \"entities\": [ { \"name\": \"a\",\n \"name\": \"b\" } ] }", 2, "$.entities[0].name", "appears twice" },
        { "duplicate key in a wide object", "{ \"entities\": [ { " + string.Concat(Enumerable.Range(0, 40).Select(i => $"\"k{i}\": {i}, ")) + "\n \"k3\": 0 } ] }", 2, "$.entities[0].k3", "appears twice" },
        { "duplicate id", "{ \"entities\": [ { \"id\": \"x\" },\n { \"id\": \"x\" } ] }", 2, "$.entities[1].id", "used twice" },
        { "override of a missing child", "{ \"entities\": [ { \"template\": \"templates/Walker.template.json\", \"overrides\": [\n { \"path\": \"Leg\" } ] } ] }", 2, "$.entities[0].overrides[0].path", "no entity at 'Leg'" },
        { "override without template", "{ \"entities\": [ {\n \"overrides\": [] } ] }", 2, "$.entities[0].overrides", "names no \"template\"" },
        { "huge scale", "{ \"entities\": [ {\n \"scale\": [1, 3e38, 1] } ] }", 2, "$.entities[0].scale[1]", "at most 1,000" },
        { "far position", "{ \"entities\": [ {\n \"position\": [-2e5, 0, 0] } ] }", 2, "$.entities[0].position[0]", "at most 100,000" },
        { "huge scale on a placed template", "{ \"entities\": [ { \"template\": \"templates/Walker.template.json\", \"overrides\": [\n { \"path\": \"Body\", \"scale\": [1e30, 1, 1] } ] } ] }", 2, "$.entities[0].overrides[0].scale[0]", "at most 1,000" },
        { "unknown layer", "{ \"entities\": [ {\n \"layer\": \"Lava\" } ] }", 2, "$.entities[0].layer", "unknown layer 'Lava'" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_broken_scene_stops_the_load_with_one_message_naming_file_line_path_and_reason(
        string name, string text, int line, string path, string reason)
    {
        // The name only labels the row in the test results; the discard marks the parameter as
        // used.
        _ = name;
        using var content = CopyWithBrokenScene();
        content.Write(Scene, text);
        using var w = new ContentWorld(content.Root);
        // Taken as a baseline, so the later check does not depend on how many entities a fresh
        // runtime holds.
        var entitiesBefore = w.Runtime.EntityCount;

        var e = Assert.Throws<ContentException>(() => LoadScene(w));

        Assert.Equal(Scene, e.File);
        Assert.Equal(line, e.Line);
        // The table gives no column, so it is only required to be positive here; the reported
        // value then goes into the expected message prefix.
        Assert.True(e.Column > 0);
        // Path and reason are compared as fragments, so a row can say "fields._int" without
        // spelling out the entity and component indexes before it.
        Assert.Contains(path, e.JsonPath);
        Assert.Contains(reason, e.Reason);
        // The message opens with file, line, column and path, for example
        // "scenes/Broken.scene.json:4:" followed by the column and the JSON path.
        Assert.StartsWith($"{Scene}:{line}:{e.Column}: {e.JsonPath}: ", e.Message);
        // Nothing half-loaded: no asset registered, no entity brought live, no scene opened.
        Assert.Empty(w.Runtime.Assets.All);
        Assert.Equal(entitiesBefore, w.Runtime.EntityCount);
        // The untitled scene of the fresh runtime must still be the only one and the active one.
        Assert.Single(w.Runtime.Scenes);
        Assert.Equal("Untitled", w.Runtime.ActiveScene.Name);
    }

    [Fact]
    public void An_error_in_a_referenced_file_names_that_file()
    {
        using var content = CopyWithBrokenScene();
        content.Write("assets/B.asset.json", "{ \"class\": \"TestAsset\",\n  \"fields\": { \"Value\": true } }");
        content.Write(Scene, WithFields("      \"_asset\": \"assets/A.asset.json\""));
        using var w = new ContentWorld(content.Root);
        var e = Assert.Throws<ContentException>(() => LoadScene(w));
        Assert.Equal("assets/B.asset.json", e.File);
        Assert.Equal(2, e.Line);
        Assert.Equal("$.fields.Value", e.JsonPath);
        Assert.Empty(w.Runtime.Assets.All); // A was built but never registered
        // The good part loads once the fault is fixed, as if nothing had happened.
        content.Write("assets/B.asset.json", "{ \"class\": \"TestAsset\", \"fields\": { \"Value\": 2 } }");
        // The same world is used again, so this also proves that the failed attempt left no stale
        // A or B behind. Both assets end up registered and enabled exactly once, although A had
        // already been built before.
        LoadScene(w);
        Assert.Equal(2, w.Runtime.Assets.All.Count);
        Assert.All(w.Runtime.Assets.OfType<TestAsset>(), a => Assert.Equal(1, a.EnableCount));
    }

    [Fact]
    public void A_template_that_places_itself_is_refused_in_its_own_file()
    {
        using var content = CopyWithBrokenScene();
        // The scene itself is well formed; the fault shows only once the template is followed.
        // That is why the expected location is the template key in the loop file rather than the
        // scene's entity.
        content.Write(Scene, "{ \"entities\": [ { \"template\": \"templates/Loop.template.json\" } ] }");
        using var w = new ContentWorld(content.Root);
        var e = Assert.Throws<ContentException>(() => LoadScene(w));
        Assert.Equal(("templates/Loop.template.json", 1, "$.template"), (e.File, e.Line, e.JsonPath));
        Assert.Contains("places itself inside itself", e.Reason);
    }

    /// <summary>
    /// The first group has a valid target, the Probe on entity p, so the operation is what gets
    /// refused. Dotted names fail as names, "Delete" is not found on Probe, and GetType and
    /// ToString do exist on it but come from platform assemblies. In the second group the target is
    /// refused, whatever the operation says.
    /// </summary>
    public static TheoryData<string, string, string, string> ExternalOperations => new()
    {
        // target, operation, where the refusal points, reason.
        // Operations outside the project: the file system, processes, the platform's object methods.
        { "#p:Probe", "System.IO.File.Delete", ".operation", "not an operation name" },
        { "#p:Probe", "System.Diagnostics.Process.Start", ".operation", "not an operation name" },
        { "#p:Probe", "Delete", ".operation", "has no public operation 'Delete'" },
        { "#p:Probe", "GetType", ".operation", "outside the project's assemblies" },
        { "#p:Probe", "ToString", ".operation", "outside the project's assemblies" },
        { "#p:Probe", "Shared", ".operation", "not a public instance operation" },
        // Targets that are platform classes or files rather than content objects.
        { "System.IO.File", "Delete", ".target", "neither an id" },
        { "System.Diagnostics.Process", "Start", ".target", "neither an id" },
        { "/bin/rm", "Delete", ".target", "absolute path" },
        { "../victim", "Delete", ".target", "leaves the content root" },
    };

    [Theory]
    [MemberData(nameof(ExternalOperations))]
    public void Binding_an_operation_outside_the_project_is_refused(string target, string operation, string where, string reason)
    {
        using var content = CopyWithBrokenScene();
        // The argument names a real file: the refused entry must never get to touch it.
        var victim = Path.Combine(Path.GetDirectoryName(content.Root)!, "victim-" + Guid.NewGuid().ToString("N"));
        File.WriteAllText(victim, "keep me");
        try
        {
            content.Write(Scene, "{ \"entities\": [ { \"id\": \"p\", \"components\": [ { \"class\": \"KitchenSink\", \"fields\": {\n" +
                                 $"  \"_onFire\": [ {{ \"target\": \"{target}\", \"operation\": \"{operation}\", \"argument\": \"{victim}\" }} ] }} }}, {{ \"class\": \"Probe\" }} ] }} ] }}");
            using var w = new ContentWorld(content.Root);
            var e = Assert.Throws<ContentException>(() => LoadScene(w));
            Assert.Contains(reason, e.Reason);
            Assert.Equal(Scene, e.File);
            Assert.Equal(2, e.Line);
            // The end of the path tells which half of the binding was refused, the target or the
            // operation.
            Assert.EndsWith(where, e.JsonPath);
            // Reading the file back shows that the operation did not run during the load.
            Assert.Equal("keep me", File.ReadAllText(victim));
            // Inactive objects are included, so a component that was created but not yet activated
            // would be noticed too.
            Assert.Null(w.Runtime.FindFirst<KitchenSink>(includeInactive: true));
        }
        finally { File.Delete(victim); }
    }

    [Fact]
    public void A_file_that_is_not_UTF8_names_the_file_line_and_path()
    {
        using var content = CopyWithBrokenScene();
        // The scene is put together as bytes because a C# string could not carry this invalid
        // sequence through a text write. The bad bytes fall inside the name on the second line,
        // which fixes the expected line and path.
        var bytes = new List<byte>(System.Text.Encoding.ASCII.GetBytes("{ \"entities\": [\n  { \"name\": \"Caf"));
        bytes.AddRange(new byte[] { 0xE9, 0xFF }); // Latin-1 and a byte no text encoding uses
        bytes.AddRange(System.Text.Encoding.ASCII.GetBytes("\" } ] }"));
        File.WriteAllBytes(Path.Combine(content.Root, Scene), bytes.ToArray());
        using var w = new ContentWorld(content.Root);
        var e = Assert.Throws<ContentException>(() => LoadScene(w));
        Assert.Equal((Scene, 2, "$.entities[0].name"), (e.File, e.Line, e.JsonPath));
        Assert.Contains("not valid UTF-8", e.Reason);
        Assert.Empty(w.Runtime.Assets.All);
    }

    /// <summary>
    /// The first two entries resolve to the same file, one level above the root; the second only
    /// gets there by first entering assets. The others use an absolute path, a drive letter, a
    /// backslash and a home folder prefix.
    /// </summary>
    public static TheoryData<string> OutsidePaths => new()
    {
        "../outside.asset.json",
        "assets/../../outside.asset.json",
        "/etc/passwd",
        "C:/Windows/win.ini",
        "assets\\A.asset.json",
        "~/secret.asset.json",
    };

    [Theory]
    [MemberData(nameof(OutsidePaths))]
    public void A_reference_outside_the_content_root_is_refused(string path)
    {
        using var content = CopyWithBrokenScene();
        // A real file just outside the root, so only the path rule can stop it.
        File.WriteAllText(Path.Combine(Path.GetDirectoryName(content.Root)!, "outside.asset.json"), "{ \"class\": \"TestAsset\" }");
        // Backslashes are doubled for JSON, so assets\A reaches the loader as written. Left
        // single, \A would be an invalid JSON escape, and the test would meet a syntax error
        // instead of the path rule.
        content.Write(Scene, WithFields($"      \"_asset\": \"{path.Replace("\\", "\\\\")}\""));
        using var w = new ContentWorld(content.Root);
        var e = Assert.Throws<ContentException>(() => LoadScene(w));
        Assert.Equal(4, e.Line);
        Assert.Contains("fields._asset", e.JsonPath);
        // The refusal must come before anything is registered, even when the file exists and is a
        // valid asset.
        Assert.Empty(w.Runtime.Assets.All);
    }

    [Fact]
    public void A_symbolic_link_leading_out_of_the_content_root_is_refused()
    {
        using var content = CopyWithBrokenScene();
        // The target is a valid asset of a known class, so its content gives no reason for
        // refusal.
        using var outside = new TempFolder(("secret.asset.json", "{ \"class\": \"TestAsset\", \"fields\": { \"Value\": 666 } }"));
        try
        {
            // Two kinds of link are made: one on the file itself and one on a folder above it.
            // Both paths look as if they stay inside the root, so a check of the text alone would
            // pass them; the links have to be followed.
            File.CreateSymbolicLink(Path.Combine(content.Root, "assets", "Link.asset.json"), Path.Combine(outside.Root, "secret.asset.json"));
            Directory.CreateSymbolicLink(Path.Combine(content.Root, "linked"), outside.Root);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or PlatformNotSupportedException)
        {
            return; // no symbolic links on this file system: nothing to refuse
        }
        foreach (var p in new[] { "assets/Link.asset.json", "linked/secret.asset.json" })
        {
            content.Write(Scene, WithFields($"      \"_asset\": \"{p}\""));
            // Each path gets a new world, so the first refusal cannot influence the second.
            using var w = new ContentWorld(content.Root);
            var e = Assert.Throws<ContentException>(() => LoadScene(w));
            Assert.Contains("symbolic link that leads outside the content root", e.Reason);
        }
    }

    /// <summary>
    /// Uses the scene's bare name and loads synchronously, so a ContentException comes straight out
    /// of the call for Assert.Throws to catch.
    /// </summary>
    private static void LoadScene(ContentWorld w) => w.Scenes.LoadScene("Broken");
}
