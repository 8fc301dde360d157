/*
 * Checks what a trace recorder attached to a runtime writes down when events are raised and
 * variables change, and that recording leaves their behaviour as it was. A test loads events or
 * variables through the shared world, registers listeners whose probes add their labels to one
 * journal, then raises or sets. The recorder's entries are flattened to one text line each, so a
 * whole trace is compared as an ordered list, while the journal tells separately who was called.
 * The last tests also send the trace to a stream, one that takes everything and one that runs out
 * of room.
 */
using System.Text.Json;
using Pellor.Engine;
using Pellor.Engine.Inspection;
using PellorFramework.Events;
using PellorFramework.Variables;

namespace PellorFramework.Tests;

public sealed class TraceTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so the runtime, its log and the
    /// journal start empty each time.
    /// </summary>
    private readonly World _w = new();
    private readonly List<string> _journal = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// The label names the entity as well as the probe, so "A" in the journal and "entity 'A'" in a
    /// trace line are the same listener. onHit runs inside the probe's call, after the journal
    /// entry, and so while the raise is still walking its listeners.
    /// </summary>
    private FloatListener Listen(FloatEvent ev, string label, Action? onHit = null) => _w.ListenWithProbe(ev, label, _journal, onHit);

    private static List<TraceEntry> Entries(TraceRecorder r)
    {
        // Copied by index up to the present Count, so later raises add nothing to a list already
        // taken.
        var list = new List<TraceEntry>();
        for (int i = 0; i < r.Count; i++) list.Add(r[i]);
        return list;
    }

    /// <summary>
    /// Depth leads each line so that nesting shows in the comparison: a top-level raise of 2.5 with
    /// three listeners reads "0 raise Won(2.5) 3". The last arm takes the remaining kind as a
    /// change and ends in the actor, so a change made by nobody ends in "by " with its trailing
    /// space.
    /// </summary>
    private static string Line(TraceEntry e) => e.Kind switch
    {
        TraceKind.Raise => $"{e.Depth} raise {e.Subject}({e.Value}) {e.ListenerCount}",
        TraceKind.Answer => $"{e.Depth} answer {e.Order} {e.Actor} -> {string.Join("; ", e.Responses.Select(r => r.Target + "." + r.Operation))}",
        TraceKind.Skip => $"{e.Depth} skip {e.Actor}: {e.Reason}",
        _ => $"{e.Depth} change {e.Subject} {e.OldValue} -> {e.Value} by {e.Actor}",
    };

    [Fact]
    public void A_raise_lists_its_listeners_latest_registered_first_with_their_responses_and_what_they_changed()
    {
        var trace = TraceRecorder.Attach(_w.Runtime);
        var ev = _w.Load<FloatEvent>("Won");
        var over = _w.Load<BoolVariable>("IsLevelOver");
        Listen(ev, "A");
        Listen(ev, "B");
        // C's response also sets a variable: the change belongs inside C's answer.
        var c = Listen(ev, "C");
        // The type array picks the SetValue overload that takes a bool. The last argument is the
        // value the call passes, so the variable gets true whatever number the event carries.
        c.Response!.AddPersistentCall(new BoundCall(over, typeof(BoolVariable).GetMethod(nameof(BoolVariable.SetValue), new[] { typeof(bool) })!, true, true));

        ev.Raise(2.5f);

        Assert.Equal(new[] { "C", "B", "A" }, _journal);   // the trace changes nothing of the raise
        Assert.Equal(new[]
        {
            "0 raise Won(2.5) 3",
            "0 answer 0 FloatListener on entity 'C' -> Probe on entity 'C'.Take; BoolVariable 'IsLevelOver'.SetValue",
            "1 change IsLevelOver False -> True by FloatListener on entity 'C'",
            "0 answer 1 FloatListener on entity 'B' -> Probe on entity 'B'.Take",
            "0 answer 2 FloatListener on entity 'A' -> Probe on entity 'A'.Take",
        }, Entries(trace).Select(Line));
        // Entry 1 is C's answer, and response 1 is the call bound in this test, after the probe's
        // at 0.
        Assert.Equal("True", Entries(trace)[1].Responses[1].Argument);
    }

    [Fact]
    public void Listeners_a_raise_does_not_reach_are_listed_as_skipped_with_the_reason()
    {
        var trace = TraceRecorder.Attach(_w.Runtime);
        // C removes A: the walk calls C twice, then B; A is skipped.
        var ev = _w.Load<FloatEvent>("ev");
        var a = Listen(ev, "A");
        Listen(ev, "B");
        // The listeners stand as A, B, C at 0, 1, 2 and are walked from the end. C at 2 removes A,
        // so C slides down to 1 and is called again, then B at 0. That gives C, C, B and leaves A
        // for the skip entry.
        Listen(ev, "C", () => a.Enabled = false);
        ev.Raise(1f);
        Assert.Equal(new[] { "C", "C", "B" }, _journal);
        Assert.Equal(new[]
        {
            "0 raise ev(1) 3",
            "0 answer 0 FloatListener on entity 'C' -> Probe on entity 'C'.Take",
            "0 answer 1 FloatListener on entity 'C' -> Probe on entity 'C'.Take",
            "0 answer 2 FloatListener on entity 'B' -> Probe on entity 'B'.Take",
            "0 skip FloatListener on entity 'A': removed during the raise",
        }, Entries(trace).Select(Line));

        // Z removes itself and Y: the walk ends before X, which is still registered.
        trace.Clear();
        // Both records are emptied, so the second half compares only its own raise.
        _journal.Clear();
        var plain = _w.Load<FloatEvent>("plain");
        Listen(plain, "X");
        var y = Listen(plain, "Y");
        // The lambda needs the variable before Listen has returned a value for it. It runs only
        // during the raise, after the assignment, so the null is not read.
        FloatListener z = null!;
        // Here Z at 2 removes itself and Y, which leaves only X at 0. The walk goes on to 1, past
        // the end of the list, and stops, so X is missed though it is still registered.
        z = Listen(plain, "Z", () => { z.Enabled = false; y.Enabled = false; });
        plain.Raise(1f);
        Assert.Equal(new[] { "Z" }, _journal);
        // Two different reasons are expected: Y was taken out, while X stayed in and was not
        // reached.
        var skips = Entries(trace).Where(e => e.Kind == TraceKind.Skip).Select(Line).ToList();
        Assert.Equal(new[]
        {
            "0 skip FloatListener on entity 'Y': removed during the raise",
            "0 skip FloatListener on entity 'X': the raise ended early: responses removed more listeners than the one called",
        }, skips);
    }

    [Fact]
    public void A_nested_raise_is_traced_inside_the_answer_that_raised_it_and_names_that_listener()
    {
        var trace = TraceRecorder.Attach(_w.Runtime);
        var outer = _w.Load<VoidEvent>("Outer");
        var inner = _w.Load<FloatEvent>("Inner");
        Listen(inner, "I");
        var e = _w.Runtime.CreateEntity("O");
        // This listener has no probe. Its only response raises the second event, so the inner
        // raise happens while the outer one is still being answered.
        var listener = new VoidListener { GameEvent = outer };
        // The fixed 4 is what the inner event carries, since the outer event has no value to pass
        // on.
        listener.Response!.AddPersistentCall(new BoundCall(inner, typeof(FloatEvent).GetMethod(nameof(FloatEvent.Raise))!, true, 4f));
        e.AddComponent(listener);

        outer.Raise();

        var lines = Entries(trace).Select(Line).ToList();
        Assert.Equal("0 raise Outer() 1", lines[0]);
        Assert.StartsWith("0 answer 0 VoidListener on entity 'O' -> FloatEvent 'Inner'.Raise", lines[1]);
        Assert.Equal("1 raise Inner(4) 1", lines[2]);
        // Line does not print the actor of a raise, so it is read from the entry itself.
        Assert.Equal("VoidListener on entity 'O'", Entries(trace)[2].Actor);
        Assert.Equal("1 answer 0 FloatListener on entity 'I' -> Probe on entity 'I'.Take", lines[3]);
    }

    /// <summary>Raises its event from its per-frame callback.</summary>
    public sealed class Raiser : Component
    {
        /// <summary>
        /// Must be set before the first step, because OnUpdate uses it without a null check; the
        /// test sets it in the initializer, before the component is added.
        /// </summary>
        public FloatEvent? Event;
        protected override void OnUpdate() => Event!.Raise(7f);
    }

    [Fact]
    public void A_raise_from_a_component_names_it_and_carries_the_frame_and_game_time()
    {
        var trace = TraceRecorder.Attach(_w.Runtime);
        var ev = _w.Load<FloatEvent>("Tick");
        _w.Runtime.CreateEntity("Clock").AddComponent(new Raiser { Event = ev });
        _w.Runtime.Step(0.05f);
        _w.Runtime.Step(0.05f);
        var raises = Entries(trace).Where(e => e.Kind == TraceKind.Raise).ToList();
        Assert.Equal(2, raises.Count);
        Assert.All(raises, r => Assert.Equal("Raiser on entity 'Clock'", r.Actor));
        // The second raise falls in frame 2, at 2 x 0.05 = 0.1 s. The time is compared to five
        // decimals because it is a sum of float steps.
        Assert.Equal(2, raises[1].Frame);
        Assert.Equal(0.1, raises[1].Time, 5);
    }

    [Fact]
    public void Every_change_of_a_variable_is_traced_once_with_old_and_new_value_and_equal_values_are_not()
    {
        var trace = TraceRecorder.Attach(_w.Runtime);
        var score = _w.Load<FloatVariable>("Score");
        var flag = _w.Load<BoolVariable>("Flag");
        score.SetValue(3f);
        score.SetValue(3f);                 // equal: no change
        score.SetValue(3.0000001f);         // within the float tolerance: no change
        flag.Toggle();                      // bypasses SetValue, still a change
        // The actor is empty because the test sets the values itself, outside any listener's
        // answer or component callback.
        Assert.Equal(new[]
        {
            "0 change Score 0 -> 3 by ",
            "0 change Flag False -> True by ",
        }, Entries(trace).Select(Line));
    }

    [Fact]
    public void Without_a_recorder_events_and_variables_behave_the_same_and_nothing_is_kept()
    {
        var ev = _w.Load<FloatEvent>("ev");
        var a = Listen(ev, "A");
        Listen(ev, "B");
        // Same set-up as the skip test, where C removes A, so the same journal of C, C, B shows
        // that the walk does not depend on a recorder.
        Listen(ev, "C", () => a.Enabled = false);
        ev.Raise(1f);
        Assert.Null(_w.Runtime.Trace);
        Assert.Equal(new[] { "C", "C", "B" }, _journal);

        // Detached recorders keep nothing more.
        var trace = TraceRecorder.Attach(_w.Runtime);
        trace.Dispose();
        Assert.Null(_w.Runtime.Trace);
        // B and C are still registered and answer this raise, so a count of 0 means the recorder
        // is detached and not that nothing happened.
        ev.Raise(1f);
        Assert.Equal(0, trace.Count);
    }

    [Fact]
    public void The_json_lines_hold_one_object_per_entry_with_its_fields()
    {
        var stream = new MemoryStream();
        var trace = TraceRecorder.Attach(_w.Runtime, stream);
        var ev = _w.Load<FloatEvent>("Won \"big\"");   // text that needs escaping
        Listen(ev, "A");
        var v = _w.Load<StringVariable>("Caption");
        ev.Raise(1.5f);
        v.SetValue("LEVEL 2");
        // Read before the recorder is disposed, so the lines must have reached the stream while it
        // was still recording.
        var text = System.Text.Encoding.UTF8.GetString(stream.ToArray());
        trace.Dispose();

        var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // One line each for the raise, A's answer and the change of the caption.
        Assert.Equal(3, lines.Length);
        using var raise = JsonDocument.Parse(lines[0]);
        Assert.Equal("raise", raise.RootElement.GetProperty("kind").GetString());
        Assert.Equal("Won \"big\"", raise.RootElement.GetProperty("event").GetString());
        Assert.Equal("FloatEvent", raise.RootElement.GetProperty("type").GetString());
        // The event's value is written as text, while the listener count is a JSON number.
        Assert.Equal("1.5", raise.RootElement.GetProperty("value").GetString());
        Assert.Equal(1, raise.RootElement.GetProperty("listeners").GetInt32());
        using var answer = JsonDocument.Parse(lines[1]);
        var response = answer.RootElement.GetProperty("responses")[0];
        Assert.Equal(("Probe on entity 'A'", "Take"), (response.GetProperty("target").GetString(), response.GetProperty("operation").GetString()));
        using var change = JsonDocument.Parse(lines[2]);
        Assert.Equal(("Caption", "", "LEVEL 2"), (change.RootElement.GetProperty("asset").GetString(),
            change.RootElement.GetProperty("old").GetString(), change.RootElement.GetProperty("new").GetString()));
    }

    /// <summary>A disk that fills up: takes <paramref name="room"/> bytes, then refuses every write.</summary>
    private sealed class FillingStream(int room) : MemoryStream
    {
        /// <summary>
        /// Hands over to the array overload, so the room is checked in one place for both.
        /// </summary>
        public override void Write(ReadOnlySpan<byte> buffer) => Write(buffer.ToArray(), 0, buffer.Length);
        public override void Write(byte[] buffer, int offset, int count)
        {
            // A block that does not fit is refused whole. With room for 400 and 384 bytes held, 64
            // more would reach 448, so the write throws and the length stays 384.
            if (Length + count > room) throw new IOException("No space left on device");
            base.Write(buffer, offset, count);
        }
    }

    [Theory]
    [InlineData(0)]      // /dev/full: not one line fits
    [InlineData(400)]    // a disk that fills up during a long trace
    public void A_trace_file_that_stops_taking_writes_ends_with_one_error_and_the_raises_go_on(int room)
    {
        var stream = new FillingStream(room);
        // A BufferedStream flushes what it still holds when it is disposed, which can fail again
        // on a full disk. The single error expected below covers that attempt too.
        var trace = TraceRecorder.Attach(_w.Runtime, new BufferedStream(stream, 64));
        var ev = _w.Load<FloatEvent>("Won");
        Listen(ev, "A");

        for (int i = 0; i < 50; i++) ev.Raise(i);
        trace.Dispose();

        Assert.Equal(50, _journal.Count);   // every raise reached its listener
        // Each of the 50 raises gives two entries, the raise and A's answer.
        Assert.Equal(100, trace.Total);     // and the panel's trace kept recording
        Assert.Equal(1, _w.Log.Count(LogLevel.Error));
        Assert.True(_w.Log.Contains(LogLevel.Error, "the trace could not be written (No space left on device)"));
        Assert.Contains("No space left", trace.OutputError);
        // What reached the file is whole lines only up to the failure.
        var text = System.Text.Encoding.UTF8.GetString(stream.ToArray());
        // Room is counted in bytes, and decoded text has no more characters than it had bytes
        // here, so the limit holds for its length too.
        Assert.True(text.Length <= room);
    }
}
