using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using Pellor.Engine;

namespace Pellor.Bench;

/// <summary>A component with a few designer-set fields, as a typical scene entity carries.</summary>
public sealed class BenchProp : Component
{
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
    private const int Entities = 1000;
    private string _root = "";
    private Runtime _runtime = null!;
    private SceneManager _scenes = null!;
    private Entity _template = null!;

    [GlobalSetup]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), "pellor-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(_root, "scenes"));
        Directory.CreateDirectory(Path.Combine(_root, "templates"));
        File.WriteAllText(Path.Combine(_root, "scenes.json"), "{ \"scenes\": [\"scenes/Big.scene.json\"] }");
        File.WriteAllText(Path.Combine(_root, "scenes", "Big.scene.json"), "{ \"entities\": [\n" + Entities_(Entities) + "] }");
        // The template: one root with 999 children.
        File.WriteAllText(Path.Combine(_root, "templates", "Big.template.json"),
            "{ \"id\": \"e0\", \"components\": [ { \"class\": \"BenchProp\", \"fields\": { \"_next\": \"#e1\" } } ], \"children\": [\n" + Entities_(Entities - 1, first: 1) + "] }");

        _runtime = new Runtime();
        ContentDatabase.Open(_runtime, _root, new ContentTypes().Add(typeof(BenchProp).Assembly));
        _scenes = SceneManager.Of(_runtime);
        _template = ContentDatabase.Of(_runtime)!.LoadTemplate("templates/Big.template.json");
    }

    private static string Entities_(int n, int first = 0)
    {
        var sb = new StringBuilder();
        for (int i = first; i < first + n; i++)
        {
            string next = i + 1 < first + n ? $"\"#e{i + 1}\"" : "null";
            sb.Append($"{{ \"name\": \"E{i}\", \"id\": \"e{i}\", \"position\": [{i}, 0, {i % 7}], \"rotation\": [0, {i % 360}, 0], " +
                      $"\"components\": [ {{ \"class\": \"BenchProp\", \"fields\": {{ \"_speed\": 2.5, \"_count\": {i}, \"_label\": \"prop {i}\", \"_offset\": [0, 1, 0], \"_next\": {next} }} }} ] }},\n");
        }
        return sb.ToString();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _runtime.Dispose();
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
            if (previous != null) previous._next = p;
            previous = p;
            _runtime.AddToScene(e, scene);
        }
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
        int n = copy.Transform.ChildCount + 1;
        _runtime.RemoveNow(copy);
        return n;
    }
}
