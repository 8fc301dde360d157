using System.Numerics;

namespace Pellor.Engine.Tweening;

/// <summary>
/// Something that changes over time under the <see cref="TweenSystem"/>: a value tween, a
/// sequence or a delayed call. Tweens start on their own: one made between frames runs from the
/// next frame; one made during a frame counts its time from the frame after (the time of the
/// frame it was made in had already passed). When it ends it takes
/// its final state, then its completion callbacks run.
/// </summary>
public abstract class Tween
{
    // Time left over below this is rounding, not a frame's worth.
    internal const float Epsilon = 1e-5f;

    private Action? _onComplete;
    private bool _started;
    private float _delayLeft;
    // The delay as set, for a restart.
    private float _delay;

    internal Sequence? Parent;
    internal int CreatedFrame;
    // The system that runs it, and whether it is in that system's lists (made or running).
    internal TweenSystem? System;
    internal bool Listed;

    /// <summary>Seconds the tween runs, after its delay.</summary>
    public float Duration { get; protected set; }
    /// <summary>Seconds waited before the tween begins.</summary>
    public float Delay { get => _delayLeft; set => _delay = _delayLeft = MathF.Max(0f, float.IsNaN(value) ? 0f : value); }
    public Ease Ease { get; set; } = Ease.OutQuad;
    /// <summary>Runs on real time: pauses of the time scale do not stretch it.</summary>
    public bool IgnoreTimeScale { get; set; }
    /// <summary>What the tween animates; a root tween whose target is a removed engine object is killed without completing.</summary>
    public object? Target
    {
        get => _target;
        set { _target = value; TargetObject = value as EngineObject; }
    }
    private object? _target;
    // The target when it is an engine object, told apart once rather than every frame.
    internal EngineObject? TargetObject;

    /// <summary>Seconds run so far, not counting the delay.</summary>
    public float Elapsed { get; private set; }
    public bool IsPlaying { get; private set; } = true;
    public bool IsComplete { get; private set; }
    public bool IsKilled { get; private set; }
    /// <summary>Neither complete nor killed.</summary>
    public bool IsActive => !IsComplete && !IsKilled;

    internal void AddOnComplete(Action callback) => _onComplete += callback;

    public void Pause() => IsPlaying = false;
    public void Play() => IsPlaying = true;

    /// <summary>Stops the tween where it is; with <paramref name="complete"/> it first jumps to its end and runs its callbacks.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete) Complete();
        IsKilled = true;
    }

    /// <summary>
    /// Runs the tween again from its start, with its settings and callbacks: its delay anew, its start
    /// values read again when it begins, a sequence's steps in order. It runs from the next frame, as
    /// a tween made now would; whatever state it was in (running, complete, killed) is dropped. Replaying
    /// one tween allocates nothing, where making a new one each time does.
    /// </summary>
    public void Restart()
    {
        if (Parent != null) throw new InvalidOperationException("a tween inside a sequence restarts with its sequence");
        Reset();
        System?.Restarted(this);
    }

    internal virtual void Reset()
    {
        _started = false;
        _delayLeft = _delay;
        Elapsed = 0f;
        IsComplete = IsKilled = false;
        IsPlaying = true;
    }

    /// <summary>Jumps to the end: the final state is applied and the completion callbacks run.</summary>
    public void Complete()
    {
        if (!IsActive) return;
        _delayLeft = 0f;
        EnsureStarted();
        Elapsed = Duration;
        CompleteBody();
        Finish();
    }

    /// <summary>Brings what the tween drives to its end when it is completed early.</summary>
    private protected virtual void CompleteBody() { }

    /// <summary>Moves the tween on by <paramref name="dt"/> seconds; returns the time left over after it ended (0 while it runs).</summary>
    internal float Advance(float dt)
    {
        if (!IsActive) return dt;
        if (!IsPlaying) return 0f;
        if (!(dt > 0f)) dt = 0f;
        if (_delayLeft > 0f)
        {
            if (dt < _delayLeft - Epsilon) { _delayLeft -= dt; return 0f; }
            dt = MathF.Max(0f, dt - _delayLeft);
            _delayLeft = 0f;
        }
        EnsureStarted();
        float left = Run(dt);
        if (left < 0f) return 0f;
        Finish();
        return left;
    }

    /// <summary>Runs <paramref name="dt"/> more seconds of the body; returns the time left over once it is done, −1 while it runs.</summary>
    private protected virtual float Run(float dt)
    {
        Elapsed += dt;
        if (Elapsed < Duration - Epsilon)
        {
            Apply(Easing.Evaluate(Ease, Duration > 0f ? Elapsed / Duration : 1f));
            return -1f;
        }
        float left = Elapsed - Duration;
        Elapsed = Duration;
        return MathF.Max(0f, left);
    }

    private void EnsureStarted()
    {
        if (_started) return;
        _started = true;
        OnBegin();
    }

    private void Finish()
    {
        if (!IsActive) return;
        Apply(1f);
        IsComplete = true;
        var callback = _onComplete;
        callback?.Invoke();
    }

    /// <summary>Called once when the tween begins (after its delay): value tweens read their start value here.</summary>
    private protected virtual void OnBegin() { }

    /// <summary>Sets the animated state for eased progress <paramref name="eased"/> (1 is the end).</summary>
    private protected virtual void Apply(float eased) { }

    internal void SetElapsedForSequence(float elapsed) => Elapsed = elapsed;
}

/// <summary>A tween of one value from where it is when the tween begins to an end value.</summary>
public sealed class Tweener<T> : Tween
{
    // The value is read and written either through the caller's two closures or, for the helpers'
    // tweens, through shared accessors handed the object they drive (a transform), so making one of
    // those allocates no closures.
    private readonly Func<T>? _getter;
    private readonly Action<T>? _setter;
    private readonly object? _subject;
    private readonly Func<object, T>? _subjectGetter;
    private readonly Action<object, T>? _subjectSetter;
    private readonly Func<T, T, float, T> _lerp;
    private T _from = default!;

    internal Tweener(Func<T> getter, Action<T> setter, T to, float duration, Func<T, T, float, T> lerp)
        : this(to, duration, lerp)
    {
        _getter = getter;
        _setter = setter;
    }

    internal Tweener(object subject, Func<object, T> getter, Action<object, T> setter, T to, float duration, Func<T, T, float, T> lerp)
        : this(to, duration, lerp)
    {
        _subject = subject;
        _subjectGetter = getter;
        _subjectSetter = setter;
    }

    private Tweener(T to, float duration, Func<T, T, float, T> lerp)
    {
        _lerp = lerp;
        EndValue = to;
        Duration = MathF.Max(0f, float.IsNaN(duration) ? 0f : duration);
    }

    public T EndValue { get; private set; }
    /// <summary>The value read when the tween began.</summary>
    public T StartValue => _from;

    /// <summary>Sets the value the tween ends on (for a tween about to be restarted, or one still running).</summary>
    public Tweener<T> ChangeEndValue(T to)
    {
        EndValue = to;
        return this;
    }

    private protected override void OnBegin() => _from = _getter != null ? _getter() : _subjectGetter!(_subject!);

    // The last step lands exactly on the end value; eases that overshoot still pass through it.
    private protected override void Apply(float eased)
    {
        var value = eased >= 1f && Elapsed >= Duration ? EndValue : _lerp(_from, EndValue, eased);
        if (_setter != null) _setter(value);
        else _subjectSetter!(_subject!, value);
    }
}

/// <summary>The local scales of several transforms, each from where it is when the tween begins (see <see cref="TweenSystem.LocalScales"/>).</summary>
internal sealed class LocalScalesTween : Tween
{
    private readonly Transform[] _transforms;
    private readonly Vector3[] _from;
    private readonly Vector3 _to;

    internal LocalScalesTween(IReadOnlyList<Transform> transforms, Vector3 to, float duration)
    {
        _transforms = new Transform[transforms.Count];
        for (int i = 0; i < _transforms.Length; i++) _transforms[i] = transforms[i];
        _from = new Vector3[_transforms.Length];
        _to = to;
        Duration = MathF.Max(0f, float.IsNaN(duration) ? 0f : duration);
    }

    private protected override void OnBegin()
    {
        for (int i = 0; i < _transforms.Length; i++) _from[i] = _transforms[i].LocalScale;
    }

    // As each transform's own tween would: the last step lands exactly on the end value.
    private protected override void Apply(float eased)
    {
        bool end = eased >= 1f && Elapsed >= Duration;
        for (int i = 0; i < _transforms.Length; i++)
        {
            var t = _transforms[i];
            if (t.Entity.IsRemoved) continue;
            t.LocalScale = end ? _to : Lerps.Vector3(_from[i], _to, eased);
        }
    }
}

/// <summary>Waits, then runs a callback (its completion).</summary>
public sealed class DelayedCall : Tween
{
    internal DelayedCall(float delay, Action callback)
    {
        Duration = MathF.Max(0f, float.IsNaN(delay) ? 0f : delay);
        AddOnComplete(callback);
    }
}

/// <summary>Tweens run one after another; the sequence completes when the last one has.</summary>
public sealed class Sequence : Tween
{
    private readonly List<Tween> _steps = new();
    private int _current;

    internal Sequence() { }

    public int StepCount => _steps.Count;

    /// <summary>Adds a tween to run after everything appended before. The sequence drives it from then on.</summary>
    public Sequence Append(Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (tween == this || tween.Parent != null) throw new InvalidOperationException("a tween can be in one sequence only");
        if (Elapsed > 0f || IsComplete) throw new InvalidOperationException("append to a sequence before it runs");
        tween.Parent = this;
        _steps.Add(tween);
        Duration += tween.Delay + tween.Duration;
        return this;
    }

    /// <summary>Adds a pause.</summary>
    public Sequence AppendInterval(float seconds) => Append(new DelayedCall(seconds, static () => { }));

    /// <summary>Adds a callback run when the sequence reaches it.</summary>
    public Sequence AppendCallback(Action callback) => Append(new DelayedCall(0f, callback));

    private protected override float Run(float dt)
    {
        float left = dt;
        SetElapsedForSequence(MathF.Min(Duration, Elapsed + dt));
        while (_current < _steps.Count)
        {
            var step = _steps[_current];
            left = step.Advance(left);
            if (step.IsActive) return -1f;
            _current++;
        }
        return left;
    }

    internal override void Reset()
    {
        base.Reset();
        _current = 0;
        for (int i = 0; i < _steps.Count; i++) _steps[i].Reset();
    }

    // Completing early completes the remaining steps in order, so their callbacks still run.
    private protected override void CompleteBody()
    {
        for (; _current < _steps.Count; _current++) _steps[_current].Complete();
    }
}

/// <summary>Interpolations of the value kinds the tween helpers cover.</summary>
internal static class Lerps
{
    public static readonly Func<float, float, float, float> Float = static (a, b, t) => a + (b - a) * t;
    public static readonly Func<Vector2, Vector2, float, Vector2> Vector2 = static (a, b, t) => a + (b - a) * t;
    public static readonly Func<Vector3, Vector3, float, Vector3> Vector3 = static (a, b, t) => a + (b - a) * t;
    public static readonly Func<Quaternion, Quaternion, float, Quaternion> Rotation = static (a, b, t) => Quaternion.Slerp(a, b, t);
    public static readonly Func<Color, Color, float, Color> Color =
        static (a, b, t) => new Color(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
}

/// <summary>Fluent settings that keep the tween's own type.</summary>
public static class TweenSettings
{
    public static T OnComplete<T>(this T tween, Action callback) where T : Tween { tween.AddOnComplete(callback); return tween; }
    public static T SetEase<T>(this T tween, Ease ease) where T : Tween { tween.Ease = ease; return tween; }
    public static T SetDelay<T>(this T tween, float seconds) where T : Tween { tween.Delay = seconds; return tween; }
    /// <summary>Real time (true) or the game's scaled time (false).</summary>
    public static T SetUnscaled<T>(this T tween, bool unscaled = true) where T : Tween { tween.IgnoreTimeScale = unscaled; return tween; }
    public static T SetTarget<T>(this T tween, object? target) where T : Tween { tween.Target = target; return tween; }
}
