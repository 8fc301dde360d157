namespace Pellor.Engine.Inspection;

/// <summary>The groups the inspector lists data assets in, in this order.</summary>
public enum AssetGroup { Variables, Constants, Events, Collections, Managers, Other }

/// <summary>What became of an edit or a raise asked for in the inspector: done, or refused with a hint.</summary>
public readonly record struct EditResult(bool Accepted, string Message)
{
    public static EditResult Done(string message) => new(true, message);
    public static EditResult Refused(string hint) => new(false, hint);
}

/// <summary>
/// One data asset as the inspector shows it: its group, its kind, its live value as text, and
/// what may be done with it (edit a variable, raise an event, edit a collection's items). The
/// framework that defines the asset classes provides these views (<see cref="IAssetInspector"/>).
/// </summary>
public abstract class InspectedAsset
{
    protected InspectedAsset(DataAsset asset, AssetGroup group, string kind)
    {
        Asset = asset;
        Group = group;
        Kind = kind;
    }

    public DataAsset Asset { get; }
    public AssetGroup Group { get; }
    /// <summary>The asset's kind as designers know it ("Float Variable").</summary>
    public string Kind { get; }
    public string Name => Asset.Name;

    /// <summary>The live value as text (a value asset's runtime value, a collection's items, an event's listener count).</summary>
    public abstract string ValueText { get; }

    /// <summary>Whether <see cref="Edit"/> can change it (variables of a kind that can be typed).</summary>
    public virtual bool CanEdit => false;
    /// <summary>What a typed value looks like ("a number", "x, y").</summary>
    public virtual string ValueHint => "";
    /// <summary>The range edits must keep to, as text, when one applies (a slider the value drives).</summary>
    public virtual string? RangeText => null;

    /// <summary>Sets the value from text, as play would; refused with a hint when the text does not fit.</summary>
    public virtual EditResult Edit(string text) => EditResult.Refused($"{Kind} '{Name}' is read-only");

    /// <summary>Whether <see cref="Raise"/> applies (event assets).</summary>
    public virtual bool CanRaise => false;
    /// <summary>Whether a raise needs a value typed for it.</summary>
    public virtual bool RaiseTakesValue => false;
    public virtual EditResult Raise(string text) => EditResult.Refused($"{Kind} '{Name}' is not an event");

    /// <summary>Items of a collection, each as text.</summary>
    public virtual int ItemCount => 0;
    public virtual string ItemText(int index) => "";
    /// <summary>Replaces item <paramref name="index"/>; an index outside the collection is refused.</summary>
    public virtual EditResult EditItem(int index, string text) => EditResult.Refused($"{Kind} '{Name}' has no items");
}

/// <summary>Makes the inspector's view of the data assets it knows (the framework registers one).</summary>
public interface IAssetInspector
{
    /// <summary>A view of <paramref name="asset"/>, or null when this inspector does not know its class.</summary>
    InspectedAsset? Inspect(DataAsset asset);
}

/// <summary>An asset no registered inspector knows: listed under <see cref="AssetGroup.Other"/> by its class.</summary>
internal sealed class PlainAsset : InspectedAsset
{
    public PlainAsset(DataAsset asset) : base(asset, AssetGroup.Other, asset.GetType().Name) { }
    public override string ValueText => "";
}
