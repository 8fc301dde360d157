using System.Numerics;
using Pellor.Engine;
using Pellor.Engine.UI;

namespace Pellor.Engine.Tests.Rendering;

/// <summary>The follow camera's framing: what it keeps on screen on any window shape, and how its distance moves.</summary>
public class CameraFramingTests
{
    private sealed class Rig
    {
        public readonly Runtime Runtime = new();
        public readonly Entity Target;
        public readonly Camera Camera;
        public readonly CameraFollow Follow;

        public Rig(int width, int height, float viewRadius = 7f)
        {
            Runtime.Screen.Width = width;
            Runtime.Screen.Height = height;
            Target = Runtime.CreateEntity("Player");
            Target.Tag = "Player";
            Target.Transform.Position = new Vector3(0, 1, 0);
            var cam = Runtime.CreateEntity("Camera");
            Camera = cam.AddComponent<Camera>();
            Follow = cam.AddComponent<CameraFollow>();
            Follow.Offset = new Vector3(0, 8.25f, -5.8f);
            Follow.Damping = 0.3f;
            Follow.ViewRadius = viewRadius;
            Follow.MaxZoomOut = 4f;
        }

        public Entity Framed(Vector3 at, float reach = 15f)
        {
            var e = Runtime.CreateEntity("Enemy");
            e.Transform.Position = at;
            e.AddComponent<CameraFramed>().Reach = reach;
            return e;
        }

        public void Run(float seconds) { for (int i = 0; i < (int)(seconds * 60); i++) Runtime.Step(1 / 60f); }

        /// <summary>Screen position of a world point, or null when it is off the screen.</summary>
        public Vector2? OnScreen(Vector3 p, float topBand = 0f)
        {
            var s = Camera.WorldToScreenPoint(p, Runtime.Screen);
            int w = Runtime.Screen.Width, h = Runtime.Screen.Height;
            return s.Z > 0 && s.X >= 0 && s.X <= w && s.Y >= topBand * h && s.Y <= h ? new Vector2(s.X, s.Y) : null;
        }
    }

    public static TheoryData<int, int> Shapes => new() { { 1280, 720 }, { 720, 1280 }, { 2560, 1080 }, { 1024, 1024 } };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Enemies_within_reach_stay_on_screen_on_every_window_shape_wherever_they_stand(int width, int height)
    {
        // Round the player at the edge of the reach: ahead, behind (toward the camera), to each side, and diagonals.
        for (int k = 0; k < 8; k++)
        {
            float a = k * MathF.Tau / 8;
            var rig = new Rig(width, height);
            var enemy = rig.Framed(new Vector3(MathF.Cos(a) * 14.5f, 1, MathF.Sin(a) * 14.5f));
            rig.Run(3f);
            Assert.True(rig.OnScreen(enemy.Transform.Position) != null, $"{width}x{height}: enemy at {enemy.Transform.Position} is off screen");
            Assert.True(rig.OnScreen(rig.Target.Transform.Position) != null, $"{width}x{height}: the player is off screen");
        }
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void The_ground_round_the_player_shows_on_every_shape_and_only_a_framed_entity_within_reach_widens_the_view(int width, int height)
    {
        var alone = new Rig(width, height);
        alone.Run(1f);
        for (int k = 0; k < 16; k++)
        {
            float a = k * MathF.Tau / 16;
            var ground = new Vector3(MathF.Cos(a) * 7f, 1, MathF.Sin(a) * 7f);
            Assert.True(alone.OnScreen(ground) != null, $"{width}x{height}: ground at {ground} is off screen");
        }

        // Beyond its reach and the fade, an entity changes nothing; within it, the camera backs off.
        var far = new Rig(width, height);
        far.Framed(new Vector3(0, 1, 25f));
        far.Run(1f);
        Assert.Equal(alone.Follow.Zoom, far.Follow.Zoom, 4);
        var near = new Rig(width, height);
        near.Framed(new Vector3(0, 1, 14f));
        near.Run(3f);
        Assert.True(near.Follow.Zoom > alone.Follow.Zoom * 1.05f, $"{width}x{height}: zoom {near.Follow.Zoom} against {alone.Follow.Zoom}");
    }

    [Fact]
    public void A_wide_window_sees_about_as_much_ground_as_a_tall_one_and_a_wider_one_more()
    {
        // The ground the view covers, sampled on a grid over an arena round the player.
        static int Seen(int w, int h)
        {
            var rig = new Rig(w, h);
            rig.Run(1f);
            int seen = 0;
            for (float x = -25; x <= 25; x += 0.5f)
                for (float z = -25; z <= 25; z += 0.5f)
                    if (rig.OnScreen(new Vector3(x, 1, z)) != null) seen++;
            return seen;
        }
        int tall = Seen(720, 1280), wide = Seen(1280, 720), wider = Seen(2560, 1080);
        // 16:9 and 9:16 frame the same ground round the player; the tall one's deeper far edge adds a few per cent.
        Assert.True(wide >= tall * 0.95, $"16:9 sees {wide}, 9:16 sees {tall}");
        Assert.True(wider >= wide && wider >= tall, $"21:9 sees {wider}, 16:9 {wide}, 9:16 {tall}");
    }

    [Fact]
    public void What_is_framed_stays_below_the_top_band()
    {
        var rig = new Rig(2560, 1080);
        var canvas = rig.Runtime.CreateEntity("Hud");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<RectTransform>();
        var band = rig.Runtime.CreateEntity("Band", canvas.Transform).AddComponent<RectTransform>();
        band.AnchorMin = new Vector2(0, 1);
        band.AnchorMax = new Vector2(1, 1);
        band.OffsetMin = new Vector2(0, -300);
        band.OffsetMax = Vector2.Zero;
        rig.Follow.KeepBelow = band;
        float share = (1080 - band.GetScreenRect(rig.Runtime.Screen).YMin) / 1080f;
        Assert.InRange(share, 0.2f, 0.45f);
        var ahead = rig.Framed(new Vector3(3, 1, 14f));
        rig.Run(3f);
        Assert.True(rig.OnScreen(ahead.Transform.Position, share) != null, $"the enemy ahead is under the band ({rig.Camera.WorldToScreenPoint(ahead.Transform.Position, rig.Runtime.Screen)})");
    }

    [Fact]
    public void An_enemy_circling_the_player_does_not_make_the_view_pump()
    {
        var rig = new Rig(1280, 720);
        var enemy = rig.Framed(new Vector3(0, 1, 10f));
        float t = 0f;
        var zooms = new List<float>();
        for (int i = 0; i < 60 * 20; i++)
        {
            // Round the player at 6 to 12 units, once every 10 s, in and out every 3 s at a ball's speed: the distance it
            // needs goes up and down all the time.
            t += 1 / 60f;
            float r = 9f + 3f * MathF.Sin(t * 2f);
            enemy.Transform.Position = new Vector3(MathF.Cos(t * MathF.Tau / 10) * r, 1, MathF.Sin(t * MathF.Tau / 10) * r);
            rig.Runtime.Step(1 / 60f);
            zooms.Add(rig.Follow.Zoom);
            Assert.True(rig.OnScreen(enemy.Transform.Position) != null || t < 1f, $"t {t:0.00}: the enemy left the view: {rig.Camera.WorldToScreenPoint(enemy.Transform.Position, rig.Runtime.Screen)} zoom {rig.Follow.Zoom}");
        }
        // It backs off as the need grows and holds there: no swing back in with every turn.
        float closing = 0f, opening = 0f;
        for (int i = 1; i < zooms.Count; i++)
        {
            float change = MathF.Log(zooms[i] / zooms[i - 1]);
            if (change < 0) closing -= change; else opening += change;
        }
        Assert.True(opening > 0.05f, $"it backed off ({opening:0.000})");
        Assert.True(closing < 0.1f, $"it closed in by {closing:0.000} in all, backing off {opening:0.000}");
    }

    [Fact]
    public void When_the_threat_goes_the_view_holds_a_moment_then_closes_in_slowly()
    {
        var rig = new Rig(1280, 720);
        rig.Run(1f);
        float closest = rig.Follow.Zoom;
        var enemy = rig.Framed(new Vector3(0, 1, -14f));
        rig.Run(4f);
        float wide = rig.Follow.Zoom;
        Assert.True(wide > closest * 1.2f, $"backed off to {wide} from {closest}");
        enemy.GetComponent<CameraFramed>()!.Enabled = false;
        // It holds a moment (the threat may come back), then closes in gently.
        rig.Run(2.5f);
        Assert.Equal(wide, rig.Follow.Zoom, 3);
        rig.Run(1f);
        float last = rig.Follow.Zoom, fastest = 0f;
        for (int i = 0; i < 60; i++)
        {
            rig.Runtime.Step(1 / 60f);
            fastest = MathF.Max(fastest, (last - rig.Follow.Zoom) * 60f / last);
            last = rig.Follow.Zoom;
        }
        Assert.True(last < wide, "it closes in");
        Assert.True(fastest < 0.2f, $"closing at {fastest:0.00} per second");
        rig.Run(40f);
        Assert.Equal(closest, rig.Follow.Zoom, 2);
    }
}

public class ScreenEdgeIndicatorTests
{
    // The camera at the origin looks along +Z (60°, 1280x720) under a 100-pixel band: at 10 units ahead the
    // band's lower edge is 4.17 up, the screen's right edge 10.26 across.
    [Theory]
    // world point               radius  on screen   arrow's way (x, y on screen, y down)
    [InlineData(0f, 0f, 10f,     0f,     true,       0f, 0f)]    // straight ahead
    [InlineData(40f, 0f, 10f,    0f,     false,      1f, 0f)]    // far right
    [InlineData(-40f, 0f, 10f,   0f,     false,      -1f, 0f)]   // far left
    [InlineData(0f, 30f, 10f,    0f,     false,      0f, -1f)]   // high above: the top edge
    [InlineData(0f, 0f, -10f,    0f,     false,      0f, 1f)]    // behind the eye: pointed down, toward the camera's side
    [InlineData(5f, 0f, -10f,    0f,     false,      0.7f, 0.7f)] // behind and to the right
    [InlineData(0f, 4.9f, 10f,   1f,     true,       0f, 0f)]    // centre under the band, the ball's lower part below it: seen
    [InlineData(0f, 4.9f, 10f,   0f,     false,      0f, -1f)]   // the same spot as a point: hidden by the band
    [InlineData(0f, 5.5f, 10f,   1f,     false,      0f, -1f)]   // the whole ball under the band, though on screen
    [InlineData(11f, 0f, 10f,    1f,     true,       0f, 0f)]    // centre past the right edge, its left side on screen
    [InlineData(12f, 0f, 10f,    1f,     false,      1f, 0f)]    // wholly past it
    [InlineData(0f, 0f, -2f,     1f,     false,      0f, 1f)]    // a ball behind the eye
    public void The_arrow_goes_to_the_edge_the_body_lies_beyond_and_none_shows_while_any_of_it_is_in_view(
        float x, float y, float z, float radius, bool onScreen, float dx, float dy)
    {
        var rt = new Runtime();
        var cam = rt.CreateEntity("Camera").AddComponent<Camera>();
        const int w = 1280, h = 720;
        var place = ScreenEdgeIndicator.Place(cam, new Vector3(x, y, z), w, h, inset: 20f, topInset: 100f, radius);
        Assert.Equal(onScreen, place == null);
        if (place is not { } p) return;
        Assert.True(Vector2.Dot(p.Direction, Vector2.Normalize(new Vector2(dx, dy))) > 0.7f, $"way {p.Direction}");
        // On the inset rectangle's edge, below the top band.
        Assert.InRange(p.At.X, 20f - 0.01f, w - 20f + 0.01f);
        Assert.InRange(p.At.Y, 120f - 0.01f, h - 20f + 0.01f);
        bool onEdge = MathF.Abs(p.At.X - 20f) < 0.5f || MathF.Abs(p.At.X - (w - 20f)) < 0.5f || MathF.Abs(p.At.Y - 120f) < 0.5f || MathF.Abs(p.At.Y - (h - 20f)) < 0.5f;
        Assert.True(onEdge, $"at {p.At}");
    }
}
