/*
 * Checks how a CameraFollow finds its target, keeps its offset and damps its motion, and how
 * Camera maps between world and screen points. The follow tests build a Runtime, most of them
 * through Scene, move the target's transform by hand, advance with Step and then read the camera's
 * transform. The step in which a target is first found places the camera at its goal at once, so
 * damping can be measured only from the step after it. The projection and flag tests call Camera
 * directly and need no step.
 */
using System.Numerics;
using Pellor.Engine;

namespace Pellor.Engine.Tests.Rendering;

public class CameraTests
{
    /// <summary>
    /// Only the tag "Player" links the two entities; follow.Target is left for the component to
    /// find. Nothing is stepped here, so the caller can still place the target before the first
    /// Step snaps the camera to it.
    /// </summary>
    private static (Runtime, Entity target, CameraFollow follow) Scene(float damping, Vector3 offset)
    {
        var rt = new Runtime();
        var target = rt.CreateEntity("Player");
        target.Tag = "Player";
        var cam = rt.CreateEntity("Camera");
        cam.AddComponent<Camera>();
        var follow = cam.AddComponent<CameraFollow>();
        follow.Damping = damping;
        follow.Offset = offset;
        return (rt, target, follow);
    }

    [Fact]
    public void Follow_finds_the_tagged_target_snaps_at_start_and_looks_down_toward_plus_z()
    {
        var offset = new Vector3(0, 11, -7.7f);
        var (rt, target, follow) = Scene(0.15f, offset);
        target.Transform.Position = new Vector3(3, 0, 4);
        rt.Step(1 / 60f);
        Assert.Same(target, follow.Target);
        // The goal is target plus offset: (3, 0, 4) + (0, 11, -7.7). Damping of 0.15 would close
        // only about a tenth of a gap in 1/60 s, so being there already proves the snap.
        Assert.True(Vector3.Distance(new Vector3(3, 11, -3.7f), follow.Transform.Position) < 1e-4f);
        var fwd = follow.Transform.Forward;
        Assert.True(fwd.Z > 0 && fwd.Y < 0, $"forward {fwd}");
        // Forward has unit length, so the arcsine of its downward part is the pitch. The offset
        // gives atan(11 / 7.7), about 55 degrees.
        float down = MathF.Asin(-fwd.Y) * MathX.Rad2Deg;
        Assert.InRange(down, 54f, 56f);
    }

    [Theory]
    [InlineData(0f, 1f)]          // no damping: on the spot at once
    [InlineData(0.5f, 0.3935f)]   // 1 − e^(−0.25/0.5) of the gap in a quarter second
    [InlineData(0.25f, 0.6321f)]  // one damping time closes 1 − 1/e
    public void Damping_closes_the_gap_exponentially_whatever_the_frame_rate(float damping, float closed)
    {
        // The same quarter second is cut into 15 or 60 steps. Exponential factors multiply to one
        // total however the time is cut, whereas a fixed fraction per step would give two
        // different results.
        foreach (int frames in new[] { 15, 60 })
        {
            var (rt, target, follow) = Scene(damping, new Vector3(0, 5, -5));
            // Uses up the snap, so start is the settled position and the move below is purely
            // damped.
            rt.Step(1 / 60f);
            var start = follow.Transform.Position;
            target.Transform.Position = new Vector3(10, 0, 0);
            for (int i = 0; i < frames; i++) rt.Step(0.25f / frames);
            // The target jumps 10 along X, so dividing by 10 gives the closed share of the gap:
            // 3.935 units become 0.3935.
            float moved = (follow.Transform.Position - start).X / 10f;
            Assert.InRange(moved, closed - 0.002f, closed + 0.002f);
        }
    }

    [Fact]
    public void A_removed_target_leaves_the_camera_where_it_was()
    {
        var (rt, target, follow) = Scene(0.1f, new Vector3(0, 5, -5));
        rt.Step(1 / 60f);
        var at = follow.Transform.Position;
        // With the tag cleared too, a search by tag cannot match this entity again.
        target.Tag = "Untagged";
        rt.RemoveNow(target);
        for (int i = 0; i < 10; i++) rt.Step(1 / 60f);
        Assert.Equal(at, follow.Transform.Position);
    }


    [Fact]
    public void A_target_spawned_a_few_frames_after_the_start_is_found_in_its_first_frame()
    {
        var rt = new Runtime();
        var cam = rt.CreateEntity("Camera");
        cam.AddComponent<Camera>();
        var follow = cam.AddComponent<CameraFollow>();
        follow.Offset = new Vector3(0, 5, -5);
        // These steps run with no tagged entity, so the component has to go on looking after its
        // first frame.
        for (int i = 0; i < 4; i++) rt.Step(1 / 60f);
        var target = rt.CreateEntity("Player");
        target.Tag = "Player";
        target.Transform.Position = new Vector3(20, 1, 20);
        rt.Step(1 / 60f);
        Assert.Same(target, follow.Target);
        Assert.Equal(new Vector3(20, 6, 15), follow.Transform.Position);
    }

    [Fact]
    public void A_target_that_falls_below_the_hold_height_leaves_the_camera_at_its_last_view_of_the_level()
    {
        var (rt, target, follow) = Scene(0.1f, new Vector3(0, 5, -5));
        follow.HoldBelowHeight = 0f;
        target.Transform.Position = new Vector3(0, 1, 0);
        rt.Step(1 / 60f);
        // Off the edge: it drifts outward as it drops, far below the floor.
        Vector3 lastAbove = default;
        // Height drops 0.2 a frame from 1: 0 at i = 5, which still counts as above, and -11 at i =
        // 60. lastAbove therefore keeps the camera position of the fifth frame.
        for (int i = 1; i <= 60; i++)
        {
            target.Transform.Position = new Vector3(0.2f * i, 1f - 0.2f * i, 0);
            rt.Step(1 / 60f);
            if (target.Transform.Position.Y >= 0f) lastAbove = follow.Transform.Position;
        }
        Assert.Equal(lastAbove, follow.Transform.Position);
        Assert.True(follow.Transform.Position.Y > 4f, $"camera at {follow.Transform.Position}");

        // Back above it (a bounce out of a dip), the camera follows again.
        target.Transform.Position = new Vector3(3, 1, 3);
        // One second is ten damping times, which leaves e^(-10) of the gap, far below the 0.01
        // allowed.
        for (int i = 0; i < 60; i++) rt.Step(1 / 60f);
        Assert.True(Vector3.Distance(new Vector3(3, 6, -2), follow.Transform.Position) < 0.01f, $"camera at {follow.Transform.Position}");
    }
    [Theory]
    [InlineData(2f, 0f, 10f, 1)]    // +X of a camera looking along +Z is on the right half
    [InlineData(-2f, 0f, 10f, -1)]
    [InlineData(0f, 0f, 10f, 0)]
    public void Projection_keeps_the_left_handed_convention(float x, float y, float z, int side)
    {
        var rt = new Runtime();
        var cam = rt.CreateEntity("Camera").AddComponent<Camera>();
        var p = cam.WorldToScreenPoint(new Vector3(x, y, z), 800, 600);
        // 400 is the middle of the 800 wide screen. Rounding first turns a tiny float error into
        // 0, so Math.Sign can return 0 for the centred point.
        Assert.Equal(side, Math.Sign(MathF.Round(p.X - 400f, 3)));
        Assert.Equal(300f, p.Y, 3);
        Assert.Equal(z, p.Z, 4);
        var (origin, dir) = cam.ScreenPointToRay(new Vector2(p.X, p.Y), 800, 600);
        // Dividing by dir.Z stretches the ray to depth z whatever the length of dir, so the round
        // trip must give x back.
        var back = origin + dir * (z / dir.Z);
        Assert.Equal(x, back.X, 3);
    }

    [Fact]
    public void Depth_texture_flags_add_up_with_or()
    {
        var rt = new Runtime();
        var cam = rt.CreateEntity("Camera").AddComponent<Camera>();
        cam.DepthTextureMode = DepthTextureMode.DepthNormals;
        cam.DepthTextureMode |= (DepthTextureMode)1;
        Assert.Equal(DepthTextureMode.Depth | DepthTextureMode.DepthNormals, cam.DepthTextureMode);
        Assert.Equal(3, (int)cam.DepthTextureMode);
    }
}
