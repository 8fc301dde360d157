/*
 * Binds each listener to the event class of its value type: the first type argument is the value's
 * type, the second the event class that raises it. The two must agree, as int does with IntEvent,
 * so a new value type needs its event class before its listener.
 */
using System.Numerics;
using Pellor.Engine;
using PellorFramework.Events.Interfaces;
using PellorFramework.Utility;

namespace PellorFramework.Events;

/// <summary>
/// Uses the base without type arguments, since VoidEvent raises without a value.
/// </summary>
public sealed class VoidListener : BaseGameEventListener
{
    public VoidListener() : base() { }
}

public sealed class BoolListener : BaseGameEventListener<bool, BoolEvent>
{
    public BoolListener() : base() { }
}

public sealed class IntListener : BaseGameEventListener<int, IntEvent>
{
    public IntListener() : base() { }
}

/// <summary>
/// An IntEvent registers listeners of int, an interface C# does not convert to or from its float
/// form, so this one is paired with FloatEvent.
/// </summary>
public sealed class FloatListener : BaseGameEventListener<float, FloatEvent>
{
    public FloatListener() : base() { }
}

public sealed class Vector2Listener : BaseGameEventListener<Vector2, Vector2Event>
{
    public Vector2Listener() : base() { }
}

public sealed class Vector3Listener : BaseGameEventListener<Vector3, Vector3Event>
{
    public Vector3Listener() : base() { }
}

public sealed class StringListener : BaseGameEventListener<string, StringEvent>
{
    public StringListener() : base() { }
}

public sealed class ColorListener : BaseGameEventListener<Color, ColorEvent>
{
    public ColorListener() : base() { }
}

public sealed class SpriteListener : BaseGameEventListener<Sprite, SpriteEvent>
{
    public SpriteListener() : base() { }
}

public sealed class AnimationClipListener : BaseGameEventListener<AnimationClip, AnimationClipEvent>
{
    public AnimationClipListener() : base() { }
}

public sealed class EntityListener : BaseGameEventListener<Entity, EntityEvent>
{
    public EntityListener() : base() { }
}

public sealed class SceneListener : BaseGameEventListener<SceneReference, SceneEvent>
{
    public SceneListener() : base() { }
}
