/*
 * Writes the given files to a temporary folder and opens it as a content database on a new World's
 * runtime. The database comes last because it needs both the runtime and the folder. ThreeScenes
 * puts extraInB straight after B's first entity, so that text must begin with a comma.
 */
using Pellor.Engine;

namespace PellorFramework.Tests.SceneManagement;

/// <summary>A content root in a temporary folder, opened for a fresh runtime, removed afterwards.</summary>
public sealed class ContentRoot : IDisposable
{
    private readonly TempFolder _files;

    public ContentRoot(params (string Path, string Text)[] files)
    {
        _files = new TempFolder(files);
        World = new World();
        // A "class" name in the content can come from the framework's assembly or from the one
        // that holds World.
        Database = ContentDatabase.Open(World.Runtime, Root, new ContentTypes(typeof(PellorFramework.Base.BaseSO).Assembly, typeof(World).Assembly));
    }

    /// <summary>Scenes A, B and C (listed in that order), each with one named entity.</summary>
    public static ContentRoot ThreeScenes(string extraInB = "") => new(
        ("scenes.json", """{ "scenes": ["scenes/A.scene.json", "scenes/B.scene.json", "scenes/C.scene.json"] }"""),
        ("scenes/A.scene.json", """{ "entities": [ { "name": "InA" } ] }"""),
        ("scenes/B.scene.json", "{ \"entities\": [ { \"name\": \"InB\" }" + extraInB + " ] }"),
        ("scenes/C.scene.json", """{ "entities": [ { "name": "InC" } ] }"""));

    public string Root => _files.Root;
    public World World { get; }
    public Runtime Runtime => World.Runtime;
    public ContentDatabase Database { get; }
    public SceneManager Scenes => SceneManager.Of(Runtime);

    public void Step(int frames = 1, float dt = 1f / 60f)
    {
        for (int i = 0; i < frames; i++) Runtime.Step(dt);
    }

    public string[] OpenSceneNames() => Runtime.Scenes.Select(s => s.Name).ToArray();

    public void Dispose()
    {
        // The World ends before its folder is deleted, so no running load is left reading from it.
        World.Dispose();
        _files.Dispose();
    }
}
