using Raylib_cs;

namespace Pellor.Presentation.Audio;

/// <summary>A raylib sound used as one voice: the clip's own sound, or an alias of it.</summary>
internal sealed class RaylibVoice : IVoice
{
    private readonly Sound _sound;
    private readonly bool _alias;
    private bool _paused;

    public RaylibVoice(Sound sound, bool alias)
    {
        _sound = sound;
        _alias = alias;
    }

    // raylib reports a paused sound as not playing, so the pause is remembered here.
    public bool IsBusy => _paused || Raylib.IsSoundPlaying(_sound);

    public void Start(float volume, float pitch, float pan)
    {
        _paused = false;
        Raylib.SetSoundVolume(_sound, volume);
        Raylib.SetSoundPitch(_sound, pitch);
        Raylib.SetSoundPan(_sound, pan);
        Raylib.PlaySound(_sound);
    }

    public void Pause()
    {
        if (_paused || !Raylib.IsSoundPlaying(_sound)) return;
        Raylib.PauseSound(_sound);
        _paused = true;
    }

    public void Resume()
    {
        if (!_paused) return;
        _paused = false;
        Raylib.ResumeSound(_sound);
    }

    public void Dispose()
    {
        if (_alias) Raylib.UnloadSoundAlias(_sound);
        else Raylib.UnloadSound(_sound);
    }
}
