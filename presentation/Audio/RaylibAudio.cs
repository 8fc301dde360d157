using System.Numerics;
using Pellor.Engine;
using Pellor.Engine.Audio;
using Raylib_cs;

namespace Pellor.Presentation.Audio;

/// <summary>
/// The game's sounds through the window library's audio device. Clips are decoded once, when
/// content first names them; each plays on a few voices (the cap its source asks for). A world
/// sound is panned by where it is seen from the camera and softened with distance. Each frame
/// (<see cref="Update"/>) the sounds pause while the game is paused or the window has lost its
/// focus, and mute takes effect at once. Where no device can be opened <see cref="Open"/> says
/// so in one line and gives null: the game then runs silent.
/// </summary>
public sealed class RaylibAudio : IAudioService, IDisposable
{
    /// <summary>Within this distance of the camera a world sound is heard at full volume; beyond it, softer.</summary>
    public const float FullVolumeDistance = 16f;
    /// <summary>The softest a far world sound gets.</summary>
    public const float MinDistanceGain = 0.3f;
    /// <summary>How far off centre a sound at the edge of the view is panned (0.5 would be one ear only).</summary>
    public const float PanWidth = 0.3f;

    private sealed class ClipEntry
    {
        public ClipEntry(AudioClip clip, ClipVoices? voices) { Clip = clip; Voices = voices; }
        public AudioClip Clip { get; }
        /// <summary>Null when the file could not be decoded: the clip stays silent.</summary>
        public ClipVoices? Voices { get; }
        public SoundChannel Channel = SoundChannel.Effects;
        public bool Paused;
    }

    private readonly Runtime _runtime;
    private readonly Dictionary<AudioClip, ClipEntry> _byClip = new(ReferenceEqualityComparer.Instance);
    private readonly List<ClipEntry> _entries = new();
    private int _clipsSeen;
    private float _masterVolume = -1f;
    private bool _disposed;

    private RaylibAudio(Runtime runtime) => _runtime = runtime;

    /// <summary>Sounds started and dropped at the voice cap, since the device was opened.</summary>
    public int Started { get; private set; }
    public int Dropped { get; private set; }

    public bool IsAudible => !_disposed;

    /// <summary>
    /// Opens the default audio device and makes it the runtime's sound output; null (with one
    /// info line, and the output left silent) when there is none.
    /// </summary>
    public static RaylibAudio? Open(Runtime runtime)
    {
        // The settings are read (and a bad one warned about) with or without a device: M still toggles mute.
        _ = AudioSystem.Of(runtime).Settings;
        // The library's own lines about a missing device would be a second (and alarming) message.
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        AlsaMessages.Quiet();
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (!Raylib.IsAudioDeviceReady())
        {
            runtime.Log.Info("no audio device: the game runs without sound");
            return null;
        }
        var audio = new RaylibAudio(runtime);
        AudioSystem.Of(runtime).Output = audio;
        audio.LoadNewClips();
        return audio;
    }

    public void Play(in SoundRequest request)
    {
        if (_disposed) return;
        var entry = Entry(request.Clip);
        entry.Channel = request.Channel;
        if (entry.Voices == null || entry.Paused) return;
        float volume = request.Gain, pan = 0.5f;
        if (request.Spatial && Camera.FindMain(_runtime) is { } camera)
            (volume, pan) = Place(request.Position, camera.EyePosition, camera.EyeRotation, volume);
        if (entry.Voices.TryStart(request.MaxVoices, volume, request.Pitch, pan)) Started++;
        else Dropped++;
    }

    /// <summary>
    /// Once per drawn frame, stepped or not: decodes clips content has newly named, pauses or
    /// resumes voices, applies mute.
    /// </summary>
    public void Update(bool windowPaused)
    {
        if (_disposed) return;
        LoadNewClips();
        var system = AudioSystem.Of(_runtime);
        bool worldPaused = windowPaused || system.IsPaused;
        for (int i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            bool pause = e.Channel == SoundChannel.Effects ? worldPaused : windowPaused;
            if (pause == e.Paused) continue;
            e.Paused = pause;
            if (pause) e.Voices?.PauseAll();
            else e.Voices?.ResumeAll();
        }
        float master = system.Settings.Muted ? 0f : 1f;
        if (master != _masterVolume) Raylib.SetMasterVolume(_masterVolume = master);
    }

    /// <summary>Voices made for a clip so far (0 when it was never decoded).</summary>
    internal int VoiceCountOf(AudioClip clip) => _byClip.TryGetValue(clip, out var e) ? e.Voices?.VoiceCount ?? 0 : 0;

    /// <summary>Volume and pan of a world sound heard from the camera.</summary>
    internal static (float Volume, float Pan) Place(Vector3 source, Vector3 eye, Quaternion eyeRotation, float volume)
    {
        var offset = source - eye;
        float distance = offset.Length();
        if (distance < 1e-4f) return (volume, 0.5f);
        float att = distance <= FullVolumeDistance ? 1f : MathF.Max(MinDistanceGain, FullVolumeDistance / distance);
        float side = Vector3.Dot(offset / distance, Vector3.Transform(Vector3.UnitX, eyeRotation));
        // raylib's pan runs from 1 (left ear) through 0.5 (centre) to 0 (right ear).
        return (volume * att, 0.5f - PanWidth * side);
    }

    private ClipEntry Entry(AudioClip clip)
    {
        if (_byClip.TryGetValue(clip, out var e)) return e;
        e = new ClipEntry(clip, Decode(clip));
        _byClip[clip] = e;
        _entries.Add(e);
        return e;
    }

    private void LoadNewClips()
    {
        var db = ContentDatabase.Of(_runtime);
        if (db == null) return;
        for (int n = db.ClipCount; _clipsSeen < n; _clipsSeen++) Entry(db.ClipAt(_clipsSeen));
    }

    private ClipVoices? Decode(AudioClip clip)
    {
        // The decoder trusts the file: it gets the bytes that were checked, read once.
        var data = MediaCheck.ReadSound(clip.FullPath, clip.Path, out var refused);
        if (data == null)
        {
            _runtime.Log.Warning($"{refused}; it stays silent");
            return null;
        }
        var wave = Raylib.LoadWaveFromMemory(System.IO.Path.GetExtension(clip.Path).ToLowerInvariant(), data);
        Sound sound = Raylib.IsWaveValid(wave) ? Raylib.LoadSoundFromWave(wave) : default;
        Raylib.UnloadWave(wave);
        if (!Raylib.IsSoundValid(sound))
        {
            _runtime.Log.Warning($"the sound clip '{clip.Path}' could not be decoded; it stays silent");
            return null;
        }
        return new ClipVoices(new RaylibVoice(sound, alias: false), () => new RaylibVoice(Raylib.LoadSoundAlias(sound), alias: true));
    }

    /// <summary>Frees every voice and closes the device; the runtime's output goes back to silent.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        var system = AudioSystem.Of(_runtime);
        if (system.Output == this) system.Output = SilentAudio.Instance;
        foreach (var e in _entries) e.Voices?.Dispose();
        _entries.Clear();
        _byClip.Clear();
        Raylib.CloseAudioDevice();
    }
}
