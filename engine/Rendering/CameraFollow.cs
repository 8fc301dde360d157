using System.Numerics;

namespace Pellor.Engine;

/// <summary>
/// Keeps its entity (the camera) looking along −<see cref="Offset"/> at a target, and eases toward it.
/// Without a target set it looks for the entity tagged <see cref="TargetTag"/> (the player is spawned
/// with the level, after the camera exists). It frames the target with the ground within
/// <see cref="ViewRadius"/> of it and every <see cref="CameraFramed"/> entity within that one's reach,
/// aiming between them and backing off along the offset as far as they need on this screen (its
/// aspect and field of view, below the <see cref="KeepBelow"/> band): the same ground shows on any
/// window shape, and a wider one sees more beside it. The distance is smoothed on its own: it grows
/// within about <see cref="ZoomOutSeconds"/>, shrinks slowly and only once it is clearly more than
/// needed, so the view never pumps.
/// </summary>
public sealed class CameraFollow : Component
{
    public Entity? Target;
    public string TargetTag = "Player";
    /// <summary>World offset from the target at the closest: the default looks down at about 55° from behind (toward +Z).</summary>
    public Vector3 Offset = new(0f, 11f, -7.7f);
    /// <summary>Seconds for the camera to close about two thirds (1 − 1/e) of the gap to where it aims; 0 sticks to the target.</summary>
    public float Damping = 0.15f;
    /// <summary>Turn to look along −Offset, at the target's resting place.</summary>
    public bool LookAtTarget = true;

    /// <summary>A world offset of the point looked at from the target (ahead of it shows more of what is coming).</summary>
    public Vector3 AimOffset = Vector3.Zero;
    /// <summary>The ground within this distance of the target stays in view on any screen (0: the offset alone decides).</summary>
    public float ViewRadius;
    /// <summary>A framed entity beyond its reach counts less and less, until this much farther: it comes into the framing gently.</summary>
    public float FrameFade = 3f;
    /// <summary>The farthest the camera backs off, as a multiple of <see cref="Offset"/>.</summary>
    public float MaxZoomOut = 2.6f;
    /// <summary>Seconds for the distance to close two thirds of the way out, when more must be seen.</summary>
    public float ZoomOutSeconds = 0.6f;
    /// <summary>Seconds for it to close two thirds of the way in, once it is more than <see cref="ZoomInSlack"/> too far.</summary>
    public float ZoomInSeconds = 2.5f;
    /// <summary>How much farther than needed (a fraction) the camera may stay before it closes in.</summary>
    public float ZoomInSlack = 0.15f;
    /// <summary>Room kept free at each edge of the screen, as a fraction of its height.</summary>
    public float ScreenMargin = 0.04f;
    /// <summary>A user-interface band at the top of the screen (its rectangle's lower edge counts): what is framed stays below it.</summary>
    public UI.RectTransform? KeepBelow;
    /// <summary>
    /// A target below this height has left the level (into a hole, off an edge): the camera holds its
    /// last view instead of following it down under the floor, and follows again if it comes back up.
    /// </summary>
    public float HoldBelowHeight = float.NegativeInfinity;

    [NotCopied] private bool _placed;
    [NotCopied] private float _searchCooldown;
    [NotCopied] private List<CameraFramed> _candidates = new();
    [NotCopied] private float _age;
    [NotCopied] private Vector3 _aim;
    [NotCopied] private float _distance;
    [NotCopied] private bool _closingIn;

    /// <summary>For this long after its start the camera looks for its target every frame (a level spawns its player a few frames in).</summary>
    private const float EagerSearchSeconds = 1f;
    private const int RingPoints = 8;

    protected internal override void OnStart() => Snap();

    protected internal override void OnLateUpdate()
    {
        _age += Runtime.Time.UnscaledDeltaTime;
        Follow(Runtime.Time.DeltaTime);
    }

    /// <summary>Where the camera would stand with its distance caught up, or null without a target or while it holds.</summary>
    public Vector3? DesiredPosition => Desired(out var aim, out float distance) ? aim + Direction * distance : null;

    /// <summary>The camera's distance from where it aims now, as a multiple of <see cref="Offset"/>.</summary>
    public float Zoom => Offset.Length() > 1e-5f ? _distance / Offset.Length() : 1f;

    private Vector3 Direction => MathX.Normalize(Offset);

    private bool Desired(out Vector3 aim, out float distance)
    {
        aim = default; distance = 0f;
        if (ResolveTarget() is not { } t || t.Transform.Position.Y < HoldBelowHeight) return false;
        Frame(t.Transform.Position, out aim, out distance);
        return true;
    }

    /// <summary>The aim point and the distance from it that show everything to be framed.</summary>
    private void Frame(Vector3 target, out Vector3 aim, out float distance)
    {
        float closest = Offset.Length();
        if (closest < 1e-5f) { aim = target + AimOffset; distance = 0f; return; }
        _candidates.Clear();
        Runtime.FindAll(_candidates);

        // The ground box around the target's ring and the framed entities, each pulled toward the target
        // while it is still fading in.
        float minX = target.X - ViewRadius, maxX = target.X + ViewRadius, minZ = target.Z - ViewRadius, maxZ = target.Z + ViewRadius;
        for (int i = 0; i < _candidates.Count; i++)
        {
            if (!Framed(_candidates[i], target, out var p, out _)) continue;
            minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X);
            minZ = MathF.Min(minZ, p.Z); maxZ = MathF.Max(maxZ, p.Z);
        }
        aim = new Vector3((minX + maxX) * 0.5f, target.Y, (minZ + maxZ) * 0.5f) + AimOffset;

        // The distance each point needs to be on screen, from the projection's own bounds.
        var rotation = MathX.LookRotation(-Offset, Vector3.UnitY);
        var camera = GetComponent<Camera>();
        float tanV = MathF.Tan((camera?.FieldOfView ?? 60f) * MathX.Deg2Rad * 0.5f);
        var screen = Runtime.Screen;
        float aspect = screen.Height > 0 && screen.Width > 0 ? (float)screen.Width / screen.Height : 16f / 9f;
        float margin = Math.Clamp(ScreenMargin, 0f, 0.2f);
        float band = TopBand(screen);
        float tanTop = tanV * MathF.Max(0.1f, 1f - 2f * (band + margin));
        float tanBottom = tanV * MathF.Max(0.1f, 1f - 2f * margin);
        float tanSide = tanV * MathF.Max(0.05f, aspect - 2f * margin);
        var inverse = Quaternion.Conjugate(rotation);

        float need = 0f;
        for (int k = 0; k < RingPoints && ViewRadius > 0f; k++)
        {
            float a = k * (MathF.Tau / RingPoints);
            var p = target + new Vector3(MathF.Cos(a) * ViewRadius, 0f, MathF.Sin(a) * ViewRadius);
            need = MathF.Max(need, Need(Vector3.Transform(p - aim, inverse), 0f, tanSide, tanTop, tanBottom));
        }
        need = MathF.Max(need, Need(Vector3.Transform(target - aim, inverse), 1f, tanSide, tanTop, tanBottom));
        for (int i = 0; i < _candidates.Count; i++)
        {
            if (!Framed(_candidates[i], target, out var p, out float room)) continue;
            need = MathF.Max(need, Need(Vector3.Transform(p - aim, inverse), room, tanSide, tanTop, tanBottom));
        }
        distance = Math.Clamp(need, closest, closest * MathF.Max(1f, MaxZoomOut));
    }

    /// <summary>Distance back from the aim point at which a point (camera axes, from the aim) with room around it is on screen.</summary>
    private static float Need(Vector3 local, float room, float tanSide, float tanTop, float tanBottom) =>
        MathF.Max((MathF.Abs(local.X) + room) / tanSide,
            MathF.Max((local.Y + room) / tanTop, (room - local.Y) / tanBottom)) - local.Z;

    /// <summary>Whether a framed entity counts now, and where (pulled toward the target while it fades in).</summary>
    private bool Framed(CameraFramed framed, Vector3 target, out Vector3 at, out float room)
    {
        at = default; room = 0f;
        if (!framed.IsActiveAndEnabled || framed.Entity == Target) return false;
        var p = framed.Transform.Position;
        float d = Vector3.Distance(p, target);
        float weight = FrameFade > 0f ? MathX.Clamp01(1f - (d - framed.Reach) / FrameFade) : d <= framed.Reach ? 1f : 0f;
        if (weight <= 0f) return false;
        at = target + (p - target) * weight;
        room = framed.Room * weight;
        return true;
    }

    /// <summary>The share of the screen's height the <see cref="KeepBelow"/> band covers from the top.</summary>
    private float TopBand(ScreenInfo screen)
    {
        if (KeepBelow == null || !KeepBelow.IsActiveAndEnabled || screen.Height <= 0) return 0f;
        var rect = KeepBelow.GetScreenRect(screen);
        return Math.Clamp((screen.Height - rect.YMin) / screen.Height, 0f, 0.45f);
    }

    /// <summary>Jumps straight to the desired placement.</summary>
    public void Snap()
    {
        if (!Desired(out var aim, out float distance)) return;
        _aim = aim;
        _distance = distance;
        _closingIn = false;
        Place();
        _placed = true;
    }

    /// <summary>One frame of following with <paramref name="deltaTime"/> seconds.</summary>
    public void Follow(float deltaTime)
    {
        if (!Desired(out var aim, out float distance)) return;
        if (!_placed || Damping <= 0f) { Snap(); return; }
        float dt = MathF.Max(0f, deltaTime);
        // Exponential approach: the same path whatever the frame rate.
        _aim += (aim - _aim) * (1f - MathF.Exp(-dt / Damping));
        // Out at once when more must be seen; in only once clearly too far, and then all the way.
        if (distance > _distance) _closingIn = false;
        else if (distance < _distance * (1f - ZoomInSlack)) _closingIn = true;
        if (distance > _distance) _distance += (distance - _distance) * Ease(dt, ZoomOutSeconds);
        else if (_closingIn)
        {
            _distance += (distance - _distance) * Ease(dt, ZoomInSeconds);
            if (_distance <= distance * 1.005f) _closingIn = false;
        }
        Place();
    }

    private static float Ease(float dt, float seconds) => seconds > 0f ? 1f - MathF.Exp(-dt / seconds) : 1f;

    private void Place()
    {
        Transform.Position = _aim + Direction * _distance;
        if (LookAtTarget && Offset.LengthSquared() > 1e-10f) Transform.Rotation = MathX.LookRotation(-Offset, Vector3.UnitY);
    }

    private Entity? ResolveTarget()
    {
        if (Target) return Target;
        Target = null;
        if (string.IsNullOrEmpty(TargetTag)) return null;
        // Searching walks the hierarchies, so it is done a few times a second at most, except just after the
        // start, when a late target would otherwise show as a jump of the view a moment into the level.
        if (_searchCooldown > 0f) { _searchCooldown -= Runtime.Time.UnscaledDeltaTime; return null; }
        _searchCooldown = _age < EagerSearchSeconds ? 0f : 0.25f;
        Target = FindTagged(Runtime, TargetTag);
        if (Target) _placed = false;
        return Target;
    }

    internal static Entity? FindTagged(Runtime runtime, string tag)
    {
        var scenes = runtime.Scenes;
        for (int s = 0; s < scenes.Count; s++)
        {
            var found = FindIn(scenes[s].RootEntities, tag);
            if (found != null) return found;
        }
        return FindIn(runtime.KeptScene.RootEntities, tag);
    }

    private static Entity? FindIn(IReadOnlyList<Entity> roots, string tag)
    {
        for (int i = 0; i < roots.Count; i++)
        {
            var e = FindIn(roots[i], tag);
            if (e != null) return e;
        }
        return null;
    }

    private static Entity? FindIn(Entity e, string tag)
    {
        if (e.IsRemoved || !e.ActiveInHierarchy) return null;
        if (e.CompareTag(tag)) return e;
        var ch = e.Transform.Children;
        for (int i = 0; i < ch.Count; i++)
        {
            var f = FindIn(ch[i].Entity, tag);
            if (f != null) return f;
        }
        return null;
    }
}
