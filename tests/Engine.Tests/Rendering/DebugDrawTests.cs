using System.Numerics;
using Pellor.Engine;

namespace Pellor.Engine.Tests.Rendering;

public class DebugDrawTests
{
    private sealed class Ray6 : Component
    {
        public bool Draw = true;
        protected internal override void OnUpdate()
        {
            if (Draw) DebugDraw.Ray(Transform.Position, Transform.Forward * 6f, Color.Red);
        }
    }

    [Fact]
    public void Lines_last_their_frame_or_their_duration()
    {
        var rt = new Runtime();
        var ray = rt.CreateEntity("Gun").AddComponent<Ray6>();
        rt.Step(1 / 60f);
        rt.Step(1 / 60f);
        var lines = DebugLines.Of(rt);
#if DEVELOPMENT_BUILD
        Assert.Equal(1, lines.Count);
        Assert.Equal(new Vector3(0, 0, 6), lines.Current[0].To);
        ray.Draw = false;
        using (rt.MakeCurrent()) DebugDraw.Line(Vector3.Zero, Vector3.One, Color.Green, duration: 0.5f);
        rt.Step(1 / 60f);
        Assert.Equal(1, lines.Count);                    // the ray of last frame is gone, the timed line stays
        for (int i = 0; i < 40; i++) rt.Step(1 / 60f);
        Assert.Equal(0, lines.Count);
#else
        Assert.Equal(0, lines.Count);
#endif
    }
}
