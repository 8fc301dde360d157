using System.Diagnostics;
using System.Numerics;

namespace Pellor.Engine;

/// <summary>A line drawn for developers; shown by the window's F3 overlay.</summary>
public readonly record struct DebugLine(Vector3 From, Vector3 To, Color Color, int Frame, double Until);

/// <summary>
/// Lines and rays that components draw for developers. Calls compile away outside development
/// builds (the call sites are dropped, so arguments cost nothing either). A line lasts the
/// frame it was drawn in, or <c>duration</c> seconds of scaled time.
/// </summary>
public static class DebugDraw
{
    [Conditional("DEVELOPMENT_BUILD")]
    public static void Line(Vector3 from, Vector3 to, Color color, float duration = 0f)
    {
        var r = Runtime.Current;
        if (r != null) DebugLines.Of(r).Add(from, to, color, duration);
    }

    [Conditional("DEVELOPMENT_BUILD")]
    public static void Ray(Vector3 origin, Vector3 direction, Color color, float duration = 0f)
    {
        var r = Runtime.Current;
        if (r != null) DebugLines.Of(r).Add(origin, origin + direction, color, duration);
    }
}

/// <summary>The debug lines of one runtime that are still to be shown.</summary>
public sealed class DebugLines
{
    private readonly Runtime _runtime;
    private readonly List<DebugLine> _lines = new();
    private int _prunedFrame = -1;

    private DebugLines(Runtime runtime) => _runtime = runtime;

    public static DebugLines Of(Runtime runtime) => runtime.GetOrAddService(static r => new DebugLines(r));

    /// <summary>Lines to show this frame.</summary>
    public IReadOnlyList<DebugLine> Current { get { Prune(); return _lines; } }
    public int Count { get { Prune(); return _lines.Count; } }

    public void Add(Vector3 from, Vector3 to, Color color, float duration)
    {
        Prune();
        var t = _runtime.Time;
        _lines.Add(new DebugLine(from, to, color, t.FrameCount, duration > 0f ? t.Time + duration : double.NegativeInfinity));
    }

    public void Clear() => _lines.Clear();

    /// <summary>Once a frame: drops lines of earlier frames whose time is up.</summary>
    private void Prune()
    {
        var t = _runtime.Time;
        if (_prunedFrame == t.FrameCount) return;
        _prunedFrame = t.FrameCount;
        int w = 0;
        for (int i = 0; i < _lines.Count; i++)
        {
            var l = _lines[i];
            if (l.Frame != t.FrameCount && l.Until <= t.Time) continue;
            _lines[w++] = l;
        }
        if (w < _lines.Count) _lines.RemoveRange(w, _lines.Count - w);
    }
}
