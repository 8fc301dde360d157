using System.Numerics;

namespace Pellor.Engine;

/// <summary>
/// Walks its entity over the <see cref="NavMesh"/> to a destination, every frame: it accelerates toward
/// the next corner of its path up to <see cref="Speed"/>, brakes to arrive, stands on the walkable
/// surface and (unless <see cref="UpdateRotation"/> is off) turns toward where it goes.
/// </summary>
public sealed class NavAgent : Component
{
    public float Speed = 3.5f;
    public float Acceleration = 8f;
    /// <summary>Degrees per second.</summary>
    public float AngularSpeed = 120f;
    public float StoppingDistance;
    public bool UpdateRotation = true;
    public bool UpdatePosition = true;
    public bool AutoBraking = true;
    public int AreaMask = -1;

    [NotCopied] private readonly List<Vector3> _corners = new();
    [NotCopied] private int _next;
    [NotCopied] private Vector3 _velocity;
    [NotCopied] private Vector3 _destination;
    [NotCopied] private bool _hasPath;

    /// <summary>Setting it finds a path there at once (A* over the walkable grid).</summary>
    public Vector3 Destination
    {
        get => _hasPath ? _destination : Transform.Position;
        set => SetDestination(value);
    }

    public bool HasPath => _hasPath;
    /// <summary>False when the destination could not be reached and the path ends at the nearest reachable point.</summary>
    public bool PathComplete { get; private set; }
    public bool IsStopped { get; set; }
    public Vector3 Velocity => _velocity;
    public IReadOnlyList<Vector3> Corners => _corners;

    /// <summary>The next corner the agent steers to (its position when it has no path).</summary>
    public Vector3 SteeringTarget => _hasPath ? _corners[_next] : Transform.Position;

    /// <summary>Distance left along the path; 0 without a path.</summary>
    public float RemainingDistance
    {
        get
        {
            if (!_hasPath) return 0f;
            var p = Transform.Position;
            float d = Flat(_corners[_next] - p).Length();
            for (int i = _next + 1; i < _corners.Count; i++) d += Flat(_corners[i] - _corners[i - 1]).Length();
            return d;
        }
    }

    /// <summary>Finds a path to <paramref name="target"/>; false (keeping the current path) when there is none.</summary>
    public bool SetDestination(Vector3 target)
    {
        var mesh = NavMesh.Of(Runtime);
        if (!mesh.CalculatePath(Transform.Position, target, AreaMask, _corners, out bool complete))
        {
            if (_hasPath) return false;
            _corners.Clear();
            return false;
        }
        PathComplete = complete;
        _destination = _corners[^1];
        _hasPath = true;
        _next = _corners.Count > 1 ? 1 : 0;
        return true;
    }

    public void ResetPath()
    {
        _hasPath = false;
        _corners.Clear();
        _next = 0;
    }

    /// <summary>Puts the agent at a point (snapped onto the walkable area) and drops its path.</summary>
    public bool Warp(Vector3 position)
    {
        ResetPath();
        _velocity = Vector3.Zero;
        if (!NavMesh.Of(Runtime).SamplePosition(position, 2f, AreaMask, out var hit)) return false;
        Transform.Position = hit.Position;
        return true;
    }

    protected internal override void OnUpdate()
    {
        float dt = Runtime.Time.DeltaTime;
        if (!(dt > 0f)) return;
        var t = Transform;
        var position = t.Position;
        var desired = Vector3.Zero;
        if (_hasPath && !IsStopped)
        {
            // Pass corners the agent has reached.
            float reach = MathF.Max(0.05f, _velocity.Length() * dt);
            while (_next < _corners.Count - 1 && Flat(_corners[_next] - position).Length() <= reach) _next++;
            float remaining = RemainingDistance;
            var toCorner = Flat(_corners[_next] - position);
            float speed = Speed;
            if (remaining <= StoppingDistance || remaining < 1e-4f) speed = 0f;
            else if (AutoBraking && _next == _corners.Count - 1 && Acceleration > 0f)
                speed = MathF.Min(speed, MathF.Sqrt(2f * Acceleration * MathF.Max(0f, remaining - StoppingDistance)));
            desired = MathX.Normalize(toCorner) * speed;
            var change = desired - _velocity;
            float maxChange = Acceleration * dt;
            _velocity = change.Length() <= maxChange ? desired : _velocity + MathX.Normalize(change) * maxChange;
            var step = _velocity * dt;
            // Never step past the final corner: arriving there ends the motion.
            if (_next == _corners.Count - 1 && step.Length() >= toCorner.Length())
            {
                step = toCorner;
                _velocity = Vector3.Zero;
            }
            position += step;
        }
        else _velocity = MoveToward(_velocity, Vector3.Zero, Acceleration * dt);

        if (UpdatePosition)
        {
            var mesh = NavMesh.Of(Runtime);
            float h = mesh.HeightAt(position);
            if (!float.IsNaN(h)) position.Y = h;
            t.Position = position;
        }
        if (UpdateRotation && Flat(_velocity).LengthSquared() > 1e-8f)
        {
            var target = MathX.LookRotation(Flat(_velocity), Vector3.UnitY);
            var current = t.Rotation;
            float angle = AngleDegrees(current, target);
            float maxTurn = AngularSpeed * dt;
            t.Rotation = angle <= maxTurn ? target : Quaternion.Slerp(current, target, maxTurn / angle);
        }
    }

    private static Vector3 MoveToward(Vector3 v, Vector3 target, float maxDelta)
    {
        var d = target - v;
        float len = d.Length();
        return len <= maxDelta ? target : v + d / len * maxDelta;
    }

    private static float AngleDegrees(Quaternion a, Quaternion b)
    {
        float dot = MathF.Min(1f, MathF.Abs(Quaternion.Dot(a, b)));
        return 2f * MathF.Acos(dot) * MathX.Rad2Deg;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
