using System.Diagnostics;
using Pellor.Engine;
using Pellor.Engine.Audio;
using Pellor.Engine.Display;
using Pellor.Presentation.Platform;
using Pellor.Presentation.Audio;
using Pellor.Presentation.Rendering;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Pellor.Presentation;

/// <summary>
/// The desktop window a runtime is played in. Each frame: shortcuts (F3 overlay, F11 or
/// Alt+Enter fullscreen, F12 screenshot, M mute unless the <see cref="ToolPanel"/>, which reads its
/// input first, has the keys), then
/// the runtime steps with input sampled from the window (not while the window has no focus, past the
/// frame in which it went so the game sees it go, nor while the tool panel holds the game), then the
/// sounds follow the pause state, then the world is drawn, then every <see cref="OverlayPasses"/> entry (the UI) in order, then the tool panel, then
/// the F3 panel.
/// raylib holds one window per process, so one host is open at a time.
/// </summary>
public sealed class WindowHost : IDisposable
{
    private static int _open;

    private readonly WindowOptions _options;
    private readonly DebugOverlay _overlay = new();
    private bool _disposed;
    private volatile bool _closeRequested;

    /// <summary>Passes drawn after the 3D world, in list order (the UI draws here).</summary>
    public List<IOverlayPass> OverlayPasses { get; } = new();
    /// <summary>A development panel over everything else (the inspector), or null.</summary>
    public IToolPanel? ToolPanel { get; set; }
    public WorldRenderer World { get; }
    /// <summary>Whether the window got a multisampled buffer.</summary>
    public bool Multisampled { get; }
    public bool OverlayVisible { get; set; }
    /// <summary>The sound output, told each frame whether the window pauses the game; null: silent.</summary>
    public RaylibAudio? Audio { get; set; }
    /// <summary>What went wrong in the last <see cref="Run"/>, if anything.</summary>
    public string? Error { get; private set; }
    public int FramesDrawn { get; private set; }
    /// <summary>
    /// Runs after the window's input has been read into a frame and before the frame steps: a bot
    /// writes its stick here, a replay writes the recorded input over the window's, a recorder reads it.
    /// </summary>
    public Action<InputState>? InputStage { get; set; }
    /// <summary>Asked after each frame: true ends this <see cref="Run"/> with the window left open (the editor's play, back to the editor).</summary>
    public Func<bool>? EndWhen { get; set; }

    private WindowHost(WindowOptions options, bool msaa)
    {
        _options = options;
        Multisampled = msaa;
        World = new WorldRenderer(shadowMap: options.ShadowMap);
    }

    private const int OpenAttempts = 3;

    /// <summary>
    /// Opens the window, or returns null with a message saying why it cannot be had (no display,
    /// no GL context, a window already open).
    /// </summary>
    public static WindowHost? TryOpen(WindowOptions options, out string error)
    {
        error = "";
        if (!DisplayProbe.HasDisplay(options.Display, out var reason))
        {
            error = CannotOpen(reason);
            return null;
        }
        if (Interlocked.CompareExchange(ref _open, 1, 0) != 0) { error = "a window is already open in this process"; return null; }
        if (options.Display != null) NativeEnvironment.Set("DISPLAY", options.Display);   // the window library reads the C environment
        bool msaa = options.Msaa && GlProbe.OffersMsaa();
        // High-DPI: the window is sized and drawn at the monitor's scale, the UI in its logical pixels scaled with it.
        var flags = ConfigFlags.HighDpiWindow | (options.Resizable ? ConfigFlags.ResizableWindow : 0);
        if (options.Vsync && !options.IsCapture) flags |= ConfigFlags.VSyncHint;
        if (!OpenNativeWindow(options.Width, options.Height, options.Title, flags, ref msaa, out reason))
        {
            Interlocked.Exchange(ref _open, 0);
            error = CannotOpen(reason);
            return null;
        }
        Raylib.SetExitKey(KeyboardKey.Null);   // Escape belongs to the game
        if (options.Resizable) Raylib.SetWindowMinSize(Math.Min(options.Width, WindowOptions.MinimumWidth), Math.Min(options.Height, WindowOptions.MinimumHeight));
        GamepadMappings.Apply();
        return new WindowHost(options, msaa);
    }

    /// <summary>
    /// Whether a window could be opened here (there is a display to open it on), asked before a
    /// run so that it does not start only to find none; <paramref name="error"/> says why not.
    /// </summary>
    public static bool CanOpen(out string error)
    {
        error = DisplayProbe.HasDisplay(out var reason) ? "" : CannotOpen(reason);
        return error.Length == 0;
    }

    private static string CannotOpen(string reason) =>
        $"cannot open a window: {reason}. Run with --headless, or under a virtual display: xvfb-run -a -s \"-screen 0 1920x1080x24\" <command>";

    /// <summary>
    /// Asks raylib for its window. raylib does not survive a creation that fails, so before each
    /// attempt the display and its GL are checked the way raylib will use them; a check that fails
    /// (a loaded virtual X server can refuse for a moment) is tried again after a pause, and after
    /// the last attempt <paramref name="error"/> says why. A creation that still comes back without
    /// a window is tried again too, the later attempts without MSAA (the usual reason software GL
    /// refuses one). <paramref name="msaa"/> says on return whether the window has it.
    /// </summary>
    internal static bool OpenNativeWindow(int width, int height, string title, ConfigFlags flags, ref bool msaa, out string error)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        error = "";
        for (int attempt = 0; attempt < OpenAttempts; attempt++)
        {
            if (attempt > 0) Thread.Sleep(300 * attempt);
            if (!DisplayProbe.HasDisplay(out error) || !GlProbe.CanMakeContext(out error))
            {
                if (attempt < OpenAttempts - 1) Log.Warning($"the window could not be made yet ({error}; attempt {attempt + 1} of {OpenAttempts}); trying again");
                continue;
            }
            bool askMsaa = msaa && attempt == 0;
            Raylib.SetConfigFlags(askMsaa ? flags | ConfigFlags.Msaa4xHint : flags);
            Raylib.InitWindow(width, height, title);
            if (Raylib.IsWindowReady()) { msaa = askMsaa; return true; }
            error = "the window library could not make a window";
            if (attempt < OpenAttempts - 1) Log.Warning($"the window could not be made (attempt {attempt + 1} of {OpenAttempts}); trying again{(askMsaa ? " without MSAA" : "")}");
        }
        error = $"{error} (after {OpenAttempts} attempts)";
        msaa = false;
        return false;
    }

    /// <summary>
    /// Runs frames until the window closes, the frame count is reached or the runtime fails.
    /// Returns 0, or 1 when the runtime failed in strict mode or the screenshot could not be saved.
    /// </summary>
    public int Run(Runtime runtime)
    {
        var sampler = new InputSampler(runtime);
        var stage = InputStage;
        Action<InputState> sample = stage == null ? sampler.Sample : input => { sampler.Sample(input); stage(input); };
        var stats = new FrameStats(runtime);
        bool capture = _options.IsCapture;
        int? frames = _options.Frames ?? (capture ? 60 : null);
        int fpsCap = 0;
        bool f12 = false;
        var focusHold = new FocusHold();
        Error = null;
        // The player's display settings: applied when they change (a settings menu, F11); a capture keeps its own window.
        var display = DisplaySettings.Of(runtime);
        int displayVersion = capture ? int.MinValue : -1;
        var displaySize = display.WindowSize;

        while (!_closeRequested && !runtime.QuitRequested && (capture || !Raylib.WindowShouldClose()))
        {
            int target = runtime.Time.TargetFrameRate > 0 ? runtime.Time.TargetFrameRate : _options.DefaultFrameRate;

            // The tool panel reads its keys first: letters typed into it are not shortcuts.
            int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
            var panel = ToolPanel;
            panel?.HandleInput(runtime, w, h);
            bool keysCaptured = panel is { CapturesKeys: true };
            sampler.KeysCaptured = keysCaptured;

            if (Raylib.IsKeyPressed(KeyboardKey.F3)) OverlayVisible = !OverlayVisible;
            if (Raylib.IsKeyPressed(KeyboardKey.F11) ||
                (Raylib.IsKeyPressed(KeyboardKey.Enter) && (Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt))))
            {
                if (capture) Raylib.ToggleBorderlessWindowed();
                else display.Fullscreen = !display.Fullscreen;
            }
            if (!capture && display.Version != displayVersion)
            {
                displayVersion = display.Version;
                ApplyDisplay(display, ref displaySize);
            }
            if (Raylib.IsKeyPressed(KeyboardKey.F12)) f12 = true;
            if (!keysCaptured && Raylib.IsKeyPressed(KeyboardKey.M)) ToggleMute(runtime);

            bool focused = capture || Raylib.IsWindowFocused();
            sampler.Focused = focused;
            bool holdsUnfocused = _options.PauseWhenUnfocused && !_options.NeverPause;
            bool paused = !focused && holdsUnfocused;
            bool steps = focusHold.Steps(focused, holdsUnfocused);
            // The frame cap is applied when this frame ends: a held or minimised window draws rarely.
            int pace = capture ? target : FramePacing.Rate(runtime.Time.TargetFrameRate, _options.DefaultFrameRate, paused && !steps, Raylib.IsWindowMinimized());
            if (pace != fpsCap) { Raylib.SetTargetFPS(pace); fpsCap = pace; }
            // A capture steps by whole frames of the target rate: frame N shows the same moment every run.
            float dt = _options.FixedFrameTime ?? (capture ? 1f / target : Raylib.GetFrameTime());

            // A panel holding the game lets it run one frame per step key; its edits apply meanwhile.
            bool held = panel is { HoldsGame: true } && !panel.TakeStep();

            long start = Stopwatch.GetTimestamp();
            if (steps && !held) runtime.Step(dt, sample);
            else if (paused) runtime.Screen.HasFocus = false;
            Audio?.Update(paused || held);
            FramesDrawn++;

            Raylib.BeginDrawing();
            World.DrawDebugLines = OverlayVisible;
            World.Draw(runtime, w, h);
            for (int i = 0; i < OverlayPasses.Count; i++) OverlayPasses[i].Draw(runtime, w, h);
            panel?.Draw(runtime, w, h);
            if (OverlayVisible) _overlay.Draw(runtime, stats, World.DrawCalls);
            if (paused) Raylib.DrawText("Paused", 16, h - 40, 24, new Color(40, 40, 40, 200));

            bool last = frames is int n && FramesDrawn >= n;
            if (last && capture && !Screenshot.Save(_options.ScreenshotFile!, out var err)) Error = err;
            if (f12)
            {
                f12 = false;
                var file = Screenshot.NextName(_options.ScreenshotFolder);
                if (Screenshot.Save(file, out var e2)) runtime.Log.Info($"screenshot saved to {Path.GetFullPath(file)}");
                else runtime.Log.Warning($"screenshot not saved: {e2}");
            }
            stats.EndFrame(Stopwatch.GetTimestamp() - start);
            Raylib.EndDrawing();

            if (runtime.FatalError != null) { Error ??= $"the game stopped: {runtime.FatalError.Message}"; break; }
            if (last) break;
            if (EndWhen?.Invoke() == true) break;
        }
        return Error == null ? 0 : 1;
    }

    /// <summary>Brings the window to the settings: fullscreen, the size when the setting changed (a size dragged by hand stays otherwise), vsync.</summary>
    private static void ApplyDisplay(DisplaySettings display, ref (int Width, int Height) appliedSize)
    {
        if (display.Fullscreen != Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode)) Raylib.ToggleBorderlessWindowed();
        if (display.WindowSize != appliedSize)
        {
            appliedSize = display.WindowSize;
            if (!display.Fullscreen) Raylib.SetWindowSize(appliedSize.Width, appliedSize.Height);
        }
        if (display.Vsync) Raylib.SetWindowState(ConfigFlags.VSyncHint);
        else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
    }

    private static void ToggleMute(Runtime runtime)
    {
        var settings = AudioSystem.Of(runtime).Settings;
        settings.ToggleMute();
        runtime.Log.Info(settings.Muted ? "sound muted (M to hear it again)" : "sound on");
    }

    /// <summary>Ends <see cref="Run"/> after the frame in progress, as closing the window does. Safe from any thread.</summary>
    public void RequestClose() => _closeRequested = true;

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        World.Dispose();
        // Passes may hold GL resources (a font atlas): they go while the context still exists.
        foreach (var pass in OverlayPasses) (pass as IDisposable)?.Dispose();
        (ToolPanel as IDisposable)?.Dispose();
        Raylib.CloseWindow();
        Interlocked.Exchange(ref _open, 0);
    }
}
