using System.Numerics;

namespace Pellor.Engine;

public enum ParticleShape
{
    /// <summary>From the centre, in every direction (within <see cref="ParticleSystem.ShapeRadius"/>).</summary>
    Sphere,
    /// <summary>Along the entity's forward axis, spread up to <see cref="ParticleSystem.ConeAngle"/> degrees.</summary>
    Cone,
    /// <summary>On the entity's XZ plane, outward from the centre.</summary>
    Disc,
}

public enum ParticleRenderMode
{
    /// <summary>A round sprite facing the camera.</summary>
    Billboard,
    /// <summary>A flat round sprite lying on the entity's XZ plane (pools, rings on the floor).</summary>
    Horizontal,
}

/// <summary>A number of particles emitted at once, <see cref="Time"/> seconds into the run.</summary>
public sealed class ParticleBurst
{
    public float Time;
    public int Count = 10;
    public ParticleBurst() { }
    public ParticleBurst(float time, int count) { Time = time; Count = count; }
}

/// <summary>One live particle, in world space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float StartSize;
    public Color StartColor;

    public readonly float NormalizedAge => Lifetime > 0f ? Age / Lifetime : 1f;
}

/// <summary>
/// Emits and moves particles, headless: bursts and a steady rate during a run of
/// <see cref="Duration"/> seconds (repeated when <see cref="Looping"/>), each particle living its
/// lifetime with gravity and drag, growing or shrinking and changing colour over its life. The
/// presentation only draws <see cref="Particles"/>. Ranges are (min, max) pairs.
/// </summary>
public sealed class ParticleSystem : Component, Pooling.IPoolable
{
    public float Duration = 1f;
    public bool Looping;
    public bool PlayOnAwake = true;
    public int MaxParticles = 256;

    public Vector2 StartLifetime = new(1f, 1f);
    public Vector2 StartSpeed = new(5f, 5f);
    public Vector2 StartSize = new(0.2f, 0.2f);
    public Color StartColor = Color.White;

    /// <summary>Size multiplier at birth and at death (linear in between).</summary>
    public Vector2 SizeOverLifetime = new(1f, 1f);
    /// <summary>Colour multiplier at birth and at death (linear in between).</summary>
    public Color ColorOverLifetimeStart = Color.White;
    public Color ColorOverLifetimeEnd = Color.White;

    /// <summary>Multiple of world gravity (9.81 units/s² down).</summary>
    public float GravityModifier;
    /// <summary>Fraction of speed lost per second.</summary>
    public float Drag;

    /// <summary>Particles per second while a run lasts.</summary>
    public float RateOverTime = 10f;
    public List<ParticleBurst> Bursts = new();

    public ParticleShape Shape = ParticleShape.Sphere;
    public float ShapeRadius = 0.1f;
    public float ConeAngle = 25f;
    public ParticleRenderMode RenderMode = ParticleRenderMode.Billboard;
    /// <summary>Seed of this system's own generator (0: one drawn from a per-runtime sequence), so effects never disturb the game's random draws.</summary>
    public int Seed;

    public const float Gravity = 9.81f;

    [NotCopied] private Particle[] _particles = Array.Empty<Particle>();
    [NotCopied] private int _count;
    [NotCopied] private RandomSource? _random;
    [NotCopied] private bool _playing, _emitting;
    [NotCopied] private float _runTime, _rateCarry;
    [NotCopied] private int _nextBurst;
    [NotCopied] private int _emittedTotal;

    /// <summary>Live particles, the first <see cref="ParticleCount"/> entries.</summary>
    public ReadOnlySpan<Particle> Particles => new(_particles, 0, _count);
    public int ParticleCount => _count;
    /// <summary>Particles emitted since the system was created.</summary>
    public int EmittedTotal => _emittedTotal;
    /// <summary>Playing: emitting, or waiting for the particles of a finished run to die.</summary>
    public bool IsPlaying => _playing;
    public bool IsEmitting => _emitting;
    /// <summary>Seconds into the current run.</summary>
    public float RunTime => _runTime;

    protected internal override void OnCreate()
    {
        _random = new RandomSource(Seed != 0 ? Seed : SeedSequence.Of(Runtime).Next());
        if (PlayOnAwake) Play();
    }

    protected internal override void OnUpdate() => Simulate(Runtime.Time.DeltaTime);

    [NotCopied] private bool _handedOut;

    /// <summary>A copy the pool hands out again plays from the start as a new one does (the first time, its creation played it).</summary>
    void Pooling.IPoolable.OnSpawn()
    {
        if (_handedOut && PlayOnAwake) Play();
        _handedOut = true;
    }

    /// <summary>Back in the pool: its particles go with it, so none shows when it is handed out again.</summary>
    void Pooling.IPoolable.OnDespawn() => Stop(clear: true);

    /// <summary>Starts a run from its beginning (bursts fire again); live particles stay.</summary>
    public void Play()
    {
        EnsureCapacity();
        _playing = true;
        _emitting = true;
        _runTime = 0f;
        _rateCarry = 0f;
        _nextBurst = 0;
        FireBursts(0f);
    }

    /// <summary>Stops emitting; with <paramref name="clear"/> the live particles go too.</summary>
    public void Stop(bool clear = false)
    {
        _emitting = false;
        _playing = false;
        if (clear) _count = 0;
    }

    public void Clear() => _count = 0;

    /// <summary>Emits <paramref name="count"/> particles now, playing or not.</summary>
    public void Emit(int count)
    {
        EnsureCapacity();
        for (int i = 0; i < count; i++) Spawn();
    }

    /// <summary>Advances the system by <paramref name="deltaTime"/> seconds: ages and moves particles, then emits.</summary>
    public void Simulate(float deltaTime)
    {
        if (deltaTime <= 0f) return;
        Age(deltaTime);
        if (!_emitting)
        {
            if (_playing && _count == 0) _playing = false;
            return;
        }
        float from = _runTime;
        float to = from + deltaTime;
        // The rate: a carry keeps fractional particles between frames, so 10/s over 1 s is 10.
        float end = Looping ? to : MathF.Min(to, Duration);
        if (end > from && RateOverTime > 0f)
        {
            _rateCarry += (end - from) * RateOverTime;
            int n = (int)(_rateCarry + 1e-4f);
            _rateCarry -= n;
            for (int i = 0; i < n; i++) Spawn();
        }
        _runTime = to;
        FireBursts(MathF.Min(to, Duration));
        if (_runTime >= Duration)
        {
            if (Looping)
            {
                while (_runTime >= Duration && Duration > 0f)
                {
                    _runTime -= Duration;
                    _nextBurst = 0;
                    FireBursts(_runTime);
                }
                if (Duration <= 0f) _runTime = 0f;
            }
            else
            {
                _emitting = false;
                if (_count == 0) _playing = false;
            }
        }
    }

    private void FireBursts(float upTo)
    {
        var bursts = Bursts;
        if (bursts == null) return;
        // Bursts fire in list order once their time has come.
        while (_nextBurst < bursts.Count && bursts[_nextBurst] != null && bursts[_nextBurst].Time <= upTo)
        {
            int n = bursts[_nextBurst].Count;
            for (int i = 0; i < n; i++) Spawn();
            _nextBurst++;
        }
        while (_nextBurst < bursts.Count && bursts[_nextBurst] == null) _nextBurst++;
    }

    private void Age(float dt)
    {
        var g = new Vector3(0f, -Gravity * GravityModifier, 0f);
        float keep = Drag > 0f ? MathF.Max(0f, 1f - Drag * dt) : 1f;
        int w = 0;
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime) continue;
            p.Velocity = (p.Velocity + g * dt) * keep;
            p.Position += p.Velocity * dt;
            if (w != i) _particles[w] = p;
            w++;
        }
        _count = w;
    }

    // At most MaxParticles live at once. The buffer starts at what the settings can have alive (a
    // burst of 24 needs no room for 256: effects are copied many times) and grows, up to the
    // most, should more ever be alive.
    private void EnsureCapacity()
    {
        int most = Math.Max(1, MaxParticles);
        if (_particles.Length > most) Resize(most);
        else if (_particles.Length == 0) Resize(Math.Min(most, LiveEstimate()));
        _random ??= new RandomSource(Seed != 0 ? Seed : 1);
    }

    /// <summary>How many particles the settings can have alive at once: a run's bursts (and the next run's, when looping) and the rate over a lifetime.</summary>
    private int LiveEstimate()
    {
        float life = MathF.Max(0f, MathF.Max(StartLifetime.X, StartLifetime.Y));
        long bursts = 0;
        if (Bursts != null) foreach (var b in Bursts) if (b != null) bursts += Math.Max(0, b.Count);
        float runs = Looping && Duration > 0f ? MathF.Ceiling(life / Duration) + 1f : 1f;
        double estimate = bursts * (double)runs + Math.Ceiling(Math.Max(0f, RateOverTime) * (double)life) + 1;
        return (int)Math.Clamp(estimate, 1, int.MaxValue);
    }

    private void Resize(int length)
    {
        var next = new Particle[length];
        int keep = Math.Min(_count, length);
        Array.Copy(_particles, next, keep);
        _particles = next;
        _count = keep;
    }

    private void Spawn()
    {
        if (_count >= _particles.Length)
        {
            int most = Math.Max(1, MaxParticles);
            if (_count >= most) return;
            Resize((int)Math.Min(most, Math.Max(8L, 2L * _particles.Length)));
        }
        var r = _random!;
        var t = Transform;
        Vector3 localPos, localDir;
        switch (Shape)
        {
            case ParticleShape.Cone:
            {
                float angle = ConeAngle * MathX.Deg2Rad * MathF.Sqrt(r.Value);
                float around = r.Value * 2f * MathF.PI;
                localDir = new Vector3(MathF.Sin(angle) * MathF.Cos(around), MathF.Sin(angle) * MathF.Sin(around), MathF.Cos(angle));
                var disc = new Vector2(MathF.Cos(around), MathF.Sin(around)) * (ShapeRadius * MathF.Sqrt(r.Value));
                localPos = new Vector3(disc.X, disc.Y, 0f);
                break;
            }
            case ParticleShape.Disc:
            {
                float around = r.Value * 2f * MathF.PI;
                localDir = new Vector3(MathF.Cos(around), 0f, MathF.Sin(around));
                localPos = localDir * (ShapeRadius * MathF.Sqrt(r.Value));
                break;
            }
            default:
            {
                localDir = r.OnUnitSphere;
                localPos = localDir * (ShapeRadius * MathF.Cbrt(r.Value));
                break;
            }
        }
        float speed = r.Range(StartSpeed.X, StartSpeed.Y);
        _particles[_count++] = new Particle
        {
            Position = t.TransformPoint(localPos),
            Velocity = t.TransformDirection(localDir) * speed,
            Age = 0f,
            Lifetime = MathF.Max(1e-4f, r.Range(StartLifetime.X, StartLifetime.Y)),
            StartSize = r.Range(StartSize.X, StartSize.Y),
            StartColor = StartColor,
        };
        _emittedTotal++;
    }

    /// <summary>Size of a particle now.</summary>
    public float SizeOf(in Particle p) => p.StartSize * MathX.Lerp(SizeOverLifetime.X, SizeOverLifetime.Y, p.NormalizedAge);

    /// <summary>Colour of a particle now.</summary>
    public Color ColorOf(in Particle p) => p.StartColor * Color.Lerp(ColorOverLifetimeStart, ColorOverLifetimeEnd, p.NormalizedAge);

    /// <summary>Hands out distinct seeds to systems that have none, in creation order (deterministic per run).</summary>
    private sealed class SeedSequence
    {
        private int _next = 7919;
        public static SeedSequence Of(Runtime runtime) => runtime.GetOrAddService(static _ => new SeedSequence());
        public int Next() { _next += 104729; return _next; }
    }
}
