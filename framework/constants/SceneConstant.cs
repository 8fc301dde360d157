using PellorFramework.Base;
using PellorFramework.Constants.Interfaces;
using PellorFramework.Utility;

namespace PellorFramework.Constants;

/// <summary>A scene constant keeps a private copy of its authored scene, never the authored object itself.</summary>
[CreateAssetMenu(FileName = "New Scene Constant", MenuName = "Constants/Scene", Order = 10)]
public sealed class SceneConstant : BaseConstant<SceneReference>
{
    public override void ResetRuntimeValue()
    {
        // An empty authored scene keeps the runtime scene stored with the asset.
        if (Value is null || Value.IsEmpty) return;
        RuntimeValue = Value.Clone();
    }
}
