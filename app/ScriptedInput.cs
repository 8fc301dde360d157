using Pellor.Autoplay;
using Pellor.Engine;

namespace Pellor.App;

/// <summary>
/// What writes a frame's input besides the person at the window: a replay writes the recorded
/// frame over it, or the bot writes its stick; then a recorder keeps the frame as it stands.
/// One delegate, made once, is handed to every frame.
/// </summary>
internal sealed class ScriptedInput
{
    private readonly Runtime _runtime;
    private int _frame;

    public Recording? Replay { get; init; }
    public AutoplayBot? Bot { get; init; }
    /// <summary>Another scripted player's stick (the game's homing pilot), when the bot does not play.</summary>
    public Action<InputState>? Pilot { get; init; }
    public Recording? Recording { get; init; }
    /// <summary>Keys the command line presses, each held for one frame.</summary>
    public IReadOnlyList<KeyPress> Presses { get; init; } = Array.Empty<KeyPress>();
    public readonly Action<InputState> Stage;

    public ScriptedInput(Runtime runtime)
    {
        _runtime = runtime;
        Stage = Write;
    }

    /// <summary>Frames written so far.</summary>
    public int Frame => _frame;

    private void Write(InputState input)
    {
        if (Replay != null)
        {
            if (_frame < Replay.Frames.Count) Replay.Frames[_frame].Apply(input, _runtime.Screen);
        }
        else if (Bot != null) Bot.Steer(input);
        else Pilot?.Invoke(input);
        PressKeys(input, _frame + 1);
        Recording?.Frames.Add(InputFrame.Capture(input, _runtime.Screen));
        _frame++;
    }

    /// <summary>Holds each key in its frame and lets it go in the next (a window would go on reading the real key, a headless run nothing).</summary>
    private void PressKeys(InputState input, int frame)
    {
        for (int i = 0; i < Presses.Count; i++)
        {
            var p = Presses[i];
            if (p.Frame == frame) input.SetKey(p.Key, true);
            else if (p.Frame == frame - 1 && !PressedIn(p.Key, frame)) input.SetKey(p.Key, false);
        }
    }

    private bool PressedIn(Key key, int frame)
    {
        for (int i = 0; i < Presses.Count; i++)
            if (Presses[i].Key == key && Presses[i].Frame == frame) return true;
        return false;
    }
}
