/*
 * Gives the content tests one disposable object that ties together a seeded runtime, a content
 * database and an in-memory log.
 */
namespace Pellor.Engine.Tests.Content;

/// <summary>A runtime over a content root, with the fixture classes known and the log kept.</summary>
internal sealed class ContentWorld : IDisposable
{
    public static string FixtureRoot => Path.Combine(AppContext.BaseDirectory, "Content", "Fixtures", "content");

    public ContentWorld(string root)
    {
        Runtime = new Runtime(seed: 1);
        // The sink is attached before the database opens, so messages logged during opening are
        // kept too.
        Runtime.Log.AddSink(Log);
        Database = ContentDatabase.Open(Runtime, root, Types());
    }

    public static ContentTypes Types() => new ContentTypes().Add(typeof(ContentWorld).Assembly);

    public Runtime Runtime { get; }
    public ContentDatabase Database { get; }
    public MemoryLogSink Log { get; } = new();
    public SceneManager Scenes => SceneManager.Of(Runtime);
    public List<string> Journal => Content.Journal.Of(Runtime).Lines;

    public void Step(int frames = 1)
    {
        // Every frame advances a fixed sixtieth of a second, independent of real time.
        for (int i = 0; i < frames; i++) Runtime.Step(1f / 60f);
    }

    public void Dispose() => Runtime.Dispose();
}
