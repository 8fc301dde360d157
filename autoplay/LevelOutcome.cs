using Pellor.Engine;
using PellorFramework.Events;
using PellorFramework.Events.Interfaces;
using Pellor.Game;

namespace Pellor.Autoplay;

public enum Outcome : byte { None = 0, Won = 1, Lost = 2 }

/// <summary>
/// Listens to the level's outcome events (the success and failure events of the level-state
/// resource) and keeps the first outcome raised, with the frame and game time it came at.
/// Dispose removes its listeners again.
/// </summary>
public sealed class LevelOutcome : IDisposable
{
    private readonly LevelOutcomeWatch _won, _lost;
    private FloatEvent? _success, _failure;

    public Outcome Result { get; private set; }
    public int Frame { get; private set; }
    public double Time { get; private set; }
    public bool IsOver => Result != Outcome.None;
    /// <summary>False when the content has no level-state resource or outcome events to listen to.</summary>
    public bool Attached { get; }

    private LevelOutcome(Runtime runtime)
    {
        _won = new LevelOutcomeWatch(this, runtime, Outcome.Won);
        _lost = new LevelOutcomeWatch(this, runtime, Outcome.Lost);
        using var _ = runtime.MakeCurrent();
        var events = LevelEvents.NullableInstance;
        _success = events?.LevelSuccess;
        _failure = events?.LevelFailure;
        _success?.AddListener(_won);
        _failure?.AddListener(_lost);
        Attached = _success != null && _failure != null;
    }

    /// <summary>Starts listening in <paramref name="runtime"/> (its content must be open).</summary>
    public static LevelOutcome Watch(Runtime runtime) => new(runtime);

    /// <summary>Forgets an outcome seen, for a level that is played again in the same runtime.</summary>
    public void Reset()
    {
        Result = Outcome.None;
        Frame = 0;
        Time = 0;
    }

    public void Dispose()
    {
        _success?.RemoveListener(_won);
        _failure?.RemoveListener(_lost);
        _success = _failure = null;
    }

    // Named for what it is: the event trace lists it among the outcome's listeners.
    private sealed class LevelOutcomeWatch : IGameEventListener<float>
    {
        private readonly LevelOutcome _owner;
        private readonly Runtime _runtime;
        private readonly Outcome _outcome;

        public LevelOutcomeWatch(LevelOutcome owner, Runtime runtime, Outcome outcome) { _owner = owner; _runtime = runtime; _outcome = outcome; }

        public void Send(float score)
        {
            if (_owner.IsOver) return;
            _owner.Result = _outcome;
            _owner.Frame = _runtime.Time.FrameCount;
            _owner.Time = _runtime.Time.Time;
        }
    }
}
