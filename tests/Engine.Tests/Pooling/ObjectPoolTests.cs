/*
 * Exercises ObjectPool through a real Runtime: copies are spawned from a template, handed back,
 * handed out again, and removed singly or along with their scene. Recorder components write each
 * callback to a list the test holds, which lets it compare the exact order of hooks, while other
 * small components count despawns and collisions. Time moves only when a test calls Step, so
 * delays and falls depend on the number and size of the steps. Each test makes its own runtime and
 * gets that runtime's pool from ObjectPool.Of.
 */
using System.Numerics;
using Pellor.Engine.Pooling;
using Pellor.Engine.Tweening;

namespace Pellor.Engine.Tests.Pooling;

public class ObjectPoolTests
{
    /// <summary>Writes every callback it gets, tagged with its entity's name, to a shared log.</summary>
    public sealed class Recorder : Component, IPoolable
    {
        // An asset, because spawning shares assets but copies lists.
        public CallLog? Log;
        /// <summary>
        /// Nothing here resets this between uses, so a value of 2 shows that the same component
        /// instance served two spawns.
        /// </summary>
        public int Uses;
        /// <summary>
        /// Writes nothing while Log is unset. Otherwise it adds the entity's name and the hook,
        /// such as "Sparks:spawn", so parent and child can be told apart in one list.
        /// </summary>
        private void Write(string what) => Log?.Lines.Add($"{Entity.Name}:{what}");
        protected internal override void OnCreate() => Write("create");
        protected internal override void OnEnable() => Write("enable");
        protected internal override void OnDisable() => Write("disable");
        protected internal override void OnDestroy() => Write("destroy");
        public void OnSpawn() { Uses++; Write("spawn"); }
        public void OnDespawn() => Write("despawn");
    }

    public sealed class CallLog : DataAsset
    {
        public List<string> Lines = new();
    }

    /// <summary>
    /// Builds a detached Fx with a child Sparks, both recording to one log, so a test sees the
    /// order between parent and child as well as between hooks. The template itself logs nothing:
    /// the first lines come from the first spawned copy.
    /// </summary>
    private static Entity Template(Runtime rt, List<string> lines)
    {
        var log = rt.Assets.Create<CallLog>();
        // The asset takes the caller's own list, so the test reads and clears the same object the
        // recorders write to.
        log.Lines = lines;
        var t = rt.CreateDetachedEntity("Fx");
        t.AddComponent<Recorder>().Log = log;
        var child = rt.CreateDetachedEntity("Sparks");
        child.Transform.SetParent(t.Transform, keepWorld: false);
        child.AddComponent<Recorder>().Log = log;
        return t;
    }

    [Fact]
    public void Despawned_copy_is_reused_and_hooks_run_in_a_fixed_order()
    {
        using var rt = new Runtime();
        var log = new List<string>();
        var pool = ObjectPool.Of(rt);
        var template = Template(rt, log);

        var a = pool.Spawn(template, new Vector3(1, 0, 0), Quaternion.Identity)!;
        // Create and enable run entity by entity, but the spawn hooks wait until the whole copy is
        // enabled. The OnSpawn of Fx can therefore count on Sparks being ready.
        Assert.Equal(new[] { "Fx:create", "Fx:enable", "Sparks:create", "Sparks:enable", "Fx:spawn", "Sparks:spawn" }, log);
        // The first copy is still out, so none is free and a second has to be made.
        var b = pool.Spawn(template, Vector3.Zero, Quaternion.Identity)!;
        Assert.NotSame(a, b);

        log.Clear();
        pool.Despawn(a);
        // On the way back both despawn hooks run before anything is disabled, so OnDespawn still
        // works on an enabled hierarchy.
        Assert.Equal(new[] { "Fx:despawn", "Sparks:despawn", "Fx:disable", "Sparks:disable" }, log);
        Assert.False(a.ActiveSelf);
        Assert.False(a.IsRemoved);
        Assert.Equal(1, pool.CountFree(template));

        log.Clear();
        var again = pool.Spawn(template, new Vector3(0, 2, 0), Quaternion.Identity)!;
        Assert.Same(a, again);
        Assert.True(again.ActiveInHierarchy);
        Assert.Equal(new Vector3(0, 2, 0), again.Transform.Position);
        // Reuse logs no create lines: set-up in OnCreate happens once per copy, and whatever each
        // use needs afresh belongs in OnSpawn or OnEnable.
        Assert.Equal(new[] { "Fx:enable", "Sparks:enable", "Fx:spawn", "Sparks:spawn" }, log);
        Assert.Equal(2, again.GetComponent<Recorder>()!.Uses);
        Assert.Equal(0, pool.CountFree(template));
    }

    [Fact]
    public void Despawning_twice_keeps_one_copy_so_two_spawns_never_share_it()
    {
        using var rt = new Runtime();
        var pool = ObjectPool.Of(rt);
        var template = Template(rt, new List<string>());
        var a = pool.Spawn(template, Vector3.Zero, Quaternion.Identity)!;
        pool.Despawn(a);
        // The second call must leave the free count at 1. If the copy were kept twice, both spawns
        // below would receive the same entity.
        pool.Despawn(a);
        Assert.Equal(1, pool.CountFree(template));
        var first = pool.Spawn(template, Vector3.Zero, Quaternion.Identity);
        var second = pool.Spawn(template, Vector3.Zero, Quaternion.Identity);
        Assert.NotSame(first, second);
    }

    [Fact]
    public void Spawned_under_a_parent_and_despawned_it_leaves_the_parent()
    {
        using var rt = new Runtime();
        var pool = ObjectPool.Of(rt);
        var template = Template(rt, new List<string>());
        var ball = rt.CreateEntity("Ball");
        var fx = pool.Spawn(template, new Vector3(0, 1, 0), Quaternion.Identity, ball.Transform)!;
        Assert.Same(ball, fx.Parent);
        pool.Despawn(fx);
        Assert.Null(fx.Parent);
        // The ball going away no longer takes the kept copy with it.
        rt.RemoveNow(ball);
        Assert.Same(fx, pool.Spawn(template, Vector3.Zero, Quaternion.Identity));
    }

    [Fact]
    public void A_kept_copy_removed_meanwhile_is_skipped_and_a_stranger_is_removed()
    {
        using var rt = new Runtime();
        var pool = ObjectPool.Of(rt);
        var template = Template(rt, new List<string>());
        var a = pool.Spawn(template, Vector3.Zero, Quaternion.Identity)!;
        pool.Despawn(a);
        // Removes the copy without telling the pool, which must notice at the next spawn that its
        // kept copy is gone and make another.
        rt.RemoveNow(a);
        var b = pool.Spawn(template, Vector3.Zero, Quaternion.Identity)!;
        Assert.NotSame(a, b);
        Assert.True(b.ActiveInHierarchy);

        var stranger = rt.CreateEntity("NotPooled");
        var warnings = new Sink();
        rt.Log.AddSink(warnings);
        // This entity has no template to be kept under, so the pool warns and removes it instead
        // of storing it. The step that follows lets the removal take effect before the check.
        pool.Despawn(stranger);
        rt.Step(0.02f);
        Assert.True(stranger.IsRemoved);
        Assert.Contains(warnings.Lines, l => l.Contains("did not come from the pool"));
    }

    private sealed class Sink : ILogSink
    {
        public readonly List<string> Lines = new();
        public void Write(in LogEntry entry) => Lines.Add(entry.Message);
    }

    /// <summary>An effect that hands itself back two real seconds after it was handed out.</summary>
    public sealed class SelfDespawning : Component, IPoolable
    {
        public int Despawns;
        /// <summary>
        /// The delay ignores the time scale, so it runs out even while the scale is 0. Each spawn
        /// starts a new call, which is why a reused copy goes back a second time.
        /// </summary>
        public void OnSpawn() => TweenSystem.Of(Runtime).DelayedCall(2f, () => ObjectPool.Of(Runtime).Despawn(Entity), ignoreTimeScale: true);
        public void OnDespawn() => Despawns++;
    }

    [Fact]
    public void Effect_spawned_at_time_scale_0_goes_back_after_2_real_seconds_and_can_cycle_again()
    {
        using var rt = new Runtime();
        rt.Time.TimeScale = 0f;
        var pool = ObjectPool.Of(rt);
        var template = rt.CreateDetachedEntity("Blood");
        template.AddComponent<SelfDespawning>();

        var fx = pool.Spawn(template, Vector3.Zero, Quaternion.Identity)!;
        // 19 steps of 0.1 s make 1.9 s, just short of the delay; the single step after the check
        // brings it to 2 s.
        for (int i = 0; i < 19; i++) rt.Step(0.1f);
        Assert.True(fx.ActiveSelf);
        rt.Step(0.1f);
        Assert.False(fx.ActiveSelf);
        Assert.Equal(1, fx.GetComponent<SelfDespawning>()!.Despawns);

        Assert.Same(fx, pool.Spawn(template, Vector3.Zero, Quaternion.Identity));
        for (int i = 0; i < 20; i++) rt.Step(0.1f);
        Assert.False(fx.ActiveSelf);
        Assert.Equal(2, fx.GetComponent<SelfDespawning>()!.Despawns);
    }

    [Fact]
    public void Removing_a_copy_that_is_out_hands_it_back_and_a_delay_asked_for_in_an_earlier_use_does_not_end_a_later_one()
    {
        using var rt = new Runtime();
        var log = new List<string>();
        var pool = ObjectPool.Of(rt);
        var template = Template(rt, log);

        var a = pool.Spawn(template, Vector3.Zero, Quaternion.Identity)!;
        rt.Remove(a, 1f);       // the first use asks to end after a second ...
        rt.Remove(a);           // ... but ends at once
        rt.Step(0.1f);
        // Remove on a copy that is out ends in the pool, not in destruction: the entity is
        // inactive, no longer counted as spawned, and free for the next spawn.
        Assert.False(a.IsRemoved);
        Assert.False(a.ActiveSelf);
        Assert.False(pool.IsSpawned(a));
        Assert.Equal(1, pool.CountFree(template));

        var b = pool.Spawn(template, Vector3.Zero, Quaternion.Identity)!;
        Assert.Same(a, b);
        // These 15 steps run from 0.1 s to 1.6 s after the first request, so its one-second delay
        // falls due while the second use is out.
        for (int i = 0; i < 15; i++) rt.Step(0.1f); // past the first use's second
        Assert.True(pool.IsSpawned(b), "the first use's delayed removal ended the second use");

        rt.Remove(b, 0.5f);     // this use's own delay holds
        // Four steps reach 0.4 s of the 0.5 s delay, so the copy must still be out; the two after
        // the check reach 0.6 s, clear of any rounding in the summed steps.
        for (int i = 0; i < 4; i++) rt.Step(0.1f);
        Assert.True(pool.IsSpawned(b));
        rt.Step(0.1f);
        rt.Step(0.1f);
        Assert.False(pool.IsSpawned(b));
        Assert.False(b.IsRemoved);

        // An entity the pool did not make is removed as before.
        var plain = rt.Spawn(template, Vector3.Zero, Quaternion.Identity)!;
        rt.Remove(plain);
        rt.Step(0.1f);
        Assert.True(plain.IsRemoved);
    }

    /// <summary>Counts the collision enters of its entity, for the pooled body test.</summary>
    public sealed class Hits : Component
    {
        public int Count;
        protected internal override void OnCollisionEnter(Collision collision) => Count++;
    }

    [Fact]
    public void A_pooled_body_handed_out_again_simulates_and_collides_as_a_fresh_copy_does()
    {
        using var rt = new Runtime(3);
        var floor = rt.CreateEntity("Floor");
        // A box 1 high centred at -0.5 has its top at y = 0, so a ball of radius 0.5 comes to rest
        // at 0.5, the middle of the range checked at the end.
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent(new BoxCollider { Size = new Vector3(40, 1, 40) });
        var template = rt.CreateDetachedEntity("Ball");
        template.AddComponent<RigidBody>();
        template.AddComponent(new SphereCollider { Radius = 0.5f });
        template.AddComponent<Hits>();
        var pool = ObjectPool.Of(rt);

        // Dropped from 3 m, each use lands and rests on the floor; the reused copy keeps nothing of its last fall.
        var heights = new List<float>();
        var hits = new List<int>();
        Entity? first = null;
        for (int use = 0; use < 3; use++)
        {
            // Each use starts at its own x (0, 1, 2), so the check on x below would show a copy
            // that kept its last place or drifted sideways.
            var ball = pool.Spawn(template, new Vector3(use, 3, 0), Quaternion.Identity)!;
            first ??= ball;
            Assert.Same(first, ball);
            // The component lives on with the copy, so its count is cleared before each drop;
            // otherwise the second use would report 2 hits.
            ball.GetComponent<Hits>()!.Count = 0;
            for (int i = 0; i < 150; i++) rt.Step(0.02f);
            heights.Add(ball.Transform.Position.Y);
            hits.Add(ball.GetComponent<Hits>()!.Count);
            Assert.Equal(use, ball.Transform.Position.X, 2);
            pool.Despawn(ball);
            rt.Step(0.02f);
        }
        Assert.All(heights, h => Assert.InRange(h, 0.48f, 0.52f));
        Assert.All(hits, n => Assert.Equal(1, n));
        // With each ball back in the pool the count must be 0: a waiting copy gives up its place
        // in the simulation, and the floor, having only a collider, does not count as a body.
        Assert.Equal(0, PhysicsWorld.Of(rt).BodyCount);
    }

    /// <summary>A level that hands out one copy and takes another back, then closes; returns the closed scene, weakly.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference<Scene> PlayAndCloseALevel(Runtime rt, Entity template)
    {
        // The level and its copies are held in locals of this method only, and it is never
        // inlined, so no leftover reference in the caller's frame keeps them alive during the
        // collection.
        var level = rt.CreateScene("Level");
        rt.SetActiveScene(level);
        var pool = ObjectPool.Of(rt);
        Assert.NotNull(pool.Spawn(template, Vector3.Zero, Quaternion.Identity));   // still out when the level closes
        pool.Despawn(pool.Spawn(template, Vector3.One, Quaternion.Identity));     // waiting in the pool
        rt.Step(1 / 60f);
        // Another scene becomes active before the level closes, so the runtime does not go on
        // holding the level as its active scene.
        rt.SetActiveScene(rt.CreateScene("Next"));
        rt.CloseScene(level);
        return new WeakReference<Scene>(level);
    }

    [Fact]
    public void Copies_removed_with_their_scene_are_forgotten_so_the_closed_scene_is_freed()
    {
        using var rt = new Runtime();
        var template = rt.CreateEntity("Bullet");
        template.SetActive(false);
        // This template is an ordinary entity, not a detached one, so it is switched off and kept
        // across loads; it is needed again after the level has closed.
        rt.KeepAcrossLoads(template);

        var closed = PlayAndCloseALevel(rt, template);
        // The first collection may only queue objects that have finalizers; once those have run,
        // the second can free what they still held.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        Assert.False(closed.TryGetTarget(out _), "the pool holds the closed level through its removed copies");
        // The copy that was waiting went away with its scene, so it must no longer count as free.
        Assert.Equal(0, ObjectPool.Of(rt).CountFree(template));
        Assert.NotNull(ObjectPool.Of(rt).Spawn(template, Vector3.Zero, Quaternion.Identity));   // and makes fresh ones
    }
}

