using Pellor.Engine;
using Xunit;

namespace Pellor.TestKit;

public static class Stepping
{
    /// <summary>How long a test waits for work on other threads before it fails.</summary>
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Steps the runtime until <paramref name="done"/> holds. File reads and continuations run on
    /// worker threads, so it gives them time between frames, bounded by wall-clock time rather than
    /// a frame count that a busy machine could outrun.
    /// </summary>
    public static void StepUntil(this Runtime runtime, Func<bool> done, string what = "the condition", float dt = 1f / 60f)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done() && clock.Elapsed < Patience)
        {
            runtime.Step(dt);
            if (!done()) Thread.Sleep(1);
        }
        Assert.True(done(), $"{what} did not hold within {Patience.TotalSeconds:0} s");
    }
}
