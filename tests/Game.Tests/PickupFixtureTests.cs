using System.Numerics;
using Pellor.Engine;

namespace Pellor.Game.Tests;

/// <summary>The pickups fixture as the app opens it: every kind of pickup and a walker, met in the first step or left standing.</summary>
public sealed class PickupFixtureTests
{
    public static string Root => Path.Combine(AppContext.BaseDirectory, "Fixtures", "Pickups");

    [Fact]
    public void The_fixture_breaks_its_crate_rearms_its_ball_spins_its_weapons_and_walks_its_walkers()
    {
        using var runtime = new Runtime(1) { DeterministicLoads = true };
        var log = new MemoryLogSink();
        runtime.Log.AddSink(log);
        ContentDatabase.Open(runtime, Root, Arena.Types());
        SceneManager.Of(runtime).LoadScene("0");
        runtime.Step(1f / 60f);
        var walkers = runtime.FindAll<EnemyRandomWalkAI>();
        Assert.Equal(2, walkers.Count);
        var start = walkers.Select(w => w.Transform.Position).ToList();
        var loose = runtime.FindAll<Weapon>().Where(w => !w.IsCollected && w.Entity.Parent == null).ToList();
        var spin = loose.Select(w => w.Transform.Rotation).ToList();
        for (int f = 0; f < 90; f++) runtime.Step(1f / 60f);

        Assert.Null(runtime.FindFirst<CratePackage>());
        // The three Bazookas under the second ball were each taken at once; the four in the row still spin.
        var rearmed = runtime.FindAll<Ball>().Single(b => b.Entity.Name == "Rearmed");
        Assert.Equal(4, rearmed.GetHumanCount());
        Assert.Equal(4, loose.Count(w => !w.IsRemoved));
        Assert.All(loose.Where(w => !w.IsRemoved), w => Assert.NotEqual(spin[loose.IndexOf(w)], w.Transform.Rotation));
        for (int i = 0; i < walkers.Count; i++) Assert.True(Vector3.Distance(start[i], walkers[i].Transform.Position) > 0.5f);
        Assert.True(runtime.FindAll<CollectableCharacter>().Count >= 5);
        Assert.DoesNotContain(log.Entries, e => e.Level is LogLevel.Error or LogLevel.Exception or LogLevel.Assert);
    }
}
