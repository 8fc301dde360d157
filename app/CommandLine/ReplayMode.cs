using System.CommandLine;

namespace Pellor.App.CommandLine;

/// <summary>The replay's options: the recording, and how to show it (the rest of the run comes from the recording).</summary>
internal sealed record ReplayOptions(string File, RunOptions Run);

/// <summary>--replay FILE: a recorded run played again, headless or in the window.</summary>
internal static class ReplayMode
{
    public static readonly Mode<ReplayOptions> Mode = new(
        selector: Flags.Replay,
        purpose: "--replay plays the recorded run again with its own seed, frame time, scene, level, frames and keys",
        options: new Option[] { Flags.Replay, Flags.Headless, Flags.Strict, Flags.Content, Flags.Prefs, Flags.Window, Flags.Screenshot, Flags.Authoring, Flags.Phone, Flags.Trace, Flags.Inspector },
        rules: PlayMode.WindowRules,
        read: p => new ReplayOptions(p.GetValue(Flags.Replay)!, PlayMode.Read(p)),
        run: ReplayCommand.Run);
}
