/*
 * Checks that colours set by property id, by name or by field reach the same value, and that
 * recolouring one renderer leaves the others alone. Renderers spawned from one template start out
 * on the same shared material; going through Material gives a renderer an instance of its own,
 * which DrawnColor then follows.
 */
using System.Numerics;
using Pellor.Engine;

namespace Pellor.Engine.Tests.Rendering;

public class MaterialTests
{
    [Fact]
    public void Property_ids_come_from_names_and_base_colour_is_the_field()
    {
        Assert.Equal(Material.PropertyToId("_BaseColor"), Material.BaseColorId);
        Assert.NotEqual(Material.PropertyToId("_BaseColor"), Material.PropertyToId("_EmissionColor"));
        var m = new Material();
        var red = new Color(1, 0, 0, 1);
        // Written by id and read back through the BaseColor field, which shows that both reach one
        // value.
        m.SetColor(Material.PropertyToId("_BaseColor"), red);
        Assert.Equal(red, m.BaseColor);
        Assert.True(m.HasProperty("_BaseColor"));
        Assert.False(m.HasProperty("_Tint"));
        m.SetColor("_Tint", Color.Green);
        Assert.Equal(Color.Green, m.GetColor("_Tint"));
    }

    [Fact]
    public void Each_renderer_changes_its_own_instance_never_the_shared_asset()
    {
        var rt = new Runtime();
        var shared = rt.Assets.Create<Material>("Red");
        shared.BaseColor = new Color(1, 0, 0, 1);
        var template = rt.CreateDetachedEntity("Ball");
        template.AddComponent<MeshRenderer>().SharedMaterial = shared;
        var a = rt.Spawn(template, Vector3.Zero, Quaternion.Identity)!.GetComponent<MeshRenderer>()!;
        var b = rt.Spawn(template, Vector3.Zero, Quaternion.Identity)!.GetComponent<MeshRenderer>()!;
        // Checked before a.Material is first read, while the spawned renderer still draws with the
        // shared asset.
        Assert.Same(shared, a.SharedMaterial);
        Assert.Equal(shared.BaseColor, a.DrawnColor);

        a.Material.SetColor(Material.BaseColorId, Color.White);
        Assert.Equal(Color.White, a.DrawnColor);
        Assert.Equal(new Color(1, 0, 0, 1), shared.BaseColor);
        Assert.Equal(new Color(1, 0, 0, 1), b.DrawnColor);
        Assert.NotSame(a.Material, b.Material);

        // A copy of a renderer that has an instance gets its own copy of it.
        var c = rt.Spawn(a.Entity, Vector3.Zero, Quaternion.Identity)!.GetComponent<MeshRenderer>()!;
        Assert.Equal(Color.White, c.DrawnColor);
        // Blue goes into the copy's instance. If c shared the instance of a, the white expected
        // below would be lost.
        c.Material.BaseColor = Color.Blue;
        Assert.Equal(Color.White, a.DrawnColor);
    }
}
