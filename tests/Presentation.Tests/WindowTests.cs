using System.Numerics;
using Pellor.Engine;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Pellor.Presentation.Tests;

[Collection("Window")]
public class WindowTests
{
    private const int Width = 960, Height = 540;

    private static string ShotPath(string name)
    {
        var dir = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, name);
        File.Delete(path);
        return path;
    }

    [WindowFact]
    public void Screenshot_of_a_lit_scene_shows_sky_floor_red_ball_and_its_shadow()
    {
        var scene = new TestScene();
        var path = ShotPath("lit-scene.png");
        using (var host = WindowHost.TryOpen(new WindowOptions { Width = Width, Height = Height, ScreenshotFile = path, Frames = 30 }, out var error))
        {
            Assert.True(host != null, error);
            Assert.Equal(0, host!.Run(scene.Runtime));
            Assert.Null(host.Error);
            Assert.Equal(30, host.FramesDrawn);
        }
        Assert.True(File.Exists(path), $"no screenshot at {path}");

        var cam = scene.Camera;
        Assert.True(scene.Burst.ParticleCount == 40, "the burst is still alive in frame 30");
        var shadowAt = ShadowPoint(TestScene.RedBall, 1f, TestScene.LightDirection, 0.8f);
        var floorAt = new Vector3(-6f, 0f, -1.5f);

        var image = Raylib.LoadImage(path);
        try
        {
            Assert.Equal(Width, image.Width);
            var sky = Pixel(image, new Vector2(Width / 2f, 4));
            var floor = Pixel(image, cam, floorAt);
            var ball = Pixel(image, cam, TestScene.RedBall + new Vector3(-0.3f, 0.3f, -0.5f));
            var shadow = Pixel(image, cam, shadowAt);
            var sparks = Pixel(image, cam, TestScene.Sparks);

            // Sky: a light blue.
            Assert.True(sky.B > 200 && sky.B > sky.R + 20, $"sky {sky}");
            // Floor: pale, nearly grey-white.
            Assert.True(Luma(floor) > 190 && Math.Abs(floor.R - floor.B) < 40, $"floor {floor}");
            // The red ball on the right of the player (+X is to the right): red dominates.
            Assert.True(ball.R > 150 && ball.R > ball.G * 2 && ball.R > ball.B * 2, $"ball {ball}");
            // Its shadow: the floor's colour, clearly darker.
            Assert.True(Luma(shadow) < Luma(floor) * 0.8, $"shadow {shadow} against floor {floor}");
            Assert.True(Math.Abs(shadow.R - shadow.B) < 50, $"shadow {shadow} is not grey");
            // The burst: warm yellow-orange sprites over the pale floor.
            Assert.True(sparks.R > 200 && sparks.B < sparks.R - 60, $"sparks {sparks}");
        }
        finally { Raylib.UnloadImage(image); }
    }

    [WindowFact]
    public void Effects_draw_where_they_were_spawned()
    {
        var scene = new TestScene();
        var rt = scene.Runtime;
        var spots = new (string Name, Vector3 At)[]
        {
            ("Blood", new(-6, 0.5f, 6)), ("Death", new(-2, 0.5f, 6)), ("Pool", new(2, 0.02f, 6)),
            ("Muzzle", new(6, 1f, 6)), ("Crate", new(-6, 0.5f, -2)), ("Heal", new(6, 0.3f, -2)),
        };
        using (rt.MakeCurrent())
            foreach (var (name, at) in spots)
            {
                var e = rt.CreateDetachedEntity(name);
                e.Transform.Position = at;
                var ps = e.AddComponent<ParticleSystem>();
                ps.Seed = 11;
                _ = name switch
                {
                    "Blood" => ParticleEffects.Blood(ps),
                    "Death" => ParticleEffects.Death(ps, new Pellor.Engine.Color(0.92f, 0.2f, 0.18f)),
                    "Pool" => ParticleEffects.GrowingPool(ps),
                    "Muzzle" => ParticleEffects.MuzzleFlash(ps),
                    "Crate" => ParticleEffects.CrateBreak(ps),
                    _ => ParticleEffects.Heal(ps),
                };
                rt.AddToScene(e, rt.ActiveScene);
            }
        var path = ShotPath("effects.png");
        using (var host = WindowHost.TryOpen(new WindowOptions { Width = Width, Height = Height, ScreenshotFile = path, Frames = 8 }, out var error))
        {
            Assert.True(host != null, error);
            Assert.Equal(0, host!.Run(rt));
        }
        var image = Raylib.LoadImage(path);
        try
        {
            // The pool lies flat on the floor: dark red at its centre.
            var pool = Pixel(image, scene.Camera, spots[2].At);
            Assert.True(pool.R > pool.G * 2 && pool.R < 200, $"pool {pool}");
        }
        finally { Raylib.UnloadImage(image); }
    }

    /// <summary>The point of the floor (y = 0) in the shadow of a ball, past its centre's shadow along the light.</summary>
    private static Vector3 ShadowPoint(Vector3 centre, float radius, Vector3 light, float along)
    {
        var onFloor = centre + light * (centre.Y / -light.Y);
        var flat = Vector3.Normalize(new Vector3(light.X, 0, light.Z));
        return onFloor + flat * (along * radius);
    }

    private static Color Pixel(Image image, Engine.Camera cam, Vector3 world)
    {
        var p = cam.WorldToScreenPoint(world, Width, Height);
        return Pixel(image, new Vector2(p.X, p.Y));
    }

    private static Color Pixel(Image image, Vector2 at)
    {
        // The mean of a 3 × 3 patch, so one pixel of an edge does not decide.
        int r = 0, g = 0, b = 0;
        for (int dx = -1; dx <= 1; dx++)
            for (int dy = -1; dy <= 1; dy++)
            {
                var c = Raylib.GetImageColor(image, Math.Clamp((int)at.X + dx, 0, image.Width - 1), Math.Clamp((int)at.Y + dy, 0, image.Height - 1));
                r += c.R; g += c.G; b += c.B;
            }
        return new Color((byte)(r / 9), (byte)(g / 9), (byte)(b / 9), (byte)255);
    }

    private static double Luma(Color c) => 0.299 * c.R + 0.587 * c.G + 0.114 * c.B;
}

[Collection("Window")]
public class WindowFailureTests
{
    [Fact]
    public void Without_a_display_no_window_is_opened_and_the_message_says_what_to_do()
    {
        var saved = Environment.GetEnvironmentVariable("DISPLAY");
        Environment.SetEnvironmentVariable("DISPLAY", null);
        try
        {
            var host = WindowHost.TryOpen(new WindowOptions(), out var error);
            Assert.Null(host);
            Assert.Contains("no display", error);
            Assert.Contains("--headless", error);
            Assert.Contains("xvfb-run", error);
        }
        finally { Environment.SetEnvironmentVariable("DISPLAY", saved); }
    }
}
