/*
 * Steps iterator methods across frames, keeping for each a stack of nested enumerators and the
 * condition it waits on. Start records a routine with its owner and the runner, then steps it at
 * once; later Tick calls resume those whose frame, clock and task conditions all hold. Advance
 * runs a routine up to a yield that waits, and turns the yielded value into the next condition.
 * Stopping only clears a flag, and Tick sweeps stopped routines from the runner's list after its
 * pass.
 */
using System.Collections;

namespace Pellor.Engine;

/// <summary>Yield this from a coroutine to wait scaled seconds (frozen at time scale 0).</summary>
public sealed class WaitForSeconds
{
    public readonly float Seconds;
    public WaitForSeconds(float seconds) => Seconds = seconds;
}

/// <summary>Yield this from a coroutine to wait real (unscaled) seconds.</summary>
public sealed class WaitForSecondsRealtime
{
    public readonly float Seconds;
    public WaitForSecondsRealtime(float seconds) => Seconds = seconds;
}

/// <summary>
/// A running coroutine. Yield <c>null</c> to wait one frame, a <see cref="WaitForSeconds"/>,
/// a <see cref="WaitForSecondsRealtime"/>, a <see cref="Task"/>, or another <see cref="IEnumerator"/>
/// (run to its end first).
/// </summary>
public sealed class Coroutine
{
    internal readonly Component Owner;
    /// <summary>
    /// The top is the innermost enumerator; those beneath resume only once it has ended and been
    /// popped.
    /// </summary>
    internal readonly Stack<IEnumerator> Stack = new();
    /// <summary>
    /// Negative infinity means no wait on that clock, since every time value is past it.
    /// </summary>
    internal double WakeScaled = double.NegativeInfinity;
    internal double WakeUnscaled = double.NegativeInfinity;
    internal Task? WaitTask;
    internal int ResumeFrame;

    internal Coroutine(Component owner, IEnumerator routine)
    {
        Owner = owner;
        Stack.Push(routine);
    }

    public bool IsRunning { get; internal set; } = true;

    /// <summary>
    /// Called from inside the routine, the body still runs on to its next yield, and is not resumed
    /// after that.
    /// </summary>
    public void Stop() => IsRunning = false;
}

/// <summary>Runs coroutines after the per-frame callbacks, in the order they were started.</summary>
public sealed class CoroutineRunner
{
    private readonly Runtime _runtime;
    private readonly List<Coroutine> _running = new();

    internal CoroutineRunner(Runtime runtime) => _runtime = runtime;

    public int Count => _running.Count;

    internal Coroutine Start(Component owner, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var co = new Coroutine(owner, routine);
        // The caller still gets an object, already stopped and in neither list, so the routine's
        // body never runs.
        if (!owner.Entity.ActiveInHierarchy || owner.IsRemoved)
        {
            _runtime.Log.Error($"StartCoroutine on inactive or removed {owner.Describe()}", owner);
            co.IsRunning = false;
            return co;
        }
        (owner.Coroutines ??= new List<Coroutine>()).Add(co);
        _running.Add(co);
        // Like the engines it imitates, a coroutine runs to its first yield at once.
        Advance(co);
        return co;
    }

    internal static void StopAll(Component owner)
    {
        if (owner.Coroutines == null) return;
        foreach (var co in owner.Coroutines) co.IsRunning = false;
        owner.Coroutines.Clear();
    }

    /// <summary>Advances every coroutine that is due.</summary>
    internal void Tick()
    {
        var time = _runtime.Time;
        // Routines started during this pass land beyond n; they have already taken their first
        // step and wait for a later Tick.
        int n = _running.Count;
        for (int i = 0; i < n; i++)
        {
            var co = _running[i];
            if (!co.IsRunning) continue;
            if (co.ResumeFrame > time.FrameCount) continue;
            if (time.Time < co.WakeScaled || time.UnscaledTime < co.WakeUnscaled) continue;
            // A faulted or cancelled task also counts as completed, so the routine resumes and has
            // to inspect the task itself.
            if (co.WaitTask is { IsCompleted: false }) continue;
            Advance(co);
        }
        _running.RemoveAll(static c => !c.IsRunning);
    }

    private void Advance(Coroutine co)
    {
        co.WaitTask = null;
        co.WakeScaled = co.WakeUnscaled = double.NegativeInfinity;
        while (co.IsRunning)
        {
            var top = co.Stack.Peek();
            bool more;
            var outer = _runtime.EnterCallback(co.Owner);
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                _runtime.LeaveCallback(outer);
                _runtime.ReportCallbackException(co.Owner, "coroutine", e);
                // An exception in a nested enumerator ends the whole stack; the outer ones get no
                // chance to catch it.
                Finish(co);
                return;
            }
            _runtime.LeaveCallback(outer);
            if (!more)
            {
                // The outer enumerator goes on in the same frame, with no wait between.
                co.Stack.Pop();
                if (co.Stack.Count == 0) { Finish(co); return; }
                continue;
            }
            var time = _runtime.Time;
            switch (top.Current)
            {
                case null:
                    co.ResumeFrame = time.FrameCount + 1;
                    return;
                case WaitForSeconds w:
                    // Yielding 2 seconds at time 5 wakes at 7. The frame condition below makes
                    // even a wait of 0 last until the next frame.
                    co.WakeScaled = time.Time + w.Seconds;
                    co.ResumeFrame = time.FrameCount + 1;
                    return;
                case WaitForSecondsRealtime w:
                    co.WakeUnscaled = time.UnscaledTime + w.Seconds;
                    co.ResumeFrame = time.FrameCount + 1;
                    return;
                case Task t:
                    co.WaitTask = t;
                    co.ResumeFrame = time.FrameCount + 1;
                    return;
                case IEnumerator nested:
                    co.Stack.Push(nested);
                    continue;
                // Any other value, such as a number or a Coroutine, waits one frame just like
                // null.
                default:
                    co.ResumeFrame = time.FrameCount + 1;
                    return;
            }
        }
    }

    private static void Finish(Coroutine co)
    {
        co.IsRunning = false;
        co.Owner.Coroutines?.Remove(co);
    }
}
