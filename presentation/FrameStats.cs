using System.Diagnostics;
using Pellor.Engine;

namespace Pellor.Presentation;

/// <summary>
/// Frame timings for the F3 overlay. Physics time is measured by two systems that bracket every
/// other system's fixed step (the physics world steps there), so no engine code needs a timer.
/// </summary>
public sealed class FrameStats
{
    private long _physicsTicks, _fixedStart;
    private long _frameTicksSum, _physicsTicksSum;
    private int _frames;
    private readonly Stopwatch _window = Stopwatch.StartNew();

    public FrameStats(Runtime runtime)
    {
        runtime.AddSystem(new Marker(this, start: true));
        runtime.AddSystem(new Marker(this, start: false));
    }

    /// <summary>Averages over the last quarter second.</summary>
    public double Fps { get; private set; }
    public double FrameMs { get; private set; }
    public double PhysicsMs { get; private set; }
    /// <summary>True when the averages changed (the overlay rebuilds its text then only).</summary>
    public bool Updated { get; private set; }

    /// <summary>Records one frame that took <paramref name="frameTicks"/> stopwatch ticks.</summary>
    public void EndFrame(long frameTicks)
    {
        _frameTicksSum += frameTicks;
        _physicsTicksSum += _physicsTicks;
        _physicsTicks = 0;
        _frames++;
        Updated = false;
        if (_window.ElapsedMilliseconds < 250 && FrameMs > 0) return;   // the first frame fills the panel at once
        double ms = 1000.0 / Stopwatch.Frequency;
        Fps = _frames / _window.Elapsed.TotalSeconds;
        FrameMs = _frameTicksSum * ms / _frames;
        PhysicsMs = _physicsTicksSum * ms / _frames;
        _frames = 0; _frameTicksSum = 0; _physicsTicksSum = 0;
        _window.Restart();
        Updated = true;
    }

    private sealed class Marker : IRuntimeSystem
    {
        private readonly FrameStats _stats;
        private readonly bool _start;
        public Marker(FrameStats stats, bool start) { _stats = stats; _start = start; }
        public int Order => _start ? int.MinValue : int.MaxValue;

        public void FixedStep(Runtime runtime, float fixedDelta)
        {
            if (_start) _stats._fixedStart = Stopwatch.GetTimestamp();
            else _stats._physicsTicks += Stopwatch.GetTimestamp() - _stats._fixedStart;
        }
    }
}
