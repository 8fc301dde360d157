using System.Numerics;
using BenchmarkDotNet.Attributes;
using Pellor.Engine;
using RigidBody = Pellor.Engine.RigidBody;

namespace Pellor.Bench;

/// <summary>
/// Collision reports: 100 small kinematic "bullets" moved by their transforms each strike one of 100
/// balls (held in place), then move back. One operation is four fixed steps: 100 collision enters,
/// then (a pair ends two steps after its contact) 100 exits, each delivered to a listener on the bullet that reads the other side's entity and
/// the contact points, as a bullet's strike does. Allocated bytes per operation / 100 is the cost of one enter and its exit.
/// Run: dotnet run -c Release --project bench -- --filter '*ContactBenchmarks*'
/// </summary>
[MemoryDiagnoser]
[WarmupCount(3)]
[IterationCount(10)]
public class ContactBenchmarks
{
    public const int Pairs = 100;
    private const float Dt = 0.02f;

    private Runtime _runtime = null!;
    private Transform[] _bullets = null!;
    private Striker[] _strikers = null!;

    public sealed class Striker : Component
    {
        public int Enters, Exits;
        public float Seen;

        protected internal override void OnCollisionEnter(Collision collision)
        {
            Enters++;
            Seen += collision.Entity.Transform.Position.X + collision.Contacts.Count;
            foreach (var c in collision.Contacts) Seen += c.Normal.Z;
        }

        protected internal override void OnCollisionExit(Collision collision) => Exits++;
    }

    private static Vector3 BallAt(int i) => new(i * 4f, 1f, 0f);
    private static Vector3 Away(int i) => BallAt(i) + new Vector3(0, 0, -3f);
    private static Vector3 Touching(int i) => BallAt(i) + new Vector3(0, 0, -1.05f);

    [GlobalSetup]
    public void Setup()
    {
        _runtime = new Runtime(1);
        PhysicsWorld.Of(_runtime).Gravity = Vector3.Zero;
        _bullets = new Transform[Pairs];
        _strikers = new Striker[Pairs];
        for (int i = 0; i < Pairs; i++)
        {
            var ball = _runtime.CreateEntity("Ball");
            ball.Transform.Position = BallAt(i);
            var body = ball.AddComponent<RigidBody>();
            body.Constraints = RigidBodyConstraints.FreezeAll;
            ball.AddComponent(new SphereCollider { Radius = 1f });

            var bullet = _runtime.CreateEntity("Bullet");
            bullet.Transform.Position = Away(i);
            bullet.AddComponent<RigidBody>().IsKinematic = true;
            bullet.AddComponent(new SphereCollider { Radius = 0.1f });
            _strikers[i] = bullet.AddComponent<Striker>();
            _bullets[i] = bullet.Transform;
        }
        for (int i = 0; i < 5; i++) _runtime.Step(Dt);
        StrikeAndWithdraw();
        foreach (var s in _strikers)
            if (s.Enters != 1 || s.Exits != 1)
                throw new InvalidOperationException($"a bullet saw {s.Enters} enters and {s.Exits} exits, not one each");
    }

    [GlobalCleanup]
    public void Cleanup() => _runtime.Dispose();

    [Benchmark(Description = "100 collision enters and their exits")]
    public void StrikeAndWithdraw()
    {
        for (int i = 0; i < Pairs; i++) _bullets[i].Position = Touching(i);
        _runtime.Step(Dt);
        for (int i = 0; i < Pairs; i++) _bullets[i].Position = Away(i);
        _runtime.Step(Dt);
        // The withdrawing step still starts in contact, and a pair ends after two steps without it.
        _runtime.Step(Dt);
        _runtime.Step(Dt);
    }
}
