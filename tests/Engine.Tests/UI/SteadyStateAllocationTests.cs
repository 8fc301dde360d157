/*
 * Runs one scene holding a joystick, a button and slider on the same rectangle, a rich label, an
 * animator with its pose driver and a long tween through a local frame function, and measures the
 * bytes the current thread allocates. Twenty warm-up frames come first, so one-time costs such as
 * JIT compilation fall before the first byte reading. Anything allocated between the two readings
 * makes the test fail.
 */
using System.Numerics;
using Pellor.Engine.Animation;
using Pellor.Engine.Tweening;
using Pellor.Engine.UI;

namespace Pellor.Engine.Tests.UI;

/// <summary>The per-frame paths of widgets, joystick, tweens and pose drivers allocate nothing once warmed up.</summary>
public class SteadyStateAllocationTests
{
    [Fact]
    public void Per_frame_work_allocates_nothing()
    {
        using var s = new UiTestScene();
        var (stickEntity, area) = s.Add("Joystick");
        area.Stretch();
        var stick = stickEntity.AddComponent<FloatingJoystick>();
        var (buttonEntity, buttonRect) = s.Add("Button");
        buttonRect.Place(Vector2.Zero, Vector2.Zero, new Vector2(10, 10), new Vector2(100, 100));
        var button = buttonEntity.AddComponent<Button>();
        var slider = buttonEntity.AddComponent<Slider>();
        var rich = s.Add("Rich").Entity.AddComponent<RichLabel>();
        rich.Text = "<b>a</b><color=red>b</color>";

        var walker = s.Runtime.CreateEntity("Walker");
        var anim = walker.AddComponent<Animator>();
        s.Runtime.CreateEntity("LeftLeg", walker.Transform);
        s.Runtime.CreateEntity("RightHand", walker.Transform);
        var driver = walker.AddComponent<ProceduralPoseDriver>();
        int speed = Animator.StringToHash("f_walkSpeed");

        var tweens = TweenSystem.Of(s.Runtime);
        float value = 0f;
        // The duration outlasts the test: 220 frames of 0.02 advance it by only 4.4 of 1000, so
        // the tween is still working in each measured frame, as the IsActive check confirms.
        var tween = tweens.To(() => value, v => value = v, 1f, 1000f);

        var drag = new Vector2(500, 500);
        for (int i = 0; i < 20; i++) Frame(i);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++) Frame(i);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        Assert.True(tween.IsActive);

        void Frame(int i)
        {
            // The calls a frame makes, without the runtime's own step around them.
            var input = s.Runtime.Input;
            input.BeginFrame();
            // The remainder moves the pointer by 0 to 6 units, so the held pointer keeps changing
            // position as in a real drag.
            input.SetPointer(true, drag + new Vector2(i % 7, 0));
            s.Runtime.Time.FrameCount++;
            _ = stick.Value;
            button.OnUpdate();
            slider.OnUpdate();
            _ = PointerInput.IsPrimaryHeld(s.Runtime);
            _ = rich.Runs;
            anim.SetFloat(speed, 1f, 0.1f, 0.02f);
            driver.Pose(0.02f);
            tweens.Tick(0.02f, 0.02f);
        }
    }
}
