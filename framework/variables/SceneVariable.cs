using PellorFramework.Base;
using PellorFramework.Utility;
using PellorFramework.Variables.Interfaces;

namespace PellorFramework.Variables;

/// <summary>
/// A scene variable never stores a scene reference that another holder has: it stores copies.
/// Since its equality is identity, every set writes and (with events on) notifies.
/// </summary>
[CreateAssetMenu(FileName = "New Scene Variable", MenuName = "Variables/Scene", Order = 10)]
public sealed class SceneVariable : BaseVariable<SceneReference>
{
    /// <summary>A set authored scene is copied in (raising the change event when on); an empty one keeps the stored runtime scene.</summary>
    public override void ResetRuntimeValue()
    {
        if (Value is null || Value.IsEmpty) return;
        base.SetValue(Value.Clone());
    }

    public override void SetValue(SceneReference value)
    {
        if (value is null) return;
        base.SetValue(value.Clone());
    }

    public override void SetValue(BaseValue value)
    {
        if ((value as BaseValue<SceneReference>)?.RuntimeValue is not { } scene) return;
        base.SetValue(scene.Clone());
    }
}
