using System.Numerics;

namespace Pellor.Engine.Tweening;

/// <summary>
/// An authored idle animation: the entity spins about its local axes and bobs up and down, as a
/// loose pickup does. It moves the entity by the change since the last frame, so other movement
/// adds to it; removing or disabling the component stops it and takes the bob back out, leaving
/// the entity at its resting height.
/// </summary>
public sealed class TweenAnimation : Component
{
    /// <summary>Degrees per second about local X, Y and Z.</summary>
    public Vector3 SpinDegreesPerSecond = new(0f, 90f, 0f);
    /// <summary>Height of the bob above and below the resting place, in units along the parent's up.</summary>
    public float BobHeight = 0.15f;
    /// <summary>Seconds of one full bob (up and down again); 0 or less bobs not at all.</summary>
    public float BobPeriod = 1.5f;
    /// <summary>Keep animating while the game's time scale is 0.</summary>
    public bool IgnoreTimeScale;

    [NotCopied] private float _time;
    [NotCopied] private float _bobOffset;

    /// <summary>Seconds animated since the component was enabled.</summary>
    public float Time => _time;

    /// <summary>The current bob offset above the resting height.</summary>
    public float BobOffset => _bobOffset;

    protected internal override void OnEnable()
    {
        _time = 0f;
        _bobOffset = 0f;
    }

    protected internal override void OnUpdate()
    {
        var t = Runtime.Time;
        float dt = IgnoreTimeScale ? t.UnscaledDeltaTime : t.DeltaTime;
        if (dt <= 0f) return;
        _time += dt;

        var tr = Transform;
        if (SpinDegreesPerSecond != Vector3.Zero)
        {
            var step = MathX.Euler(SpinDegreesPerSecond * dt);
            tr.LocalRotation = tr.LocalRotation * step;
        }

        float offset = BobPeriod > 0f ? BobHeight * MathF.Sin(_time * (2f * MathF.PI / BobPeriod)) : 0f;
        if (offset != _bobOffset)
        {
            tr.LocalPosition += new Vector3(0f, offset - _bobOffset, 0f);
            _bobOffset = offset;
        }
    }

    protected internal override void OnDisable()
    {
        if (_bobOffset == 0f) return;
        var e = EntityOrNull;
        if (e != null) e.Transform.LocalPosition -= new Vector3(0f, _bobOffset, 0f);
        _bobOffset = 0f;
    }
}
