using System.Diagnostics;
using Pellor.Engine;
using Pellor.Game;

namespace Pellor.Bench;

/// <summary>What the stopwatch harnesses share: the repository's content folder and frame timings.</summary>
internal static class BenchKit
{
    /// <summary>The repository's <c>content/</c> folder, found above the benchmark's own folder.</summary>
    public static string ContentRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(candidate, "scenes.json")) && Directory.Exists(Path.Combine(dir.FullName, "game")))
                return candidate;
        }
        throw new DirectoryNotFoundException("the repository's content/ folder was not found above " + AppContext.BaseDirectory);
    }

    /// <summary>The assemblies the shipped content names classes from, as the app hands them to the loader.</summary>
    public static ContentTypes GameTypes() => new ContentTypes()
        .Add(typeof(Ball).Assembly)
        .Add(typeof(PellorFramework.Base.BaseSO).Assembly)
        .Add(typeof(PellorLevelManagement.RuntimeDataManager).Assembly);

    /// <summary>Runs <paramref name="frame"/> <paramref name="count"/> times; the milliseconds of each run.</summary>
    public static List<double> Measure(Action frame, int count)
    {
        var list = new List<double>(count);
        for (int i = 0; i < count; i++)
        {
            long t = Stopwatch.GetTimestamp();
            frame();
            list.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
        }
        return list;
    }

    /// <summary>Where the physics step's time went since the world's counters were last cleared: µs per frame of its phases and of Jitter's stages.</summary>
    public static string PhysicsPhases(PhysicsWorld physics, int frames)
    {
        string[] names = ["collider sync", "body sync", "Jitter step", "write-back", "contacts", "delivery", "(angular cap)"];
        var line = new System.Text.StringBuilder("physics per frame:");
        var ticks = physics.PhaseTicks;
        for (int i = 0; i < ticks.Length; i++) line.Append($" {names[i]} {ticks[i] * 1e6 / Stopwatch.Frequency / frames:0.0}");
        var ms = physics.JitterMilliseconds;
        line.Append("\n  Jitter's stages:");
        for (int i = 0; i < ms.Length; i++)
            if (ms[i] * 1000 / frames >= 0.05) line.Append($" {(Jitter2.World.Timings)i} {ms[i] * 1000 / frames:0.0}");
        var tree = physics.Jitter.DynamicTree;
        line.Append($"; pair table {tree.HashSetInfo}, {physics.BodyCount} bodies, {physics.ColliderCount} colliders");
        return line.ToString();
    }

    public static void ClearPhases(PhysicsWorld physics)
    {
        Array.Clear(physics.PhaseTicks);
        Array.Clear(physics.JitterMilliseconds);
    }

    public static double Median(List<double> v)
    {
        var s = v.ToArray();
        Array.Sort(s);
        return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) * 0.5;
    }
}
