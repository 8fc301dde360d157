/*
 * Draws a laid-out UI in a real window and compares pixels of the frame with positions worked out
 * from the layout. Scene builds one screen that two tests share: one scripts a joystick press
 * through UiWindowHarness, the other lets WindowHost run the loop and save a screenshot. A third
 * test builds its own scene to check that an overlong line shrinks. Layout units are three to a
 * pixel with y up, while sampled pixels count rows from the top, so moving an element in Scene
 * means recalculating the sample points.
 */
using System.Numerics;
using Pellor.Engine;
using Pellor.Engine.UI;
using Pellor.Presentation.UI;
using Raylib_cs;
using EColor = Pellor.Engine.Color;
using Image = Pellor.Engine.UI.Image;
using RColor = Raylib_cs.Color;
using RImage = Raylib_cs.Image;

namespace Pellor.Presentation.Tests.UI;

[Collection("Window")]
public class UiWindowTests
{
    private const int W = 360, H = 640;     // a third of the 1080 × 1920 layout

    /// <summary>
    /// Flat, distinct colours, so that one sampled pixel tells which element was drawn there. The
    /// checks convert them with UiRenderer.ToRaylib before comparing.
    /// </summary>
    private static readonly EColor FillGreen = new(0.1f, 0.85f, 0.2f);
    private static readonly EColor TrackGrey = new(0.35f, 0.35f, 0.35f);
    private static readonly EColor SliderFill = new(0.95f, 0.6f, 0.1f);
    private static readonly EColor RadialBlue = new(0.2f, 0.4f, 1f);

    // Builds the test screen: caption, a half-filled bar, a slider at 7 of 10, a quarter radial fill and the joystick area.
    private static (Runtime Rt, FloatingJoystick Stick) Scene()
    {
        // The runtime is handed to the caller, who must dispose it.
        var rt = new Runtime(seed: 3);
        rt.Screen.Width = W;
        rt.Screen.Height = H;
        var canvasEntity = rt.CreateEntity("Canvas");
        canvasEntity.AddComponent<Canvas>();
        canvasEntity.AddComponent<RectTransform>();

        // The pivot is the element's middle, so pos is the offset of its centre from the anchor,
        // in layout units with y up.
        Entity Add(string name, Vector2 anchor, Vector2 pos, Vector2 size)
        {
            var e = rt.CreateEntity(name, canvasEntity.Transform);
            e.AddComponent<RectTransform>().Place(anchor, new Vector2(0.5f, 0.5f), pos, size);
            return e;
        }

        var caption = Add("LevelText", new Vector2(0.5f, 1f), new Vector2(0, -150), new Vector2(1000, 180)).AddComponent<Label>();
        caption.Text = "LEVEL 1";
        caption.FontSize = 150f;
        caption.Color = EColor.White;
        caption.Outline = true;
        caption.OutlineWidth = 4f;

        // The track has the same rectangle as the bar and is added before it, so grey shows
        // through where the bar is not filled.
        var track = Add("BarBack", new Vector2(0.5f, 0.5f), new Vector2(0, 450), new Vector2(720, 120)).AddComponent<Panel>();
        track.Color = TrackGrey;
        var bar = Add("Bar", new Vector2(0.5f, 0.5f), new Vector2(0, 450), new Vector2(720, 120)).AddComponent<Image>();
        bar.Color = FillGreen;
        bar.FillAmount = 0.5f;

        var slider = Add("Slider", new Vector2(0.5f, 0.5f), new Vector2(0, 180), new Vector2(720, 60)).AddComponent<Slider>();
        slider.MaxValue = 10f;
        slider.Value = 7f;
        slider.BackgroundColor = TrackGrey;
        slider.FillColor = SliderFill;
        slider.HandleWidth = 24f;

        // The centre lies 60 units below the middle, on row 320 + 20 = 340, and 240 units make 80
        // pixels. A fill of 0.25 is a sweep of 90 degrees.
        var radial = Add("Radial", new Vector2(0.5f, 0.5f), new Vector2(0, -60), new Vector2(240, 240)).AddComponent<Image>();
        radial.Color = RadialBlue;
        radial.FillMethod = FillMethod.Radial;
        radial.FillAmount = 0.25f;

        var rich = Add("Hint", new Vector2(0.5f, 0.5f), new Vector2(0, -210), new Vector2(900, 90)).AddComponent<RichLabel>();
        rich.Text = "<b>HOLD</b> <color=#FFCC00>drag</color>";
        rich.FontSize = 70f;

        // The joystick stretches with the screen instead of having a fixed size, so it does not go
        // through Add. Its anchors span the full width and the bottom 35 %, which is 224 pixels or
        // rows 416 to 640; zero offsets put its edges exactly on the anchors.
        var stickEntity = rt.CreateEntity("Joystick", canvasEntity.Transform);
        var area = stickEntity.AddComponent<RectTransform>();
        area.AnchorMin = Vector2.Zero;
        area.AnchorMax = new Vector2(1f, 0.35f);
        area.OffsetMin = area.OffsetMax = Vector2.Zero;
        var stick = stickEntity.AddComponent<FloatingJoystick>();
        stick.Radius = 150f;
        stick.KnobRadius = 60f;
        stick.BackgroundColor = new EColor(1f, 1f, 1f, 0.35f);
        stick.KnobColor = new EColor(1f, 1f, 1f, 1f);
        return (rt, stick);
    }

    [WindowFact]
    public void Label_fill_slider_and_joystick_after_a_scripted_press_show_where_laid_out()
    {
        var (rt, stick) = Scene();
        using var _ = rt;
        using var window = new UiWindowHarness(W, H, "ui test");
        // The sample points below hold only if the window really got the requested size.
        Assert.Equal(W, window.Width);
        Assert.Equal(H, window.Height);

        // Pointer (top-left coordinates): pressed at (120, 500), dragged 40 px right (120 layout units: 0.8 of the radius).
        var press = new Vector2(120, 500);
        // A step with the pointer up comes first, so that the next step is a change from released
        // to pressed at the press point.
        rt.Step(1f / 60f, i => i.SetPointer(false, Vector2.Zero));
        rt.Step(1f / 60f, i => i.SetPointer(true, press));
        RImage? shot = null;
        // The pointer stays at the dragged position for three frames, and only the last is
        // captured, so shot is set when the loop ends.
        for (int f = 0; f < 3; f++)
        {
            rt.Step(1f / 60f, i => i.SetPointer(true, press + new Vector2(40, 0)));
            shot = window.Frame(() => UiRenderer.Draw(rt), capture: f == 2);
        }
        Assert.Equal(0.8f, stick.Horizontal, 3);
        var image = shot!.Value;
        try
        {
            // The picture is saved before the pixel checks, so it is there to look at when one of
            // them fails.
            var path = Path.Combine(AppContext.BaseDirectory, "screenshots", "ui-window.png");
            UiWindowHarness.Save(image, path);
            Assert.Equal(W, image.Width);

            RColor At(int x, int y) => Raylib.GetImageColor(image, x, y);
            var background = new RColor(30, 30, 40, 255);

            // Caption: white glyph pixels inside its band at the top, background outside it.
            int bright = 0;
            // The scan stays inside the caption's label, which covers rows 20 to 80.
            for (int y = 25; y < 75; y++)
            for (int x = 60; x < 300; x++)
                if (IsNear(At(x, y), new RColor(255, 255, 255, 255), 30)) bright++;
            Assert.True(bright > 300, $"the caption shows white text ({bright} pixels)");
            AssertNear(background, At(10, 110), "above the bar, beside the caption");

            // Bar at half fill: y from 320 - 150 - 20 = 150 to 190 (window rows); x 60..300, filled to 180.
            AssertNear(UiRenderer.ToRaylib(FillGreen), At(100, 170), "filled half of the bar");
            // The samples at 175 and 190 bracket the fill's edge at 60 + 240 × 0.5 = 180, so a
            // fill off by a tenth would fail.
            AssertNear(UiRenderer.ToRaylib(FillGreen), At(175, 170), "just inside the fill");
            AssertNear(UiRenderer.ToRaylib(TrackGrey), At(190, 170), "just past the fill");
            AssertNear(UiRenderer.ToRaylib(TrackGrey), At(280, 170), "empty half of the bar");

            // Slider 7 of 10: rows 250..270, x 60..300; the fill ends at 228 where the handle sits.
            AssertNear(UiRenderer.ToRaylib(SliderFill), At(120, 260), "slider fill");
            AssertNear(UiRenderer.ToRaylib(TrackGrey), At(280, 260), "slider track past the value");
            // The fill ends at 60 + 240 × 0.7 = 228, and the handle's 24 units are 8 pixels wide
            // there.
            AssertNear(new RColor(255, 255, 255, 255), At(228, 260), "slider handle at 70 %");

            // Radial quarter: centre (180, 340), 80 × 80: top-right quadrant filled, the others not.
            AssertNear(UiRenderer.ToRaylib(RadialBlue), At(200, 320), "radial fill, top-right quadrant");
            AssertNear(background, At(160, 320), "radial, top-left quadrant");
            AssertNear(background, At(200, 360), "radial, bottom-right quadrant");

            // Rich hint on rows 375..405: white bold word on the left, the yellow run on the right.
            int white = 0, yellow = 0;
            for (int y = 375; y < 405; y++)
            for (int x = 30; x < 330; x++)
            {
                var p = At(x, y);
                // Column 180, the middle of the window, separates the two words and counts for
                // neither.
                if (x < 180 && IsNear(p, new RColor(255, 255, 255, 255), 30)) white++;
                if (x > 180 && IsNear(p, new RColor(255, 204, 0, 255), 30)) yellow++;
                Assert.False(x < 180 && IsNear(p, new RColor(255, 204, 0, 255), 30), $"no yellow left of centre ({x},{y})");
            }
            Assert.True(white > 80 && yellow > 80, $"rich runs in their colours (white {white}, yellow {yellow})");

            // Joystick: knob (opaque white) at the drag point, translucent base ring around the press point.
            AssertNear(new RColor(255, 255, 255, 255), At(160, 500), "knob under the pointer");
            // This point is 25 pixels left of the press, inside the base's 50, and 65 left of the
            // knob's centre, clear of its 20. White at 0.35 over a background red of 30 gives
            // about 0.35 × 255 + 0.65 × 30 = 109, which lies within the range checked.
            var ring = At(95, 500);
            Assert.True(ring.R > background.R + 40 && ring.R < 200, $"translucent base at the press point, got {ring.R},{ring.G},{ring.B}");
            // This point is 80 pixels above the press, inside the joystick's area but beyond the
            // base, which ends at row 450.
            AssertNear(background, At(120, 420), "outside the base (radius 50 px)");
        }
        finally { Raylib.UnloadImage(image); }
    }

    [WindowFact]
    public void A_line_wider_than_its_label_is_drawn_smaller_inside_it()
    {
        using var rt = new Runtime(seed: 3);
        rt.Screen.Width = W;
        rt.Screen.Height = H;
        var canvas = rt.CreateEntity("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<RectTransform>();
        // 600 layout units: 200 pixels across the middle of the 360-pixel window, rows 270..370.
        var e = rt.CreateEntity("Title", canvas.Transform);
        e.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 300));
        var title = e.AddComponent<Label>();
        title.Text = "LEVEL COMPLETED";
        title.FontSize = 150f;
        title.Color = EColor.White;
        using var window = new UiWindowHarness(W, H, "ui fit test");
        var image = window.Frame(() => UiRenderer.Draw(rt), capture: true)!.Value;
        try
        {
            int inside = 0, outside = 0;
            for (int y = 270; y < 370; y++)
            for (int x = 0; x < W; x++)
            {
                // The wide tolerance also counts softened glyph edges, which makes the demand for
                // no pixels outside the label stricter.
                if (!IsNear(Raylib.GetImageColor(image, x, y), new RColor(255, 255, 255, 255), 60)) continue;
                // The label is centred on column 180 and 200 pixels wide, so it covers columns 80
                // to 279.
                if (x >= 80 && x < 280) inside++; else outside++;
            }
            Assert.True(inside > 150, $"the title shows ({inside} white pixels)");
            Assert.Equal(0, outside);
        }
        finally { Raylib.UnloadImage(image); }
    }

    [WindowFact]
    public void The_window_host_draws_the_ui_pass_over_the_world()
    {
        var (rt, _) = Scene();
        using var __ = rt;
        var path = Path.Combine(AppContext.BaseDirectory, "screenshots", "ui-host.png");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // A screenshot left by an earlier run would otherwise satisfy the checks even if this run
        // saved nothing.
        File.Delete(path);
        using (var host = WindowHost.TryOpen(new WindowOptions { Width = W, Height = H, ScreenshotFile = path, Frames = 5 }, out var error))
        {
            Assert.True(host != null, error);
            // The pass has to be registered before Run, which draws all the frames before it
            // returns.
            host!.OverlayPasses.Add(UiRenderer.Of(rt));
            Assert.Equal(0, host.Run(rt));
        }
        // The host is closed by now; LoadImage reads the file into ordinary memory and needs no
        // window.
        var image = Raylib.LoadImage(path);
        try
        {
            Assert.Equal(W, image.Width);
            AssertNear(UiRenderer.ToRaylib(FillGreen), Raylib.GetImageColor(image, 100, 170), "filled half of the bar");
            AssertNear(UiRenderer.ToRaylib(SliderFill), Raylib.GetImageColor(image, 120, 260), "slider fill");
        }
        finally { Raylib.UnloadImage(image); }
    }

    /// <summary>
    /// Compares channel by channel and ignores alpha. The bytes are widened to int before
    /// subtracting, so a negative difference does not wrap.
    /// </summary>
    private static bool IsNear(RColor a, RColor b, int tolerance) =>
        Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance;

    /// <summary>
    /// The tolerance of 12 suits flat areas of colour; the text scans call IsNear with wider ones
    /// because glyph edges blend into the background.
    /// </summary>
    private static void AssertNear(RColor expected, RColor actual, string where) =>
        Assert.True(IsNear(expected, actual, 12),
            $"{where}: expected {expected.R},{expected.G},{expected.B}, got {actual.R},{actual.G},{actual.B}");
}
