/*
 * Checks that the runtime's RunningComponent names the component whose callback or coroutine is
 * running, and is null outside them. A Witness notes in its callbacks whether it sees itself,
 * another component or none. One witness enables a second one inside its update, which nests one
 * callback in another.
 */
using System.Collections;

namespace Pellor.Engine.Tests.Core;

public class RunningComponentTests
{
    /// <summary>Notes, in each of its callbacks, which component the runtime says is running.</summary>
    private sealed class Witness : Component
    {
        public readonly List<string> Seen = new();
        public Witness? EnableInUpdate;

        private void Note(string hook) => Seen.Add(hook + ":" + (Runtime.RunningComponent == this ? "self" : Runtime.RunningComponent?.Name ?? "none"));

        protected internal override void OnCreate() => Note("create");
        protected internal override void OnEnable() => Note("enable");
        protected internal override void OnStart() { Note("start"); StartCoroutine(Routine()); }
        protected internal override void OnUpdate()
        {
            // Matches just while the other is disabled, so the nested enable happens once; the
            // note that follows shows whether the outer component was restored.
            if (EnableInUpdate is { Enabled: false } other) other.Enabled = true;   // its enable runs inside this update
            Note("update");
        }
        protected internal override void OnDisable() => Note("disable");
        protected internal override void OnDestroy() => Note("destroy");

        private IEnumerator Routine()
        {
            Note("coroutine");
            yield return null;
            Note("coroutine");
        }
    }

    [Fact]
    public void Each_callback_runs_with_its_component_named_and_a_nested_one_hands_back_to_the_outer()
    {
        using var runtime = new Runtime(1);
        var a = runtime.CreateEntity("A").AddComponent<Witness>();
        // Starts disabled, so its enable hook is left for A's update to trigger.
        var b = new Witness { Enabled = false };
        runtime.CreateEntity("B").AddComponent(b);
        a.EnableInUpdate = b;

        runtime.Step(0.02f);
        runtime.Step(0.02f);
        Assert.Null(runtime.RunningComponent);
        runtime.RemoveNow(a.Entity);

        // The coroutine's first part runs inside OnStart, and its second part follows the update
        // of the next frame. The last two come from RemoveNow, outside any step.
        Assert.Equal(new[] { "create:self", "enable:self", "start:self", "coroutine:self", "update:self", "update:self", "coroutine:self", "disable:self", "destroy:self" }, a.Seen);
        Assert.Equal(new[] { "create:self", "enable:self" }, b.Seen.Take(2));
        Assert.Null(runtime.RunningComponent);
    }
}
