/*
 * Closes the generic BaseReference over one value type and its matching variable type at a time,
 * giving fields such as a slider setter's FloatReference a concrete type. The classes add no
 * behaviour: Value and the conversion to the plain type come from the base. Its constraint makes
 * each pair agree, so the variable must derive from BaseVariable of the same value type.
 */
using System.Numerics;
using Pellor.Engine;
using PellorFramework.References.Interfaces;
using PellorFramework.Variables;

namespace PellorFramework.References;

[Serializable]
public sealed class BoolReference : BaseReference<bool, BoolVariable>
{
    public BoolReference() : base() { }
}

[Serializable]
public sealed class IntReference : BaseReference<int, IntVariable>
{
    public IntReference() : base() { }
}

[Serializable]
public sealed class FloatReference : BaseReference<float, FloatVariable>
{
    public FloatReference() : base() { }
}

[Serializable]
public sealed class Vector2Reference : BaseReference<Vector2, Vector2Variable>
{
    public Vector2Reference() : base() { }
}

[Serializable]
public sealed class Vector3Reference : BaseReference<Vector3, Vector3Variable>
{
    public Vector3Reference() : base() { }
}

/// <summary>
/// The constant of a string reference starts as null, not as empty text.
/// </summary>
[Serializable]
public sealed class StringReference : BaseReference<string, StringVariable>
{
    public StringReference() : base() { }
}

[Serializable]
public sealed class ColorReference : BaseReference<Color, ColorVariable>
{
    public ColorReference() : base() { }
}

[Serializable]
public sealed class SpriteReference : BaseReference<Sprite, SpriteVariable>
{
    public SpriteReference() : base() { }
}

[Serializable]
public sealed class AnimationClipReference : BaseReference<AnimationClip, AnimationClipVariable>
{
    public AnimationClipReference() : base() { }
}

/// <summary>
/// As with sprites and clips, Value is null until a constant or a linked variable supplies an
/// object.
/// </summary>
[Serializable]
public sealed class EntityReference : BaseReference<Entity, EntityVariable>
{
    public EntityReference() : base() { }
}
