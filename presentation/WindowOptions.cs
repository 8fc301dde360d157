namespace Pellor.Presentation;

/// <summary>How the window opens and, for captures, when it stops.</summary>
public sealed class WindowOptions
{
    public int Width = 1280;
    public int Height = 720;
    public string Title = "Pellor";
    /// <summary>The X display to open the window on; null: the DISPLAY variable.</summary>
    public string? Display;
    public bool Msaa = true;
    public bool Vsync = true;
    public bool Resizable = true;
    /// <summary>The smallest size a resizable window can be dragged to: the HUD and the menus still fit.</summary>
    public const int MinimumWidth = 640, MinimumHeight = 360;
    /// <summary>Stop after this many frames (null: when the window is closed).</summary>
    public int? Frames;
    /// <summary>Save a PNG of frame <see cref="Frames"/> (or of the last frame) here, then stop.</summary>
    public string? ScreenshotFile;
    /// <summary>The game stops while the window has no focus (captures never pause).</summary>
    public bool PauseWhenUnfocused = true;
    /// <summary>Frame cap when the runtime asks for none: vsync does not pace frames everywhere.</summary>
    public int DefaultFrameRate = 60;
    /// <summary>Shadows from a shadow map; false draws blob shadows under the bodies instead.</summary>
    public bool ShadowMap = true;
    /// <summary>Folder of F12 screenshots.</summary>
    public string ScreenshotFolder = "screenshots";

    /// <summary>Step every frame by this many seconds instead of the real frame time (a recorded or replayed run); null: real time.</summary>
    public float? FixedFrameTime;
    /// <summary>Do not pause on focus loss either (a recorded run must step the frames it records).</summary>
    public bool NeverPause;

    /// <summary>A capture steps the game by fixed frames, so the picture of frame N is the same on every run.</summary>
    public bool IsCapture => ScreenshotFile != null;
}

/// <summary>A drawing pass after the 3D world (the UI, for one): screen space, origin at the top left.</summary>
public interface IOverlayPass
{
    void Draw(Pellor.Engine.Runtime runtime, int screenWidth, int screenHeight);
}

/// <summary>
/// A development panel drawn over the game (the inspector). It reads the window's mouse and
/// keys itself, before the game steps, and can hold the game still between single steps.
/// </summary>
public interface IToolPanel : IOverlayPass
{
    /// <summary>Reads this frame's keys and mouse; called before the game steps.</summary>
    void HandleInput(Pellor.Engine.Runtime runtime, int screenWidth, int screenHeight);
    /// <summary>The panel has the keyboard: the game sees no key.</summary>
    bool CapturesKeys { get; }
    /// <summary>The game is paused by the panel: it steps only when <see cref="TakeStep"/> says so.</summary>
    bool HoldsGame { get; }
    /// <summary>True once after the step-one-frame key while the game is held.</summary>
    bool TakeStep();
}
