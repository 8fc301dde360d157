using Pellor.Engine;
using PellorFramework.Behaviours.Interfaces;

namespace Pellor.Game;

/// <summary>Makes the camera on its entity render a depth texture, keeping the flags it has.</summary>
[ExecuteAlways]
public sealed class FixDepthForAndroid : Component
{
    protected override void OnCreate()
    {
        var camera = GetComponent<Camera>();
        if (camera == null)
        {
            Runtime.Log.Error($"{Describe()} needs a camera on its entity", this);
            return;
        }
        camera.DepthTextureMode |= DepthTextureMode.Depth;
    }
}
