/*
 * Checks how event assets call their listeners and what they report. A listener's response calls a
 * probe, which writes its label into the shared journal, so comparing the journal after Raise
 * shows who was called, how often and in which order. Many expected orders follow from one rule: a
 * raise walks the live listener list by position from the last entry to the first, so changes made
 * by a response shift what the walk meets next. Expected log entries depend on the Build switches,
 * while the calls themselves do not.
 */
using Pellor.Engine;
using PellorFramework.Events;
using PellorFramework.Events.Interfaces;
using PellorFramework.Utility.Logging;

namespace PellorFramework.Tests;

public sealed class EventTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so the world and the journal start
    /// out empty and no registration carries over.
    /// </summary>
    private readonly World _w = new();
    private readonly List<string> _journal = new();

    public void Dispose() => _w.Dispose();

    /// <summary>An entity with a probe and a float listener whose response calls the probe.</summary>
    private FloatListener Listen(FloatEvent ev, string label, Action? onHit = null) => _w.ListenWithProbe(ev, label, _journal, onHit);

    /// <summary>
    /// The event and the response are set before the listener joins the entity, because joining
    /// enables it and enabling is when it registers. With the event still missing at that point it
    /// would report an invalid reference and stay unregistered. The optional onHit runs inside the
    /// raise, which lets a test change the list in mid-walk.
    /// </summary>
    private VoidListener ListenVoid(VoidEvent ev, string label, Action? onHit = null)
    {
        var e = _w.Runtime.CreateEntity(label);
        var probe = e.AddComponent(new Probe { Label = label, Journal = _journal, OnHit = onHit });
        var listener = new VoidListener { GameEvent = ev };
        listener.Response!.AddPersistentCall(Designer.Bind(probe, nameof(Probe.Hit)));
        e.AddComponent(listener);
        return listener;
    }

    /// <summary>
    /// A logger writes nothing unless _ShowLogs is set, so a test that expects an empty log proves
    /// something only with this one.
    /// </summary>
    private Logger ShownLogger() => _w.Load<Logger>("log", ("_ShowLogs", true));

    [Fact]
    public void The_latest_registered_listener_is_called_first_with_the_parameter()
    {
        var ev = _w.Load<FloatEvent>("ev");
        var a = Listen(ev, "A");
        Listen(ev, "B");
        Listen(ev, "C");
        ev.Raise(2.5f);
        Assert.Equal(new[] { "C", "B", "A" }, _journal);
        Assert.Equal(new object?[] { 2.5f }, a.Entity.GetComponent<Probe>()!.Received);
    }

    /// <summary>
    /// Traced through the list: [A, B], disabling A gives [B], enabling gives [B, A], and switching
    /// the entity off and on gives [B, A] again. The extra AddListener changes nothing because A is
    /// already in. The raise starts at the end, hence A before B. Removing a listener that was
    /// never added is harmless, and removing the entity unregisters its listener.
    /// </summary>
    [Fact]
    public void A_listener_is_registered_exactly_while_enabled_and_re_enabling_moves_it_to_the_end()
    {
        var ev = _w.Load<VoidEvent>("ev");
        var a = ListenVoid(ev, "A");
        ListenVoid(ev, "B");
        a.Enabled = false;
        Assert.Equal(1, ev.ListenerCount);
        a.Enabled = true;
        a.Entity.SetActive(false);
        a.Entity.SetActive(true);
        ev.AddListener(a);
        Assert.Equal(2, ev.ListenerCount);
        ev.Raise();
        Assert.Equal(new[] { "A", "B" }, _journal);
        ev.RemoveListener(new VoidListener());
        _w.Runtime.RemoveNow(a.Entity);
        Assert.Equal(1, ev.ListenerCount);
    }

    /// <summary>
    /// C sits at position 2 and removes itself, leaving [A, B]. The walk steps on to position 1,
    /// which is still B, so nobody is skipped or repeated.
    /// </summary>
    [Fact]
    public void A_response_that_disables_its_own_listener_leaves_the_others_called_once()
    {
        var ev = _w.Load<FloatEvent>("ev");
        Listen(ev, "A");
        Listen(ev, "B");
        // Declared ahead of the call because the lambda captures the variable and reads it only
        // when the event is raised.
        FloatListener c = null!;
        c = Listen(ev, "C", () => c.Enabled = false);
        ev.Raise(1f);
        Assert.Equal(new[] { "C", "B", "A" }, _journal);
        Assert.Equal(2, ev.ListenerCount);
    }

    /// <summary>
    /// With [A, C] the walk is at position 1 when C's response appends D at position 2. The walk
    /// only moves down, so D waits for the next raise, where it comes first as the latest entry.
    /// </summary>
    [Fact]
    public void A_listener_enabled_during_a_raise_is_first_called_by_the_next_raise()
    {
        var ev = _w.Load<FloatEvent>("ev");
        var d = Listen(ev, "D");
        d.Enabled = false;
        Listen(ev, "A");
        Listen(ev, "C", () => d.Enabled = true);
        ev.Raise(1f);
        Assert.Equal(new[] { "C", "A" }, _journal);
        _journal.Clear();
        ev.Raise(1f);
        Assert.Equal(new[] { "D", "C", "A" }, _journal);
    }

    /// <summary>
    /// Pins a consequence of walking the live list. C at position 2 removes A, so [A, B, C] becomes
    /// [B, C]. The next step, position 1, finds C again, and position 0 finds B. Code that disables
    /// other listeners from a response has to reckon with this second call.
    /// </summary>
    [Fact]
    public void Removing_an_earlier_listener_during_a_raise_calls_the_current_one_twice_and_skips_the_removed()
    {
        var ev = _w.Load<VoidEvent>("ev");
        var a = ListenVoid(ev, "A");
        ListenVoid(ev, "B");
        ListenVoid(ev, "C", () => a.Enabled = false);
        ev.Raise();
        Assert.Equal(new[] { "C", "C", "B" }, _journal);
    }

    /// <summary>
    /// C removes itself and B, so [A, B, C] shrinks to [A] while the walk goes on to position 1.
    /// That position no longer exists and the walk ends there: A is not called although it is still
    /// registered, and nothing is thrown or logged. The same is checked for the event without a
    /// parameter.
    /// </summary>
    [Fact]
    public void Removing_two_listeners_during_a_raise_ends_the_walk_without_a_report()
    {
        var ev = _w.Load<FloatEvent>("ev");
        ev.Logger = ShownLogger();
        Listen(ev, "A");
        var b = Listen(ev, "B");
        FloatListener c = null!;
        c = Listen(ev, "C", () => { c.Enabled = false; b.Enabled = false; });
        ev.Raise(1f);
        Assert.Equal(new[] { "C" }, _journal);

        var plain = _w.Load<VoidEvent>("plain");
        plain.Logger = ev.Logger;
        ListenVoid(plain, "X");
        var y = ListenVoid(plain, "Y");
        VoidListener z = null!;
        z = ListenVoid(plain, "Z", () => { z.Enabled = false; y.Enabled = false; });
        plain.Raise();
        Assert.Equal(new[] { "C", "Z" }, _journal);
        Assert.Empty(_w.Log.Entries);
    }

    /// <summary>
    /// The depth counter lets only the first call of C raise again; without it the recursion would
    /// not end. The inner raise runs C, B, A to its end, then the outer one resumes with B and A.
    /// </summary>
    [Fact]
    public void A_nested_raise_walks_the_list_as_it_is_and_the_outer_walk_goes_on()
    {
        var ev = _w.Load<VoidEvent>("ev");
        ListenVoid(ev, "A");
        ListenVoid(ev, "B");
        int depth = 0;
        ListenVoid(ev, "C", () => { if (depth++ == 0) ev.Raise(); });
        ev.Raise();
        Assert.Equal(new[] { "C", "C", "B", "A", "B", "A" }, _journal);
    }

    /// <summary>
    /// The type shown is the runtime's own name, so a float reads Single, and a null parameter
    /// leaves its place blank. The number follows the culture of the thread: 2.5 turns into 2,5
    /// under de-DE.
    /// </summary>
    [Fact]
    public void Each_raise_is_reported_to_the_logger_in_the_current_culture()
    {
        var ev = _w.Load<FloatEvent>("LevelSuccess");
        var quiet = _w.Load<VoidEvent>("Quit");
        ev.Logger = quiet.Logger = ShownLogger();
        Assert.Equal("LevelSuccess raised! (Type: Single, Parameter: 2.5)", ev.RaiseReport(2.5f));
        Assert.Equal("Quit raised! (Type: Void)", quiet.RaiseReport());
        using (new CultureScope("de-DE"))
            Assert.Equal("LevelSuccess raised! (Type: Single, Parameter: 2,5)", ev.RaiseReport(2.5f));
        Assert.Equal("E raised! (Type: Entity, Parameter: )", _w.Load<EntityEvent>("E").RaiseReport(null!));
        Assert.Equal("S raised! (Type: String, Parameter: hi)", _w.Load<StringEvent>("S").RaiseReport("hi"));

        ev.Raise(2.5f);   // no listeners: only the report
        quiet.Raise();
        var written = _w.Log.Entries.Select(e => e.Message).ToArray();
        if (Build.Logging) Assert.Equal(new[] { "LevelSuccess raised! (Type: Single, Parameter: 2.5)", "Quit raised! (Type: Void)" }, written);
        else Assert.Empty(written);
    }

    /// <summary>
    /// The second raise still holds a reference to the logger, but the asset has been unloaded, and
    /// that counts the same as having none.
    /// </summary>
    [Fact]
    public void Without_a_present_logger_nothing_is_reported()
    {
        var ev = _w.Load<IntEvent>("ev");
        ev.Raise(1);
        ev.Logger = ShownLogger();
        _w.Runtime.Assets.Unload(ev.Logger);
        ev.Raise(2);
        Assert.Empty(_w.Log.Entries);
    }

    /// <summary>
    /// A target counts as broken once its entity is removed, even though the response still refers
    /// to it. The calls before and after the broken one must run regardless, which the journal and
    /// the second probe show.
    /// </summary>
    [Fact]
    public void A_broken_response_target_is_reported_and_the_response_still_runs()
    {
        var ev = _w.Load<FloatEvent>("ev");
        var listener = Listen(ev, "A");
        var gone = _w.Add<Probe>("gone");
        var after = _w.Add<Probe>("after");
        listener.Response!.AddPersistentCall(Designer.Bind(gone, nameof(Probe.Take)));
        listener.Response.AddPersistentCall(Designer.Bind(after, nameof(Probe.Take)));
        Assert.True(EventHelper.IsValidEvent(listener.Response));
        _w.Runtime.RemoveNow(gone.Entity);
        Assert.False(EventHelper.IsValidEvent(listener.Response));

        ev.Raise(3f);
        Assert.Equal(new[] { "A" }, _journal);
        Assert.Equal(new object?[] { 3f }, after.Received);

        var plain = _w.Load<VoidEvent>("plain");
        var voidListener = ListenVoid(plain, "V");
        voidListener.Response!.AddPersistentCall(Designer.Bind(gone, nameof(Probe.Hit)));
        plain.Raise();
        Assert.Equal(new[] { "A", "V" }, _journal);
        // One report comes from the float listener and one from the void listener. They are
        // assertions, so they exist only in development builds.
        int broken = _w.Log.Entries.Count(e => e.Level == LogLevel.Assert && e.Message == "There is a broken target on event!");
        Assert.Equal(Build.Development ? 2 : 0, broken);
    }

    [Fact]
    public void IsValidEvent_holds_for_a_response_without_entries()
    {
        Assert.True(EventHelper.IsValidEvent(new InspectorEvent()));
        Assert.True(EventHelper.IsValidEvent<InspectorEvent<int>>(null));
    }

    /// <summary>
    /// The orphan reports twice, on being enabled when added and on being disabled. The void
    /// listener reports once, since an unloaded event is no valid reference for it.
    /// </summary>
    [Fact]
    public void A_listener_without_an_event_reports_an_invalid_reference_and_stays_unregistered()
    {
        var listener = _w.Runtime.CreateEntity("Orphan").AddComponent<FloatListener>();
        listener.Enabled = false;
        var removed = _w.Load<VoidEvent>("removed");
        _w.Runtime.Assets.Unload(removed);
        var voidListener = _w.Runtime.CreateEntity("V").AddComponent(new VoidListener { GameEvent = removed });
        Assert.Equal(0, removed.ListenerCount);
        // The listeners with a parameter only ask for a set reference: a removed event still takes them.
        var removedFloat = _w.Load<FloatEvent>("removedFloat");
        _w.Runtime.Assets.Unload(removedFloat);
        _w.Runtime.CreateEntity("F").AddComponent(new FloatListener { GameEvent = removedFloat });
        Assert.Equal(1, removedFloat.ListenerCount);

        var asserts = _w.Log.Entries.Where(e => e.Level == LogLevel.Assert).Select(e => e.Message).ToArray();
        if (!Build.Development) { Assert.Empty(asserts); return; }
        Assert.Equal(3, asserts.Length); // enable and disable of the first, enable of the second
        Assert.All(asserts, m => Assert.StartsWith("<b><color=yellow>Invalid Reference!</color></b>", m));
        Assert.Contains("Expected: <b><color=green>FloatEvent</color></b>", asserts[0]);
        Assert.EndsWith("Given: <b><color=red>Null</color></b>", asserts[0]);
        Assert.Contains("<color=cyan>V</color>", asserts[2]);
        Assert.Contains("Expected: <b><color=green>VoidEvent</color></b>", asserts[2]);
    }

    [Fact]
    public void Listeners_of_every_kind_pass_their_parameter_on()
    {
        var e = _w.Runtime.CreateEntity("host");
        var probe = e.AddComponent<Probe>();
        var scene = new PellorFramework.Utility.SceneReference("Scenes/A.scene");
        Check<bool, BoolEvent, BoolListener>(true, nameof(Probe.TakeBool));
        Check<int, IntEvent, IntListener>(4, nameof(Probe.TakeInt));
        Check<string, StringEvent, StringListener>("s", nameof(Probe.TakeString));
        Check<System.Numerics.Vector2, Vector2Event, Vector2Listener>(new(1, 2), nameof(Probe.TakeVector2));
        Check<System.Numerics.Vector3, Vector3Event, Vector3Listener>(new(1, 2, 3), nameof(Probe.TakeVector3));
        Check<Color, ColorEvent, ColorListener>(Color.Blue, nameof(Probe.TakeColor));
        Check<Entity, EntityEvent, EntityListener>(e, nameof(Probe.TakeEntity));
        Check<PellorFramework.Utility.SceneReference, SceneEvent, SceneListener>(scene, nameof(Probe.TakeScene));
        Assert.Equal(new object?[] { true, 4, "s", new System.Numerics.Vector2(1, 2), new System.Numerics.Vector3(1, 2, 3), Color.Blue, e, scene }, probe.Received);

        // All listeners share one entity and one probe, so the received values pile up in the
        // order of these calls.
        void Check<T, TEvent, TListener>(T value, string take)
            where TEvent : BaseGameEvent<T>, new() where TListener : BaseGameEventListener<T, TEvent>, new()
        {
            var ev = _w.Load<TEvent>(typeof(TEvent).Name);
            var listener = new TListener { GameEvent = ev };
            listener.Response!.AddPersistentCall(Designer.Bind(probe, take));
            e.AddComponent(listener);
            ev.Raise(value);
        }
    }

    /// <summary>A listener written outside the framework, with an equality of its own.</summary>
    private sealed class SelfEqualListener(string label, List<string> journal, bool equalToAll) : IGameEventListener, IGameEventListener<int>
    {
        public void Send() => journal.Add(label);
        public void Send(int parameter) => journal.Add(label + parameter);
        // Either every such listener equals every other, or none equals even itself.
        public override bool Equals(object? obj) => equalToAll && obj is SelfEqualListener;
        /// <summary>
        /// Objects that are equal must share a hash code, and one constant meets that for both
        /// settings.
        /// </summary>
        public override int GetHashCode() => 0;
    }

    /// <summary>
    /// Both settings break a lookup that relies on Equals. If all are equal, B would be refused as
    /// a duplicate and the stranger would push out a real listener. If none equals itself, A would
    /// enter twice and could not be removed.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Listeners_are_told_apart_by_identity_whatever_their_own_equality(bool equalToAll)
    {
        var plain = _w.Load<VoidEvent>("plain");
        var withInt = _w.Load<IntEvent>("withInt");
        var a = new SelfEqualListener("A", _journal, equalToAll);
        var b = new SelfEqualListener("B", _journal, equalToAll);
        foreach (var l in new[] { a, b, a })
        {
            plain.AddListener(l);
            withInt.AddListener(l);
        }
        Assert.Equal(2, plain.ListenerCount); // both, each once
        Assert.Equal(2, withInt.ListenerCount);

        plain.RemoveListener(new SelfEqualListener("other", _journal, equalToAll)); // never registered
        withInt.RemoveListener(new SelfEqualListener("other", _journal, equalToAll));
        plain.RemoveListener(a);
        withInt.RemoveListener(a);
        plain.Raise();
        withInt.Raise(7);
        Assert.Equal(new[] { "B", "B7" }, _journal);
    }

    /// <summary>
    /// A linked list has no index to remove at, so this covers the path for plain collections. All
    /// three listeners claim to be equal, so removal by Equals would take out A instead of B. The
    /// final comparison uses references for the same reason: the default one would accept any two
    /// of them.
    /// </summary>
    [Fact]
    public void A_collection_without_positions_keeps_its_order_when_one_listener_leaves()
    {
        var listeners = new LinkedList<IGameEventListener>();
        IGameEventListener a = new SelfEqualListener("A", _journal, true);
        IGameEventListener b = new SelfEqualListener("B", _journal, true);
        IGameEventListener c = new SelfEqualListener("C", _journal, true);
        foreach (var l in new[] { a, b, c, b }) EventHelper.AddListener(listeners, l);
        EventHelper.RemoveListener(listeners, b);
        Assert.Equal(new IGameEventListener[] { a, c }, listeners, ReferenceEqualityComparer.Instance);
    }
}
