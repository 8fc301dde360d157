using System.Globalization;
using System.Reflection;
using Pellor.Engine;
using PellorFramework.Events;

namespace PellorFramework.Tests;

/// <summary>A runtime with a readable log, for one test.</summary>
public sealed class World : IDisposable
{
    public readonly Runtime Runtime = new(1);
    public readonly MemoryLogSink Log = new();

    public World() => Runtime.Log.AddSink(Log);

    /// <summary>An entity with a probe and a float listener whose response hands the parameter to the probe.</summary>
    public FloatListener ListenWithProbe(FloatEvent ev, string label, List<string> journal, Action? onHit = null)
    {
        var e = Runtime.CreateEntity(label);
        var probe = e.AddComponent(new Probe { Label = label, Journal = journal, OnHit = onHit });
        var listener = new FloatListener { GameEvent = ev };
        listener.Response!.AddPersistentCall(Designer.Bind(probe, nameof(Probe.Take)));
        e.AddComponent(listener);
        return listener;
    }

    /// <summary>An asset built the way the content loader builds one: fields from data, then registered and enabled.</summary>
    public T Load<T>(string name, params (string Field, object? Value)[] fields) where T : DataAsset, new()
    {
        var asset = new T { Name = name };
        foreach (var (f, v) in fields) DesignerFields.Set(asset, f, v);
        Runtime.Assets.Register(asset);
        Runtime.Assets.Enable(asset);
        return asset;
    }

    public T Add<T>(string entityName = "e") where T : Component, new() => Runtime.CreateEntity(entityName).AddComponent<T>();

    public void Dispose() => Runtime.Dispose();
}

/// <summary>Engine hooks and bindings reached as authored data and the engine reach them.</summary>
public static class Designer
{
    /// <summary>Runs the enable hook again, as the engine does when it enables the asset.</summary>
    public static void EnableAgain(DataAsset asset) =>
        typeof(DataAsset).GetMethod("OnEnable", BindingFlags.Instance | BindingFlags.NonPublic)!.Invoke(asset, null);

    public static BoundCall Bind(EngineObject target, string method) =>
        new(target, target.GetType().GetMethod(method) ?? throw new MissingMethodException(target.GetType().Name, method));
}

/// <summary>A bindable target that notes every call in a shared journal.</summary>
public sealed class Probe : Component
{
    public string Label = "";
    public List<string>? Journal;
    public Action? OnHit;
    public readonly List<object?> Received = new();
    public int Hits;

    public void Hit()
    {
        Hits++;
        Journal?.Add(Label);
        OnHit?.Invoke();
    }

    public void Take(float v) { Received.Add(v); Journal?.Add(Label); OnHit?.Invoke(); }
    public void TakeInt(int v) => Received.Add(v);
    public void TakeBool(bool v) => Received.Add(v);
    public void TakeString(string v) => Received.Add(v);
    public void TakeVector2(System.Numerics.Vector2 v) => Received.Add(v);
    public void TakeVector3(System.Numerics.Vector3 v) => Received.Add(v);
    public void TakeColor(Color v) => Received.Add(v);
    public void TakeEntity(Entity v) => Received.Add(v);
    public void TakeScene(PellorFramework.Utility.SceneReference v) => Received.Add(v);
    public void TakeSprite(Sprite v) => Received.Add(v);
    public void TakeClip(AnimationClip v) => Received.Add(v);
}

/// <summary>Runs a block under another current culture.</summary>
public sealed class CultureScope : IDisposable
{
    private readonly CultureInfo _previous = CultureInfo.CurrentCulture;
    public CultureScope(string name) => CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(name);
    public void Dispose() => CultureInfo.CurrentCulture = _previous;
}

public static class Build
{
    /// <summary>True where the development-build diagnostics are compiled in (Debug).</summary>
    public static readonly bool Development =
#if DEVELOPMENT_BUILD
        true;
#else
        false;
#endif

    /// <summary>True where plain logging is compiled in (Debug, or PELLOR_LOGS).</summary>
    public static readonly bool Logging =
#if DEVELOPMENT_BUILD || PELLOR_LOGS
        true;
#else
        false;
#endif
}
