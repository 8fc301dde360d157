/*
 * Checks tweens, sequences and delayed calls by stepping a runtime in known frame times and
 * comparing the animated value with the one worked out by hand. TweenSystem.Of gives the runtime's
 * tween system, whose tweens advance as rt.Step runs. They write either to plain locals through
 * getter and setter lambdas, to transforms, or to FakeMaterial, which stands in for a colour
 * target. The assertions depend on the exact number and length of the steps, so a changed
 * duration, delay or ease means that the expected values must be worked out again.
 */
using System.Numerics;
using Pellor.Engine.Tweening;

namespace Pellor.Engine.Tests.Tweening;

public class TweenTests
{
    /// <summary>
    /// FakeMaterial asserts this id on each read and write, so a tween that passes on a different
    /// property id fails the test.
    /// </summary>
    private const int BaseColor = 17;

    /// <summary>A material stand-in: one colour property, and a log of what was set.</summary>
    private sealed class FakeMaterial : IColorTarget
    {
        /// <summary>
        /// Public so that a test can change the colour behind a running tween's back.
        /// </summary>
        public Color Value = new(0.2f, 0.4f, 0.6f, 1f);
        public Color GetColor(int propertyId) { Assert.Equal(BaseColor, propertyId); return Value; }
        public void SetColor(int propertyId, Color value) { Assert.Equal(BaseColor, propertyId); Value = value; }
    }

    /// <summary>
    /// Compares each channel with a small tolerance, because eased and interpolated values carry
    /// rounding errors.
    /// </summary>
    private static void AssertColor(Color expected, Color actual)
    {
        Assert.True(MathF.Abs(expected.R - actual.R) < 1e-4f && MathF.Abs(expected.G - actual.G) < 1e-4f &&
                    MathF.Abs(expected.B - actual.B) < 1e-4f && MathF.Abs(expected.A - actual.A) < 1e-4f,
            $"expected {expected}, got {actual}");
    }

    [Fact]
    public void Flash_sequence_goes_white_in_0_1_s_back_in_another_0_1_s_then_completes_once()
    {
        using var rt = new Runtime();
        var tweens = TweenSystem.Of(rt);
        var material = new FakeMaterial();
        // Read before any tween runs, as this is the colour the second half of the flash must
        // return to.
        var c = material.Value;
        int completions = 0;

        var seq = tweens.Sequence();
        seq.Append(tweens.Color(material, BaseColor, Color.White, 0.1f))
           .Append(tweens.Color(material, BaseColor, c, 0.1f))
           .OnComplete(() => completions++);
        Assert.Equal(0.2f, seq.Duration, 5);

        rt.Step(0.05f);   // halfway to white; the default ease (out-quad) is three quarters there
        AssertColor(Color.Lerp(c, Color.White, 0.75f), material.Value);
        rt.Step(0.05f);
        AssertColor(Color.White, material.Value);
        // At 0.15 s the second tween is halfway, eased to 0.75. Red, for example, has come from 1
        // back to 0.4 on its way to 0.2.
        rt.Step(0.05f);
        AssertColor(Color.Lerp(Color.White, c, 0.75f), material.Value);
        Assert.Equal(0, completions);
        Assert.True(seq.IsActive);
        rt.Step(0.05f);
        AssertColor(c, material.Value);
        Assert.Equal(1, completions);
        Assert.True(seq.IsComplete);

        // A finished sequence must let go of its target: a colour written now has to survive the
        // next frame, and the callback must not run again.
        material.Value = Color.Red;
        rt.Step(0.05f);
        Assert.Equal(Color.Red, material.Value);
        Assert.Equal(1, completions);
        Assert.Equal(0, tweens.ActiveCount);
    }

    [Fact]
    public void The_flash_ends_on_the_colour_read_when_it_began_even_if_changed_meanwhile()
    {
        using var rt = new Runtime();
        var tweens = TweenSystem.Of(rt);
        var material = new FakeMaterial();
        var c = material.Value;
        tweens.Sequence()
            .Append(tweens.Color(material, BaseColor, Color.White, 0.1f))
            .Append(tweens.Color(material, BaseColor, c, 0.1f));
        rt.Step(0.05f);
        // Written in the middle of the first tween. The way back aims at c, which was fixed as its
        // end value when it was made, so this change leaves no trace at the end.
        material.Value = Color.Green;
        for (int i = 0; i < 5; i++) rt.Step(0.05f);
        AssertColor(c, material.Value);
    }

    [Fact]
    public void A_restarted_sequence_plays_again_from_its_start_reading_its_start_values_anew()
    {
        // Replayed after it completed, after it was killed, and while it runs: each time from the
        // start (its delay too), to the end value it has then, its callback once more.
        using var rt = new Runtime();
        var tweens = TweenSystem.Of(rt);
        var material = new FakeMaterial();
        int completions = 0;
        var seq = tweens.Sequence().SetDelay(0.05f);
        Tweener<Color> back;
        seq.Append(tweens.Color(material, BaseColor, Color.White, 0.1f))
           .Append(back = tweens.Color(material, BaseColor, material.Value, 0.1f))
           .OnComplete(() => completions++);
        // The delay and the two tweens take 0.25 s; six steps make 0.3 s.
        for (int i = 0; i < 6; i++) rt.Step(0.05f);
        Assert.Equal(1, completions);

        foreach (var before in new[] { "complete", "killed", "running" })
        {
            if (before == "killed") seq.Kill();
            // Two steps use up the delay and go halfway to white, so the restart below interrupts
            // a run that has already changed the colour.
            if (before == "running") { seq.Restart(); rt.Step(0.05f); rt.Step(0.05f); }
            // Each pass starts from a colour different from the last one, so a start value kept
            // from an earlier run would show. The end value is set to match, as the flash has to
            // come back to it.
            var start = material.Value = before == "killed" ? Color.Red : new Color(0f, 0.5f, 0f, 1f);
            back.ChangeEndValue(start);
            seq.Restart();
            Assert.True(seq.IsActive);
            rt.Step(0.05f); // the delay
            Assert.Equal(start, material.Value);
            rt.Step(0.05f);
            AssertColor(Color.Lerp(start, Color.White, 0.75f), material.Value);
            // This step reaches white and the next is halfway back, 0.2 s after the restart. Only
            // the fifth step, at 0.25 s, completes the sequence.
            rt.Step(0.05f);
            rt.Step(0.05f);
            Assert.True(seq.IsActive);
            rt.Step(0.05f);
            AssertColor(start, material.Value);
            Assert.True(seq.IsComplete);
        }
        // One from the first run and one from each of the three passes. The run that was
        // interrupted adds none.
        Assert.Equal(4, completions);
        Assert.Equal(0, tweens.ActiveCount);
        // A tween that belongs to a sequence cannot be restarted on its own; only the sequence
        // can.
        Assert.Throws<InvalidOperationException>(() => back.Restart());
    }

    [Fact]
    public void One_tween_of_several_scales_moves_each_exactly_as_a_tween_of_its_own_would()
    {
        // Same delay, ease and frames: the same values bit for bit, each from its own scale when the
        // tween begins (one is changed during the delay), and a removed one left alone.
        using var rt = new Runtime();
        var tweens = TweenSystem.Of(rt);
        // Builds a root with three children of different scales. Calling it twice gives two
        // identical sets, one for the shared tween and one for the separate tweens.
        Transform[] Model(string name)
        {
            var root = rt.CreateEntity(name).Transform;
            var parts = new Transform[3];
            for (int i = 0; i < parts.Length; i++)
            {
                parts[i] = rt.CreateEntity($"{name}{i}", root).Transform;
                parts[i].LocalScale = new Vector3(0.3f + i, 0.25f * (i + 1), 0.7f);
            }
            return parts;
        }
        var together = Model("Together");
        var apart = Model("Apart");
        tweens.LocalScales(together, Vector3.Zero, 0.8f).SetDelay(0.3f).SetEase(Ease.InQuad);
        foreach (var t in apart) tweens.LocalScale(t, Vector3.Zero, 0.8f).SetDelay(0.3f).SetEase(Ease.InQuad);
        for (int frame = 0; frame < 80; frame++)
        {
            // About 0.08 s in, still within the 0.3 s delay, so both sides must start from the new
            // scale.
            if (frame == 5) { together[1].LocalScale = apart[1].LocalScale = new Vector3(2f, 2f, 2f); }
            // About 0.75 s in, in the middle of the tween, which runs from 0.3 s to 1.1 s.
            if (frame == 40) { rt.Remove(together[2].Entity); rt.Remove(apart[2].Entity); }
            // The frames grow longer one by one, so the match does not hinge on an even step. The
            // 80 of them add up to about 1.65 s, past the end of the tween.
            rt.Step(1f / 60f + frame * 1e-4f);
            for (int i = 0; i < 3; i++)
                if (!apart[i].Entity.IsRemoved) Assert.Equal(apart[i].LocalScale, together[i].LocalScale);
        }
        Assert.Equal(Vector3.Zero, together[0].LocalScale);
        Assert.Equal(Vector3.Zero, together[1].LocalScale);
    }

    [Fact]
    public void A_tween_made_during_a_frame_counts_from_the_next_frame()
    {
        using var rt = new Runtime();
        var tweens = TweenSystem.Of(rt);
        float value = 0f;
        var maker = rt.CreateEntity().AddComponent<Maker>();
        maker.Make = () => tweens.To(() => value, v => value = v, 1f, 0.1f).SetEase(Ease.Linear);
        rt.Step(0.05f);            // made in this frame's update: not advanced yet
        // Had the frame that made the tween counted, the value would be 0.5 already.
        Assert.Equal(0f, value);
        rt.Step(0.05f);
        Assert.Equal(0.5f, value, 4);
        rt.Step(0.05f);
        Assert.Equal(1f, value);
    }

    private sealed class Maker : Component
    {
        public Action? Make;
        /// <summary>
        /// Cleared after the call, so that later frames do not make further tweens.
        /// </summary>
        protected internal override void OnUpdate() { Make?.Invoke(); Make = null; }
    }

    [Theory]
    [InlineData(true, 20)]    // real time runs on at time scale 0: due after 2 s of frames
    [InlineData(false, -1)]   // scaled time stands still: never
    public void Delayed_call_at_time_scale_0(bool unscaled, int dueFrame)
    {
        using var rt = new Runtime();
        var tweens = TweenSystem.Of(rt);
        rt.Time.TimeScale = 0f;
        int firedAt = -1;
        // Declared outside the loop because the callback captures it: when the call fires, it
        // records the frame being stepped at that moment.
        int frame = 0;
        tweens.DelayedCall(2f, () => firedAt = frame, ignoreTimeScale: unscaled);
        for (frame = 1; frame <= 40; frame++) rt.Step(0.1f);
        Assert.Equal(dueFrame, firedAt);
    }

    [Fact]
    public void Delay_waits_before_the_tween_reads_its_start_value()
    {
        using var rt = new Runtime();
        var tweens = TweenSystem.Of(rt);
        float value = 0f;
        tweens.To(() => value, v => value = v, 10f, 0.2f).SetEase(Ease.Linear).SetDelay(0.1f);
        rt.Step(0.05f);
        value = 4f;              // changed during the delay: the tween starts from here
        rt.Step(0.05f);
        Assert.Equal(4f, value);
        // Half of the 0.2 s from 4 to 10 gives 7. A start value read when the tween was made would
        // give 5.
        rt.Step(0.1f);
        Assert.Equal(7f, value, 4);
    }

    [Fact]
    public void Killed_sequence_stops_without_completing_and_completing_early_runs_every_step_in_order()
    {
        using var rt = new Runtime();
        var tweens = TweenSystem.Of(rt);
        var log = new List<string>();
        float a = 0f, b = 0f;
        var killed = tweens.Sequence().Append(tweens.To(() => a, v => a = v, 1f, 1f)).OnComplete(() => log.Add("killed done"));
        rt.Step(0.1f);
        killed.Kill();
        // Taken after the kill, so any later advance of the tween would show as a difference.
        float frozen = a;
        rt.Step(0.1f);
        Assert.Equal(frozen, a);
        Assert.Empty(log);

        var early = tweens.Sequence()
            .Append(tweens.To(() => b, v => b = v, 5f, 1f).OnComplete(() => log.Add("step 1")))
            .AppendInterval(1f)
            .AppendCallback(() => log.Add("callback"))
            .OnComplete(() => log.Add("sequence"));
        rt.Step(0.1f);
        // Only 0.1 s has been played. Completing jumps over the rest of the move, the interval and
        // the callback step, yet each must still take effect, and the sequence's own callback
        // comes last.
        early.Complete();
        Assert.Equal(5f, b);
        Assert.Equal(new[] { "step 1", "callback", "sequence" }, log);
    }

    [Fact]
    public void A_tween_whose_target_entity_was_removed_stops_quietly()
    {
        using var rt = new Runtime();
        var tweens = TweenSystem.Of(rt);
        var e = rt.CreateEntity("Pickup");
        bool done = false;
        tweens.LocalPosition(e.Transform, new Vector3(0, 5, 0), 0.5f).OnComplete(() => done = true);
        rt.Step(0.1f);
        rt.Remove(e);
        // Runs well past the tween's 0.5 s. The tween must neither report completion nor stay in
        // the active count once its entity is gone.
        for (int i = 0; i < 10; i++) rt.Step(0.1f);
        Assert.False(done);
        Assert.Equal(0, tweens.ActiveCount);
    }

    [Fact]
    public void Every_ease_starts_at_0_and_ends_at_1()
    {
        // Goes through the enum itself, so a newly added ease is covered without changing the
        // test.
        foreach (var ease in Enum.GetValues<Ease>())
        {
            Assert.Equal(0f, Easing.Evaluate(ease, 0f), 5);
            Assert.Equal(1f, Easing.Evaluate(ease, 1f), 5);
        }
    }
}
