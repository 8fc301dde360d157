/*
 * Fixes the generic BaseConstant to one value type per class and gives each a create-menu entry.
 * The base narrows the RuntimeValue setter to protected, and these sealed classes add no writer,
 * so outside code can only read that property.
 */
using System.Numerics;
using Pellor.Engine;
using PellorFramework.Base;
using PellorFramework.Utility;
using PellorFramework.Constants.Interfaces;

namespace PellorFramework.Constants;

[CreateAssetMenu(FileName = "New Bool Constant", MenuName = "Constants/Bool", Order = 0)]
public sealed class BoolConstant : BaseConstant<bool>
{
}

[CreateAssetMenu(FileName = "New Int Constant", MenuName = "Constants/Int", Order = 1)]
public sealed class IntConstant : BaseConstant<int>
{
}

[CreateAssetMenu(FileName = "New Float Constant", MenuName = "Constants/Float", Order = 2)]
public sealed class FloatConstant : BaseConstant<float>
{
}

/// <summary>
/// Vector2 is a struct, so a reader of RuntimeValue gets a copy, and changing its X or Y leaves the
/// constant as it was.
/// </summary>
[CreateAssetMenu(FileName = "New Vector2 Constant", MenuName = "Constants/Vector2", Order = 3)]
public sealed class Vector2Constant : BaseConstant<Vector2>
{
}

[CreateAssetMenu(FileName = "New Vector3 Constant", MenuName = "Constants/Vector3", Order = 4)]
public sealed class Vector3Constant : BaseConstant<Vector3>
{
}

[CreateAssetMenu(FileName = "New String Constant", MenuName = "Constants/String", Order = 5)]
public sealed class StringConstant : BaseConstant<string>
{
}

[CreateAssetMenu(FileName = "New Color Constant", MenuName = "Constants/Color", Order = 6)]
public sealed class ColorConstant : BaseConstant<Color>
{
}

[CreateAssetMenu(FileName = "New Sprite Constant", MenuName = "Constants/Sprite", Order = 7)]
public sealed class SpriteConstant : BaseConstant<Sprite>
{
}

[CreateAssetMenu(FileName = "New Animation Clip Constant", MenuName = "Constants/Animation Clip", Order = 8)]
public sealed class AnimationClipConstant : BaseConstant<AnimationClip>
{
}

/// <summary>
/// The constant fixes which entity is referenced, not its state: a reader can still call SetActive
/// on it.
/// </summary>
[CreateAssetMenu(FileName = "New Entity Constant", MenuName = "Constants/Entity", Order = 9)]
public sealed class EntityConstant : BaseConstant<Entity>
{
}
