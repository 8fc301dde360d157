using System.Numerics;

namespace Pellor.Engine.Tweening;

/// <summary>
/// Runs the tweens of one runtime, once per frame after the per-frame callbacks: scaled tweens on
/// the frame's scaled delta, unscaled ones on its real delta. Completion callbacks run inside this
/// update. Get it with <see cref="Of"/>.
/// </summary>
public sealed class TweenSystem : IRuntimeSystem
{
    private readonly List<Tween> _active = new();
    private readonly List<Tween> _added = new();
    private bool _updating;

    private TweenSystem(Runtime runtime) => Runtime = runtime;

    /// <summary>The runtime's tween system, made on first use.</summary>
    public static TweenSystem Of(Runtime runtime) => runtime.GetOrAddService(static r => new TweenSystem(r));

    public Runtime Runtime { get; }

    public int Order => 100;

    /// <summary>The ease new tweens get.</summary>
    public Ease DefaultEase { get; set; } = Ease.OutQuad;

    /// <summary>Tweens running at the top level (not counting those inside sequences).</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            foreach (var t in _active) if (t.IsActive && t.Parent == null) n++;
            foreach (var t in _added) if (t.IsActive && t.Parent == null) n++;
            return n;
        }
    }

    private T Add<T>(T tween) where T : Tween
    {
        tween.Ease = DefaultEase;
        tween.System = this;
        Join(tween);
        return tween;
    }

    /// <summary>A tween restarted: back among those that join next frame unless it is still listed.</summary>
    internal void Restarted(Tween tween)
    {
        if (!tween.Listed) Join(tween);
    }

    private void Join(Tween tween)
    {
        tween.CreatedFrame = Runtime.Time.FrameCount;
        tween.Listed = true;
        _added.Add(tween);
        // Room for it among the running ones now: the frame that makes tweens allocates anyway, the
        // later one in which they join should not.
        _active.EnsureCapacity(_active.Count + _added.Count);
    }

    public Tweener<T> To<T>(Func<T> getter, Action<T> setter, T to, float duration, Func<T, T, float, T> lerp)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        ArgumentNullException.ThrowIfNull(lerp);
        return Add(new Tweener<T>(getter, setter, to, duration, lerp));
    }

    public Tweener<float> To(Func<float> getter, Action<float> setter, float to, float duration) => To(getter, setter, to, duration, Lerps.Float);
    public Tweener<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 to, float duration) => To(getter, setter, to, duration, Lerps.Vector2);
    public Tweener<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 to, float duration) => To(getter, setter, to, duration, Lerps.Vector3);
    public Tweener<Color> To(Func<Color> getter, Action<Color> setter, Color to, float duration) => To(getter, setter, to, duration, Lerps.Color);

    /// <summary>A tween of a colour property of <paramref name="target"/> from its value when the tween begins to <paramref name="to"/>.</summary>
    public Tweener<Color> Color(IColorTarget target, int propertyId, Color to, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        return To(() => target.GetColor(propertyId), c => target.SetColor(propertyId, c), to, duration, Lerps.Color).SetTarget(target);
    }

    public Tweener<Vector3> LocalPosition(Transform transform, Vector3 to, float duration) =>
        Of(transform, static t => ((Transform)t).LocalPosition, static (t, v) => ((Transform)t).LocalPosition = v, to, duration, Lerps.Vector3);

    public Tweener<Vector3> LocalScale(Transform transform, Vector3 to, float duration) =>
        Of(transform, static t => ((Transform)t).LocalScale, static (t, v) => ((Transform)t).LocalScale = v, to, duration, Lerps.Vector3);

    public Tweener<Quaternion> LocalRotation(Transform transform, Quaternion to, float duration) =>
        Of(transform, static t => ((Transform)t).LocalRotation, static (t, v) => ((Transform)t).LocalRotation = v, to, duration, Lerps.Rotation);

    /// <summary>
    /// One tween of the local scales of several transforms (those in <paramref name="transforms"/> now),
    /// each from its own scale when the tween begins to <paramref name="to"/>: what a tween of each would
    /// do, run as one. A transform whose entity is removed meanwhile is left alone.
    /// </summary>
    public Tween LocalScales(IReadOnlyList<Transform> transforms, Vector3 to, float duration)
    {
        ArgumentNullException.ThrowIfNull(transforms);
        return Add(new LocalScalesTween(transforms, to, duration));
    }

    // A transform's tween, aimed at its entity: made many at a time (every child of a flung body), it captures nothing.
    private Tweener<T> Of<T>(Transform transform, Func<object, T> getter, Action<object, T> setter, T to, float duration, Func<T, T, float, T> lerp)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Add(new Tweener<T>(transform, getter, setter, to, duration, lerp)).SetTarget(transform.Entity);
    }

    /// <summary>An empty sequence; append to it in the same frame, it starts on its own.</summary>
    public Sequence Sequence() => Add(new Sequence());

    /// <summary>Runs <paramref name="callback"/> once <paramref name="delay"/> seconds have passed (real seconds when <paramref name="ignoreTimeScale"/>).</summary>
    public DelayedCall DelayedCall(float delay, Action callback, bool ignoreTimeScale = false)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var call = Add(new DelayedCall(delay, callback));
        call.IgnoreTimeScale = ignoreTimeScale;
        return call;
    }

    /// <summary>Kills every top-level tween whose <see cref="Tween.Target"/> is <paramref name="target"/>; returns how many.</summary>
    public int Kill(object target, bool complete = false)
    {
        int n = 0;
        for (int i = 0; i < _active.Count; i++) n += KillIf(_active[i], target, complete);
        for (int i = 0; i < _added.Count; i++) n += KillIf(_added[i], target, complete);
        return n;
    }

    private static int KillIf(Tween t, object target, bool complete)
    {
        if (t.Parent != null || !t.IsActive || !ReferenceEquals(t.Target, target)) return 0;
        t.Kill(complete);
        return 1;
    }

    void IRuntimeSystem.Update(Runtime runtime, float deltaTime) => Tick(runtime.Time.DeltaTime, runtime.Time.UnscaledDeltaTime);

    /// <summary>Moves every tween on: <paramref name="scaled"/> seconds for scaled ones, <paramref name="unscaled"/> for the others.</summary>
    internal void Tick(float scaled, float unscaled)
    {
        if (_updating) return;
        _updating = true;
        try
        {
            // Tweens made before this frame began join now; those made during it (before or in
            // this update) wait for the next, as this frame's time had already passed for them.
            int frame = Runtime.Time.FrameCount;
            int keep = 0;
            for (int i = 0; i < _added.Count; i++)
            {
                var t = _added[i];
                if (t.Parent != null || !t.IsActive) { t.Listed = false; continue; }
                if (t.CreatedFrame < frame) _active.Add(t);
                else _added[keep++] = t;
            }
            _added.RemoveRange(keep, _added.Count - keep);

            for (int i = 0; i < _active.Count; i++)
            {
                var t = _active[i];
                if (t.Parent != null || !t.IsActive) continue;
                if (t.TargetObject is { IsRemoved: true }) { t.Kill(); continue; }
                try { t.Advance(t.IgnoreTimeScale ? unscaled : scaled); }
                catch (Exception ex)
                {
                    Runtime.Log.Exception(ex);
                    t.Kill();
                }
            }
            // Ended tweens leave the list, the others keep their order; nothing is moved before the first gap.
            int w = 0;
            while (w < _active.Count && _active[w] is { Parent: null, IsActive: true }) w++;
            for (int r = w; r < _active.Count; r++)
            {
                var t = _active[r];
                if (t.Parent == null && t.IsActive) _active[w++] = t;
                else t.Listed = false;
            }
            if (w < _active.Count) _active.RemoveRange(w, _active.Count - w);
        }
        finally { _updating = false; }
    }
}
