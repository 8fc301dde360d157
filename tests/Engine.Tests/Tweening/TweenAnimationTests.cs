/*
 * Checks the spin and bob of TweenAnimation on an entity's local transform. The bob must act as an
 * offset on top of whatever else moves the entity, and removing the component must take that
 * offset away again.
 */
using System.Numerics;
using Pellor.Engine.Tweening;

namespace Pellor.Engine.Tests.Tweening;

public class TweenAnimationTests
{
    [Fact]
    public void Pickup_spins_and_bobs_and_settles_at_rest_when_the_animation_is_removed()
    {
        using var rt = new Runtime();
        var pickup = rt.CreateEntity("Weapon");
        pickup.Transform.LocalPosition = new Vector3(1, 0.5f, 2);
        var anim = pickup.AddComponent<TweenAnimation>();
        anim.SpinDegreesPerSecond = new Vector3(0, 90, 0);
        anim.BobHeight = 0.2f;
        anim.BobPeriod = 2f;

        for (int i = 0; i < 25; i++) rt.Step(0.02f);   // 0.5 s: a quarter of the bob, top of the arc
        // A quarter of the 2 s period puts the sine at 1, so Y is 0.5 + 0.2 = 0.7, while the spin
        // has turned 90 * 0.5 = 45 degrees.
        Assert.Equal(0.7f, pickup.Transform.LocalPosition.Y, 3);
        Assert.Equal(45f, pickup.Transform.LocalEulerAngles.Y, 1);

        rt.RemoveNow(anim);
        Assert.True(Vector3.Distance(new Vector3(1, 0.5f, 2), pickup.Transform.LocalPosition) < 1e-5f);
        // Read after the removal, so any later change would mean that something still turns the
        // entity.
        var rotation = pickup.Transform.LocalRotation;
        for (int i = 0; i < 10; i++) rt.Step(0.02f);
        Assert.Equal(rotation, pickup.Transform.LocalRotation);
        Assert.Null(pickup.GetComponent<TweenAnimation>());
    }

    [Fact]
    public void Bob_adds_to_other_movement_instead_of_pinning_the_entity()
    {
        using var rt = new Runtime();
        var e = rt.CreateEntity();
        var anim = e.AddComponent<TweenAnimation>();
        anim.SpinDegreesPerSecond = Vector3.Zero;
        for (int i = 0; i < 10; i++)
        {
            // Stands in for another mover. Ten moves of 0.1 survive as X = 1 only if the animation
            // adds its change instead of writing back a stored position.
            e.Transform.LocalPosition += new Vector3(0.1f, 0, 0);
            rt.Step(0.02f);
        }
        Assert.Equal(1f, e.Transform.LocalPosition.X, 4);
        Assert.Equal(anim.BobOffset, e.Transform.LocalPosition.Y, 5);
    }
}
