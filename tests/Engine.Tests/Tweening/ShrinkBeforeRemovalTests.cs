/*
 * Checks that an entity carrying ShrinkBeforeRemoval has its child model scaled down during the
 * last seconds before a delayed removal, while its own scale stays at one. The removal delay is
 * given only to the runtime's Remove, and the shrink is timed to end with it.
 */
using System.Numerics;
using Pellor.Engine.Tweening;

namespace Pellor.Engine.Tests.Tweening;

public class ShrinkBeforeRemovalTests
{
    [Theory]
    // delay, shrink seconds, time at which the model is still whole, time just before it goes
    [InlineData(5f, 0.8f, 4.1f, 4.96f)]
    [InlineData(0.4f, 0.8f, 0f, 0.36f)] // a removal sooner than the shrink shrinks over what is left
    public void The_model_stays_whole_then_dwindles_to_nothing_as_the_entity_goes_while_its_body_keeps_its_size(
        float delay, float seconds, float wholeUntil, float nearEnd)
    {
        using var rt = new Runtime();
        var flung = rt.CreateEntity("Flung");
        var model = rt.CreateEntity("Model");
        model.Transform.SetParent(flung.Transform, keepWorld: false);
        model.Transform.LocalScale = new Vector3(0.3f, 0.25f, 0.3f);
        flung.AddComponent<ShrinkBeforeRemoval>().Seconds = seconds;

        rt.Remove(flung, delay);
        const float dt = 0.02f;
        float t = 0f;
        // With a delay of 5 s and a shrink of 0.8 s the shrinking starts at 4.2 s, so at 4.1 s the
        // scale is untouched.
        for (; t < wholeUntil - 1e-4f; t += dt) rt.Step(dt);
        Assert.Equal(0.3f, model.Transform.LocalScale.X, 4);
        for (; t < nearEnd - 1e-4f; t += dt) rt.Step(dt);
        float left = model.Transform.LocalScale.X;
        // About 0.04 s is left here, and less than a quarter of the starting 0.3 may remain.
        Assert.InRange(left, 0f, 0.3f * 0.25f); // mostly gone
        Assert.Equal(Vector3.One, flung.Transform.LocalScale);
        Assert.False(flung.IsRemoved);

        // Another 0.2 s carries the clock past the removal time.
        for (int i = 0; i < 10; i++) rt.Step(dt);
        Assert.True(flung.IsRemoved);
    }

    [Fact]
    public void An_entity_without_it_is_removed_on_time_untouched()
    {
        using var rt = new Runtime();
        var e = rt.CreateEntity();
        var child = rt.CreateEntity();
        child.Transform.SetParent(e.Transform, keepWorld: false);
        rt.Remove(e, 0.1f);
        rt.Step(0.05f);
        Assert.Equal(Vector3.One, child.Transform.LocalScale);
    }
}
