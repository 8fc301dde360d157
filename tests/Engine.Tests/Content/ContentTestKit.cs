namespace Pellor.Engine.Tests.Content;

/// <summary>A runtime over a content root, with the fixture classes known and the log kept.</summary>
internal sealed class ContentWorld : IDisposable
{
    public static string FixtureRoot => Path.Combine(AppContext.BaseDirectory, "Content", "Fixtures", "content");

    public ContentWorld(string root)
    {
        Runtime = new Runtime(seed: 1);
        Runtime.Log.AddSink(Log);
        Database = ContentDatabase.Open(Runtime, root, Types());
    }

    public static ContentTypes Types() => new ContentTypes().Add(typeof(ContentWorld).Assembly);

    public Runtime Runtime { get; }
    public ContentDatabase Database { get; }
    public MemoryLogSink Log { get; } = new();
    public SceneManager Scenes => SceneManager.For(Runtime);
    public List<string> Journal => Content.Journal.Of(Runtime).Lines;

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Runtime.Step(1f / 60f);
    }

    /// <summary>
    /// Steps until <paramref name="done"/> holds; file reads run on worker threads, so it waits for
    /// them, bounded by wall-clock time rather than frames so a busy machine does not fail it.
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

    public void Dispose() => Runtime.Dispose();
}

/// <summary>A content root in a temporary folder, written from (path, text) pairs.</summary>
internal sealed class TempContent : IDisposable
{
    public TempContent(params (string Path, string Text)[] files)
    {
        Root = Path.Combine(Path.GetTempPath(), "pellor-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        foreach (var (p, t) in files) Write(p, t);
    }

    /// <summary>A copy of the fixture content, to change one file of it.</summary>
    public static TempContent CopyOfFixtures()
    {
        var t = new TempContent();
        foreach (var f in Directory.GetFiles(ContentWorld.FixtureRoot, "*", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(ContentWorld.FixtureRoot, f);
            var dest = Path.Combine(t.Root, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(dest)!);
            File.Copy(f, dest);
        }
        return t;
    }

    public string Root { get; }

    public void Write(string path, string text)
    {
        var full = Path.Combine(Root, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    public void Dispose()
    {
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}
