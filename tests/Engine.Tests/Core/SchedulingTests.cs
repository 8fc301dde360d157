/*
 * Checks that awaited work and coroutines resume inside the runtime's frames and on the thread
 * that steps it. Components start an async method or an iterator and note where and when each part
 * runs; the tests then step with a chosen frame length and compare. Async work also begins in
 * callbacks that run outside a frame, where the resumption must wait for the next step. Delays
 * follow scaled or unscaled time, and a coroutine ends with the deactivation or removal of its
 * entity.
 */
using System.Collections;
using Pellor.Engine;

namespace Pellor.Engine.Tests.Core;

public class SchedulingTests
{
    private sealed class AsyncUser : Component
    {
        public readonly List<(string Step, int Thread, int Frame)> Trace = new();
        private int _mainThread;

        protected internal override void OnStart()
        {
            _mainThread = Environment.CurrentManagedThreadId;
            // The task is dropped on purpose; the method runs up to its first await within this
            // call, so "start" is noted in the starting frame.
            _ = RunAsync();
        }

        public int MainThread => _mainThread;

        private async Task RunAsync()
        {
            Note("start");
            await Runtime.Scheduler.NextFrame();
            Note("next-frame");
            // The wait ends on a pool thread, so the next note shows whether the continuation was
            // brought back.
            await Task.Run(() => Thread.Sleep(5)); // finishes on a worker thread
            Note("after-worker");
            await Runtime.Scheduler.Delay(0.5);
            Note("after-delay");
            await Task.Yield();
            Note("after-yield");
        }

        private void Note(string step) => Trace.Add((step, Environment.CurrentManagedThreadId, Runtime.Time.FrameCount));
    }

    [Fact]
    public void Await_continuations_resume_on_the_main_thread_inside_a_frame()
    {
        using var w = new TestWorld();
        var user = w.Runtime.CreateEntity("u").AddComponent<AsyncUser>();
        // The worker's sleep takes an unknown number of frames, so the test steps until the five
        // notes are there instead of counting.
        w.Runtime.StepUntil(() => user.Trace.Count >= 5, "five steps of the coroutine", dt: 0.1f);
        Assert.Equal(new[] { "start", "next-frame", "after-worker", "after-delay", "after-yield" }, user.Trace.Select(t => t.Step));
        Assert.All(user.Trace, t => Assert.Equal(user.MainThread, t.Thread));
        var frames = user.Trace.ToDictionary(t => t.Step, t => t.Frame);
        Assert.Equal(frames["start"] + 1, frames["next-frame"]);
        Assert.True(frames["after-delay"] - frames["after-worker"] >= 5); // 0.5 s at 0.1 s a frame
    }

    private sealed class StartsWorkOnCreate : Component
    {
        /// <summary>
        /// Minus one marks work that has not resumed yet; zero would not do for the frame number,
        /// which the test requires to be at least 1.
        /// </summary>
        public int CreatedOn, ResumedOn = -1, ResumedInFrame = -1;

        protected internal override void OnCreate()
        {
            CreatedOn = Environment.CurrentManagedThreadId;
            _ = Work();
        }

        private async Task Work()
        {
            await Task.Run(() => Thread.Sleep(5));
            ResumedOn = Environment.CurrentManagedThreadId;
            ResumedInFrame = Runtime.Time.FrameCount;
        }
    }

    [Theory]
    [InlineData("add")]
    [InlineData("activate")]
    [InlineData("spawn")]
    public void Awaits_begun_in_callbacks_outside_a_frame_still_resume_on_the_main_thread_in_a_frame(string how)
    {
        // As when the start scene is built before the first frame.
        using var w = new TestWorld();
        // Kept to show that the runtime puts its own context in place just for the callback.
        var previous = SynchronizationContext.Current;
        // The three ways reach OnCreate by different paths: adding to an active entity, activating
        // one later, and spawning a copy of a template.
        StartsWorkOnCreate user;
        if (how == "add") user = w.Runtime.CreateEntity("u").AddComponent<StartsWorkOnCreate>();
        else if (how == "activate")
        {
            var e = w.Runtime.CreateEntity("u");
            e.SetActive(false);
            user = e.AddComponent<StartsWorkOnCreate>();
            e.SetActive(true);
        }
        else
        {
            var template = w.Runtime.CreateDetachedEntity("t");
            template.AddComponent<StartsWorkOnCreate>();
            user = w.Runtime.Spawn(template, default, System.Numerics.Quaternion.Identity)!.GetComponent<StartsWorkOnCreate>()!;
        }
        Assert.Same(previous, SynchronizationContext.Current);   // the caller's context is given back
        // Far longer than the 5 ms the worker sleeps, so the work is normally finished and its
        // continuation is waiting.
        Thread.Sleep(50);
        Assert.Equal(-1, user.ResumedOn);                         // waits for a frame, not run on the worker
        w.Runtime.StepUntil(() => user.ResumedOn >= 0, "the resumption", dt: 0.01f);
        Assert.Equal(user.CreatedOn, user.ResumedOn);
        Assert.True(user.ResumedInFrame >= 1);
    }

    [Fact]
    public void Delay_in_unscaled_time_runs_at_time_scale_zero()
    {
        using var w = new TestWorld();
        w.Runtime.Time.TimeScale = 0f;
        var scaled = w.Runtime.Scheduler.Delay(0.2);
        var unscaled = w.Runtime.Scheduler.Delay(0.2, unscaled: true);
        // Twenty frames of 0.05 s make one second, well past the 0.2 s asked for, while scaled
        // time has stood still.
        w.Frames(20, 0.05f);
        Assert.True(unscaled.IsCompleted);
        Assert.False(scaled.IsCompleted);
    }

    private sealed class Walker : Component
    {
        public int Ticks;
        public bool Finished;

        public IEnumerator Walk()
        {
            // The first tick falls in the StartCoroutine call itself and the others in the next
            // two frames.
            while (Ticks < 3) { Ticks++; yield return null; }
            yield return new WaitForSeconds(0.5f);
            Ticks = 100;
            yield return new WaitForSecondsRealtime(0.1f);
            Finished = true;
        }
    }

    [Fact]
    public void Coroutine_waits_frames_and_seconds()
    {
        using var w = new TestWorld();
        var walker = w.Runtime.CreateEntity("w").AddComponent<Walker>();
        walker.StartCoroutine(walker.Walk());
        Assert.Equal(1, walker.Ticks); // runs to its first yield at once
        w.Frames(2, 0.1f);
        Assert.Equal(3, walker.Ticks);
        // The half second starts in frame 3, when the loop ends. Frame 6 is 0.3 s into it and
        // frame 9 is 0.6 s into it, so both checks keep clear of the exact end.
        w.Frames(4, 0.1f);
        Assert.Equal(3, walker.Ticks);
        w.Frames(3, 0.1f);
        Assert.Equal(100, walker.Ticks);
        w.Frames(2, 0.1f);
        Assert.True(walker.Finished);
    }

    [Theory]
    [InlineData("deactivate")]
    [InlineData("remove")]
    public void Coroutine_is_abandoned_when_its_entity_is_deactivated_or_removed(string how)
    {
        using var w = new TestWorld();
        var parent = w.Runtime.CreateEntity("p");
        var walker = w.Runtime.CreateEntity("w", parent.Transform).AddComponent<Walker>();
        var co = walker.StartCoroutine(walker.Walk());
        w.Frames(1, 0.1f);
        // Acts on the parent, so the walker's entity is reached through the hierarchy and not
        // directly.
        if (how == "deactivate") parent.SetActive(false); else w.Runtime.RemoveNow(parent);
        w.Frames(20, 0.1f);
        // One tick from the start and one from the single frame; the twenty frames since have
        // added none.
        Assert.Equal(2, walker.Ticks);
        Assert.False(co.IsRunning);
        if (how == "deactivate")
        {
            parent.SetActive(true);
            w.Frames(20, 0.1f);
            Assert.Equal(2, walker.Ticks); // not resumed by reactivation
        }
    }
}
