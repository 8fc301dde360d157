using System.Numerics;

namespace Pellor.Engine;

/// <summary>
/// Keeps its entity (the camera) at a world offset from a target and eases toward it. Without a
/// target set it looks for the entity tagged <see cref="TargetTag"/> (the player is spawned with
/// the level, after the camera exists). With <see cref="FrameTag"/> set it frames a fight: the
/// entities of that tag within <see cref="FrameRadius"/> of the target are kept on screen with it,
/// the camera aiming between them and backing off along its offset as far as they need (at most
/// <see cref="MaxZoomOut"/> times), wider on a narrow (portrait) screen.
/// </summary>
public sealed class CameraFollow : Component
{
    public Entity? Target;
    public string TargetTag = "Player";
    /// <summary>World offset from the target: the default looks down at about 55° from behind (toward +Z).</summary>
    public Vector3 Offset = new(0f, 11f, -7.7f);
    /// <summary>Seconds for the camera to close about two thirds (1 − 1/e) of the gap; 0 sticks to the target.</summary>
    public float Damping = 0.15f;
    /// <summary>Turn to look along −Offset, at the target's resting place.</summary>
    public bool LookAtTarget = true;

    /// <summary>A world offset of the point looked at from the target (ahead of it shows more of what is coming).</summary>
    public Vector3 AimOffset = Vector3.Zero;
    /// <summary>Tag of the entities framed with the target (empty: the target alone).</summary>
    public string FrameTag = "";
    /// <summary>Only tagged entities this close to the target (in world units) are framed.</summary>
    public float FrameRadius = 14f;
    /// <summary>
    /// How much ground the plain offset shows well around the aim point on a 16:9 screen: half its width,
    /// and its depth toward the camera (the lower half of the screen, where the tilted view sees less).
    /// </summary>
    public Vector2 FrameHalfExtent = new(9f, 5f);
    /// <summary>The depth shown well beyond the aim point (the upper half of the screen).</summary>
    public float FrameAhead = 10f;
    /// <summary>Room kept around each framed entity.</summary>
    public float FrameMargin = 2f;
    /// <summary>The farthest the camera backs off, as a multiple of <see cref="Offset"/>.</summary>
    public float MaxZoomOut = 2.6f;
    /// <summary>
    /// A target below this height has left the level (into a hole, off an edge): the camera holds its
    /// last view instead of following it down under the floor, and follows again if it comes back up.
    /// </summary>
    public float HoldBelowHeight = float.NegativeInfinity;

    [NotCopied] private bool _placed;
    [NotCopied] private float _searchCooldown;
    [NotCopied] private float _frameCooldown;
    [NotCopied] private List<Entity> _framed = new();
    [NotCopied] private float _age;

    /// <summary>For this long after its start the camera looks for its target every frame (a level spawns its player a few frames in).</summary>
    private const float EagerSearchSeconds = 1f;

    protected internal override void OnStart() => Snap();

    protected internal override void OnLateUpdate()
    {
        _age += Runtime.Time.UnscaledDeltaTime;
        Follow(Runtime.Time.DeltaTime);
    }

    /// <summary>The position the camera eases toward, or null without a target or while it holds.</summary>
    public Vector3? DesiredPosition =>
        ResolveTarget() is { } t && t.Transform.Position.Y >= HoldBelowHeight ? Framing(t.Transform.Position) : null;

    /// <summary>The entities framed with the target, as last searched.</summary>
    public IReadOnlyList<Entity> Framed => _framed;

    private Vector3 Framing(Vector3 target)
    {
        if (string.IsNullOrEmpty(FrameTag)) return target + AimOffset + Offset;
        RefreshFramed();
        // The box on the ground around the target and the tagged entities near it.
        float minX = target.X, maxX = target.X, minZ = target.Z, maxZ = target.Z;
        float r2 = FrameRadius * FrameRadius;
        for (int i = 0; i < _framed.Count; i++)
        {
            var e = _framed[i];
            if (e.IsRemoved || !e.ActiveInHierarchy) continue;
            var p = e.Transform.Position;
            if (Vector3.DistanceSquared(p, target) > r2) continue;
            minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X);
            minZ = MathF.Min(minZ, p.Z); maxZ = MathF.Max(maxZ, p.Z);
        }
        var aim = new Vector3((minX + maxX) * 0.5f, target.Y, (minZ + maxZ) * 0.5f) + AimOffset;
        float aspect = Runtime.Screen.Height > 0 ? (float)Runtime.Screen.Width / Runtime.Screen.Height : 16f / 9f;
        float widthShown = FrameHalfExtent.X * MathF.Min(1f, aspect / (16f / 9f));
        // The view's ground is deeper beyond the aim point than toward the camera (along the offset).
        var toward = MathX.Normalize(new Vector3(Offset.X, 0f, Offset.Z));
        float behind = 0f, ahead = 0f;
        Stretch(new Vector3(minX, 0f, minZ), aim, toward, ref behind, ref ahead);
        Stretch(new Vector3(maxX, 0f, minZ), aim, toward, ref behind, ref ahead);
        Stretch(new Vector3(minX, 0f, maxZ), aim, toward, ref behind, ref ahead);
        Stretch(new Vector3(maxX, 0f, maxZ), aim, toward, ref behind, ref ahead);
        float zoom = MathF.Max(((maxX - minX) * 0.5f + FrameMargin) / MathF.Max(0.1f, widthShown),
            MathF.Max((behind + FrameMargin) / MathF.Max(0.1f, FrameHalfExtent.Y), (ahead + FrameMargin) / MathF.Max(0.1f, FrameAhead)));
        zoom = Math.Clamp(zoom, 1f, MathF.Max(1f, MaxZoomOut));
        return aim + Offset * zoom;
    }

    /// <summary>How far a corner of the framed box lies toward the camera, or beyond the aim point, along the ground.</summary>
    private static void Stretch(Vector3 corner, Vector3 aim, Vector3 toward, ref float behind, ref float ahead)
    {
        float d = Vector3.Dot(new Vector3(corner.X - aim.X, 0f, corner.Z - aim.Z), toward);
        if (d > behind) behind = d;
        if (-d > ahead) ahead = -d;
    }

    private void RefreshFramed()
    {
        // Searching walks the hierarchies, so it is done a few times a second at most.
        if (_frameCooldown > 0f) { _frameCooldown -= Runtime.Time.UnscaledDeltaTime; return; }
        _frameCooldown = 0.25f;
        _framed.Clear();
        var scenes = Runtime.Scenes;
        for (int s = 0; s < scenes.Count; s++) CollectIn(scenes[s].RootEntities, FrameTag, _framed);
    }

    private static void CollectIn(IReadOnlyList<Entity> roots, string tag, List<Entity> into)
    {
        for (int i = 0; i < roots.Count; i++) CollectIn(roots[i], tag, into);
    }

    private static void CollectIn(Entity e, string tag, List<Entity> into)
    {
        if (e.IsRemoved || !e.ActiveInHierarchy) return;
        if (e.CompareTag(tag)) into.Add(e);
        var ch = e.Transform.Children;
        for (int i = 0; i < ch.Count; i++) CollectIn(ch[i].Entity, tag, into);
    }

    /// <summary>Jumps straight to the desired placement.</summary>
    public void Snap()
    {
        if (DesiredPosition is not { } want) return;
        Transform.Position = want;
        Aim();
        _placed = true;
    }

    /// <summary>One frame of following with <paramref name="deltaTime"/> seconds.</summary>
    public void Follow(float deltaTime)
    {
        if (DesiredPosition is not { } want) return;
        if (!_placed || Damping <= 0f) { Snap(); return; }
        // Exponential approach: the same path whatever the frame rate.
        float k = 1f - MathF.Exp(-MathF.Max(0f, deltaTime) / Damping);
        var pos = Transform.Position;
        Transform.Position = pos + (want - pos) * k;
        Aim();
    }

    private void Aim()
    {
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
