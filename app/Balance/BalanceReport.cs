using System.Globalization;
using System.Text;

namespace Pellor.App;

/// <summary>The balancing report: the table on the terminal and the same as CSV (the chart is drawn by <see cref="ChartTool"/>).</summary>
internal static class BalanceReport
{
    public const string CsvFile = "balance.csv", ChartFile = "balance.png";
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static string Table(IReadOnlyList<LevelStats> levels)
    {
        var sb = new StringBuilder();
        sb.AppendLine("level  runs  wins  losses  unfinished  win rate  won median s  won p90 s  median crew");
        foreach (var l in levels)
            sb.AppendLine(string.Format(Inv, "{0,5}  {1,4}  {2,4}  {3,6}  {4,10}  {5,7:0}%  {6,12}  {7,9}  {8,11}",
                l.Level, l.Runs, l.Wins, l.Losses, l.Unfinished, l.WinRate * 100, Seconds(l.WonMedian), Seconds(l.WonP90), l.CrewMedian.ToString("0.#", Inv)));
        return sb.ToString();
    }

    public static string Csv(IReadOnlyList<LevelStats> levels)
    {
        var sb = new StringBuilder();
        sb.AppendLine("level,runs,wins,losses,unfinished,win_rate,won_median_s,won_p90_s,median_crew,errors");
        foreach (var l in levels)
            sb.AppendLine(string.Format(Inv, "{0},{1},{2},{3},{4},{5:0.###},{6},{7},{8},{9}",
                l.Level, l.Runs, l.Wins, l.Losses, l.Unfinished, l.WinRate, CsvNumber(l.WonMedian), CsvNumber(l.WonP90), l.CrewMedian, l.Errors));
        return sb.ToString();
    }

    private static string Seconds(double s) => double.IsNaN(s) ? "-" : s.ToString("0.0", Inv);
    private static string CsvNumber(double s) => double.IsNaN(s) ? "" : s.ToString("0.##", Inv);
}
