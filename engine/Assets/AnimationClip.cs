namespace Pellor.Engine;

/// <summary>An animation clip asset, named for animation state machines and value assets.</summary>
public sealed class AnimationClip : DataAsset
{
    /// <summary>Length in seconds.</summary>
    public float Length;

    public bool Loop;
}
