using Pellor.Engine;

namespace PellorFramework.Tests.SceneManagement;

/// <summary>A content root in a temporary folder, opened for a fresh runtime, removed afterwards.</summary>
public sealed class ContentRoot : IDisposable
{
    public ContentRoot(params (string Path, string Text)[] files)
    {
        Root = Path.Combine(Path.GetTempPath(), "pellor-fw-" + Guid.NewGuid().ToString("N"));
        foreach (var (p, t) in files)
        {
            var full = Path.Combine(Root, p);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllText(full, t);
        }
        World = new World();
        Database = ContentDatabase.Open(World.Runtime, Root, new ContentTypes(typeof(PellorFramework.Base.BaseSO).Assembly, typeof(World).Assembly));
    }

    /// <summary>Scenes A, B and C (listed in that order), each with one named entity.</summary>
    public static ContentRoot ThreeScenes(string extraInB = "") => new(
        ("scenes.json", """{ "scenes": ["scenes/A.scene.json", "scenes/B.scene.json", "scenes/C.scene.json"] }"""),
        ("scenes/A.scene.json", """{ "entities": [ { "name": "InA" } ] }"""),
        ("scenes/B.scene.json", "{ \"entities\": [ { \"name\": \"InB\" }" + extraInB + " ] }"),
        ("scenes/C.scene.json", """{ "entities": [ { "name": "InC" } ] }"""));

    public string Root { get; }
    public World World { get; }
    public Runtime Runtime => World.Runtime;
    public ContentDatabase Database { get; }
    public SceneManager Scenes => SceneManager.For(Runtime);

    public void Step(int frames = 1, float dt = 1f / 60f)
    {
        for (int i = 0; i < frames; i++) Runtime.Step(dt);
    }

    /// <summary>
    /// Steps until <paramref name="done"/> holds; file reads run on worker threads, so it gives them
    /// time, bounded by wall-clock time rather than frames so a busy machine does not fail it.
    /// </summary>
    public void StepUntil(Func<bool> done)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done() && clock.Elapsed < TimeSpan.FromSeconds(30))
        {
            Runtime.Step(1f / 60f);
            if (!done()) Thread.Sleep(1);
        }
        Assert.True(done(), "the condition did not hold within 30 s");
    }

    public string[] OpenSceneNames() => Runtime.Scenes.Select(s => s.Name).ToArray();

    public void Dispose()
    {
        World.Dispose();
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}
