using System.Numerics;
using Pellor.Engine;
using Pellor.Engine.Animation;

namespace Pellor.Game;

/// <summary>
/// Walks a character over the navigation mesh: every 2 × <see cref="offsetTime"/> it picks a random
/// reachable point within its own walk radius (drawn once from <see cref="walkRadius"/>), walks
/// there facing where it goes, and shows the walk while moving and the raised gun while standing.
/// </summary>
public sealed class EnemyRandomWalkAI : Component, IContentCheck
{
    private static readonly int WalkId = Animator.StringToHash("b_walk");
    private static readonly int GunId = Animator.StringToHash("b_gun");
    // The first navigation area only.
    private const int WalkableArea = 1;
    private const float SmallestPositive = float.Epsilon;

    [ContentRange(0.01, 60)]
    public float offsetTime = 0.75f;
    [ContentRange(0, 1000)]
    public Vector2 walkRadius = new(4f, 10f);
    [NotCopied] private NavAgent? _agent;
    [NotCopied] private float _timer;
    [NotCopied] private float _randomWalkRadius;
    [NotCopied] private Animator? _animator;
    // False for a walker built without an agent (the loader refuses one); it then stands.
    [NotCopied] private bool _canWalk;

    /// <summary>This character's walk radius, drawn at start.</summary>
    public float RandomWalkRadius => _randomWalkRadius;

    protected override void OnCreate()
    {
        _animator = GetComponent<Animator>();
        _agent = GetComponent<NavAgent>();
    }

    protected override void OnStart()
    {
        if (_agent == null || !(walkRadius.X <= walkRadius.Y)) return;
        _agent.UpdateRotation = false; // this component turns the character itself
        _randomWalkRadius = Runtime.Random.Range(walkRadius.X, walkRadius.Y);
        _canWalk = true;
    }

    void IContentCheck.CheckContent(ContentCheckContext check)
    {
        check.Require(Entity.HasComponent<NavAgent>(), "a walking character needs a NavAgent on its entity");
        check.Require(Entity.HasComponent<Animator>(), "a walking character shows its walk and gun poses: it needs an Animator on its entity");
        if (!(walkRadius.X <= walkRadius.Y)) check.Fail(nameof(walkRadius), $"({walkRadius.X}, {walkRadius.Y}) has its lower bound above its upper one");
    }

    protected override void OnUpdate()
    {
        if (!_canWalk) return;
        var agent = _agent!;
        float t = (float)Runtime.Time.Time;
        if (t > _timer + offsetTime)
        {
            // No walkable point near the draw: the agent keeps the destination it has.
            if (RandomWalk(out var destination)) agent.SetDestination(destination);
            _timer = t + offsetTime;
        }
        bool walking = agent.RemainingDistance > agent.StoppingDistance;
        if (_animator != null)
        {
            _animator.SetBool(WalkId, walking);
            _animator.SetBool(GunId, !walking);
        }
        var velocity = agent.Velocity;
        if (velocity.LengthSquared() > SmallestPositive)
            Transform.Rotation = MathX.LookRotation(MathX.Normalize(velocity), Vector3.UnitY);
    }

    /// <summary>The walkable point nearest to a random point within the walk radius; false when there is none that near.</summary>
    private bool RandomWalk(out Vector3 destination)
    {
        var p = Transform.Position + Runtime.Random.InsideUnitSphere * _randomWalkRadius;
        bool found = NavMesh.Of(Runtime).SamplePosition(p, _randomWalkRadius, WalkableArea, out var hit);
        destination = hit.Position;
        return found;
    }
}
