/*
 * Checks what the app makes of its command line, mostly by running AppMain in process with string
 * writers and comparing the exit code, stdout and stderr. Exit 0 goes with one summary line on
 * stdout, exit 2 with a refused line or missing content. Where only the parsed options matter,
 * CommandLineCases.Play reads them without a run. The two later classes test headless runs: one
 * repeats the same seeded command and compares the summaries, the other calls
 * GameSession.RunHeadless on a bare Runtime to see when a strict run stops.
 */
using Pellor.App;
using Pellor.App.CommandLine;

namespace Pellor.App.Tests;

public class CommandLineTests
{
    /// <summary>
    /// Goes through the same entry point as the real program, so parsing, checks and the run itself
    /// are all covered. Tests whose line could start the game pass --prefs with a path in their
    /// temporary folder, which keeps preferences out of the shared state.
    /// </summary>
    private static (int Code, string Out, string Err) Run(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = AppMain.Run(args, stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    [Fact]
    public void Headless_run_steps_the_frames_and_prints_one_summary_line()
    {
        using var dir = new TempFolder();
        // 120 frames of 0.05 s make the 6.000 simulated seconds expected below; the wall time
        // varies with the machine, so the pattern takes any number for it.
        var (code, output, _) = Run("--headless", "--frames", "120", "--seed", "1", "--dt", "0.05", "--prefs", dir.Path("prefs.json"));
        Assert.Equal(0, code);
        var line = Assert.Single(output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // Nobody plays it: the level runs from its first frame, and the summary says it had no outcome.
        Assert.Matches(@"^frames=120 entities=\d+ sim_seconds=6\.000 wall_ms=\d+ outcome=none outcome_seconds=0\.0\s*$", line);
    }

    [Fact]
    public void An_autoplayed_headless_run_ends_its_summary_with_the_level_outcome()
    {
        using var dir = new TempFolder();
        // Rolling at the enemy ball as a walker, without a crew, loses level one at the first touch. The
        // level's first frame waits for the pilot's first stick: its game time stands still.
        var (code, output, _) = Run("--headless", "--autoplay", "ram", "--frames", "1800", "--seed", "1", "--prefs", dir.Path("prefs.json"));
        Assert.Equal(0, code);
        // The frame that waits for the pilot adds no game time, so 1800 frames at 1/60 s count as
        // 1799: 1799 / 60 = 29.983. The moment of the loss is left open, only its format is
        // checked.
        Assert.Matches(@"^frames=1800 entities=\d+ sim_seconds=29\.983 wall_ms=\d+ outcome=lost outcome_seconds=\d+\.\d\s*$", output.Trim());
    }

    // What a wrong command line gets: exit 2, one line saying what is wrong and where the help is,
    // and nothing run.
    [Theory]
    // A value left out, also where the next word is another option.
    [InlineData("--record needs a file name", "--headless", "--record", "--headless")]
    [InlineData("--frames needs a whole number of frames, 0 or more", "--headless", "--frames", "--strict")]
    [InlineData("--replay needs a recording file", "--replay", "--headless")]
    [InlineData("--seeds needs a whole number of seeds, 1 or more", "--balance", "--seeds")]
    // An option given twice.
    [InlineData("--seed is given more than once", "--headless", "--seed", "1", "--seed", "2")]
    [InlineData("--level is given more than once", "--headless", "--level=2", "--level", "3")]
    [InlineData("--headless is given more than once", "--headless", "--headless")]
    // Options that do not go together.
    [InlineData("--balance plays every level by itself, headless, with seeds 1 to N; leave out --seed", "--balance", "--seeds", "2", "--seed", "4")]
    [InlineData("--window sizes the window; leave out --headless", "--headless", "--window", "800x600")]
    [InlineData("--screenshot needs a window; leave out --headless", "--headless", "--screenshot", "shot.png")]
    [InlineData("--replay and --balance cannot go together", "--balance", "--seeds", "2", "--replay", "run.rec")]
    [InlineData("--replay plays the recorded run again with its own seed, frame time, scene, level, frames and keys; leave out --level", "--replay", "run.rec", "--level", "2")]
    [InlineData("--seeds goes with --balance", "--headless", "--seeds", "3")]
    [InlineData("--balance needs --seeds N", "--balance")]
    [InlineData("--sim previews a phone in authoring mode; add --authoring", "--sim", "iPhoneX")]
    [InlineData("--timeout ends a headless run of the bot", "--headless", "--timeout", "30")]
    [InlineData("--timeout ends a headless run of the bot", "--headless", "--autoplay", "--frames", "60", "--timeout", "30")]
    [InlineData("--dt sets the frame time of a headless or recorded run", "--dt", "0.02")]
    // Unknown options, with the option a typo most likely meant.
    [InlineData("unknown option '--bogus' (", "--bogus")]
    [InlineData("unknown option '--hedless'; did you mean --headless?", "--hedless")]
    [InlineData("unknown option '--levle'; did you mean --level?", "--levle=3")]
    [InlineData("unknown option '--screen'; did you mean --screenshot?", "--screen", "shot.png")]
    [InlineData("unexpected argument 'go'", "go")]
    [InlineData("unexpected argument '6'", "--headless", "--frames", "5", "6")]
    // Values that do not fit.
    [InlineData("--frames needs a whole number of frames, 0 or more, not 'many'", "--headless", "--frames", "many")]
    [InlineData("--dt needs a frame time in seconds, from 0.001 to 0.1, not '1e-30'", "--headless", "--autoplay", "--dt", "1e-30")]
    [InlineData("--dt needs a frame time in seconds, from 0.001 to 0.1, not '0.5'", "--headless", "--dt", "0.5")]
    [InlineData("--dt needs a frame time in seconds, from 0.001 to 0.1, not 'NaN'", "--headless", "--dt", "NaN")]
    [InlineData("--seed needs a whole number, not '1.5'", "--seed", "1.5")]
    [InlineData("--window needs a size such as 1280x720 (each side 64 to 16384), not '12x'", "--window", "12x")]
    [InlineData("--screenshot needs a file name ending in .png, not 'shot.jpg'", "--screenshot", "shot.jpg")]
    [InlineData("--autoplay needs a mode: bot, play, ram, not 'win'", "--headless", "--autoplay", "win")]
    [InlineData("--levels needs a level or a range of levels, such as 3 or 1-10, not '5-3'", "--balance", "--seeds", "2", "--levels", "5-3")]
    public void A_wrong_command_line_exits_2_with_one_line_and_runs_nothing(string message, params string[] args)
    {
        // Were the line taken, the missing content would end the run at once (with another message).
        using var dir = new TempFolder();
        // The extra option goes last on purpose: in a case ending in --seeds the next word is then
        // an option, not a value, so the value still counts as left out. No case may bring its own
        // --content, or it would be given twice.
        var (code, output, err) = Run(args.Concat(new[] { "--content", dir.Path("no-content") }).ToArray());
        Assert.Equal(2, code);
        var line = Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // Only a part of the line is compared, since the help hint follows the message. The
        // --bogus case uses this: its message ends in the hint's opening bracket, which proves
        // that no suggestion stands between them.
        Assert.Contains(message, line);
        Assert.EndsWith("(pellor --help lists the options)", line.TrimEnd());
        Assert.Equal("", output);
    }

    [Fact]
    public void Options_are_read_as_the_readme_writes_them_and_with_an_equals_sign()
    {
        // Covers both spellings, a negative number that must not be taken for an option, a frame
        // count of 0, and --autoplay as the last word without a mode, which means Pilot.Bot.
        var options = CommandLineCases.Play("--headless", "--level=3", "--seed", "-5", "--dt=0.05", "--frames", "0", "--autoplay");
        Assert.Equal((3, -5, 0.05f, 0, Pilot.Bot), (options.Level, options.Seed, options.FrameTime, options.Frames, options.Pilot));
        // A mode after --autoplay is taken as its value even when more options follow; without the
        // option a person plays.
        Assert.Equal(Pilot.Ram, CommandLineCases.Play("--autoplay", "ram", "--headless").Pilot);
        Assert.Equal(Pilot.Person, CommandLineCases.Play().Pilot);
        // A recorded window run steps by the frame time given.
        Assert.Equal(0.02f, CommandLineCases.Play("--record", "run.rec", "--dt", "0.02").FrameTime);
    }

    /// <summary>
    /// The {0} in a reason stands for the temporary folder's root, filled in by string.Format
    /// below. In the second case the message must name the file that blocks the path, not the
    /// folder 'deeper' under it.
    /// </summary>
    [Theory]
    [InlineData("blocker/shot.png", "'{0}/blocker' is not a folder")]        // a file where a folder should be
    [InlineData("blocker/deeper/shot.png", "'{0}/blocker' is not a folder")]
    [InlineData("taken.png", "'{0}/taken.png' is a folder")]
    public void A_screenshot_path_that_cannot_be_written_is_a_usage_error_before_anything_runs(string target, string reason)
    {
        using var dir = new TempFolder(("blocker", "not a folder"));
        // A folder with a .png name passes the check of the file ending, so only the check on the
        // disk can refuse it.
        Directory.CreateDirectory(dir.Path("taken.png"));
        var (code, output, err) = Run("--screenshot", dir.Path(target), "--frames", "5", "--prefs", dir.Path("prefs.json"));
        Assert.Equal(2, code);
        Assert.Contains("--screenshot cannot be saved: " + string.Format(reason, dir.Root), err);
        Assert.Equal("", output);
        Assert.False(File.Exists(dir.Path("prefs.json"))); // the game did not start
    }

    [Fact]
    public void Checking_a_writable_screenshot_path_leaves_nothing_on_disk()
    {
        using var dir = new TempFolder(("kept.png", "old"));
        // An existing file, a file in folders that do not exist yet, and a new file in an existing
        // folder: the check must accept all three.
        foreach (var target in new[] { "kept.png", "new/folders/shot.png", "shot.png" })
        {
            // Content that does not exist ends the run after the check, before a window opens.
            var (code, _, err) = Run("--screenshot", dir.Path(target), "--content", dir.Path("no-content"), "--prefs", dir.Path("prefs.json"));
            // Exit 2 comes from the missing content here; that stderr does not mention
            // --screenshot shows the path itself was accepted.
            Assert.Equal(2, code);
            Assert.DoesNotContain("--screenshot", err);
        }
        // Neither a probe file nor the folders new/folders may remain, and the existing picture
        // must not have been emptied or overwritten by the check.
        Assert.Equal(new[] { "kept.png" }, Directory.GetFileSystemEntries(dir.Root).Select(Path.GetFileName));
        Assert.Equal("old", File.ReadAllText(dir.Path("kept.png")));
    }

    [Fact]
    public void Help_lists_every_option_and_the_version_is_the_builds()
    {
        var (code, output, _) = Run("--help");
        Assert.Equal(0, code);
        // Goes through the parser's own lists, so an option added there is covered without a
        // change to this test.
        foreach (var option in AppCommandLine.Options.Concat(AppCommandLine.Builtin))
            Assert.Contains(option.Name, output);
        // Help wins over whatever else is on the line.
        Assert.Equal(output, Run("--headless", "--bogus", "--help").Out);

        var version = Run("--version");
        Assert.Equal(0, version.Code);
        // The expected version is read from the attribute stamped on the app's assembly, so the
        // test needs no edit when the version changes.
        var stamped = typeof(AppMain).Assembly.GetCustomAttributes(typeof(System.Reflection.AssemblyInformationalVersionAttribute), false)
            .Cast<System.Reflection.AssemblyInformationalVersionAttribute>().Single().InformationalVersion;
        Assert.Equal($"pellor {stamped}", version.Out.Trim());
        // Unlike --help, --version does not win over the rest of the line: together with another
        // option it is refused.
        Assert.Equal(2, Run("--version", "--headless").Code);
    }
}

/// <summary>
/// Runs one seeded command four times and expects equal summaries, so loads that finish at
/// different moments must not change which frame sees their result.
/// </summary>
public class DeterministicHeadlessTests
{
    [Fact]
    public void The_same_seed_and_frames_give_the_same_summary_whatever_the_disk_timing()
    {
        // The shipped start scene loads the game scene and its level asynchronously.
        string Summary()
        {
            using var dir = new TempFolder();
            var stdout = new StringWriter();
            Assert.Equal(0, AppMain.Run(new[] { "--headless", "--frames", "20", "--seed", "1", "--prefs", dir.Path("prefs.json") }, stdout, new StringWriter()));
            var line = stdout.ToString().Trim();
            // Cuts the line before the wall time, which differs from run to run. What remains is
            // the frames, the entities and the simulated seconds; the outcome stands after the cut
            // and is not compared.
            return line[..line.IndexOf(" wall_ms=", StringComparison.Ordinal)];
        }

        var first = Summary();
        // The second word of the summary is entities=N; the slice drops the name and leaves the
        // number.
        int entities = int.Parse(first.Split(' ')[1]["entities=".Length..]);
        // Without this check, four runs that all ended before the game scene arrived would be
        // equal too, and the comparison would prove nothing about loading.
        Assert.True(entities > 10, $"the game scene has not loaded within 20 frames: {first}");
        for (int i = 0; i < 3; i++) Assert.Equal(first, Summary());
    }
}

/// <summary>
/// Needs no content: a Runtime with one small component, or none, is handed straight to the
/// headless loop. Strict is set on the Runtime, not in the RunOptions, and the summary's frame
/// count shows where the run stopped.
/// </summary>
public class StrictRunTests
{
    /// <summary>
    /// Throws from OnUpdate on one chosen frame, to test how an exception in a callback is handled.
    /// </summary>
    private sealed class FailsOnFrame : Pellor.Engine.Component
    {
        public int Frame;
        protected override void OnUpdate()
        {
            if (Runtime.Time.FrameCount == Frame) throw new InvalidOperationException("broken rule");
        }
    }

    /// <summary>
    /// Logs an error on one chosen frame without throwing, so a strict run must react to the log
    /// and not only to exceptions.
    /// </summary>
    private sealed class LogsErrorOnFrame : Pellor.Engine.Component
    {
        public int Frame;
        protected override void OnUpdate()
        {
            if (Runtime.Time.FrameCount == Frame) Runtime.Log.Error("the rule is missing its target");
        }
    }

    /// <summary>
    /// Ten frames are asked for and the error comes on frame 4. The strict run still completes that
    /// frame, so it reports frames=4 and exits 1; the other goes on to frames=10 and exits 0.
    /// </summary>
    [Theory]
    [InlineData(false, 0, "frames=10 ", "")]
    [InlineData(true, 1, "frames=4 ", "pellor: --strict: the run logged an error: the rule is missing its target")]
    public void A_logged_error_ends_only_a_strict_run_with_exit_1_after_its_frame(bool strict, int exit, string frames, string line)
    {
        using var runtime = new Pellor.Engine.Runtime(1) { Strict = strict };
        runtime.CreateEntity("Rules").AddComponent(new LogsErrorOnFrame { Frame = 4 });
        var stdout = new StringWriter();
        var stderr = new StringWriter();

        int code = GameSession.RunHeadless(runtime, new RunOptions { Headless = true, Frames = 10 }, stdout, null, stderr);

        Assert.Equal(exit, code);
        Assert.StartsWith(frames, stdout.ToString());
        // Compares the whole of stderr, so a run that is not strict must leave it empty and a
        // strict one may print just this line.
        Assert.Equal(line, stderr.ToString().Trim());
    }

    [Fact]
    public void An_error_logged_while_loading_ends_a_strict_run_on_its_first_frame()
    {
        using var runtime = new Pellor.Engine.Runtime(1) { Strict = true };
        // Logged before the loop begins. The strict run still steps once before it stops, hence
        // frames=1 and not frames=0.
        runtime.Log.Error("LevelCollection is empty");
        var stdout = new StringWriter();
        var stderr = new StringWriter();

        int code = GameSession.RunHeadless(runtime, new RunOptions { Headless = true, Frames = 10 }, stdout, null, stderr);

        Assert.Equal(1, code);
        Assert.StartsWith("frames=1 ", stdout.ToString());
        Assert.Contains("LevelCollection is empty", stderr.ToString());
    }

    [Theory]
    [InlineData(false, 0, "frames=10 ")]
    [InlineData(true, 1, "frames=4 ")]
    public void A_callback_exception_is_logged_and_only_strict_runs_stop_with_exit_1(bool strict, int exit, string frames)
    {
        using var runtime = new Pellor.Engine.Runtime(1) { Strict = strict };
        var log = new Pellor.Engine.MemoryLogSink();
        runtime.Log.AddSink(log);
        runtime.CreateEntity("Rules").AddComponent(new FailsOnFrame { Frame = 4 });
        var stdout = new StringWriter();

        int code = GameSession.RunHeadless(runtime, new RunOptions { Headless = true, Frames = 10 }, stdout);

        Assert.Equal(exit, code);
        Assert.StartsWith(frames, stdout.ToString());
        // The exception must be logged once and, in the run that is not strict, the frames after
        // it must add nothing.
        var entry = Assert.Single(log.Entries);
        Assert.Equal(Pellor.Engine.LogLevel.Exception, entry.Level);
        // The message has to lead a reader to the fault: the callback, the component's class, the
        // entity's name and the exception's own text.
        foreach (var part in new[] { "OnUpdate", "FailsOnFrame", "'Rules'", "broken rule" }) Assert.Contains(part, entry.Message);
    }
}
