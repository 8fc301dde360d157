/*
 * Checks colour tweens that run on a renderer's material: they must touch only that renderer's own
 * instance and stop once the renderer is gone. Steps of 0.05 s split each 0.1 s tween in two, so
 * the asserts fall on its ends.
 */
using Pellor.Engine.Tweening;

namespace Pellor.Engine.Tests.Tweening;

public class MaterialTweenTests
{
    [Fact]
    public void Base_colour_flash_changes_only_the_renderers_own_material_and_returns()
    {
        using var rt = new Runtime();
        var tweens = TweenSystem.Of(rt);
        var shared = new Material { BaseColor = new Color(0.1f, 0.3f, 0.9f, 1f) };
        var a = rt.CreateEntity("Ball").AddComponent<MeshRenderer>();
        var b = rt.CreateEntity("Other").AddComponent<MeshRenderer>();
        a.SharedMaterial = b.SharedMaterial = shared;
        int id = Material.PropertyToId("_BaseColor");
        // Reading a.Material separates a from the shared asset, and c keeps the colour that the
        // second tween has to return to.
        var c = a.Material.GetColor(id);
        bool done = false;

        tweens.Sequence()
            .Append(tweens.MaterialColor(a, id, Color.White, 0.1f))
            .Append(tweens.MaterialColor(a, id, c, 0.1f))
            .OnComplete(() => done = true);
        rt.Step(0.05f);
        rt.Step(0.05f);
        Assert.Equal(Color.White, a.DrawnColor);
        Assert.Equal(shared.BaseColor, b.DrawnColor);
        rt.Step(0.05f);
        rt.Step(0.05f);
        Assert.True(done);
        Assert.Equal(c, a.DrawnColor);
        Assert.Equal(new Color(0.1f, 0.3f, 0.9f, 1f), shared.BaseColor);
    }

    [Fact]
    public void The_tween_stops_when_its_renderer_is_removed()
    {
        using var rt = new Runtime();
        var tweens = TweenSystem.Of(rt);
        var r = rt.CreateEntity("Crew").AddComponent<MeshRenderer>();
        int id = Material.BaseColorId;
        var t = tweens.MaterialColor(r, id, Color.Red, 1f);
        rt.Step(0.1f);
        rt.Remove(r.Entity);
        rt.Step(0.1f);
        rt.Step(0.1f);
        // Only 0.3 s of the 1 s tween has run, so it can have ended only through the removal.
        Assert.True(t.IsKilled);
    }
}
