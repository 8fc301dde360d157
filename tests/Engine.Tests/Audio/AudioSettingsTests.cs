/*
 * Writes small preferences files by hand, opens them through Preferences and checks what
 * AudioSettings makes of them: good values are taken, bad ones are mended with a warning. One test
 * goes the other way, changing settings through AudioControls and reading the saved JSON and then
 * a second Runtime. The tests of one instance share a preferences file in a uniquely named
 * temporary folder, which Dispose deletes.
 */
using System.Text.Json;
using Pellor.Engine.Audio;

namespace Pellor.Engine.Tests.Audio;

/// <summary>The sound settings read from a hand-editable preferences file.</summary>
public class AudioSettingsTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "pellor-audio-" + Guid.NewGuid().ToString("N"));
    private string PrefsFile => Path.Combine(_dir, "prefs.json");

    public void Dispose()
    {
        // DirectoryNotFoundException is an IOException, so a folder that does not exist is no
        // error here, and a file still in use does not fail the test.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Finite values go to the nearest end of the range, so -2 becomes 0. NaN, infinities and text
    /// have no nearest end and go back to the default of 1, which is why even "-Infinity" reads as
    /// 1.
    /// </summary>
    public static TheoryData<string, string, float, bool> Volumes => new()
    {
        // the file's tables for "audio.master", the volume read, whether a warning is given
        { "in range", """{ "floats": { "audio.master": 0.3 } }""", 0.3f, false },
        { "absent", """{ }""", 1f, false },
        { "whole number", """{ "ints": { "audio.master": 0 } }""", 0f, false },
        { "above", """{ "floats": { "audio.master": 1.7 } }""", 1f, true },
        { "below", """{ "floats": { "audio.master": -2 } }""", 0f, true },
        { "whole number above", """{ "ints": { "audio.master": 3 } }""", 1f, true },
        { "NaN", """{ "floats": { "audio.master": "NaN" } }""", 1f, true },
        { "infinity", """{ "floats": { "audio.master": "-Infinity" } }""", 1f, true },
        { "text", """{ "strings": { "audio.master": "loud" } }""", 1f, true },
    };

    [Theory]
    [MemberData(nameof(Volumes))]
    public void A_volume_outside_0_to_1_is_clamped_and_one_that_is_no_number_reset_with_one_warning(string name, string file, float expected, bool warns)
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(PrefsFile, file);
        // Both runs use the same file, and it is written only once, before the loop. Each Runtime
        // is disposed at the end of its pass, so the second run sees what the first one left on
        // disk.
        for (int run = 0; run < 2; run++)
        {
            using var rt = new Runtime();
            var log = new MemoryLogSink();
            rt.Log.AddSink(log);
            Preferences.Open(rt, PrefsFile);
            var settings = AudioSystem.Of(rt).Settings;
            Assert.Equal(expected, settings.MasterVolume);
            // The file never names the effects volume, so it keeps its default whatever happens to
            // the master volume.
            Assert.Equal(1f, settings.EffectsVolume);
            // The first run warns once and writes the mended value; the next run reads it quietly.
            int expectedWarnings = warns && run == 0 ? 1 : 0;
            Assert.True(expectedWarnings == log.Count(LogLevel.Warning), $"{name}, run {run}: {string.Join(" | ", log.Entries.Select(e => e.Message))}");
            if (expectedWarnings == 1) Assert.Contains(AudioSettings.MasterKey, log.Entries[0].Message);
        }
    }

    /// <summary>
    /// Only the whole numbers 0 and 1 in the "ints" table count as a flag. A 1 in the "floats"
    /// table is refused, although volumes are accepted from either table.
    /// </summary>
    public static TheoryData<string, bool, bool> MuteFlags => new()
    {
        { """{ "ints": { "audio.muted": 1 } }""", true, false },
        { """{ "ints": { "audio.muted": 0 } }""", false, false },
        { """{ "ints": { "audio.muted": 7 } }""", false, true },
        { """{ "floats": { "audio.muted": 1 } }""", false, true },
        { """{ "strings": { "audio.muted": "yes" } }""", false, true },
    };

    [Theory]
    [MemberData(nameof(MuteFlags))]
    public void A_mute_flag_other_than_0_or_1_is_reset_to_off_with_a_warning(string file, bool muted, bool warns)
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(PrefsFile, file);
        using var rt = new Runtime();
        var log = new MemoryLogSink();
        rt.Log.AddSink(log);
        Preferences.Open(rt, PrefsFile);
        Assert.Equal(muted, AudioSystem.Of(rt).Settings.Muted);
        Assert.Equal(warns ? 1 : 0, log.Count(LogLevel.Warning));
    }

    [Fact]
    public void Changes_are_kept_in_the_preferences_and_read_back_next_run()
    {
        // The inner block disposes the runtime before the file is read below.
        using (var rt = new Runtime())
        {
            Preferences.Open(rt, PrefsFile);
            var controls = rt.CreateEntity("Menu").AddComponent<AudioControls>();
            controls.SetMasterVolume(0.25f);
            controls.SetEffectsVolume(3f);          // clamped
            controls.SetMasterVolume(float.NaN);    // refused, the volume stays
            controls.ToggleMute();
        }
        using var json = JsonDocument.Parse(File.ReadAllText(PrefsFile));
        // The volume is still 0.25, so the NaN given after it changed nothing.
        Assert.Equal(0.25f, json.RootElement.GetProperty("floats").GetProperty("audio.master").GetSingle());
        Assert.Equal(1f, json.RootElement.GetProperty("floats").GetProperty("audio.effects").GetSingle());
        Assert.Equal(1, json.RootElement.GetProperty("ints").GetProperty("audio.muted").GetInt32());

        using var next = new Runtime();
        Preferences.Open(next, PrefsFile);
        var s = AudioSystem.Of(next).Settings;
        Assert.Equal((0.25f, 1f, true), (s.MasterVolume, s.EffectsVolume, s.Muted));
        // Muting brings the gain to 0 even for interface sounds, while the stored master volume
        // stays 0.25 for when the sound is turned on again.
        Assert.Equal(0f, s.Gain(SoundChannel.Interface));
    }
}
