using System.Numerics;

namespace Pellor.Engine;

/// <summary>
/// Emits camera-shake impulses: a kick along <see cref="Direction"/> that rings at
/// <see cref="Frequency"/> and dies away over <see cref="Duration"/>. Every listener within reach
/// feels it; impulses that overlap add up.
/// </summary>
public sealed class ImpulseSource : Component
{
    /// <summary>Force of <see cref="GenerateImpulse()"/>.</summary>
    public float DefaultForce = 1f;
    /// <summary>Axis of the shake, world space; its length scales it.</summary>
    public Vector3 Direction = new(0.35f, 1f, 0f);
    /// <summary>World units of displacement per unit of force at the start.</summary>
    public float Amplitude = 0.12f;
    public float Frequency = 16f;
    /// <summary>Seconds until the shake has died away completely.</summary>
    public float Duration = 0.35f;
    /// <summary>Listeners this close feel the full force; beyond it the force fades over <see cref="Dissipation"/>.</summary>
    public float Radius = 25f;
    public float Dissipation = 25f;

    /// <summary>An impulse with the default settings.</summary>
    public void GenerateImpulse() => GenerateImpulse(DefaultForce);

    /// <summary>An impulse of the given force (the shape of the default one, scaled).</summary>
    public void GenerateImpulse(float force)
    {
        if (!IsPresent(this) || !Entity.IsLive) return;
        CameraImpulses.Of(Runtime).Add(new CameraImpulse(
            Transform.Position, Direction * (force * Amplitude), Frequency, Duration, Radius, Dissipation,
            Runtime.Time.Time));
    }
}

/// <summary>
/// Sits on the camera and shakes it with the sum of the live impulses. The shake is an offset of
/// the eye (<see cref="Camera.ShakeOffset"/>), never a move of the transform, so it cannot drift
/// and does not fight a follow behaviour.
/// </summary>
public sealed class ImpulseListener : Component
{
    /// <summary>Scales every impulse felt.</summary>
    public float Gain = 1f;
    /// <summary>Largest offset the sum may reach, in world units.</summary>
    public float MaxOffset = 0.6f;

    [NotCopied] private Camera? _camera;

    public Vector3 Offset { get; private set; }

    protected internal override void OnStart() => _camera = GetComponent<Camera>();

    protected internal override void OnLateUpdate() => Apply(Runtime.Time.Time);

    protected internal override void OnDisable()
    {
        Offset = Vector3.Zero;
        if (_camera) _camera!.ShakeOffset = Vector3.Zero;
    }

    /// <summary>Computes the shake at <paramref name="time"/> (scaled seconds) and hands it to the camera.</summary>
    public void Apply(double time)
    {
        var sum = CameraImpulses.Of(Runtime).Evaluate(Transform.Position, time) * Gain;
        float len = sum.Length();
        if (len > MaxOffset && len > 0f) sum *= MaxOffset / len;
        Offset = sum;
        if (!_camera) _camera = GetComponent<Camera>();
        if (_camera) _camera!.ShakeOffset = sum;
    }
}

/// <summary>One impulse: where and when it started, and its shape.</summary>
public readonly record struct CameraImpulse(
    Vector3 Origin, Vector3 Kick, float Frequency, float Duration, float Radius, float Dissipation, double StartTime)
{
    /// <summary>Displacement at <paramref name="age"/> seconds for a listener at <paramref name="listener"/>.</summary>
    public Vector3 At(float age, Vector3 listener)
    {
        if (age < 0f || age >= Duration || Duration <= 0f) return Vector3.Zero;
        float distance = Vector3.Distance(listener, Origin);
        float reach = distance <= Radius ? 1f : Dissipation <= 0f ? 0f : MathX.Clamp01(1f - (distance - Radius) / Dissipation);
        if (reach <= 0f) return Vector3.Zero;
        // Falls from full to nothing over the duration: squared so the tail is soft and ends at zero.
        float left = 1f - age / Duration;
        float envelope = left * left;
        float ring = MathF.Cos(2f * MathF.PI * Frequency * age);
        return Kick * (envelope * ring * reach);
    }
}

/// <summary>The runtime's live camera impulses: sources add, listeners read the sum.</summary>
public sealed class CameraImpulses
{
    private readonly List<CameraImpulse> _live = new();

    public static CameraImpulses Of(Runtime runtime) => runtime.GetOrAddService(static _ => new CameraImpulses());

    public int Count => _live.Count;

    public void Add(in CameraImpulse impulse) => _live.Add(impulse);

    public void Clear() => _live.Clear();

    /// <summary>The summed displacement at <paramref name="time"/>; impulses that have died away are dropped.</summary>
    public Vector3 Evaluate(Vector3 listener, double time)
    {
        var sum = Vector3.Zero;
        int w = 0;
        for (int i = 0; i < _live.Count; i++)
        {
            var imp = _live[i];
            float age = (float)(time - imp.StartTime);
            if (age >= imp.Duration) continue;
            sum += imp.At(age, listener);
            _live[w++] = imp;
        }
        if (w < _live.Count) _live.RemoveRange(w, _live.Count - w);
        return sum;
    }
}
