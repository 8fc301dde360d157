using Pellor.App.CommandLine;
using PellorFramework.Utility.UI;

namespace Pellor.App;

/// <summary>
/// What one run of the game is asked to be: the play mode's options, and what a replay or a
/// balancing run derives from its own (a replay takes the seed, frame time, scene and level from
/// its recording). Made once and not changed: a step that needs another value makes a copy.
/// </summary>
internal sealed record RunOptions
{
    public bool Headless { get; init; }
    /// <summary>Frames to run; null: headless 600, in the window until it closes.</summary>
    public int? Frames { get; init; }
    public int Seed { get; init; }
    /// <summary>Frame time of a headless or recorded run.</summary>
    public float FrameTime { get; init; } = Flags.DefaultFrameTime;
    public bool Strict { get; init; }
    public string? ContentDir { get; init; }
    public string? Scene { get; init; }
    public string? PrefsFile { get; init; }
    public (int Width, int Height)? WindowSize { get; init; }
    public string? ScreenshotFile { get; init; }
    public bool Authoring { get; init; }
    /// <summary>The phone whose safe area the authoring preview simulates.</summary>
    public SafeArea.SimDevice? Phone { get; init; }
    public Pilot Pilot { get; init; }
    /// <summary>The kind of player the bot plays as (--bot).</summary>
    public Pellor.Autoplay.BotProfile Bot { get; init; } = Pellor.Autoplay.BotProfile.Careful;
    public string? TraceFile { get; init; }
    /// <summary>The inspector's tab when it opens at start; null: it starts closed.</summary>
    public InspectorStart? Inspector { get; init; }
    /// <summary>Keys the command line presses (--press KEY@FRAME), in the order given.</summary>
    public IReadOnlyList<KeyPress> Presses { get; init; } = Array.Empty<KeyPress>();
    public string? RecordFile { get; init; }
    /// <summary>The recording this run plays again, for messages that name it; its frames come with the run.</summary>
    public string? ReplayFile { get; init; }
    public int? Level { get; init; }
    /// <summary>Game time after which a headless bot's level ends unfinished.</summary>
    public float Timeout { get; init; } = Flags.DefaultTimeout;
    /// <summary>The window steps by this frame time (a recorded or replayed run); null: real time.</summary>
    public float? WindowFrameTime { get; init; }

    /// <summary>Content files read from these texts instead of the disk (the editor plays a level before it is saved).</summary>
    public IReadOnlyDictionary<string, byte[]>? Drafts { get; init; }

    public bool Autoplay => Pilot != Pilot.Person;
}
