using Pellor.Engine.UI;
using PellorFramework.Base;
using PellorFramework.Behaviours.Interfaces;

namespace PellorFramework.Behaviours;

/// <summary>
/// Shows the text of a value asset on a label when enabled and before the first frame. It does not
/// follow later changes by itself: bind <see cref="SetText"/> to the value's change event for that.
/// </summary>
[AddComponentMenu("PellorFramework/Behaviours/Text Replacer", 7)]
public sealed class TextReplacer : BaseBehaviour
{
    public Label? Text;
    public BaseValue? Value;

    public void SetText() => Text!.Text = Value?.ToString() ?? "";

    protected override void OnEnable() => SetText();

    protected override void OnStart() => SetText();
}
