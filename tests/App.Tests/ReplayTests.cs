/*
 * Runs the whole game through AppMain, records runs headless and replays the files. A good
 * recording must end in the same final-state hash; one that is damaged, made with other content or
 * naming things the content lacks must exit with 2 and a message. Each test records its own file
 * into a temporary folder, usually against a private copy of the content, so it can change either
 * without touching the shipped files.
 */
using System.Text.RegularExpressions;
using Pellor.App;
using Pellor.Autoplay;

namespace Pellor.App.Tests;

/// <summary>Recording a bot's run of a shipped level and playing it back, through the command line.</summary>
public class ReplayTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so the cases do not share this
    /// folder.
    /// </summary>
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Adds a preference path in the temporary folder to each command line, which keeps the runs
    /// away from the player's own file. Runs within one test share that path, so a preference
    /// written by one could reach the next.
    /// </summary>
    private (int Code, string Out, string Err) Run(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = AppMain.Run(args.Concat(new[] { "--prefs", _dir.Path("prefs.json") }).ToArray(), stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    /// <summary>
    /// Reads the 16 hex digits of the hash from a run's output, and fails with the full output when
    /// there are none, so a missing hash cannot pass as an equal one.
    /// </summary>
    private static string FinalStateOf(string output)
    {
        var m = Regex.Match(output, "final_state=([0-9a-f]{16})");
        Assert.True(m.Success, output);
        return m.Groups[1].Value;
    }

    /// <summary>
    /// Copies the shipped content into the test's folder. Tests that edit a level need the copy,
    /// and a recording and its replay must be given the same one, as its version is compared.
    /// </summary>
    private string Content()
    {
        var source = ContentBoot.FindDefaultContent();
        Assert.NotNull(source);
        return _dir.CopyIn(source!, "content");
    }

    [Fact]
    public void A_recorded_bot_run_replays_headless_to_the_same_final_state()
    {
        var content = Content();
        var file = _dir.Path("runs/level2.rec");
        Directory.CreateDirectory(_dir.Path("runs"));
        var recorded = Run("--headless", "--autoplay", "--level", "2", "--seed", "5", "--content", content, "--record", file);
        Assert.True(recorded.Code == 0, recorded.Err);
        Assert.Matches("outcome=(won|lost|none)", recorded.Out);
        string hash = FinalStateOf(recorded.Out);

        // Twice: a replay leaves nothing behind that the next one would see.
        for (int i = 0; i < 2; i++)
        {
            var replayed = Run("--headless", "--replay", file, "--content", content);
            Assert.True(replayed.Code == 0, replayed.Err);
            Assert.Equal(hash, FinalStateOf(replayed.Out));
            Assert.Contains("ended where the recorded run did", replayed.Out);
        }
        Assert.False(File.Exists(_dir.Path("prefs.json")), "a replay and a run at a chosen level write no preferences");
    }

    [Fact]
    public void The_bot_plays_through_the_gamepad_stick_alone()
    {
        var file = _dir.Path("bot.rec");
        var recorded = Run("--headless", "--autoplay", "--level", "1", "--seed", "2", "--frames", "900", "--content", Content(), "--record", file);
        Assert.True(recorded.Code == 0, recorded.Err);
        var frames = Recording.Load(file).Frames;
        // The count must be exact: the frame limit ends this run, and each frame played gives one
        // recorded frame.
        Assert.Equal(900, frames.Count);
        Assert.All(frames, f => Assert.True(f.Keys == 0 && f.PadButtons == 0 && !f.PointerHeld && f.GamepadConnected, "only the stick is written"));
        Assert.True(frames.Select(f => f.Stick).Distinct().Count() > 5, "the stick moves as the bot steers");
    }

    [Fact]
    public void A_replay_with_a_changed_content_file_is_refused()
    {
        var content = Content();
        var file = _dir.Path("run.rec");
        Assert.Equal(0, Run("--headless", "--autoplay", "--level", "1", "--frames", "120", "--content", content, "--record", file).Code);
        // Even a line added after the level's data changes the content version, and the replay is
        // refused for that alone.
        File.AppendAllText(Path.Combine(content, "levels", "Level01.template.json"), "\n// moved a crate\n");

        var (code, output, err) = Run("--headless", "--replay", file, "--content", content);

        Assert.Equal(2, code);
        Assert.Contains("recorded with other content", err);
        // With no frame count in the output, the refusal came before the replay was played.
        Assert.DoesNotContain("frames=", output);
    }

    /// <summary>
    /// Uses the same damage cases as the format tests, this time on a file the game recorded
    /// itself, so the word that names the fault must also reach standard error.
    /// </summary>
    [Theory]
    [MemberData(nameof(RecordingFormatTests.DamagedFiles), MemberType = typeof(RecordingFormatTests))]
    public void A_broken_recording_exits_2_before_anything_runs(string how, string word)
    {
        var content = Content();
        var good = _dir.Path("good.rec");
        Assert.Equal(0, Run("--headless", "--frames", "30", "--content", content, "--record", good).Code);
        var bad = _dir.Path("bad.rec");
        File.WriteAllBytes(bad, RecordingFormatTests.Damage(File.ReadAllBytes(good), how));
        // Counted after the bad file is written and before the replay, so any file that the
        // refused run leaves behind shows up as a difference.
        var before = Directory.GetFiles(_dir.Root, "*", SearchOption.AllDirectories).Length;

        var (code, output, err) = Run("--headless", "--replay", bad, "--content", content);

        Assert.Equal(2, code);
        Assert.Contains(word, err);
        Assert.Equal("", output);
        Assert.Equal(before, Directory.GetFiles(_dir.Root, "*", SearchOption.AllDirectories).Length);
    }

    [Theory]
    [InlineData("--replay", "missing.rec", "does not exist")]
    [InlineData("--record", "/proc/no/such/dir/x.rec", "--record cannot be saved")]
    public void A_recording_path_that_cannot_be_used_is_a_usage_error(string flag, string path, string message)
    {
        // A relative name is placed in the temporary folder, where it does not exist; the absolute
        // one is passed as it is, since no folder can be made under /proc.
        var (code, output, err) = Run("--headless", "--content", Content(), flag, path.StartsWith('/') ? path : _dir.Path(path));
        Assert.Equal(2, code);
        Assert.Contains(message, err);
        Assert.Equal("", output);
    }

    [Fact]
    public void A_run_that_plays_no_frame_leaves_an_existing_recording_as_it_was()
    {
        var content = Content();
        var keep = _dir.Path("keep.rec");
        Assert.Equal(0, Run("--headless", "--autoplay", "--level", "1", "--frames", "60", "--content", content, "--record", keep).Code);
        var kept = File.ReadAllBytes(keep);

        // Zero frames is a valid request, so the run ends with exit code 1 and not with the 2 of a
        // usage error. The earlier recording must survive, as there is nothing to put in its
        // place.
        var (code, output, err) = Run("--headless", "--frames", "0", "--content", content, "--record", keep);

        Assert.Equal(1, code);
        Assert.Contains("nothing is recorded", err);
        Assert.DoesNotContain("final_state=", output);
        Assert.Equal(kept, File.ReadAllBytes(keep));
        Assert.Equal(60, Recording.Load(keep).Frames.Count);
    }

    [Theory]
    [InlineData("scene", "begins in the scene 'Nowhere', which is not in this content")]
    [InlineData("level", "begins at level 99, which this content does not have")]
    public void A_recording_that_names_what_the_content_does_not_hold_is_refused_as_the_recording_s_fault(string what, string message)
    {
        var content = Content();
        var file = _dir.Path("run.rec");
        Assert.Equal(0, Run("--headless", "--autoplay", "--level", "1", "--frames", "30", "--content", content, "--record", file).Code);
        var rec = Recording.Load(file);
        // The change goes through Save, which writes a matching checksum, and the content version
        // is left alone. The file is therefore sound and fits the content, and only the unknown
        // scene or level 99 can be the cause of the refusal.
        if (what == "scene") rec.StartScene = "Nowhere"; else rec.Level = 99;
        rec.Save(file);

        var (code, output, err) = Run("--headless", "--replay", file, "--content", content);

        Assert.Equal(2, code);
        Assert.Contains("--replay", err);
        Assert.Contains(message, err);
        // The content is whole here, so the message must put the blame on the --replay file.
        Assert.DoesNotContain("broken content", err);
        Assert.DoesNotContain("final_state=", output);
    }
}
