/*
 * Checks that an InspectorEvent calls its persistent entries and its listeners, copes with a
 * removed target, and follows its target into a spawned copy. Receiver is the target and keeps a
 * list of the calls it got, which the tests compare with what they invoked. The Call helper builds
 * the bound entries by reflection on Receiver.
 */
using Pellor.Engine;

namespace Pellor.Engine.Tests.Core;

public sealed class Receiver : Component
{
    public readonly List<string> Calls = new();
    public void Ping() => Calls.Add("ping");
    public void Take(float v) => Calls.Add($"take {v}");
    public void Say(string s) => Calls.Add($"say {s}");
}

public class InspectorEventTests
{
    /// <summary>
    /// Looks the method up by name, so it must be a public Receiver method without overloads; the
    /// null-forgiving operator hides a misspelt name from the compiler.
    /// </summary>
    private static BoundCall Call(EngineObject target, string method, bool constant = false, object? value = null) =>
        new(target, typeof(Receiver).GetMethod(method)!, constant, value);

    [Fact]
    public void Entries_run_in_order_with_the_event_argument_or_their_constant()
    {
        using var w = new TestWorld();
        var r = w.Runtime.CreateEntity("r").AddComponent<Receiver>();
        var ev = new InspectorEvent<float>();
        ev.AddPersistentCall(Call(r, nameof(Receiver.Take)));
        ev.AddPersistentCall(Call(r, nameof(Receiver.Ping)));
        // The constant wins over the event argument: Invoke(2.5f) gives "take 2.5" from the first
        // entry but "take 9" from this one.
        ev.AddPersistentCall(Call(r, nameof(Receiver.Take), constant: true, value: 9f));
        var heard = new List<float>();
        ev.AddListener(heard.Add);

        ev.Invoke(2.5f);
        Assert.Equal(new[] { "take 2.5", "ping", "take 9" }, r.Calls);
        Assert.Equal(new[] { 2.5f }, heard);
        // The listener is not counted among the three persistent entries.
        Assert.Equal(3, ev.PersistentCount);
    }

    [Fact]
    public void A_removed_target_reads_as_absent_and_is_skipped_with_a_warning()
    {
        using var w = new TestWorld();
        var r = w.Runtime.CreateEntity("r").AddComponent<Receiver>();
        var ev = new InspectorEvent();
        ev.AddPersistentCall(Call(r, nameof(Receiver.Ping)));
        Assert.Same(r, ev.GetPersistentTarget(0));
        w.Runtime.RemoveNow(r.Entity);
        Assert.Null(ev.GetPersistentTarget(0));
        ev.Invoke();
        // The removed component is still an ordinary object in memory, so its call list can be
        // read.
        Assert.Empty(r.Calls);
        Assert.True(w.LogSink.Contains(LogLevel.Warning, "Ping"));
    }

    public sealed class Button : Component
    {
        public InspectorEvent OnClick = new();
    }

    [Fact]
    public void A_spawned_copy_binds_to_the_copy_of_a_target_inside_the_template()
    {
        using var w = new TestWorld();
        var template = w.Runtime.CreateDetachedEntity("t");
        var receiver = template.AddComponent<Receiver>();
        var button = template.AddComponent<Button>();
        // The entry points at the template's own receiver; spawning has to redirect it to the
        // receiver of the copy, or the ping would land on the template.
        button.OnClick.AddPersistentCall(Call(receiver, nameof(Receiver.Ping)));

        var copy = w.Runtime.Spawn(template, default, System.Numerics.Quaternion.Identity)!;
        copy.GetComponent<Button>()!.OnClick.Invoke();
        Assert.Equal(new[] { "ping" }, copy.GetComponent<Receiver>()!.Calls);
        Assert.Empty(receiver.Calls);
    }
}
