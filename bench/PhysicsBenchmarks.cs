using System.Numerics;
using BenchmarkDotNet.Attributes;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Pellor.Engine;
using JBody = Jitter2.Dynamics.RigidBody;
using RigidBody = Pellor.Engine.RigidBody;

namespace Pellor.Bench;

public enum SolveSetting { DeterministicSingleThread, DeterministicMultiThread, RegularSingleThread, RegularMultiThread }

/// <summary>
/// 100, 300 or 1,000 balls of radius 1 rolling in pens of four, each with a sensing trigger sphere and
/// four kinematic crew bodies riding on it, on the game's layers: one fixed step of the engine (the whole
/// frame) against a bare Jitter2 world holding the same bodies and shapes and doing the least that
/// scene needs (crew following, trigger shapes filtered out, the same torques and angular cap). Also
/// 1,000 ray casts of 6 units through the scene. Divide a step by the ball count for the cost per ball.
/// Run: dotnet run -c Release --project bench -- --filter '*PhysicsBenchmarks*'
/// The stopwatch profile of the phases: dotnet run -c Release --project bench -- physics-profile
/// </summary>
// In process: the project and assembly names differ, which the default out-of-process build cannot follow.
[MemoryDiagnoser]
[WarmupCount(1)]
[IterationCount(6)]
// Every iteration measures steps 400 to 600 of a freshly built scene, so the engine and the bare world
// are timed over the same stretch of the same simulation (worlds left running drift to different
// states, and the first steps, while the balls settle and pairs form, are not the steady state).
[InvocationCount(StepsPerIteration)]
public class PhysicsBenchmarks
{
    public const int StepsPerIteration = 100;
    public const int WarmSteps = 300;
    public const float Dt = 0.02f;
    private const int BallLayer = 9, CrewLayer = 13, BallTriggerLayer = 14;
    private static readonly Vector3[] CrewOffsets =
    {
        new(0.75f, 0.65f, 0), new(-0.75f, 0.65f, 0), new(0, 0.65f, 0.75f), new(0, 0.65f, -0.75f),
    };

    [Params(100, 300, 1000)]
    public int Balls = 100;

    [Params(SolveSetting.DeterministicSingleThread, SolveSetting.DeterministicMultiThread)]
    public SolveSetting Solve;

    private Runtime? _runtime;
    private PhysicsWorld _physics = null!;
    private World _bare = null!;
    private JBody[] _bareBalls = null!;
    private JBody[] _bareCrew = null!;
    private int _bareStep;
    private Vector3[] _rayOrigins = null!, _rayDirections = null!;

    private bool Deterministic => Solve is SolveSetting.DeterministicSingleThread or SolveSetting.DeterministicMultiThread;
    private bool MultiThreaded => Solve is SolveSetting.DeterministicMultiThread or SolveSetting.RegularMultiThread;

    internal PhysicsWorld EngineWorld => _physics;

    internal IEnumerable<int> EnginePoses() =>
        _runtime!.FindAll<RigidBody>().SelectMany(rb => new[] { rb.Position.X, rb.Position.Y, rb.Position.Z, rb.Rotation.W }).Select(BitConverter.SingleToInt32Bits);

    internal IEnumerable<int> BarePoses() =>
        _bareBalls.SelectMany(b => new[] { b.Position.X, b.Position.Y, b.Position.Z, b.Orientation.W }).Select(BitConverter.SingleToInt32Bits);
    /// <summary>Profiling: the dynamic tree's expansion factor for both worlds (null: Jitter's default).</summary>
    internal float? Expand;
    internal World BareWorld => _bare;

    [IterationSetup]
    public void Setup()
    {
        if (_runtime != null) Cleanup();
        BuildEngine();
        BuildBare();
        var random = new Random(5);
        _rayOrigins = new Vector3[1000];
        _rayDirections = new Vector3[1000];
        for (int i = 0; i < 1000; i++)
        {
            _rayOrigins[i] = new Vector3(random.NextSingle() * 60f - 30f, 1f, random.NextSingle() * 30f - 15f);
            float a = random.NextSingle() * MathF.Tau;
            _rayDirections[i] = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
        }
        for (int i = 0; i < WarmSteps; i++) { EngineStep(); BareStep(); }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _runtime?.Dispose();
        _physics.Dispose();
        _bare.Dispose();
        _bareStep = 0;
    }

    // The arena is a grid of pens, four balls to a pen, each pen with its own floor tile and low walls,
    // so every ball has the same neighbourhood whatever the count (on one open floor the balls of a
    // small scene spread out while those of a large one stay packed, and the work per ball differs).
    private const int BallsPerPen = 4;
    private const float PenSize = 10f, PenPitch = 10.5f, WallHeight = 1.5f, WallThickness = 0.4f;
    private int Pens => (Balls + BallsPerPen - 1) / BallsPerPen;
    private int PenColumns => (int)MathF.Ceiling(MathF.Sqrt(Pens));

    private Vector3 PenCentre(int pen) =>
        new((pen % PenColumns - (PenColumns - 1) / 2f) * PenPitch, 0f, (pen / PenColumns - (PenColumns - 1) / 2f) * PenPitch);

    private Vector3 BallStart(int i)
    {
        int k = i % BallsPerPen;
        return PenCentre(i / BallsPerPen) + new Vector3((k % 2 - 0.5f) * 4.5f, 1f, (k / 2 - 0.5f) * 4.5f);
    }

    /// <summary>Profiling: one floor under every pen instead of a tile per pen.</summary>
    internal bool OneFloor;
    /// <summary>Profiling: bytes of other objects allocated (and kept) beside each bare ball, as entities and components are beside the engine's.</summary>
    internal int Scatter;
    private readonly List<object> _scattered = new();

    /// <summary>The level geometry: floor tiles (or one floor) and each pen's four walls, as centre and size.</summary>
    private List<(Vector3 Centre, Vector3 Size)> StaticBoxes()
    {
        var boxes = new List<(Vector3, Vector3)>();
        if (OneFloor) boxes.Add((new Vector3(0, -0.5f, 0), new Vector3(PenColumns * PenPitch, 1f, PenColumns * PenPitch)));
        for (int pen = 0; pen < Pens; pen++)
        {
            var c = PenCentre(pen);
            if (!OneFloor) boxes.Add((c + new Vector3(0, -0.5f, 0), new Vector3(PenSize, 1f, PenSize)));
            float h = PenSize / 2f - WallThickness / 2f;
            var y = new Vector3(0, WallHeight / 2f, 0);
            boxes.Add((c + y + new Vector3(h, 0, 0), new Vector3(WallThickness, WallHeight, PenSize)));
            boxes.Add((c + y - new Vector3(h, 0, 0), new Vector3(WallThickness, WallHeight, PenSize)));
            boxes.Add((c + y + new Vector3(0, 0, h), new Vector3(PenSize - 2 * WallThickness, WallHeight, WallThickness)));
            boxes.Add((c + y - new Vector3(0, 0, h), new Vector3(PenSize - 2 * WallThickness, WallHeight, WallThickness)));
        }
        return boxes;
    }

    /// <summary>The steering every ball gets each step: a small velocity-change torque turning slowly, so they roll in loops.</summary>
    private static Vector3 Steer(int ball, int step)
    {
        float a = step * 0.01f + ball;
        return new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)) * 0.3f;
    }

    private void BuildEngine()
    {
        var runtime = new Runtime(1);
        _runtime = runtime;
        _physics = PhysicsWorld.Of(runtime);
        ApplySolve(_physics);
        // The game's rules for these layers: crew meet level geometry only, the ball's trigger meets no solid.
        var layers = runtime.Layers;
        for (int other = 0; other < LayerTable.Count; other++)
        {
            if (other != LayerTable.Default) layers.SetLayersCollide(CrewLayer, other, false);
            if (other != BallTriggerLayer) layers.SetLayersCollide(BallTriggerLayer, other, false);
        }
        foreach (var (centre, size) in StaticBoxes())
        {
            var piece = runtime.CreateEntity("Level");
            piece.Transform.Position = centre;
            piece.AddComponent(new BoxCollider { Size = size });
        }
        for (int i = 0; i < Balls; i++)
        {
            var ball = runtime.CreateEntity("Ball");
            ball.Layer = BallLayer;
            ball.Transform.Position = BallStart(i);
            ball.AddComponent<RigidBody>();
            ball.AddComponent(new SphereCollider { Radius = 1f });
            ball.AddComponent(new Roller { Index = i });
            var sense = runtime.CreateEntity("Sense", ball.Transform);
            sense.Layer = BallTriggerLayer;
            sense.AddComponent(new SphereCollider { Radius = 1.05f, IsTrigger = true });
            foreach (var offset in CrewOffsets)
            {
                var crew = runtime.CreateEntity("Crew", ball.Transform);
                crew.Layer = CrewLayer;
                crew.Transform.LocalPosition = offset;
                crew.AddComponent<RigidBody>().IsKinematic = true;
                crew.AddComponent(new BoxCollider { Size = new Vector3(0.3f, 0.6f, 0.3f) });
            }
        }
        runtime.Step(0.001f);
    }

    private void ApplySolve(PhysicsWorld physics)
    {
        physics.Deterministic = Deterministic;
        physics.MultiThreaded = MultiThreaded;
        if (!MultiThreaded) physics.MultiThreadedFromBodies = int.MaxValue;
    }

    /// <summary>Steers its ball in the fixed step, as the game's movement components do.</summary>
    private sealed class Roller : Component
    {
        public int Index;
        private RigidBody _rb = null!;
        private int _step;
        protected internal override void OnStart() => _rb = GetComponent<RigidBody>()!;
        protected internal override void OnFixedStep() => _rb.AddTorque(Steer(Index, _step++), ForceMode.VelocityChange);
    }

    // The bare world marks its shapes by class: the cheapest filter test there is.
    private sealed class BareTrigger(float radius) : SphereShape(radius);
    private sealed class BareCrew(float x, float y, float z) : BoxShape(x, y, z);

    private sealed class BareFilter : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy a, IDynamicTreeProxy b)
        {
            if (a is BareTrigger || b is BareTrigger) return false;
            // Crew meet neither balls nor each other; kinematic against static is left out.
            return a is not BareCrew && b is not BareCrew;
        }
    }

    private void BuildBare()
    {
        _bare = new World { AllowDeactivation = false };
        _bare.SolveMode = Deterministic ? SolveMode.Deterministic : SolveMode.Regular;
        var filter = new BareFilter();
        _bare.BroadPhaseFilter = filter;
        foreach (var (centre, size) in StaticBoxes())
        {
            var piece = _bare.CreateRigidBody();
            piece.AddShape(new BoxShape(size.X, size.Y, size.Z));
            piece.Position = centre;
            piece.MotionType = MotionType.Static;
        }
        _bareBalls = new JBody[Balls];
        _bareCrew = new JBody[Balls * 4];
        for (int i = 0; i < Balls; i++)
        {
            var ball = _bare.CreateRigidBody();
            var solid = new SphereShape(1f);
            var trigger = new BareTrigger(1.05f);
            ball.AddShape(solid);
            ball.AddShape(trigger, MassInertiaUpdateMode.Preserve);
            ball.SetMassInertia(1f);
            ball.Position = BallStart(i);
            ball.Damping = (0f, 0.001f / 1.001f);
            _bareBalls[i] = ball;
            if (Scatter > 0) for (int k = 0; k < Scatter / 64; k++) _scattered.Add(new byte[40]);
            for (int k = 0; k < 4; k++)
            {
                var crew = _bare.CreateRigidBody();
                crew.AddShape(new BareCrew(0.3f, 0.6f, 0.3f));
                crew.MotionType = MotionType.Kinematic;
                crew.Position = BallStart(i) + CrewOffsets[k];
                _bareCrew[i * 4 + k] = crew;
                if (Scatter > 0) for (int m = 0; m < Scatter / 64; m++) _scattered.Add(new byte[40]);
            }
        }
    }

    [Benchmark(Baseline = true, Description = "bare Jitter2 step")]
    public void BareStep()
    {
        for (int i = 0; i < Balls; i++)
        {
            var ball = _bareBalls[i];
            ball.AngularVelocity = (Vector3)ball.AngularVelocity + Steer(i, _bareStep);
            // The crew follow their ball: velocity that reaches the carried pose by the end of the step.
            Quaternion q = ball.Orientation;
            Vector3 p = ball.Position;
            for (int k = 0; k < 4; k++)
            {
                var crew = _bareCrew[i * 4 + k];
                var target = p + Vector3.Transform(CrewOffsets[k], q);
                crew.Velocity = (target - (Vector3)crew.Position) / Dt;
                crew.AngularVelocity = ball.AngularVelocity;
            }
        }
        _bareStep++;
        _bare.Step(Dt, MultiThreaded);
        for (int i = 0; i < Balls; i++)
        {
            var ball = _bareBalls[i];
            var w = (Vector3)ball.AngularVelocity;
            if (w.LengthSquared() > 49f) ball.AngularVelocity = Vector3.Normalize(w) * 7f;
        }
    }

    [Benchmark(Description = "engine fixed step (whole frame)")]
    public void EngineStep() => _runtime!.Step(Dt);

    /// <summary>The same rays straight through Jitter's tree, no filters: the baseline of the ray casts.</summary>
    [Benchmark(Description = "1,000 bare Jitter2 ray casts")]
    public int BareRaycasts()
    {
        int hits = 0;
        var tree = _physics.Jitter.DynamicTree;
        for (int i = 0; i < _rayOrigins.Length; i++)
            if (tree.RayCast(_rayOrigins[i], _rayDirections[i], 6f, null, null, out _, out _, out _)) hits++;
        return hits;
    }

    [Benchmark(Description = "1,000 ray casts of 6 units")]
    public int Raycasts()
    {
        int hits = 0;
        for (int i = 0; i < _rayOrigins.Length; i++)
            if (_physics.Raycast(_rayOrigins[i], _rayDirections[i], 6f, out _)) hits++;
        return hits;
    }
}
