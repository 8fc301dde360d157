namespace Pellor.Tools.ClipSynth;

/// <summary>One clip: its file name under content/sounds/ and how it is made.</summary>
internal sealed record Recipe(string Name, string Description, Func<Signal> Build)
{
    public string FileName => Name + ".wav";

    /// <summary>The finished clip: built, freed of DC, loudness-matched, its tail faded.</summary>
    public float[] Render()
    {
        var s = Build().RemoveDc();
        Loudness.Match(s.Samples);
        s.FadeTail();
        return s.Samples;
    }
}

/// <summary>
/// The game's sounds. Each is a few layers: a noise band for the body of a shot or a crack, a
/// gliding sine for the thump or the pop, plain tones for chimes and cues. Weapons differ in
/// weight: the Gun a dry mid crack, the Uzi short and bright (it fires fast), the PP19 a crack
/// with a metallic ring, the Bazooka a low boom with a whoosh.
/// </summary>
internal static class Recipes
{
    public static readonly IReadOnlyList<Recipe> All = new Recipe[]
    {
        new("ShotGun", "a dry crack with a short thump", () => new Signal(0.22)
            .Noise(0, 0.22, 3200, 900, 0.9, 1.0, new(0.001, 0.025), 11)
            .Tone(0, 0.2, 170, 60, 0.08, 0.8, new(0.001, 0.03))),
        new("ShotUzi", "a short, bright snap", () => new Signal(0.11)
            .Noise(0, 0.11, 5200, 2400, 1.2, 1.0, new(0.0005, 0.012), 23, NoiseBand.High)
            .Tone(0, 0.09, 260, 120, 0.04, 0.6, new(0.0005, 0.015))),
        new("ShotPP19", "a crack with a metallic ring", () => new Signal(0.2)
            .Noise(0, 0.2, 2600, 1400, 1.5, 1.0, new(0.001, 0.02), 37)
            .Tone(0, 0.2, 1860, 1800, 0.2, 0.18, new(0.001, 0.04))
            .Tone(0, 0.15, 200, 80, 0.06, 0.6, new(0.001, 0.025))),
        new("ShotBazooka", "a low boom with a whoosh", () => new Signal(0.65)
            .Tone(0, 0.65, 95, 38, 0.35, 1.0, new(0.004, 0.12))
            .Noise(0, 0.6, 900, 200, 0.8, 0.9, new(0.02, 0.1), 41, NoiseBand.Low)
            .Noise(0, 0.08, 4000, 1500, 1.0, 0.5, new(0.001, 0.015), 43)),
        new("Hit", "a soft thwack", () => new Signal(0.16)
            .Noise(0, 0.16, 1400, 500, 1.0, 1.0, new(0.001, 0.02), 53, NoiseBand.Low)
            .Tone(0, 0.14, 240, 110, 0.06, 0.7, new(0.001, 0.03))),
        new("Death", "a falling burst", () => new Signal(0.45)
            .Noise(0, 0.45, 3000, 250, 0.9, 1.0, new(0.002, 0.08), 61)
            .Tone(0, 0.4, 420, 70, 0.35, 0.7, new(0.002, 0.1))),
        new("Pop", "a quick, round pop", () => new Signal(0.12)
            .Tone(0, 0.12, 950, 280, 0.05, 1.0, new(0.001, 0.025))
            .Noise(0, 0.02, 3000, 3000, 1.0, 0.25, new(0.0005, 0.004), 71)),
        new("Heal", "a rising two-note chime", () => new Signal(0.7)
            .Tone(0, 0.7, 1046.5, 1046.5, 0, 0.6, new(0.003, 0.12))
            .Tone(0, 0.7, 2093, 2093, 0, 0.12, new(0.003, 0.06))
            .Tone(0.09, 0.61, 1568, 1568, 0, 0.6, new(0.003, 0.14))
            .Tone(0.09, 0.61, 3136, 3136, 0, 0.1, new(0.003, 0.06))),
        new("CrateBreak", "a woody crack and splinters", () => new Signal(0.38)
            .Noise(0, 0.05, 2200, 1200, 2.0, 1.0, new(0.0005, 0.01), 83)
            .Noise(0.045, 0.05, 1800, 1000, 2.0, 0.7, new(0.0005, 0.01), 89)
            .Noise(0.1, 0.05, 2600, 1500, 2.0, 0.5, new(0.0005, 0.01), 97)
            .Tone(0, 0.38, 310, 260, 0.3, 0.5, new(0.001, 0.05))
            .Tone(0, 0.3, 520, 480, 0.3, 0.25, new(0.001, 0.03))),
        new("Win", "a bright rising arpeggio", () => Arpeggio(1.1, new[] { 523.25, 659.25, 783.99, 1046.5 }, 0.11, Wave.Soft, 0.18)),
        new("Fail", "a falling minor phrase", () => new Signal(1.0)
            .Tone(0, 0.3, 392, 386, 0.3, 0.6, new(0.005, 0.2), Wave.Triangle)
            .Tone(0.22, 0.3, 311.1, 306, 0.3, 0.6, new(0.005, 0.2), Wave.Triangle)
            .Tone(0.44, 0.56, 261.6, 246.9, 0.5, 0.7, new(0.005, 0.25), Wave.Triangle)),
        new("Click", "a short, clean tick", () => new Signal(0.05)
            .Tone(0, 0.05, 1900, 1500, 0.02, 1.0, new(0.0005, 0.006))
            .Noise(0, 0.01, 4000, 4000, 1.0, 0.2, new(0.0002, 0.002), 101)),
    };

    private static Signal Arpeggio(double seconds, double[] notes, double step, Wave wave, double halfLife)
    {
        var s = new Signal(seconds);
        for (int i = 0; i < notes.Length; i++)
        {
            double start = i * step, length = seconds - start;
            bool last = i == notes.Length - 1;
            s.Tone(start, length, notes[i], notes[i], 0, last ? 0.8 : 0.55, new(0.004, last ? halfLife * 2 : halfLife), wave);
        }
        return s;
    }
}
