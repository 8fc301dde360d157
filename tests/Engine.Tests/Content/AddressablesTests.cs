/*
 * Exercises keyed, asynchronous loading of entity templates through Addressables and
 * AssetReference. Requests made against a ContentWorld stay pending until the runtime is stepped,
 * so the tests ask first, call StepUntil, and only then read results. The load handle and the
 * spawned copies count as holders of one shared template, which unloads when the last holder lets
 * go. The remaining tests feed in bad keys and check that the failure reaches the handles, the
 * spawns and the log.
 */
using System.Numerics;

namespace Pellor.Engine.Tests.Content;

public class AddressablesTests
{
    private const string Key = "templates/Walker.template.json";

    [Fact]
    public void Many_requests_share_one_load_and_complete_on_the_main_thread_in_a_later_frame()
    {
        using var w = new ContentWorld(ContentWorld.FixtureRoot);
        var adr = Addressables.Of(w.Runtime);
        int mainThread = Environment.CurrentManagedThreadId;
        var threads = new List<int>();
        var load = adr.LoadAssetAsync(Key);
        var spawns = new[]
        {
            adr.InstantiateAsync(Key, new Vector3(1, 0, 0), Quaternion.Identity),
            adr.InstantiateAsync(Key, new Vector3(2, 0, 0), Quaternion.Identity),
            adr.InstantiateAsync(Key, new Vector3(3, 0, 0), MathX.Euler(0, 90, 0)),
        };
        // Callbacks are attached before the first step, so three spawns and one load must add four
        // thread ids to the list.
        foreach (var s in spawns) s.Completed += _ => threads.Add(Environment.CurrentManagedThreadId);
        load.Completed += _ => threads.Add(Environment.CurrentManagedThreadId);
        // Nothing may finish inside the request itself; completion has to wait for the stepping
        // below.
        Assert.False(load.IsDone);
        Assert.All(spawns, s => Assert.False(s.IsDone));

        w.Runtime.StepUntil(() => spawns.All(s => s.IsDone) && load.IsDone);

        // Four requests for one key cost a single load.
        Assert.Equal(1, adr.LoadCount);
        Assert.Equal(4, threads.Count);
        Assert.All(threads, t => Assert.Equal(mainThread, t));
        Assert.Equal(AsyncOperationStatus.Succeeded, load.Status);
        var template = Assert.IsType<Entity>(load.Result);
        // The loaded template is only a pattern: it must not be live, while the copies made from
        // it are.
        Assert.False(template.IsLive);
        for (int i = 0; i < 3; i++)
        {
            var copy = spawns[i].Result!;
            Assert.True(copy.IsLive);
            Assert.Null(copy.Parent);
            Assert.Equal(i + 1f, copy.Transform.Position.X, 5);
            Assert.NotSame(template, copy);
        }
        // A quaternion and its negation describe the same rotation, hence the absolute value. The
        // dot product is the cosine of half the angle between them, so 0.9999 allows about 1.6
        // degrees.
        Assert.True(MathF.Abs(Quaternion.Dot(MathX.Euler(0, 90, 0), spawns[2].Result!.Transform.Rotation)) > 0.9999f);
        // The holders are the load handle and the three copies.
        Assert.Equal(4, adr.HolderCount(Key));

        // A callback added after completion runs at once.
        bool late = false;
        load.Completed += _ => late = true;
        Assert.True(late);
    }

    [Fact]
    public void A_template_stays_loaded_until_its_last_holder_is_released()
    {
        using var w = new ContentWorld(ContentWorld.FixtureRoot);
        var adr = Addressables.Of(w.Runtime);
        var load = adr.LoadAssetAsync(Key);
        var a = adr.InstantiateAsync(Key, Vector3.Zero, Quaternion.Identity);
        var b = adr.InstantiateAsync(Key, Vector3.One, Quaternion.Identity);
        w.Runtime.StepUntil(() => a.IsDone && b.IsDone);

        // Removal is checked only after a step, whereas the holder is given up by the call. The
        // load handle and b still hold the template, so it stays loaded.
        Assert.True(adr.ReleaseInstance(a.Result));
        w.Step();
        Assert.True(a.Result!.IsRemoved);
        Assert.True(adr.IsLoaded(Key));
        Assert.False(adr.ReleaseInstance(a.Result)); // once only

        // A copy destroyed by other means is released from its destruction.
        w.Runtime.RemoveNow(b.Result);
        Assert.True(adr.ReleaseInstance(b.Result));
        Assert.True(adr.IsLoaded(Key));

        // The load handle is the last holder by now, so releasing it unloads the template.
        adr.Release(load);
        Assert.False(load.IsValid());
        Assert.False(adr.IsLoaded(Key));
        Assert.Equal(0, adr.HolderCount(Key));

        var again = adr.LoadAssetAsync(Key);
        w.Runtime.StepUntil(() => again.IsDone);
        // The unloaded key must be read afresh: the count goes from 1 to 2 and the new template is
        // a different object.
        Assert.Equal(2, adr.LoadCount);
        Assert.NotSame(load.Result, again.Result);
    }

    [Fact]
    public void Asset_references_load_spawn_and_release_through_the_service()
    {
        using var w = new ContentWorld(ContentWorld.FixtureRoot);
        // AssetReference is given no runtime, so one has to be current while it is used. Disposal
        // runs in reverse order, ending this before the world goes.
        using var _ = w.Runtime.MakeCurrent();
        var r = new AssetReference(Key);
        Assert.True(r.RuntimeKeyIsValid());
        var h = r.LoadAssetAsync();
        // A repeated load returns the same handle, so one ReleaseAsset is enough.
        Assert.Same(h, r.LoadAssetAsync());
        var s = r.InstantiateAsync(new Vector3(0, 2, 0), Quaternion.Identity);
        w.Runtime.StepUntil(() => s.IsDone);
        Assert.Equal(1, Addressables.Of(w.Runtime).LoadCount);
        // Copy and asset are separate holders; both must go before the key counts as unloaded.
        r.ReleaseInstance(s.Result);
        r.ReleaseAsset();
        Assert.Null(r.OperationHandle);
        Assert.False(h.IsValid());
        Assert.False(Addressables.Of(w.Runtime).IsLoaded(Key));
    }

    [Theory]
    [InlineData("")]
    [InlineData("templates/Missing.template.json")]
    [InlineData("templates/Walker.txt")]
    [InlineData("../templates/Walker.template.json")]
    public void An_invalid_key_is_reported_by_the_reference(string key)
    {
        using var w = new ContentWorld(ContentWorld.FixtureRoot);
        using var _ = w.Runtime.MakeCurrent();
        Assert.False(new AssetReference(key).RuntimeKeyIsValid());
    }

    [Theory]
    [InlineData("templates/Missing.template.json", "does not exist")]
    [InlineData("../outside.template.json", "leaves the content root")]
    [InlineData("", "the key is empty")]
    [InlineData(null, "the key is empty")]
    public void A_failed_load_fails_its_handles_and_spawns_and_logs(string? key, string reason)
    {
        using var w = new ContentWorld(ContentWorld.FixtureRoot);
        var adr = Addressables.Of(w.Runtime);
        var load = adr.LoadAssetAsync(key);
        var spawn = adr.InstantiateAsync(key, Vector3.Zero, Quaternion.Identity);
        w.Runtime.StepUntil(() => load.IsDone && spawn.IsDone);
        Assert.Equal(AsyncOperationStatus.Failed, load.Status);
        Assert.Contains(reason, load.OperationException!.Message);
        Assert.Equal(AsyncOperationStatus.Failed, spawn.Status);
        Assert.Null(spawn.Result);
        // A null key is formatted as nothing, so the null row expects the same log text as the
        // empty one.
        Assert.True(w.Log.Contains(LogLevel.Error, $"Loading '{key}' failed"));
        Assert.Equal(0, w.Runtime.EntityCount);
    }
}
