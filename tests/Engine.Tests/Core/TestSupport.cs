using Pellor.Engine;

namespace Pellor.Engine.Tests.Core;

/// <summary>Writes every lifecycle hook it receives into a shared journal, as "name:Hook".</summary>
public class Recorder : Component
{
    public string Label = "";
    public Action<Recorder>? OnCreateAction, OnEnableAction, OnStartAction, OnUpdateAction;

    // The journal is a runtime service so that spawned copies write into the same one.
    private void Note(string hook) => Runtime.GetService<Journal>()?.Add($"{Label}:{hook}");

    protected internal override void OnCreate() { Note("Create"); OnCreateAction?.Invoke(this); }
    protected internal override void OnEnable() { Note("Enable"); OnEnableAction?.Invoke(this); }
    protected internal override void OnStart() { Note("Start"); OnStartAction?.Invoke(this); }
    protected internal override void OnUpdate() { Note("Update"); OnUpdateAction?.Invoke(this); }
    protected internal override void OnFixedStep() => Note("Fixed");
    protected internal override void OnDisable() => Note("Disable");
    protected internal override void OnDestroy() => Note("Destroy");
}

/// <summary>A runtime with a readable log, for one test.</summary>
public sealed class TestWorld : IDisposable
{
    public readonly Runtime Runtime;
    public readonly MemoryLogSink LogSink = new();
    public readonly Journal Journal = new();

    public TestWorld(int seed = 1)
    {
        Runtime = new Runtime(seed);
        Runtime.Log.AddSink(LogSink);
        Runtime.SetService(Journal);
    }

    public Recorder AddRecorder(Entity e, string label)
    {
        var r = new Recorder { Label = label };
        e.AddComponent(r);
        return r;
    }

    public void Frames(int n, float dt = 1f / 60f)
    {
        for (int i = 0; i < n; i++) Runtime.Step(dt);
    }

    public void Dispose() => Runtime.Dispose();
}

public sealed class Journal : List<string> { }
