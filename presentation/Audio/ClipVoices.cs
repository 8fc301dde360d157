namespace Pellor.Presentation.Audio;

/// <summary>One playback slot of a clip (the decoded sound, or an alias sharing its samples).</summary>
internal interface IVoice : IDisposable
{
    /// <summary>Sounding, or paused part-way (a paused voice keeps its place and is not reused).</summary>
    bool IsBusy { get; }
    void Start(float volume, float pitch, float pan);
    void Pause();
    void Resume();
}

/// <summary>
/// The voices of one clip. A play takes a voice that is not busy; while the cap's worth of voices
/// is busy, more plays are dropped (cutting a sounding voice short would click, and the newest
/// shot in a burst is masked by the others anyway). The first voice is the clip's own; more
/// are made on demand, up to <see cref="HardCap"/>, and then kept.
/// </summary>
internal sealed class ClipVoices : IDisposable
{
    /// <summary>Most voices any clip gets, whatever content asks.</summary>
    public const int HardCap = 16;

    private readonly Func<IVoice> _makeVoice;
    private readonly List<IVoice> _voices = new();

    /// <param name="first">The clip's own voice.</param>
    /// <param name="makeVoice">Makes one more voice (sharing the clip's samples).</param>
    public ClipVoices(IVoice first, Func<IVoice> makeVoice)
    {
        _voices.Add(first);
        _makeVoice = makeVoice;
    }

    public int VoiceCount => _voices.Count;

    public int BusyCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _voices.Count; i++) if (_voices[i].IsBusy) n++;
            return n;
        }
    }

    /// <summary>Starts the clip on a free voice; false when <paramref name="maxVoices"/> are already busy.</summary>
    public bool TryStart(int maxVoices, float volume, float pitch, float pan)
    {
        int cap = Math.Clamp(maxVoices, 1, HardCap);
        int busy = 0;
        IVoice? free = null;
        for (int i = 0; i < _voices.Count; i++)
        {
            if (_voices[i].IsBusy) busy++;
            else free ??= _voices[i];
        }
        if (busy >= cap) return false;
        if (free == null)
        {
            if (_voices.Count >= HardCap) return false;
            free = _makeVoice();
            _voices.Add(free);
        }
        free.Start(volume, pitch, pan);
        return true;
    }

    public void PauseAll()
    {
        for (int i = 0; i < _voices.Count; i++) _voices[i].Pause();
    }

    public void ResumeAll()
    {
        for (int i = 0; i < _voices.Count; i++) _voices[i].Resume();
    }

    /// <summary>Frees the voices, the shared ones before the clip whose samples they use.</summary>
    public void Dispose()
    {
        for (int i = _voices.Count - 1; i >= 0; i--) _voices[i].Dispose();
        _voices.Clear();
    }
}
