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

        Assert.True(scene.Burst.ParticleCount == 40, "the burst is still alive in frame 30");
        AssertLitScene(path, scene.Camera, TestScene.LightDirection);
    }

    [WindowFact]
    public void Without_a_shadow_map_balls_get_blob_shadows_and_overlay_passes_draw_last()
    {
        var scene = new TestScene();
        var path = ShotPath("blob-shadows.png");
        using (var host = WindowHost.TryOpen(new WindowOptions { Width = Width, Height = Height, ScreenshotFile = path, Frames = 5, ShadowMap = false }, out var error))
        {
            Assert.True(host != null, error);
            Assert.False(host!.World.HasShadowMap);
            host.OverlayPasses.Add(new Badge());
            Assert.Equal(0, host.Run(scene.Runtime));
        }
        var image = Raylib.LoadImage(path);
        try
        {
            var floor = Pixel(image, scene.Camera, new Vector3(-6f, 0f, -1.5f));
            var blob = Pixel(image, scene.Camera, TestScene.RedBall with { Y = 0f } - new Vector3(0, 0, 1f));
            Assert.True(Luma(blob) < Luma(floor) * 0.85, $"blob {blob} against floor {floor}");
            var badge = Pixel(image, new Vector2(Width - 20, Height - 20));
            Assert.True(badge.G > 200 && badge.R < 60 && badge.B < 60, $"overlay pass {badge}");
        }
        finally { Raylib.UnloadImage(image); }
    }

    /// <summary>Holds the game and lets it step every third frame; draws a marker where it reads input.</summary>
    private sealed class HoldingPanel : IToolPanel
    {
        public int Inputs, Draws;
        public bool CapturesKeys => true;
        public bool HoldsGame => true;
        public bool TakeStep() => Inputs % 3 == 0;
        public void HandleInput(Runtime runtime, int screenWidth, int screenHeight) => Inputs++;
        public void Draw(Runtime runtime, int screenWidth, int screenHeight) => Draws++;
    }

    /// <summary>Counts its frames.</summary>
    private sealed class FrameCounter : Component
    {
        public int Frames;
        protected override void OnUpdate() => Frames++;
    }

    [WindowFact]
    public void A_tool_panel_holding_the_game_lets_it_run_only_the_frames_it_steps_and_is_drawn_every_frame()
    {
        var scene = new TestScene();
        var counter = scene.Runtime.CreateEntity("counter").AddComponent<FrameCounter>();
        var panel = new HoldingPanel();
        using var host = WindowHost.TryOpen(new WindowOptions { Width = Width, Height = Height, ScreenshotFile = ShotPath("held.png"), Frames = 9 }, out var error);
        Assert.True(host != null, error);
        host!.ToolPanel = panel;
        int before = scene.Runtime.Time.FrameCount;
        Assert.Equal(0, host.Run(scene.Runtime));
        Assert.Equal((9, 9), (panel.Inputs, panel.Draws));
        Assert.Equal(3, scene.Runtime.Time.FrameCount - before);
        Assert.Equal(3, counter.Frames);
    }

    private sealed class Badge : IOverlayPass
    {
        public void Draw(Runtime runtime, int screenWidth, int screenHeight) =>
            Raylib.DrawRectangle(screenWidth - 40, screenHeight - 40, 40, 40, new Color(0, 230, 0, 255));
    }

    [WindowFact]
    public void The_app_saves_frame_N_of_a_content_scene_with_its_screenshot_flag()
    {
        var content = Path.Combine(AppContext.BaseDirectory, "Fixtures", "content");
        var path = ShotPath("app-lit-scene.png");
        var (code, output) = RunApp("--content", content, "--window", $"{Width}x{Height}", "--screenshot", path, "--frames", "30");
        Assert.True(code == 0, $"exit {code}: {output}");
        Assert.Contains("(frame 30)", output);

        // The same eye as the scene's camera once it has snapped to its target.
        using var rt = new Runtime();
        var cam = rt.CreateEntity("Eye").AddComponent<Engine.Camera>();
        cam.FieldOfView = 50f;
        var offset = new Vector3(0, 11, -7.7f);
        cam.Transform.Position = new Vector3(0, 1, 0) + offset;
        cam.Transform.Rotation = MathX.LookRotation(-offset, Vector3.UnitY);
        var light = Vector3.Transform(Vector3.UnitZ, MathX.Euler(58.9f, 70f, 0f));
        AssertLitScene(path, cam, light);
    }

    private static (int Code, string Output) RunApp(params string[] args) => RunApp(null, args);

    /// <summary>Runs the built game with <paramref name="args"/>, and <paramref name="environment"/> added to its environment.</summary>
    internal static (int Code, string Output) RunApp(IReadOnlyDictionary<string, string>? environment, params string[] args)
    {
        var (code, stdout, stderr) = AppProcess.Run(environment?.ToDictionary(e => e.Key, e => (string?)e.Value), args);
        return (code, stdout + stderr);
    }

    /// <summary>Sky at the top, pale floor, the red ball right of the player, its shadow, the yellow sparks.</summary>
    private static void AssertLitScene(string path, Engine.Camera cam, Vector3 lightDirection)
    {
        var shadowAt = ShadowPoint(TestScene.RedBall, 1f, lightDirection, 0.8f);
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
    public void Effects_the_F3_panel_and_debug_lines_are_drawn()
    {
        var scene = new TestScene();
        var rt = scene.Runtime;
        var spots = new (string Name, Vector3 At)[]
        {
            ("Blood", new(-6, 0.5f, 6)), ("Death", new(-2, 0.5f, 6)), ("GrowingPool", new(2, 0.02f, 6)),
            ("MuzzleFlash", new(6, 1f, 6)), ("CrateBreak", new(-6, 0.5f, -2)), ("Heal", new(6, 0.3f, -2)),
        };
        // The shipped effect templates, on their own as a content root (with the sounds they name).
        using var effects = new TempFolder();
        effects.CopyIn(Path.Combine(Repo.Content, "effects"), "effects");
        effects.CopyIn(Path.Combine(Repo.Content, "sounds"), "sounds");
        var content = ContentDatabase.Open(rt, effects.Root);
        using (rt.MakeCurrent())
            foreach (var (name, at) in spots)
                rt.Spawn(content.LoadTemplate($"effects/{name}.template.json"), at, Quaternion.Identity);
        var lineFrom = new Vector3(-8, 0.05f, -1f);
        var lineTo = new Vector3(8, 0.05f, -1f);
        using (rt.MakeCurrent()) rt.CreateEntity("Ray").AddComponent<LineDrawer>().Set(lineFrom, lineTo);
        var path = ShotPath("effects.png");
        using (var host = WindowHost.TryOpen(new WindowOptions { Width = Width, Height = Height, ScreenshotFile = path, Frames = 8 }, out var error))
        {
            Assert.True(host != null, error);
            host!.OverlayVisible = true;
            Assert.Equal(0, host.Run(rt));
        }
        var image = Raylib.LoadImage(path);
        try
        {
            // The pool lies flat on the floor: dark red at its centre.
            var pool = Pixel(image, scene.Camera, spots[2].At);
            Assert.True(pool.R > pool.G * 2 && pool.R < 200, $"pool {pool}");
            // F3 is on: the panel darkens the top left corner, and the debug line is drawn.
            Assert.True(Luma(Pixel(image, new Vector2(30, 30))) < 120, "no F3 panel");
            var mid = scene.Camera.WorldToScreenPoint((lineFrom + lineTo) * 0.5f, Width, Height);
            bool magenta = false;
            for (int dy = -2; dy <= 2; dy++)
            {
                var c = Raylib.GetImageColor(image, (int)mid.X, (int)mid.Y + dy);
                magenta |= c.R > 150 && c.B > 150 && c.G < 110;
            }
#if DEVELOPMENT_BUILD
            Assert.True(magenta, $"the debug line is not drawn ({DebugLines.Of(rt).Count} recorded)");
#else
            // The shipping build compiles debug drawing away.
            Assert.False(magenta, "a debug line is drawn in the shipping build");
            Assert.Equal(0, DebugLines.Of(rt).Count);
#endif
        }
        finally { Raylib.UnloadImage(image); }
    }

    private sealed class LineDrawer : Component
    {
        private Vector3 _from, _to;
        public void Set(Vector3 from, Vector3 to) { _from = from; _to = to; }
        protected override void OnUpdate() => DebugDraw.Line(_from, _to, new Pellor.Engine.Color(1, 0, 1));
    }

    /// <summary>The point of the floor (y = 0) in the shadow of a ball, past its centre's shadow along the light.</summary>
    private static Vector3 ShadowPoint(Vector3 centre, float radius, Vector3 light, float along)
    {
        var onFloor = centre + light * (centre.Y / -light.Y);
        var flat = Vector3.Normalize(new Vector3(light.X, 0, light.Z));
        return onFloor + flat * (along * radius);
    }

    [WindowFact]
    public void A_renderers_mesh_scale_sizes_the_drawn_mesh_without_scaling_its_entity()
    {
        using var rt = new Runtime(1);
        using var current = rt.MakeCurrent();
        var sky = rt.CreateEntity("Sky").AddComponent<Light>();
        sky.Kind = LightKind.Ambient;
        var floorLook = rt.Assets.Create<Engine.Material>("Floor");
        floorLook.BaseColor = new Engine.Color(0.9f, 0.9f, 0.9f);
        floorLook.Unlit = true;
        var red = rt.Assets.Create<Engine.Material>("Red");
        red.BaseColor = new Engine.Color(1f, 0f, 0f);
        red.Unlit = true;
        var floor = rt.CreateEntity("Floor");
        floor.Transform.LocalScale = new Vector3(20f, 0.1f, 20f);
        floor.AddComponent<MeshRenderer>().SharedMaterial = floorLook;
        // Two unit spheres on entities of scale 1: one drawn at diameter 4, one as it is.
        var big = rt.CreateEntity("Big");
        big.Transform.Position = new Vector3(-3f, 1f, 0f);
        var bigRenderer = big.AddComponent<MeshRenderer>();
        bigRenderer.Mesh = PrimitiveMesh.Sphere;
        bigRenderer.SharedMaterial = red;
        bigRenderer.MeshScale = new Vector3(4f);
        var small = rt.CreateEntity("Small");
        small.Transform.Position = new Vector3(3f, 1f, 0f);
        var smallRenderer = small.AddComponent<MeshRenderer>();
        smallRenderer.Mesh = PrimitiveMesh.Sphere;
        smallRenderer.SharedMaterial = red;
        var eye = rt.CreateEntity("Camera");
        eye.Transform.Position = new Vector3(0f, 12f, 0f);
        eye.Transform.Rotation = MathX.Euler(90f, 0f, 0f);
        var cam = eye.AddComponent<Engine.Camera>();

        var path = ShotPath("mesh-scale.png");
        using (var host = WindowHost.TryOpen(new WindowOptions { Width = Width, Height = Height, ScreenshotFile = path, Frames = 2 }, out var error))
        {
            Assert.True(host != null, error);
            Assert.Equal(0, host!.Run(rt));
        }
        var image = Raylib.LoadImage(path);
        try
        {
            bool Red(Vector3 at) { var c = Pixel(image, cam, at); return c.R > 180 && c.G < 80 && c.B < 80; }
            Assert.True(Red(new Vector3(-3f + 1.6f, 1f, 0f)), "the scaled sphere is not drawn at radius 2");
            Assert.True(Red(new Vector3(3f, 1f, 0f)) && !Red(new Vector3(3f + 1.6f, 1f, 0f)), "the unscaled sphere is not drawn at radius 0.5");
            Assert.Equal(Vector3.One, big.Transform.LossyScale);
        }
        finally { Raylib.UnloadImage(image); }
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
    [Theory]
    [InlineData("", "there is no display")]
    [InlineData(":4711", "cannot be opened")]
    public void Without_a_display_no_window_is_opened_and_the_message_says_what_to_do(string display, string says)
    {
        var host = WindowHost.TryOpen(new WindowOptions { Display = display }, out var error);
        Assert.Null(host);
        Assert.Contains(says, error);
        Assert.Contains("--headless", error);
        Assert.Contains("xvfb-run", error);
    }

    [XvfbFact]
    public void On_a_display_without_OpenGL_no_window_is_opened_and_the_message_says_so()
    {
        // raylib, asked for a window here, would take the process down.
        using var server = PrivateXServer.Start("-extension", "GLX");
        var before = Environment.GetEnvironmentVariable("DISPLAY");
        try
        {
            var host = WindowHost.TryOpen(new WindowOptions { Display = server.Display }, out var error);
            Assert.Null(host);
            Assert.Contains("no OpenGL", error);
            Assert.Contains("--headless", error);
        }
        finally { NativeEnvironment.Set("DISPLAY", before ?? ""); }
    }

    /// <summary>A test that starts X servers of its own: skipped when Xvfb is not installed.</summary>
    private sealed class XvfbFactAttribute : FactAttribute
    {
        public XvfbFactAttribute()
        {
            if (PrivateXServer.Program == null) Skip = "needs Xvfb (Debian package xvfb)";
        }
    }

    /// <summary>An Xvfb of the test's own, on a display number the server picks; stopped on dispose.</summary>
    private sealed class PrivateXServer : IDisposable
    {
        public static string? Program { get; } = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':')
            .Select(dir => Path.Combine(dir, "Xvfb")).FirstOrDefault(File.Exists);

        private readonly System.Diagnostics.Process _process;
        public string Display { get; }

        private PrivateXServer(System.Diagnostics.Process process, string display) { _process = process; Display = display; }

        public static PrivateXServer Start(params string[] extraArgs)
        {
            var info = new System.Diagnostics.ProcessStartInfo(Program!) { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "320x240x24", "-nolisten", "tcp" }.Concat(extraArgs)) info.ArgumentList.Add(a);
            var process = System.Diagnostics.Process.Start(info)!;
            process.ErrorDataReceived += (_, _) => { };
            process.BeginErrorReadLine();
            // The server writes its display number once it accepts connections.
            var number = process.StandardOutput.ReadLine();
            if (string.IsNullOrWhiteSpace(number)) { process.Kill(); throw new InvalidOperationException("Xvfb did not start"); }
            return new PrivateXServer(process, ":" + number.Trim());
        }

        public void Dispose()
        {
            _process.Kill();
            _process.WaitForExit();
            _process.Dispose();
        }
    }
}
