/*
 * Declares both sides of an event: listeners add themselves to it, and a raise is delivered
 * through their Send. The generic pair ties event and listener to one T.
 */
namespace PellorFramework.Events.Interfaces;

/// <summary>Marks every event asset.</summary>
public interface IBaseEvent
{
}

public interface IGameEvent : IBaseEvent
{
    void AddListener(IGameEventListener listener);
    void RemoveListener(IGameEventListener listener);
    void Raise();
}

public interface IGameEvent<T> : IBaseEvent
{
    void AddListener(IGameEventListener<T> listener);
    void RemoveListener(IGameEventListener<T> listener);
    void Raise(T parameter);
}

public interface IGameEventListener
{
    void Send();
}

public interface IGameEventListener<T>
{
    void Send(T parameter);
}
