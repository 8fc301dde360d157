/*
 * Drives the app's balance mode in process through AppMain.Run and checks the exit code, the two
 * text streams and the report files. Bad arguments and an unwritable report path must end with
 * code 2. A small valid run is made twice, once with the default job count and once with one job,
 * and the two CSV files must match. The percentile helper behind such figures is tested directly,
 * without playing a level.
 */
using System.Globalization;
using Pellor.App;

namespace Pellor.App.Tests;

public class BalanceTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so every theory row starts with
    /// its own folder and Dispose removes it afterwards.
    /// </summary>
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Output and errors are captured in separate writers, so a test can require a message in one
    /// and its absence from the other.
    /// </summary>
    private static (int Code, string Out, string Err) Run(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = AppMain.Run(args, stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    [Theory]
    [InlineData("--seeds 0", "--seeds needs a whole number of seeds, 1 or more")]
    [InlineData("--seeds -4", "--seeds needs a whole number of seeds, 1 or more")]
    [InlineData("--seeds many", "--seeds needs a whole number of seeds, 1 or more")]
    [InlineData("--seeds", "--seeds needs a whole number of seeds, 1 or more")]
    [InlineData("", "--balance needs --seeds N")]
    [InlineData("--seeds 2 --levels 11", "there is no level 11; the game has levels 1 to 10")]
    [InlineData("--seeds 2 --levels 3-11", "there is no level 11")]
    [InlineData("--seeds 2 --levels 0", "--levels needs a level or a range")]
    [InlineData("--seeds 2 --levels 5-3", "--levels needs a level or a range")]
    [InlineData("--seeds 2 --levels x", "--levels needs a level or a range")]
    [InlineData("--seeds 2 --jobs 0", "--jobs needs")]
    public void Bad_balance_input_exits_2_with_a_message_and_writes_nothing(string extra, string message)
    {
        var report = _dir.Path("report");
        // The case's text goes last, so a bare "--seeds" really ends the command line with no
        // value after it. Dropping empty entries makes the "" case add no argument at all, rather
        // than one empty argument.
        var args = new[] { "--balance", "--report", report }.Concat(extra.Split(' ', StringSplitOptions.RemoveEmptyEntries)).ToArray();
        var (code, output, err) = Run(args);
        Assert.Equal(2, code);
        Assert.Contains(message, err);
        Assert.DoesNotContain("runs in", output);
        Assert.False(Directory.Exists(report), "nothing is written");
    }

    [Fact]
    public void A_report_path_that_cannot_be_written_is_named_before_any_level_is_played()
    {
        // A plain file sits where a parent folder is needed, so the report folder cannot be
        // created beneath it.
        var blocker = _dir.Write("taken", "a file where the report's folder would go");
        var (code, output, err) = Run("--balance", "--seeds", "50", "--report", Path.Combine(blocker, "report"));
        Assert.Equal(2, code);
        Assert.Contains(blocker, err);
        Assert.Equal("", output);
    }

    [Fact]
    public void A_short_balance_run_reports_every_level_and_seed_the_same_in_parallel_as_one_at_a_time()
    {
        var parallel = _dir.Path("parallel");
        var single = _dir.Path("single");
        var a = Run("--balance", "--seeds", "3", "--levels", "1-2", "--report", parallel, "--timeout", "40");
        // Passing the captured error text as the assertion message shows why the run failed, not
        // just that it did.
        Assert.True(a.Code == 0, a.Err);
        var b = Run("--balance", "--seeds", "3", "--levels", "1-2", "--report", single, "--timeout", "40", "--jobs", "1");
        Assert.True(b.Code == 0, b.Err);

        var csv = File.ReadAllLines(Path.Combine(parallel, "balance.csv"));
        Assert.Equal("level,runs,wins,losses,unfinished,win_rate,won_median_s,won_p90_s,median_crew,errors,near_in_view,near_in_view_when_near,zoom_per_s", csv[0]);
        // The header plus one row for each of levels 1 and 2.
        Assert.Equal(3, csv.Length);
        foreach (var line in csv.Skip(1))
        {
            var f = line.Split(',');
            Assert.Equal("3", f[1]);
            Assert.Equal(3, int.Parse(f[2]) + int.Parse(f[3]) + int.Parse(f[4]));   // each run won, lost or unfinished
            Assert.Equal("0", f[9]);
            // The camera's figures: shares of frames, and a zoom rate that a followed level always has.
            Assert.InRange(double.Parse(f[10], CultureInfo.InvariantCulture), 0.5, 1);
            // This share may be blank, and parsing an empty string would throw, so only a filled
            // field is checked.
            if (f[11] != "") Assert.InRange(double.Parse(f[11], CultureInfo.InvariantCulture), 0, 1);
            Assert.InRange(double.Parse(f[12], CultureInfo.InvariantCulture), 0, 5);
        }
        // Runtimes side by side share nothing: the same seeds give the same lines either way.
        Assert.Equal(csv, File.ReadAllLines(Path.Combine(single, "balance.csv")));

        var png = File.ReadAllBytes(Path.Combine(parallel, "balance.png"));
        // Bytes 1 to 3 of the PNG signature spell its name; byte 0 is not an ASCII character and
        // is passed over.
        Assert.True(png.Length > 1000 && png[1] == 'P' && png[2] == 'N' && png[3] == 'G');
        Assert.Contains("win rate", a.Out);
        Assert.Contains("camera over all runs: every enemy within 15 units", a.Out);
        // Two levels times three seeds.
        Assert.Contains("6 runs in", a.Out);
        Assert.Contains("with 1 at once", b.Out);
    }

    /// <summary>
    /// The expected values fit a rank of p × (count − 1) in the sorted list. For 40, 10, 30, 20 at
    /// 0.5 the rank is 1.5, halfway between 20 and 30, hence 25; eleven values at 0.9 give rank 9
    /// exactly, hence 10. An empty list gives NaN.
    /// </summary>
    [Theory]
    [InlineData(new double[] { }, 0.5, double.NaN)]
    [InlineData(new double[] { 7 }, 0.9, 7)]
    [InlineData(new double[] { 40, 10, 30, 20 }, 0.5, 25)]
    [InlineData(new double[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11 }, 0.9, 10)]
    [InlineData(new double[] { 3, 1, 2 }, 1.0, 3)]
    public void Percentiles_interpolate_between_ranks(double[] values, double p, double expected)
    {
        Assert.Equal(expected, LevelStats.Percentile(values.ToList(), p), 6);
    }
}
