using System.Runtime.CompilerServices;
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
            await runtime.Scheduler.Delay(seconds, unscaled: true).OnMainThread(runtime);
        } while (!predicate());
    }

    /// <summary>
    /// Awaits <paramref name="task"/> and resumes through the runtime's main-thread queue (run inside
    /// the frame), whatever synchronisation context the caller had.
    /// </summary>
    public static MainThreadAwaitable OnMainThread(this Task task, Runtime runtime) => new(task, runtime);

    public readonly struct MainThreadAwaitable : INotifyCompletion
    {
        private readonly Task _task;
        private readonly Runtime _runtime;

        internal MainThreadAwaitable(Task task, Runtime runtime) { _task = task; _runtime = runtime; }

        public MainThreadAwaitable GetAwaiter() => this;

        public bool IsCompleted => _task.IsCompleted && _runtime.MainThread.IsMainThread;

        public void OnCompleted(Action continuation) =>
            _task.ContinueWith(static (_, state) =>
            {
                var (runtime, next) = ((Runtime, Action))state!;
                runtime.MainThread.Post(static c => ((Action)c!)(), next);
            }, (_runtime, continuation), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);

        public void GetResult() => _task.GetAwaiter().GetResult();
    }
}
