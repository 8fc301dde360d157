/*
 * Checks the pure arithmetic behind UI drawing, with no window or runtime: flipping layout
 * coordinates to window rows, tracing a radial fill, mixing rich text colours and ordering
 * triangle corners. Each test feeds UiGeometry small numbers that can be worked out by hand.
 * Layout y runs up while window y runs down, and the expected values depend on that difference.
 */
using System.Numerics;
using Pellor.Engine.UI;
using Pellor.Presentation.UI;

namespace Pellor.Presentation.Tests.UI;

public class UiGeometryTests
{
    /// <summary>
    /// The flip uses the rectangle's top edge: 100 - 10 - 20 = 70, with the size unchanged. A point
    /// has no height to subtract, so y 10 becomes 100 - 10 = 90.
    /// </summary>
    [Fact]
    public void Layout_rectangles_flip_to_window_rows()
    {
        // 100 px tall screen: a rectangle from y 10 to 30 (y up) covers window rows 70 to 90.
        Assert.Equal((5f, 70f, 40f, 20f), UiGeometry.ToWindow(new UiRect(5, 10, 40, 20), 100f));
        Assert.Equal(new Vector2(3, 90), UiGeometry.ToWindow(new Vector2(3, 10), 100f));
    }

    /// <summary>
    /// The sweep is an angle from the centre, starting at the top middle (100, 0). 90 degrees
    /// clockwise passes the corner (200, 0) and stops at (200, 50); 360 passes four corners and
    /// ends where it began.
    /// </summary>
    [Theory]
    // sweep, clockwise, expected last point (rectangle 0,0 200×100, centre 100,50)
    [InlineData(90f, true, 200f, 50f)]
    [InlineData(90f, false, 0f, 50f)]
    [InlineData(180f, true, 100f, 100f)]
    [InlineData(360f, true, 100f, 0f)]
    public void Radial_outline_runs_along_the_border_from_the_top(float degrees, bool clockwise, float endX, float endY)
    {
        Span<Vector2> pts = stackalloc Vector2[80];
        int n = UiGeometry.RadialFillOutline(0, 0, 200, 100, degrees, clockwise, pts);
        Assert.True(n >= 2);
        Assert.Equal(new Vector2(100, 0), pts[0]);
        Assert.True(Vector2.Distance(new Vector2(endX, endY), pts[n - 1]) < 0.01f, $"ends at {pts[n - 1]}");
        foreach (var p in pts[..n])
        {
            bool onBorder = MathF.Abs(p.X) < 0.01f || MathF.Abs(p.X - 200) < 0.01f || MathF.Abs(p.Y) < 0.01f || MathF.Abs(p.Y - 100) < 0.01f;
            Assert.True(onBorder, $"{p} lies on the border");
        }
        // Corners swept past are part of the outline, so the fill keeps square corners.
        int corners = 0;
        // A corner must match an extreme x and an extreme y at once. A corner written twice would
        // raise the count and fail the check below.
        foreach (var p in pts[..n]) if ((p.X is < 0.01f or > 199.99f) && (p.Y is < 0.01f or > 99.99f)) corners++;
        Assert.Equal(degrees switch { 90f => 1, 180f => 2, _ => 4 }, corners);
    }

    [Fact]
    public void Nothing_to_draw_for_an_empty_sweep_or_rectangle()
    {
        Span<Vector2> pts = stackalloc Vector2[80];
        Assert.Equal(0, UiGeometry.RadialFillOutline(0, 0, 10, 10, 0f, true, pts));
        Assert.Equal(0, UiGeometry.RadialFillOutline(0, 0, 0, 10, 90f, true, pts));
    }

    /// <summary>
    /// A tagged run keeps its own red, green and blue, and its alpha is multiplied by the label's:
    /// FF × 80 gives 80. An untagged run takes the label's colour as it stands; multiplying there
    /// too would turn 80 into about 40.
    /// </summary>
    [Theory]
    // run colour (null: untagged), label colour → drawn colour
    [InlineData(null, "#FFFFFF80", "#FFFFFF80")]     // an untagged run is faded once, not twice
    [InlineData("#FFCC00FF", "#FFFFFF80", "#FFCC0080")]
    [InlineData("#FF000080", "#00FF00FF", "#FF000080")]
    public void Rich_text_runs_take_their_colour_and_the_labels_alpha(string? run, string label, string expected)
    {
        static Pellor.Engine.Color Parse(string hex) => Pellor.Engine.Color.TryParseHex(hex, out var c) ? c : throw new ArgumentException(hex);
        var drawn = UiGeometry.RunColor(run == null ? null : Parse(run), Parse(label));
        Assert.Equal(Parse(expected).ToBytes(), drawn.ToBytes());
    }

    [Fact]
    public void Triangles_are_turned_counter_clockwise_on_screen()
    {
        // With y running down, these corners go clockwise and their cross product is +1, so the
        // order has to be reversed to make it negative. raylib expects counter-clockwise
        // triangles.
        var (a, b, c) = UiGeometry.CounterClockwise(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 1));
        float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        Assert.True(cross < 0f);
    }
}
