/*
 * Holds the checked-in JSON schemas and the game's own content loader to the same verdicts. The
 * stored schemas must equal freshly generated ones, the shipped content must validate under them,
 * and a planted fault must be refused by the schema and by ContentCheck alike. Validation runs the
 * same way throughout: a schema is built from its file, Evaluate parses the content text and
 * applies it, and the IsValid flag decides. Only the shipped-content test picks the schema from
 * the path and lists the errors.
 */
using System.Text.Json;
using Json.Schema;
using Pellor.App;
using Pellor.Engine;

namespace Pellor.App.Tests;

public class ContentSchemaTests
{
    private static readonly string SchemaFolder = Path.Combine(Repo.Root, "schema");
    /// <summary>
    /// Content files may carry comments and trailing commas; with the default options the parser
    /// would throw on them before a schema was applied.
    /// </summary>
    private static readonly JsonDocumentOptions Jsonc = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>The checked-in schema of a kind of content file, built by a library that knows nothing of our loader.</summary>
    private static JsonSchema Schema(string file) =>
        JsonSchema.FromText(File.ReadAllText(Path.Combine(SchemaFolder, file)),
                            new BuildOptions { SchemaRegistry = new SchemaRegistry() }, new Uri("file:///schema/" + file));

    /// <summary>
    /// Whole names match at the content root only, the rest go by their ending:
    /// scenes/Game.scene.json gives scene.schema.json. A path of no known kind throws, so a new
    /// kind of content file fails the shipped-content test until it gets a schema here.
    /// </summary>
    private static string SchemaFor(string contentPath) => contentPath switch
    {
        "scenes.json" => "scenes.schema.json",
        "layers.json" => "layers.schema.json",
        _ when contentPath.EndsWith(".scene.json") => "scene.schema.json",
        _ when contentPath.EndsWith(".template.json") => "template.schema.json",
        _ when contentPath.EndsWith(".asset.json") => "asset.schema.json",
        _ => throw new ArgumentException(contentPath),
    };

    private static EvaluationResults Evaluate(JsonSchema schema, string text)
    {
        using var doc = JsonDocument.Parse(text, Jsonc);
        // The list format lays nested results out flat in Details, and Errors looks just one level
        // deep.
        return schema.Evaluate(doc.RootElement, new EvaluationOptions { OutputFormat = OutputFormat.List });
    }

    /// <summary>
    /// Results without errors are skipped and the text stops after eight messages, so one badly
    /// broken file does not flood the test output.
    /// </summary>
    private static string Errors(EvaluationResults r) =>
        string.Join("; ", (r.Details ?? new List<EvaluationResults>()).Where(d => d.Errors != null).SelectMany(d => d.Errors!.Select(e => $"{d.InstanceLocation}: {e.Value}")).Take(8));

    [Fact]
    public void The_checked_in_schemas_are_those_the_loader_accepts_today()
    {
        var generated = ContentSchema.Generate(GameAssemblies.Types(), Repo.Content);
        // A missing folder counts as an empty set, so the test fails with the hint on how to
        // regenerate and not with an exception.
        var checkedIn = Directory.Exists(SchemaFolder) ? Directory.GetFiles(SchemaFolder).Select(Path.GetFileName).ToHashSet() : new HashSet<string?>();
        const string hint = "the content classes or layers changed; regenerate with: dotnet run --project app -- --schema schema";
        // Set equality works both ways: a schema not yet written fails, and so does a stray file
        // left in the folder. It also ensures that each file read below exists.
        Assert.True(checkedIn.SetEquals(generated.Keys), $"schema/ holds {string.Join(", ", checkedIn)}; {hint}");
        foreach (var (name, text) in generated)
            Assert.True(text == File.ReadAllText(Path.Combine(SchemaFolder, name)), $"schema/{name} is out of date: {hint}");
    }

    [Fact]
    public void Every_shipped_content_file_is_valid_under_its_schema()
    {
        var schemas = new Dictionary<string, JsonSchema>();
        var files = Directory.GetFiles(Repo.Content, "*.json", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(Repo.Content, f).Replace(Path.DirectorySeparatorChar, '/')).ToList();
        // An empty or wrong content folder would let the loop below pass without checking a thing.
        Assert.True(files.Count > 100);
        foreach (var path in files)
        {
            var kind = SchemaFor(path);
            // Each kind of schema is built once and reused for the files that share it.
            if (!schemas.TryGetValue(kind, out var schema)) schemas[kind] = schema = Schema(kind);
            var result = Evaluate(schema, File.ReadAllText(Path.Combine(Repo.Content, path)));
            Assert.True(result.IsValid, $"{path}: {Errors(result)}");
        }
    }

    /// <summary>
    /// Each row must hold exactly one fault, as the test accepts a single one from the loader. The
    /// reason is matched against the loader's words only; the schema just has to refuse the text.
    /// </summary>
    public static TheoryData<string, string, string> Planted => new()
    {
        // case, a template's text, the content check's reason (the loader refuses it too)
        { "unknown class", """{ "components": [ { "class": "Bal" } ] }""", "unknown class 'Bal'" },
        { "misspelt field", """{ "components": [ { "class": "Ball", "fields": { "_bloodEfect": null } } ] }""", "has no field '_bloodEfect'" },
        { "field of a base class misspelt", """{ "components": [ { "class": "SphereCollider", "fields": { "Fricton": 1 } } ] }""", "has no field 'Fricton'" },
        { "unknown layer", """{ "layer": "Lava" }""", "unknown layer 'Lava'" },
        { "unknown entity key", """{ "colour": "#FF0000" }""", "unknown key 'colour'" },
        { "text for a number", """{ "components": [ { "class": "SphereCollider", "fields": { "Radius": "big" } } ] }""", "expected a number" },
        { "short vector", """{ "position": [1, 2] }""", "expected [x, y, z]" },
        { "a scene placed as a template", """{ "template": "scenes/Game.scene.json" }""", "is not a template file" },
        { "a value outside its declared range", """{ "components": [ { "class": "EnemyAI", "fields": { "_crewSize": 1000 } } ] }""", "outside the sane range" },
        { "an enum member that is not", """{ "components": [ { "class": "SoundEmitter", "fields": { "Channel": "Music" } } ] }""", "is not a member" },
    };

    [Theory]
    [MemberData(nameof(Planted))]
    public void A_planted_fault_is_refused_by_the_schema_as_by_the_loader(string name, string text, string reason)
    {
        // The name only labels the case in the test list; the discard counts as a use of the
        // parameter.
        _ = name;
        Assert.False(Evaluate(Schema("template.schema.json"), text).IsValid);
        using var content = new TempFolder();
        var root = content.CopyIn(Repo.Content, "content");
        File.WriteAllText(Path.Combine(root, "templates", "Planted.template.json"), text);
        // Single also proves that the rest of the copied content adds no fault of its own.
        var fault = Assert.Single(ContentCheck.Run(root, GameAssemblies.Types()).Faults);
        Assert.Equal("templates/Planted.template.json", fault.File);
        Assert.Contains(reason, fault.Reason);
    }

    [Fact]
    public void An_unknown_data_asset_class_or_field_is_refused()
    {
        var schema = Schema("asset.schema.json");
        // The valid asset comes first, so each refusal below can only stem from its one change:
        // the class name, the field name, or 3.5 where a whole number belongs.
        Assert.True(Evaluate(schema, """{ "class": "IntVariable", "fields": { "_Value": 3 } }""").IsValid);
        Assert.False(Evaluate(schema, """{ "class": "IntVarable", "fields": { "_Value": 3 } }""").IsValid);
        Assert.False(Evaluate(schema, """{ "class": "IntVariable", "fields": { "_Valeu": 3 } }""").IsValid);
        Assert.False(Evaluate(schema, """{ "class": "IntVariable", "fields": { "_Value": 3.5 } }""").IsValid);
    }
}
