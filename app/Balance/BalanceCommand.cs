using System.Diagnostics;
using Pellor.Autoplay;
using Pellor.Engine;
using Pellor.App.CommandLine;

namespace Pellor.App;

/// <summary>
/// --balance --seeds N [--levels A-B] [--report DIR] [--jobs N]: the bot plays each level N times
/// with seeds 1 to N, runs spread over the cores (each its own runtime), a progress bar on the
/// terminal, then the table, balance.csv and (when the chart tool is built) balance.png.
/// </summary>
internal static class BalanceCommand
{
    public static int Run(BalanceOptions options, TextWriter stdout, TextWriter stderr)
    {
        string reportDir = options.ReportDir;
        // The report's place is checked before any level is played: a long run is not lost at its end.
        foreach (var file in new[] { BalanceReport.CsvFile, BalanceReport.ChartFile })
        {
            if (File.Exists(reportDir)) { stderr.WriteLine($"pellor: --report: '{Path.GetFullPath(reportDir)}' is a file, not a folder"); return AppMain.ExitUsage; }
            if (OutputPath.Check(Path.Combine(reportDir, file), makesFolders: true) is { } why)
            {
                stderr.WriteLine($"pellor: --report: the report cannot be written: {why}");
                return AppMain.ExitUsage;
            }
        }

        var root = options.ContentDir ?? ContentBoot.FindDefaultContent();
        int count = CountLevels(options.ContentDir, stderr);
        if (count < 0) return AppMain.ExitUsage;
        var (first, last) = options.Levels ?? (1, count);
        if (last > count)
        {
            stderr.WriteLine($"pellor: --levels {first}-{last}: there is no level {last}; the game has levels 1 to {count}");
            return AppMain.ExitUsage;
        }

        int seeds = options.Seeds;
        int jobs = options.Jobs;
        var work = new List<(int Level, int Seed)>();
        for (int level = first; level <= last; level++)
            for (int s = 1; s <= seeds; s++) work.Add((level, s));
        var results = new BotRunResult[work.Count];
        var progress = new ProgressBar(stderr, work.Count);
        // Every run reads the same files: each is parsed once and the parsed text shared (the
        // runs still build their own entities from it). The scenes were checked by CountLevels.
        var files = new ContentFileCache();
        var clock = Stopwatch.StartNew();
        RunAll(work, jobs, i =>
        {
            results[i] = BotRun.Play(root!, work[i].Level, work[i].Seed, options.FrameTime, options.Timeout, files, options.Bot);
            progress.Done();
        });
        clock.Stop();
        progress.Finish();

        var stats = new List<LevelStats>();
        for (int level = first; level <= last; level++)
            stats.Add(LevelStats.Of(level, results.Where(r => r.Level == level).ToList()));
        stdout.Write(BalanceReport.Table(stats));
        double runMs = results.Sum(r => r.WallMs);
        stdout.WriteLine(FormattableString.Invariant(
            $"{work.Count} runs in {clock.Elapsed.TotalSeconds:F1} s with {jobs} at once; their own wall times add up to {runMs / 1000:F1} s (run with --jobs 1 for the time one at a time)"));
        var failed = results.Where(r => r.Errors > 0).ToList();
        foreach (var r in failed.Take(5)) stderr.WriteLine($"pellor: level {r.Level} seed {r.Seed}: {r.Errors} errors, the first: {r.FirstError}");

        string? chartMissing = null;
        try
        {
            Directory.CreateDirectory(reportDir);
            File.WriteAllText(Path.Combine(reportDir, BalanceReport.CsvFile), BalanceReport.Csv(stats));
            if (!ChartTool.TrySave(stats, seeds, Path.Combine(reportDir, BalanceReport.ChartFile), out var noChart))
                chartMissing = noChart;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"pellor: --report: the report could not be written to '{Path.GetFullPath(reportDir)}': {e.Message}");
            return AppMain.ExitFailure;
        }
        if (chartMissing == null)
            stdout.WriteLine($"report written to {Path.GetFullPath(Path.Combine(reportDir, BalanceReport.CsvFile))} and {BalanceReport.ChartFile}");
        else
        {
            stdout.WriteLine($"report written to {Path.GetFullPath(Path.Combine(reportDir, BalanceReport.CsvFile))}");
            stderr.WriteLine($"pellor: --report: {BalanceReport.ChartFile} not drawn: {chartMissing}");
        }
        return failed.Count > 0 ? AppMain.ExitFailure : AppMain.ExitOk;
    }

    /// <summary>
    /// Runs every item of <paramref name="work"/> on <paramref name="jobs"/> threads of its own, the
    /// later levels (the longer runs) first so that no long run is left alone at the end. The
    /// collector runs in batch mode meanwhile: its background marking would compete with the runs
    /// for the cores, and nothing waits on a pause here.
    /// </summary>
    private static void RunAll(List<(int Level, int Seed)> work, int jobs, Action<int> run)
    {
        var order = Enumerable.Range(0, work.Count).OrderByDescending(i => work[i].Level).ThenBy(i => work[i].Seed).ToArray();
        int next = -1;
        Exception? failure = null;
        var mode = System.Runtime.GCSettings.LatencyMode;
        System.Runtime.GCSettings.LatencyMode = System.Runtime.GCLatencyMode.Batch;
        try
        {
            var threads = new Thread[Math.Clamp(jobs, 1, Math.Max(1, work.Count))];
            for (int t = 0; t < threads.Length; t++)
            {
                threads[t] = new Thread(() =>
                {
                    try
                    {
                        for (int k; (k = Interlocked.Increment(ref next)) < order.Length && Volatile.Read(ref failure) == null;) run(order[k]);
                    }
                    catch (Exception e) { Interlocked.CompareExchange(ref failure, e, null); }
                }) { IsBackground = true, Name = "balance run " + t };
                threads[t].Start();
            }
            foreach (var t in threads) t.Join();
        }
        finally { System.Runtime.GCSettings.LatencyMode = mode; }
        if (failure != null) throw new AggregateException(failure);
    }

    /// <summary>How many levels the content has (its start scene loaded once); -1 after a message when it cannot be told.</summary>
    private static int CountLevels(string? contentDir, TextWriter stderr)
    {
        using var runtime = new Runtime(0) { DeterministicLoads = true };
        var boot = new RunOptions { Headless = true, ContentDir = contentDir };
        if (ContentBoot.Start(runtime, boot, stderr, static _ => { }) != AppMain.ExitOk) return -1;
        int count = LevelChoice.LevelCount(runtime);
        if (count == 0) { stderr.WriteLine("pellor: --balance: the content's start scene loads no level progression with levels in it"); return -1; }
        return count;
    }
}
