/*
 * Pins the order in which a component's hooks run, from creation through frames to removal, by
 * comparing journal lines of the form label:hook. Recorders write those lines and can run an
 * action inside a hook, which is how the tests spawn, nest or deactivate things at an exact
 * moment. Creation and enabling happen at once when a component joins an active entity, while
 * start waits for a step. The journal keeps growing, so some tests clear it and others compare the
 * whole history.
 */
using Pellor.Engine;

namespace Pellor.Engine.Tests.Core;

public class LifecycleTests
{
    [Fact]
    public void Hooks_run_in_engine_order_across_frames()
    {
        using var w = new TestWorld();
        var e = w.Runtime.CreateEntity("a");
        w.AddRecorder(e, "a");
        Assert.Equal(new[] { "a:Create", "a:Enable" }, w.Journal); // inside AddComponent
        w.Runtime.Step(0.02f);
        Assert.Equal(new[] { "a:Create", "a:Enable", "a:Start", "a:Fixed", "a:Update" }, w.Journal);
        w.Journal.Clear();
        w.Runtime.Remove(e);
        Assert.Empty(w.Journal); // removal waits for the end of the frame
        w.Runtime.Step(0.02f);
        Assert.Equal(new[] { "a:Fixed", "a:Update", "a:Disable", "a:Destroy" }, w.Journal);
    }

    [Fact]
    public void Component_spawned_inside_update_starts_next_frame_before_its_first_update()
    {
        using var w = new TestWorld();
        var spawner = w.AddRecorder(w.Runtime.CreateEntity("s"), "s");
        spawner.OnUpdateAction = r =>
        {
            // Limits the spawn to the second of three frames; without the guard the spawner would
            // add a new recorder in every frame.
            if (w.Runtime.Time.FrameCount != 2) return;
            w.AddRecorder(w.Runtime.CreateEntity("late"), "late");
        };
        w.Frames(3, 0.01f); // no fixed step at 0.01 s... until the accumulator fills
        int create = w.Journal.IndexOf("late:Create");
        int start = w.Journal.IndexOf("late:Start");
        int firstUpdate = w.Journal.IndexOf("late:Update");
        Assert.True(create >= 0 && start > create && firstUpdate > start, string.Join(",", w.Journal));
        Assert.Single(w.Journal, "late:Start");
        // A second update line would mean that the newcomer had already been updated in frame 2,
        // the frame in which it was spawned.
        Assert.Single(w.Journal, "late:Update"); // frame 3 only
    }

    [Fact]
    public void Component_created_inside_another_components_creation_is_created_before_the_spawn_returns()
    {
        using var w = new TestWorld();
        var e = w.Runtime.CreateEntity("host");
        // Built by hand because the action must be in place before AddComponent, which runs the
        // creation hook at once.
        var outer = new Recorder { Label = "outer" };
        outer.OnCreateAction = r => w.AddRecorder(r.Entity, "inner");
        e.AddComponent(outer);
        // The inner component is created and enabled while the outer one is still inside its
        // creation hook, so the outer enable comes last.
        Assert.Equal(new[] { "outer:Create", "inner:Create", "inner:Enable", "outer:Enable" }, w.Journal);
    }

    [Fact]
    public void Entity_deactivated_during_its_own_enable_disables_what_was_enabled_and_skips_the_rest()
    {
        using var w = new TestWorld();
        var template = w.Runtime.CreateDetachedEntity("t");
        var first = w.AddRecorder(template, "first");
        // The action gets the recorder it runs on, so in the spawned copy it turns off the copy's
        // entity and not the template.
        first.OnEnableAction = r => r.Entity.SetActive(false);
        w.AddRecorder(template, "second");
        w.Journal.Clear();

        var copy = w.Runtime.Spawn(template, default, System.Numerics.Quaternion.Identity)!;
        Assert.False(copy.ActiveSelf);
        // The second recorder was never reached, so it has no creation line either.
        Assert.Equal(new[] { "first:Create", "first:Enable", "first:Disable" }, w.Journal);
        w.Runtime.Step(0.02f);
        Assert.DoesNotContain("first:Start", w.Journal);

        w.Journal.Clear();
        // Left in place, the action would deactivate the entity again as soon as it is activated.
        copy.Components.OfType<Recorder>().First().OnEnableAction = null;
        copy.SetActive(true);
        // Creation happens once per component: first is just enabled again, while second gets the
        // creation it missed.
        Assert.Equal(new[] { "first:Enable", "second:Create", "second:Enable" }, w.Journal);
    }

    [Fact]
    public void Inactive_entity_is_created_on_first_activation_and_component_flag_drives_enable()
    {
        using var w = new TestWorld();
        var parent = w.Runtime.CreateEntity("p");
        parent.SetActive(false);
        // The child's own flag is untouched; it is inactive because its parent is, and that alone
        // holds back the creation hook.
        var child = w.Runtime.CreateEntity("c", parent.Transform);
        var rec = w.AddRecorder(child, "c");
        Assert.Empty(w.Journal);
        Assert.False(child.ActiveInHierarchy);

        parent.SetActive(true);
        Assert.Equal(new[] { "c:Create", "c:Enable" }, w.Journal);
        rec.Enabled = false;
        rec.Enabled = true;
        parent.SetActive(false);
        // Toggling the component flag and deactivating the parent both end in the same enable and
        // disable hooks, and creation is not repeated.
        Assert.Equal(new[] { "c:Create", "c:Enable", "c:Disable", "c:Enable", "c:Disable" }, w.Journal);
    }

    [Fact]
    public void Disabled_component_gets_no_per_frame_calls_and_starts_only_once()
    {
        using var w = new TestWorld();
        var rec = w.AddRecorder(w.Runtime.CreateEntity("a"), "a");
        w.Runtime.Step(0.016f);
        rec.Enabled = false;
        w.Runtime.Step(0.016f);
        rec.Enabled = true;
        w.Runtime.Step(0.016f);
        Assert.Single(w.Journal, "a:Start");
        // Three steps were taken, the middle one with the component disabled, which leaves two
        // updates.
        Assert.Equal(2, w.Journal.Count(j => j == "a:Update"));
    }

    private sealed class Thrower : Component
    {
        protected internal override void OnUpdate() => throw new InvalidOperationException("boom");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Exception_in_a_callback_is_logged_with_component_entity_and_callback(bool strict)
    {
        using var w = new TestWorld();
        w.Runtime.Strict = strict;
        w.Runtime.CreateEntity("Bomb").AddComponent<Thrower>();
        // Added after the failing component, so its update line shows that the walk went on past
        // the exception.
        var after = w.AddRecorder(w.Runtime.CreateEntity("b"), "b");
        w.Runtime.Step(0.016f);
        var entry = Assert.Single(w.LogSink.Entries, e => e.Level == LogLevel.Exception);
        Assert.Contains("OnUpdate", entry.Message);
        Assert.Contains("Thrower", entry.Message);
        Assert.Contains("'Bomb'", entry.Message);
        Assert.Contains("b:Update", w.Journal); // the frame goes on
        // Strict mode also keeps the failure in FatalError, but it neither cuts the frame short
        // nor changes the log entry.
        Assert.Equal(strict, w.Runtime.FatalError != null);
    }
}
