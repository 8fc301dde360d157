/*
 * Tests the Preferences store on real files in a temporary folder that belongs to one test, since
 * xUnit builds a new instance of the class for each test and disposes it afterwards. The usual
 * path is to open a store on a Runtime, change values, save, and read the file again with a second
 * Preferences, so that the values asserted come from the disk and not from the first store's
 * memory. That second store is mostly built with a null runtime. Where warnings matter, a
 * MemoryLogSink is added to the runtime's log before the store opens, because opening can itself
 * warn.
 */
namespace Pellor.Engine.Tests.Content;

public class PreferencesTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private string _dir => _folder.Root;
    private string File_ => _folder.Path("prefs.json");

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// The sink goes in before Preferences.Open; added afterwards, it would miss the warnings that
    /// opening writes.
    /// </summary>
    private static (Preferences, MemoryLogSink) OpenLogged(Runtime rt, string path)
    {
        var log = new MemoryLogSink();
        rt.Log.AddSink(log);
        return (Preferences.Open(rt, path), log);
    }

    /// <summary>
    /// Runs the mkfifo program and returns its exit code, 0 on success. It needs a Unix system, so
    /// the tests that call it are marked UnixFact.
    /// </summary>
    private static int Mkfifo(string path)
    {
        using var p = System.Diagnostics.Process.Start("mkfifo", path)!;
        p.WaitForExit();
        return p.ExitCode;
    }

    [Fact]
    public void Values_round_trip_through_the_file_and_absent_keys_give_the_default()
    {
        using (var rt = new Runtime())
        {
            var p = Preferences.Open(rt, File_);
            p.SetInt("levels", 7);
            p.SetFloat("volume", 0.35f);
            // JSON has no number literal for NaN, so this value cannot travel as a plain JSON
            // number.
            p.SetFloat("odd", float.NaN);
            p.SetString("name", "Zoë \"Z\"");
            p.SetString("../../etc/passwd", "just data");
            Assert.True(p.Save());
        }
        // A second runtime and store, so the values below can only have come from the file.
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
        // Half a second of runtime time, advanced by Step alone; the test never waits on the wall
        // clock.
        p.SaveDelay = 0.5;
        p.SetInt("a", 1);
        // 0.1 of the 0.5 seconds has passed, so no file may exist yet.
        rt.Step(0.1f);
        Assert.False(File.Exists(File_));
        // Six more steps bring the clock to about 0.7, far enough past 0.5 that float rounding in
        // the steps cannot matter.
        for (int i = 0; i < 6; i++) rt.Step(0.1f);
        Assert.True(File.Exists(File_));
        Assert.False(p.HasUnsavedChanges);

        // No Step follows this change, so only the runtime's disposal can write it.
        p.SetInt("a", 2);
        // The using declaration disposes the runtime again at the end of the test, so a second
        // Dispose has to be harmless.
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
        // Opened before the second save and held across it. FileShare.Delete is needed on Windows,
        // where a file held open without it cannot be replaced by a rename.
        using var reader = new FileStream(File_, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        p.SetString("k", "short");
        Assert.True(p.Save());
        // The reader still sees the old file whole: the new one was renamed over it, not written into it.
        Assert.Contains(new string('x', 10_000), new StreamReader(reader).ReadToEnd());
        Assert.Equal("short", new Preferences(null, File_).GetString("k"));
        Assert.Equal(new[] { "prefs.json" }, Directory.GetFiles(_dir).Select(Path.GetFileName));
    }

    /// <summary>
    /// Four ways to be unusable: broken syntax, valid JSON whose root is an array, text where an
    /// int belongs, and 99999999999, which is above the int maximum of 2147483647. One bad value
    /// condemns the whole file.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("{ \"ints\": { \"a\": \"text\" } }")]
    [InlineData("{ \"ints\": { \"a\": 99999999999 } }")]
    public void A_corrupt_file_is_moved_aside_with_a_warning_and_play_starts_empty(string text)
    {
        File.WriteAllText(File_, text);
        using var rt = new Runtime();
        var log = new MemoryLogSink();
        rt.Log.AddSink(log);
        var p = Preferences.Open(rt, File_);
        Assert.Empty(p.Keys);
        Assert.NotNull(p.MovedAsidePath);
        // The moved file keeps its content, so a player's data can still be recovered by hand.
        Assert.Equal(text, File.ReadAllText(p.MovedAsidePath!));
        Assert.False(File.Exists(File_));
        Assert.True(log.Contains(LogLevel.Warning, "moved aside"));
        // The store stays usable after the move: a save creates a new file under the old name and
        // leaves the one set aside alone.
        p.SetInt("fresh", 1);
        p.Save();
        Assert.Equal(1, new Preferences(null, File_).GetInt("fresh"));
        Assert.True(File.Exists(p.MovedAsidePath));
    }

    [Fact]
    public void A_failed_write_is_a_warning_and_the_next_save_retries()
    {
        // A file standing where the folder should be makes every write fail, for any user.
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
        // The change stays marked as unsaved, which is what lets a later save pick it up without
        // another SetInt.
        Assert.True(p.HasUnsavedChanges);
        Assert.Equal(1, p.GetInt("a"));

        // With the blocker gone there is no folder at this path either, so the retry has to create
        // it before it can write.
        File.Delete(blocker);
        Assert.True(p.Save());
        Assert.Equal(1, new Preferences(null, path).GetInt("a"));
    }

    [UnixFact]
    public void A_path_that_is_no_regular_file_is_not_read_and_nothing_is_written_in_its_place()
    {
        // A FIFO nobody writes to blocks a plain open; a folder is no file either.
        var fifo = _folder.Path("fifo.json");
        Assert.Equal(0, Mkfifo(fifo));
        var folder = _folder.Path("folder.json");
        Directory.CreateDirectory(folder);
        // Each pass has its own runtime, whose disposal at the end of the pass comes while the
        // change is still unsaved. The asserts after the loop therefore also cover what the save
        // at exit does.
        foreach (var path in new[] { fifo, folder })
        {
            using var rt = new Runtime();
            // Opened on another thread with a time limit, so that an open that blocks on the FIFO
            // fails the test instead of hanging the run.
            var open = Task.Run(() => OpenLogged(rt, path));
            Assert.True(open.Wait(TimeSpan.FromSeconds(10)), $"opening {path} did not return");
            var (p, log) = open.Result;
            Assert.Empty(p.Keys);
            Assert.True(log.Contains(LogLevel.Warning, "not read"), path);
            Assert.Null(p.MovedAsidePath);
            p.SetInt("a", 1);
            Assert.False(p.Save());
            Assert.Equal(1, p.GetInt("a")); // play goes on with the value
        }
        Assert.True(Directory.Exists(folder));
        Assert.Empty(Directory.GetFileSystemEntries(folder));
        // Both entries still stand under their own names, with no temporary or moved file beside
        // them.
        Assert.Equal(new[] { "fifo.json", "folder.json" }, Directory.GetFileSystemEntries(_dir).Select(Path.GetFileName).Order());
    }

    [UnixFact]
    public void Kinds_of_paths_are_told_apart_without_opening_them()
    {
        var fifo = _folder.Path("fifo");
        Assert.Equal(0, Mkfifo(fifo));
        Assert.Equal(FileKind.Other, RegularFile.KindOf(fifo));
        Assert.Equal(FileKind.Other, RegularFile.KindOf("/dev/zero")); // endless
        Assert.Equal(FileKind.Other, RegularFile.KindOf("/dev/null"));
        Assert.Equal(FileKind.Directory, RegularFile.KindOf(_dir));
        Assert.Equal(FileKind.Regular, RegularFile.KindOf(_folder.Write("plain", "x")));
        Assert.Equal(FileKind.Missing, RegularFile.KindOf(_folder.Path("absent")));
        // "plain" was written two lines up as a regular file, so nothing can exist below it; such
        // a path counts as missing, not as an error.
        Assert.Equal(FileKind.Missing, RegularFile.KindOf(_folder.Path("plain/below")));
        // The cap is 1 << 20, or 1048576 bytes. An endless device has to be refused rather than
        // read until something gives out.
        Assert.Throws<FileRefusedException>(() => RegularFile.ReadAll("/dev/zero", 1 << 20));
        // The cap is inclusive: ten bytes are refused at a cap of 9 and read at a cap of 10.
        Assert.Throws<FileRefusedException>(() => RegularFile.ReadAll(_folder.Write("ten", "0123456789"), 9));
        Assert.Equal(10, RegularFile.ReadAll(_folder.Path("ten"), 10).Length);
    }

    [Fact]
    public void A_file_larger_than_the_cap_is_moved_aside_and_values_that_would_pass_it_are_not_saved()
    {
        // The text alone fills the cap at one byte per letter, so the JSON around it puts the file
        // over.
        var big = "{ \"strings\": { \"k\": \"" + new string('x', Preferences.MaxFileBytes) + "\" } }";
        File.WriteAllText(File_, big);
        using var rt = new Runtime();
        var (p, log) = OpenLogged(rt, File_);
        Assert.Empty(p.Keys);
        Assert.True(log.Contains(LogLevel.Warning, "too large"));
        Assert.Equal(big, File.ReadAllText(p.MovedAsidePath!));

        p.SetInt("kept", 1);
        Assert.True(p.Save());
        // Again over the cap once wrapped in JSON. The refused save must leave the earlier file as
        // it was, with "kept" in it and without "huge".
        p.SetString("huge", new string('y', Preferences.MaxFileBytes));
        Assert.False(p.Save());
        Assert.True(log.Contains(LogLevel.Warning, "not saved"));
        var reread = new Preferences(null, File_);
        Assert.Equal(1, reread.GetInt("kept"));
        Assert.False(reread.HasKey("huge"));
    }

    [Fact]
    public void Opening_removes_abandoned_temporary_files_of_this_file_and_nothing_else()
    {
        // Writes a file and dates it one minute past StaleTemporaryAge, so that age is no reason
        // to spare it and only its name or its folder can be.
        string Stale(string name, string text = "{}")
        {
            var path = _folder.Write(name, text);
            File.SetLastWriteTimeUtc(path, DateTime.UtcNow - Preferences.StaleTemporaryAge - TimeSpan.FromMinutes(1));
            return path;
        }
        File.WriteAllText(File_, "{ \"ints\": { \"a\": 3 } }");
        // These two are removed: a dot, the file's own name, eight lower-case hex digits and
        // ".tmp".
        Stale(".prefs.json.0123abcd.tmp");
        Stale(".prefs.json.ffffffff.tmp");
        var keep = new[]
        {
            Stale(".prefs.json.0123ABCD.tmp"),     // not the pattern a save writes
            Stale(".prefs.json.0123abc.tmp"),
            Stale(".prefs.json.0123abcd.tmp.bak"),
            Stale(".other.json.0123abcd.tmp"),     // another file's
            Stale("prefs.json.0123abcd.tmp"),
            _folder.Write(".prefs.json.9999aaaa.tmp", "{}"), // fresh: a save under way elsewhere
            Stale("sub/.prefs.json.0123abcd.tmp"), // another folder
        };
        Directory.CreateDirectory(_folder.Path(".prefs.json.aaaabbbb.tmp")); // not a file

        using var rt = new Runtime();
        var p = Preferences.Open(rt, File_);
        Assert.Equal(3, p.GetInt("a"));
        Assert.False(File.Exists(_folder.Path(".prefs.json.0123abcd.tmp")));
        Assert.False(File.Exists(_folder.Path(".prefs.json.ffffffff.tmp")));
        Assert.All(keep, k => Assert.True(File.Exists(k), k));
        Assert.True(Directory.Exists(_folder.Path(".prefs.json.aaaabbbb.tmp")));
    }

    [Fact]
    public void A_file_that_begins_with_a_byte_order_mark_is_read_as_it_is()
    {
        // Written as bytes because File.WriteAllText adds no byte order mark by default. The mark
        // is three bytes ahead of the opening brace, which a strict JSON parser rejects.
        File.WriteAllBytes(File_, [.. System.Text.Encoding.UTF8.Preamble, .. "{ \"ints\": { \"LevelCycle\": 12 } }"u8]);
        using var rt = new Runtime();
        var (p, log) = OpenLogged(rt, File_);
        Assert.Equal(12, p.GetInt("LevelCycle"));
        Assert.Null(p.MovedAsidePath);
        Assert.Equal(0, log.Count(LogLevel.Warning));
    }

    [UnixFact]
    public void A_linked_file_is_written_through_to_the_file_the_link_points_at()
    {
        var target = _folder.Write("synced/real.json", "{ \"ints\": { \"a\": 1 } }");
        File.CreateSymbolicLink(File_, target);
        using (var rt = new Runtime())
        {
            var p = Preferences.Open(rt, File_);
            Assert.Equal(1, p.GetInt("a"));
            p.SetInt("a", 2);
            Assert.True(p.Save());
        }
        // A rename over the link itself would have put a regular file in its place and left the
        // target at its old value.
        Assert.Equal(target, new FileInfo(File_).LinkTarget);
        Assert.Equal(2, new Preferences(null, target).GetInt("a"));
        Assert.Equal(new[] { "real.json" }, Directory.GetFiles(Path.GetDirectoryName(target)!).Select(Path.GetFileName));
    }

    /// <summary>
    /// Opens a store with the two merge rules the sharing tests rely on: the highest value wins for
    /// the exact key "LevelCycle" and for keys that start with "BestScore.". The rules are set on
    /// the store, so each one that saves to the shared file needs them.
    /// </summary>
    private static Preferences Game(string path)
    {
        var p = new Preferences(null, path);
        p.KeepHighest("LevelCycle");
        p.KeepHighestUnder("BestScore.");
        return p;
    }

    [Fact]
    public void Games_sharing_one_file_keep_every_level_s_best_the_highest_count_and_what_others_changed()
    {
        File.WriteAllText(File_, "{ \"ints\": { \"LevelCycle\": 3, \"BestScore.L1\": 900 }, \"floats\": { \"audio.master\": 1 } }");
        // Sixteen games open the file before any of them saves.
        var games = Enumerable.Range(0, 16).Select(_ => Game(File_)).ToList();
        // LevelCycle runs through 3 to 7 and the scores are spread over levels 1 to 4. Game 15
        // saves last with LevelCycle 3, so if the last writer simply won, the file would end at 3
        // and not 7.
        for (int i = 0; i < games.Count; i++)
        {
            games[i].SetInt("LevelCycle", 3 + i % 5);
            games[i].SetInt("BestScore.L" + (1 + i % 4), 1000 + 37 * i);
        }
        games[5].SetFloat("audio.master", 0.25f);
        games[9].SetInt("BestScore.L1", 100);   // a worse run does not lower the best
        foreach (var g in games) Assert.True(g.Save());

        var saved = new Preferences(null, File_);
        Assert.Equal(7, saved.GetInt("LevelCycle"));
        for (int level = 1; level <= 4; level++)
        {
            // Worked out apart from the store: level 1 belongs to games 0, 4, 8 and 12, so its
            // best is 1000 + 37 * 12 = 1444.
            int best = Enumerable.Range(0, 16).Where(i => 1 + i % 4 == level).Max(i => 1000 + 37 * i);
            Assert.Equal(best, saved.GetInt("BestScore.L" + level));
        }
        // Ten games save after games[5], each having read 1 at opening. A save must therefore
        // write just the keys its own game changed, not its whole view of the file.
        Assert.Equal(0.25f, saved.GetFloat("audio.master"));   // the games after the fifth did not change it back
    }

    [Fact]
    public async Task Games_saving_one_file_at_the_same_time_lose_nothing()
    {
        var games = Enumerable.Range(0, 16).Select(_ => Game(File_)).ToList();
        for (int i = 0; i < games.Count; i++) games[i].SetInt("BestScore.L" + i, 100 + i);
        // Holds each task until all sixteen have arrived, so the saves overlap as far as possible.
        // Each game has a key of its own, so an update lost between one save's read and its write
        // shows up as a missing score.
        using var start = new Barrier(games.Count);
        var saves = games.Select(g => Task.Run(() => { start.SignalAndWait(); return g.Save(); })).ToArray();
        Assert.All(await Task.WhenAll(saves), Assert.True);
        var saved = new Preferences(null, File_);
        for (int i = 0; i < games.Count; i++) Assert.Equal(100 + i, saved.GetInt("BestScore.L" + i));
    }

    [Fact]
    public void Deleting_a_key_or_every_key_reaches_the_file_through_the_merge()
    {
        File.WriteAllText(File_, "{ \"ints\": { \"LevelCycle\": 3, \"gone\": 1, \"kept\": 2 } }");
        var p = Game(File_);
        // A save merges with what the file holds, so a deletion has to be carried as a change;
        // otherwise the merge would bring "gone" back from the disk.
        p.DeleteKey("gone");
        Assert.True(p.Save());
        // Ordinal order puts capitals before small letters, hence "LevelCycle" ahead of "kept".
        Assert.Equal(new[] { "LevelCycle", "kept" }, new Preferences(null, File_).Keys.Order(StringComparer.Ordinal));
        // This covers LevelCycle too: the keep-the-highest rule must not restore a deleted key
        // from the file.
        p.DeleteAll();
        Assert.True(p.Save());
        Assert.Empty(new Preferences(null, File_).Keys);
    }

    [Theory]
    [InlineData(5)]    // EIO: the disk failed
    [InlineData(22)]   // EINVAL, which the runtime's own flush passes over
    public void A_save_whose_flush_to_disk_fails_keeps_the_old_file_and_says_so(int error)
    {
        File.WriteAllText(File_, "{ \"ints\": { \"a\": 1 } }");
        using var rt = new Runtime();
        var (p, log) = OpenLogged(rt, File_);
        // Stands in for the flush and reports the given error number, so the failure can be had
        // without a failing disk.
        p.FileSync = _ => error;
        p.SetInt("a", 2);
        Assert.False(p.Save());
        Assert.True(log.Contains(LogLevel.Warning, "could not be flushed to the disk"));
        Assert.True(p.HasUnsavedChanges);
        // The flush has to succeed before the new file takes the old one's place, so the old value
        // is still there and the temporary file is gone.
        Assert.Equal(1, new Preferences(null, File_).GetInt("a"));
        Assert.Equal(new[] { "prefs.json" }, Directory.GetFiles(_dir).Select(Path.GetFileName));
        // With the hook taken out, the change still pending from before is saved without being set
        // again.
        p.FileSync = null;
        Assert.True(p.Save());
        Assert.Equal(2, new Preferences(null, File_).GetInt("a"));
    }

    [Fact]
    public void A_large_compact_file_that_passes_the_cap_when_indented_is_saved_again_compact()
    {
        // Short keys: indenting adds more to each line than the line holds.
        var keys = Enumerable.Range(0, 50_000).ToDictionary(i => $"k{i:D5}", i => 100_000 + i);
        File.WriteAllText(File_, System.Text.Json.JsonSerializer.Serialize(new { ints = keys }));
        var indented = System.Text.Json.JsonSerializer.Serialize(new { ints = keys }, new System.Text.Json.JsonSerializerOptions { WriteIndented = true });
        // These two checks guard the premise: if the cap or the key format changes so that the
        // indented form fits, the test fails here rather than passing without testing anything.
        Assert.InRange(new FileInfo(File_).Length, 700_000, 850_000);
        Assert.True(indented.Length > Preferences.MaxFileBytes);
        using var rt = new Runtime();
        var (p, log) = OpenLogged(rt, File_);
        Assert.Equal(keys.Count, p.Keys.Count);
        // One change, so that there is something to save; the other 50000 keys must survive the
        // rewrite.
        p.SetInt("LevelCycle", 1);
        Assert.True(p.Save(), string.Join("; ", log.Entries.Select(e => e.Message)));
        var saved = new Preferences(null, File_);
        Assert.Equal(keys.Count + 1, saved.Keys.Count);
        Assert.Equal(149_999, saved.GetInt("k49999"));
    }
}
