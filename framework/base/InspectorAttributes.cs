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

/// <summary>Inspector heading shown above a designer-set field (metadata only).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class HeaderAttribute(string header) : Attribute
{
    public string Header { get; } = header;
}

/// <summary>Edits a text field as a multi-line area of <see cref="MinLines"/> to <see cref="MaxLines"/> lines (metadata only).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class TextAreaAttribute(int minLines, int maxLines) : Attribute
{
    public int MinLines { get; } = minLines;
    public int MaxLines { get; } = maxLines;
}
