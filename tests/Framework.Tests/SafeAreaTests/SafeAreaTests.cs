/*
 * Checks that a SafeArea turns the screen's safe rectangle into anchor fractions of its panel,
 * applies it again when the screen changes, and uses a simulated phone in authoring mode. A test
 * calls Screen first and Panel second, because the first application is done by the time Panel
 * returns. Later screen changes are seen after a Runtime.Step. xUnit creates a new instance for
 * each case, which gives it a World of its own.
 */
using System.Numerics;
using Pellor.Engine;
using Pellor.Engine.UI;
using PellorFramework.Utility.UI;

namespace PellorFramework.Tests.SafeAreaTests;

/// <summary>
/// One class for every safe-area case: the simulation switch is shared by all safe areas of the
/// process, so the cases that set it must not run beside each other.
/// </summary>
public class SafeAreaTests : IDisposable
{
    private readonly World _w = new();

    public void Dispose()
    {
        // The switch is static and outlives this instance, so a device left set would leak into
        // the next case that uses authoring mode.
        SafeArea.Sim = SafeArea.SimDevice.None;
        _w.Dispose();
    }

    /// <summary>
    /// With safe left null there is no override, and the whole screen counts as safe.
    /// </summary>
    private void Screen(int width, int height, Vector4? safe = null)
    {
        _w.Runtime.Screen.Width = width;
        _w.Runtime.Screen.Height = height;
        _w.Runtime.Screen.SafeAreaOverride = safe;
    }

    private (SafeArea Area, RectTransform Panel) Panel(bool conformX = true, bool conformY = true, bool logging = false)
    {
        // The entity stays detached until the rectangle and the component's settings are in place,
        // so the first application already works with them. Applied and the log checks rely on the
        // name "Panel".
        var e = _w.Runtime.CreateDetachedEntity("Panel");
        var panel = e.AddComponent<RectTransform>().Stretch();
        var area = new SafeArea();
        DesignerFields.Set(area, "ConformX", conformX);
        DesignerFields.Set(area, "ConformY", conformY);
        DesignerFields.Set(area, "Logging", logging);
        e.AddComponent(area);
        _w.Runtime.AddToScene(e, _w.Runtime.ActiveScene);
        return (area, panel);
    }

    private static void Near(Vector2 expected, Vector2 actual)
    {
        Assert.Equal(expected.X, actual.X, 5);
        Assert.Equal(expected.Y, actual.Y, 5);
    }

    /// <summary>
    /// Matches the start of the message, so it counts applications whatever numbers follow.
    /// </summary>
    private int Applied() => _w.Log.Entries.Count(e => e.Level == LogLevel.Log && e.Message.StartsWith("New safe area applied to Panel"));

    [Theory]
    [InlineData(true, true, 0f, 80f / 2340f, 1f, 2280f / 2340f)]
    [InlineData(true, false, 0f, 0f, 1f, 1f)]
    [InlineData(false, true, 0f, 80f / 2340f, 1f, 2280f / 2340f)]
    [InlineData(false, false, 0f, 0f, 1f, 1f)]
    public void Portrait_anchors_follow_the_reported_safe_area(bool conformX, bool conformY, float minX, float minY, float maxX, float maxY)
    {
        // The rectangle is as wide as the screen, so ConformX makes no difference here. Vertically
        // it runs from 80 to 80 + 2200 = 2280 of 2340, giving anchors of about 0.034 and 0.974.
        Screen(1080, 2340, new Vector4(0, 80, 1080, 2200));
        var (_, panel) = Panel(conformX, conformY);
        Near(new Vector2(minX, minY), panel.AnchorMin);
        Near(new Vector2(maxX, maxY), panel.AnchorMax);
    }

    [Fact]
    public void Conforming_only_vertically_spans_the_full_width_of_a_notched_landscape_screen()
    {
        // The safe part runs from 100 to 2240 of 2340 across. With ConformX off those insets must
        // be ignored, while the height still ends at 1040 of 1080.
        Screen(2340, 1080, new Vector4(100, 0, 2140, 1040));
        var (_, panel) = Panel(conformX: false, conformY: true);
        Near(new Vector2(0, 0), panel.AnchorMin);
        Near(new Vector2(1, 1040f / 1080f), panel.AnchorMax);
    }

    [Fact]
    public void It_applies_at_creation_and_then_only_on_change_with_one_log_line_each()
    {
        Screen(1080, 2340, new Vector4(0, 80, 1080, 2200));
        var (area, panel) = Panel(logging: true);
        Assert.Equal(1, Applied());
        Assert.Contains(_w.Log.Entries, e => e.Message == string.Format(
            "New safe area applied to Panel: x={0}, y={1}, w={2}, h={3} on full extents w={4}, h={5}", 0f, 80f, 1080f, 2200f, 1080, 2340));
        // Five frames without a change must leave the count at one.
        for (int i = 0; i < 5; i++) _w.Runtime.Step(1f / 60f);
        Assert.Equal(1, Applied());

        // Other code must not drive the anchors: they are left alone while nothing changes.
        panel.AnchorMin = new Vector2(0.3f, 0.3f);
        _w.Runtime.Step(1f / 60f);
        Assert.Equal(new Vector2(0.3f, 0.3f), panel.AnchorMin);

        _w.Runtime.Screen.SafeAreaOverride = new Vector4(0, 90, 1080, 2190);
        _w.Runtime.Step(1f / 60f);
        Assert.Equal(2, Applied());
        Assert.Equal(new UiRect(0, 90, 1080, 2190), area.AppliedSafeArea);
    }

    [Fact]
    public void A_rotation_re_applies_even_when_the_reported_numbers_stay()
    {
        Screen(1080, 2340, new Vector4(0, 80, 1080, 2200));
        var (_, panel) = Panel(logging: true);
        // Width and height swap while the rectangle stays, so a comparison of rectangles alone
        // would miss the turn. The top anchor becomes 2280 / 1080, about 2.11: fractions above one
        // are not clamped.
        Screen(2340, 1080, new Vector4(0, 80, 1080, 2200));
        _w.Runtime.Step(1f / 60f);
        Assert.Equal(2, Applied());
        Near(new Vector2(0, 80f / 1080f), panel.AnchorMin);
        Near(new Vector2(1080f / 2340f, 2280f / 1080f), panel.AnchorMax);
    }

    [Fact]
    public void Without_logging_nothing_is_logged()
    {
        Screen(1080, 2340, new Vector4(0, 80, 1080, 2200));
        Panel(logging: false);
        // Dropping the override changes the rectangle to the full screen, so there is a second
        // application that could have logged.
        _w.Runtime.Screen.SafeAreaOverride = null;
        _w.Runtime.Step(1f / 60f);
        Assert.Empty(_w.Log.Entries);
    }

    [Fact]
    public void Without_a_layout_rectangle_it_reports_and_removes_its_entity()
    {
        var e = _w.Runtime.CreateDetachedEntity("Bare");
        e.AddComponent(new SafeArea());
        _w.Runtime.AddToScene(e, _w.Runtime.ActiveScene);
        Assert.True(_w.Log.Contains(LogLevel.Error, "Cannot apply safe area - no RectTransform found on Bare"));
        // The error is there at once, but the entity is checked for removal after a step.
        _w.Runtime.Step(1f / 60f);
        Assert.True(e.IsRemoved);
    }

    /// <summary>
    /// The simulated insets are fractions of the view, not pixels. On iPhoneX in landscape x is 132
    /// of 2436, so a view 1000 wide gives 132 / 2436 * 1000 = 54.187. The two Pixel3XL devices
    /// agree in portrait and differ in landscape, where the 171 is cut from the right for LSL and
    /// from the left for LSR.
    /// </summary>
    [Theory]
    [InlineData(SafeArea.SimDevice.iPhoneX, 1125, 2436, 0f, 102f, 1125f, 2202f)]
    [InlineData(SafeArea.SimDevice.iPhoneX, 2436, 1125, 132f, 63f, 2172f, 1062f)]
    [InlineData(SafeArea.SimDevice.iPhoneXsMax, 1242, 2688, 0f, 102f, 1242f, 2454f)]
    [InlineData(SafeArea.SimDevice.iPhoneXsMax, 2688, 1242, 132f, 63f, 2424f, 1179f)]
    [InlineData(SafeArea.SimDevice.Pixel3XL_LSL, 1440, 2960, 0f, 0f, 1440f, 2789f)]
    [InlineData(SafeArea.SimDevice.Pixel3XL_LSL, 2960, 1440, 0f, 0f, 2789f, 1440f)]
    [InlineData(SafeArea.SimDevice.Pixel3XL_LSR, 1440, 2960, 0f, 0f, 1440f, 2789f)]
    [InlineData(SafeArea.SimDevice.Pixel3XL_LSR, 2960, 1440, 171f, 0f, 2789f, 1440f)]
    [InlineData(SafeArea.SimDevice.Pixel3XL_LSR, 1480, 720, 85.5f, 0f, 1394.5f, 720f)] // the same fractions on a smaller view
    [InlineData(SafeArea.SimDevice.iPhoneX, 1000, 1000, 54.18719f, 56f, 891.6256f, 944f)] // a square view counts as landscape
    public void Authoring_mode_simulates_each_phone(SafeArea.SimDevice device, int width, int height, float x, float y, float w, float h)
    {
        // Mode, device and screen are set before Panel, since the first application reads them.
        _w.Runtime.AuthoringMode = true;
        SafeArea.Sim = device;
        Screen(width, height);
        var (area, panel) = Panel();
        var applied = area.AppliedSafeArea;
        Assert.Equal(x, applied.X, 2);
        Assert.Equal(y, applied.Y, 2);
        Assert.Equal(w, applied.Width, 2);
        Assert.Equal(h, applied.Height, 2);
        Near(new Vector2(x / width, y / height), panel.AnchorMin);
    }

    [Fact]
    public void Outside_authoring_mode_the_simulation_never_applies()
    {
        // A device is chosen but AuthoringMode stays off, so the full 1125 by 2436 must come back
        // without the phone's insets.
        SafeArea.Sim = SafeArea.SimDevice.iPhoneX;
        Screen(1125, 2436);
        var (area, panel) = Panel();
        Assert.Equal(new UiRect(0, 0, 1125, 2436), area.AppliedSafeArea);
        Assert.Equal(Vector2.Zero, panel.AnchorMin);
        Assert.Equal(Vector2.One, panel.AnchorMax);
    }
}
