using System.Numerics;

namespace Pellor.Engine.Tweening;

/// <summary>
/// When a timed removal is set for the entity, its children (the model) shrink to nothing over the
/// last <see cref="Seconds"/> before it goes, so a flung body or weapon dwindles away rather than
/// vanishing in mid-air. The entity's own scale is left alone: its colliders keep their size.
/// </summary>
public sealed class ShrinkBeforeRemoval : Component, IRemovalScheduled
{
    /// <summary>Seconds of shrinking at the end of the entity's time; a removal sooner than this shrinks over what is left.</summary>
    public float Seconds = 0.8f;

    void IRemovalScheduled.RemovalScheduled(float delaySeconds)
    {
        float duration = MathF.Min(MathF.Max(Seconds, 0f), delaySeconds);
        if (duration <= 0f) return;
        var children = Transform.Children;
        if (children.Count == 0) return;
        // One tween for the whole model: flung bodies come by the dozen in a fight, each waiting seconds.
        TweenSystem.Of(Runtime).LocalScales(children, Vector3.Zero, duration)
            .SetDelay(delaySeconds - duration).SetEase(Ease.InQuad).SetTarget(Entity);
    }
}
