namespace Pellor.Engine;

/// <summary>The runtime's clocks. Scaled values stop at time scale 0; unscaled ones keep running.</summary>
public sealed class GameTime
{
    private float _timeScale = 1f;
    private float _fixedDeltaTime = 0.02f;

    private float _deltaTime;

    /// <summary>Scaled seconds of the current frame; inside fixed steps, the fixed step length.</summary>
    public float DeltaTime
    {
        get => InFixedStep ? _fixedDeltaTime : _deltaTime;
        internal set => _deltaTime = value;
    }
    public float UnscaledDeltaTime { get; internal set; }
    /// <summary>Scaled seconds since the runtime started, at this frame (fixed steps read <see cref="FixedTime"/>).</summary>
    public double Time { get; internal set; }
    public double UnscaledTime { get; internal set; }
    /// <summary>Scaled time of the latest fixed step.</summary>
    public double FixedTime { get; internal set; }
    public int FrameCount { get; internal set; }
    /// <summary>True while fixed-step callbacks and physics run.</summary>
    public bool InFixedStep { get; internal set; }

    /// <summary>A frame's unscaled delta never exceeds this (a stall does not make a huge step).</summary>
    public float MaximumDeltaTime { get; set; } = 0.1f;

    /// <summary>Frames per second the presentation aims for; −1 for as fast as it can.</summary>
    public int TargetFrameRate { get; set; } = -1;

    public float FixedDeltaTime
    {
        get => _fixedDeltaTime;
        set
        {
            if (!(value > 0f)) throw new ArgumentOutOfRangeException(nameof(value), value, "the fixed step must be positive");
            _fixedDeltaTime = value;
        }
    }

    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (float.IsNaN(value) || value < 0f) throw new ArgumentOutOfRangeException(nameof(value), value, "the time scale is 0 or more");
            _timeScale = value;
        }
    }

    /// <summary>The same as <see cref="DeltaTime"/>: the fixed step length inside fixed steps, else the frame's.</summary>
    public float FrameDelta => DeltaTime;
}
