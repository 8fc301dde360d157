/*
 * Checks that camera impulses add up, fade with time and distance, and respect the listener's cap.
 * Sources register impulses with the runtime, and a listener turns the live ones into an Offset,
 * which Camera adds to its position to get EyePosition. Tests either call Apply with a chosen
 * time, to sample one instant, or let Step do it.
 */
using System.Numerics;
using Pellor.Engine;

namespace Pellor.Engine.Tests.Rendering;

public class ShakeTests
{
    private static (Runtime, ImpulseSource a, ImpulseSource b, ImpulseListener listener, Camera cam) Scene()
    {
        var rt = new Runtime();
        var camEntity = rt.CreateEntity("Camera");
        var cam = camEntity.AddComponent<Camera>();
        var listener = camEntity.AddComponent<ImpulseListener>();
        // Lifts the cap far above any sum used here, so that offsets can be compared in
        // proportion.
        listener.MaxOffset = 100f;
        var a = rt.CreateEntity("A").AddComponent<ImpulseSource>();
        var b = rt.CreateEntity("B").AddComponent<ImpulseSource>();
        rt.Step(1 / 60f);
        return (rt, a, b, listener, cam);
    }

    [Fact]
    public void Impulses_add_up_and_the_camera_eye_moves_by_the_sum()
    {
        var (rt, a, _, listener, cam) = Scene();
        a.GenerateImpulse(1f);
        double t0 = rt.Time.Time;
        // Samples the shake 0.05 s after the impulse without stepping; the time passed is
        // absolute, not a delta.
        listener.Apply(t0 + 0.05);
        var one = listener.Offset;
        Assert.NotEqual(Vector3.Zero, one);

        // A fresh scene keeps the first impulse out of the sum. Three impulses of force 1 sampled
        // at the same age must give three times the single offset.
        var (rt2, a2, b2, listener2, cam2) = Scene();
        a2.GenerateImpulse(1f);
        b2.GenerateImpulse(1f);
        a2.GenerateImpulse();            // default settings: force 1
        listener2.Apply(rt2.Time.Time + 0.05);
        AssertClose(one * 3f, listener2.Offset);
        AssertClose(cam2.Transform.Position + listener2.Offset, cam2.EyePosition);

        var (rt3, a3, _, listener3, _) = Scene();
        a3.GenerateImpulse(2.5f);
        listener3.Apply(rt3.Time.Time + 0.05);
        AssertClose(one * 2.5f, listener3.Offset);
    }

    [Fact]
    public void The_shake_decays_and_ends_at_rest()
    {
        var (rt, a, _, listener, cam) = Scene();
        a.GenerateImpulse(1.5f);
        float peak = 0f, late = 0f;
        for (int i = 0; i < 30; i++)
        {
            rt.Step(1 / 60f);
            float m = listener.Offset.Length();
            // Compares the first 0.08 s with the stretch from about 0.22 to 0.33 s; the frames
            // between count for neither.
            if (i < 5) peak = MathF.Max(peak, m);
            else if (i >= 12 && i < 20) late = MathF.Max(late, m);
        }
        Assert.True(peak > 0.05f, $"peak {peak}");
        Assert.True(late < peak * 0.5f, $"late {late} against peak {peak}");
        Assert.Equal(Vector3.Zero, listener.Offset);
        Assert.Equal(cam.Transform.Position, cam.EyePosition);
        Assert.Equal(0, CameraImpulses.Of(rt).Count);
    }

    [Fact]
    public void Far_listeners_feel_less_and_the_offset_is_capped()
    {
        var (rt, a, _, listener, _) = Scene();
        a.Radius = 5f; a.Dissipation = 10f;
        // Full strength reaches to 5 and fades to nothing at 5 + 10 = 15, so a distance of 10
        // leaves one half.
        a.Transform.Position = new Vector3(10, 0, 0);       // half way through the fade
        a.GenerateImpulse(1f);
        listener.Apply(rt.Time.Time);
        float half = listener.Offset.Length();
        a.Transform.Position = Vector3.Zero;
        // Removes the half-strength impulse, which would otherwise add to the reference measured
        // next.
        CameraImpulses.Of(rt).Clear();
        a.GenerateImpulse(1f);
        listener.Apply(rt.Time.Time);
        Assert.Equal(listener.Offset.Length() * 0.5f, half, 4);

        listener.MaxOffset = 0.05f;
        a.GenerateImpulse(10f);
        listener.Apply(rt.Time.Time);
        // The offset is shortened to the cap, not dropped, however strong the impulse.
        Assert.Equal(0.05f, listener.Offset.Length(), 4);
    }

    private static void AssertClose(Vector3 want, Vector3 got)
    {
        Assert.True(Vector3.Distance(want, got) < 1e-4f, $"want {want}, got {got}");
    }
}
