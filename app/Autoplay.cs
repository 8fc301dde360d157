using System.Numerics;
using Pellor.Engine;
using PellorFramework.Events.Interfaces;
using Pellor.App.CommandLine;
using Pellor.Autoplay;
using Pellor.Game;

namespace Pellor.App;

/// <summary>
/// A simple player for demonstrations, captures and difficulty runs: the game's homing pilot steers
/// through the stick alone, as a person would. "play" gathers a crew before it attacks; "ram" rolls
/// at the nearest enemy ball from the start. It records the level's first outcome and when it came.
/// </summary>
internal sealed class Autoplay
{
    public const string Modes = "play, ram";
    private readonly Runtime _runtime;
    private readonly HomingPilot _pilot;
    private Probe? _probe;

    /// <summary>Writes the stick for the frame; handed to the runtime's step after the window's own input.</summary>
    public readonly Action<InputState> Apply;

    /// <summary>"won" or "lost" once the level has an outcome, else null; and the game time it came at.</summary>
    public string? Outcome => _probe?.Outcome;
    public double OutcomeTime => _probe?.Time ?? 0;

    private Autoplay(Runtime runtime, bool gather)
    {
        _runtime = runtime;
        _pilot = new HomingPilot { Gather = gather };
        Apply = Steer;
    }

    public static Autoplay Create(Runtime runtime, Pilot pilot) => new(runtime, gather: pilot == Pilot.Play);

    private void Steer(InputState input)
    {
        if (_probe == null && _runtime.Assets.LoadResource<LevelEvents>("Singleton_LevelEvents") is { } events)
        {
            _probe = new Probe(_runtime);
            events.LevelSuccess?.AddListener(_probe.Won);
            events.LevelFailure?.AddListener(_probe.Lost);
        }
        var stick = _pilot.Steer(_runtime);
        if (stick == Vector2.Zero) return;
        input.GamepadConnected = true;
        input.GamepadLeftStick = stick;
    }

    private sealed class Probe
    {
        private readonly Runtime _runtime;
        public string? Outcome;
        public double Time;
        public readonly IGameEventListener<float> Won, Lost;

        public Probe(Runtime runtime)
        {
            _runtime = runtime;
            Won = new Listener(this, "won");
            Lost = new Listener(this, "lost");
        }

        private sealed class Listener(Probe probe, string outcome) : IGameEventListener<float>
        {
            public void Send(float score)
            {
                if (probe.Outcome != null) return;
                probe.Outcome = outcome;
                probe.Time = probe._runtime.Time.Time;
            }
        }
    }
}
