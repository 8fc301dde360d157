/*
 * Runs the game through WindowTests.RunApp and judges it by its exit code, its printed text and
 * the files it leaves. One test plants a volume that is not a number and expects a headless run to
 * neither mention nor change it. The other takes every sound device away and expects a windowed
 * run to finish with one line about it. Temporary files carry a fresh GUID in their names, so runs
 * do not collide.
 */
namespace Pellor.Presentation.Tests.Audio;

/// <summary>The shipped game without an audio device: in a window, and headless.</summary>
[Collection("Window")]
public class GameSoundTests
{
    [Fact]
    public void A_headless_run_never_reaches_the_audio_not_even_the_sound_settings()
    {
        var dir = Path.Combine(Path.GetTempPath(), "pellor-headless-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var prefs = Path.Combine(dir, "prefs.json");
        // Read in a window, this volume would be warned about; headless, nothing reads it.
        File.WriteAllText(prefs, "{ \"strings\": { \"audio.master\": \"loud\" } }");
        try
        {
            var (code, output) = WindowTests.RunApp(null, "--headless", "--frames", "120", "--strict", "--prefs", prefs);
            Assert.True(code == 0, $"exit {code}: {output}");
            Assert.Contains("frames=120", output);
            // The planted key itself contains the word, so a message that quotes it in any letter
            // case fails here.
            Assert.DoesNotContain("audio", output, StringComparison.OrdinalIgnoreCase);
            Assert.Contains("loud", File.ReadAllText(prefs));
        }
        finally { Directory.Delete(dir, true); }
    }

    [WindowFact]
    public void Without_an_audio_device_the_game_starts_and_plays_silent_saying_so_in_one_line()
    {
        var conf = Path.Combine(Path.GetTempPath(), $"pellor-alsa-none-{Guid.NewGuid():N}.conf");
        // The default playback and control devices both name hardware card 99, so opening the
        // default fails unless the machine has such a card.
        File.WriteAllText(conf, "pcm.!default { type hw card 99 }\nctl.!default { type hw card 99 }\n");
        // ALSA reads the colon-separated files in order, so the system file loads first and the
        // one written above then replaces its default; the missing socket keeps a PulseAudio
        // server from stepping in.
        var noDevice = new Dictionary<string, string>
        {
            ["ALSA_CONFIG_PATH"] = "/usr/share/alsa/alsa.conf:" + conf,
            ["PULSE_SERVER"] = "unix:/nonexistent/pellor-test",
        };
        var shot = Path.Combine(AppContext.BaseDirectory, "screenshots", "game-silent.png");
        Directory.CreateDirectory(Path.GetDirectoryName(shot)!);
        var (code, output) = WindowTests.RunApp(noDevice, "--window", "640x360", "--frames", "90", "--screenshot", shot, "--strict");
        File.Delete(conf);

        Assert.True(code == 0, $"exit {code}: {output}");
        Assert.Contains("(frame 90)", output);
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines, l => l.Contains("audio", StringComparison.OrdinalIgnoreCase));
        // This phrase also matches the single-line check above, so the one line allowed to mention
        // audio must be this one.
        Assert.Contains(lines, l => l.Contains("no audio device"));
        // A loaded X server may make the window's first creation fail; its retry warning is not about sound.
        Assert.DoesNotContain(lines, l => l.Contains("ALSA") || l.Contains("Error") ||
            (l.Contains("Warning") && !l.Contains("the window could not be made")));
    }
}
