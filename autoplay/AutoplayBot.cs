using System.Numerics;
using Pellor.Engine;
using Pellor.Game;

namespace Pellor.Autoplay;

/// <summary>
/// Plays a level through the same input as a person: each frame it writes the gamepad's left stick
/// (connected, one direction) and nothing else. It never calls a game rule or moves a body; it
/// only looks at the scene (<see cref="LevelView"/>) and at the navigation mesh for its way.
///
/// What it does, as a careful player: while pickups are left it rolls to the nearest one (free
/// characters, crates, loose weapons), keeping away from stronger enemy balls; once they are gone
/// it goes for the weakest enemy and circles it at the edge of its guns' reach, where its crew's
/// rays sweep over that ball as it rolls. It rams only a ball whose crew it outnumbers by
/// <see cref="RamMargin"/>, and such a ball it goes for at once, pickups or not: two touching balls
/// each lose members, which a much larger crew can spare. Saws, bumpers and holes, and floor edges
/// ahead of its roll, push its stick away from them.
///
/// A <see cref="BotProfile"/> makes it another kind of player with the same mechanism: the stick it
/// writes can lag what it saw, its aim can wander, and it can leave out ramming and the holes.
/// </summary>
public sealed class AutoplayBot
{
    /// <summary>Crew more than an enemy's by this many: go for it at once and ram it instead of circling.</summary>
    public int RamMargin = 5;
    /// <summary>Stick values are multiples of 1/this: a recording of them packs well.</summary>
    public const int StickSteps = 64;

    private const float ReplanSeconds = 0.2f;
    /// <summary>Distance kept from the ball it circles: its crew's 6-unit rays still reach that ball from there.</summary>
    private const float GunRange = 5.5f;
    private const float EnemyKeepOff = 8f;
    /// <summary>Gap kept between its ball and the one it circles.</summary>
    private const float TouchKeepOff = 2f;
    /// <summary>A pickup headed for this long without reaching it is out of reach (on a ledge, beyond a gap): left be.</summary>
    private const float GiveUpSeconds = 12f;

    /// <summary>A new aim error is drawn this often; the error glides from one to the next.</summary>
    private const float NoiseStepSeconds = 0.4f;

    private readonly Runtime _runtime;
    private readonly BotProfile _profile;
    private readonly LevelView _view;
    // Sticks decided, oldest first, for a profile that reacts late: a ring of (game time, stick).
    private readonly float[] _decidedAt = new float[256];
    private readonly Vector2[] _decided = new Vector2[256];
    private int _oldest, _decidedCount;
    // The aim's wandering error: its own generator, so the game's draws stay as they are.
    private readonly Random _noise;
    private float _noiseFrom, _noiseTo, _noiseStepAt = float.NegativeInfinity;
    private readonly List<Vector3> _corners = new();
    private Entity? _target;
    private float _targetSince;
    private readonly List<Entity> _outOfReach = new();
    private bool _attacking;
    private float _nextPlan;
    private Vector2 _waypoint;
    private bool _hasWaypoint;
    private float _orbitSign = 1f;
    private float _nextOrbitFlip;
    private float _stuckSince = -1f;
    private float _escapeUntil = -1f;
    private Vector2 _escape;

    /// <summary>Writes the bot's stick into a frame's input; made once, so handing it to a frame allocates nothing.</summary>
    public readonly Action<InputState> Steer;

    public AutoplayBot(Runtime runtime, BotProfile? profile = null)
    {
        _runtime = runtime;
        _profile = profile ?? BotProfile.Careful;
        _view = new LevelView(runtime);
        _noise = new Random(unchecked(runtime.Seed * 7919 + 104729));
        Steer = Write;
    }

    public LevelView View => _view;
    public BotProfile Profile => _profile;
    /// <summary>The stick written last (+Y up, as the gamepad's).</summary>
    public Vector2 Stick { get; private set; }
    /// <summary>What the bot is heading for: a pickup, an enemy ball, or null.</summary>
    public Entity? Target => _target;
    public bool Attacking => _attacking;

    private void Write(InputState input)
    {
        var stick = Decide();
        // A person's reaction and hand run in real time, also while the level waits frozen for the first input.
        float now = (float)_runtime.Time.UnscaledTime;
        if (_profile.SteerNoise > 0f && stick != Vector2.Zero) stick = Quantise(Rotate(stick, AimError(now)));
        Stick = _profile.ReactionSeconds > 0f ? Late(stick, now) : stick;
        input.GamepadConnected = true;
        input.GamepadLeftStick = Stick;
    }

    private Vector2 Decide()
    {
        _view.Refresh();
        var player = _view.Player;
        if (player == null) { _target = null; return Vector2.Zero; }
        var pos3 = player.Transform.Position;
        var pos = LevelView.Plan(pos3);
        var vel = _view.PlayerBody != null ? LevelView.Plan(_view.PlayerBody.Velocity) : Vector2.Zero;
        float now = (float)_runtime.Time.Time;

        if (_target == null || _target.IsRemoved || now >= _nextPlan) Plan(pos3, now);
        if (_target == null) return Quantise(Avoid(pos, vel, Vector2.Zero, null));

        var targetPos = LevelView.Plan(_target.Transform.Position);
        Vector2 goal = _hasWaypoint ? _waypoint : targetPos;
        bool ram = false;
        if (_attacking)
        {
            var enemy = _target.GetComponent<Ball>();
            int enemyCrew = enemy != null ? enemy.GetHumanCount() : 0;
            ram = _profile.Rams && _view.Crew >= enemyCrew + RamMargin;
            float dist = Vector2.Distance(pos, targetPos);
            if (!ram && dist < GunRange * 2.5f && !_hasWaypoint)
            {
                // Circle at gun range: the crew's guns point away from the ball and fire on what their rays meet.
                var from = Normalise(pos - targetPos);
                var side = new Vector2(-from.Y, from.X) * _orbitSign;
                goal = targetPos + Normalise(from + side * 0.8f) * GunRange;
                // A circle that runs into a wall pins the ball there, where the other ball rolls into it: turn the other way round.
                if (now >= _nextOrbitFlip && _runtime.GetService<NavMesh>() is { } nav && !nav.IsWalkable(new Vector3(goal.X, 0f, goal.Y)))
                {
                    _orbitSign = -_orbitSign;
                    _nextOrbitFlip = now + 1.5f;
                    side = -side;
                    goal = targetPos + Normalise(from + side * 0.8f) * GunRange;
                }
            }
        }

        // Held against something (a wall, a crate the walker cannot break): back off sideways for a moment.
        if (now < _escapeUntil) return Quantise(_escape);
        if (vel.LengthSquared() < 0.09f && Stick != Vector2.Zero)
        {
            if (_stuckSince < 0f) _stuckSince = now;
            else if (now - _stuckSince > 0.8f)
            {
                var back = Normalise(pos - goal);
                _escape = Normalise(back + new Vector2(-back.Y, back.X) * _orbitSign);
                _orbitSign = -_orbitSign;
                _escapeUntil = now + 0.6f;
                _stuckSince = -1f;
                return Quantise(_escape);
            }
        }
        else _stuckSince = -1f;

        var toGoal = goal - pos;
        float distance = toGoal.Length();
        // Arrive rather than overshoot: the wanted speed falls off near the goal (less so when ramming).
        float wanted = ram ? 9f : MathF.Min(9f, 1.5f + distance * 1.2f);
        var desiredVelocity = Normalise(toGoal) * wanted;
        var steer = desiredVelocity - vel;
        return Quantise(Avoid(pos, vel, Normalise(steer), _attacking ? _target : null, ram));
    }

    /// <summary>Picks what to head for and the next corner of the way there.</summary>
    private void Plan(Vector3 pos3, float now)
    {
        _nextPlan = now + ReplanSeconds;
        var pos = LevelView.Plan(pos3);
        int crew = _view.Crew;

        Ball? weakest = null;
        foreach (var e in _view.Enemies)
            if (weakest == null || e.GetHumanCount() < weakest.GetHumanCount() ||
                (e.GetHumanCount() == weakest.GetHumanCount() && Vector2.DistanceSquared(pos, LevelView.Plan(e.Transform.Position)) < Vector2.DistanceSquared(pos, LevelView.Plan(weakest.Transform.Position))))
                weakest = e;

        // A removed pickup can never be met again, and would keep its whole closed scene alive.
        _outOfReach.RemoveAll(static e => e.IsRemoved);
        if (_target != null && !_attacking && !_target.IsRemoved && now - _targetSince > GiveUpSeconds && !_outOfReach.Contains(_target))
            _outOfReach.Add(_target);
        int left = 0;
        foreach (var p in _view.Pickups)
            if (!_outOfReach.Contains(p)) left++;

        // Every pickup is crew or a better weapon: gather them all first, unless a ball is weak enough to ram.
        bool canAttack = weakest != null && _view.PlayerIsBall &&
            ((left == 0 && crew > 0) || (_profile.Rams && crew >= weakest.GetHumanCount() + RamMargin));
        Entity? target = null;
        if (canAttack) target = weakest!.Entity;
        else
        {
            float best = float.PositiveInfinity;
            foreach (var p in _view.Pickups)
            {
                // The walker takes only free characters: crates and weapons need a ball to roll into them.
                if (!_view.PlayerIsBall && !p.HasComponent<CollectableCharacter>()) continue;
                if (_outOfReach.Contains(p)) continue;
                var pp = LevelView.Plan(p.Transform.Position);
                float cost = Vector2.Distance(pos, pp);
                // A pickup beside a stronger enemy ball costs more: its crew would shoot on the way.
                foreach (var e in _view.Enemies)
                    if (e.GetHumanCount() >= crew && Vector2.Distance(pp, LevelView.Plan(e.Transform.Position)) < 5f) cost += 8f;
                if (p.GetComponent<Weapon>() != null) cost += 6f;
                if (cost < best) { best = cost; target = p; }
            }
            if (target == null && weakest != null) target = weakest.Entity;
        }
        if (target != _target)
        {
            _orbitSign = (_runtime.Time.FrameCount & 1) == 0 ? 1f : -1f;
            _targetSince = now;
        }
        _target = target;
        _attacking = target != null && target.HasComponent<EnemyAI>();

        _hasWaypoint = false;
        if (target == null) return;
        var nav = _runtime.GetService<NavMesh>();
        if (nav == null) return;
        if (!nav.CalculatePath(pos3, target.Transform.Position, -1, _corners, out _)) return;
        // The first corner that is not where the ball already is.
        for (int i = 0; i < _corners.Count; i++)
        {
            var c = LevelView.Plan(_corners[i]);
            if (Vector2.Distance(c, pos) < 1.2f) continue;
            if (i == _corners.Count - 1) break; // the last corner is the target itself
            _waypoint = c;
            _hasWaypoint = true;
            break;
        }
    }

    /// <summary>Bends <paramref name="direction"/> away from hazards, floor edges and (when weak) enemy balls near where the ball is rolling.</summary>
    private Vector2 Avoid(Vector2 pos, Vector2 vel, Vector2 direction, Entity? attacking, bool ram = false)
    {
        var push = Vector2.Zero;
        var ahead = pos + vel * 0.5f;
        foreach (var h in _view.Hazards)
        {
            if (h.Kind == HazardSpot.Kinds.Hole && !_profile.AvoidsHoles) continue;
            float margin = h.Kind switch { HazardSpot.Kinds.Saw => 2.2f, HazardSpot.Kinds.Hole => 2.0f, _ => 1.4f };
            float weight = h.Kind == HazardSpot.Kinds.Bumper ? 1f : 3f;
            Near(h.Distance(pos, out var away1), away1, margin, weight, ref push);
            Near(h.Distance(ahead, out var away2), away2, margin, weight, ref push);
        }

        var nav = _runtime.GetService<NavMesh>();
        if (nav != null && vel.LengthSquared() > 1f)
        {
            // The floor ahead of the roll: no walkable cell there means an edge or a gap; turn back from it.
            var probe = pos + Normalise(vel) * 2.2f + vel * 0.25f;
            if (!nav.IsWalkable(new Vector3(probe.X, 0f, probe.Y))) push -= Normalise(vel) * 2.5f;
        }

        int crew = _view.Crew;
        foreach (var e in _view.Enemies)
        {
            var d = pos - LevelView.Plan(e.Transform.Position);
            // The ball it circles: not into touch (both would lose members) unless it means to ram.
            if (e.Entity == attacking) { if (!ram) Near(d.Length() - 2f, Normalise(d), TouchKeepOff, 3f, ref push); continue; }
            if (e.GetHumanCount() < crew) continue;
            // Its guns' rays reach 6 units past its crew, and their bullets much further: stay out of that.
            Near(d.Length() - 1f, Normalise(d), EnemyKeepOff, 3f, ref push);
        }
        var v = direction + push;
        return v.LengthSquared() < 1e-6f ? Vector2.Zero : Normalise(v);
    }

    /// <summary>The stick decided <see cref="BotProfile.ReactionSeconds"/> ago (none before the first reaction).</summary>
    private Vector2 Late(Vector2 stick, float now)
    {
        int size = _decided.Length;
        if (_decidedCount == size) { _oldest = (_oldest + 1) % size; _decidedCount--; }
        int at = (_oldest + _decidedCount) % size;
        _decidedAt[at] = now;
        _decided[at] = stick;
        _decidedCount++;
        float due = now - _profile.ReactionSeconds;
        // Drop what a later decision, old enough too, has replaced.
        while (_decidedCount > 1 && _decidedAt[(_oldest + 1) % size] <= due + 1e-4f)
        {
            _oldest = (_oldest + 1) % size;
            _decidedCount--;
        }
        return _decidedAt[_oldest] <= due + 1e-4f ? _decided[_oldest] : Vector2.Zero;
    }

    /// <summary>The aim's error now, in radians: drawn anew every <see cref="NoiseStepSeconds"/> and eased between draws.</summary>
    private float AimError(float now)
    {
        if (now >= _noiseStepAt + NoiseStepSeconds)
        {
            _noiseFrom = float.IsNegativeInfinity(_noiseStepAt) ? 0f : _noiseTo;
            _noiseTo = (float)(_noise.NextDouble() * 2.0 - 1.0) * _profile.SteerNoise;
            _noiseStepAt = now;
        }
        float t = Math.Clamp((now - _noiseStepAt) / NoiseStepSeconds, 0f, 1f);
        t = t * t * (3f - 2f * t);
        return _noiseFrom + (_noiseTo - _noiseFrom) * t;
    }

    private static Vector2 Rotate(Vector2 v, float radians)
    {
        float c = MathF.Cos(radians), s = MathF.Sin(radians);
        return new Vector2(v.X * c - v.Y * s, v.X * s + v.Y * c);
    }

    private static void Near(float distance, Vector2 away, float margin, float weight, ref Vector2 push)
    {
        if (distance >= margin) return;
        float k = (margin - MathF.Max(distance, 0f)) / margin;
        push += away * (k * k * weight + (distance < 0f ? weight : 0f));
    }

    private static Vector2 Normalise(Vector2 v)
    {
        float l = v.Length();
        return l > 1e-5f ? v / l : Vector2.Zero;
    }

    /// <summary>Stick (+Y up) from a direction on the floor plan (X, Z): stick up rolls toward +Z.</summary>
    private static Vector2 Quantise(Vector2 plan)
    {
        if (plan == Vector2.Zero) return Vector2.Zero;
        return new Vector2(MathF.Round(plan.X * StickSteps) / StickSteps, MathF.Round(plan.Y * StickSteps) / StickSteps);
    }
}
