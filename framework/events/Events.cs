/*
 * Closes the event bases over one payload type per class, so each can be created as an asset.
 * Raise hands the asset's own listener list to ListenerWalk, which calls Send on the listeners; a
 * completed walk is then reported to the Logger if one is present. A listener must therefore be
 * added to the same asset that is raised.
 */
using System.Numerics;
using Pellor.Engine;
using PellorFramework.Base;
using PellorFramework.Events.Interfaces;
using PellorFramework.Utility;

namespace PellorFramework.Events;

/// <summary>
/// Built on the non-generic base, so it takes listeners without a type argument and raises no
/// value. Order -1 leaves 0 to 10 to the typed events, matching the numbers of the collections and
/// constants of those types.
/// </summary>
[CreateAssetMenu(FileName = "New Void Event", MenuName = "Events/Void", Order = -1)]
public sealed class VoidEvent : BaseGameEvent
{
    public VoidEvent() : base() { }
}

[CreateAssetMenu(FileName = "New Bool Event", MenuName = "Events/Bool", Order = 0)]
public sealed class BoolEvent : BaseGameEvent<bool>
{
    public BoolEvent() : base() { }
}

/// <summary>
/// The log report uses the runtime type name: for an asset called Score it starts "Score raised!
/// (Type: Int32".
/// </summary>
[CreateAssetMenu(FileName = "New Int Event", MenuName = "Events/Int", Order = 1)]
public sealed class IntEvent : BaseGameEvent<int>
{
    public IntEvent() : base() { }
}

[CreateAssetMenu(FileName = "New Float Event", MenuName = "Events/Float", Order = 2)]
public sealed class FloatEvent : BaseGameEvent<float>
{
    public FloatEvent() : base() { }
}

[CreateAssetMenu(FileName = "New Vector2 Event", MenuName = "Events/Vector2", Order = 3)]
public sealed class Vector2Event : BaseGameEvent<Vector2>
{
    public Vector2Event() : base() { }
}

[CreateAssetMenu(FileName = "New Vector3 Event", MenuName = "Events/Vector3", Order = 4)]
public sealed class Vector3Event : BaseGameEvent<Vector3>
{
    public Vector3Event() : base() { }
}

[CreateAssetMenu(FileName = "New String Event", MenuName = "Events/String", Order = 5)]
public sealed class StringEvent : BaseGameEvent<string>
{
    public StringEvent() : base() { }
}

[CreateAssetMenu(FileName = "New Color Event", MenuName = "Events/Color", Order = 6)]
public sealed class ColorEvent : BaseGameEvent<Color>
{
    public ColorEvent() : base() { }
}

[CreateAssetMenu(FileName = "New Sprite Event", MenuName = "Events/Sprite", Order = 7)]
public sealed class SpriteEvent : BaseGameEvent<Sprite>
{
    public SpriteEvent() : base() { }
}

[CreateAssetMenu(FileName = "New Animation Clip Event", MenuName = "Events/Animation Clip", Order = 8)]
public sealed class AnimationClipEvent : BaseGameEvent<AnimationClip>
{
    public AnimationClipEvent() : base() { }
}

[CreateAssetMenu(FileName = "New Entity Event", MenuName = "Events/Entity", Order = 9)]
public sealed class EntityEvent : BaseGameEvent<Entity>
{
    public EntityEvent() : base() { }
}

/// <summary>
/// The raise does not clone the SceneReference, so a listener sees changes made to it by those
/// called earlier.
/// </summary>
[CreateAssetMenu(FileName = "New Scene Event", MenuName = "Events/Scene", Order = 10)]
public sealed class SceneEvent : BaseGameEvent<SceneReference>
{
    public SceneEvent() : base() { }
}
