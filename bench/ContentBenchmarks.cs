/*
 * Measures what content loading costs: scene files, templates, wide JSON objects and deep
 * hierarchies. Each benchmark class prepares its input once in its setup, outside the timed
 * methods, and keeps it in fields that those methods read. The two scene-loading classes write
 * generated JSON to a temporary folder, open it as a content root, and delete it in cleanup; both
 * get their entity text from the same generator. The timed methods that open a scene or spawn a
 * template also close or remove it, so entities don't pile up from one call to the next.
 */
using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Pellor.Engine;

namespace Pellor.Bench;

/// <summary>A component with a few designer-set fields, as a typical scene entity carries.</summary>
public sealed class BenchProp : Component
{
    /// <summary>
    /// The field names are also the keys in the JSON that SceneEntities writes and are set again in
    /// BuildInCode, so a rename or a new field has to be made in all three places.
    /// </summary>
    public float _speed;
    public int _count;
    public string _label = "";
    public Vector3 _offset;
    public BenchProp? _next;
}

/// <summary>
/// Loading a 1,000-entity scene from its file and spawning a 1,000-entity template, each against
/// building the same entities in code (the baseline).
/// </summary>
[MemoryDiagnoser]
public class ContentBenchmarks
{
    /// <summary>
    /// Counts the template's root too, which is why its children are generated as Entities - 1,
    /// numbered from 1.
    /// </summary>
    private const int Entities = 1000;
    private string _root = "";
    private Runtime _runtime = null!;
    private SceneManager _scenes = null!;
    private Entity _template = null!;

    [GlobalSetup]
    public void Setup()
    {
        // A fresh GUID gives each setup its own folder, so runs never read or delete each other's
        // files.
        _root = Path.Combine(Path.GetTempPath(), "pellor-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(_root, "scenes"));
        Directory.CreateDirectory(Path.Combine(_root, "templates"));
        File.WriteAllText(Path.Combine(_root, "scenes.json"), "{ \"scenes\": [\"scenes/Big.scene.json\"] }");
        File.WriteAllText(Path.Combine(_root, "scenes", "Big.scene.json"), "{ \"entities\": [\n" + SceneEntities(Entities) + "] }");
        // The template: one root with 999 children.
        File.WriteAllText(Path.Combine(_root, "templates", "Big.template.json"),
            "{ \"id\": \"e0\", \"components\": [ { \"class\": \"BenchProp\", \"fields\": { \"_next\": \"#e1\" } } ], \"children\": [\n" + SceneEntities(Entities - 1, first: 1) + "] }");

        _runtime = new Runtime();
        // The files above must exist by now. BenchProp's assembly is registered because the JSON
        // names that class.
        ContentDatabase.Open(_runtime, _root, new ContentTypes().Add(typeof(BenchProp).Assembly));
        _scenes = SceneManager.Of(_runtime);
        // Loaded once here, so SpawnTemplate times the copying and not the reading of the file.
        _template = ContentDatabase.Of(_runtime)!.LoadTemplate("templates/Big.template.json");
    }

    /// <summary>Entities E{first}… as scene text, each with a component whose fields name the next entity's.</summary>
    internal static string SceneEntities(int n, int first = 0)
    {
        var sb = new StringBuilder();
        for (int i = first; i < first + n; i++)
        {
            // The last entity has nothing to point to. With first = 1 and n = 3, e1 names #e2, e2
            // names #e3, and e3 gets null because 4 < 4 fails.
            string next = i + 1 < first + n ? $"\"#e{i + 1}\"" : "null";
            // Values follow the same formulas as BuildInCode, so both build equal entities: i =
            // 365 gives z = 1 and a yaw of 5. Every entry ends in a comma, the last included, so
            // the reader has to accept a trailing comma.
            sb.Append($"{{ \"name\": \"E{i}\", \"id\": \"e{i}\", \"position\": [{i}, 0, {i % 7}], \"rotation\": [0, {i % 360}, 0], " +
                      $"\"components\": [ {{ \"class\": \"BenchProp\", \"fields\": {{ \"_speed\": 2.5, \"_count\": {i}, \"_label\": \"prop {i}\", \"_offset\": [0, 1, 0], \"_next\": {next} }} }} ] }},\n");
        }
        return sb.ToString();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _runtime.Dispose();
        // An IOException while deleting only leaves a temporary folder behind; other exceptions
        // still surface.
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    [Benchmark(Baseline = true, Description = "build 1,000 entities in code")]
    public int BuildInCode()
    {
        var scene = _runtime.CreateScene("Code");
        BenchProp? previous = null;
        for (int i = 0; i < Entities; i++)
        {
            var e = _runtime.CreateDetachedEntity("E" + i);
            e.Transform.LocalPosition = new Vector3(i, 0, i % 7);
            e.Transform.LocalRotation = MathX.Euler(0, i % 360, 0);
            var p = new BenchProp { _speed = 2.5f, _count = i, _label = "prop " + i, _offset = Vector3.UnitY };
            e.AddComponent(p);
            // Links backwards, since the next component doesn't exist yet when its predecessor is
            // made; the last one keeps null, as in the file.
            if (previous != null) previous._next = p;
            previous = p;
            _runtime.AddToScene(e, scene);
        }
        // Read before the scene is closed; closing is part of the measured time in LoadScene too.
        int n = scene.RootEntities.Count;
        _runtime.CloseScene(scene);
        return n;
    }

    [Benchmark(Description = "load a 1,000-entity scene file")]
    public int LoadScene()
    {
        var scene = _scenes.LoadScene("Big", LoadSceneMode.Additive);
        int n = scene.RootEntities.Count;
        _runtime.CloseScene(scene);
        return n;
    }

    [Benchmark(Description = "spawn a 1,000-entity template")]
    public int SpawnTemplate()
    {
        var copy = _runtime.Spawn(_template, Vector3.Zero, Quaternion.Identity)!;
        // The template is flat, so its 999 direct children plus the root make 1,000.
        int n = copy.Transform.ChildCount + 1;
        _runtime.RemoveNow(copy);
        return n;
    }
}

/// <summary>
/// A scene file of 1,000, 10,000 and 100,000 entities loaded and closed again: the time per
/// entity should stay flat as the scene grows. One launch, few iterations: each is long.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5)]
public class SceneLoadScalingBenchmarks
{
    [Params(1_000, 10_000, 100_000)]
    public int Entities;

    private string _root = "";
    private Runtime _runtime = null!;
    private SceneManager _scenes = null!;

    [GlobalSetup]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), "pellor-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(_root, "scenes"));
        File.WriteAllText(Path.Combine(_root, "scenes.json"), "{ \"scenes\": [\"scenes/Big.scene.json\"] }");
        File.WriteAllText(Path.Combine(_root, "scenes", "Big.scene.json"), "{ \"entities\": [\n" + ContentBenchmarks.SceneEntities(Entities) + "] }");
        _runtime = new Runtime();
        ContentDatabase.Open(_runtime, _root, new ContentTypes().Add(typeof(BenchProp).Assembly));
        _scenes = SceneManager.Of(_runtime);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _runtime.Dispose();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    [Benchmark(Description = "load and close a scene file")]
    public int LoadAndClose()
    {
        var scene = _scenes.LoadScene("Big", LoadSceneMode.Additive);
        int n = scene.RootEntities.Count;
        _runtime.CloseScene(scene);
        return n;
    }
}

/// <summary>
/// Content whose shape is extreme rather than large: an object of many keys (a long table of
/// settings), and a hierarchy thousands deep copied by a spawn. Both should grow linearly.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5)]
public class ContentShapeBenchmarks
{
    [Params(10_000, 100_000)]
    public int Size;

    private byte[] _wideObject = Array.Empty<byte>();
    private Runtime _runtime = null!;
    private Entity _deep = null!;

    [GlobalSetup]
    public void Setup()
    {
        var sb = new StringBuilder("{ ");
        // Each pair ends in a comma, and the closing "last" key completes the object, which
        // therefore holds Size + 1 keys.
        for (int i = 0; i < Size; i++) sb.Append($"\"key{i}\": {i}, ");
        sb.Append("\"last\": 0 }");
        _wideObject = Encoding.UTF8.GetBytes(sb.ToString());

        // A chain Size/10 entities deep (1,000 and 10,000 levels).
        _runtime = new Runtime();
        _deep = _runtime.CreateDetachedEntity("0");
        var t = _deep.Transform;
        // Starts at 1 because the root is the first level: Size = 10,000 adds 999 entities for
        // 1,000 levels.
        for (int i = 1; i < Size / 10; i++)
        {
            var e = _runtime.CreateDetachedEntity(i.ToString());
            e.Transform.SetParent(t, keepWorld: false);
            // Moving on to the new entity makes the next one its child, giving a chain instead of
            // siblings.
            t = e.Transform;
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _runtime.Dispose();

    [Benchmark(Description = "parse an object of Size keys")]
    public int ParseWideObject() => ContentFile.Parse("assets/Wide.asset.json", _wideObject).Root.Count;

    /// <summary>
    /// ChildCount covers direct children only, so the result is 1 at either size and says nothing
    /// about depth; returning it gives the benchmark a result to consume.
    /// </summary>
    [Benchmark(Description = "copy a hierarchy Size/10 deep")]
    public int CopyDeepHierarchy() => _runtime.CopyHierarchy(_deep).Transform.ChildCount;
}
