using System.Numerics;
using Pellor.Engine;
using Pellor.Game;

namespace Pellor.Autoplay;

/// <summary>A hazard as the bot sees it on the floor plan: a circle (saws, bumpers) or a box (holes).</summary>
public struct HazardSpot
{
    public enum Kinds { Saw, Bumper, Hole }
    public Kinds Kind;
    public Collider Collider;
    public Vector2 Centre;
    /// <summary>Half extents on the floor plan (X, Z); a circle uses the larger as its radius.</summary>
    public Vector2 Half;

    /// <summary>Distance from <paramref name="p"/> to the hazard's outline (negative inside) and the way out of it.</summary>
    public readonly float Distance(Vector2 p, out Vector2 away)
    {
        var d = p - Centre;
        if (Kind == Kinds.Hole)
        {
            var q = new Vector2(MathF.Abs(d.X), MathF.Abs(d.Y)) - Half;
            var outside = Vector2.Max(q, Vector2.Zero);
            float inside = MathF.Min(MathF.Max(q.X, q.Y), 0f);
            away = Dir(d);
            return outside.Length() + inside;
        }
        float r = MathF.Max(Half.X, Half.Y);
        away = Dir(d);
        return d.Length() - r;
    }

    private static Vector2 Dir(Vector2 v)
    {
        float l = v.Length();
        return l > 1e-4f ? v / l : Vector2.UnitX;
    }
}

/// <summary>
/// What the bot knows of the level, read from the scene as a player would see it: the player's
/// ball and crew, the enemy balls and their crews, the pickups and the hazards (found by their
/// tags "Saw", "Spotted" and "Hole"). Read-only: it never changes the scene. Lists are kept and
/// refilled, so a frame's look allocates nothing.
/// </summary>
public sealed class LevelView
{
    private readonly Runtime _runtime;
    private readonly List<PlayerMovement> _players = new();
    private readonly List<EnemyAI> _enemyScan = new();
    private readonly List<ICollectable> _pickupScan = new();
    private readonly List<Collider> _colliders = new();

    public readonly List<Ball> Enemies = new();
    public readonly List<Entity> Pickups = new();
    public readonly List<HazardSpot> Hazards = new();

    public Ball? Player { get; private set; }
    public RigidBody? PlayerBody { get; private set; }
    /// <summary>The player's crew as its ball writes it (the HUD's "PlayerCrew"); counted off the ball when it names no variable.</summary>
    public int Crew => Player == null ? 0 : Player.CrewCount?.RuntimeValue ?? Player.GetHumanCount();
    public bool PlayerIsBall { get; private set; }

    public LevelView(Runtime runtime) => _runtime = runtime;

    public static Vector2 Plan(Vector3 p) => new(p.X, p.Z);

    /// <summary>Looks at the scene again; hazards are read once per level (they stay put).</summary>
    public void Refresh()
    {
        if (Player == null || Player.IsRemoved || Player.IsDestroyed)
        {
            Player = null;
            PlayerBody = null;
            _players.Clear();
            _runtime.FindAll(_players);
            foreach (var m in _players)
            {
                var ball = m.GetComponent<Ball>();
                if (ball == null || ball.IsDestroyed) continue;
                Player = ball;
                PlayerBody = m.GetComponent<RigidBody>();
                break;
            }
        }
        PlayerIsBall = Player != null && Player.GetComponent<PlayerMovement>() is { IsBall: true };

        Enemies.Clear();
        _enemyScan.Clear();
        _runtime.FindAll(_enemyScan);
        foreach (var e in _enemyScan)
        {
            var ball = e.GetComponent<Ball>();
            if (ball != null && !ball.IsDestroyed) Enemies.Add(ball);
        }

        Pickups.Clear();
        _pickupScan.Clear();
        _runtime.FindAll(_pickupScan);
        foreach (var p in _pickupScan)
        {
            // Health packs leave the crew as it is, and mounted weapons are no pickups: those a crew fires and
            // those a free character shows (both sit on a mount), whatever their root.
            if (p is HealthPackage) continue;
            if (p is Weapon w && (w.IsCollected || w.Entity.Root.HasComponent<Ball>() || w.Entity.GetComponentInParent<SwitchWeapon>() != null)) continue;
            if (p is Component c) Pickups.Add(c.Entity);
        }

        if (Hazards.Count == 0 || Hazards[0].Collider.IsRemoved) ReadHazards();
    }

    private void ReadHazards()
    {
        Hazards.Clear();
        _colliders.Clear();
        _runtime.FindAll(_colliders);
        foreach (var c in _colliders)
        {
            var e = c.Entity;
            HazardSpot.Kinds kind;
            if (e.CompareTag("Saw")) kind = HazardSpot.Kinds.Saw;
            else if (e.CompareTag("Spotted")) kind = HazardSpot.Kinds.Bumper;
            else if (e.CompareTag("Hole")) kind = HazardSpot.Kinds.Hole;
            else continue;
            var t = c.Transform;
            var scale = Vector3.Abs(t.LossyScale);
            Vector3 centre = t.Position, half = new(0.5f);
            switch (c)
            {
                case BoxCollider box:
                    centre = t.TransformPoint(box.Center);
                    half = Vector3.Abs(box.Size * scale) * 0.5f;
                    break;
                case SphereCollider sphere:
                    centre = t.TransformPoint(sphere.Center);
                    half = new Vector3(sphere.Radius * MathF.Max(scale.X, scale.Z));
                    break;
                case CapsuleCollider capsule:
                    centre = t.TransformPoint(capsule.Center);
                    half = new Vector3(capsule.Radius * MathF.Max(scale.X, scale.Z));
                    break;
            }
            // A box turned about Y: its footprint's bounds on the plan.
            var r = t.Rotation;
            var ax = Vector3.Transform(new Vector3(half.X, 0, 0), r);
            var az = Vector3.Transform(new Vector3(0, 0, half.Z), r);
            var ay = Vector3.Transform(new Vector3(0, half.Y, 0), r);
            var plan = new Vector2(MathF.Abs(ax.X) + MathF.Abs(az.X) + MathF.Abs(ay.X), MathF.Abs(ax.Z) + MathF.Abs(az.Z) + MathF.Abs(ay.Z));
            Hazards.Add(new HazardSpot { Kind = kind, Collider = c, Centre = Plan(centre), Half = plan });
        }
    }
}
