using System.Numerics;

namespace Pellor.Engine.Tests.Content;

// Classes the fixture content names. The test assembly is added to the loader's project assemblies.

public enum Gait { Idle, Walk, Run }

/// <summary>An inline record: its constructor's defaults must survive a partial setting.</summary>
public sealed class Stats
{
    public int Hp = 10;
    public bool UseConstant = true;
    public float Speed;
}

/// <summary>A record held by interface, chosen with "$class".</summary>
public interface IShape { }
public sealed class Circle : IShape { public float Radius = 1f; }

public abstract class HolderBase : Component
{
    // A designer-set private field of a base class.
    private float _baseSecret = 1f;
    public float BaseSecret => _baseSecret;
}

public sealed class KitchenSink : HolderBase
{
    public int _int;
    public long _long;
    public byte _byte;
    public float _float;
    public double _double;
    public bool _bool;
    public string _text = "default";
    public Gait _gaitByName;
    public Gait _gaitByNumber;
    public Vector2 _v2;
    public Vector3 _v3;
    public Vector4 _v4;
    public Quaternion _euler;
    public Quaternion _quat;
    public Color _colourFloats;
    public Color _colourHex;
    public List<int> _ints = new();
    public string[] _names = Array.Empty<string>();
    public Stats _stats = new();
    public List<Stats> _statsList = new();
    public IShape? _shape;
    public int? _maybe = 5;
    public Entity? _other;
    public Transform? _otherTransform;
    public Probe? _probe;
    public KitchenSink? _self;
    public TestAsset? _asset;
    public List<TestAsset> _assets = new();
    public Entity? _template;
    public Probe? _templateProbe;
    public InspectorEvent _onFire = new();
    public InspectorEvent<int> _onCount = new();
    public List<AssetReference> _refs = new();
}

/// <summary>Records its lifecycle in the runtime's journal and offers operations to bind.</summary>
public sealed class Probe : Component
{
    public string Label = "";
    public int Count;
    public TestAsset? Asset;
    public int AssetEnablesAtCreate = -1;
    public Probe? Partner;

    protected internal override void OnCreate()
    {
        AssetEnablesAtCreate = Asset?.EnableCount ?? -1;
        Journal.Of(Runtime).Add($"create {Entity.Name}");
    }
    protected internal override void OnEnable() => Journal.Of(Runtime).Add($"enable {Entity.Name}");
    protected internal override void OnDisable() => Journal.Of(Runtime).Add($"disable {Entity.Name}");
    protected internal override void OnDestroy() => Journal.Of(Runtime).Add($"destroy {Entity.Name}");

    public void Fire() => Count++;
    public void Add(int n) => Count += n;
    public void SetLabel(string text) => Label = text;
    public void Bind(TestAsset asset) => Asset = asset;
    private void Hidden() { }
    public static void Shared() { }
}

public class TestAsset : DataAsset
{
    public int Value;
    public int RuntimeValue;
    public TestAsset? Other;
    public int EnableCount;

    protected internal override void OnEnable()
    {
        EnableCount++;
        RuntimeValue = Value;
    }

    public void SetRuntimeValue(int v) => RuntimeValue = v;
}

/// <summary>A data asset of another class, for lookups that must not match a TestAsset.</summary>
public sealed class OtherAsset : DataAsset { }

/// <summary>A per-runtime list of what happened, in order.</summary>
public sealed class Journal
{
    public readonly List<string> Lines = new();
    public void Add(string line) { lock (Lines) Lines.Add(line); }
    public static Journal Of(Runtime r) => r.GetOrAddService(_ => new Journal());
}
