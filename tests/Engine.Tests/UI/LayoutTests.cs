/*
 * Checks how canvas scale, anchors, offsets and pivots turn layout units into pixel rectangles.
 * The rectangle tests open a UiTestScene of a chosen screen size, place a RectTransform on its
 * canvas and compare GetScreenRect with fixed numbers through AssertRect. They run no frame in
 * between, so a rectangle has to be right as soon as a property is set. A UiRect reads left,
 * bottom, width, height, with y going up.
 */
using System.Numerics;
using Pellor.Engine.UI;

namespace Pellor.Engine.Tests.UI;

public class LayoutTests
{
    /// <summary>
    /// The expected scale is (width / 1080)^(1 - match) × (height / 1920)^match. For 1920 × 1080 at
    /// match 0.5 that is the square root of 1.7778 × 0.5625, which is 1; at match 0 or 1 only one
    /// side counts, so 2160 wide gives 2 and 960 high gives 0.5.
    /// </summary>
    [Theory]
    // match, width, height, expected scale
    [InlineData(0.5f, 1080, 1920, 1f)]
    [InlineData(0.5f, 540, 960, 0.5f)]
    [InlineData(0.5f, 1920, 1080, 1f)]       // landscape: width doubles-ish, height halves-ish, they cancel in log space
    [InlineData(0f, 2160, 1920, 2f)]
    [InlineData(1f, 2160, 960, 0.5f)]
    public void Canvas_scale_blends_width_and_height_in_log_space(float match, int w, int h, float expected)
    {
        using var s = new UiTestScene(w, h);
        s.Canvas.MatchWidthOrHeight = match;
        Assert.Equal(expected, s.Canvas.ScaleFactor(), 4);
    }

    /// <summary>
    /// The name picks the branch that builds the layout in the test below. Corner at 540 × 960 has
    /// scale 0.5: the top-right pivot sits 10 px in, at (530, 950), and the 100 × 50 px size is
    /// taken off, giving (430, 900). The landscape rows rely on the canvas blending both sides
    /// evenly, for only then is their scale 1.
    /// </summary>
    public static TheoryData<string, int, int, UiRect> Cases => new()
    {
        // Stretched with a 10-unit inset: the inset scales with the canvas.
        { "stretch", 1080, 1920, new UiRect(10, 10, 1060, 1900) },
        { "stretch", 540, 960, new UiRect(5, 5, 530, 950) },
        { "stretch", 1920, 1080, new UiRect(10, 10, 1900, 1060) },
        // 200 × 100 pinned 20 units in from the top-right corner.
        { "corner", 1080, 1920, new UiRect(860, 1800, 200, 100) },
        { "corner", 540, 960, new UiRect(430, 900, 100, 50) },
        { "corner", 1920, 1080, new UiRect(1700, 960, 200, 100) },
        // A 100 × 100 box centred in a panel over the lower half of the screen.
        { "nested", 1080, 1920, new UiRect(490, 430, 100, 100) },
        { "nested", 540, 960, new UiRect(245, 215, 50, 50) },
        { "nested", 1920, 1080, new UiRect(910, 220, 100, 100) },
    };

    [Theory, MemberData(nameof(Cases))]
    public void Anchors_and_offsets_give_pixel_rectangles_at_each_screen_size(string layout, int w, int h, UiRect expected)
    {
        using var s = new UiTestScene(w, h);
        RectTransform target;
        switch (layout)
        {
            case "stretch":
                target = s.Add("Full").Rect.Stretch(10f);
                break;
            case "corner":
                target = s.Add("Badge").Rect.Place(anchor: Vector2.One, pivot: Vector2.One, position: new Vector2(-20, -20), size: new Vector2(200, 100));
                break;
            // Any name other than the two above lands here, so a new layout needs its own case.
            default:
                var (panel, panelRect) = s.Add("LowerHalf");
                panelRect.AnchorMin = Vector2.Zero;
                panelRect.AnchorMax = new Vector2(1f, 0.5f);
                panelRect.OffsetMin = panelRect.OffsetMax = Vector2.Zero;
                // The anchor is a fraction of the parent panel, not of the screen: half of the
                // lower half's 960 px puts the centre at y = 480, and the box's bottom at 430.
                target = s.Add("Box", panel).Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 100));
                break;
        }
        AssertRect(expected, target.GetScreenRect());
    }

    [Fact]
    public void Safe_area_fractions_as_anchors_cover_the_safe_area()
    {
        // A portrait phone reporting a safe area of (0, 80, 1080, 2200): the anchors are the area's fractions of the screen.
        using var s = new UiTestScene(1080, 2340);
        var rt = s.Add("SafePanel").Rect;
        rt.AnchorMin = new Vector2(0f, 80f / 2340f);
        // The top anchor is the area's upper edge, 80 + 2200 = 2280, not its height.
        rt.AnchorMax = new Vector2(1f, 2280f / 2340f);
        rt.OffsetMin = rt.OffsetMax = Vector2.Zero;
        AssertRect(new UiRect(0, 80, 1080, 2200), rt.GetScreenRect());
        Assert.Equal(ScreenOrientation.Portrait, s.Runtime.Screen.Orientation());
        // The scene was given no safe area, so the whole screen is reported.
        Assert.Equal(new UiRect(0, 0, 1080, 2340), s.Runtime.Screen.SafeAreaRect());
    }

    [Fact]
    public void Anchored_position_and_size_move_and_resize_about_the_pivot()
    {
        using var s = new UiTestScene();
        var rt = s.Add("Box").Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 1f), new Vector2(100, 50), new Vector2(200, 80));
        Assert.Equal(new Vector2(100, 50), rt.AnchoredPosition);
        Assert.Equal(new Vector2(200, 80), rt.SizeDelta);
        rt.SizeDelta = new Vector2(300, 120);       // the top-left pivot stays put
        // The top-left corner is at (640, 1010), and growth goes right and down from it: the
        // bottom is 1010 - 120 = 890.
        AssertRect(new UiRect(540 + 100, 960 + 50 - 120, 300, 120), rt.GetScreenRect());
        rt.AnchoredPosition = Vector2.Zero;
        AssertRect(new UiRect(540, 960 - 120, 300, 120), rt.GetScreenRect());
    }

    [Fact]
    public void Constant_pixel_size_ignores_the_reference_resolution()
    {
        using var s = new UiTestScene(800, 600);
        s.Canvas.ScaleMode = CanvasScaleMode.ConstantPixelSize;
        s.Canvas.ScaleFactorConstant = 2f;
        var rt = s.Add("Box").Rect.Place(Vector2.Zero, Vector2.Zero, new Vector2(10, 10), new Vector2(50, 20));
        AssertRect(new UiRect(20, 20, 100, 40), rt.GetScreenRect());
    }

    [Theory]
    [InlineData(96f, 1f)]
    [InlineData(192f, 2f)]
    [InlineData(0f, 1f)]
    public void Dpi_scale_is_relative_to_a_plain_monitor(float dpi, float expected)
    {
        var screen = new ScreenInfo { Dpi = dpi };
        // A DPI of 0 must give 1, since a scale of 0 would shrink whatever is multiplied by it to
        // nothing.
        Assert.Equal(expected, screen.DpiScale());
    }

    /// <summary>
    /// Allows 0.01 px per component, because fractions such as 80 / 2340 do not multiply back
    /// exactly. A NaN fails too, as every comparison with it is false.
    /// </summary>
    internal static void AssertRect(UiRect expected, UiRect actual)
    {
        Assert.True(MathF.Abs(expected.X - actual.X) < 0.01f && MathF.Abs(expected.Y - actual.Y) < 0.01f &&
                    MathF.Abs(expected.Width - actual.Width) < 0.01f && MathF.Abs(expected.Height - actual.Height) < 0.01f,
            $"expected {expected}, got {actual}");
    }
}
