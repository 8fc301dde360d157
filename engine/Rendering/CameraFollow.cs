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
/// within about <see cref="ZoomOutSeconds"/>, and shrinks slowly and only once it has been more than
/// needed for a while, so the view never pumps.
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
    /// <summary>Seconds for it to close two thirds of the way in, once it has been too far for <see cref="ZoomInDelay"/>.</summary>
    public float ZoomInSeconds = 5f;
    /// <summary>How much farther than needed (a fraction) the camera may stay without counting as too far.</summary>
    public float ZoomInSlack = 0.08f;
    /// <summary>Seconds the camera must have been too far before it closes in (a threat that comes and goes holds the view).</summary>
    public float ZoomInDelay = 3f;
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
    [NotCopied] private List<(Vector3 At, float Room)> _points = new();
    [NotCopied] private float _age;
    [NotCopied] private Vector3 _aim;
    [NotCopied] private float _distance;
    [NotCopied] private bool _closingIn;
    [NotCopied] private float _tooFarFor;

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
        aim = target + AimOffset;
        distance = closest;
        if (closest < 1e-5f) return;

        // What must be on screen: the target, the ground ring round it, and the framed entities (each
        // pulled toward the target while it is still fading in), with the room each needs.
        _points.Clear();
        _points.Add((target, 1f));
        for (int k = 0; k < RingPoints && ViewRadius > 0f; k++)
        {
            float a = k * (MathF.Tau / RingPoints);
            _points.Add((target + new Vector3(MathF.Cos(a) * ViewRadius, 0f, MathF.Sin(a) * ViewRadius), 0f));
        }
        _candidates.Clear();
        Runtime.FindAll(_candidates);
        for (int i = 0; i < _candidates.Count; i++)
            if (Framed(_candidates[i], target, out var p, out float room)) _points.Add((p, room));

        // The screen's bounds as slopes from the view's axis (a band at the top and the margins taken off).
        var camera = GetComponent<Camera>();
        float tanV = MathF.Tan((camera?.FieldOfView ?? 60f) * MathX.Deg2Rad * 0.5f);
        var screen = Runtime.Screen;
        float aspect = screen.Height > 0 && screen.Width > 0 ? (float)screen.Width / screen.Height : 16f / 9f;
        float margin = Math.Clamp(ScreenMargin, 0f, 0.2f);
        var view = new View
        {
            Inverse = Quaternion.Conjugate(MathX.LookRotation(-Offset, Vector3.UnitY)),
            TanTop = tanV * MathF.Max(0.1f, 1f - 2f * (TopBand(screen) + margin)),
            TanBottom = tanV * MathF.Max(0.1f, 1f - 2f * margin),
            TanSide = tanV * MathF.Max(0.05f, aspect - 2f * margin),
        };

        // The aim slides on the ground (ahead or back along the view, and sideways) only as far as it must:
        // first the least distance that shows every point (convex in the slide: a ternary search finds it),
        // then the slide nearest the target that still shows them all from that distance.
        var right = MathX.Normalize(Vector3.Cross(Vector3.UnitY, -Offset));
        var ahead = MathX.Normalize(new Vector3(-Offset.X, 0f, -Offset.Z));
        if (ahead == Vector3.Zero) ahead = Vector3.Cross(right, Vector3.UnitY);
        float lo = -SlideRange, hi = SlideRange;
        for (int it = 0; it < 60 && hi - lo > 0.001f; it++)
        {
            float m1 = lo + (hi - lo) / 3f, m2 = hi - (hi - lo) / 3f;
            if (view.Need(_points, aim + ahead * m1) <= view.Need(_points, aim + ahead * m2)) hi = m2;
            else lo = m1;
        }
        float best = (lo + hi) * 0.5f;
        distance = Math.Clamp(view.Need(_points, aim + ahead * best), closest, closest * MathF.Max(1f, MaxZoomOut));
        float slide = 0f;
        if (view.Need(_points, aim) > distance)
        {
            // Between the target (too little) and the best slide (enough): the first slide that is enough.
            float from = 0f, to = best;
            for (int it = 0; it < 40 && MathF.Abs(to - from) > 0.001f; it++)
            {
                float mid = (from + to) * 0.5f;
                if (view.Need(_points, aim + ahead * mid) > distance) from = mid; else to = mid;
            }
            slide = to;
        }
        aim += ahead * slide;
        aim += right * view.Sideways(_points, aim, distance);
    }
    /// <summary>How far the aim may slide on the ground from the target while framing.</summary>
    private const float SlideRange = 40f;

    /// <summary>The view's axes and the screen's bounds as slopes, for the distances points need.</summary>
    private struct View
    {
        public Quaternion Inverse;
        public float TanTop, TanBottom, TanSide;

        /// <summary>The distance back from <paramref name="aim"/> that shows every point, the aim moved sideways as best it can be.</summary>
        public readonly float Need(List<(Vector3 At, float Room)> points, Vector3 aim)
        {
            Reach(points, aim, out float needRight, out float needLeft, out float needUpDown);
            // Sideways the bounds are symmetric: the best shift balances the farthest need on either side.
            return MathF.Max(needUpDown, (needRight + needLeft) * 0.5f);
        }

        /// <summary>The sideways shift nearest zero that shows every point from <paramref name="distance"/> (or the best one).</summary>
        public readonly float Sideways(List<(Vector3 At, float Room)> points, Vector3 aim, float distance)
        {
            Reach(points, aim, out float needRight, out float needLeft, out _);
            // Shifting by h needs needRight − h/tan on the right and needLeft + h/tan on the left.
            float min = (needRight - distance) * TanSide, max = (distance - needLeft) * TanSide;
            if (min > max) return (needRight - needLeft) * 0.5f * TanSide;
            return Math.Clamp(0f, min, max);
        }

        private readonly void Reach(List<(Vector3 At, float Room)> points, Vector3 aim, out float needRight, out float needLeft, out float needUpDown)
        {
            needRight = needLeft = needUpDown = float.NegativeInfinity;
            for (int i = 0; i < points.Count; i++)
            {
                var q = Vector3.Transform(points[i].At - aim, Inverse);
                float r = points[i].Room;
                needRight = MathF.Max(needRight, (q.X + r) / TanSide - q.Z);
                needLeft = MathF.Max(needLeft, (r - q.X) / TanSide - q.Z);
                needUpDown = MathF.Max(needUpDown, MathF.Max((q.Y + r) / TanTop, (r - q.Y) / TanBottom) - q.Z);
            }
        }
    }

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
        _tooFarFor = 0f;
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
        // Out at once when more must be seen; in only once too far for a while, and then all the way.
        if (distance > _distance) { _closingIn = false; _tooFarFor = 0f; }
        else if (distance < _distance * (1f - ZoomInSlack)) { _tooFarFor += dt; if (_tooFarFor >= ZoomInDelay) _closingIn = true; }
        else if (!_closingIn) _tooFarFor = 0f;
        if (distance > _distance) _distance += (distance - _distance) * Ease(dt, ZoomOutSeconds);
        else if (_closingIn)
        {
            _distance += (distance - _distance) * Ease(dt, ZoomInSeconds);
            if (_distance <= distance * 1.005f) { _closingIn = false; _tooFarFor = 0f; }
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
