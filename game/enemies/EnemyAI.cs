using System.Numerics;
using Pellor.Engine;

namespace Pellor.Game;

/// <summary>
/// Drives an enemy ball: its crew at start (four unless a level sets <see cref="_crewSize"/>), then a
/// torque in a random direction that changes every 3 to 7 seconds. Its presence is also what marks a
/// ball as an enemy's.
/// </summary>
public sealed class EnemyAI : Component, IContentCheck
{
    private float _fixedSpeed;
    /// <summary>Crew members the ball starts with: four, unless a level makes its enemies weaker or stronger.</summary>
    [ContentRange(1, MaxCrewSize)]
    private int _crewSize = DefaultCrewSize;
    [NotCopied] private float _time;
    [NotCopied] private float _rand;
    [NotCopied] private RigidBody? _rb;
    public Vector3 Direction;

    public const int DefaultCrewSize = 4;
    /// <summary>A crew this large is a typo: each member builds dozens of entities.</summary>
    public const int MaxCrewSize = 100;
    public int CrewSize => _crewSize;

    /// <summary>Seconds since the last change of direction, and the length of the current period.</summary>
    public float Elapsed => _time;
    public float Period => _rand;

    protected override void OnStart()
    {
        _rb = GetComponent<RigidBody>();
        var ball = GetComponent<Ball>();
        if (ball == null) return;
        for (int i = 0; i < _crewSize; i++) ball.AddHuman(true);
    }

    void IContentCheck.CheckContent(ContentCheckContext check)
    {
        check.Require(Entity.HasComponent<RigidBody>(), "an enemy ball rolls: it needs a RigidBody");
        check.Require(Entity.HasComponent<Ball>(), "EnemyAI drives a ball: this entity has no Ball");
    }

    protected override void OnUpdate()
    {
        _time += Runtime.Time.DeltaTime;
        if (_time < _rand) return;
        _rand = Runtime.Random.Range(3f, 7f);
        _time = 0f;
        ChangeDirection();
    }

    public void ChangeDirection()
    {
        float x = Runtime.Random.Range(-0.7f, 0.7f);
        float z = Runtime.Random.Range(-0.7f, 0.7f);
        Direction = new Vector3(x, 0f, z);
    }

    protected override void OnFixedStep() => Move();

    private void Move() => _rb?.AddTorque(_fixedSpeed * Direction, ForceMode.Force);
}
