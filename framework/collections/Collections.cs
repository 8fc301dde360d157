/*
 * Gives the generic BaseCollection one concrete asset type per element type. The bodies are empty
 * because storage, the duplicate check in Add and the backward ForEach all come from the base; a
 * class here only fixes the element type and its create-menu entry.
 */
using System.Numerics;
using Pellor.Engine;
using PellorFramework.Base;
using PellorFramework.Collections.Interfaces;
using PellorFramework.Utility;

namespace PellorFramework.Collections;

[CreateAssetMenu(FileName = "New Bool Collection", MenuName = "Collections/Bool", Order = 0)]
public sealed class BoolCollection : BaseCollection<bool>
{
}

/// <summary>
/// ToString takes the name from typeof(T), so this one reads "Int32 Collection", not "Int
/// Collection".
/// </summary>
[CreateAssetMenu(FileName = "New Int Collection", MenuName = "Collections/Int", Order = 1)]
public sealed class IntCollection : BaseCollection<int>
{
}

[CreateAssetMenu(FileName = "New Float Collection", MenuName = "Collections/Float", Order = 2)]
public sealed class FloatCollection : BaseCollection<float>
{
}

[CreateAssetMenu(FileName = "New Vector2 Collection", MenuName = "Collections/Vector2", Order = 3)]
public sealed class Vector2Collection : BaseCollection<Vector2>
{
}

[CreateAssetMenu(FileName = "New Vector3 Collection", MenuName = "Collections/Vector3", Order = 4)]
public sealed class Vector3Collection : BaseCollection<Vector3>
{
}

[CreateAssetMenu(FileName = "New String Collection", MenuName = "Collections/String", Order = 5)]
public sealed class StringCollection : BaseCollection<string>
{
}

[CreateAssetMenu(FileName = "New Color Collection", MenuName = "Collections/Color", Order = 6)]
public sealed class ColorCollection : BaseCollection<Color>
{
}

[CreateAssetMenu(FileName = "New Sprite Collection", MenuName = "Collections/Sprite", Order = 7)]
public sealed class SpriteCollection : BaseCollection<Sprite>
{
}

[CreateAssetMenu(FileName = "New Animation Clip Collection", MenuName = "Collections/Animation Clip", Order = 8)]
public sealed class AnimationClipCollection : BaseCollection<AnimationClip>
{
}

/// <summary>
/// EntityAdder adds and removes its entity here as it is enabled and disabled. EntityDisabler can
/// therefore shrink this list while walking it, and depends on ForEach going from the last index
/// down to 0.
/// </summary>
[CreateAssetMenu(FileName = "New Entity Collection", MenuName = "Collections/Entity", Order = 9)]
public sealed class EntityCollection : BaseCollection<Entity>
{
}

[CreateAssetMenu(FileName = "New Scene Collection", MenuName = "Collections/Scene", Order = 10)]
public sealed class SceneCollection : BaseCollection<SceneReference>
{
}
