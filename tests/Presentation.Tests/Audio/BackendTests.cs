using System.Numerics;
using Pellor.Engine;
using Pellor.Engine.Audio;
using Pellor.Presentation.Audio;

namespace Pellor.Presentation.Tests.Audio;

/// <summary>
/// The raylib backend on a real device (ALSA's null sink). That sink takes samples as fast as
/// they come, so a voice may ring out at once: these tests check what holds whatever the
/// timing; the cap itself is checked on controlled voices in <see cref="VoiceTests"/>.
/// </summary>
[Collection("Audio")]
public class BackendTests
{
    private static string Shipped(string name) => Path.Combine(Repo.Content, "sounds", name);

    [AudioFact]
    public void Sounds_play_on_a_device_within_their_cap_follow_mute_and_pause_and_leave_silence_behind()
    {
        using var rt = new Runtime(3);
        var log = new MemoryLogSink();
        rt.Log.AddSink(log);
        var shot = new AudioClip("sounds/ShotGun.wav", Shipped("ShotGun.wav"));
        var click = new AudioClip("sounds/Click.wav", Shipped("Click.wav"));
        var sys = AudioSystem.Of(rt);
        RaylibAudio? audio;
        using (audio = RaylibAudio.Open(rt))
        {
            Assert.True(audio != null, string.Join(" | ", log.Entries.Select(e => e.Message)));
            Assert.Same(audio, sys.Output);

            for (int i = 0; i < 30; i++) sys.Play(shot, new Vector3(i - 15, 0, 10), true, 1f, 0.05f, 2, SoundChannel.Effects);
            Assert.Equal(30, audio!.Started + audio.Dropped);
            Assert.InRange(audio.VoiceCountOf(shot), 1, 2);

            // Focus lost: nothing new starts, interface sounds included.
            audio.Update(windowPaused: true);
            int before = audio.Started + audio.Dropped;
            sys.Play(shot, Vector3.Zero, true, 1f, 0f, 2, SoundChannel.Effects);
            audio.Update(windowPaused: false);

            // The game paused: the interface is still heard.
            sys.Paused = true;
            audio.Update(windowPaused: false);
            sys.Play(shot, Vector3.Zero, true, 1f, 0f, 2, SoundChannel.Effects);
            sys.Play(click, Vector3.Zero, false, 1f, 0f, 2, SoundChannel.Interface);
            Assert.Equal(before + 1, audio.Started + audio.Dropped);
            sys.Paused = false;

            sys.Settings.Muted = true;
            audio.Update(windowPaused: false);
            sys.Play(click, Vector3.Zero, false, 1f, 0f, 2, SoundChannel.Interface);
            Assert.Equal(before + 1, audio.Started + audio.Dropped);
            sys.Settings.Muted = false;
            audio.Update(windowPaused: false);
            Assert.DoesNotContain(log.Entries, e => e.Level != LogLevel.Log);
        }
        Assert.IsType<SilentAudio>(sys.Output);
        sys.Play(shot, Vector3.Zero, true, 1f, 0f, 2, SoundChannel.Effects);   // after closing: nothing, no crash
    }

    [AudioFact]
    public void A_clip_file_that_cannot_be_decoded_is_said_once_and_stays_silent()
    {
        var bad = Path.Combine(Path.GetTempPath(), "pellor-bad-" + Guid.NewGuid().ToString("N") + ".wav");
        File.WriteAllText(bad, "RIFF but not really");
        try
        {
            using var rt = new Runtime();
            var log = new MemoryLogSink();
            rt.Log.AddSink(log);
            using var audio = RaylibAudio.Open(rt)!;
            var clip = new AudioClip("sounds/Bad.wav", bad);
            for (int i = 0; i < 3; i++) AudioSystem.Of(rt).Play(clip, Vector3.Zero, false, 1f, 0f, 2, SoundChannel.Effects);
            Assert.Equal(0, audio.Started + audio.Dropped);
            var warning = Assert.Single(log.Entries, e => e.Level == LogLevel.Warning);
            Assert.Contains("sounds/Bad.wav", warning.Message);
        }
        finally { File.Delete(bad); }
    }
}
