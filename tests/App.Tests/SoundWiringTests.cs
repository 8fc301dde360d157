/*
 * Replaces the audio output with a list of requests and checks which clip is asked for, on which
 * channel and whether it has a place in the world. Effects are spawned from their templates and
 * stepped for a while; the outcome panels are reached by loading the game scene, then shown and
 * clicked directly. Requests gather in one shared list, so the panel test clears it before each
 * panel and relies on the order in which they arrive.
 */
using System.Numerics;
using Pellor.App;
using Pellor.Engine;
using Pellor.Engine.Audio;
using Pellor.Engine.UI;

namespace Pellor.App.Tests;

/// <summary>The shipped content's sounds: which effect and which part of the interface is heard, and when.</summary>
public class SoundWiringTests : IDisposable
{
    private sealed class Recording : IAudioService
    {
        public readonly List<SoundRequest> Requests = new();
        public bool IsAudible => true;
        public void Play(in SoundRequest request) => Requests.Add(request);
    }

    private readonly Runtime _runtime = new(1) { DeterministicLoads = true };
    private readonly Recording _out = new();
    private readonly ContentDatabase _content;

    public SoundWiringTests()
    {
        // The folder name is new each time, so no stored settings are found that could change what
        // is heard.
        Preferences.Open(_runtime, Path.Combine(Path.GetTempPath(), "pellor-sound-" + Guid.NewGuid().ToString("N"), "prefs.json"));
        _content = ContentDatabase.Open(_runtime, ContentBoot.FindDefaultContent()!, GameAssemblies.Types());
        AudioSystem.Of(_runtime).Output = _out;
    }

    public void Dispose() => _runtime.Dispose();

    /// <summary>
    /// A null clip means the effect must stay silent.
    /// </summary>
    public static TheoryData<string, string?> Effects => new()
    {
        { "MuzzleFlash", "ShotGun" }, { "MuzzleFlashUzi", "ShotUzi" }, { "MuzzleFlashPP19", "ShotPP19" },
        { "MuzzleFlashBazooka", "ShotBazooka" }, { "Blood", "Hit" }, { "Death", "Death" }, { "CubeExplosion", "Pop" },
        { "Heal", "Heal" }, { "CrateBreak", "CrateBreak" }, { "GrowingPool", null },
    };

    [Theory]
    [MemberData(nameof(Effects))]
    public void Each_effect_is_heard_once_where_it_is_spawned_with_its_own_clip(string effect, string? clip)
    {
        var at = new Vector3(2, 0, 5);
        var spawned = _runtime.Spawn(_content.LoadTemplate($"effects/{effect}.template.json"), at, Quaternion.Identity)!;
        // Half a second of frames gives a wrongly repeated sound time to show up; Single below
        // then fails on a second request.
        for (int i = 0; i < 30; i++) _runtime.Step(1 / 60f);
        if (clip == null) { Assert.Empty(_out.Requests); return; }
        var r = Assert.Single(_out.Requests);
        Assert.Equal((clip, at, true, SoundChannel.Effects), (r.Clip.Name, r.Position, r.Spatial, r.Channel));
        Assert.True(spawned.GetComponent<ParticleSystem>()!.EmittedTotal > 0, "the effect still shows");
    }

    [Fact]
    public void The_outcome_panels_sound_their_cue_when_shown_and_their_buttons_click()
    {
        SceneManager.Of(_runtime).LoadScene("0");
        // Loading may take an unknown number of frames, so the wait is limited by real time: 30
        // seconds at most.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // Inactive objects are searched too, because the panels exist but stay hidden until an
        // outcome.
        Entity? Find(string name) => _runtime.FindAll<RectTransform>(includeInactive: true).FirstOrDefault(r => r.Entity.Name == name)?.Entity;
        while (Find("Win Panel") == null && clock.Elapsed < TimeSpan.FromSeconds(30)) _runtime.Step(1 / 60f);
        for (int i = 0; i < 10; i++) _runtime.Step(1 / 60f);
        Assert.Empty(_out.Requests);    // nothing is heard while the level starts

        foreach (var (panel, cue, button) in new[] { ("Win Panel", "Win", "Next Button"), ("Fail Panel", "Fail", "Retry Button") })
        {
            _out.Requests.Clear();
            Find(panel)!.SetActive(true);
            // No step is run between showing the panel and this check, so the cue has to be
            // requested during SetActive itself.
            var r = Assert.Single(_out.Requests);
            Assert.Equal((cue, false, SoundChannel.Interface), (r.Clip.Name, r.Spatial, r.Channel));
            Find(button)!.GetComponent<Button>()!.Click();
            // The panel's cue is request 0, so the click must be request 1.
            Assert.Equal("Click", _out.Requests[1].Clip.Name);
            Assert.Equal(SoundChannel.Interface, _out.Requests[1].Channel);
            Find(panel)!.SetActive(false);
            for (int i = 0; i < 5; i++) _runtime.Step(1 / 60f);
        }
    }
}
