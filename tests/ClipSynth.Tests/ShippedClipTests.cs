namespace Pellor.Tools.ClipSynth.Tests;

/// <summary>
/// The clips in content/sounds are what the generator makes, and each is short, clean (no sample
/// at full scale) and as loud as the others.
/// </summary>
public class ShippedClipTests
{
    private static readonly string SoundFolder = Path.Combine(Repo.Content, "sounds");

    public static TheoryData<string> Names()
    {
        var d = new TheoryData<string>();
        foreach (var r in Recipes.All) d.Add(r.Name);
        return d;
    }

    private static Recipe RecipeOf(string name) => Recipes.All.Single(r => r.Name == name);

    [Theory]
    [MemberData(nameof(Names))]
    public void Each_shipped_clip_is_what_its_recipe_makes(string name)
    {
        var shipped = Wav.Decode(File.ReadAllBytes(Path.Combine(SoundFolder, name + ".wav")), out int rate);
        var made = Wav.Decode(Wav.Encode(RecipeOf(name).Render()), out _);
        Assert.Equal(Signal.Rate, rate);
        Assert.Equal(made.Length, shipped.Length);
        // A last-bit difference in the maths library of another machine may move a sample by one step.
        int worst = 0;
        for (int i = 0; i < made.Length; i++) worst = Math.Max(worst, Math.Abs(made[i] - shipped[i]));
        Assert.True(worst <= 2, $"{name}.wav differs from its recipe by {worst} steps: run `dotnet run --project tools/ClipSynth` and commit the clips");
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void Each_clip_is_short_unclipped_and_loudness_matched(string name)
    {
        var samples = Wav.Decode(File.ReadAllBytes(Path.Combine(SoundFolder, name + ".wav")), out _);
        double seconds = samples.Length / (double)Signal.Rate;
        Assert.InRange(seconds, 0.03, 1.2);

        var floats = samples.Select(s => s / 32767f).ToArray();
        double peakDb = Loudness.ToDb(floats.Max(MathF.Abs));
        Assert.True(peakDb <= Loudness.CeilingDb + 0.01, $"{name} peaks at {peakDb:F2} dBFS");
        Assert.DoesNotContain(samples, s => s is short.MaxValue or short.MinValue);

        double loudness = Loudness.ToDb(Loudness.LoudestWindowRms(floats));
        Assert.InRange(loudness, Loudness.TargetDb - 0.5, Loudness.TargetDb + 0.5);
        // Starts and ends at rest: no click when a voice starts or stops.
        Assert.InRange(Math.Abs((int)samples[^1]), 0, 8);
        Assert.InRange(Math.Abs((int)samples[0]), 0, 200);
    }

    [Fact]
    public void The_sound_folder_holds_exactly_the_generated_clips()
    {
        var files = Directory.GetFiles(SoundFolder).Select(Path.GetFileName).Order().ToArray();
        Assert.Equal(Recipes.All.Select(r => r.FileName).Order().ToArray(), files);
    }

    [Fact]
    public void The_limiter_keeps_a_far_too_loud_signal_under_the_ceiling_at_the_target_loudness()
    {
        // A square wave at full scale plus a spike: loudness matching alone would push it past full scale.
        var s = new float[Signal.Rate / 5];
        for (int i = 0; i < s.Length; i++) s[i] = (i / 50) % 2 == 0 ? 1f : -1f;
        s[100] = 4f;
        Loudness.Match(s);
        Assert.True(s.Max(MathF.Abs) < Loudness.FromDb(Loudness.CeilingDb));
        Assert.InRange(Loudness.ToDb(Loudness.LoudestWindowRms(s)), Loudness.TargetDb - 0.5, Loudness.TargetDb + 0.5);
    }
}
