namespace Pellor.Tools.ClipSynth;

/// <summary>
/// Brings every clip to the same loudness and keeps it clear of clipping. Loudness here is the
/// loudest 50 ms of the clip (its RMS level), which is what a short game sound is heard as;
/// peaks are kept under -1 dBFS by a soft limiter (a tanh curve, which never reaches full scale).
/// </summary>
internal static class Loudness
{
    public const double TargetDb = -16.0;
    public const double CeilingDb = -1.0;
    public const double WindowSeconds = 0.05;

    public static void Match(float[] samples)
    {
        double ceiling = FromDb(CeilingDb);
        // Limiting lowers the level a little, so scale, limit and measure again until it settles.
        var source = (float[])samples.Clone();
        double gain = FromDb(TargetDb) / Math.Max(LoudestWindowRms(source), 1e-9);
        for (int pass = 0; pass < 4; pass++)
        {
            for (int i = 0; i < samples.Length; i++)
                samples[i] = (float)(ceiling * Math.Tanh(source[i] * gain / ceiling));
            gain *= FromDb(TargetDb) / Math.Max(LoudestWindowRms(samples), 1e-9);
        }
    }

    /// <summary>RMS of the loudest 50 ms window (the whole clip when shorter), as a 0..1 level.</summary>
    public static double LoudestWindowRms(ReadOnlySpan<float> samples)
    {
        int window = Math.Min(samples.Length, (int)(WindowSeconds * Signal.Rate));
        if (window == 0) return 0;
        double sum = 0, best = 0;
        for (int i = 0; i < samples.Length; i++)
        {
            sum += (double)samples[i] * samples[i];
            if (i >= window) sum -= (double)samples[i - window] * samples[i - window];
            if (i >= window - 1) best = Math.Max(best, sum);
        }
        return Math.Sqrt(Math.Max(best, 0) / window);
    }

    public static double ToDb(double level) => 20 * Math.Log10(Math.Max(level, 1e-12));
    public static double FromDb(double db) => Math.Pow(10, db / 20);
}
