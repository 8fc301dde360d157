namespace Pellor.Engine.Tests.Content;

public class PreferencesTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "pellor-prefs-" + Guid.NewGuid().ToString("N"));
    private string File_ => Path.Combine(_dir, "prefs.json");

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void Values_round_trip_through_the_file_and_absent_keys_give_the_default()
    {
        using (var rt = new Runtime())
        {
            var p = Preferences.Open(rt, File_);
            p.SetInt("levels", 7);
            p.SetFloat("volume", 0.35f);
            p.SetFloat("odd", float.NaN);
            p.SetString("name", "Zoë \"Z\"");
            p.SetString("../../etc/passwd", "just data");
            Assert.True(p.Save());
        }
        using (var rt = new Runtime())
        {
            var p = Preferences.Open(rt, File_);
            Assert.Equal(7, p.GetInt("levels"));
            Assert.Equal(0.35f, p.GetFloat("volume"));
            Assert.True(float.IsNaN(p.GetFloat("odd")));
            Assert.Equal("Zoë \"Z\"", p.GetString("name"));
            Assert.Equal("just data", p.GetString("../../etc/passwd"));
            Assert.Equal(0, p.GetInt("absent"));
            Assert.Equal(-1, p.GetInt("absent", -1));
            Assert.Equal(3, p.GetInt("volume", 3)); // a float key is not an int
            Assert.True(p.HasKey("levels"));
            p.DeleteKey("levels");
            Assert.False(p.HasKey("levels"));
        }
        // Keys are data: nothing was written anywhere but the one file.
        Assert.Equal(new[] { "prefs.json" }, Directory.GetFiles(_dir).Select(Path.GetFileName));
    }

    [Fact]
    public void A_change_is_saved_shortly_after_on_the_runtime_clock_and_at_exit()
    {
        using var rt = new Runtime();
        var p = Preferences.Open(rt, File_);
        p.SaveDelay = 0.5;
        p.SetInt("a", 1);
        rt.Step(0.1f);
        Assert.False(File.Exists(File_));
        for (int i = 0; i < 6; i++) rt.Step(0.1f);
        Assert.True(File.Exists(File_));
        Assert.False(p.HasUnsavedChanges);

        p.SetInt("a", 2);
        rt.Dispose(); // exit saves what is unsaved
        Assert.Equal(2, new Preferences(null, File_).GetInt("a"));
    }

    [Fact]
    public void A_save_replaces_the_file_whole_and_leaves_no_temporary_file()
    {
        using var rt = new Runtime();
        var p = Preferences.Open(rt, File_);
        p.SetString("k", new string('x', 10_000));
        p.Save();
        using var reader = new FileStream(File_, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        p.SetString("k", "short");
        Assert.True(p.Save());
        // The reader still sees the old file whole: the new one was renamed over it, not written into it.
        Assert.Contains(new string('x', 10_000), new StreamReader(reader).ReadToEnd());
        Assert.Equal("short", new Preferences(null, File_).GetString("k"));
        Assert.Equal(new[] { "prefs.json" }, Directory.GetFiles(_dir).Select(Path.GetFileName));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("{ \"ints\": { \"a\": \"text\" } }")]
    [InlineData("{ \"ints\": { \"a\": 99999999999 } }")]
    public void A_corrupt_file_is_moved_aside_with_a_warning_and_play_starts_empty(string text)
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(File_, text);
        using var rt = new Runtime();
        var log = new MemoryLogSink();
        rt.Log.AddSink(log);
        var p = Preferences.Open(rt, File_);
        Assert.Empty(p.Keys);
        Assert.NotNull(p.MovedAsidePath);
        Assert.Equal(text, File.ReadAllText(p.MovedAsidePath!));
        Assert.False(File.Exists(File_));
        Assert.True(log.Contains(LogLevel.Warning, "moved aside"));
        p.SetInt("fresh", 1);
        p.Save();
        Assert.Equal(1, new Preferences(null, File_).GetInt("fresh"));
        Assert.True(File.Exists(p.MovedAsidePath));
    }

    [Fact]
    public void A_failed_write_is_a_warning_and_the_next_save_retries()
    {
        // A file standing where the folder should be makes every write fail, for any user.
        Directory.CreateDirectory(_dir);
        var blocker = Path.Combine(_dir, "blocked");
        File.WriteAllText(blocker, "");
        var path = Path.Combine(blocker, "prefs.json");
        using var rt = new Runtime();
        var log = new MemoryLogSink();
        rt.Log.AddSink(log);
        var p = Preferences.Open(rt, path);
        p.SetInt("a", 1);
        Assert.False(p.Save());
        Assert.True(log.Contains(LogLevel.Warning, "could not be saved"));
        Assert.True(p.HasUnsavedChanges);
        Assert.Equal(1, p.GetInt("a"));

        File.Delete(blocker);
        Assert.True(p.Save());
        Assert.Equal(1, new Preferences(null, path).GetInt("a"));
    }

    [Theory]
    [InlineData("/cfg", "/home/u", "/cfg/pellor/prefs.json")]
    [InlineData("/cfg/", "/home/u", "/cfg/pellor/prefs.json")]
    [InlineData(null, "/home/u", "/home/u/.config/pellor/prefs.json")]
    [InlineData("", "/home/u", "/home/u/.config/pellor/prefs.json")]
    [InlineData("relative/cfg", "/home/u", "/home/u/.config/pellor/prefs.json")] // not absolute: ignored
    public void The_default_file_lives_under_the_config_home(string? configHome, string home, string expected)
    {
        Assert.Equal(expected, Preferences.DefaultFilePath("pellor", configHome, home));
    }
}
