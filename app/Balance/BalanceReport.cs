/*
 * Turns the per-level statistics of a balance run into two texts, a padded table for the terminal
 * and comma-separated rows for a file. Both take the levels in the order given and only return
 * strings; BalanceCommand prints the one and writes the other. The small formatters decide how a
 * figure without a value (NaN) looks: a dash in the table, an empty field in the CSV.
 */
using System.Globalization;
using System.Text;

namespace Pellor.App;

/// <summary>The balancing report: the table on the terminal and the same as CSV (the chart is drawn by <see cref="ChartTool"/>).</summary>
internal static class BalanceReport
{
    public const string CsvFile = "balance.csv", ChartFile = "balance.png";
    /// <summary>
    /// Keeps the decimal point on every machine; a culture with a decimal comma would split a CSV
    /// number into two fields.
    /// </summary>
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static string Table(IReadOnlyList<LevelStats> levels)
    {
        var sb = new StringBuilder();
        // The column widths here match the padding in the row format below, so change both
        // together.
        sb.AppendLine("level  runs  wins  losses  unfinished  win rate  won median s  won p90 s  median crew  near in view  zoom /s");
        foreach (var l in levels)
            sb.AppendLine(string.Format(Inv, "{0,5}  {1,4}  {2,4}  {3,6}  {4,10}  {5,7:0}%  {6,12}  {7,9}  {8,11}  {9,12}  {10,7}",
                l.Level, l.Runs, l.Wins, l.Losses, l.Unfinished, l.WinRate * 100, Seconds(l.WonMedian), Seconds(l.WonP90), l.CrewMedian.ToString("0.#", Inv),
                Share(l.InViewShare), Rate(l.ZoomPerSecond)));
        var all = Total(levels);
        sb.AppendLine(string.Format(Inv,
            "camera over all runs: every enemy within {0:0} units of the player on screen in {1} of the frames ({2} of the frames with one that near); zoom change {3} per second",
            Pellor.Autoplay.CameraWatch.NearDistance, Share(all.InViewShare), Share(all.NearInViewShare), Rate(all.ZoomPerSecond)));
        return sb.ToString();
    }

    public static string Csv(IReadOnlyList<LevelStats> levels)
    {
        var sb = new StringBuilder();
        sb.AppendLine("level,runs,wins,losses,unfinished,win_rate,won_median_s,won_p90_s,median_crew,errors,near_in_view,near_in_view_when_near,zoom_per_s");
        // Values follow the header's order. Win rate stays a fraction here: 2 wins in 3 runs give
        // 0.667, where the table shows 67%.
        foreach (var l in levels)
            sb.AppendLine(string.Format(Inv, "{0},{1},{2},{3},{4},{5:0.###},{6},{7},{8},{9},{10},{11},{12}",
                l.Level, l.Runs, l.Wins, l.Losses, l.Unfinished, l.WinRate, CsvNumber(l.WonMedian), CsvNumber(l.WonP90), l.CrewMedian, l.Errors,
                CsvFraction(l.InViewShare), CsvFraction(l.NearInViewShare), CsvFraction(l.ZoomPerSecond)));
        return sb.ToString();
    }

    private static string Seconds(double s) => double.IsNaN(s) ? "-" : s.ToString("0.0", Inv);
    private static string Share(double f) => double.IsNaN(f) ? "-" : (f * 100).ToString("0.0", Inv) + "%";
    private static string Rate(double r) => double.IsNaN(r) ? "-" : r.ToString("0.000", Inv);
    private static string CsvFraction(double f) => double.IsNaN(f) ? "" : f.ToString("0.####", Inv);

    /// <summary>The camera's figures summed over every level.</summary>
    private static LevelStats Total(IReadOnlyList<LevelStats> levels)
    {
        // Adds up raw frame counts and seconds instead of averaging the levels' shares, so a
        // longer level weighs more.
        var sum = default(CameraFigures);
        foreach (var l in levels) sum = sum.Plus(l.Camera);
        // Only the camera figures are real here; the zeros and NaNs fill the fields Table does not
        // read from the total.
        return new LevelStats(0, 0, 0, 0, 0, double.NaN, double.NaN, double.NaN, 0, sum);
    }
    private static string CsvNumber(double s) => double.IsNaN(s) ? "" : s.ToString("0.##", Inv);
}
