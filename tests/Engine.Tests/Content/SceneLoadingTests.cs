/*
 * Checks how scenes are loaded: progress, activation, event order, single and additive mode,
 * failures, and assets shared with other loads. LoadSceneAsync returns an operation that the tests
 * carry forward by stepping the runtime, while LoadScene returns an open scene at once and mostly
 * serves as setup. Probe components write their create, enable, disable and destroy calls to the
 * world's Journal, so tests that compare its lines clear it after the setup. Most tests read the
 * shared fixture content; those that need other scenes write them into a temporary copy.
 */
using System.Numerics;
using System.Text;

namespace Pellor.Engine.Tests.Content;

public class SceneLoadingTests
{
    /// <summary>
    /// Copies the fixture content and adds a scene of the given size, with one labelled Probe on
    /// each entity. The caller owns the folder and must keep it until its world is disposed.
    /// </summary>
    private static TempFolder BigContent(int entities)
    {
        var sb = new StringBuilder("{ \"entities\": [\n");
        for (int i = 0; i < entities; i++)
            sb.Append($"  {{ \"name\": \"E{i}\", \"position\": [{i}, 0, 0], \"components\": [ {{ \"class\": \"Probe\", \"fields\": {{ \"Label\": \"n{i}\" }} }} ] }},\n");
        // The last entity also ends in a comma, so this scene loads only because the reader
        // accepts a trailing comma.
        sb.Append("] }");
        var c = TempFolder.CopyOf(ContentWorld.FixtureRoot);
        c.Write("scenes/Big.scene.json", sb.ToString());
        // Replaces the copied scene list, putting Big first; the test relies on its build index
        // being 0.
        c.Write("scenes.json", "{ \"scenes\": [\"scenes/Big.scene.json\", \"scenes/Lifecycle.scene.json\", \"scenes/Other.scene.json\"] }");
        return c;
    }

    [Fact]
    public async Task Progress_rises_over_frames_and_holds_at_0_9_until_activation_is_allowed()
    {
        using var content = BigContent(400);
        using var w = new ContentWorld(content.Root);
        // Kept small against 400 entities so that the build spreads over many frames. A larger
        // budget leaves fewer progress values in between, and the test needs at least ten.
        w.Scenes.BuildBudgetPerFrame = 50;
        var op = w.Scenes.LoadSceneAsync("Big");
        // Set before the first step, so the load has no chance to activate.
        op.AllowSceneActivation = false;
        var seen = new List<float> { op.Progress };
        // The condition also takes the samples: each time it is evaluated it records the progress
        // and then decides whether to stop.
        w.Runtime.StepUntil(() =>
        {
            seen.Add(op.Progress);
            return op.Progress >= 0.9f;
        });
        Assert.Equal(0f, seen[0]);
        // Pairs each sample with the one after it, so a single drop anywhere fails.
        Assert.True(seen.Zip(seen.Skip(1)).All(p => p.Second >= p.First), "progress never goes back");
        Assert.True(seen.Distinct().Count(p => p > 0f && p < 0.9f) >= 10, "the entities are built over many frames");

        // Twenty more frames show that the load really waits at 0.9 and is not just slow; the
        // empty journal and the entity count of 0 show that the built entities are not live yet.
        w.Step(20);
        Assert.Equal(0.9f, op.Progress);
        Assert.False(op.IsDone);
        Assert.Empty(w.Journal); // nothing created while held
        Assert.Equal(0, w.Runtime.EntityCount);

        op.AllowSceneActivation = true;
        // One step is enough, since only activation was outstanding.
        w.Step();
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Equal("Big", w.Runtime.ActiveScene.Name);
        Assert.Equal(0, w.Runtime.ActiveScene.BuildIndex);
        Assert.Equal(400, w.Runtime.EntityCount);
        Assert.Equal(800, w.Journal.Count); // a create and an enable each
        Assert.True(op.Task.IsCompletedSuccessfully);
        Assert.Same(w.Runtime.ActiveScene, await op.Task);
    }

    [Fact]
    public void Single_mode_closes_old_scenes_then_creates_enables_and_notifies()
    {
        using var w = new ContentWorld(ContentWorld.FixtureRoot);
        w.Scenes.LoadScene("Other");
        // Loaded and changed before the scene that also uses it, so that a reload or a second
        // enable would show: OnEnable would set RuntimeValue back from 5 to Value.
        var asset = w.Database.LoadAsset<TestAsset>("assets/A.asset.json");
        asset.RuntimeValue = 5;
        w.Journal.Clear();
        // The handler writes to the same journal as the probes, which puts the notification in one
        // order with their lifecycle lines.
        w.Scenes.SceneLoaded += (scene, mode) => w.Journal.Add($"loaded {scene.Name} {mode}");

        var op = w.Scenes.LoadSceneAsync("scenes/Lifecycle.scene.json");
        w.Runtime.StepUntil(() => op.IsDone);

        // The old scene is fully closed before anything new is created. Each entity's enable
        // directly follows its create, and the notification comes last, when the whole scene is
        // live.
        Assert.Equal(new[]
        {
            "disable Other", "destroy Other",
            "create First", "enable First", "create Child", "enable Child",
            "create Crew", "enable Crew", "create Body", "enable Body",
            "create Second", "enable Second",
            "loaded Lifecycle Single",
        }, w.Journal);
        Assert.Equal(new[] { "Lifecycle" }, w.Runtime.Scenes.Select(s => s.Name));
        Assert.Equal("Lifecycle", w.Scenes.ActiveScene.Name);
        // The data asset stayed loaded: same object, enabled once, runtime value kept.
        var first = w.Runtime.FindAll<Probe>().Single(p => p.Entity.Name == "First");
        Assert.Same(asset, first.Asset);
        Assert.Equal(1, asset.EnableCount);
        Assert.Equal(5, asset.RuntimeValue);
        Assert.Equal(1, first.AssetEnablesAtCreate);
        // The nested template was placed with the scene's own settings.
        var crew = w.Runtime.FindAll<Probe>().Single(p => p.Entity.Name == "Crew");
        Assert.Equal("fast", crew.Label);
        Assert.Equal(5f, crew.Transform.Position.X);
    }

    [Fact]
    public void New_data_assets_are_enabled_before_any_component_is_created()
    {
        using var w = new ContentWorld(ContentWorld.FixtureRoot);
        // Index 1 is Lifecycle. Unlike the test above, nothing has loaded its asset beforehand, so
        // the load itself must enable it in time.
        var op = w.Scenes.LoadSceneAsync(1);
        w.Runtime.StepUntil(() => op.IsDone);
        var first = w.Runtime.FindAll<Probe>().Single(p => p.Entity.Name == "First");
        // Probe notes its asset's EnableCount in OnCreate: 0 would mean that the asset was enabled
        // too late, and -1 that the field was still empty.
        Assert.Equal(1, first.AssetEnablesAtCreate);
    }

    [Fact]
    public void Additive_mode_keeps_the_open_scenes_and_the_active_one()
    {
        using var w = new ContentWorld(ContentWorld.FixtureRoot);
        w.Scenes.LoadScene("Lifecycle");
        w.Journal.Clear();
        // Starts as null, so a notification that never comes fails the comparison below.
        LoadSceneMode? mode = null;
        w.Scenes.SceneLoaded += (_, m) => mode = m;
        var op = w.Scenes.LoadSceneAsync("Other", LoadSceneMode.Additive);
        w.Runtime.StepUntil(() => op.IsDone);
        Assert.Equal(LoadSceneMode.Additive, mode);
        Assert.Equal(new[] { "Lifecycle", "Other" }, w.Runtime.Scenes.Select(s => s.Name));
        Assert.Equal("Lifecycle", w.Scenes.ActiveScene.Name);
        Assert.DoesNotContain(w.Journal, l => l.StartsWith("disable"));

        // A later single load closes both.
        var again = w.Scenes.LoadSceneAsync("Other");
        w.Runtime.StepUntil(() => again.IsDone);
        Assert.Equal(new[] { "Other" }, w.Runtime.Scenes.Select(s => s.Name));
    }

    [Fact]
    public void Entities_kept_across_loads_survive_a_single_load()
    {
        using var w = new ContentWorld(ContentWorld.FixtureRoot);
        w.Scenes.LoadScene("Other");
        var kept = w.Runtime.FindFirst<Probe>()!.Entity;
        // Must come before the load, since a single load closes the scene the entity came from.
        w.Runtime.KeepAcrossLoads(kept);
        w.Journal.Clear();
        var op = w.Scenes.LoadSceneAsync("Lifecycle");
        w.Runtime.StepUntil(() => op.IsDone);
        // The entity itself is converted to bool here, so its own conversion decides; the next
        // line then checks that its component is still active.
        Assert.True(kept);
        Assert.True(kept.GetComponent<Probe>()!.IsActiveAndEnabled);
        Assert.DoesNotContain("disable Other", w.Journal);
    }

    [Theory]
    [InlineData("Nowhere")]
    [InlineData("scenes/Nowhere.scene.json")]
    public void An_unknown_scene_is_refused_logged_and_the_open_scenes_stay(string name)
    {
        using var w = new ContentWorld(ContentWorld.FixtureRoot);
        w.Scenes.LoadScene("Other");
        var op = w.Scenes.LoadSceneAsync(name);
        // A refused load is finished as soon as it is returned, without a step.
        Assert.True(op.IsDone);
        Assert.True(op.Failed);
        Assert.True(op.Task.IsFaulted);
        Assert.True(w.Log.Contains(LogLevel.Error, name));
        // Gives a load that was queued by mistake a few frames in which to close the open scene.
        w.Step(3);
        Assert.Equal(new[] { "Other" }, w.Runtime.Scenes.Select(s => s.Name));
        Assert.True(w.Runtime.FindFirst<Probe>()!.IsActiveAndEnabled);
        Assert.Equal(0, w.Scenes.PendingLoads);

        var byIndex = w.Scenes.LoadSceneAsync(99);
        Assert.True(byIndex.Failed);
        // The same mistake reaches the caller in two ways: the asynchronous call reports it on the
        // operation, the direct one throws.
        Assert.Throws<ContentException>(() => w.Scenes.LoadScene(name));
    }

    [Fact]
    public void A_broken_scene_fails_its_load_and_leaves_the_open_scenes()
    {
        using var content = TempFolder.CopyOf(ContentWorld.FixtureRoot);
        // Overwrites Other in the copy with a Probe whose asset file does not exist, so the scene
        // parses but its reference cannot be resolved.
        content.Write("scenes/Other.scene.json", "{ \"entities\": [ { \"components\": [ { \"class\": \"Probe\", \"fields\": { \"Asset\": \"assets/Gone.asset.json\" } } ] } ] }");
        using var w = new ContentWorld(content.Root);
        w.Scenes.LoadScene("Values");
        // Compared again after the failure, to show that no entity of the half-built scene stays
        // behind.
        int count = w.Runtime.EntityCount;
        var op = w.Scenes.LoadSceneAsync("Other");
        w.Runtime.StepUntil(() => op.IsDone);
        Assert.True(op.Failed);
        var error = Assert.IsType<ContentException>(op.Error);
        // The error names the file that holds the bad reference, while the log line also names the
        // asset that was not found.
        Assert.Equal("scenes/Other.scene.json", error.File);
        Assert.True(w.Log.Contains(LogLevel.Error, "Gone.asset.json"));
        Assert.Equal("Values", w.Scenes.ActiveScene.Name);
        Assert.Equal(count, w.Runtime.EntityCount);
    }

    [Fact]
    public void The_scene_list_is_ordered_and_addressed_by_path_name_or_index()
    {
        using var w = new ContentWorld(ContentWorld.FixtureRoot);
        var list = w.Scenes.SceneList;
        Assert.Equal(new[] { "Values", "Lifecycle", "Other" }, list.Entries.Select(e => e.Name));
        Assert.Equal(1, list.Find("Lifecycle")!.Index);
        Assert.Equal(1, list.Find("scenes/Lifecycle.scene.json")!.Index);
        Assert.Equal("Other", list[2]!.Name);
        // FindAny also takes an index written as text, so "2" gives the third entry.
        Assert.Equal("Other", list.FindAny("2")!.Name);
        // An index past the end gives null, not an exception.
        Assert.Null(list[3]);
        Assert.Null(list.Find("lifecycle")); // names are exact

        var scene = w.Scenes.LoadScene(2);
        Assert.Equal(("Other", "scenes/Other.scene.json", 2), (scene.Name, scene.Path, scene.BuildIndex));
        Assert.Same(scene, w.Scenes.GetOpenScene("scenes/Other.scene.json"));
    }

    [Fact]
    public void Loads_asked_together_run_one_after_another_in_order()
    {
        using var w = new ContentWorld(ContentWorld.FixtureRoot);
        var names = new List<string>();
        w.Scenes.SceneLoaded += (s, _) => names.Add(s.Name);
        // Both are requested before any frame runs. Additive mode keeps the two scenes open
        // together, so their probes can be compared at the end.
        var a = w.Scenes.LoadSceneAsync("Other", LoadSceneMode.Additive);
        var b = w.Scenes.LoadSceneAsync("Lifecycle", LoadSceneMode.Additive);
        w.Runtime.StepUntil(() => a.IsDone && b.IsDone);
        Assert.Equal(new[] { "Other", "Lifecycle" }, names);
        // Each file's asset was loaded once and shared.
        Assert.Same(w.Runtime.FindAll<Probe>().Single(p => p.Entity.Name == "Other").Asset,
                    w.Runtime.FindAll<Probe>().Single(p => p.Entity.Name == "First").Asset);
    }
    [Theory]
    [InlineData("scene")]
    [InlineData("template")]
    public void In_a_deterministic_run_a_load_completes_on_the_same_frame_every_time(string kind)
    {
        var frames = new List<int>();
        for (int run = 0; run < 5; run++)
        {
            using var w = new ContentWorld(ContentWorld.FixtureRoot);
            // Set before the load is requested, so that it applies to the whole of it.
            w.Runtime.DeterministicLoads = true;
            Func<bool> done;
            if (kind == "scene")
            {
                var op = w.Scenes.LoadSceneAsync("Lifecycle");
                // A failed load is done as well; leaving it out here makes it run into the frame
                // limit and fail the assertion after the loop.
                done = () => op.IsDone && !op.Failed;
            }
            else
            {
                var h = Addressables.Of(w.Runtime).InstantiateAsync("templates/Walker.template.json", Vector3.Zero, Quaternion.Identity);
                done = () => h.IsDone && h.Result != null;
            }
            int frame = 0;
            // The limit of 100 frames turns a load that never finishes into a failed assertion
            // instead of an endless loop.
            while (!done() && frame < 100) { w.Step(); frame++; }
            Assert.True(done());
            frames.Add(frame);
        }
        // Runs are compared with the first one, not with a fixed number, so the loader may take
        // more or fewer frames as long as they agree.
        Assert.All(frames, f => Assert.Equal(frames[0], f));
    }
    [Theory]
    [InlineData("asset load")]
    [InlineData("template load")]
    [InlineData("addressable spawn")]
    public void An_asset_another_load_needs_while_a_scene_is_held_is_the_one_the_scene_gets(string other)
    {
        using var w = new ContentWorld(ContentWorld.FixtureRoot);
        var op = w.Scenes.LoadSceneAsync("Lifecycle");
        op.AllowSceneActivation = false;
        // At 0.9 the scene is built but held, so it already refers to asset A when the other load
        // asks for the same file.
        w.Runtime.StepUntil(() => op.Progress >= 0.9f);

        TestAsset a;
        // Three routes to the same asset: directly, through the Probe on the first child of a
        // loaded template, and through the same child of a spawned copy.
        if (other == "asset load") a = w.Database.LoadAsset<TestAsset>("assets/A.asset.json");
        else if (other == "template load")
            a = w.Database.LoadTemplate("templates/Walker.template.json").Transform.GetChild(0).Entity.GetComponent<Probe>()!.Asset!;
        else
        {
            var spawn = Addressables.Of(w.Runtime).InstantiateAsync("templates/Walker.template.json", Vector3.Zero, Quaternion.Identity);
            w.Runtime.StepUntil(() => spawn.IsDone);
            a = spawn.Result!.Transform.GetChild(0).Entity.GetComponent<Probe>()!.Asset!;
        }
        // The other load gets an enabled asset although the scene is still held, so it does not
        // have to wait for the activation.
        Assert.Equal(1, a.EnableCount);
        Assert.False(op.IsDone);

        op.AllowSceneActivation = true;
        w.Runtime.StepUntil(() => op.IsDone);
        var first = w.Runtime.FindAll<Probe>().Single(p => p.Entity.Name == "First");
        // On activation the scene must take the object that is already in use. A second copy would
        // split the state between two holders and raise the asset count below above 2.
        Assert.Same(a, first.Asset);
        Assert.Same(a, w.Database.LoadAsset("assets/A.asset.json"));
        Assert.Equal(2, w.Runtime.Assets.All.Count); // A and B, once each
        Assert.All(w.Runtime.Assets.OfType<TestAsset>(), t => Assert.Equal(1, t.EnableCount));
        Assert.False(w.Log.Contains(LogLevel.Warning, "loaded twice"));
    }
}
