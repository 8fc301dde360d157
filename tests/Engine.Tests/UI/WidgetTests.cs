/*
 * Checks the image fill, the slider and the button through their public properties and through
 * simulated pointer frames. The fill and range tests need only a bare runtime, while the drag and
 * click tests use UiTestScene, whose canvas maps one layout unit to one pixel, so pointer
 * positions can be read straight against the placed rectangles. Button tests share ButtonScene,
 * which returns an open scene that the calling test has to dispose.
 */
using System.Numerics;
using Pellor.Engine.UI;

namespace Pellor.Engine.Tests.UI;

public class WidgetTests
{
    /// <summary>
    /// NaN is the case to watch: it compares false with both bounds, so an ordinary clamp would let
    /// it through, yet the property must store 0.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0f, 0f)]
    [InlineData(1f, 1f)]
    [InlineData(-0.25f, 0f)]
    [InlineData(1.5f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void Fill_amount_is_kept_between_0_and_1(float set, float expected)
    {
        using var rt = new Runtime();
        var image = rt.CreateEntity().AddComponent<Image>();
        image.FillAmount = set;
        Assert.Equal(expected, image.FillAmount);
    }

    /// <summary>
    /// A quarter of the 200 by 400 rectangle is 50 wide from its left edge, or 100 high from its
    /// lowest y. A radial fill keeps the whole rectangle and expresses its share as an angle
    /// instead, 0.25 of 360 being 90 degrees.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, 0.25f, 100, 200, 50, 400)]
    [InlineData(FillMethod.Vertical, 0.25f, 100, 200, 200, 100)]
    [InlineData(FillMethod.Radial, 0.25f, 100, 200, 200, 400)]
    public void Fill_covers_its_share_of_the_rectangle(FillMethod method, float fill, float x, float y, float w, float h)
    {
        using var rt = new Runtime();
        var image = rt.CreateEntity().AddComponent<Image>();
        image.FillMethod = method;
        image.FillAmount = fill;
        var filled = image.FilledRect(new UiRect(100, 200, 200, 400));
        Assert.Equal(new UiRect(x, y, w, h), filled);
        if (method == FillMethod.Radial) Assert.Equal(90f, image.FillAngleDegrees);
    }

    [Theory]
    // min, max, set, expected
    [InlineData(0f, 10f, 5f, 5f)]
    [InlineData(0f, 10f, 15f, 10f)]
    [InlineData(0f, 10f, -3f, 0f)]
    [InlineData(0f, 10f, float.NaN, 0f)]
    [InlineData(10f, 0f, 15f, 10f)]      // a reversed range clamps between its ends too
    [InlineData(-1f, 1f, -2f, -1f)]
    public void Slider_value_is_clamped_to_its_range(float min, float max, float set, float expected)
    {
        using var rt = new Runtime();
        var slider = rt.CreateEntity().AddComponent<Slider>();
        // Both bounds are set before the value, because the value is clamped against the range in
        // force when it is assigned.
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.Value = set;
        Assert.Equal(expected, slider.Value);
    }

    [Fact]
    public void Slider_narrowing_its_range_pulls_the_value_in_and_reports_each_change_once()
    {
        using var rt = new Runtime();
        var slider = rt.CreateEntity().AddComponent<Slider>();
        var seen = new List<float>();
        slider.OnValueChanged.AddListener(seen.Add);
        // Widening the range leaves the value alone and raises nothing. Setting 80 reports once,
        // the repeat is silent, and narrowing to 50 reports the pulled-in value.
        slider.MaxValue = 100f;
        slider.Value = 80f;
        slider.Value = 80f;
        slider.MaxValue = 50f;
        Assert.Equal(50f, slider.Value);
        // Initializers run in written order, so MaxValue has to precede Value here; 2 of 4 gives
        // 0.5.
        Assert.Equal(0.5f, new Slider { MaxValue = 4f, Value = 2f }.NormalizedValue);
        slider.WholeNumbers = true;
        // Whole numbers round 12.6 to 13. Switching the mode on did not report, since 50 was whole
        // already.
        slider.Value = 12.6f;
        Assert.Equal(new[] { 80f, 50f, 13f }, seen);
    }

    [Fact]
    public void Slider_follows_a_drag_that_starts_on_it()
    {
        using var s = new UiTestScene();
        var (e, rect) = s.Add("Slider");
        rect.Place(Vector2.Zero, Vector2.Zero, new Vector2(100, 100), new Vector2(400, 40));
        var slider = e.AddComponent<Slider>();
        slider.MaxValue = 10f;
        s.Frame();
        // The bar spans x from 100 to 500, so (200 - 100) / 400 is 0.25, or 2.5 of 10.
        s.Frame(true, new Vector2(200, 120));     // a quarter along
        Assert.Equal(2.5f, slider.Value, 3);
        s.Frame(true, new Vector2(900, 500));     // dragged past the end, off the bar
        Assert.Equal(10f, slider.Value);
        // The release ends the drag without moving the value. Had the next press been followed, x
        // = 300 would have given 5.
        s.Frame(false, new Vector2(300, 120));
        s.Frame(true, new Vector2(300, 900));     // a press elsewhere does not move it
        Assert.Equal(10f, slider.Value);
    }

    /// <summary>The target of a designer-bound click.</summary>
    public sealed class ClickCounter : Component
    {
        public int Clicks;
        public void Count() => Clicks++;
    }

    /// <summary>
    /// Builds a button with a click bound by target and method, then steps one frame with the
    /// pointer up and outside, so tests start from an idle pointer. The caller owns the returned
    /// scene.
    /// </summary>
    private static (UiTestScene Scene, Button Button, ClickCounter Counter) ButtonScene()
    {
        var s = new UiTestScene();
        var (e, rect) = s.Add("Next");
        rect.Place(Vector2.Zero, Vector2.Zero, new Vector2(100, 100), new Vector2(200, 100));  // (100,100)-(300,200)
        var button = e.AddComponent<Button>();
        var counter = s.Runtime.CreateEntity("Flow").AddComponent<ClickCounter>();
        button.OnClick.AddPersistentCall(new BoundCall(counter, typeof(ClickCounter).GetMethod(nameof(ClickCounter.Count))!));
        s.Frame(false, new Vector2(0, 0));
        return (s, button, counter);
    }

    [Fact]
    public void Press_and_release_inside_raises_the_bound_click_and_states_follow_the_pointer()
    {
        var (s, button, counter) = ButtonScene();
        using var _ = s;
        int codeListener = 0;
        button.OnClick.AddListener(() => codeListener++);

        s.Frame(false, new Vector2(150, 150));
        Assert.Equal(ButtonState.Highlighted, button.State);
        s.Frame(true, new Vector2(150, 150));
        Assert.Equal(ButtonState.Pressed, button.State);
        Assert.Equal(0, counter.Clicks);
        // The click comes on release, not on press, and moving 10 units between the two does not
        // cancel it while the pointer stays inside.
        s.Frame(false, new Vector2(160, 150));
        Assert.Equal(1, counter.Clicks);
        Assert.Equal(1, codeListener);
        s.Frame(false, new Vector2(600, 600));
        Assert.Equal(ButtonState.Normal, button.State);
    }

    [Theory]
    [InlineData(150f, 600f, false)]   // pressed inside, released outside: cancelled
    [InlineData(600f, 150f, false)]   // pressed outside, released inside: not a click
    [InlineData(150f, 150f, true)]
    public void Only_a_press_and_release_both_inside_click(float pressX, float releaseX, bool clicks)
    {
        var (s, _, counter) = ButtonScene();
        using var _s = s;
        s.Frame(true, new Vector2(pressX, 150));
        // Moves while still held, so the pointer has reached its final place before the button is
        // let go. The button covers x from 100 to 300, which leaves 600 outside.
        s.Frame(true, new Vector2(releaseX, 150));
        s.Frame(false, new Vector2(releaseX, 150));
        Assert.Equal(clicks ? 1 : 0, counter.Clicks);
    }

    [Fact]
    public void A_button_that_is_not_interactable_never_clicks()
    {
        var (s, button, counter) = ButtonScene();
        using var _ = s;
        button.Interactable = false;
        s.Frame(true, new Vector2(150, 150));
        s.Frame(false, new Vector2(150, 150));
        // The direct call is tried as well as the pointer, since both routes have to respect
        // Interactable.
        button.Click();
        Assert.Equal(0, counter.Clicks);
        Assert.Equal(ButtonState.Disabled, button.State);
    }
}
