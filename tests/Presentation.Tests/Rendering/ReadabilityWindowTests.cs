/*
 * Renders small test scenes through the real window host and judges the result from pixels of the
 * saved screenshot. Each test builds a scene, adds balls with one helper, has another run the host
 * until the shot is written, then loads the picture back. The scene's camera is read after that
 * run, so world points project to where the picture shows them. Expected spots are computed with
 * the same camera and window size, and colours the scene does not otherwise need tell arrows from
 * balls.
 */
using System.Numerics;
using Pellor.Engine;
using Pellor.Engine.UI;
using Raylib_cs;
using EColor = Pellor.Engine.Color;
using RColor = Raylib_cs.Color;
using Material = Pellor.Engine.Material;

namespace Pellor.Presentation.Tests.Rendering;

/// <summary>What the world pass adds so play reads: arrows toward what is out of view, walls that let a ball show through.</summary>
[Collection("Window")]
public class ReadabilityWindowTests
{
    /// <summary>
    /// Used for the window and for every projection and pixel loop alike; if they differed, world
    /// points would map to the wrong pixels.
    /// </summary>
    private const int Width = 960, Height = 540;

    /// <summary>
    /// Runs the scene for the given number of frames and returns the path of the picture. The
    /// runtime has advanced by then, so callers project points only afterwards.
    /// </summary>
    private static string Shoot(TestScene scene, string name, int frames = 12)
    {
        var dir = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, name);
        // Removes a shot left by an earlier run, so an old picture cannot stand in for one that
        // was not written.
        File.Delete(path);
        using var host = WindowHost.TryOpen(new WindowOptions { Width = Width, Height = Height, ScreenshotFile = path, Frames = frames }, out var error);
        Assert.True(host != null, error);
        Assert.Equal(0, host!.Run(scene.Runtime));
        Assert.Null(host.Error);
        return path;
    }

    /// <summary>
    /// The mesh is scaled, not the entity: a unit sphere at mesh scale 2 has radius 1, which the
    /// offsets and indicator radius in the tests below rely on.
    /// </summary>
    private static Entity Ball(TestScene scene, string name, Vector3 at, EColor color)
    {
        var rt = scene.Runtime;
        var e = rt.CreateEntity(name);
        e.Transform.Position = at;
        var r = e.AddComponent<MeshRenderer>();
        r.Mesh = PrimitiveMesh.Sphere;
        r.MeshScale = new Vector3(2f);
        var m = rt.Assets.Create<Material>(name);
        m.BaseColor = color;
        r.SharedMaterial = m;
        return e;
    }

    [WindowFact]
    public void An_enemy_out_of_view_gets_an_arrow_at_the_edge_toward_it_and_one_in_view_gets_none()
    {
        var scene = new TestScene();
        var magenta = new EColor(1f, 0f, 1f);
        var far = Ball(scene, "FarEnemy", new Vector3(30f, 1f, 2f), new EColor(0.9f, 0.2f, 0.2f));
        far.AddComponent<ScreenEdgeIndicator>().Color = magenta;
        // The red ball of the scene stands in view: no arrow for it.
        var near = Ball(scene, "NearEnemy", TestScene.RedBall + new Vector3(0, 0, 2f), new EColor(0.9f, 0.2f, 0.2f));
        near.AddComponent<ScreenEdgeIndicator>().Color = magenta;

        // The image is loaded into main memory, so it can be read after the host and its window
        // are gone; it must be unloaded by hand, hence the finally.
        var image = Raylib.LoadImage(Shoot(scene, "edge-indicator.png"));
        try
        {
            var cam = scene.Camera;
            var s = cam.WorldToScreenPoint(far.Transform.Position, Width, Height);
            // Checks the premise first: if the ball were in view, an arrow would not be expected
            // at all.
            Assert.True(s.X > Width, $"the far enemy is off screen to the right ({s})");
            // The last argument follows the window height: 32 × 540/720 × 0.9 = 21.6.
            var place = ScreenEdgeIndicator.Place(cam, far.Transform.Position, Width, Height, 32f * (Height / 720f) * 0.9f);
            Assert.NotNull(place);
            Assert.True(place!.Value.Direction.X > 0.8f, $"points right: {place.Value.Direction}");

            // Every arrow-coloured pixel lies round that spot, near the right edge, and there are enough of them for an arrow.
            int count = 0;
            for (int y = 0; y < Height; y++)
                for (int x = 0; x < Width; x++)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    // Magenta needs both red and blue high and green low, so the red balls fail on
                    // blue. Both indicators share this colour, so an arrow for the near ball drawn
                    // elsewhere would fail the distance check.
                    if (c.R < 200 || c.B < 200 || c.G > 80) continue;
                    count++;
                    Assert.True(Vector2.Distance(new Vector2(x, y), place.Value.At) < 30f, $"arrow pixel at {x},{y}, the arrow is at {place.Value.At}");
                }
            Assert.True(count > 60, $"{count} arrow pixels");
            Assert.True(place.Value.At.X > Width - 40, $"at the right edge: {place.Value.At}");
        }
        finally { Raylib.UnloadImage(image); }
    }

    /// <summary>Counts the pixels of a colour (within a few steps) and the mean spot they cover.</summary>
    private static (int Count, Vector2 Mean) Pixels(Raylib_cs.Image image, RColor c)
    {
        int count = 0;
        var sum = Vector2.Zero;
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                var p = Raylib.GetImageColor(image, x, y);
                // Each channel may be off by up to 40: for magenta, red and blue from 215 and
                // green up to 40 count.
                if (Math.Abs(p.R - c.R) > 40 || Math.Abs(p.G - c.G) > 40 || Math.Abs(p.B - c.B) > 40) continue;
                count++;
                sum += new Vector2(x, y);
            }
        // With no match the mean is zero rather than a division by zero, so callers check the
        // count first.
        return (count, count > 0 ? sum / count : Vector2.Zero);
    }

    [WindowFact]
    public void A_ball_whose_lower_part_shows_below_the_top_band_gets_no_arrow_and_one_wholly_under_the_band_does()
    {
        var scene = new TestScene();
        var rt = scene.Runtime;
        // The steps below run before any window exists, so the screen size is set by hand.
        rt.Screen.Width = Width;
        rt.Screen.Height = Height;
        // The HUD's band over the top 30 % of the view, kept clear by the follow camera.
        var hud = rt.CreateEntity("Hud");
        hud.AddComponent<Canvas>();
        hud.AddComponent<RectTransform>();
        var band = rt.CreateEntity("Band", hud.Transform).AddComponent<RectTransform>();
        band.AnchorMin = new Vector2(0, 0.7f);
        band.AnchorMax = Vector2.One;
        band.OffsetMin = band.OffsetMax = Vector2.Zero;
        scene.Camera.GetComponent<CameraFollow>()!.KeepBelow = band;
        // Half a second of game time lets the follow camera react to the band before the balls are
        // placed by its rays.
        for (int i = 0; i < 30; i++) rt.Step(1 / 60f);

        // Both 14 units out along the band's lower edge: one half a unit up (its lower half below the
        // edge), one 1.6 up (all of it under the band, yet on screen).
        var cam = scene.Camera;
        // Anchors measure upward but pixel rows run downward, so the anchor at 0.7 becomes row 540
        // × 0.3 = 162.
        float edge = Height * 0.3f;
        Vector3 OnEdge(float x) { var (o, d) = cam.ScreenPointToRay(new Vector2(x, edge), Width, Height); return o + d * 14f; }
        var partly = Ball(scene, "PartlyUnder", OnEdge(Width * 0.3f) + cam.Transform.Up * 0.5f, new EColor(0.9f, 0.2f, 0.2f));
        var under = Ball(scene, "WhollyUnder", OnEdge(Width * 0.7f) + cam.Transform.Up * 1.6f, new EColor(0.9f, 0.2f, 0.2f));
        var magenta = new EColor(1f, 0f, 1f);
        var cyan = new EColor(0f, 1f, 1f);
        // One colour per ball tells the two arrows apart in a single picture.
        foreach (var (ball, colour) in new[] { (partly, magenta), (under, cyan) })
        {
            var indicator = ball.AddComponent<ScreenEdgeIndicator>();
            indicator.Color = colour;
            // Matches the drawn radius of the ball.
            indicator.Radius = 1f;
        }

        var image = Raylib.LoadImage(Shoot(scene, "edge-indicator-band.png"));
        try
        {
            // The shot's own view: the first ball's centre is under the band and its lowest point below the edge.
            var centre = cam.WorldToScreenPoint(partly.Transform.Position, Width, Height);
            var lowest = cam.WorldToScreenPoint(partly.Transform.Position - cam.Transform.Up, Width, Height);
            Assert.True(centre.Y < edge && lowest.Y > edge + 5f, $"the first ball spans {centre.Y} to {lowest.Y}, the band's edge is {edge}");
            // One radius down from the centre is the ball's lowest point: if that is above the
            // edge, so is the rest. Being below row 0 shows that the band, not the screen's
            // border, hides it.
            var top = cam.WorldToScreenPoint(under.Transform.Position - cam.Transform.Up, Width, Height);
            Assert.True(top.Y < edge && top.Y > 0f, $"the second ball's lowest point is at {top.Y}: under the band, on screen");

            Assert.Equal(0, Pixels(image, new RColor(255, 0, 255, 255)).Count);
            var (count, at) = Pixels(image, new RColor(0, 255, 255, 255));
            Assert.True(count > 40, $"{count} pixels of the second ball's arrow");
            // Pointing up from just below the band, above the ball.
            Assert.InRange(at.Y, edge, edge + 40f);
            var ballAt = cam.WorldToScreenPoint(under.Transform.Position, Width, Height);
            // The balls stand near columns 288 and 672; 240 pixels of leeway still excludes the
            // first ball's column.
            Assert.True(MathF.Abs(at.X - ballAt.X) < Width * 0.25f, $"the arrow at {at}, the ball at {ballAt}");
        }
        finally { Raylib.UnloadImage(image); }
    }

    [WindowFact]
    public void A_wall_between_the_camera_and_a_framed_ball_is_drawn_see_through_and_solid_otherwise()
    {
        // Builds a fresh scene per call, so only the opacity differs between shots, and returns
        // the pixel at the ball's projected centre, with that spot in the out parameter.
        RColor Shot(float opacityWhenHiding, string name, out Vector2 at)
        {
            var scene = new TestScene();
            var ball = Ball(scene, "Framed", new Vector3(3.5f, 1f, 6f), new EColor(0.95f, 0.1f, 0.1f));
            ball.AddComponent<CameraFramed>();
            var wall = scene.Runtime.CreateEntity("Wall");
            // The wall is centred at z = 4.2, in front of the ball, whose near side is at z = 5.
            wall.Transform.Position = new Vector3(3.5f, 1.5f, 4.2f);
            wall.Transform.LocalScale = new Vector3(4f, 3f, 0.4f);
            var r = wall.AddComponent<MeshRenderer>();
            r.Mesh = PrimitiveMesh.Cube;
            var grey = scene.Runtime.Assets.Create<Material>("Grey");
            grey.BaseColor = new EColor(0.5f, 0.5f, 0.52f);
            r.SharedMaterial = grey;
            r.OpacityWhenHiding = opacityWhenHiding;
            var image = Raylib.LoadImage(Shoot(scene, name));
            try
            {
                var p = scene.Camera.WorldToScreenPoint(ball.Transform.Position, Width, Height);
                at = new Vector2(p.X, p.Y);
                return Raylib.GetImageColor(image, (int)p.X, (int)p.Y);
            }
            finally { Raylib.UnloadImage(image); }
        }

        var solid = Shot(1f, "wall-solid.png", out var a);
        var seeThrough = Shot(0.3f, "wall-see-through.png", out var b);
        // Comparing the two colours means something only if the camera framed the ball alike in
        // both runs.
        Assert.True(Vector2.Distance(a, b) < 2f, "the same view both times");
        // Solid, the wall hides the ball: grey. See-through, the red shows through it.
        Assert.True(MathF.Abs(solid.R - solid.B) < 30, $"solid wall {solid}");
        // Leaving lighting aside, 0.3 of the wall over the ball gives red 0.3 × 0.5 + 0.7 × 0.95 =
        // 0.815 and blue 0.3 × 0.52 + 0.7 × 0.1 = 0.226, about 150 steps apart; the bare wall
        // differs by about 5.
        Assert.True(seeThrough.R > seeThrough.B + 80, $"see-through wall {seeThrough}");
    }
}
