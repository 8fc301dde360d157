using System.Numerics;

namespace Pellor.Engine.Audio;

/// <summary>
/// The runtime's sound hub: where sources send their sounds (<see cref="Output"/>, silent unless
/// the window's audio backend was installed), the player's settings, the pause state, and the
/// generator of the small pitch changes. That generator is seeded from the runtime's seed but is
/// its own, so sounds never change the game's random draws (a headless run and a run with sound
/// play the same game).
/// </summary>
public sealed class AudioSystem
{
    /// <summary>Largest pitch change a source may ask for, either way.</summary>
    public const float MaxPitchVariation = 0.5f;

    private readonly Runtime _runtime;
    private AudioSettings? _settings;

    private AudioSystem(Runtime runtime)
    {
        _runtime = runtime;
        Random = new RandomSource(unchecked(runtime.Seed * 31 + 0x50D));
    }

    public static AudioSystem Of(Runtime runtime) => runtime.GetOrAddService(static r => new AudioSystem(r));

    /// <summary>Where sounds go; <see cref="SilentAudio"/> until a backend is installed.</summary>
    public IAudioService Output { get; set; } = SilentAudio.Instance;

    /// <summary>The player's volumes and mute, read from the preferences on first use.</summary>
    public AudioSettings Settings => _settings ??= new AudioSettings(_runtime);

    /// <summary>Whether the settings have been read (a window reads them as it opens; a headless run never does).</summary>
    public bool HasSettings => _settings != null;

    /// <summary>Set by a pause menu; a time scale of 0 counts as paused too.</summary>
    public bool Paused { get; set; }

    /// <summary>World sounds are silent: the game is paused or its time stands still.</summary>
    public bool IsPaused => Paused || _runtime.Time.TimeScale == 0f;

    internal RandomSource Random { get; }

    /// <summary>
    /// Sends one sound to the output at <paramref name="volume"/> times the player's volumes, with
    /// a pitch drawn within ±<paramref name="pitchVariation"/>. Nothing happens (not even a draw)
    /// when nothing can be heard, when muted, or for a world sound while paused.
    /// </summary>
    public void Play(AudioClip clip, Vector3 position, bool spatial, float volume, float pitchVariation, int maxVoices, SoundChannel channel)
    {
        var output = Output;
        if (!output.IsAudible) return;
        if (channel == SoundChannel.Effects && IsPaused) return;
        float gain = Math.Clamp(volume, 0f, 1f) * Settings.Gain(channel);
        if (!(gain > 0f) || maxVoices < 1) return;
        float spread = Math.Clamp(pitchVariation, 0f, MaxPitchVariation);
        float pitch = spread > 0f ? 1f + Random.Range(-spread, spread) : 1f;
        output.Play(new SoundRequest(clip, position, spatial, gain, pitch, maxVoices, channel));
    }
}
