using System.Globalization;

namespace Pellor.Tools.BalanceChart;

/// <summary>
/// Win rate (bars, left axis) and the median duration of won runs (line, right axis) per level.
/// Called by the game through reflection with plain arrays, so neither side names the other's types.
/// </summary>
public static class Chart
{
    /// <param name="path">the PNG to write</param>
    /// <param name="seeds">seeds played per level, for the title</param>
    /// <param name="levels">level numbers, ascending</param>
    /// <param name="winRates">per level, 0 to 1</param>
    /// <param name="wonMedians">per level, seconds; NaN for a level never won</param>
    public static void Save(string path, int seeds, int[] levels, double[] winRates, double[] wonMedians)
    {
        if (winRates.Length != levels.Length || wonMedians.Length != levels.Length)
            throw new ArgumentException("one win rate and one median per level");
        var inv = CultureInfo.InvariantCulture;
        var plot = new ScottPlot.Plot();
        var positions = levels.Select(l => (double)l).ToArray();
        var bars = plot.Add.Bars(positions, winRates.Select(r => r * 100).ToArray());
        bars.LegendText = "win rate (%)";
        bars.Color = ScottPlot.Color.FromHex("#5B9BD5");
        // A level never won has no duration: its point is left out, not drawn at zero.
        var won = Enumerable.Range(0, levels.Length).Where(i => !double.IsNaN(wonMedians[i])).ToArray();
        var durations = won.Select(i => wonMedians[i]).ToArray();
        var line = plot.Add.Scatter(won.Select(i => positions[i]).ToArray(), durations);
        line.LegendText = "median duration of a won level (s)";
        line.Color = ScottPlot.Color.FromHex("#ED7D31");
        line.LineWidth = 3;
        line.MarkerSize = 9;
        line.Axes.YAxis = plot.Axes.Right;
        plot.Axes.SetLimitsY(0, 105, plot.Axes.Left);
        plot.Axes.SetLimitsY(0, Math.Max(100, durations.DefaultIfEmpty(0).Max() * 1.1), plot.Axes.Right);
        plot.Axes.SetLimitsX(0.4, levels.Length == 0 ? 1.6 : levels[^1] + 0.6);
        plot.Axes.Bottom.SetTicks(positions, levels.Select(l => l.ToString(inv)).ToArray());
        plot.Title($"Bot over {seeds} seeds per level");
        plot.XLabel("level");
        plot.YLabel("win rate (%)");
        plot.Axes.Right.Label.Text = "median duration of a won level (s)";
        plot.ShowLegend(ScottPlot.Alignment.UpperRight);
        plot.SavePng(path, 1000, 560);
    }
}
