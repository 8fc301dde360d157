namespace Pellor.Engine.Audio;

/// <summary>
/// Plays a clip when its entity is spawned or enabled (and when <see cref="Play"/> is called, so a
/// button can bind its click to it), at the entity's position with a small random pitch so
/// repeats do not sound mechanical. Put it on an effect template and every spawn of the effect
/// is heard. Headless it does nothing.
/// </summary>
public sealed class SoundEmitter : Component
{
    /// <summary>The sound file, by its path under the content root ("sounds/Shot.wav").</summary>
    public AudioClip? Clip;
    /// <summary>0..1, before the player's volumes.</summary>
    public float Volume = 1f;
    /// <summary>Each play's pitch is 1 ± up to this much (0.05: about a semitone either way).</summary>
    public float PitchVariation = 0.05f;
    /// <summary>Voices of this clip that may sound at once; more plays are dropped, so a fight does not turn into noise.</summary>
    public int MaxVoices = 4;
    /// <summary>Play when the entity is spawned or enabled; off for sounds played on demand (a click).</summary>
    public bool PlayOnEnable = true;
    /// <summary>Panned and softened by distance from the camera; off for interface sounds.</summary>
    public bool Spatial = true;
    public SoundChannel Channel = SoundChannel.Effects;

    protected internal override void OnEnable()
    {
        if (PlayOnEnable) Play();
    }

    /// <summary>Plays the clip once now.</summary>
    public void Play()
    {
        if (Clip == null) return;
        AudioSystem.Of(Runtime).Play(Clip, Transform.Position, Spatial, Volume, PitchVariation, MaxVoices, Channel);
    }
}
