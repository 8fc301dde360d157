/*
 * Checks how components are found, from an entity down to its children, up to its parents and
 * across the whole runtime, and how the results follow activation and removal. Each test builds
 * its own TestWorld and drives its Runtime by hand. Remove is carried out when a Step ends the
 * frame, while RemoveNow acts at once, so where Step stands among the asserts matters.
 */
using Pellor.Engine;

namespace Pellor.Engine.Tests.Core;

/// <summary>
/// Shared by both marker classes, so a lookup by interface can match either one.
/// </summary>
public interface IMarker { }
public sealed class MarkerA : Component, IMarker { }
public sealed class MarkerB : Component, IMarker { }

public class QueryTests
{
    [Fact]
    public void Child_search_skips_inactive_children_unless_asked()
    {
        using var w = new TestWorld();
        var root = w.Runtime.CreateEntity("root");
        var off = w.Runtime.CreateEntity("off", root.Transform);
        off.AddComponent<MarkerA>();
        off.SetActive(false);

        Assert.Null(root.GetComponentInChildren<MarkerA>());
        Assert.NotNull(root.GetComponentInChildren<MarkerA>(includeInactive: true));
        var list = new List<MarkerA>();
        root.GetComponentsInChildren(list);
        Assert.Empty(list);
    }

    [Fact]
    public void The_components_version_changes_when_a_component_joins_or_its_removal_is_carried_out()
    {
        using var w = new TestWorld();
        var e = w.Runtime.CreateEntity("e");
        // The versions are compared only for being different; the numbers themselves promise
        // nothing.
        int v0 = e.ComponentsVersion;
        var a = e.AddComponent<MarkerA>();
        int v1 = e.ComponentsVersion;
        Assert.NotEqual(v0, v1);
        w.Runtime.Remove(a);
        Assert.Equal(v1, e.ComponentsVersion); // still carried until the end of the frame
        w.Runtime.Step(1f / 60f);
        int v2 = e.ComponentsVersion;
        Assert.NotEqual(v1, v2);
        // Joins and leaves with no Step between. The two changes must not cancel out, as they
        // would if the version were merely a count of components.
        w.Runtime.RemoveNow(e.AddComponent<MarkerB>());
        Assert.NotEqual(v2, e.ComponentsVersion);
        Assert.DoesNotContain(e.Components, c => c is IMarker);
    }

    [Fact]
    public void Interface_lookup_on_entity_parents_and_root()
    {
        using var w = new TestWorld();
        var root = w.Runtime.CreateEntity("root");
        var b = root.AddComponent<MarkerB>();
        var child = w.Runtime.CreateEntity("child", root.Transform);
        var grandchild = w.Runtime.CreateEntity("gc", child.Transform);

        Assert.Same(b, root.GetComponent<IMarker>());
        // The search passes over child, which carries no marker, and goes on up to root.
        Assert.Same(b, grandchild.GetComponentInParent<IMarker>());
        Assert.Same(root, grandchild.Root);
        Assert.Null(child.GetComponent<IMarker>());
    }

    [Fact]
    public void Scene_search_by_class_or_interface_active_only_or_including_inactive()
    {
        using var w = new TestWorld();
        var active = w.Runtime.CreateEntity("on").AddComponent<MarkerA>();
        var hidden = w.Runtime.CreateEntity("off");
        var hiddenB = hidden.AddComponent<MarkerB>();
        hidden.SetActive(false);
        // Its marker must stay out of both searches, even the one that includes inactive entities.
        var template = w.Runtime.CreateDetachedEntity("template");
        template.AddComponent<MarkerA>(); // templates are not in any scene

        Assert.Equal(new IMarker[] { active }, w.Runtime.FindAll<IMarker>());
        Assert.Equal(new IMarker[] { active, hiddenB }, w.Runtime.FindAll<IMarker>(includeInactive: true));
        Assert.Same(active, w.Runtime.FindFirst<MarkerA>());
        Assert.Null(w.Runtime.FindFirst<MarkerB>());
        Assert.Same(hiddenB, w.Runtime.FindFirst<MarkerB>(includeInactive: true));

        // Takes effect without a Step, and the component goes with its entity.
        w.Runtime.RemoveNow(active.Entity);
        Assert.Empty(w.Runtime.FindAll<MarkerA>(includeInactive: true));
    }

    [Fact]
    public void Searches_keep_creation_order_once_the_holes_of_removals_are_closed()
    {
        // Removals leave holes closed at the frame's end: what stays keeps its order, and later
        // removals find their own components again (their places were renumbered).
        using var w = new TestWorld();
        var all = Enumerable.Range(0, 12).Select(i => w.Runtime.CreateEntity($"m{i}").AddComponent<MarkerA>()).ToList();
        // The expected result, kept in step by hand with each removal and addition.
        var kept = new List<MarkerA>(all);
        // Holes at the start, at the end and two side by side in the middle.
        foreach (int gone in new[] { 0, 5, 6, 11 }) { w.Runtime.Remove(all[gone].Entity); kept.Remove(all[gone]); }
        w.Runtime.Step(0.02f);
        Assert.Equal(kept, w.Runtime.FindAll<MarkerA>());
        foreach (int gone in new[] { 3, 9 }) { w.Runtime.Remove(all[gone].Entity); kept.Remove(all[gone]); }
        // Created while the removals of m3 and m9 are still pending, and must still come last.
        var late = w.Runtime.CreateEntity("late").AddComponent<MarkerA>();
        kept.Add(late);
        w.Runtime.Step(0.02f);
        Assert.Equal(kept, w.Runtime.FindAll<MarkerA>());
        // This is m10, once at index 10 and by now at index 5 of seven.
        w.Runtime.Remove(kept[^2].Entity);
        kept.RemoveAt(kept.Count - 2);
        w.Runtime.Step(0.02f);
        Assert.Equal(kept, w.Runtime.FindAll<MarkerA>());
    }
}
