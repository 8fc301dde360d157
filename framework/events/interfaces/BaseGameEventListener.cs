/*
 * Connects scene components to event assets, once without a parameter and once with a typed one.
 * OnEnable adds the component to GameEvent and OnDisable removes it, so a raise can reach it only
 * in between; the event's call arrives at Send, which invokes Response. Both classes also expose
 * Response as TracedResponse through IRespondingListener.
 */
using Pellor.Engine;
using PellorFramework.Utility.Assertions;

namespace PellorFramework.Events.Interfaces;

/// <summary>
/// A scene component registered with <see cref="GameEvent"/> while it is enabled; each raise
/// invokes its designer-bound <see cref="Response"/>. <see cref="GameEvent"/> must not change while enabled.
/// </summary>
public abstract class BaseGameEventListener : Component, IGameEventListener, IRespondingListener
{
    public VoidEvent? GameEvent;
    public InspectorEvent? Response = new();

    InspectorEventBase? IRespondingListener.TracedResponse => Response;

    public void Send()
    {
        // The check only reports a broken target; the invoke below does not depend on its result,
        // and a null Response is skipped.
        Tassert.Assert(this, EventHelper.IsValidEvent(Response), "There is a broken target on event!");
        Response?.Invoke();
    }

    protected override void OnEnable()
    {
        bool present = EngineObject.IsPresent(GameEvent);
        Tassert.Assert(this, present, "Invalid Reference!", typeof(VoidEvent), null);
        // Without an event nothing is registered, and OnDisable makes the same test before it
        // removes.
        if (present) GameEvent!.AddListener(this);
    }

    protected override void OnDisable()
    {
        bool present = EngineObject.IsPresent(GameEvent);
        Tassert.Assert(this, present, "Invalid Reference!", typeof(VoidEvent), null);
        if (present) GameEvent!.RemoveListener(this);
    }
}

/// <summary>The listener of an event with one parameter; the parameter is passed on to <see cref="Response"/>.</summary>
public abstract class BaseGameEventListener<TPlainType, TEventType> : Component, IGameEventListener<TPlainType>, IRespondingListener
    where TEventType : IGameEvent<TPlainType>
{
    public TEventType? GameEvent;
    public InspectorEvent<TPlainType>? Response = new();

    InspectorEventBase? IRespondingListener.TracedResponse => Response;

    public void Send(TPlainType parameter)
    {
        Tassert.Assert(this, EventHelper.IsValidEvent(Response), "There is a broken target on event!");
        Response?.Invoke(parameter);
    }

    protected override void OnEnable()
    {
        // TEventType is known only as an IGameEvent, not as an engine object, so this tests for
        // null, where the class without a parameter calls EngineObject.IsPresent.
        bool present = GameEvent is not null;
        Tassert.Assert(this, present, "Invalid Reference!", typeof(TEventType), null);
        if (present) GameEvent!.AddListener(this);
    }

    protected override void OnDisable()
    {
        bool present = GameEvent is not null;
        Tassert.Assert(this, present, "Invalid Reference!", typeof(TEventType), null);
        if (present) GameEvent!.RemoveListener(this);
    }
}
