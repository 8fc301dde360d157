/*
 * Checks level loading over time: the polling wait, the SceneLoader's load and restart calls, the
 * event that reports loaded scenes, and the refusal of scene references outside the scene list.
 * Asynchronous work moves on when the runtime is stepped, so tests step a number of frames or use
 * StepUntil, then read the open scenes, the pending loads and the log. The SceneLoader tests first
 * load A directly, which gives them an active scene to be replaced or kept.
 */
using Pellor.Engine;
using PellorFramework.Events;
using PellorFramework.Events.Interfaces;
using PellorFramework.SceneManagement;
using PellorFramework.Utility;
using PellorFramework.Variables;

namespace PellorFramework.Tests.SceneManagement;

/// <summary>
/// PollUntilAsync is handed no runtime, yet its waits advance with the steps of the World created
/// just before, so that World must exist first.
/// </summary>
public class PollUntilAsyncTests
{
    [Fact]
    public void A_predicate_already_true_completes_at_once_without_a_wait()
    {
        using var w = new World();
        int calls = 0;
        var task = AsyncUtility.PollUntilAsync(16, () => { calls++; return true; });
        Assert.True(task.IsCompletedSuccessfully);
        Assert.Equal(1, calls);
        // Nothing may be queued in the scheduler: a true first test ends the task inside the call.
        Assert.Equal(0, w.Runtime.Scheduler.PendingCount);
    }

    /// <summary>
    /// At 5 ms a frame, three frames make 15 ms and fall short of 16, so the fourth, at 20 ms, is
    /// the one that polls.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f, 1)]   // a 16 ms wait fits in one frame of 16.7 ms
    [InlineData(0.005f, 4)]     // at 5 ms frames the wait spans four frames
    public void Between_tests_it_waits_the_interval_in_time_not_in_frames(float dt, int framesPerPoll)
    {
        using var w = new World();
        var frames = new List<int>();
        var task = AsyncUtility.PollUntilAsync(16, () => { frames.Add(w.Runtime.Time.FrameCount); return frames.Count == 4; });
        // The cap turns a wait that never ends into a failed assertion instead of a hang. Four
        // tests need three waits, at most about 12 frames.
        for (int i = 0; i < 40 && !task.IsCompleted; i++) w.Runtime.Step(dt);
        Assert.True(task.IsCompletedSuccessfully);
        // Starting at 2 leaves out the gap after the first test, which runs inside the call before
        // any step.
        for (int i = 2; i < frames.Count; i++) Assert.Equal(framesPerPoll, frames[i] - frames[i - 1]);
    }

    [Fact]
    public void The_wait_is_real_time_so_it_runs_at_time_scale_zero_and_resumes_on_the_main_thread()
    {
        using var w = new World();
        // Game time stands still at scale zero, so a wait measured in it would never end.
        w.Runtime.Time.TimeScale = 0f;
        int thread = Environment.CurrentManagedThreadId;
        var threads = new List<int>();
        int n = 0;
        var task = AsyncUtility.PollUntilAsync(16, () => { threads.Add(Environment.CurrentManagedThreadId); return ++n == 3; });
        for (int i = 0; i < 10; i++) w.Runtime.Step(1f / 60f);
        Assert.True(task.IsCompletedSuccessfully);
        // Resuming on a pool thread would give another id than that of the thread stepping the
        // runtime.
        Assert.All(threads, t => Assert.Equal(thread, t));
    }
}

public class SceneLoaderTests
{
    private static SceneLoader Loader(ContentRoot c) => c.World.Load<SceneLoader>("Loader");

    [Fact]
    public void LoadLevel_by_reference_returns_at_once_and_starts_the_load_after_one_yield()
    {
        using var c = ContentRoot.ThreeScenes();
        c.Scenes.LoadScene("A");
        var loaded = new List<string>();
        // Subscribed after A has loaded, so the list holds B alone.
        c.Scenes.SceneLoaded += (s, _) => loaded.Add(s.Name);
        Loader(c).LoadLevel(new SceneReference("scenes/B.scene.json"));
        Assert.Equal(0, c.Scenes.PendingLoads); // not started inside the call
        c.Step();
        Assert.Equal(1, c.Scenes.PendingLoads);
        c.Runtime.StepUntil(() => loaded.Count == 1);
        Assert.Equal(new[] { "B" }, c.OpenSceneNames());
        Assert.Equal("B", c.Runtime.ActiveScene.Name);
    }

    [Fact]
    public void A_ready_load_is_held_until_a_poll_sees_it_then_activated()
    {
        using var c = ContentRoot.ThreeScenes();
        c.Runtime.DeterministicLoads = true; // reads finish in the frame that needs them
        c.Scenes.LoadScene("A");
        const float dt = 0.005f; // a 16 ms poll spans four frames

        // Returns the number of steps taken until the named scene is active, or 100 if it never
        // becomes so.
        int FramesUntilActive(string name)
        {
            int frames = 0;
            while (c.Runtime.ActiveScene.Name != name && frames < 100) { c.Step(1, dt); frames++; }
            return frames;
        }

        // The engine's own load, not held back, activates as soon as it is built.
        c.Scenes.LoadSceneAsync("C");
        // The baseline: how many frames a load of this size takes when nothing holds it back.
        int built = FramesUntilActive("C");

        Loader(c).LoadLevel(new SceneReference("scenes/B.scene.json"));
        c.Step(1, dt); // the yield: the load starts here, and the first poll finds it not ready
        Assert.Equal(1, c.Scenes.PendingLoads);
        double started = c.Runtime.Time.UnscaledTime;
        // After as many frames as C needed, B would be active too if the loader did not hold it.
        c.Step(built, dt);
        Assert.Equal("C", c.Runtime.ActiveScene.Name); // built just as soon, but held back
        int held = built + FramesUntilActive("B");
        // The poll interval is 16 ms, and the small allowance covers rounding in the summed frame
        // times. The frame count serves the failure message.
        Assert.True(c.Runtime.Time.UnscaledTime - started >= 0.016 - 1e-6, $"activated {held} frames after the start");
        Assert.Equal(new[] { "B" }, c.OpenSceneNames());
    }

    [Fact]
    public void LoadLevel_by_index_and_by_scene_variable()
    {
        using var c = ContentRoot.ThreeScenes();
        c.Scenes.LoadScene("A");
        var index = c.World.Load<IntVariable>("Index");
        // Indexes count from zero in the order of scenes.json, so 2 is C.
        index.SetValue(2);
        Loader(c).LoadLevel(index);
        c.Runtime.StepUntil(() => c.Runtime.ActiveScene.Name == "C");

        var scene = c.World.Load<SceneVariable>("Next");
        scene.SetValue(new SceneReference("scenes/B.scene.json"));
        Loader(c).LoadLevel(scene);
        c.Runtime.StepUntil(() => c.Runtime.ActiveScene.Name == "B");
        Assert.Equal(new[] { "B" }, c.OpenSceneNames());
    }

    [Fact]
    public void Two_loads_in_quick_succession_both_run_to_their_end()
    {
        using var c = ContentRoot.ThreeScenes();
        c.Scenes.LoadScene("A");
        var loaded = new List<string>();
        c.Scenes.SceneLoaded += (s, _) => loaded.Add(s.Name);
        var loader = Loader(c);
        loader.LoadLevel(new SceneReference("scenes/B.scene.json"));
        // The second call comes before any step, so the first load has not even started. Both must
        // still finish in call order, which leaves C open.
        loader.LoadLevel(new SceneReference("scenes/C.scene.json"));
        c.Runtime.StepUntil(() => loaded.Count == 2);
        Assert.Equal(new[] { "B", "C" }, loaded);
        Assert.Equal(new[] { "C" }, c.OpenSceneNames());
        // Further frames would bring out a late or repeated load.
        c.Step(10);
        Assert.Equal(2, loaded.Count);
    }

    [Fact]
    public void RestartLevel_reloads_the_active_scene_and_closes_the_added_ones()
    {
        using var c = ContentRoot.ThreeScenes();
        var first = c.Scenes.LoadScene("A");
        c.Scenes.LoadScene("B", LoadSceneMode.Additive);
        c.Scenes.LoadScene("C", LoadSceneMode.Additive);
        Assert.Equal(new[] { "A", "B", "C" }, c.OpenSceneNames());
        var oldEntity = first.RootEntities[0];
        Loader(c).RestartLevel();
        // The reloaded scene is called A as well, so the wait compares scene objects; a name test
        // would be true at once.
        c.Runtime.StepUntil(() => c.Runtime.ActiveScene != first);
        Assert.Equal(new[] { "A" }, c.OpenSceneNames());
        Assert.True(oldEntity.IsRemoved);
        Assert.Equal("InA", c.Runtime.ActiveScene.RootEntities[0].Name);
    }

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    public void An_empty_reference_is_reported_and_the_refused_load_leaves_the_scenes(string? path)
    {
        using var c = ContentRoot.ThreeScenes();
        c.Scenes.LoadScene("A");
        // Two reports are expected: the assert in development builds, and the engine's error in
        // every build.
        Loader(c).LoadLevel(new SceneReference { ScenePath = path });
        c.Step(5);
        Assert.Equal(Build.Development, c.World.Log.Contains(LogLevel.Assert, "There is an invalid scene reference!"));
        Assert.True(c.World.Log.Contains(LogLevel.Error, "cannot be loaded"));
        // The sequence ends with the refusal, which the engine has said once: no second report with a stack trace.
        Assert.Equal(0, c.World.Log.Count(LogLevel.Exception));
        Assert.Equal(new[] { "A" }, c.OpenSceneNames());
    }

    [Fact]
    public void A_scene_that_is_not_listed_is_refused()
    {
        using var c = ContentRoot.ThreeScenes();
        c.Scenes.LoadScene("A");
        var index = c.World.Load<IntVariable>("Index");
        // Three scenes are listed, so the valid indexes are 0 to 2.
        index.SetValue(7);
        Loader(c).LoadLevel(index);
        c.Step(5);
        Assert.True(c.World.Log.Contains(LogLevel.Error, "at index 7 cannot be loaded"));
        Assert.Equal(new[] { "A" }, c.OpenSceneNames());
    }

    [Fact]
    public void A_load_that_breaks_while_held_ends_its_sequence()
    {
        // The broken file is valid JSON and is listed, so the load gets under way and fails on the
        // unknown class. A poll waiting for it to become ready would otherwise go on for ever.
        using var c = new ContentRoot(
            ("scenes.json", """{ "scenes": ["scenes/A.scene.json", "scenes/Broken.scene.json"] }"""),
            ("scenes/A.scene.json", """{ "entities": [ { "name": "InA" } ] }"""),
            ("scenes/Broken.scene.json", """{ "entities": [ { "name": "X", "components": [ { "class": "NoSuchClass" } ] } ] }"""));
        c.Scenes.LoadScene("A");
        Loader(c).LoadLevel(new SceneReference("scenes/Broken.scene.json"));
        c.Runtime.StepUntil(() => c.World.Log.Contains(LogLevel.Error, "Scene 'Broken' failed to load: scenes/Broken.scene.json:1:") &&
                          c.Runtime.Scheduler.PendingCount == 0); // no poll left running
        c.Step(2);
        Assert.Equal(new[] { "A" }, c.OpenSceneNames());
        // Exactly one error: the failure must not be reported again by the waiting sequence.
        Assert.Equal(1, c.World.Log.Count(LogLevel.Error));
        Assert.Equal(0, c.World.Log.Count(LogLevel.Exception));
    }
}

public class LevelLoadEventInvokerTests
{
    private sealed class SceneJournal : IGameEventListener<SceneReference>
    {
        /// <summary>
        /// Entries are nullable because a reference may have no path.
        /// </summary>
        public readonly List<string?> Paths = new();
        public void Send(SceneReference parameter) => Paths.Add(parameter.ScenePath);
    }

    [Fact]
    public void It_reports_its_own_scene_and_additive_loads_after_it()
    {
        using var c = ContentRoot.ThreeScenes(
            """, { "name": "Invoker", "components": [ { "class": "LevelLoadEventInvoker", "fields": { "LevelLoadEvent": "events/Loaded.asset.json" } } ] }""");
        // Also creates the folder while the argument is evaluated, before WriteAllText opens the
        // file. The asset must be there before B loads, since B's invoker points to it.
        File.WriteAllText(Path.Combine(c.Root, "events/Loaded.asset.json").Also(p => Directory.CreateDirectory(Path.GetDirectoryName(p)!)),
            """{ "class": "SceneEvent" }""");
        // Loaded through the same database as the scenes, so the listener sits on the very event
        // that B's invoker raises.
        var loaded = c.Database.LoadAsset<SceneEvent>("events/Loaded.asset.json");
        var journal = new SceneJournal();
        loaded.AddListener(journal);

        c.Scenes.LoadScene("A");
        Assert.Empty(journal.Paths); // no invoker in A
        // B's own path is expected in the journal, so its invoker must be listening before B is
        // announced as loaded.
        c.Scenes.LoadScene("B");
        c.Scenes.LoadScene("C", LoadSceneMode.Additive);
        Assert.Equal(new[] { "scenes/B.scene.json", "scenes/C.scene.json" }, journal.Paths);
        c.Scenes.LoadScene("A"); // B closes: its invoker unregisters before A arrives
        Assert.Equal(2, journal.Paths.Count);
    }

    [Fact]
    public void Without_its_event_it_reports_the_missing_reference()
    {
        using var c = ContentRoot.ThreeScenes("""
            , { "name": "Invoker", "components": [ { "class": "LevelLoadEventInvoker" } ] }
            """);
        // The missing event is reported by an assert in development builds, and B's load must not
        // end in an exception.
        c.Scenes.LoadScene("B");
        Assert.Equal(Build.Development, c.World.Log.Contains(LogLevel.Assert, "Invalid Reference!"));
        Assert.Equal(0, c.World.Log.Count(LogLevel.Exception));
    }
}

internal static class Fluent
{
    /// <summary>
    /// Runs the action, then hands the value back, so a side effect fits inside an argument.
    /// </summary>
    public static T Also<T>(this T value, Action<T> action) { action(value); return value; }
}

public class SceneReferenceContentTests
{
    public static TheoryData<string, string, string> Unlisted => new()
    {
        // file, text naming a scene on its line 2, where the refusal points
        { "scenes/B.scene.json", "{ \"entities\": [ { \"components\": [ { \"class\": \"LifecycleCallbacks\", \"fields\": { \"OnFirstFrameEvent\": [\n" +
                                 "  { \"target\": \"managers/Loader.asset.json\", \"operation\": \"LoadLevel\", \"argument\": { \"m_ScenePath\": \"scenes/Nowhere.scene.json\" } } ] } } ] } ] }",
          "$.entities[0].components[0].fields.OnFirstFrameEvent[0].argument" },
        { "assets/Next.asset.json", "{ \"class\": \"SceneVariable\", \"fields\": {\n  \"_Value\": { \"m_ScenePath\": \"scenes/D.scene.json\" } } }", "$.fields._Value" },
    };

    [Theory]
    [MemberData(nameof(Unlisted))]
    public void A_scene_reference_outside_the_scene_list_is_refused_where_it_is_written(string file, string text, string jsonPath)
    {
        using var c = ContentRoot.ThreeScenes();
        // The first row's event call targets this asset, so it must exist for the scene reference
        // to be what is refused.
        File.WriteAllText(Path.Combine(c.Root, "managers/Loader.asset.json").Also(p => Directory.CreateDirectory(Path.GetDirectoryName(p)!)), """{ "class": "SceneLoader" }""");
        File.WriteAllText(Path.Combine(c.Root, file).Also(p => Directory.CreateDirectory(Path.GetDirectoryName(p)!)), text);
        var e = Assert.Throws<ContentException>(() =>
        {
            // A scene file is read through the scene manager, and the first row has just
            // overwritten B. Other files are loaded as assets.
            if (file.StartsWith("scenes/")) c.Scenes.LoadScene("B");
            else c.Database.LoadAsset(file);
        });
        Assert.Equal((file, 2, jsonPath), (e.File, e.Line, e.JsonPath));
        // The refusal lists the scenes by short name, not by path.
        Assert.Contains("is not in the scene list (listed: A, B, C)", e.Reason);
    }

    [Theory]
    [InlineData("scenes/C.scene.json")]
    [InlineData("C")]
    [InlineData("")]
    public void A_listed_scene_by_path_or_name_and_an_empty_reference_load(string path)
    {
        using var c = ContentRoot.ThreeScenes();
        // With two dollar signs only the doubled braces around path are filled in, and single
        // braces stay plain JSON.
        File.WriteAllText(Path.Combine(c.Root, "assets/Next.asset.json").Also(p => Directory.CreateDirectory(Path.GetDirectoryName(p)!)),
            $$"""{ "class": "SceneVariable", "fields": { "_Value": { "m_ScenePath": "{{path}}" } } }""");
        // The path comes back as it was written: "C" is accepted but not expanded to its full
        // path.
        Assert.Equal(path, c.Database.LoadAsset<SceneVariable>("assets/Next.asset.json").Value.ScenePath);
    }
}
