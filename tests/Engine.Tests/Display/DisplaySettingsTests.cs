using Pellor.Engine.Display;

namespace Pellor.Engine.Tests.Display;

/// <summary>The display settings read from a hand-editable preferences file, changed and kept.</summary>
public class DisplaySettingsTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "pellor-display-" + Guid.NewGuid().ToString("N"));
    private string PrefsFile => Path.Combine(_dir, "prefs.json");

    public DisplaySettingsTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    public static TheoryData<string, bool, int, int, bool, int> Files => new()
    {
        // the file, then fullscreen, width, height, vsync read, and the warnings of the first read
        { """{ }""", false, 1280, 720, true, 0 },
        { """{ "ints": { "display.fullscreen": 1, "display.width": 1600, "display.height": 900, "display.vsync": 0 } }""", true, 1600, 900, false, 0 },
        { """{ "ints": { "display.fullscreen": 2 } }""", false, 1280, 720, true, 1 },
        { """{ "strings": { "display.vsync": "on" } }""", false, 1280, 720, true, 1 },
        { """{ "ints": { "display.width": 20, "display.height": 900 } }""", false, 1280, 720, true, 1 },
        { """{ "ints": { "display.width": 1600 } }""", false, 1280, 720, true, 1 },   // half a size is none
        { """{ "floats": { "display.width": 1600.5, "display.height": 900 } }""", false, 1280, 720, true, 1 },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void Values_that_are_not_a_flag_or_a_window_size_go_back_to_their_default_with_one_warning(string file, bool fullscreen, int width, int height, bool vsync, int warnings)
    {
        File.WriteAllText(PrefsFile, file);
        for (int run = 0; run < 2; run++)
        {
            using var rt = new Runtime();
            var log = new MemoryLogSink();
            rt.Log.AddSink(log);
            Preferences.Open(rt, PrefsFile);
            var d = DisplaySettings.Of(rt);
            Assert.Equal((fullscreen, (width, height), vsync), (d.Fullscreen, d.WindowSize, d.Vsync));
            // Mended and written back on the first read: the next one is quiet.
            Assert.True((run == 0 ? warnings : 0) == log.Count(LogLevel.Warning), $"run {run}: {string.Join(" | ", log.Entries.Select(e => e.Message))}");
        }
    }

    [Fact]
    public void Changes_count_in_the_version_step_through_the_sizes_and_are_kept_for_the_next_run()
    {
        using (var rt = new Runtime())
        {
            Preferences.Open(rt, PrefsFile);
            var d = DisplaySettings.Of(rt);
            int v = d.Version;
            var seen = new List<(int, int)>();
            for (int i = 0; i < DisplaySettings.WindowSizes.Count; i++) { d.NextWindowSize(); seen.Add(d.WindowSize); }
            Assert.Equal(new[] { (1600, 900), (1920, 1080), (960, 540), (1280, 720) }, seen);
            d.Fullscreen = true;
            d.Fullscreen = true;   // no change, no new version
            d.Vsync = false;
            d.WindowSize = (10, 10);   // refused, with a warning
            d.WindowSize = (1000, 700);
            Assert.Equal(v + 7, d.Version);
        }
        using var next = new Runtime();
        Preferences.Open(next, PrefsFile);
        var kept = DisplaySettings.Of(next);
        Assert.Equal((true, (1000, 700), false), (kept.Fullscreen, kept.WindowSize, kept.Vsync));
        // A size off the list steps to the next larger one on it.
        kept.NextWindowSize();
        Assert.Equal((1280, 720), kept.WindowSize);
    }
}
