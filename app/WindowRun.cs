using Pellor.Engine;
using Pellor.Presentation;
using Pellor.Presentation.Audio;

namespace Pellor.App;

/// <summary>Runs the game in a desktop window until it is closed (or, for captures, until frame N is saved).</summary>
internal static class WindowRun
{
    public static int Run(Runtime runtime, RunOptions options, TextWriter stdout, TextWriter stderr, QuitSignal? quit = null, Action<InputState>? inputStage = null)
    {
        var window = ToWindowOptions(options);
        // The player's own window, unless the command line chose one.
        var display = Pellor.Engine.Display.DisplaySettings.Of(runtime);
        if (options.WindowSize == null && window.ScreenshotFile == null) (window.Width, window.Height) = display.WindowSize;
        window.Vsync = display.Vsync;
        // The sound settings are the window's too: read now, so the game can show them from its first frame.
        _ = Pellor.Engine.Audio.AudioSystem.Of(runtime).Settings;
        using var host = WindowHost.TryOpen(window, out var error);
        if (host == null)
        {
            stderr.WriteLine($"pellor: {error}");
            return AppMain.ExitUsage;
        }
        if (window.Msaa && !host.Multisampled) runtime.Log.Info("multisampling is not offered by this display; drawing without it");
        // Screen-space passes drawn after the world go here, in order (the UI's drawing pass first).
        host.OverlayPasses.Add(new UiOverlay(ContentDatabase.Of(runtime)?.Root));
        if (LiveReload.Of(runtime) != null) host.OverlayPasses.Add(new ReloadBanner());
        DevTools.AddPanel(host, runtime, options);
        if (quit != null) quit.Requested += host.RequestClose;
        // Without a device the game plays on silent; the line saying so is the only trace.
        host.InputStage = inputStage;
        using var audio = RaylibAudio.Open(runtime);
        host.Audio = audio;
        int code = host.Run(runtime);
        if (runtime.FatalError is ContentException) return AppMain.ExitCodeOf(runtime.FatalError, stderr);
        if (host.Error != null) stderr.WriteLine($"pellor: {host.Error}");
        else if (window.ScreenshotFile != null) stdout.WriteLine($"screenshot saved to {Path.GetFullPath(window.ScreenshotFile)} (frame {host.FramesDrawn})");
        return code == 0 ? AppMain.ExitOk : AppMain.ExitFailure;
    }

    internal static WindowOptions ToWindowOptions(RunOptions options)
    {
        var w = new WindowOptions
        {
            Frames = options.Frames, ScreenshotFile = options.ScreenshotFile, FixedFrameTime = options.WindowFrameTime,
            // F12 pictures go where the player keeps pictures, not into whatever folder the game was started from.
            ScreenshotFolder = Pellor.Engine.Platform.UserFolders.Current().Screenshots,
        };
        // A recorded or replayed run steps every frame it records, focused or not.
        if (options.WindowFrameTime != null) w.NeverPause = true;
        if (options.WindowSize is { } size) { w.Width = size.Width; w.Height = size.Height; }
        return w;
    }
}
