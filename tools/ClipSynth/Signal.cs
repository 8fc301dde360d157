namespace Pellor.Tools.ClipSynth;

/// <summary>
/// A mono signal being built, in floats at <see cref="Rate"/> samples per second. Each layer is
/// added sample by sample; everything is computed from the sample index and a seeded generator,
/// so the same recipe gives the same clip.
/// </summary>
internal sealed class Signal
{
    public const int Rate = 44100;

    public Signal(double seconds) => Samples = new float[(int)Math.Round(seconds * Rate)];

    public float[] Samples { get; }
    public int Length => Samples.Length;
    public double Seconds => (double)Length / Rate;

    /// <summary>Adds a tone whose frequency glides exponentially from <paramref name="fromHz"/> to <paramref name="toHz"/> over <paramref name="glide"/> seconds.</summary>
    public Signal Tone(double start, double length, double fromHz, double toHz, double glide, double gain, Envelope env, Wave wave = Wave.Sine)
    {
        double phase = 0;
        Each(start, length, (i, t) =>
        {
            double k = glide > 0 ? Math.Min(t / glide, 1) : 1;
            double hz = fromHz * Math.Pow(toHz / fromHz, k);
            phase += hz / Rate;
            phase -= Math.Floor(phase);
            Samples[i] += (float)(gain * env.At(t, length) * Shape(wave, phase));
        });
        return this;
    }

    /// <summary>
    /// Adds noise through a two-pole band filter (a state-variable filter) whose centre glides from
    /// <paramref name="fromHz"/> to <paramref name="toHz"/>; <paramref name="q"/> narrows it.
    /// </summary>
    public Signal Noise(double start, double length, double fromHz, double toHz, double q, double gain, Envelope env, uint seed, NoiseBand band = NoiseBand.Band)
    {
        var rng = new Noise(seed);
        double low = 0, bp = 0;
        Each(start, length, (i, t) =>
        {
            double hz = fromHz * Math.Pow(toHz / fromHz, t / length);
            double f = 2 * Math.Sin(Math.PI * Math.Min(hz, Rate / 6.0) / Rate);
            double x = rng.Next();
            low += f * bp;
            double high = x - low - bp / q;
            bp += f * high;
            double y = band switch { NoiseBand.Low => low, NoiseBand.High => high, _ => bp };
            Samples[i] += (float)(gain * env.At(t, length) * y);
        });
        return this;
    }

    /// <summary>Removes the very lowest frequencies (DC and rumble below about 30 Hz) that take headroom and cannot be heard.</summary>
    public Signal RemoveDc()
    {
        double r = 1 - 2 * Math.PI * 30.0 / Rate, prevX = 0, prevY = 0;
        for (int i = 0; i < Length; i++)
        {
            double y = Samples[i] - prevX + r * prevY;
            prevX = Samples[i];
            prevY = y;
            Samples[i] = (float)y;
        }
        return this;
    }

    /// <summary>Fades the last milliseconds to silence so a clip never ends on a click.</summary>
    public Signal FadeTail(double seconds = 0.01)
    {
        int n = Math.Min(Length, (int)(seconds * Rate));
        for (int k = 0; k < n; k++) Samples[Length - 1 - k] *= (float)k / n;
        return this;
    }

    private void Each(double start, double length, Action<int, double> sample)
    {
        int first = (int)Math.Round(start * Rate);
        int count = (int)Math.Round(length * Rate);
        for (int n = 0; n < count && first + n < Length; n++)
            if (first + n >= 0) sample(first + n, (double)n / Rate);
    }

    private static double Shape(Wave wave, double phase) => wave switch
    {
        Wave.Triangle => 1 - 4 * Math.Abs(phase - 0.5),
        // A sine with its third and fifth harmonics: a soft, hollow "square" without aliasing.
        Wave.Soft => (Math.Sin(2 * Math.PI * phase) + Math.Sin(6 * Math.PI * phase) / 3 + Math.Sin(10 * Math.PI * phase) / 5) * 0.8,
        _ => Math.Sin(2 * Math.PI * phase),
    };
}

internal enum Wave { Sine, Triangle, Soft }

internal enum NoiseBand { Low, Band, High }

/// <summary>A linear attack to full level, then an exponential fall with the given half-life, and a short release at the end.</summary>
internal readonly record struct Envelope(double Attack, double HalfLife, double Release = 0.005)
{
    public double At(double t, double length)
    {
        double a = Attack > 0 && t < Attack ? t / Attack : 1;
        double d = HalfLife > 0 ? Math.Pow(0.5, Math.Max(0, t - Attack) / HalfLife) : 1;
        double r = Release > 0 && t > length - Release ? Math.Max(0, (length - t) / Release) : 1;
        return a * d * r;
    }
}

/// <summary>White noise in -1..1 from a small xorshift generator, the same on every machine.</summary>
internal struct Noise
{
    private uint _state;
    public Noise(uint seed) => _state = seed == 0 ? 0x9E3779B9u : seed;

    public double Next()
    {
        _state ^= _state << 13;
        _state ^= _state >> 17;
        _state ^= _state << 5;
        return _state / (double)uint.MaxValue * 2 - 1;
    }
}
