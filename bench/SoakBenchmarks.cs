using System.Diagnostics;
using System.Globalization;
using Pellor.Autoplay;
using Pellor.Engine;
using PellorFramework.SceneManagement;
using Pellor.Game;

namespace Pellor.Bench;

/// <summary>
/// `dotnet run -c Release --project bench -- soak [rounds]`: one runtime in which the bot plays the
/// ten shipped levels in turn, `rounds` times over (default 3), the level changed by the game's own
/// reload. Prints the managed memory after a full collection, the entity count and the wall time at
/// the start of each level, and the growth from the first round to the last: memory that stays
/// flat over reloads.
/// </summary>
public static class SoakBenchmarks
{
    public static int Run(string[] args)
    {
        int rounds = args.Length > 0 && int.TryParse(args[0], out var r) && r > 0 ? r : 3;
        string content = BenchKit.ContentRoot();
        using var runtime = new Runtime(1) { DeterministicLoads = true };
        Preferences.Of(runtime);
        ContentDatabase.Open(runtime, content, BenchKit.GameTypes());
        SceneManager.Of(runtime).LoadScene("0");
        var bot = new AutoplayBot(runtime);
        using var outcome = LevelOutcome.Watch(runtime);
        var loader = runtime.Assets.All.OfType<SceneLoader>().Single();
        int levels = LevelChoice.LevelCount(runtime);
        var memory = new List<long>();
        var clock = Stopwatch.StartNew();
        Console.WriteLine("round level  managed_kb  entities  wall_s  outcome");
        for (int round = 0; round < rounds; round++)
            for (int level = 1; level <= levels; level++)
            {
                LevelChoice.Apply(runtime, level);
                var before = runtime.ActiveScene;
                bool first = round == 0 && level == 1;
                if (!first) using (runtime.MakeCurrent()) loader.RestartLevel();
                for (int f = 0; f < 600 && ((!first && runtime.ActiveScene == before) || runtime.FindFirst<PlayerMovement>() == null); f++) runtime.Step(1 / 60f);
                runtime.Step(1 / 60f);
                long kb = GC.GetTotalMemory(forceFullCollection: true) / 1024;
                memory.Add(kb);
                outcome.Reset();
                double begin = runtime.Time.Time;
                while (!outcome.IsOver && runtime.Time.Time - begin < 180) runtime.Step(1 / 60f, bot.Steer);
                for (int f = 0; f < 90; f++) runtime.Step(1 / 60f);
                Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0,5} {1,5}  {2,10}  {3,8}  {4,6:F1}  {5}",
                    round + 1, level, kb, runtime.EntityCount, clock.Elapsed.TotalSeconds, outcome.Result));
            }
        // The first round also warms the caches (code, content, pools): growth is measured from the second.
        if (rounds > 2)
        {
            long second = memory.Skip(levels).Take(levels).Sum(), last = memory.Skip((rounds - 1) * levels).Sum();
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "managed memory at the level starts, round {0} over round 2: {1:F3}", rounds, (double)last / second));
        }
        return 0;
    }
}
