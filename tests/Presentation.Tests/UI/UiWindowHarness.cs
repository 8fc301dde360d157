using Raylib_cs;

namespace Pellor.Presentation.Tests.UI;

/// <summary>
/// Opens a small window, draws frames with a caller's drawing routine and grabs the last one.
/// No MSAA (software GL under Xvfb can refuse a context with it); a fixed frame rate. Unlike
/// the game's window host it leaves the input to the test, so presses can be scripted.
/// </summary>
internal sealed class UiWindowHarness : IDisposable
{
    public UiWindowHarness(int width, int height, string title)
    {
        bool msaa = false;
        if (!WindowHost.OpenNativeWindow(width, height, title, 0, ref msaa, out var error))
            throw new InvalidOperationException($"the window could not be opened: {error}");
        Raylib.SetTargetFPS(60);
        Width = Raylib.GetScreenWidth();
        Height = Raylib.GetScreenHeight();
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Draws one frame; the screen is read back before the buffers swap when <paramref name="capture"/>.</summary>
    public Image? Frame(Action draw, bool capture = false)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(30, 30, 40, 255));
        draw();
        Image? shot = null;
        if (capture)
        {
            // Draw calls are batched until EndDrawing: flush them before reading the screen back.
            Rlgl.DrawRenderBatchActive();
            shot = Raylib.LoadImageFromScreen();
        }
        Raylib.EndDrawing();
        return shot;
    }

    /// <summary>Writes a PNG; raylib's own screenshot call mangles absolute paths, so the grabbed image is exported.</summary>
    public static void Save(Image image, string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        if (!Raylib.ExportImage(image, path)) throw new IOException($"could not write {path}");
    }

    public void Dispose() => Raylib.CloseWindow();
}
