using Pellor.Editor;
using Pellor.Engine;
using Raylib_cs;

namespace Pellor.Presentation.Editor;

/// <summary>What the editor's window is asked to do beside editing: a script, captures, a frame count.</summary>
public sealed class EditorRunOptions
{
    /// <summary>Frames to run, then close; null: until the window closes.</summary>
    public int? Frames { get; init; }
    /// <summary>A PNG of the last frame (with <see cref="Frames"/>).</summary>
    public string? ScreenshotFile { get; init; }
    /// <summary>Writes over the window's input in editor frame N (1 is the first): a test's mouse and keys.</summary>
    public Action<int, EditorController, EditorInput>? Script { get; init; }
    /// <summary>A capture to save at editor frame N, or null.</summary>
    public Func<int, string?>? CaptureAt { get; init; }
    /// <summary>True in play frame N (1 is the first) ends the play as Esc does: a test's way back (it may look at the play's runtime).</summary>
    public Func<int, Runtime, bool>? LeavePlayAt { get; init; }
    /// <summary>A capture to save in play frame N, or null.</summary>
    public Func<int, string?>? CapturePlayAt { get; init; }
}

/// <summary>
/// The level editor in the game's window. Each frame it reads the window's input (or the script's)
/// into the editor, draws the level's scene with the game's renderer and the editor's layer over it;
/// when the designer asks to play, the game runs in the same window on the level as it stands until
/// Esc, and the editor takes over again with its layout as it was.
/// </summary>
public static class EditorWindow
{
    public static int Run(WindowHost host, EditorController editor, Func<(Runtime? Play, string? Error)> startPlay, EditorRunOptions options)
    {
        var input = new EditorInput();
        int frame = 0;
        Raylib.SetTargetFPS(60);
        while (!Raylib.WindowShouldClose() || options.Frames != null)
        {
            frame++;
            int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
            EditorInputReader.Read(input);
            options.Script?.Invoke(frame, editor, input);
            editor.Update(input, w, h);
            if (editor.PlayRequested)
            {
                editor.PlayRequested = false;
                Play(host, editor, startPlay, options);
                Raylib.SetTargetFPS(60);
                continue;
            }

            Raylib.BeginDrawing();
            host.World.Draw(editor.Scene.Runtime, w, h);
            EditorLayer.Draw(editor, w, h);
            bool last = options.Frames is int n && frame >= n;
            string? capture = options.CaptureAt?.Invoke(frame) ?? (last ? options.ScreenshotFile : null);
            if (capture != null && !Screenshot.Save(capture, out var error)) { Raylib.EndDrawing(); throw new IOException(error); }
            Raylib.EndDrawing();
            if (last) break;
        }
        return 0;
    }

    private static void Play(WindowHost host, EditorController editor, Func<(Runtime? Play, string? Error)> startPlay, EditorRunOptions options)
    {
        var (play, error) = startPlay();
        if (play == null) { editor.Report("cannot play: " + error, error: true); return; }
        using var _ = play;
        int frame = 0;
        host.EndWhen = () => Raylib.IsKeyPressed(KeyboardKey.Escape) || options.LeavePlayAt?.Invoke(++frame, play) == true;
        // Drawn last of the play's layers, so a capture holds the whole frame.
        var capture = options.CapturePlayAt == null ? null : new PlayCapture(() => options.CapturePlayAt(frame + 1));
        if (capture != null) host.OverlayPasses.Add(capture);
        try { host.Run(play); }
        finally
        {
            host.EndWhen = null;
            if (capture != null) host.OverlayPasses.Remove(capture);
        }
        editor.Report(host.Error != null ? "the play stopped: " + host.Error : "back from play: the layout is as it was");
    }
}

/// <summary>Saves the play's frame when asked to, from inside the frame (before the buffers swap).</summary>
internal sealed class PlayCapture : IOverlayPass
{
    private readonly Func<string?> _file;
    public PlayCapture(Func<string?> file) => _file = file;

    public void Draw(Runtime runtime, int screenWidth, int screenHeight)
    {
        if (_file() is { } file && !Screenshot.Save(file, out var error)) throw new IOException(error);
    }
}
