using Pellor.App.CommandLine;
using Pellor.Autoplay;
using Pellor.Engine;

namespace Pellor.App;

/// <summary>
/// --replay FILE: the recording is looked at and read, and checked against the content, before
/// anything runs; the run then takes its seed, frame time, scene, level and frames from it.
/// </summary>
internal static class ReplayCommand
{
    public static int Run(ReplayOptions options, TextWriter stdout, TextWriter stderr)
    {
        int Refuse(string message) { stderr.WriteLine($"pellor: --replay: {message}"); return AppMain.ExitUsage; }
        // A pipe would wait for a writer and a device would never end: only a plain file is read.
        var kind = RegularFile.KindOf(options.File);
        if (kind == FileKind.Missing) return Refuse($"'{options.File}' does not exist");
        if (kind != FileKind.Regular) return Refuse($"'{options.File}' is {RegularFile.Describe(kind)}, not a recording");
        if (GameSession.Preflight(options.Run, stderr) is { } refused) return refused;

        Recording replay;
        try { replay = Recording.Load(options.File); }
        catch (RecordingException e) { return Refuse(e.Message); }
        var root = ContentBoot.ResolveRoot(options.Run);
        var contentVersion = root != null && Directory.Exists(root) ? ContentVersion.Of(root) : null;
        if (contentVersion != null && replay.ContentVersion != contentVersion)
            return Refuse($"'{options.File}' was recorded with other content (content version {Short(replay.ContentVersion)}; " +
                          $"this content is {Short(contentVersion)}), so it would not play the same; replay it with the content it was made with");

        var run = options.Run with
        {
            ReplayFile = options.File,
            Seed = replay.Seed,
            FrameTime = replay.FrameTime,
            Frames = replay.Frames.Count,
            Scene = replay.StartScene.Length > 0 ? replay.StartScene : null,
            Level = replay.Level > 0 ? replay.Level : null,
        };
        return GameSession.Run(run, replay, stdout, stderr);
    }

    private static string Short(string version) => version.Length > 12 ? version[..12] : version;
}
