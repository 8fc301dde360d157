namespace Pellor.Engine;

/// <summary>How a scene load treats the scenes already open.</summary>
public enum LoadSceneMode
{
    /// <summary>The open scenes close (entities kept across loads stay); the new scene becomes active.</summary>
    Single = 0,
    /// <summary>The new scene opens beside the others; the active scene stays.</summary>
    Additive = 1,
}

/// <summary>
/// An asynchronous scene load. <see cref="Progress"/> runs from 0 to 1; while
/// <see cref="AllowSceneActivation"/> is false it stops at 0.9 once the scene is built. Read it
/// and switch activation on the main thread.
/// </summary>
public sealed class SceneLoadOperation
{
    internal enum Stage { Reading, Building, Ready, Done, Failed }

    private readonly TaskCompletionSource<Scene> _tcs = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private Action<SceneLoadOperation>? _completed;

    internal SceneLoadOperation(SceneListEntry? entry, LoadSceneMode mode)
    {
        Entry = entry;
        Mode = mode;
    }

    internal Stage State = Stage.Reading;
    internal Task<IReadOnlyDictionary<string, object>>? ReadTask;
    internal SceneBuild? Build;

    public SceneListEntry? Entry { get; }
    public LoadSceneMode Mode { get; }

    /// <summary>0 to 0.9 while loading; 0.9 while activation is held back; 1 when done.</summary>
    public float Progress { get; internal set; }

    /// <summary>When false the load stops before activation (progress 0.9) until it is set true.</summary>
    public bool AllowSceneActivation { get; set; } = true;

    /// <summary>True when the scene is active, or the load has failed.</summary>
    public bool IsDone => State is Stage.Done or Stage.Failed;
    public bool Failed => State == Stage.Failed;
    /// <summary>Why the load failed (a refused scene, broken content).</summary>
    public Exception? Error { get; private set; }
    /// <summary>The opened scene once done.</summary>
    public Scene? Scene { get; private set; }

    /// <summary>Completes with the scene once it is active; fails when the load fails.</summary>
    public Task<Scene> Task => _tcs.Task;

    /// <summary>Runs on the main thread when the load is done or has failed (at once if it already is).</summary>
    public event Action<SceneLoadOperation> Completed
    {
        add { if (IsDone) value(this); else _completed += value; }
        remove => _completed -= value;
    }

    internal void Succeed(Scene scene)
    {
        Scene = scene;
        Progress = 1f;
        State = Stage.Done;
        Build = null;
        ReadTask = null;
        _tcs.TrySetResult(scene);
        RaiseCompleted();
    }

    internal void Fail(Exception error)
    {
        Error = error;
        State = Stage.Failed;
        Build = null;
        ReadTask = null;
        _tcs.TrySetException(error);
        // A failure nobody awaits is still reported, by the log; keep the task from surfacing later.
        _ = _tcs.Task.Exception;
        RaiseCompleted();
    }

    private void RaiseCompleted()
    {
        var c = _completed;
        _completed = null;
        if (c == null) return;
        try { c(this); }
        catch (Exception e) { Log.Exception(e); }
    }
}
