using Pellor.Engine;

namespace PellorFramework.Utility;

/// <summary>Waits without blocking, on the engine's main thread.</summary>
public static class AsyncUtility
{
    /// <summary>
    /// Completes when <paramref name="predicate"/> first returns true. The first test is made at
    /// once; between tests it waits <paramref name="pollInterval"/> milliseconds of real time on
    /// the current runtime's clock (so a headless run with a chosen frame time sees the same
    /// timings as a windowed one) and resumes on the main thread inside the frame.
    /// </summary>
    public static Task PollUntilAsync(int pollInterval, Func<bool> predicate)
    {
        ArgumentNullException.ThrowIfNull(predicate);
        if (predicate()) return Task.CompletedTask;
        var runtime = Runtime.Current ?? throw new InvalidOperationException("PollUntilAsync needs a current runtime");
        return PollAsync(runtime, pollInterval, predicate);
    }

    private static async Task PollAsync(Runtime runtime, int pollInterval, Func<bool> predicate)
    {
        double seconds = Math.Max(0, pollInterval) / 1000.0;
        do
        {
            // The scheduler completes its waits inside the frame, on the main thread.
            await runtime.Scheduler.Delay(seconds, unscaled: true);
        } while (!predicate());
    }
}
