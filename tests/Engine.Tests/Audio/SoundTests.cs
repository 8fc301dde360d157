/*
 * Checks what a SoundEmitter asks of the audio output, without playing a sound. The fixture loads
 * one template with two emitters, puts a RecordingAudio in place as the output of AudioSystem, and
 * the tests then spawn copies and inspect the recorded SoundRequest values in order. The requests
 * pile up over a whole test, so the expected counts are running totals. The last test builds its
 * own Runtime and keeps the default output, to show that a headless run neither reads preferences
 * nor draws random numbers.
 */
using System.Numerics;
using Pellor.Engine.Audio;
using Pellor.Engine.Tests.Content;

namespace Pellor.Engine.Tests.Audio;

/// <summary>An output that hears everything and keeps what it was asked to play.</summary>
internal sealed class RecordingAudio : IAudioService
{
    public readonly List<SoundRequest> Requests = new();
    public bool IsAudible => true;
    public void Play(in SoundRequest request) => Requests.Add(request);
}

/// <summary>Sound sources on templates: what they ask the output for, and when.</summary>
public class SoundEmitterTests : IDisposable
{
    /// <summary>
    /// The root emitter plays whenever it is enabled. Its child "Ui" waits for a call to Play, is
    /// not spatial and uses the Interface channel, so a spawn by itself makes one request.
    /// </summary>
    private const string Effect = """
        { "name": "Bang", "position": [0, 0, 0],
          "components": [ { "class": "SoundEmitter", "fields": { "Clip": "sounds/Bang.wav", "Volume": 0.8, "MaxVoices": 3 } } ],
          "children": [ { "name": "Ui", "components": [ { "class": "SoundEmitter", "fields": {
              "Clip": "sounds/Click.wav", "PlayOnEnable": false, "Spatial": false, "Channel": "Interface" } } ] } ] }
        """;

    private readonly TempFolder _content = new(
        ("templates/Bang.template.json", Effect),
        ("sounds/Bang.wav", "not decoded by the engine"),
        ("sounds/Click.wav", "not decoded by the engine"));
    private readonly Runtime _runtime = new(seed: 5);
    private readonly RecordingAudio _out = new();
    private readonly Entity _template;

    public SoundEmitterTests()
    {
        _template = ContentDatabase.Open(_runtime, _content.Root).LoadTemplate("templates/Bang.template.json");
        // The recorder is in place before a test spawns anything, so the first spawn is the first
        // request in the list.
        AudioSystem.Of(_runtime).Output = _out;
    }

    public void Dispose()
    {
        // The runtime goes first, while the content folder it loaded from still exists.
        _runtime.Dispose();
        _content.Dispose();
    }

    private Entity Spawn(Vector3 at) => _runtime.Spawn(_template, at, Quaternion.Identity)!;

    [Fact]
    public void A_spawn_and_each_enable_ask_for_the_clip_at_the_entitys_position()
    {
        var e = Spawn(new Vector3(3, 1, -2));
        var r = Assert.Single(_out.Requests);
        Assert.Equal("sounds/Bang.wav", r.Clip.Path);
        Assert.Equal(new Vector3(3, 1, -2), r.Position);
        Assert.True(r.Spatial);
        Assert.Equal(3, r.MaxVoices);
        Assert.Equal(SoundChannel.Effects, r.Channel);

        // The entity moves before it is enabled again, which shows that the position is read at
        // each play and not kept from the spawn.
        e.Transform.Position = new Vector3(-4, 0, 9);
        e.SetActive(false);
        e.SetActive(true);
        var emitter = e.GetComponent<SoundEmitter>()!;
        emitter.Enabled = false;
        emitter.Enabled = true;
        // One request each for the spawn, for activating the entity again and for enabling the
        // component again.
        Assert.Equal(3, _out.Requests.Count);
        Assert.Equal(new Vector3(-4, 0, 9), _out.Requests[1].Position);
        // Staying enabled asks for nothing more.
        for (int i = 0; i < 10; i++) _runtime.Step(1 / 60f);
        Assert.Equal(3, _out.Requests.Count);
    }

    [Fact]
    public void A_source_played_on_demand_is_silent_until_played_and_copies_share_the_clip()
    {
        var a = Spawn(Vector3.Zero);
        var b = Spawn(Vector3.One);
        var click = a.Transform.Children[0].Entity.GetComponent<SoundEmitter>()!;
        Assert.Equal(2, _out.Requests.Count);          // the two spawns' own sounds only
        click.Play();
        var r = _out.Requests[^1];
        Assert.Equal("sounds/Click.wav", r.Clip.Path);
        Assert.False(r.Spatial);
        Assert.Equal(SoundChannel.Interface, r.Channel);
        // Spawned copies refer to the same clip object and do not load their own.
        Assert.Same(_out.Requests[0].Clip, _out.Requests[1].Clip);
        Assert.Same(b.GetComponent<SoundEmitter>()!.Clip, _template.GetComponent<SoundEmitter>()!.Clip);
    }

    [Fact]
    public void Pitch_varies_a_little_the_same_way_for_a_seed_and_leaves_the_games_draws_alone()
    {
        for (int i = 0; i < 40; i++) Spawn(Vector3.Zero);
        var pitches = _out.Requests.Select(r => r.Pitch).ToArray();
        Assert.All(pitches, p => Assert.InRange(p, 0.95f, 1.05f));
        // Forty plays need more than 30 different pitches, which leaves room for a few chance
        // repeats.
        Assert.True(pitches.Distinct().Count() > 30, "repeated plays should not all have one pitch");

        // A second runtime with the same seed but another folder and template path must give the
        // same pitches in the same order, so they depend on the seed and not on where the content
        // lies.
        using var same = new Runtime(seed: 5);
        using var other = new TempFolder(("t.template.json", Effect), ("sounds/Bang.wav", ""), ("sounds/Click.wav", ""));
        var t = ContentDatabase.Open(same, other.Root).LoadTemplate("t.template.json");
        var rec = new RecordingAudio();
        AudioSystem.Of(same).Output = rec;
        for (int i = 0; i < 40; i++) same.Spawn(t, Vector3.Zero, Quaternion.Identity);
        Assert.Equal(pitches, rec.Requests.Select(r => r.Pitch));
        // The game's own generator is where a silent run would have it.
        Assert.Equal(new RandomSource(5).NextUInt(), _runtime.Random.NextUInt());
    }

    [Fact]
    public void Gain_follows_the_player_volumes_mute_silences_and_pause_keeps_only_interface_sounds()
    {
        var settings = AudioSystem.Of(_runtime).Settings;
        settings.MasterVolume = 0.5f;
        settings.EffectsVolume = 0.4f;
        var e = Spawn(Vector3.Zero);
        var click = e.Transform.Children[0].Entity.GetComponent<SoundEmitter>()!;
        click.Play();
        // The emitter's volume times master times effects: 0.8 * 0.5 * 0.4 = 0.16.
        Assert.Equal(0.8f * 0.5f * 0.4f, _out.Requests[0].Gain, 5);
        Assert.Equal(0.5f, _out.Requests[1].Gain, 5);       // the interface follows the master volume only

        // A time scale of 0 counts as a pause. The spawn's effect is dropped and only the click
        // gets through, taking the total from 2 to 3.
        _runtime.Time.TimeScale = 0f;
        Spawn(Vector3.Zero);
        click.Play();
        Assert.Equal(3, _out.Requests.Count);
        Assert.Equal(SoundChannel.Interface, _out.Requests[2].Channel);
        // Time runs again before Paused is set, so the next check depends on that flag alone.
        _runtime.Time.TimeScale = 1f;
        AudioSystem.Of(_runtime).Paused = true;
        Spawn(Vector3.Zero);
        Assert.Equal(3, _out.Requests.Count);
        AudioSystem.Of(_runtime).Paused = false;

        // Mute also stops the interface click, which a pause lets through.
        settings.Muted = true;
        Spawn(Vector3.Zero);
        click.Play();
        Assert.Equal(3, _out.Requests.Count);
        settings.Muted = false;
        Spawn(Vector3.Zero);
        // The total rises by just one: sounds dropped during pause or mute are not kept and played
        // later.
        Assert.Equal(4, _out.Requests.Count);
    }

    [Fact]
    public void Headless_a_source_does_nothing_not_even_read_the_preferences()
    {
        using var rt = new Runtime(seed: 5);
        var log = new MemoryLogSink();
        rt.Log.AddSink(log);
        // A volume that is no number would give a warning as soon as the settings read it, so it
        // serves as a tripwire here.
        Preferences.Of(rt).SetString(AudioSettings.MasterKey, "loud");
        var t = ContentDatabase.Open(rt, _content.Root).LoadTemplate("templates/Bang.template.json");
        // Each copy is asked to play twice, once by being enabled on spawn and once by the call to
        // Play.
        for (int i = 0; i < 20; i++) rt.Spawn(t, Vector3.Zero, Quaternion.Identity)!.GetComponent<SoundEmitter>()!.Play();
        rt.Step(1 / 60f);

        Assert.IsType<SilentAudio>(AudioSystem.Of(rt).Output);
        Assert.Empty(log.Entries);      // the bad volume was never read, so never warned about
        // The next number equals the first one of a fresh generator with seed 5, so the forty
        // silent plays drew nothing from the game's generator.
        Assert.Equal(new RandomSource(5).NextUInt(), rt.Random.NextUInt());
    }
}
