using System.Runtime.ExceptionServices;
using Pellor.Engine;
using PellorFramework.Base;
using PellorFramework.Utility;
using PellorFramework.Utility.Assertions;
using PellorFramework.Variables;

namespace PellorFramework.SceneManagement;

/// <summary>
/// Loads a level or restarts the current one, asynchronously and always replacing the open
/// scenes. Each call runs its own sequence: yield once to the main-thread scheduler, start the
/// load with activation held back, poll every 16 ms until the load reports 0.9, allow activation.
/// Designers bind these operations to responses; no code calls them.
/// </summary>
[CreateAssetMenu(FileName = "New Scene Loader", MenuName = "_OTHERS/Scene Loader", Order = 1)]
public sealed class SceneLoader : BaseSO
{
    private const int PollInterval = 16;

    public void LoadLevel(IntVariable level)
    {
        var runtime = RuntimeOrCurrent();
        HandOn(runtime, LoadScene(runtime, level.RuntimeValue, LoadSceneMode.Single));
    }

    public void LoadLevel(SceneVariable level) => LoadLevel(level.RuntimeValue);

    public void LoadLevel(SceneReference level)
    {
        var path = level?.ScenePath;
        Tassert.Assert(this, !string.IsNullOrEmpty(path), "There is an invalid scene reference!");
        var runtime = RuntimeOrCurrent();
        // Requested whatever the assertion found: the engine refuses an empty path and logs it.
        HandOn(runtime, LoadScene(runtime, path ?? "", LoadSceneMode.Single));
    }

    /// <summary>Reloads the active scene by its name; scenes added beside it close.</summary>
    public void RestartLevel()
    {
        var runtime = RuntimeOrCurrent();
        HandOn(runtime, LoadScene(runtime, runtime.ActiveScene.Name, LoadSceneMode.Single));
    }

    // The loader's own runtime is handed on: the sequence resumes inside that runtime's frames.
    private static Task LoadScene(Runtime runtime, string sceneName, LoadSceneMode loadMode) =>
        Load(runtime, manager => manager.LoadSceneAsync(sceneName, loadMode));

    private static Task LoadScene(Runtime runtime, int sceneIndex, LoadSceneMode loadMode) =>
        Load(runtime, manager => manager.LoadSceneAsync(sceneIndex, loadMode));

    private static async Task Load(Runtime runtime, Func<SceneManager, SceneLoadOperation> start)
    {
        // Never start inside the caller's own call.
        await runtime.Scheduler.NextFrame().OnMainThread(runtime);
        var operation = start(SceneManager.Of(runtime));
        // A refused load (no such scene) was logged by the engine; end the sequence with its error.
        if (operation.Failed) ExceptionDispatchInfo.Throw(operation.Error!);
        operation.AllowSceneActivation = false;
        // A load that fails while held would never report 0.9: its end stops the poll as well.
        await AsyncUtility.PollUntilAsync(PollInterval, () => operation.Progress >= 0.9f || operation.IsDone).OnMainThread(runtime);
        if (operation.Failed) ExceptionDispatchInfo.Throw(operation.Error!);
        operation.AllowSceneActivation = true;
    }

    private Runtime RuntimeOrCurrent() =>
        Runtime ?? Pellor.Engine.Runtime.Current ?? throw new InvalidOperationException($"{Describe()} is not loaded in a runtime");

    /// <summary>A failed sequence's error goes to the main-thread scheduler, whose frame logs it.</summary>
    private static void HandOn(Runtime runtime, Task sequence)
    {
        if (sequence.IsCompleted && !sequence.IsFaulted) return;
        sequence.ContinueWith(static (t, state) =>
        {
            var error = t.Exception!.InnerException ?? t.Exception;
            ((Runtime)state!).Post(() => ExceptionDispatchInfo.Throw(error));
        }, runtime, CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }
}
