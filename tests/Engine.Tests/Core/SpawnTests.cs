/*
 * Checks how the runtime copies a detached entity tree into the live world, and how placement and
 * parentage follow. The copy test fills a Linker with references into and out of a template,
 * spawns it, and compares each field by identity or value. The other tests build small worlds to
 * compare world and local placement after spawning or reparenting, and to see which entities
 * outlive a closed scene. Each test makes its own TestWorld and disposes it. The two AssertClose
 * helpers also serve the rotation tests.
 */
using System.Numerics;
using Pellor.Engine;

namespace Pellor.Engine.Tests.Core;

/// <summary>
/// Holds the different kinds of field a copy has to treat differently: entity, component and
/// transform references, a list, a nested plain object, a shared asset and plain values. A new kind
/// of field needs a value in Template and an assertion in the copy test.
/// </summary>
public sealed class Linker : Component
{
    public Entity? Target;
    public Component? Buddy;
    public Transform? Anchor;
    public List<Entity> Crew = new();
    public Record Inline = new();
    public DataAsset? Shared;
    public Vector3 Offset;
    public int Count;

    public sealed class Record
    {
        public Entity? Inner;
        public float Value;
    }
}

public sealed class Tuning : DataAsset { public float Speed; }

public class SpawnTests
{
    /// <summary>
    /// Builds a two-entity tree that was never live, with the Linker on the root and MarkerA on the
    /// child. Crew mixes the child with the outside entity, so one list needs both remapping and
    /// keeping.
    /// </summary>
    private static (Entity template, Entity child) Template(TestWorld w, Entity outside, DataAsset shared)
    {
        var t = w.Runtime.CreateDetachedEntity("template");
        var child = w.Runtime.CreateDetachedEntity("child");
        child.Transform.SetParent(t.Transform, keepWorld: false);
        child.Transform.LocalPosition = new Vector3(0, 1, 0);
        var buddy = child.AddComponent<MarkerA>();
        var l = t.AddComponent<Linker>();
        l.Target = outside;
        l.Buddy = buddy;
        l.Anchor = child.Transform;
        l.Crew.Add(child);
        l.Crew.Add(outside);
        l.Inline.Inner = child;
        l.Inline.Value = 2.5f;
        l.Shared = shared;
        l.Offset = new Vector3(1, 2, 3);
        l.Count = 7;
        return (t, child);
    }

    [Fact]
    public void Copy_remaps_internal_references_and_keeps_outside_ones()
    {
        using var w = new TestWorld();
        var outside = w.Runtime.CreateEntity("outside");
        var shared = w.Runtime.Assets.Create<Tuning>();
        var (template, templateChild) = Template(w, outside, shared);

        var copy = w.Runtime.Spawn(template, Vector3.Zero, Quaternion.Identity)!;
        var l = copy.GetComponent<Linker>()!;
        var copyChild = copy.Transform.GetChild(0).Entity;

        Assert.NotSame(templateChild, copyChild);
        Assert.Same(outside, l.Target);
        Assert.Same(copyChild.GetComponent<MarkerA>(), l.Buddy);
        Assert.Same(copyChild.Transform, l.Anchor);
        // Order counts here: the remapped child must stay first and the outside entity second, as
        // Template added them.
        Assert.Equal(new[] { copyChild, outside }, l.Crew);
        Assert.NotSame(template.GetComponent<Linker>()!.Crew, l.Crew);
        Assert.Same(copyChild, l.Inline.Inner);
        Assert.NotSame(template.GetComponent<Linker>()!.Inline, l.Inline);
        Assert.Equal(2.5f, l.Inline.Value);
        Assert.Same(shared, l.Shared);
        Assert.Equal((new Vector3(1, 2, 3), 7), (l.Offset, l.Count));
        Assert.True(copy.IsLive);
        Assert.False(template.IsLive);
    }

    [Fact]
    public void Spawn_places_the_copy_in_world_space_or_keeps_local_placement_under_a_parent()
    {
        using var w = new TestWorld();
        var parent = w.Runtime.CreateEntity("parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.Rotation = MathX.Euler(0, 90, 0);
        var template = w.Runtime.CreateDetachedEntity("t");
        template.Transform.LocalPosition = new Vector3(0, 0, 2);

        // The parent sits at x = 10 and is turned 90°, so reading the arguments as local values
        // would miss both asserts. The position and rotation given are world values even with a
        // parent.
        var atWorld = w.Runtime.Spawn(template, new Vector3(1, 2, 3), Quaternion.Identity, parent.Transform)!;
        AssertClose(new Vector3(1, 2, 3), atWorld.Transform.Position);
        AssertClose(Quaternion.Identity, atWorld.Transform.Rotation);
        Assert.Same(parent, atWorld.Parent);

        // Without a position the template's local (0, 0, 2) is kept, and the parent turns it to
        // (2, 0, 0) and adds its own 10, giving x = 12.
        var keepLocal = w.Runtime.Spawn(template, parent.Transform)!;
        AssertClose(new Vector3(0, 0, 2), keepLocal.Transform.LocalPosition);
        AssertClose(new Vector3(12, 0, 0), keepLocal.Transform.Position); // +Z turned 90° about Y is +X
    }

    [Fact]
    public void Reparenting_keeps_world_placement_or_local_placement()
    {
        using var w = new TestWorld();
        var a = w.Runtime.CreateEntity("a");
        a.Transform.Position = new Vector3(5, 0, 0);
        a.Transform.LocalScale = new Vector3(2, 2, 2);
        var b = w.Runtime.CreateEntity("b");
        b.Transform.Position = new Vector3(6, 1, 0);

        b.Transform.SetParent(a.Transform, keepWorld: true);
        AssertClose(new Vector3(6, 1, 0), b.Transform.Position);
        // World offset (1, 1, 0) from the parent divided by its scale of 2 gives 0.5 on X and Y.
        AssertClose(new Vector3(0.5f, 0.5f, 0), b.Transform.LocalPosition);

        b.Transform.SetParent(null, keepWorld: true);
        AssertClose(new Vector3(6, 1, 0), b.Transform.Position);
        Assert.Contains(b, w.Runtime.ActiveScene.RootEntities);

        // With no parent, local and world are the same, so b stands at x = 1 until it is
        // reparented. Keeping the local value then gives 5 + 2 × 1 = 7.
        b.Transform.LocalPosition = new Vector3(1, 0, 0);
        b.Transform.SetParent(a.Transform, keepWorld: false);
        AssertClose(new Vector3(7, 0, 0), b.Transform.Position);
        Assert.DoesNotContain(b, w.Runtime.ActiveScene.RootEntities);
    }

    [Fact]
    public void Kept_entities_survive_closing_their_scene()
    {
        using var w = new TestWorld();
        var first = w.Runtime.ActiveScene;
        var kept = w.Runtime.CreateEntity("kept");
        var dropped = w.Runtime.CreateEntity("dropped");
        w.Runtime.KeepAcrossLoads(kept);
        var next = w.Runtime.CreateScene("next");
        w.Runtime.SetActiveScene(next);
        w.Runtime.CloseScene(first);
        Assert.True(kept);
        Assert.True(kept.KeepAcrossLoads);
        Assert.False(dropped);
    }

    internal static void AssertClose(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    /// <summary>
    /// A quaternion and its negation are the same rotation, hence the absolute dot product. The
    /// default tolerance admits a turn of about 1.6°, since the dot is the cosine of half the
    /// angle.
    /// </summary>
    internal static void AssertClose(Quaternion expected, Quaternion actual, float eps = 1e-4f) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 1 - eps, $"expected {expected}, got {actual}");
}
