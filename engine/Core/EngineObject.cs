namespace Pellor.Engine;

/// <summary>
/// Base of everything the runtime owns and can remove: entities, components and data assets.
/// A removed object stays a valid C# reference but counts as absent: test presence with
/// <c>if (obj)</c> or <see cref="IsPresent"/>, never with <c>!= null</c> alone.
/// </summary>
public abstract class EngineObject
{
    private string _name = "";

    public string Name
    {
        get => _name;
        set => _name = value ?? "";
    }

    /// <summary>True once the object has been removed (or its removal carried out).</summary>
    public bool IsRemoved { get; internal set; }

    /// <summary>Present: not null and not removed.</summary>
    public static bool IsPresent(EngineObject? obj) => obj is not null && !obj.IsRemoved;

    public static implicit operator bool(EngineObject? obj) => IsPresent(obj);

    /// <summary>How log lines name this object.</summary>
    public virtual string Describe() => $"{GetType().Name} '{Name}'";

    public override string ToString() => Describe();
}
