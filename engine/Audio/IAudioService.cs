using System.Numerics;

namespace Pellor.Engine.Audio;

/// <summary>Which volume setting a sound follows besides the master volume.</summary>
public enum SoundChannel
{
    /// <summary>Sounds of the world (shots, hits, pickups): silenced while the game is paused.</summary>
    Effects,
    /// <summary>Sounds of the interface (clicks, outcome cues): heard in the pause menu too.</summary>
    Interface,
}

/// <summary>One sound to start: the clip, where it sounds, and how loud and high.</summary>
public readonly struct SoundRequest
{
    public SoundRequest(AudioClip clip, Vector3 position, bool spatial, float gain, float pitch, int maxVoices, SoundChannel channel)
    {
        Clip = clip;
        Position = position;
        Spatial = spatial;
        Gain = gain;
        Pitch = pitch;
        MaxVoices = maxVoices;
        Channel = channel;
    }

    public AudioClip Clip { get; }
    /// <summary>World position of the source (ignored when not <see cref="Spatial"/>).</summary>
    public Vector3 Position { get; }
    /// <summary>Panned and softened by distance from the listener, or heard as it is (interface sounds).</summary>
    public bool Spatial { get; }
    /// <summary>Final loudness 0..1: the source's volume times the channel and master volumes.</summary>
    public float Gain { get; }
    /// <summary>Playback speed factor (1: as recorded).</summary>
    public float Pitch { get; }
    /// <summary>How many voices of this clip may sound at once; a request beyond it is dropped.</summary>
    public int MaxVoices { get; }
    public SoundChannel Channel { get; }
}

/// <summary>
/// Where sounds go. The engine talks only to this; the window's audio backend implements it, and
/// headless runs keep <see cref="SilentAudio"/>, which opens no device.
/// </summary>
public interface IAudioService
{
    /// <summary>False when nothing can be heard (headless, no audio device): sources then skip all work.</summary>
    bool IsAudible { get; }

    /// <summary>Starts a sound, unless its clip already sounds on <see cref="SoundRequest.MaxVoices"/> voices.</summary>
    void Play(in SoundRequest request);
}

/// <summary>The audio of a headless run: hears nothing, opens nothing.</summary>
public sealed class SilentAudio : IAudioService
{
    public static readonly SilentAudio Instance = new();
    private SilentAudio() { }
    public bool IsAudible => false;
    public void Play(in SoundRequest request) { }
}
