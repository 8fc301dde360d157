using System.Text.Json;

namespace Pellor.Engine.Inspection;

/// <summary>
/// Records the event trace of one runtime: every raise, each listener called in order with the
/// targets and operations of its response, listeners a raise did not reach, and every change of
/// a shared value. Keeps the latest <see cref="Capacity"/> entries for the panel and, when given a
/// stream, writes every entry to it as one JSON object per line. Attach it with
/// <see cref="Attach"/>; a runtime without one pays nothing for the trace.
/// </summary>
public sealed class TraceRecorder : IEventTrace, IDisposable
{
    public const int DefaultCapacity = 4000;

    private readonly Runtime _runtime;
    private readonly TraceEntry?[] _ring;
    private int _start, _count;
    private readonly Stream? _output;
    private readonly Utf8JsonWriter? _json;
    private bool _writing; // the output takes entries (false without one, or after it failed)
    private readonly List<RaiseFrame> _raises = new();
    private int _depth;
    private string? _raisedBy;
    private static readonly byte[] NewLine = { (byte)'\n' };

    public TraceRecorder(Runtime runtime, Stream? output = null, int capacity = DefaultCapacity)
    {
        _runtime = runtime;
        _ring = new TraceEntry?[Math.Max(1, capacity)];
        _output = output;
        if (output != null) _json = new Utf8JsonWriter(output, new JsonWriterOptions { Indented = false, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
        _writing = output != null;
    }

    /// <summary>Why the output stopped taking the trace (a full disk, a device that refuses writes), or null.</summary>
    public string? OutputError { get; private set; }

    /// <summary>Makes a recorder and attaches it to <paramref name="runtime"/>.</summary>
    public static TraceRecorder Attach(Runtime runtime, Stream? output = null, int capacity = DefaultCapacity)
    {
        var recorder = new TraceRecorder(runtime, output, capacity);
        runtime.Trace = recorder;
        return recorder;
    }

    public int Capacity => _ring.Length;
    /// <summary>Entries kept (the latest ones, at most <see cref="Capacity"/>).</summary>
    public int Count => _count;
    /// <summary>Entries recorded since the start, kept or not.</summary>
    public long Total { get; private set; }

    /// <summary>The kept entry <paramref name="index"/>, oldest first.</summary>
    public TraceEntry this[int index] => _ring[(_start + index) % _ring.Length]!;

    /// <summary>
    /// Empties only the ring. Total, the raises in progress and the output are untouched, so
    /// recording carries on at the right depth when this is called during a raise.
    /// </summary>
    public void Clear() { Array.Clear(_ring); _start = 0; _count = 0; }

    /// <summary>Names who raises or changes things until the scope ends (the inspector panel does this).</summary>
    public RaisedByScope RaisedBy(string who) => new(this, who);

    /// <summary>
    /// Remembers the name that was set before it, so nested scopes restore the outer name as long
    /// as they are disposed in reverse order.
    /// </summary>
    public readonly struct RaisedByScope : IDisposable
    {
        private readonly TraceRecorder _recorder;
        private readonly string? _previous;
        internal RaisedByScope(TraceRecorder recorder, string who) { _recorder = recorder; _previous = recorder._raisedBy; recorder._raisedBy = who; }
        /// <summary>
        /// A default scope has no recorder, and disposing it does nothing.
        /// </summary>
        public void Dispose() { if (_recorder != null) _recorder._raisedBy = _previous; }
    }

    // IEventTrace ------------------------------------------------------------------------

    public void BeginRaise(DataAsset eventAsset, string? value, IReadOnlyList<object> listeners)
    {
        // Added before the frame opens and _depth rises, so the entry carries the depth around the
        // raise and CurrentActor sees the enclosing raise's listener. An outermost raise gets
        // depth 0, and one made by its listener's response gets 1.
        Add(new TraceEntry
        {
            Kind = TraceKind.Raise, Frame = _runtime.Time.FrameCount, Time = _runtime.Time.Time, Depth = _depth,
            Subject = eventAsset.Name, SubjectType = eventAsset.GetType().Name, Value = value,
            Actor = CurrentActor(), ListenerCount = listeners.Count,
        });
        var frame = _depth < _raises.Count ? _raises[_depth] : Push();
        frame.Begin(eventAsset, listeners);
        _depth++;
    }

    /// <summary>
    /// Has to be called before the listener's response runs: it makes the listener the frame's
    /// Current, which is then named as the actor of raises and changes the response causes.
    /// </summary>
    public void Answer(DataAsset eventAsset, object listener, InspectorEventBase? response)
    {
        var frame = Current(eventAsset);
        int order = frame?.Answered(listener) ?? 0;
        Add(new TraceEntry
        {
            Kind = TraceKind.Answer, Frame = _runtime.Time.FrameCount, Time = _runtime.Time.Time, Depth = _depth - 1,
            Subject = eventAsset.Name, SubjectType = eventAsset.GetType().Name, Actor = Describe(listener), Order = order,
            Responses = Responses(response),
        });
    }

    /// <summary>
    /// Takes the listeners as they stand after the raise and compares them with the snapshot from
    /// BeginRaise. Skips are recorded from the last registered listener to the first.
    /// </summary>
    public void EndRaise(DataAsset eventAsset, IReadOnlyList<object> listeners)
    {
        var frame = Current(eventAsset);
        if (frame == null) return;
        var snapshot = frame.Listeners;
        for (int i = snapshot.Count - 1; i >= 0; i--)
        {
            if (frame.WasAnswered(i)) continue;
            bool stillThere = false;
            // Compared by reference, so an equal but different object does not count as still
            // registered. This result only chooses the reason given for the skip.
            for (int j = 0; j < listeners.Count && !stillThere; j++) stillThere = ReferenceEquals(listeners[j], snapshot[i]);
            Add(new TraceEntry
            {
                Kind = TraceKind.Skip, Frame = _runtime.Time.FrameCount, Time = _runtime.Time.Time, Depth = _depth - 1,
                Subject = eventAsset.Name, SubjectType = eventAsset.GetType().Name, Actor = Describe(snapshot[i]),
                Reason = stillThere
                    ? "the raise ended early: responses removed more listeners than the one called"
                    : "removed during the raise",
            });
        }
        frame.End();
        _depth--;
    }

    public void ValueChanged(DataAsset asset, string oldValue, string newValue) =>
        Add(new TraceEntry
        {
            Kind = TraceKind.Change, Frame = _runtime.Time.FrameCount, Time = _runtime.Time.Time, Depth = _depth,
            Subject = asset.Name, SubjectType = asset.GetType().Name, OldValue = oldValue, Value = newValue,
            Actor = CurrentActor(),
        });

    // ------------------------------------------------------------------------------------

    private RaiseFrame Push()
    {
        var f = new RaiseFrame();
        _raises.Add(f);
        return f;
    }

    /// <summary>The innermost raise of <paramref name="eventAsset"/> in progress.</summary>
    private RaiseFrame? Current(DataAsset eventAsset)
    {
        // Searched from the inside out, so an event raised again by its own response resolves to
        // the inner raise, not the outer one.
        for (int i = _depth - 1; i >= 0; i--)
            if (ReferenceEquals(_raises[i].Event, eventAsset)) return _raises[i];
        return null;
    }

    /// <summary>Inside a raise the listener being answered acts; else the tool that asked, else the component whose callback runs.</summary>
    private string? CurrentActor()
    {
        // Current is null until the innermost raise has its first answer; until then the name or
        // component below is used, even if an outer raise has a listener acting.
        if (_depth > 0 && _raises[_depth - 1].Current is { } listener) return Describe(listener);
        if (_raisedBy != null) return _raisedBy;
        return _runtime.RunningComponent?.Describe();
    }

    internal static string Describe(object? o) => o switch
    {
        null => "(none)",
        EngineObject e => e.Describe(),
        _ => o.GetType().Name,
    };

    /// <summary>
    /// Lists the persistent calls only. A null response or one without such calls gives an empty
    /// list, which the entry's text shows as "(no response)".
    /// </summary>
    private static IReadOnlyList<TraceResponse> Responses(InspectorEventBase? response)
    {
        if (response == null || response.PersistentCount == 0) return Array.Empty<TraceResponse>();
        var calls = response.PersistentCalls;
        var list = new TraceResponse[calls.Count];
        for (int i = 0; i < calls.Count; i++)
        {
            var c = calls[i];
            string target = EngineObject.IsPresent(c.Target) ? c.Target!.Describe() : "(missing target)";
            // A null argument means the call has no constant, and both the text and the JSON then
            // leave it out. The invariant culture keeps numbers alike on machines with different
            // regional settings.
            list[i] = new TraceResponse(target, c.Method.Name, c.HasConstant ? Convert.ToString(c.Constant, System.Globalization.CultureInfo.InvariantCulture) ?? "null" : null);
        }
        return list;
    }

    private void Add(TraceEntry entry)
    {
        Total++;
        if (_count < _ring.Length) _ring[(_start + _count++) % _ring.Length] = entry;
        else { _ring[_start] = entry; _start = (_start + 1) % _ring.Length; }
        if (_writing) Write(entry);
    }

    private void Write(TraceEntry e)
    {
        try { WriteLine(e); }
        catch (IOException failure) { StopWriting(failure); }
    }

    /// <summary>A write that failed ends the file's trace (the panel's goes on); the run is not the trace's to stop.</summary>
    private void StopWriting(IOException failure)
    {
        _writing = false;
        OutputError = failure.Message;
        _runtime.Log.Error($"the trace could not be written ({failure.Message}); the trace file ends here and the run goes on");
        try { _output!.Dispose(); }
        catch (IOException) { } // what the buffer still held is lost with the rest
    }

    private void WriteLine(TraceEntry e)
    {
        var w = _json!;
        w.WriteStartObject();
        w.WriteString("kind", e.Kind switch { TraceKind.Raise => "raise", TraceKind.Answer => "answer", TraceKind.Skip => "skip", _ => "change" });
        w.WriteNumber("frame", e.Frame);
        w.WriteNumber("time", Math.Round(e.Time, 4));
        w.WriteNumber("depth", e.Depth);
        w.WriteString(e.Kind == TraceKind.Change ? "asset" : "event", e.Subject);
        w.WriteString("type", e.SubjectType);
        switch (e.Kind)
        {
            case TraceKind.Raise:
                if (e.Value != null) w.WriteString("value", e.Value);
                if (e.Actor != null) w.WriteString("raiser", e.Actor);
                w.WriteNumber("listeners", e.ListenerCount);
                break;
            case TraceKind.Answer:
                w.WriteNumber("order", e.Order);
                w.WriteString("listener", e.Actor);
                w.WriteStartArray("responses");
                foreach (var r in e.Responses)
                {
                    w.WriteStartObject();
                    w.WriteString("target", r.Target);
                    w.WriteString("operation", r.Operation);
                    if (r.Argument != null) w.WriteString("argument", r.Argument);
                    w.WriteEndObject();
                }
                w.WriteEndArray();
                break;
            case TraceKind.Skip:
                w.WriteString("listener", e.Actor);
                w.WriteString("reason", e.Reason);
                break;
            case TraceKind.Change:
                w.WriteString("old", e.OldValue);
                w.WriteString("new", e.Value);
                if (e.Actor != null) w.WriteString("by", e.Actor);
                break;
        }
        w.WriteEndObject();
        w.Flush();
        w.Reset();
        _output!.Write(NewLine);
    }

    /// <summary>Detaches from the runtime and flushes and closes the output.</summary>
    public void Dispose()
    {
        if (ReferenceEquals(_runtime.Trace, this)) _runtime.Trace = null;
        if (!_writing) return;
        try
        {
            _json!.Dispose();
            _output!.Flush();
            _output.Dispose();
            _writing = false;
        }
        catch (IOException failure) { StopWriting(failure); }
    }

    /// <summary>A raise in progress: its listeners as they stood at its start and which were called.</summary>
    private sealed class RaiseFrame
    {
        public DataAsset? Event;
        public readonly List<object> Listeners = new();
        /// <summary>
        /// Runs parallel to Listeners: the flag at an index belongs to the listener at that index.
        /// </summary>
        private readonly List<bool> _answered = new();
        private int _calls;
        public object? Current;

        public void Begin(DataAsset e, IReadOnlyList<object> listeners)
        {
            Event = e;
            Listeners.Clear();
            _answered.Clear();
            // Copied, because responses may add or remove listeners in the caller's list while the
            // raise runs.
            for (int i = 0; i < listeners.Count; i++) { Listeners.Add(listeners[i]); _answered.Add(false); }
            _calls = 0;
            Current = null;
        }

        /// <summary>Marks the listener called; returns its place in the raise.</summary>
        public int Answered(object listener)
        {
            Current = listener;
            for (int i = 0; i < Listeners.Count; i++)
                if (ReferenceEquals(Listeners[i], listener)) { _answered[i] = true; break; }
            // The place follows the order of calls, not of registration: if the third of three
            // listeners is called first, its flag at index 2 is set and 0 is returned.
            return _calls++;
        }

        public bool WasAnswered(int i) => _answered[i];

        /// <summary>
        /// Drops the references so that a frame waiting for reuse does not keep the event or its
        /// listeners alive.
        /// </summary>
        public void End() { Event = null; Current = null; Listeners.Clear(); _answered.Clear(); }
    }
}
