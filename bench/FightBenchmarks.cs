using System.Diagnostics;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Pellor.Engine;
using Pellor.Engine.UI;
using Pellor.Game;

namespace Pellor.Bench;

/// <summary>
/// The ball fight on the shipped templates, headless: the player's ball with 20 crew members in the
/// middle of a walled 40 × 40 arena, ten enemy balls with four each on a ring around it, every
/// weapon aiming, casting its ray and firing by the game's rules.
/// </summary>
public static class FightScene
{
    public const int Enemies = 10, PlayerCrew = 20;
    public const float Frame = 1f / 60f;

    public static string ContentRoot() => BenchKit.ContentRoot();

    public static ContentTypes Types() => BenchKit.GameTypes();

    /// <summary>A fresh fight, its first frame run (every crew mounted); the runtime is current on this thread.</summary>
    public static Runtime Build(int seed = 1, Action<PhysicsWorld>? configure = null)
    {
        var runtime = new Runtime(seed);
        runtime.MakeCurrent();
        configure?.Invoke(PhysicsWorld.Of(runtime));
        var content = ContentDatabase.Open(runtime, ContentRoot(), Types());
        Box(runtime, "Floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        Box(runtime, "Wall", new Vector3(0, 0.5f, 20), new Vector3(40, 2, 0.5f));
        Box(runtime, "Wall", new Vector3(0, 0.5f, -20), new Vector3(40, 2, 0.5f));
        Box(runtime, "Wall", new Vector3(20, 0.5f, 0), new Vector3(0.5f, 2, 40));
        Box(runtime, "Wall", new Vector3(-20, 0.5f, 0), new Vector3(0.5f, 2, 40));
        var hud = runtime.CreateEntity("Hud");
        hud.AddComponent<Canvas>();
        hud.AddComponent<RectTransform>().Stretch();
        runtime.CreateEntity("Joystick", hud.Transform).AddComponent<FloatingJoystick>();

        var player = runtime.Spawn(content.LoadTemplate("templates/Player.template.json"), new Vector3(0, 1, 0), Quaternion.Identity)!.GetComponent<Ball>()!;
        var enemy = content.LoadTemplate("templates/EnemyBall.template.json");
        for (int i = 0; i < Enemies; i++)
        {
            float a = i * MathF.Tau / Enemies;
            runtime.Spawn(enemy, new Vector3(5.5f * MathF.Cos(a), 1, 5.5f * MathF.Sin(a)), Quaternion.Identity);
        }
        runtime.CreateEntity("Level").AddComponent<GameManager>();
        if (Environment.GetEnvironmentVariable("FIGHT_NO_CREW") != null)
        {
            // For a split of the cost: the balls alone (enemies never start, so they take no crew).
            foreach (var ai in runtime.FindAll<EnemyAI>()) ai.Enabled = false;
            runtime.Step(Frame);
            return runtime;
        }
        player.AddHuman(false);
        while (player.GetHumanCount() < PlayerCrew) player.AddHuman(false);
        runtime.Step(Frame);
        return runtime;
    }

    private static void Box(Runtime runtime, string name, Vector3 position, Vector3 size)
    {
        var e = runtime.CreateEntity(name);
        e.Transform.Position = position;
        var box = new BoxCollider { Size = size };
        e.AddComponent(box);
    }

    /// <summary>
    /// The stopwatch harness: simulated seconds per wall second over the fight's first
    /// <paramref name="frames"/> frames, the bytes each frame allocates (split into frames in which
    /// nothing was spawned or removed, and the rest; the quiet frames of a few other seeds' fights too)
    /// and the bytes of one bullet's spawn and removal. FIGHT_TRACE=1 prints each allocating quiet frame.
    /// Run: dotnet run -c Release --project bench -- fight [frames] [runs]
    /// </summary>
    public static int Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 1200;
        int runs = args.Length > 1 && int.TryParse(args[1], out var r) ? r : 5;
        Console.WriteLine($"fight: {Enemies} enemy balls x 4 crew against the player with {PlayerCrew}, {frames} frames of {Frame:0.0000} s, {runs} runs");
        // Warm-up run: JIT, template copy routines, pools of the physics world.
        using (var warm = Build(99)) for (int i = 0; i < frames; i++) warm.Step(Frame);

        var ratios = new List<double>();
        var outside = new List<double>();
        var outsideMeans = new List<double>();
        for (int run = 0; run < runs; run++)
        {
            using var runtime = Build(run + 1);
            Split(runtime);
            var outsideThisRun = new double[frames];
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < frames; i++)
            {
                long physicsBefore = PhysicsTicks(runtime), start = Stopwatch.GetTimestamp();
                runtime.Step(Frame);
                outsideThisRun[i] = (Stopwatch.GetTimestamp() - start - (PhysicsTicks(runtime) - physicsBefore)) * 1e6 / Stopwatch.Frequency;
            }
            sw.Stop();
            ratios.Add(frames * Frame / sw.Elapsed.TotalSeconds);
            outsideMeans.Add(outsideThisRun.Average());
            // The median frame: a frame the machine's other work interrupted does not count.
            Array.Sort(outsideThisRun);
            outside.Add(outsideThisRun[frames / 2]);
            if (run == runs - 1) PrintPhases(runtime, frames, sw.Elapsed.TotalMicroseconds);
        }
        // Allocation per frame, on its own pass (the count of entities is read outside the measured step).
        bool trace = Environment.GetEnvironmentVariable("FIGHT_TRACE") != null;
        var alloc = new QuietBytes();
        using (var runtime = Build(1))
        {
            alloc.Measure(runtime, frames, trace ? "seed 1" : null);
            Console.WriteLine("quiet frames' bytes by source, per quiet frame:" + alloc.BySource());
            Console.WriteLine($"at the end: {runtime.FindAll<Ball>().Count} balls, {runtime.EntityCount} entities, placement fingerprint {Fingerprint(runtime):X16}");
        }
        // Other fights take other courses (and Jitter's contact table another hash): the same count over them.
        var others = new QuietBytes();
        for (int seed = 2; seed < 2 + OtherSeeds; seed++)
        {
            using var runtime = Build(seed);
            others.Measure(runtime, frames, trace ? $"seed {seed}" : null);
        }
        ratios.Sort();
        outside.Sort();
        Console.WriteLine($"simulated seconds per wall second: median {ratios[ratios.Count / 2]:0}x (min {ratios[0]:0}x, max {ratios[^1]:0}x)");
        outsideMeans.Sort();
        Console.WriteLine($"outside the physics step, the median frame of a run: median of the runs {outside[outside.Count / 2]:0.0} us (min {outside[0]:0.0}, max {outside[^1]:0.0})");
        Console.WriteLine($"outside the physics step, a run's mean frame (busy frames included): median of the runs {outsideMeans[outsideMeans.Count / 2]:0.00} us (min {outsideMeans[0]:0.00}, max {outsideMeans[^1]:0.00})");
        Console.WriteLine($"frames without spawns or removals: {alloc.QuietFrames}, {alloc.PerQuietFrame:0.0} B/frame on average, {alloc.QuietFramesAllocating} of them allocating, worst {alloc.WorstQuiet} B");
        Console.WriteLine($"frames with spawns or removals: {alloc.BusyFrames}, {alloc.BusyBytes / (double)Math.Max(1, alloc.BusyFrames):0} B/frame on average");
        Console.WriteLine($"seeds 2-{1 + OtherSeeds}: frames without spawns or removals: {others.QuietFrames}, {others.PerQuietFrame:0.00} B/frame on average, {others.QuietFramesAllocating} of them allocating, worst {others.WorstQuiet} B; by source:{others.BySource()}");
        Console.WriteLine($"one bullet spawned and removed: {BulletBytes()} B");
        return 0;
    }

    /// <summary>Fights besides seed 1 whose quiet frames' bytes are counted too.</summary>
    private const int OtherSeeds = 5;

    /// <summary>Bytes allocated per frame over fights, split into quiet frames (by source) and the rest.</summary>
    private sealed class QuietBytes
    {
        private static readonly string[] Sources = ["collider sync", "body sync", "Jitter step", "write-back", "contacts", "delivery (with the game's callbacks)", "outside the physics step"];
        // Each phase of the physics step, and the rest of the frame.
        private readonly long[] _bySource = new long[Sources.Length];
        public long QuietBytesTotal, BusyBytes, WorstQuiet;
        public int QuietFrames, BusyFrames, QuietFramesAllocating;

        public double PerQuietFrame => QuietBytesTotal / (double)Math.Max(1, QuietFrames);

        /// <summary>Counts a fight's frames; with a label, prints each allocating quiet frame under it.</summary>
        public void Measure(Runtime runtime, int frames, string? trace)
        {
            Split(runtime);
            var before = Snapshot(runtime);
            var phaseBytes = PhysicsWorld.Of(runtime).PhaseBytes;
            var phasesBefore = new long[phaseBytes.Length];
            for (int i = 0; i < frames; i++)
            {
                Array.Copy(phaseBytes, phasesBefore, phaseBytes.Length);
                long start = GC.GetAllocatedBytesForCurrentThread();
                runtime.Step(Frame);
                long bytes = GC.GetAllocatedBytesForCurrentThread() - start;
                var now = Snapshot(runtime);
                // Quiet: the same entities before and after (nothing spawned, nothing removed, nothing re-parented).
                if (now.SetEquals(before))
                {
                    QuietFrames++; QuietBytesTotal += bytes;
                    long inPhysics = 0;
                    for (int k = 0; k < phaseBytes.Length; k++) { _bySource[k] += phaseBytes[k] - phasesBefore[k]; inPhysics += phaseBytes[k] - phasesBefore[k]; }
                    _bySource[^1] += bytes - inPhysics;
                    if (bytes > 0) { QuietFramesAllocating++; if (trace != null) Console.WriteLine($"  {trace}: quiet frame {i} allocated {bytes} B: {string.Join(" ", Enumerable.Range(0, phaseBytes.Length).Select(k => phaseBytes[k] - phasesBefore[k]))} (phases)"); }
                    WorstQuiet = Math.Max(WorstQuiet, bytes);
                }
                else { BusyFrames++; BusyBytes += bytes; }
                before = now;
            }
        }

        public string BySource()
        {
            var split = new System.Text.StringBuilder();
            for (int k = 0; k < Sources.Length; k++) split.Append($" {Sources[k]} {_bySource[k] / (double)Math.Max(1, QuietFrames):0.0}");
            return split.ToString();
        }
    }

    /// <summary>Where a frame's time went: the physics step's phases, µs per frame, against the whole frame.</summary>
    private static void PrintPhases(Runtime runtime, int frames, double totalMicroseconds)
    {
        var ticks = PhysicsWorld.Of(runtime).PhaseTicks;
        string[] names = ["collider sync", "body sync", "Jitter step", "write-back", "contacts", "delivery", "(angular cap)"];
        var line = new System.Text.StringBuilder($"per frame, last run: whole {totalMicroseconds / frames:0.0} us;");
        for (int i = 0; i < ticks.Length; i++) line.Append($" {names[i]} {ticks[i] * 1e6 / Stopwatch.Frequency / frames:0.0}");
        Console.WriteLine(line.ToString());
        var ms = PhysicsWorld.Of(runtime).JitterMilliseconds;
        line.Clear().Append("  Jitter's stages:");
        for (int i = 0; i < ms.Length; i++) line.Append($" {(Jitter2.World.Timings)i} {ms[i] * 1000 / frames:0.0}");
        var tree = PhysicsWorld.Of(runtime).Jitter.DynamicTree;
        line.Append($"; pair set {tree.HashSetInfo}, proxies updated in the last step {tree.UpdatedProxyCount}");
        Console.WriteLine(line.ToString());
    }

    /// <summary>Stopwatch ticks spent so far inside the physics step (its phases, contact delivery included).</summary>
    private static long PhysicsTicks(Runtime runtime)
    {
        var ticks = PhysicsWorld.Of(runtime).PhaseTicks;
        long sum = 0;
        for (int i = 0; i < 6; i++) sum += ticks[i];
        return sum;
    }

    /// <summary>
    /// A hash of every entity's name and world placement, in the runtime's order: any change of the
    /// fight's course (a shot more or less, a body a little elsewhere) changes it.
    /// </summary>
    private static ulong Fingerprint(Runtime runtime)
    {
        ulong h = 14695981039346656037UL;
        void Mix(uint v) { h = (h ^ v) * 1099511628211UL; }
        foreach (var t in runtime.FindAll<Component>(includeInactive: true))
        {
            if (t.Entity.Components[0] != t) continue; // once per entity
            foreach (char c in t.Entity.Name) Mix(c);
            var p = t.Entity.Transform.Position;
            var q = t.Entity.Transform.Rotation;
            Mix(BitConverter.SingleToUInt32Bits(p.X)); Mix(BitConverter.SingleToUInt32Bits(p.Y)); Mix(BitConverter.SingleToUInt32Bits(p.Z));
            Mix(BitConverter.SingleToUInt32Bits(q.X)); Mix(BitConverter.SingleToUInt32Bits(q.Y)); Mix(BitConverter.SingleToUInt32Bits(q.Z)); Mix(BitConverter.SingleToUInt32Bits(q.W));
        }
        return h;
    }

    /// <summary>For a split of the cost: the weapons' rule (aim, ray, fire) or the riders' kinematic bodies (crew and weapons) switched off.</summary>
    private static void Split(Runtime runtime)
    {
        if (Environment.GetEnvironmentVariable("FIGHT_NO_WEAPONS") != null)
            foreach (var w in runtime.FindAll<Weapon>()) w.Enabled = false;
        if (Environment.GetEnvironmentVariable("FIGHT_NO_RIDERS") != null)
            foreach (var b in runtime.FindAll<RigidBody>()) if (b.IsKinematic) b.Enabled = false;
    }

    // Active state included: a copy the pool hands out or takes back stays an entity, but the frame spawned or removed it.
    private static HashSet<(Entity, Entity?, bool)> Snapshot(Runtime runtime)
    {
        var set = new HashSet<(Entity, Entity?, bool)>();
        foreach (var t in runtime.FindAll<Component>(includeInactive: true)) set.Add((t.Entity, t.Entity.Parent, t.Entity.ActiveInHierarchy));
        return set;
    }

    /// <summary>
    /// Bytes allocated by spawning one bullet from the shipped template as a weapon does (through the
    /// runtime's pool), a step with it in flight and its removal carried out, in a warm runtime.
    /// </summary>
    public static long BulletBytes()
    {
        using var runtime = new Runtime(1);
        runtime.MakeCurrent();
        var content = ContentDatabase.Open(runtime, ContentRoot(), Types());
        var bullet = content.LoadTemplate("templates/Bullet.template.json");
        var pool = Pellor.Engine.Pooling.ObjectPool.Of(runtime);
        void Shot()
        {
            var copy = pool.Spawn(bullet, new Vector3(0, 1, 0), Quaternion.Identity);
            runtime.Step(Frame);
            runtime.Remove(copy);
            runtime.Step(Frame);
        }
        for (int i = 0; i < 50; i++) Shot();
        long before = GC.GetAllocatedBytesForCurrentThread();
        Shot();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }
}

/// <summary>
/// The fight under BenchmarkDotNet: 600 frames (10 simulated seconds) of a fresh fight per
/// operation, so simulated seconds per wall second = 10 s / the mean.
/// Run: dotnet run -c Release --project bench -- --filter '*FightBenchmarks*' (add --job short for a quick look)
/// </summary>
[MemoryDiagnoser]
[InvocationCount(1)]
[IterationCount(10)]
public class FightBenchmarks
{
    private Runtime? _fight;

    [IterationSetup]
    public void BuildFight()
    {
        _fight?.Dispose();
        _fight = FightScene.Build();
    }

    [Benchmark]
    public void TenSecondsOfFight()
    {
        for (int i = 0; i < 600; i++) _fight!.Step(FightScene.Frame);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _fight?.Dispose();
        _fight = null;
    }
}

/// <summary>One bullet from the shipped template spawned and its removal carried out, in a warm runtime (bytes: the allocated column).</summary>
[MemoryDiagnoser]
public class BulletBenchmarks
{
    private Runtime _runtime = null!;
    private Entity _bullet = null!;

    [GlobalSetup]
    public void Setup()
    {
        _runtime = new Runtime(1);
        _runtime.MakeCurrent();
        var content = ContentDatabase.Open(_runtime, FightScene.ContentRoot(), FightScene.Types());
        _bullet = content.LoadTemplate("templates/Bullet.template.json");
    }

    [Benchmark]
    public void BulletSpawnAndRemoval()
    {
        var copy = _runtime.Spawn(_bullet, new Vector3(0, 1, 0), Quaternion.Identity);
        _runtime.Remove(copy);
        _runtime.Step(FightScene.Frame);
    }

    [GlobalCleanup]
    public void Cleanup() => _runtime.Dispose();
}
