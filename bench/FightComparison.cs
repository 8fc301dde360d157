using System.Diagnostics;
using Pellor.Engine;
using Pellor.Game;

namespace Pellor.Bench;

/// <summary>
/// Two copies of the same fight in one process, one with a physics setting off (A) and one with it
/// on (B), stepped in alternating blocks of frames, so load on the machine hits both alike: per frame,
/// the whole frame and the physics phases of each, and the ratio B / A.
/// Run: dotnet run -c Release --project bench -- fight-ab SETTING [frames] [seed]
/// </summary>
public static class FightComparison
{
    private static readonly Dictionary<string, Action<PhysicsWorld, bool>> Settings = new()
    {
        // Jitter's pair table kept near the size its pairs need.
        ["trim"] = (w, on) => w.TrimPairTable = on,
        // Continuous detection allowing for the thickness of what a body meets.
        ["ccd-thickness"] = (w, on) => w.CcdCountsThickness = on,
        // Rays on layers holding few colliders test those one by one.
        ["ray-list"] = (w, on) => w.RayShortList = on,
        // Jitter's extra contact points from a clipped manifold (its default), on or off.
        ["aux-points"] = (w, on) => w.Jitter.EnableAuxiliaryContactPoints = on,
        // Sphere–sphere and sphere–box contacts of our own instead of Jitter's general test.
        ["own-contacts"] = (w, on) => w.OwnSphereContacts = on,
        ["own-box-contacts"] = (w, on) => w.OwnBoxContacts = on,
        ["own-capsule-contacts"] = (w, on) => w.OwnCapsuleContacts = on,
        // Jitter on its worker threads.
        ["threads"] = (w, on) => w.MultiThreaded = on,
        // Stopped dynamic bodies that nothing moving could touch held at rest (knocked-off crew, dropped weapons).
        ["rest"] = (w, on) => w.RestsStillBodies = on,
        // Continuous detection left off for a fast body with nothing it could meet near its path.
        ["open-path"] = (w, on) => w.ClearsOpenPaths = on,
        // Both: debris as the game has it, against debris solved every step.
        ["debris"] = (w, on) => w.RestsStillBodies = w.ClearsOpenPaths = on,
    };

    public static int Run(string[] args)
    {
        if (args.Length == 0 || !Settings.TryGetValue(args[0], out var setting))
        {
            Console.WriteLine($"usage: fight-ab {string.Join("|", Settings.Keys)} [frames] [seed]");
            return 1;
        }
        int frames = args.Length > 1 ? int.Parse(args[1]) : 1200;
        int seed = args.Length > 2 ? int.Parse(args[2]) : 1;
        // Warm-up: JIT of both paths.
        foreach (bool on in new[] { false, true })
            using (var warm = FightScene.Build(99, w => setting(w, on))) for (int i = 0; i < 600; i++) warm.Step(FightScene.Frame);

        var a = FightScene.Build(seed, w => setting(w, false));
        var b = FightScene.Build(seed, w => setting(w, true));
        var pa = PhysicsWorld.Of(a);
        var pb = PhysicsWorld.Of(b);
        Array.Clear(pa.PhaseTicks); Array.Clear(pb.PhaseTicks);
        Array.Clear(pa.JitterMilliseconds); Array.Clear(pb.JitterMilliseconds);
        const int block = 10;
        var blocksA = new List<double>();
        var blocksB = new List<double>();
        for (int done = 0; done < frames; done += block)
        {
            blocksA.Add(Block(a, block));
            blocksB.Add(Block(b, block));
        }
        double ma = Median(blocksA), mb = Median(blocksB);
        Console.WriteLine($"fight-ab {args[0]}, {frames} frames, seed {seed}: whole frame (median of {block}-frame blocks) off {ma:0.0} us, on {mb:0.0} us, on/off {mb / ma:0.00}");
        Print("off", pa, frames);
        Print("on ", pb, frames);
        a.MakeCurrent();
        Console.WriteLine($"  end state off: {a.FindAll<Ball>().Count} balls, {a.EntityCount} entities");
        b.MakeCurrent();
        Console.WriteLine($"  end state on:  {b.FindAll<Ball>().Count} balls, {b.EntityCount} entities");
        a.Dispose();
        b.Dispose();
        return 0;
    }

    private static double Block(Runtime runtime, int frames)
    {
        runtime.MakeCurrent();
        long t0 = Stopwatch.GetTimestamp();
        for (int i = 0; i < frames; i++) runtime.Step(FightScene.Frame);
        return (Stopwatch.GetTimestamp() - t0) * 1e6 / Stopwatch.Frequency / frames;
    }

    private static double Median(List<double> values)
    {
        values.Sort();
        return values[values.Count / 2];
    }

    private static void Print(string label, PhysicsWorld world, int frames)
    {
        string[] names = ["collider sync", "body sync", "Jitter step", "write-back", "contacts", "delivery", "(angular cap)"];
        var line = new System.Text.StringBuilder($"  {label} per frame:");
        for (int i = 0; i < world.PhaseTicks.Length; i++) line.Append($" {names[i]} {world.PhaseTicks[i] * 1e6 / Stopwatch.Frequency / frames:0.0}");
        line.Append(" | Jitter:");
        for (int i = 0; i < world.JitterMilliseconds.Length; i++)
            if (world.JitterMilliseconds[i] * 1000 / frames >= 0.5) line.Append($" {(Jitter2.World.Timings)i} {world.JitterMilliseconds[i] * 1000 / frames:0.0}");
        line.Append($" | pair table {world.Jitter.DynamicTree.HashSetInfo}");
        Console.WriteLine(line.ToString());
    }
}
