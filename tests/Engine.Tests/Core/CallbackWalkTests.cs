/*
 * Steps a runtime frame by frame and checks how its fixed, update and late walks behave when a
 * callback throws or when components are toggled or removed in the middle of a walk. Walkers write
 * label:kind lines to the world's journal, and Calls turns those lines back into the order in
 * which one kind of walk visited them. Row builds the walkers, During injects a change from inside
 * a callback, and ThrowsIn picks the callback that fails. Failures are read from the log sink. The
 * journal collects lines across steps, so tests with several steps clear it before the one they
 * inspect.
 */
using Pellor.Engine;

namespace Pellor.Engine.Tests.Core;

/// <summary>The per-step walks over components: failures in them, and changes made while they run.</summary>
public class CallbackWalkTests
{
    private sealed class Walker : Component
    {
        public string Label = "";
        public string ThrowsIn = "";
        public Action<Walker, string>? During;

        protected internal override void OnFixedStep() => Hit("Fixed");
        protected internal override void OnUpdate() => Hit("Update");
        protected internal override void OnLateUpdate() => Hit("Late");

        /// <summary>
        /// The journal line comes before the hook and the throw, so a walker that fails or removes
        /// itself still counts as visited.
        /// </summary>
        private void Hit(string kind)
        {
            Runtime.GetService<Journal>()!.Add($"{Label}:{kind}");
            During?.Invoke(this, kind);
            if (ThrowsIn == kind) throw new InvalidOperationException($"{Label} fails");
        }
    }

    private static Walker[] Row(TestWorld w, string labels)
    {
        // ToArray creates the entities here, once; a lazy query would create a new set at every
        // enumeration.
        var row = labels.Split(',').Select(l => w.Runtime.CreateEntity(l).AddComponent<Walker>()).ToArray();
        foreach (var c in row) c.Label = c.Entity.Name;
        return row;
    }

    private static readonly Dictionary<string, string> Callback = new()
    {
        ["Fixed"] = "OnFixedStep", ["Update"] = "OnUpdate", ["Late"] = "OnLateUpdate",
    };

    /// <summary>
    /// Cuts at the first colon, so labels must not contain one: a:Update and b:Update give "a,b"
    /// for Update.
    /// </summary>
    private static string Calls(TestWorld w, string kind) =>
        string.Join(",", w.Journal.Where(j => j.EndsWith(":" + kind)).Select(j => j[..j.IndexOf(':')]));

    [Theory]
    [InlineData("Fixed", "a")]
    [InlineData("Update", "a,b")]
    [InlineData("Late", "c,e")]
    [InlineData("Update", "a,b,c,d,e")]
    [InlineData("Fixed", "e")]
    public void Each_failing_callback_is_reported_once_and_every_other_one_still_runs_in_order(string kind, string failing)
    {
        using var w = new TestWorld();
        var row = Row(w, "a,b,c,d,e");
        foreach (var c in row) if (failing.Split(',').Contains(c.Label)) c.ThrowsIn = kind;
        w.Runtime.Step(0.02f); // exactly one fixed step

        Assert.Equal("a,b,c,d,e", Calls(w, kind));
        var reports = w.LogSink.Entries.Where(e => e.Level == LogLevel.Exception).Select(e => e.Message).ToArray();
        Assert.Equal(failing.Split(',').Length, reports.Length);
        // Zip pairs by position, so failing labels must be listed in walk order: for "c,e" the
        // first report has to name c and the second e.
        foreach (var (label, report) in failing.Split(',').Zip(reports))
            Assert.Contains($"in {Callback[kind]} of Walker on entity '{label}'", report);
    }

    [Fact]
    public void A_component_disabled_by_an_earlier_one_is_skipped_for_the_rest_of_that_walk_even_when_the_list_grows()
    {
        using var w = new TestWorld();
        var row = Row(w, "a,b,c");
        // Started components that come back during the walk go straight into the lists, growing them.
        var extras = Enumerable.Range(0, 100).Select(i => w.Runtime.CreateEntity("x").AddComponent<Walker>()).ToArray();
        foreach (var x in extras) x.Label = "x";
        w.Runtime.Step(0.02f);
        foreach (var x in extras) x.Enabled = false;
        w.Runtime.Step(0.02f);
        w.Journal.Clear();

        row[0].During = (_, kind) =>
        {
            // The same step also runs the other callbacks; the guard confines the change to the
            // update walk.
            if (kind != "Update") return;
            foreach (var x in extras) x.Enabled = true;
            row[2].Enabled = false;
        };
        w.Runtime.Step(0.02f);
        Assert.Equal("a,b", Calls(w, "Update")); // neither c nor the components added meanwhile

        w.Journal.Clear();
        row[0].During = null;
        row[2].Enabled = true;
        w.Runtime.Step(0.02f);
        // Enabling appends to the list: the extras came back during the previous step, c just now,
        // so c is last.
        Assert.Equal("a,b," + string.Join(",", Enumerable.Repeat("x", 100)) + ",c", Calls(w, "Update"));
    }

    [Fact]
    public void A_component_that_removes_itself_and_then_fails_is_still_named()
    {
        using var w = new TestWorld();
        var row = Row(w, "a,b");
        row[0].ThrowsIn = "Update";
        row[0].During = (self, kind) => { if (kind == "Update") w.Runtime.RemoveNow(self); };
        w.Runtime.Step(0.02f);

        // The walker is already removed when it throws, yet the report must still find its
        // entity's name.
        var report = Assert.Single(w.LogSink.Entries, e => e.Level == LogLevel.Exception);
        Assert.Contains("in OnUpdate of Walker on entity 'a'", report.Message);
        Assert.Equal("a,b", Calls(w, "Update"));
        w.Journal.Clear();
        w.Runtime.Step(0.02f);
        Assert.Equal("b", Calls(w, "Update"));
    }

    [Fact]
    public void A_component_turned_off_and_on_in_its_own_callback_runs_once_per_frame()
    {
        using var w = new TestWorld();
        var row = Row(w, "a,b");
        w.Runtime.Step(0.02f);
        // Set after the first step, so both walkers have started before a begins to toggle itself.
        row[0].During = (self, kind) =>
        {
            if (kind != "Update") return;
            self.Enabled = false;
            self.Enabled = true; // back at the end of the list
        };
        for (int frame = 0; frame < 3; frame++)
        {
            w.Journal.Clear();
            w.Runtime.Step(0.02f);
            // In frame 0 the walk begins as a,b; a moves behind b but must not be visited a second
            // time. Later frames begin as b,a, and a puts itself last again.
            Assert.Equal(frame == 0 ? "a,b" : "b,a", Calls(w, "Update"));
            Assert.Equal("b,a", Calls(w, "Late")); // the late walk of the first frame already sees the new order
        }
    }
}
