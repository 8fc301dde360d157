/*
 * Exercises a spawner that loads a template on first use, queues requests made during the load,
 * records its live copies per reference and lets the load go when the last recorded copy is
 * destroyed. Each test builds a small in-memory content root, calls Spawn with an index into the
 * reference list, and steps the runtime until the copies or log entries appear, since spawning
 * completes in later frames. Results are read from the spawner's records and from the load and
 * holder counts of Addressables.
 */
using System.Numerics;
using Pellor.Engine;
using PellorFramework.AssetManagement;
using PellorFramework.Tests.SceneManagement;

namespace PellorFramework.Tests.AssetManagement;

public class AssetSpawnerTests
{
    private const string Crate = "templates/Crate.template.json";
    private const string Ball = "templates/Ball.template.json";
    private const string Broken = "templates/Broken.template.json";

    /// <summary>
    /// The crate is authored away from the origin so a test can tell whether its own position is
    /// kept. The broken template names an unknown component class, which makes loading it fail.
    /// </summary>
    private static ContentRoot Content() => new(
        (Crate, """{ "name": "Crate", "position": [0, 5, 0] }"""),
        (Ball, """{ "name": "Ball" }"""),
        (Broken, """{ "name": "Broken", "components": [ { "class": "NoSuchClass" } ] }"""));

    private static AssetSpawner Spawner(ContentRoot c, params string[] keys)
    {
        var spawner = new AssetSpawner();
        DesignerFields.Set(spawner, "_AssetReferences", keys.Select(k => new AssetReference(k)).ToList());
        // The entity stays detached until the reference list is set and the component added, so
        // the spawner enters the scene fully configured.
        var e = c.Runtime.CreateDetachedEntity("Spawner");
        e.AddComponent(spawner);
        c.Runtime.AddToScene(e, c.Runtime.ActiveScene);
        return spawner;
    }

    /// <summary>
    /// Looks at the scene's live roots by name and not at the spawner's records, so it also finds
    /// copies the spawner might have failed to record.
    /// </summary>
    private static List<Entity> Copies(ContentRoot c, string name) =>
        c.Runtime.ActiveScene.RootEntities.Where(e => e.Name == name && !e.IsRemoved).ToList();

    [Fact]
    public void Three_spawns_during_the_load_load_once_and_serve_the_queue_in_order()
    {
        using var c = Content();
        var spawner = Spawner(c, Crate);
        var reference = spawner.AssetReferences[0];
        spawner.Transform.Position = new Vector3(1, 0, 0);
        spawner.Spawn(0);
        spawner.Transform.Position = new Vector3(2, 0, 0);
        spawner.Spawn(0);
        spawner.Transform.Position = new Vector3(3, 0, 0);
        spawner.Spawn(0);
        spawner.Transform.Position = new Vector3(4, 0, 0); // where it stands when the load completes
        c.Runtime.StepUntil(() => spawner.SpawnedFrom(reference).Count == 3);
        Assert.Equal(1, Addressables.Of(c.Runtime).LoadCount);
        // The request that started the load is placed where the spawner stands on completion, (4,
        // 0, 0), so its position at the call, (1, 0, 0), is not used. Queued requests keep the
        // position from their own call, 2 and then 3.
        Assert.Equal(new[] { new Vector3(4, 0, 0), new Vector3(2, 0, 0), new Vector3(3, 0, 0) },
            spawner.SpawnedFrom(reference).Select(e => e.Transform.Position));
        Assert.All(spawner.SpawnedFrom(reference), e => Assert.Equal(Quaternion.Identity, e.Transform.Rotation));
    }

    [Fact]
    public void After_the_load_a_spawn_needs_no_new_load()
    {
        using var c = Content();
        var spawner = Spawner(c, Crate);
        var reference = spawner.AssetReferences[0];
        spawner.Spawn(0);
        c.Runtime.StepUntil(() => spawner.SpawnedFrom(reference).Count == 1);
        spawner.Transform.Position = new Vector3(0, 0, 9);
        spawner.Spawn(0);
        c.Runtime.StepUntil(() => spawner.SpawnedFrom(reference).Count == 2);
        Assert.Equal(1, Addressables.Of(c.Runtime).LoadCount);
        // Records follow spawn order, so index 1 is the second copy, and the load count staying at
        // 1 shows that the loaded template was reused.
        Assert.Equal(new Vector3(0, 0, 9), spawner.SpawnedFrom(reference)[1].Transform.Position);
    }

    [Fact]
    public void The_last_copy_going_releases_the_template_once_and_a_later_spawn_loads_again()
    {
        using var c = Content();
        var spawner = Spawner(c, Crate);
        var reference = spawner.AssetReferences[0];
        var addressables = Addressables.Of(c.Runtime);
        spawner.Spawn(0);
        spawner.Spawn(0);
        c.Runtime.StepUntil(() => spawner.SpawnedFrom(reference).Count == 2);
        var copies = spawner.SpawnedFrom(reference).ToList();

        // Removing one of two copies must keep the load, because the template is held until the
        // record for that reference is empty.
        c.Runtime.RemoveNow(copies[0]);
        Assert.Equal(new[] { copies[1] }, spawner.SpawnedFrom(reference));
        Assert.True(spawner.HoldsLoad(reference));
        Assert.True(addressables.IsLoaded(Crate));
        Assert.False(c.World.Log.Contains(LogLevel.Warning, "Removed all addressable instances"));

        // This removal takes effect during the following step, unlike RemoveNow, and has to
        // release the template in the same way.
        c.Runtime.Remove(copies[1]); // whatever the cause of the destruction
        c.Step();
        Assert.Empty(spawner.SpawnedFrom(reference));
        Assert.False(spawner.HoldsLoad(reference));
        Assert.Equal(0, addressables.HolderCount(Crate));
        Assert.False(addressables.IsLoaded(Crate));
        // The warning is written only when logging is built in, so the expected count depends on
        // the build. Exactly one entry means that the release happened once, not once per copy.
        Assert.Equal(Build.Logging ? 1 : 0, c.World.Log.Entries.Count(e =>
            e.Level == LogLevel.Warning && e.Message == "Removed all addressable instances : " + Crate));

        spawner.Spawn(0);
        c.Runtime.StepUntil(() => spawner.SpawnedFrom(reference).Count == 1);
        // The counter adds up loads over the whole run, so 2 means that the released template was
        // loaded afresh.
        Assert.Equal(2, addressables.LoadCount);
    }

    [Fact]
    public void A_failed_load_still_asks_for_every_copy_and_records_none()
    {
        using var c = Content();
        var spawner = Spawner(c, Broken);
        var reference = spawner.AssetReferences[0];
        spawner.Spawn(0);
        spawner.Spawn(0); // queued behind the load
        // Two errors are expected because the queued request is still attempted after the load has
        // failed, instead of being dropped with it.
        c.Runtime.StepUntil(() => c.World.Log.Entries.Count(e => e.Level == LogLevel.Error && e.Message.StartsWith("Spawning '" + Broken + "' failed")) == 2);
        // Extra frames give a late copy or a late exception time to appear before the checks that
        // nothing happened.
        c.Step(3);
        Assert.Empty(spawner.SpawnedFrom(reference));
        Assert.Empty(Copies(c, "Broken"));
        Assert.Equal(0, c.World.Log.Count(LogLevel.Exception));
        Assert.False(c.World.Log.Contains(LogLevel.Warning, "Removed all addressable instances"));
    }

    [Fact]
    public void A_copy_that_arrives_after_the_template_was_let_go_is_removed_cleanly_later()
    {
        using var c = Content();
        var spawner = Spawner(c, Crate);
        var reference = spawner.AssetReferences[0];
        var addressables = Addressables.Of(c.Runtime);
        spawner.Spawn(0);
        c.Runtime.StepUntil(() => spawner.SpawnedFrom(reference).Count == 1);
        var first = spawner.SpawnedFrom(reference)[0];
        // Order matters from here: the second spawn must be under way before the first copy is
        // removed, so that its copy arrives when the record is already empty and the load handle
        // gone.
        spawner.Spawn(0); // loaded: this copy's spawn is now in flight
        c.Runtime.RemoveNow(first); // the last recorded copy goes: the load handle is let go
        Assert.False(spawner.HoldsLoad(reference));
        c.Runtime.StepUntil(() => spawner.SpawnedFrom(reference).Count == 1);
        var late = spawner.SpawnedFrom(reference)[0];
        Assert.NotSame(first, late);

        // Emptying the record a second time must cope with having no handle to release. It still
        // warns, which makes two warnings in all, and the holder count stays at 0.
        c.Runtime.RemoveNow(late); // no handle is stored for it now
        Assert.Empty(spawner.SpawnedFrom(reference));
        Assert.Equal(0, addressables.HolderCount(Crate));
        Assert.Equal(0, c.World.Log.Count(LogLevel.Exception));
        Assert.Equal(Build.Logging ? 2 : 0, c.World.Log.Entries.Count(e => e.Level == LogLevel.Warning && e.Message.StartsWith("Removed all addressable instances")));

        spawner.Spawn(0);
        c.Runtime.StepUntil(() => spawner.SpawnedFrom(reference).Count == 1);
        // Two loads in total: the late copy came from the first, and only this new spawn needed
        // another.
        Assert.Equal(2, addressables.LoadCount);
    }

    [Fact]
    public void References_are_kept_apart()
    {
        using var c = Content();
        var spawner = Spawner(c, Crate, Ball);
        // Spawned in reverse list order, so a mix-up between index and reference would show.
        // Removing the ball then has to release only the ball's load.
        spawner.Spawn(1);
        spawner.Spawn(0);
        c.Runtime.StepUntil(() => Copies(c, "Crate").Count == 1 && Copies(c, "Ball").Count == 1);
        c.Runtime.RemoveNow(Copies(c, "Ball")[0]);
        Assert.False(spawner.HoldsLoad(spawner.AssetReferences[1]));
        Assert.True(spawner.HoldsLoad(spawner.AssetReferences[0]));
    }

    /// <summary>
    /// The list has one entry, so 1 is the first index past its end. Unlike an invalid key, a bad
    /// index leaves no log entry.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(1)]
    [InlineData(int.MaxValue)]
    public void An_index_outside_the_list_does_nothing_and_says_nothing(int index)
    {
        using var c = Content();
        var spawner = Spawner(c, Crate);
        spawner.Spawn(index);
        c.Step(5);
        Assert.Empty(c.World.Log.Entries);
        Assert.False(spawner.HoldsLoad(spawner.AssetReferences[0]));
    }

    [Theory]
    [InlineData("templates/Missing.template.json")]
    [InlineData("")]
    public void An_invalid_key_is_an_error_and_nothing_is_loaded(string key)
    {
        using var c = Content();
        var spawner = Spawner(c, key);
        spawner.Spawn(0);
        c.Step(5);
        // Comparing with Build.Logging covers both builds: the error must be present when logging
        // is on and absent when it is off. The key is rejected before loading starts, so the load
        // count stays at 0, even for an empty key.
        Assert.Equal(Build.Logging, c.World.Log.Entries.Any(e => e.Level == LogLevel.Error && e.Message == "Invalid Key " + key));
        Assert.False(spawner.HoldsLoad(spawner.AssetReferences[0]));
        Assert.Equal(0, Addressables.Of(c.Runtime).LoadCount);
    }

    [Fact]
    public void Copies_are_roots_that_outlive_their_spawner()
    {
        using var c = Content();
        var spawner = Spawner(c, Crate);
        spawner.Spawn(0);
        c.Runtime.StepUntil(() => Copies(c, "Crate").Count == 1);
        var copy = Copies(c, "Crate")[0];
        Assert.Null(copy.Parent);
        Assert.NotNull(copy.GetComponent<NotifyOnDestroy>());
        spawner.Transform.Position = new Vector3(50, 0, 0);
        // The copy stands where the spawner was, at the origin, and not at the template's authored
        // (0, 5, 0). Moving the spawner afterwards does not carry it along, as it has no parent.
        Assert.Equal(Vector3.Zero, copy.Transform.Position);
        c.Runtime.RemoveNow(spawner.Entity);
        Assert.False(copy.IsRemoved);
    }

    [Fact]
    public void NotifyOnDestroy_raises_once_with_its_reference()
    {
        using var c = Content();
        var reference = new AssetReference(Crate);
        // The reference is set before the component joins an entity, and the handler receives that
        // reference with the component itself. Comparing the whole list also proves that the event
        // was raised just once.
        var notify = new NotifyOnDestroy { AssetReference = reference };
        var e = c.Runtime.CreateEntity("x");
        e.AddComponent(notify);
        var heard = new List<(AssetReference?, NotifyOnDestroy)>();
        Action<AssetReference?, NotifyOnDestroy> handler = (r, n) => heard.Add((r, n));
        notify.OnDestroyed += handler;
        c.Runtime.RemoveNow(e);
        Assert.Equal(new[] { ((AssetReference?)reference, notify) }, heard);
    }
}
