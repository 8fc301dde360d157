/*
 * Declares the asset types for colour, sprite, animation clip and entity variables, whose storage
 * and setting come from BaseVariable. The colour type keeps the inherited comparison; the other
 * three override it.
 */
using Pellor.Engine;
using PellorFramework.Base;
using PellorFramework.Variables.Interfaces;

namespace PellorFramework.Variables;

[CreateAssetMenu(FileName = "New Color Variable", MenuName = "Variables/Color", Order = 6)]
public sealed class ColorVariable : BaseVariable<Color>
{
}

// The engine-object kinds compare by identity: a removed object is still a distinct object.

[CreateAssetMenu(FileName = "New Sprite Variable", MenuName = "Variables/Sprite", Order = 7)]
public sealed class SpriteVariable : BaseVariable<Sprite>
{
    /// <summary>
    /// ReferenceEquals bypasses any equality the type defines: two sprites with identical content
    /// still differ, while null equals null.
    /// </summary>
    public override bool AreValuesEqual(Sprite value) => ReferenceEquals(RuntimeValue, value);
}

[CreateAssetMenu(FileName = "New Animation Clip Variable", MenuName = "Variables/Animation Clip", Order = 8)]
public sealed class AnimationClipVariable : BaseVariable<AnimationClip>
{
    public override bool AreValuesEqual(AnimationClip value) => ReferenceEquals(RuntimeValue, value);
}

[CreateAssetMenu(FileName = "New Entity Variable", MenuName = "Variables/Entity", Order = 9)]
public sealed class EntityVariable : BaseVariable<Entity>
{
    public override bool AreValuesEqual(Entity value) => ReferenceEquals(RuntimeValue, value);
}
