using System.Diagnostics;

namespace Pellor.App.Tests;

/// <summary>The built game as a player's process: its log file, its crash report, where they go.</summary>
public sealed class PlayerProcessTests : IDisposable
{
    private readonly TempFolder _home = new();
    private string Logs => _home.Path("state/pellor/logs");

    public void Dispose() => _home.Dispose();

    private (int Code, string Out, string Err) RunGame(IReadOnlyDictionary<string, string>? extra, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(Repo.AppAssembly());
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["XDG_STATE_HOME"] = _home.Path("state");
        psi.Environment["XDG_CONFIG_HOME"] = _home.Path("config");
        foreach (var (k, v) in extra ?? new Dictionary<string, string>()) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(120_000), "the game did not end");
        return (p.ExitCode, output, err.Result);
    }

    [Fact]
    public void A_run_writes_its_log_in_the_state_folder_with_what_it_said_on_standard_error()
    {
        var ok = RunGame(null, "--headless", "--frames", "5");
        Assert.True(ok.Code == 0, ok.Err);
        var bad = RunGame(null, "--headless", "--frames", "many");
        Assert.Equal(2, bad.Code);

        var logs = Directory.GetFiles(Logs, "pellor-*.log").Select(File.ReadAllText).ToList();
        Assert.Equal(2, logs.Count);
        Assert.Contains(logs, l => l.Contains("started as: pellor --headless --frames 5") && l.Contains("ended with exit code 0"));
        var refused = Assert.Single(logs, l => l.Contains("--frames many"));
        // What the player was told on standard error is in the file too, line by line.
        foreach (var line in bad.Err.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            Assert.Contains(line, refused);
        Assert.Contains("ended with exit code 2", refused);
        Assert.Empty(Directory.GetFiles(Logs, "crash-*"));
    }

    [Fact]
    public void Only_the_newest_runs_logs_are_kept()
    {
        Directory.CreateDirectory(Logs);
        var start = new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Utc);
        for (int i = 0; i < 8; i++)
        {
            var f = Path.Combine(Logs, $"pellor-old{i}.log");
            File.WriteAllText(f, "old run");
            File.SetLastWriteTimeUtc(f, start.AddMinutes(i));
        }
        var other = Path.Combine(Logs, "notes.txt");
        File.WriteAllText(other, "not a log");

        using (var log = RunLog.Open(Logs, DateTime.Now, out var why)) Assert.True(log != null, why);

        var left = Directory.GetFiles(Logs, "pellor-*.log").Select(Path.GetFileName).Order().ToList();
        Assert.Equal(RunLog.Kept, left.Count);
        // The newest old runs and this one.
        Assert.Equal(new[] { "pellor-old4.log", "pellor-old5.log", "pellor-old6.log", "pellor-old7.log" }, left.Where(n => n!.Contains("old")));
        Assert.True(File.Exists(other));
    }

    [Fact]
    public void A_log_folder_that_cannot_be_made_is_said_and_the_game_plays_on()
    {
        File.WriteAllText(_home.Path("state"), "a file where the state folder would be");
        var run = RunGame(null, "--headless", "--frames", "5");
        Assert.Equal(0, run.Code);
        Assert.Contains("pellor: no log file this run", run.Err);
        Assert.Contains("frames=5", run.Out);
    }

#if DEVELOPMENT_BUILD
    [Theory]
    [InlineData("main", "PlayerProcess.ThrowWhenAsked")]
    [InlineData("thread", "Thread.StartCallback")]
    public void An_uncaught_error_leaves_a_crash_report_named_on_standard_error(string where, string frame)
    {
        var run = RunGame(new Dictionary<string, string> { [PlayerProcess.CrashVariable] = where }, "--headless", "--frames", "5");
        Assert.NotEqual(0, run.Code);

        var report = Assert.Single(Directory.GetFiles(Logs, "crash-*.txt"));
        var named = run.Err.Split('\n').Where(l => l.Contains(report)).ToList();
        Assert.Single(named);
        Assert.StartsWith("pellor: the game stopped on an unexpected error", named[0]);

        var text = File.ReadAllText(report);
        Assert.Contains($"what: System.InvalidOperationException: a crash asked for by {PlayerProcess.CrashVariable}={where}", text);
        Assert.Contains(frame, text);
        Assert.Contains($"version: {GameVersion.Text}", text);
        Assert.Matches(@"version: \d+\.\d+\.\d+", text);
        Assert.Contains("command line: pellor --headless --frames 5", text);
        // The run's last log lines, ending on the crash.
        var lines = text[text.IndexOf("last log lines", StringComparison.Ordinal)..].Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Contains(lines, l => l.Contains("started as: pellor --headless --frames 5"));
        Assert.Contains("crashed: InvalidOperationException", lines[^1]);
        Assert.Contains("crashed: InvalidOperationException", File.ReadAllText(Assert.Single(Directory.GetFiles(Logs, "pellor-*.log"))));
    }
#endif

    [Fact]
    public void A_crash_report_says_what_where_and_which_version()
    {
        Exception error;
        try { throw new FormatException("bad number"); }
        catch (FormatException e) { error = e; }
        var text = CrashReport.Text(error, ["--level", "3", "--prefs", "my prefs.json"], ["12:00:00.000 first", "12:00:01.000 last"], DateTime.Now);
        Assert.Contains("what: System.FormatException: bad number", text);
        Assert.Contains(nameof(A_crash_report_says_what_where_and_which_version), text);
        Assert.Contains("command line: pellor --level 3 --prefs \"my prefs.json\"", text);
        Assert.EndsWith("12:00:00.000 first" + Environment.NewLine + "12:00:01.000 last" + Environment.NewLine, text);
    }
}
