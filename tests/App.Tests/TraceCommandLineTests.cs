using System.Text.Json;
using Pellor.App;

namespace Pellor.App.Tests;

public class TraceCommandLineTests
{
    internal static string Fixture => Path.Combine(AppContext.BaseDirectory, "Fixtures", "TraceLevel");

    private static (int Code, string Out, string Err) Run(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = AppMain.Run(args, stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

#if DEVELOPMENT_BUILD
    [Fact]
    public void A_headless_run_writes_json_lines_that_hold_the_scripted_levels_outcome_and_its_listeners()
    {
        using var temp = new TempFolder();
        string file = temp.Path("trace.jsonl"), prefs = temp.Path("prefs.json");
        var (code, output, err) = Run("--headless", "--frames", "10", "--content", Fixture, "--prefs", prefs, "--trace", file);
        Assert.True(code == 0, err);
        Assert.StartsWith("frames=10 ", output);

        var lines = File.ReadAllLines(file).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        string Get(JsonElement e, string p) => e.TryGetProperty(p, out var v) ? v.ToString() : "";
        var raise = Assert.Single(lines, l => Get(l, "kind") == "raise");
        Assert.Equal(("LevelSuccess", "FloatEvent", "150", "3"), (Get(raise, "event"), Get(raise, "type"), Get(raise, "value"), Get(raise, "listeners")));
        Assert.Equal("LifecycleCallbacks on entity 'Script'", Get(raise, "raiser"));
        Assert.Equal("1", Get(raise, "frame"));

        // Latest registered first, each with the targets and operations of its response.
        var answers = lines.Where(l => Get(l, "kind") == "answer").ToList();
        Assert.Equal(new[] { "Outcome", "Hint", "Level State" }, answers.Select(a => Get(a, "listener")["FloatListener on entity '".Length..^1]));
        var response = answers[0].GetProperty("responses")[0];
        Assert.Equal(("entity 'Win Panel'", "SetActive", "True"), (Get(response, "target"), Get(response, "operation"), Get(response, "argument")));

        Assert.Equal(new[] { "LevelScore 0 -> 150", "IsLevelOver False -> True" },
            lines.Where(l => Get(l, "kind") == "change").Select(c => $"{Get(c, "asset")} {Get(c, "old")} -> {Get(c, "new")}"));
        // The change made by the last listener's response is nested in its answer, after it.
        Assert.True(lines.IndexOf(lines.Last(l => Get(l, "kind") == "change")) > lines.IndexOf(answers[2]));
    }

    [Fact]
    public void A_trace_output_that_refuses_writes_ends_the_trace_and_the_run_plays_on_and_exits_1()
    {
        // A disk that fills during the run (a device such as /dev/full is refused before it starts).
        using var temp = new TempFolder();
        var options = new RunOptions { Headless = true, Frames = 10, ContentDir = Fixture, PrefsFile = temp.Path("prefs.json") };
        using var runtime = new Pellor.Engine.Runtime(0) { DeterministicLoads = true };
        var trace = Pellor.Engine.Inspection.TraceRecorder.Attach(runtime, new FullDisk());
        Assert.Equal(0, ContentBoot.Start(runtime, options, new StringWriter()));
        var stdout = new StringWriter();

        int code = GameSession.RunHeadless(runtime, options, stdout);

        Assert.StartsWith("frames=10 ", stdout.ToString());
        Assert.Equal(1, DevTools.CloseTrace(trace, code));
        Assert.NotNull(trace.OutputError);
    }

    /// <summary>A stream every write to which fails as a full disk does.</summary>
    private sealed class FullDisk : Stream
    {
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => 0;
        public override long Position { get => 0; set { } }
        public override void Flush() { }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new IOException("No space left on device");
    }

    [Fact]
    public void A_trace_file_that_cannot_be_written_is_an_error_before_the_run_starts()
    {
        using var temp = new TempFolder();
        string dir = temp.Root;
        foreach (var path in new[] { Path.Combine(dir, "missing", "t.jsonl"), dir })
        {
            var (code, output, err) = Run("--headless", "--frames", "5", "--content", Fixture, "--trace", path);
            Assert.Equal(2, code);
            Assert.Contains($"--trace: cannot write '{path}'", err);
            Assert.Equal("", output);   // no frame ran
        }
    }

    [Fact]
    public void The_inspector_needs_a_window()
    {
        var (code, _, err) = Run("--headless", "--inspector");
        Assert.Equal(2, code);
        Assert.Contains("--inspector opens a panel in the window", err);
    }
#else
    [Theory]
    [InlineData("--trace", "t.jsonl")]
    [InlineData("--inspector")]
    [InlineData("--press", "Escape@5")]
    public void The_shipping_build_refuses_the_development_tools_and_exits_2(params string[] args)
    {
        using var temp = new TempFolder();
        var asked = args.Select(a => a.EndsWith(".jsonl") ? temp.Path(a) : a).ToArray();
        var (code, output, err) = Run(new[] { "--headless" }.Concat(asked).ToArray());
        Assert.Equal(2, code);
        Assert.Contains($"{args[0]} is a development tool and this is the shipping build", err);
        Assert.Equal("", output);
        Assert.False(File.Exists(temp.Path("t.jsonl")));
    }
#endif
}
