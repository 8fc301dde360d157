namespace Pellor.Engine;

/// <summary>
/// Awaitable waits measured on the runtime's clocks, so a headless run with a chosen frame time
/// sees the same timings as a windowed one. Completions run on the main thread inside the frame.
/// </summary>
public sealed class FrameScheduler
{
    private readonly Runtime _runtime;
    private readonly List<(TaskCompletionSource Tcs, double Due, bool Unscaled, int Frame)> _waits = new();
    private readonly List<TaskCompletionSource> _due = new();

    internal FrameScheduler(Runtime runtime) => _runtime = runtime;

    public int PendingCount => _waits.Count;

    /// <summary>Completes during the next frame.</summary>
    public Task NextFrame()
    {
        var tcs = new TaskCompletionSource();
        _waits.Add((tcs, double.NegativeInfinity, false, _runtime.Time.FrameCount + 1));
        return tcs.Task;
    }

    /// <summary>Completes in the first frame at least <paramref name="seconds"/> later (scaled, or real time when unscaled).</summary>
    public Task Delay(double seconds, bool unscaled = false)
    {
        var t = _runtime.Time;
        var tcs = new TaskCompletionSource();
        _waits.Add((tcs, (unscaled ? t.UnscaledTime : t.Time) + seconds, unscaled, t.FrameCount + 1));
        return tcs.Task;
    }

    internal void Tick()
    {
        if (_waits.Count == 0) return;
        var t = _runtime.Time;
        for (int i = 0; i < _waits.Count; i++)
        {
            var w = _waits[i];
            if (t.FrameCount < w.Frame) continue;
            if ((w.Unscaled ? t.UnscaledTime : t.Time) < w.Due) continue;
            _due.Add(w.Tcs);
            _waits.RemoveAt(i--);
        }
        // Completed here, continuations captured on the main-thread context run in this pump.
        foreach (var tcs in _due) tcs.TrySetResult();
        _due.Clear();
    }
}
