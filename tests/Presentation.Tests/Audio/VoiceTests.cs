/*
 * Checks how ClipVoices starts, caps, reuses, pauses and disposes voices, and how
 * RaylibAudio.Place turns a position into volume and pan, with no audio device opened. The pool
 * works on FakeVoice objects, which stay busy until a test clears Playing, so no result depends on
 * timing. Pool returns the voices next to the pool itself, and the length of that list tells
 * whether a start made a new voice or took a free one.
 */
using System.Numerics;
using Pellor.Engine;
using Pellor.Presentation.Audio;

namespace Pellor.Presentation.Tests.Audio;

/// <summary>A voice that sounds until told it has finished.</summary>
internal sealed class FakeVoice : IVoice
{
    public bool Playing, Paused, Disposed;
    public int Starts;
    public float Volume, Pitch, Pan;
    /// <summary>
    /// Counting a paused voice as busy is what stops the pool from giving it to a new sound.
    /// </summary>
    public bool IsBusy => Playing || Paused;
    public void Start(float volume, float pitch, float pan) { Playing = true; Starts++; (Volume, Pitch, Pan) = (volume, pitch, pan); }
    /// <summary>
    /// Acts on a sounding voice only, as Resume acts on a paused one only, so pausing and resuming
    /// the pool cannot wake a voice that has finished.
    /// </summary>
    public void Pause() { if (Playing) { Playing = false; Paused = true; } }
    public void Resume() { if (Paused) { Paused = false; Playing = true; } }
    public void Dispose() => Disposed = true;
}

public class VoiceTests
{
    private static (ClipVoices Pool, List<FakeVoice> Made) Pool()
    {
        var made = new List<FakeVoice> { new() };
        // The pool is given its first voice ready made and calls the factory for more; the factory
        // records each one, so made holds them in order of creation, starting with the first.
        var pool = new ClipVoices(made[0], () => { var v = new FakeVoice(); made.Add(v); return v; });
        return (pool, made);
    }

    [Fact]
    public void Plays_beyond_the_cap_are_dropped_until_a_voice_finishes_and_then_it_is_reused()
    {
        var (pool, made) = Pool();
        // With a cap of 3, the ready voice and two from the factory start; tries four to six find
        // three busy voices and return false.
        var started = Enumerable.Range(0, 6).Select(_ => pool.TryStart(3, 1f, 1f, 0.5f)).ToArray();
        Assert.Equal(new[] { true, true, true, false, false, false }, started);
        Assert.Equal(3, made.Count);

        made[1].Playing = false;                        // one shot has rung out
        Assert.True(pool.TryStart(3, 0.7f, 1.02f, 0.4f));
        Assert.Equal(3, made.Count);                    // no new voice: the free one sounds again
        // Two starts, one from the six tries and one from now, and the new volume, pitch and pan
        // have replaced the old ones.
        Assert.Equal((2, 0.7f, 1.02f, 0.4f), (made[1].Starts, made[1].Volume, made[1].Pitch, made[1].Pan));

        // A lower cap from another source of the same clip counts the voices already sounding.
        Assert.False(pool.TryStart(2, 1f, 1f, 0.5f));
    }

    [Fact]
    public void Paused_voices_keep_their_place_and_the_hard_cap_bounds_what_content_asks()
    {
        var (pool, made) = Pool();
        pool.TryStart(2, 1f, 1f, 0.5f);
        pool.TryStart(2, 1f, 1f, 0.5f);
        pool.PauseAll();
        Assert.False(pool.TryStart(2, 1f, 1f, 0.5f)); // a paused voice is not taken over
        pool.ResumeAll();
        Assert.All(made, v => Assert.True(v.Playing));

        var (big, bigMade) = Pool();
        // No fake voice finishes, so each successful try needs another voice until the pool
        // refuses. The equality below can hold only while HardCap is no more than the 100 tries
        // made here.
        for (int i = 0; i < 100; i++) big.TryStart(1000, 1f, 1f, 0.5f);
        Assert.Equal(ClipVoices.HardCap, bigMade.Count);
        big.Dispose();
        Assert.All(bigMade, v => Assert.True(v.Disposed));
    }

    /// <summary>
    /// Pan 0.5 is the middle; a source on the right lowers it and one on the left raises it, by
    /// PanWidth when fully to the side. Volume is still full at distance 10, half at 32 and held at
    /// MinDistanceGain at 500. Turning the eye from +Z to +X puts a source on +Z at its left.
    /// </summary>
    public static TheoryData<string, Vector3, bool, float, float> Placements => new()
    {
        // source seen from an eye at the origin looking along +Z (or turned to +X): volume, pan
        { "ahead, near", new Vector3(0, 0, 10), false, 1f, 0.5f },
        { "to the right", new Vector3(10, 0, 0), false, 1f, 0.5f - RaylibAudio.PanWidth },
        { "to the left", new Vector3(-10, 0, 0), false, 1f, 0.5f + RaylibAudio.PanWidth },
        { "far ahead", new Vector3(0, 0, 32), false, 0.5f, 0.5f },
        { "very far", new Vector3(0, 0, 500), false, RaylibAudio.MinDistanceGain, 0.5f },
        { "at the eye", Vector3.Zero, false, 1f, 0.5f },
        { "ahead of the old view, looking along +X: on the left", new Vector3(0, 0, 10), true, 1f, 0.5f + RaylibAudio.PanWidth },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void A_world_sound_is_panned_by_its_side_of_the_view_and_softened_by_distance(string name, Vector3 source, bool turned, float expectedVolume, float expectedPan)
    {
        var eye = turned ? MathX.LookRotation(Vector3.UnitX, Vector3.UnitY) : Quaternion.Identity;
        var (volume, pan) = RaylibAudio.Place(source, Vector3.Zero, eye, 1f);
        Assert.True(MathF.Abs(volume - expectedVolume) < 1e-4f, $"{name}: volume {volume}");
        Assert.True(MathF.Abs(pan - expectedPan) < 1e-4f, $"{name}: pan {pan}");
    }
}
