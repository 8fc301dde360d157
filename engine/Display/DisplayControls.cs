namespace Pellor.Engine.Display;

/// <summary>
/// The display settings as operations content can bind (a settings menu's buttons): each changes
/// the player's settings, which the preferences keep and the window applies at once.
/// </summary>
public sealed class DisplayControls : Component
{
    private DisplaySettings Settings => DisplaySettings.Of(Runtime);

    public void ToggleFullscreen() => Settings.Fullscreen = !Settings.Fullscreen;
    public void SetFullscreen(bool fullscreen) => Settings.Fullscreen = fullscreen;
    public void ToggleVsync() => Settings.Vsync = !Settings.Vsync;
    public void SetVsync(bool vsync) => Settings.Vsync = vsync;
    public void NextWindowSize() => Settings.NextWindowSize();
}
