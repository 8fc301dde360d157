/*
 * Checks two visual effects by counting steps: the white flash of a model that is hit, and a
 * pooled particle effect that returns itself. A step is a sixtieth of a second, so a flash of 0.2
 * s takes 12 steps and the effect's two seconds take 120. The flash tests start from one helper
 * that builds a renderer with a shared red material, and they read the drawn colour between steps.
 */
using System.Numerics;
using Pellor.Engine;
using Pellor.Engine.Pooling;

namespace Pellor.Game.Tests;

public sealed class FeedbackTests
{
    private static readonly Color Red = new(0.8f, 0.1f, 0.1f, 1f);

    /// <summary>
    /// The caller owns the arena it gets back and must dispose it.
    /// </summary>
    private static (Arena Arena, FlashMaterial Flash, MeshRenderer Renderer, Material Shared) Flashing()
    {
        var a = new Arena();
        var shared = a.Runtime.Assets.Create<Material>("Red");
        shared.BaseColor = Red;
        var e = a.Runtime.CreateEntity("Model");
        var r = e.AddComponent<MeshRenderer>();
        r.SharedMaterial = shared;
        var flash = e.AddComponent<FlashMaterial>();
        a.Step();
        return (a, flash, r, shared);
    }

    /// <summary>How many times the colour turned white over <paramref name="frames"/>, with hits at the given frames.</summary>
    private static int Flashes(Arena a, FlashMaterial flash, MeshRenderer r, int frames, params int[] hits)
    {
        int count = 0;
        bool white = false;
        for (int f = 0; f < frames; f++)
        {
            // The hit comes before the step of its frame, so a flash from frame 0 is already under
            // way in the first colour read.
            if (hits.Contains(f)) flash.Flash();
            a.Step();
            // Green tells the two colours apart: 0.1 in the red, 1 in white.
            bool now = r.DrawnColor.G > 0.99f;
            // Counts only the change to white, so a flash that stays white for several frames is
            // one.
            if (now && !white) count++;
            white = now;
        }
        return count;
    }

    [Theory]
    [InlineData(3, 1)]  // 0.05 s apart: the second hit falls inside the first flash
    [InlineData(15, 2)] // 0.25 s apart: a second flash
    public void Hits_during_a_flash_are_dropped_and_later_ones_flash_again(int apart, int flashes)
    {
        var (a, flash, r, shared) = Flashing();
        using (a)
        {
            // The later hit at frame 15 ends its flash 12 steps on, at about 27, so after 40
            // frames the colour is back in both rows.
            Assert.Equal(flashes, Flashes(a, flash, r, 40, 0, apart));
            Assert.Equal(Red, r.DrawnColor);
            Assert.Equal(Red, shared.BaseColor); // the renderer's own instance changed, not the shared material
        }
    }

    [Fact]
    public void A_flash_lasts_a_fifth_of_a_second_and_ends_on_the_colour_read_when_it_began()
    {
        var (a, flash, r, _) = Flashing();
        using (a)
        {
            flash.Flash();
            a.Step(6); // 0.1 s in: white
            Assert.Equal(new Color(1, 1, 1, 1), r.DrawnColor);
            // Set while the flash runs, so it is overwritten: the flash returns to the red it read
            // at its start.
            r.Material.BaseColor = new Color(0, 0, 1, 1); // something else changes it meanwhile
            a.Step(6);
            Assert.False(flash.IsFlashing);
            Assert.Equal(Red, r.DrawnColor);
        }
    }

    [Fact]
    public void Each_flash_goes_back_to_the_colour_of_its_own_start_and_follows_a_new_material()
    {
        // Flashes are replayed, not made anew: each must still read the colour it returns to when it
        // begins, and tween the material the renderer has then.
        var (a, flash, r, _) = Flashing();
        using (a)
        {
            var blue = new Color(0, 0, 1, 1);
            var green = new Color(0, 1, 0, 1);
            flash.Flash();
            a.Step(12);
            Assert.Equal(Red, r.DrawnColor);
            // Set between flashes this time, so the next one reads blue and must return to it.
            r.Material.BaseColor = blue;
            flash.Flash();
            a.Step(6);
            Assert.Equal(new Color(1, 1, 1, 1), r.DrawnColor);
            a.Step(6);
            Assert.Equal(blue, r.DrawnColor);
            var other = a.Runtime.Assets.Create<Material>("Green");
            other.BaseColor = green;
            r.Material = other;
            flash.Flash();
            a.Step(6);
            Assert.Equal(new Color(1, 1, 1, 1), r.DrawnColor);
            a.Step(6);
            Assert.False(flash.IsFlashing);
            Assert.Equal(green, r.DrawnColor);
            // The flash also leaves the new material itself with the colour it came with.
            Assert.Equal(green, other.BaseColor);
        }
    }

    [Fact]
    public void A_pooled_effect_plays_and_goes_back_to_the_pool_after_two_seconds_of_real_time_while_the_game_is_paused()
    {
        using var a = new Arena();
        var template = a.Template("Spark");
        var ps = template.AddComponent<ParticleSystem>();
        // Off, so the system does not start by itself, and IsPlaying below shows that being
        // spawned started it.
        ps.PlayOnAwake = false;
        template.AddComponent<ParticleEffectDestroy>();
        var pool = ObjectPool.Of(a.Runtime);
        // Game time now stands still, so only a count of real time can bring the effect back.
        a.Runtime.Time.TimeScale = 0f;
        var copy = pool.Spawn(template, Vector3.Zero, Quaternion.Identity)!;
        Assert.True(copy.GetComponent<ParticleSystem>()!.IsPlaying);
        // One step short of 120: the copy is still out, and the next step returns it.
        a.Step(119);
        Assert.True(pool.IsSpawned(copy));
        a.Step();
        Assert.False(pool.IsSpawned(copy));
        Assert.Equal(1, pool.CountFree(template));

        // Handed out again, it starts a fresh two seconds.
        Assert.Same(copy, pool.Spawn(template, Vector3.Zero, Quaternion.Identity));
        // The same copy again. Had its time run on from the first use, it would go back well
        // before these 119 steps were over.
        a.Step(119);
        Assert.True(pool.IsSpawned(copy));
        a.Step();
        Assert.False(pool.IsSpawned(copy));
    }
}
