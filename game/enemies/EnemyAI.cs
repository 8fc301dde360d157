using System.Numerics;
using Pellor.Engine;

namespace Pellor.Game;

/// <summary>
/// Drives an enemy ball: its crew at start (four unless a level sets <see cref="_crewSize"/>), then a
/// torque in a random direction that changes every 3 to 7 seconds. Its presence is also what marks a
/// ball as an enemy's.
/// </summary>
public sealed class EnemyAI : Component
{
    private float _fixedSpeed;
    /// <summary>Crew members the ball starts with: four, unless a level makes its enemies weaker or stronger.</summary>
    private int _crewSize = DefaultCrewSize;
    [NotCopied] private float _time;
    [NotCopied] private float _rand;
    [NotCopied] private RigidBody? _rb;
    public Vector3 Direction;

    public const int DefaultCrewSize = 4;
    public int CrewSize => _crewSize;

    /// <summary>Seconds since the last change of direction, and the length of the current period.</summary>
    public float Elapsed => _time;
    public float Period => _rand;

    protected override void OnStart()
    {
        _rb = GetComponent<RigidBody>();
        if (_rb == null) ContentFaults.Report(this, $"EnemyAI on '{Entity.Name}': no RigidBody; the ball cannot roll");
        var ball = GetComponent<Ball>();
        if (ball == null)
        {
            ContentFaults.Report(this, $"EnemyAI on '{Entity.Name}': no Ball; the enemy gets no crew");
            return;
        }
        // A ball with no crew would die at its first hit: a count below one is a content fault, the ball gets one.
        if (_crewSize < 1) ContentFaults.Report(this, $"EnemyAI on '{Entity.Name}': _crewSize {_crewSize} is below 1; the ball starts with one crew member");
        int crew = Math.Max(_crewSize, 1);
        for (int i = 0; i < crew; i++) ball.AddHuman(true);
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
