using Pellor.Engine.UI;
using PellorFramework.Base;
using PellorFramework.Behaviours.Interfaces;

namespace PellorFramework.Behaviours;

/// <summary>The rich-label form of <see cref="TextReplacer"/>: the value's text may carry markup.</summary>
[AddComponentMenu("PellorFramework/Behaviours/Rich Text Replacer", 8)]
public sealed class RichTextReplacer : BaseBehaviour
{
    public RichLabel? Text;
    public BaseValue? Value;

    public void SetText() => Text!.Text = Value?.ToString() ?? "";

    protected override void OnEnable() => SetText();

    protected override void OnStart() => SetText();
}
