using System.Numerics;

namespace Pellor.Engine;

/// <summary>
/// Keeps its entity (the camera) at a world offset from a target and eases toward it. Without a
/// target set it looks for the entity tagged <see cref="TargetTag"/> (the player is spawned with
/// the level, after the camera exists).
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

    [NotCopied] private bool _placed;
    [NotCopied] private float _searchCooldown;

    protected internal override void OnStart() => Snap();

    protected internal override void OnLateUpdate() => Follow(Runtime.Time.DeltaTime);

    /// <summary>The position the camera eases toward, or null without a target.</summary>
    public Vector3? DesiredPosition => ResolveTarget() is { } t ? t.Transform.Position + Offset : null;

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
        // Searching walks the hierarchies, so it is done a few times a second at most.
        if (_searchCooldown > 0f) { _searchCooldown -= Runtime.Time.UnscaledDeltaTime; return null; }
        _searchCooldown = 0.25f;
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
