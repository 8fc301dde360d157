using System.Reflection;
using Pellor.App;
using Pellor.Autoplay;
using Pellor.Engine;
using PellorFramework.SceneManagement;
using Pellor.Game;

namespace Pellor.App.Tests;

/// <summary>
/// The bot plays all ten shipped levels one after another in one runtime, over twenty seeds, the
/// levels changing by the game's own reload (the level count set, then the scene loader's restart),
/// then the first level once more. Nothing may go wrong in the log, and what stays across reloads
/// (entities kept, event listeners) must not grow from the first level to the last; the closed
/// level scenes must be free for the collector (neither the game nor the bot holds on to them).
/// </summary>
public class BotSoakTests
{
    private const int Seeds = 20, Levels = 10;
    // A bounded soak: a level still unfinished after this much game time is left as it stands.
    private const double LevelSeconds = 60;

    private sealed record LevelStart(int Level, int Entities, int Kept, int Listeners);

    [Fact]
    public void Ten_levels_over_twenty_seeds_end_without_errors_and_leave_nothing_behind()
    {
        var content = ContentBoot.FindDefaultContent()!;
        var starts = new List<LevelStart>[Seeds];
        var errors = new string?[Seeds];
        Parallel.For(0, Seeds, i => (starts[i], errors[i]) = Soak(content, seed: i + 1));

        for (int i = 0; i < Seeds; i++)
        {
            Assert.True(errors[i] == null, $"seed {i + 1}: {errors[i]}");
            var s = starts[i];
            Assert.Equal(Levels + 1, s.Count);
            Assert.All(s, l => Assert.Equal(s[0].Kept, l.Kept));
            Assert.All(s, l => Assert.True(l.Listeners == s[0].Listeners, $"seed {i + 1}, level {l.Level}: {l.Listeners} listeners, {s[0].Listeners} at the first level"));
            Assert.True(s[^1].Entities == s[0].Entities, $"seed {i + 1}: level 1 began with {s[0].Entities} top-level entities and again with {s[^1].Entities} after the other nine");
        }
    }

    private static (List<LevelStart>, string?) Soak(string content, int seed)
    {
        var starts = new List<LevelStart>();
        using var runtime = new Runtime(seed) { DeterministicLoads = true };
        var log = new BotRun.ErrorCount();
        runtime.Log.AddSink(log);
        var bootErrors = new StringWriter();
        if (ContentBoot.Start(runtime, new RunOptions { Headless = true, ContentDir = content }, bootErrors, static _ => { }) != 0)
            return (starts, bootErrors.ToString());
        var bot = new AutoplayBot(runtime);
        using var outcome = LevelOutcome.Watch(runtime);
        var loader = runtime.Assets.All.OfType<SceneLoader>().Single();
        var scenes = new List<WeakReference<Scene>>();

        for (int n = 0; n <= Levels; n++)
        {
            int level = n == Levels ? 1 : n + 1;
            if (LevelChoice.Apply(runtime, level) is { } refused) return (starts, refused);
            var before = runtime.ActiveScene;
            if (n > 0)
            {
                using (runtime.MakeCurrent()) loader.RestartLevel();
            }
            // Wait for the level scene (a new one after a restart) and its player.
            for (int f = 0; f < 600 && (runtime.ActiveScene == before && n > 0 || runtime.FindFirst<PlayerMovement>() == null); f++) runtime.Step(1 / 60f);
            runtime.Step(1 / 60f);
            if (runtime.FindFirst<PlayerMovement>() == null) return (starts, $"level {level} did not show its player");
            starts.Add(new LevelStart(level, RootCount(runtime), runtime.KeptScene.RootEntities.Count, Listeners(runtime)));
            scenes.Add(new WeakReference<Scene>(runtime.ActiveScene));

            outcome.Reset();
            double begin = runtime.Time.Time;
            while (!outcome.IsOver && runtime.Time.Time - begin < LevelSeconds) runtime.Step(1 / 60f, bot.Steer);
            // The outcome's panels and effects play out before the next level, as a player would see them.
            for (int f = 0; f < 90; f++) runtime.Step(1 / 60f);
            if (log.Count > 0) return (starts, $"level {level}: {log.First}");
        }
        // The open level and the one before it (still named by this loop's locals) aside, every level scene is gone.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var held = Enumerable.Range(0, scenes.Count - 2).Where(i => scenes[i].TryGetTarget(out _)).Select(i => starts[i].Level).ToList();
        if (held.Count > 0) return (starts, $"the closed scenes of levels {string.Join(", ", held)} are still held in memory");
        return (starts, null);
    }

    /// <summary>
    /// Top-level entities of the open scenes. Whatever a level leaves behind (effects, bullets, members
    /// knocked off, dropped weapons) stands at the top; the crews' own children vary with the first frames' play.
    /// </summary>
    private static int RootCount(Runtime runtime)
    {
        int n = 0;
        foreach (var s in runtime.Scenes) n += s.RootEntities.Count;
        return n;
    }

    /// <summary>Listeners on every loaded event asset (their count is internal to the framework).</summary>
    private static int Listeners(Runtime runtime)
    {
        int total = 0;
        foreach (var asset in runtime.Assets.All)
        {
            var p = asset.GetType().GetProperty("ListenerCount", BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
            if (p?.GetValue(asset) is int n) total += n;
        }
        return total;
    }
}
