using System.Numerics;
using Pellor.Engine.UI;

namespace Pellor.Engine.Tests.UI;

public class JoystickTests
{
    // The joystick's area is the lower half of a 1080 × 1920 screen; radius 100 px, dead zone 0.1.
    private static (UiTestScene Scene, FloatingJoystick Stick) StickScene(int width = 1080, int height = 1920)
    {
        var s = new UiTestScene(width, height);
        var (e, rect) = s.Add("Joystick");
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = new Vector2(1f, 0.5f);
        rect.OffsetMin = rect.OffsetMax = Vector2.Zero;
        var stick = e.AddComponent<FloatingJoystick>();
        stick.Radius = 100f;
        stick.DeadZone = 0.1f;
        s.Frame(false, Vector2.Zero);
        return (s, stick);
    }

    private static readonly Vector2 Press = new(400, 500);

    [Theory]
    // drag from the press point in pixels (y up) → expected values
    [InlineData(50f, 0f, 0.5f, 0f)]
    [InlineData(0f, -100f, 0f, -1f)]
    [InlineData(60f, 80f, 0.6f, 0.8f)]
    [InlineData(300f, 0f, 1f, 0f)]          // beyond the radius: clamped
    [InlineData(300f, 400f, 0.6f, 0.8f)]    // clamped along the drag's direction
    [InlineData(6f, 6f, 0f, 0f)]            // inside the dead zone (length 0.085)
    [InlineData(0f, 10f, 0f, 0.1f)]         // at the dead zone's edge counts
    public void Drag_gives_values_over_the_radius_with_dead_zone_and_clamp(float dx, float dy, float h, float v)
    {
        var (s, stick) = StickScene();
        using var _ = s;
        s.Frame(true, Press);
        Assert.True(stick.IsTouching);
        Assert.Equal(Press, stick.CenterOnScreen);
        s.Frame(true, Press + new Vector2(dx, dy));
        Assert.Equal(h, stick.Horizontal, 4);
        Assert.Equal(v, stick.Vertical, 4);
        Assert.True((stick.KnobOnScreen - Press).Length() <= 100.001f, "the knob stays within the radius");
    }

    [Fact]
    public void Untouched_release_and_a_press_outside_the_area_all_read_zero()
    {
        var (s, stick) = StickScene();
        using var _ = s;
        Assert.Equal(Vector2.Zero, stick.Value);
        Assert.False(stick.IsVisible);

        s.Frame(true, Press);
        s.Frame(true, Press + new Vector2(100, 0));
        Assert.Equal(1f, stick.Horizontal);
        Assert.True(stick.IsVisible);
        s.Frame(false, Press + new Vector2(100, 0));
        Assert.Equal(Vector2.Zero, stick.Value);
        Assert.False(stick.IsTouching);

        // Upper half: not the joystick's area, so the drag does nothing.
        s.Frame(true, new Vector2(400, 1500));
        s.Frame(true, new Vector2(500, 1500));
        Assert.Equal(Vector2.Zero, stick.Value);
        // Sliding into the area while held does not start a drag either: it needs a press there.
        s.Frame(true, Press);
        s.Frame(true, Press + new Vector2(50, 0));
        Assert.Equal(Vector2.Zero, stick.Value);
    }

    [Fact]
    public void A_press_inside_a_tool_panel_never_reaches_the_joystick_and_one_beside_it_does()
    {
        var (s, stick) = StickScene();
        using var _ = s;
        var router = PointerRouter.Of(s.Runtime);
        // A development panel down the right half of the screen, over the joystick's area.
        router.ToolArea = new UiRect(540, 0, 540, 1920);

        s.Frame(true, new Vector2(800, 500));
        s.Frame(true, new Vector2(700, 500));   // dragging out of the panel does not hand the press over
        Assert.False(stick.IsTouching);
        Assert.Equal(Vector2.Zero, stick.Value);
        Assert.Null(router.HoverTarget);
        // Rules that read the pointer itself do not see the tool's press either.
        Assert.False(PointerInput.IsPrimaryHeld(s.Runtime));
        s.Frame(false, new Vector2(700, 500));

        s.Frame(true, Press);
        s.Frame(true, Press + new Vector2(50, 0));
        Assert.Equal(0.5f, stick.Horizontal, 4);
        Assert.True(PointerInput.IsPrimaryHeld(s.Runtime));

        router.ToolArea = null;                  // the panel closed: its area is the game's again
        s.Frame(false, Press);
        s.Frame(true, new Vector2(800, 500));
        Assert.True(stick.IsTouching);
    }

    [Fact]
    public void Radius_is_in_layout_units_so_it_scales_with_the_canvas()
    {
        var (s, stick) = StickScene(540, 960);   // half size: 100 units are 50 px
        using var _ = s;
        s.Frame(true, new Vector2(200, 200));
        s.Frame(true, new Vector2(225, 200));
        Assert.Equal(0.5f, stick.Horizontal, 4);
        Assert.Equal(50f, stick.RadiusPixels, 3);
    }

    [Theory]
    [InlineData(new[] { Key.Right }, 1f, 0f)]
    [InlineData(new[] { Key.A }, -1f, 0f)]
    [InlineData(new[] { Key.W }, 0f, 1f)]
    [InlineData(new[] { Key.Down }, 0f, -1f)]
    [InlineData(new[] { Key.Left, Key.S }, -0.70710677f, -0.70710677f)]
    [InlineData(new[] { Key.Left, Key.Right }, 0f, 0f)]
    public void Arrows_and_wasd_feed_the_values_and_count_as_the_pointer_held(Key[] keys, float h, float v)
    {
        var (s, stick) = StickScene();
        using var _ = s;
        s.Frame(i => { foreach (var k in keys) i.SetKey(k, true); });
        Assert.Equal(h, stick.Horizontal, 4);
        Assert.Equal(v, stick.Vertical, 4);
        bool active = h != 0f || v != 0f;
        Assert.Equal(active, PointerInput.IsPrimaryHeld(s.Runtime));
        Assert.Equal(active, stick.IsHeld);
        Assert.False(s.Runtime.Input.PointerHeld);

        s.Frame(i => { foreach (var k in keys) i.SetKey(k, false); });
        Assert.Equal(Vector2.Zero, stick.Value);
        Assert.False(PointerInput.IsPrimaryHeld(s.Runtime));
    }

    [Theory]
    [InlineData(true, 0.5f, 0.5f, 0.5f, 0.5f)]
    [InlineData(true, 0.1f, 0.05f, 0f, 0f)]          // inside the stick's own dead zone
    [InlineData(true, 1f, 1f, 0.70710677f, 0.70710677f)]
    [InlineData(false, 1f, 0f, 0f, 0f)]              // no gamepad connected
    public void Gamepad_left_stick_feeds_the_values(bool connected, float x, float y, float h, float v)
    {
        var (s, stick) = StickScene();
        using var _ = s;
        s.Frame(i => { i.GamepadConnected = connected; i.GamepadLeftStick = new Vector2(x, y); });
        Assert.Equal(h, stick.Horizontal, 4);
        Assert.Equal(v, stick.Vertical, 4);
        Assert.Equal(h != 0f || v != 0f, PointerInput.IsPrimaryHeld(s.Runtime));
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Keys_and_the_gamepad_steer_unseen_and_only_a_drag_shows_the_stick(bool keys, bool pad)
    {
        var (s, stick) = StickScene();
        using var _ = s;
        bool drag = !keys && !pad;
        void Steer(InputState i)
        {
            if (keys) i.SetKey(Key.Right, true);
            if (pad) { i.GamepadConnected = true; i.GamepadLeftStick = new Vector2(1f, 0f); }
        }
        s.Frame(drag, Press, Steer);
        s.Frame(drag, Press + new Vector2(100, 0), Steer);
        Assert.Equal(1f, stick.Horizontal, 4);
        Assert.True(stick.IsHeld);
        Assert.True(PointerInput.IsPrimaryHeld(s.Runtime));
        Assert.Equal(drag, stick.IsVisible);

        // A stick set to show while idle shows under the keys too, at the middle of its area.
        stick.ShowWhenIdle = true;
        Assert.True(stick.IsVisible);
    }

    [Fact]
    public void A_drag_wins_over_the_keyboard()
    {
        var (s, stick) = StickScene();
        using var _ = s;
        s.Frame(true, Press, i => i.SetKey(Key.Left, true));
        s.Frame(true, Press + new Vector2(0, 50), i => i.SetKey(Key.Left, true));
        Assert.Equal(new Vector2(0f, 0.5f), stick.Value);
    }

    [Fact]
    public void Hidden_joystick_reports_nothing_and_forgets_its_drag()
    {
        var (s, stick) = StickScene();
        using var _ = s;
        s.Frame(true, Press);
        s.Frame(true, Press + new Vector2(80, 0));
        Assert.Equal(0.8f, stick.Horizontal, 4);

        stick.Entity.SetActive(false);
        Assert.Equal(Vector2.Zero, stick.Value);
        Assert.False(stick.IsVisible);
        s.Frame(true, Press + new Vector2(80, 0), i => i.SetKey(Key.Right, true));
        Assert.Equal(Vector2.Zero, stick.Value);
        Assert.Null(s.Runtime.FindFirst<FloatingJoystick>());
        Assert.Same(stick, s.Runtime.FindFirst<FloatingJoystick>(includeInactive: true));

        // Shown again with the pointer still down: the old drag does not come back.
        stick.Entity.SetActive(true);
        s.Frame(true, Press + new Vector2(90, 0), i => i.SetKey(Key.Right, false));
        Assert.Equal(Vector2.Zero, stick.Value);
    }

    /// <summary>Reads the joystick in physics steps, as the player's steering does.</summary>
    private sealed class FixedStepReader : Component
    {
        public FloatingJoystick? Stick;
        public readonly List<Vector2> Seen = new();
        protected internal override void OnFixedStep() => Seen.Add(Stick!.Value);
    }

    [Fact]
    public void Physics_steps_see_the_values_of_the_frame_they_run_in()
    {
        var (s, stick) = StickScene();
        using var _ = s;
        var reader = s.Runtime.CreateEntity("Player").AddComponent<FixedStepReader>();
        reader.Stick = stick;
        s.Frame(true, Press);
        reader.Seen.Clear();
        s.Frame(true, Press + new Vector2(-100, 0));   // one 0.02 s frame: one physics step
        Assert.Equal(new[] { new Vector2(-1f, 0f) }, reader.Seen);
    }

    [Fact]
    public void Held_is_raised_once_when_a_touch_or_a_steering_key_starts_a_hold()
    {
        var (s, stick) = StickScene();
        using var _ = s;
        int held = 0;
        stick.OnHeld.AddListener(() => held++);
        s.Frame(true, Press);
        s.Frame(true, Press + new Vector2(50, 0));
        Assert.Equal(1, held);   // not again while the drag goes on
        s.Frame(false, Press);
        s.Frame(false, Press);
        Assert.Equal(1, held);
        s.Frame(i => i.SetKey(Key.A, true));
        s.Frame(i => i.SetKey(Key.A, true));
        Assert.Equal(2, held);
        s.Frame();
        s.Frame(true, new Vector2(400, 1500));   // a press outside its area is not its own
        Assert.Equal(2, held);
    }
}
