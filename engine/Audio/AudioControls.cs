namespace Pellor.Engine.Audio;

/// <summary>
/// The sound settings as operations content can bind (a pause menu's mute button, a volume
/// slider): each changes the player's settings, which the preferences keep.
/// </summary>
public sealed class AudioControls : Component
{
    private AudioSettings Settings => AudioSystem.Of(Runtime).Settings;

    public void ToggleMute() => Settings.ToggleMute();
    public void SetMuted(bool muted) => Settings.Muted = muted;
    public void SetMasterVolume(float volume) => Settings.MasterVolume = volume;
    public void SetEffectsVolume(float volume) => Settings.EffectsVolume = volume;
    /// <summary>Pauses or resumes the world's sounds (the interface's go on).</summary>
    public void SetPaused(bool paused) => AudioSystem.Of(Runtime).Paused = paused;
}
