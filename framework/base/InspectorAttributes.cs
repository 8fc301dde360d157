namespace PellorFramework.Base;

/// <summary>
/// An entry of the asset-creation menu for a data-asset class: the menu path, the default name of
/// a new asset and the sort order. Metadata only: there is no editor, so the content tool may list
/// these; nothing at run time reads them.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class CreateAssetMenuAttribute : Attribute
{
    public string FileName { get; set; } = "";
    public string MenuName { get; set; } = "";
    public int Order { get; set; }
}
