using Pellor.Tools.ClipSynth;

// Writes every clip of Recipes.All as a WAV file into the folder given (default: the repo's content/sounds).
//   dotnet run --project tools/ClipSynth -- [FOLDER]
var folder = args.Length > 0 ? args[0] : Path.Combine(FindRepo() ?? ".", "content", "sounds");
Directory.CreateDirectory(folder);
foreach (var r in Recipes.All)
{
    var samples = r.Render();
    File.WriteAllBytes(Path.Combine(folder, r.FileName), Wav.Encode(samples));
    double peak = 0;
    foreach (var v in samples) peak = Math.Max(peak, Math.Abs(v));
    Console.WriteLine($"{r.FileName,-16} {samples.Length / (double)Signal.Rate,5:F3} s  peak {Loudness.ToDb(peak),6:F2} dBFS  loudest 50 ms {Loudness.ToDb(Loudness.LoudestWindowRms(samples)),6:F2} dBFS  ({r.Description})");
}
return 0;

static string? FindRepo()
{
    for (var d = new DirectoryInfo(Directory.GetCurrentDirectory()); d != null; d = d.Parent)
        if (File.Exists(Path.Combine(d.FullName, "Pellor.sln"))) return d.FullName;
    return null;
}
