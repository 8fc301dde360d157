using Pellor.Autoplay;

namespace Pellor.App;

/// <summary>One level's line of the balancing report, summed over its runs.</summary>
internal sealed record LevelStats(int Level, int Runs, int Wins, int Losses, int Unfinished,
                                  double WonMedian, double WonP90, double CrewMedian, int Errors, CameraFigures Camera = default)
{
    public double WinRate => Runs == 0 ? 0 : (double)Wins / Runs;

    /// <summary>Share of the played frames in which every enemy near the player was on screen.</summary>
    public double InViewShare => Camera.Frames == 0 ? double.NaN : (double)Camera.FramesInView / Camera.Frames;
    /// <summary>The same share, of the frames with an enemy near.</summary>
    public double NearInViewShare => Camera.FramesWithNear == 0 ? double.NaN : (double)Camera.FramesWithNearInView / Camera.FramesWithNear;
    /// <summary>The camera's mean relative zoom change per second.</summary>
    public double ZoomPerSecond => Camera.Seconds > 0 ? Camera.ZoomTravel / Camera.Seconds : double.NaN;

    public static LevelStats Of(int level, IReadOnlyList<BotRunResult> runs)
    {
        var won = new List<double>();
        var crews = new List<double>();
        int wins = 0, losses = 0, unfinished = 0, errors = 0;
        var camera = default(CameraFigures);
        foreach (var r in runs)
        {
            errors += r.Errors;
            camera = camera.Plus(r.Camera);
            crews.Add(r.Crew);
            switch (r.Outcome)
            {
                case Outcome.Won: wins++; won.Add(r.Duration); break;
                case Outcome.Lost: losses++; break;
                default: unfinished++; break;
            }
        }
        return new LevelStats(level, runs.Count, wins, losses, unfinished, Percentile(won, 0.5), Percentile(won, 0.9), Percentile(crews, 0.5), errors, camera);
    }

    /// <summary>The p-quantile by linear interpolation between the closest ranks; NaN for no values.</summary>
    public static double Percentile(List<double> values, double p)
    {
        if (values.Count == 0) return double.NaN;
        var sorted = new List<double>(values);
        sorted.Sort();
        double rank = p * (sorted.Count - 1);
        int lo = (int)Math.Floor(rank), hi = (int)Math.Ceiling(rank);
        return sorted[lo] + (sorted[hi] - sorted[lo]) * (rank - lo);
    }
}
