/*
 * Checks when removed entities and components really go: at the end of the frame, after a delay in
 * scaled time, or at once. An entity used as a condition is true while it is present and false
 * once removed, even though the variable still holds the object. Recorders note the disable and
 * destroy hooks in the journal, which gives the order and, in the delay test, the frame of each
 * removal. Bad requests must end in a logged error and an empty result instead of an exception.
 */
using Pellor.Engine;

namespace Pellor.Engine.Tests.Core;

public class RemovalTests
{
    [Fact]
    public void Removal_waits_for_the_end_of_the_frame_and_code_after_the_request_still_runs()
    {
        using var w = new TestWorld();
        var e = w.Runtime.CreateEntity("victim");
        bool ranAfter = false, presentAfterRequest = false;
        var rec = w.AddRecorder(e, "v");
        rec.OnUpdateAction = r =>
        {
            w.Runtime.Remove(r.Entity);
            presentAfterRequest = r.Entity; // still present until the frame ends
            ranAfter = true;
        };
        w.Runtime.Step(0.016f);
        Assert.True(ranAfter);
        Assert.True(presentAfterRequest);
        Assert.False(e);
        Assert.True(e.IsRemoved);
    }

    [Fact]
    public void Delayed_removal_counts_scaled_seconds()
    {
        using var w = new TestWorld();
        var e = w.Runtime.CreateEntity("timed");
        w.Runtime.Remove(e, 0.5f);
        // Stops one frame short: 29/60 is below the half second, and the thirtieth frame reaches
        // it.
        w.Frames(29, 1f / 60f); // 0.483 s
        Assert.True(e);
        w.Runtime.Time.TimeScale = 0f;
        // Two seconds of frames pass, four times the delay, but at time scale zero none of it
        // counts.
        w.Frames(120, 1f / 60f);
        Assert.True(e); // frozen time does not count
        w.Runtime.Time.TimeScale = 1f;
        w.Frames(1, 1f / 60f); // 0.5 s reached
        Assert.False(e);
    }

    /// <summary>Removes another entity, with a delay, when its own entity goes.</summary>
    private sealed class RemovesOnDestroy : Component
    {
        public Entity? Other;
        public float Delay;
        /// <summary>
        /// Asks for a removal while the runtime is carrying one out, so the pending requests change
        /// during their own processing.
        /// </summary>
        protected internal override void OnDestroy() => Runtime.Remove(Other, Delay);
    }

    [Fact]
    public void Delayed_removals_go_each_at_its_own_time_in_the_order_asked_also_when_asked_while_others_go()
    {
        using var w = new TestWorld();
        var gone = new List<(string, int)>();
        Entity Timed(string name)
        {
            var e = w.Runtime.CreateEntity(name);
            w.AddRecorder(e, name).OnUpdateAction = r => { };
            return e;
        }
        var late = Timed("late");       // 1.0 s
        var mid = Timed("mid");         // 0.5 s; its removal asks for "chained" 0.3 s later
        var early1 = Timed("early1");   // 0.2 s
        var early2 = Timed("early2");   // 0.2 s, asked after early1
        var dropped = Timed("dropped"); // 0.3 s, removed at once before that
        var chained = Timed("chained");
        var link = mid.AddComponent<RemovesOnDestroy>();
        link.Other = chained;
        link.Delay = 0.3f;
        w.Runtime.Remove(late, 1.0f);
        w.Runtime.Remove(mid, 0.5f);
        w.Runtime.Remove(early1, 0.2f);
        w.Runtime.Remove(early2, 0.2f);
        w.Runtime.Remove(dropped, 0.3f);
        // The pending request for 0.3 s must then find nothing left to do; a second destroy would
        // show up in frame 18.
        w.Runtime.RemoveNow(dropped);
        w.Journal.Clear();
        // Runs six frames past the last expected removal, so a late or repeated one would be
        // caught.
        for (int frame = 1; frame <= 66; frame++)
        {
            w.Frames(1, 1f / 60f);
            // Dropping the last eight characters takes off ":Destroy" and leaves the entity's
            // label.
            foreach (var line in w.Journal)
                if (line.EndsWith(":Destroy")) gone.Add((line[..^8], frame));
            w.Journal.Clear();
        }
        // Frames are the delay times 60: 0.2 s is 12, 0.5 s is 30 and 1.0 s is 60. The chained
        // delay starts when mid goes, so it falls at 30 + 18 = 48. Equal times keep the order of
        // the requests.
        Assert.Equal(new[] { ("early1", 12), ("early2", 12), ("mid", 30), ("chained", 48), ("late", 60) }, gone);
    }

    [Fact]
    public void Immediate_removal_runs_disable_and_destroy_before_returning()
    {
        using var w = new TestWorld();
        var e = w.Runtime.CreateEntity("now");
        w.AddRecorder(e, "n");
        w.Journal.Clear();
        w.Runtime.RemoveNow(e);
        Assert.Equal(new[] { "n:Disable", "n:Destroy" }, w.Journal);
        Assert.False(e);
    }

    [Fact]
    public void Removing_an_entity_takes_its_children_and_leaves_its_parent()
    {
        using var w = new TestWorld();
        var root = w.Runtime.CreateEntity("root");
        var mid = w.Runtime.CreateEntity("mid", root.Transform);
        var leaf = w.Runtime.CreateEntity("leaf", mid.Transform);
        w.AddRecorder(leaf, "leaf");
        // Removed in the middle of the chain, to show that removal spreads downwards and not up.
        w.Runtime.Remove(mid);
        w.Runtime.Step(0.016f);
        Assert.True(root);
        Assert.False(mid);
        Assert.False(leaf);
        Assert.Equal(0, root.Transform.ChildCount);
        Assert.Contains("leaf:Destroy", w.Journal);
        // Including inactive entities rules out that the leaf was merely switched off.
        Assert.Null(w.Runtime.FindFirst<Recorder>(includeInactive: true));
    }

    [Fact]
    public void Removing_a_component_keeps_the_entity()
    {
        using var w = new TestWorld();
        var e = w.Runtime.CreateEntity("keep");
        var rec = w.AddRecorder(e, "r");
        w.Runtime.Remove(rec);
        w.Runtime.Step(0.016f);
        Assert.True(e);
        // A component also reads as false once removed, just like an entity.
        Assert.False(rec);
        Assert.Null(e.GetComponent<Recorder>());
    }

    [Fact]
    public void Bad_requests_are_logged_naming_the_call_and_the_frame_goes_on()
    {
        using var w = new TestWorld();
        var gone = w.Runtime.CreateEntity("gone");
        w.Runtime.RemoveNow(gone);

        w.Runtime.Remove(gone);
        Assert.Null(w.Runtime.Spawn(null, default, System.Numerics.Quaternion.Identity));
        Assert.Null(w.Runtime.Spawn(gone, default, System.Numerics.Quaternion.Identity));
        Assert.Null(gone.GetComponent<Recorder>());
        var found = new List<Recorder>();
        // The list overloads return nothing, so the untouched list and the logged error are the
        // signs of the refusal.
        gone.GetComponents(found);
        gone.GetComponentsInChildren(found, includeInactive: true);
        Assert.Empty(found);
        w.Runtime.Step(0.016f);

        // Read after the step, so errors reported during the frame are included too.
        var errors = w.LogSink.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToList();
        Assert.Contains(errors, m => m.StartsWith("Remove:") && m.Contains("'gone'"));
        Assert.Contains(errors, m => m.StartsWith("Spawn:") && m.Contains("missing"));
        Assert.Contains(errors, m => m.StartsWith("Spawn:") && m.Contains("'gone'"));
        // The words after the method name matter: "GetComponent" alone would also match the two
        // messages for the list searches.
        Assert.Contains(errors, m => m.StartsWith("GetComponent on a removed entity 'gone'"));
        Assert.Contains(errors, m => m.StartsWith("GetComponents on a removed entity 'gone'"));
        Assert.Contains(errors, m => m.StartsWith("GetComponentsInChildren on a removed entity 'gone'"));
    }
}
