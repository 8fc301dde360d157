using Pellor.App;
using Pellor.Autoplay;
using Pellor.Engine;
using Pellor.Game;

namespace Pellor.App.Tests;

/// <summary>
/// How the bot plays a small level of our own (the shipped content with one level in its collection):
/// it gathers the pickups before it fights, and a pickup it cannot reach does not stop it for good.
/// </summary>
public sealed class BotPlayTests : IDisposable
{
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    private const string Arena = """
        {"name": "Floor", "template": "level_parts/Floor.template.json", "position": [0, -0.25, 0], "scale": [16, 0.5, 16]},
        {"name": "Wall North", "template": "level_parts/Wall.template.json", "position": [0, 0.85, 8.3], "scale": [17.2, 2.7, 0.6]},
        {"name": "Wall South", "template": "level_parts/Wall.template.json", "position": [0, 0.85, -8.3], "scale": [17.2, 2.7, 0.6]},
        {"name": "Wall East", "template": "level_parts/Wall.template.json", "position": [8.3, 0.85, 0], "scale": [0.6, 2.7, 16]},
        {"name": "Wall West", "template": "level_parts/Wall.template.json", "position": [-8.3, 0.85, 0], "scale": [0.6, 2.7, 16]},
        {"template": "markers/PlayerStart.template.json", "position": [0, 0, -5]},
        {"template": "markers/CharacterSpot.template.json", "position": [0, 0, -3]},
        {"template": "markers/CharacterSpot.template.json", "position": [-3, 0, -4]},
        {"template": "markers/CharacterSpot.template.json", "position": [3, 0, -4]},
        """;

    // A lone enemy ball that stays where it is, with a crew of one: weak, but not weak enough to ram at once.
    private const string StillEnemy = """
        {"template": "markers/EnemyStart.template.json", "position": [6, 0, 6.5], "overrides": [{"path": "EnemyBall", "components": [
          {"class": "EnemyAI", "fields": {"_fixedSpeed": 0, "_crewSize": 1}}]}]},
        """;

    // A character on a ledge 2.5 high that no ramp reaches.
    private const string Ledge = """
        {"name": "Ledge", "template": "level_parts/Plinth.template.json", "position": [-5, 1, 1], "scale": [3, 2.5, 3]},
        {"name": "Ledge Top", "template": "level_parts/Floor.template.json", "position": [-5, 2.25, 1], "scale": [3, 0.5, 3]},
        {"name": "High Spot", "template": "markers/CharacterSpot.template.json", "position": [-5, 2.5, 1]},
        """;

    private string ContentWithLevel(string children)
    {
        var root = _dir.CopyIn(Repo.Content, "content");
        File.WriteAllText(Path.Combine(root, "levels", "Test.template.json"), $$"""{ "name": "Test Level", "children": [ {{children}} ] }""");
        File.WriteAllText(Path.Combine(root, "data", "LevelCollection.asset.json"),
            """{ "class": "EntityCollection", "fields": { "Items": [ "levels/Test.template.json" ] } }""");
        return root;
    }

    /// <summary>Plays the level with the bot until its outcome or <paramref name="seconds"/> of game time, calling <paramref name="each"/> every frame.</summary>
    private static (Outcome Result, double Seconds) Play(string content, double seconds, Action<Runtime, AutoplayBot> each, BotProfile? profile = null)
    {
        using var runtime = new Runtime(1) { DeterministicLoads = true };
        var log = new BotRun.ErrorCount();
        runtime.Log.AddSink(log);
        Assert.Equal(0, ContentBoot.Start(runtime, new RunOptions { Headless = true, ContentDir = content }, new StringWriter(), static _ => { }));
        using var outcome = LevelOutcome.Watch(runtime);
        var bot = new AutoplayBot(runtime, profile);
        for (int f = 0; f < 600 && runtime.FindFirst<PlayerMovement>() == null; f++) runtime.Step(1 / 60f);
        double begin = runtime.Time.Time;
        while (!outcome.IsOver && runtime.Time.Time - begin < seconds)
        {
            runtime.Step(1 / 60f, bot.Steer);
            each(runtime, bot);
        }
        Assert.True(log.Count == 0, log.First);
        return (outcome.Result, runtime.Time.Time - begin);
    }

    [Fact]
    public void The_bot_gathers_every_pickup_before_it_goes_for_an_enemy_it_cannot_ram()
    {
        var content = ContentWithLevel(Arena + StillEnemy);
        int charactersWhenAttacking = -1;
        var (result, _) = Play(content, 60, (rt, bot) =>
        {
            if (bot.Attacking && charactersWhenAttacking < 0) charactersWhenAttacking = rt.FindAll<CollectableCharacter>().Count;
        });
        Assert.Equal(Outcome.Won, result);
        Assert.Equal(0, charactersWhenAttacking);
    }

    [Fact]
    public void A_pickup_out_of_reach_is_left_be_and_the_level_is_still_won()
    {
        var content = ContentWithLevel(Arena + StillEnemy + Ledge);
        bool highCharacterLeft = false;
        var (result, seconds) = Play(content, 90, (rt, _) =>
            highCharacterLeft = rt.FindAll<CollectableCharacter>().Exists(c => c.Transform.Position.Y > 2f));
        Assert.True(highCharacterLeft, "the character on the ledge was taken: the test's ledge is within reach");
        Assert.Equal(Outcome.Won, result);
        // Some 12 s spent trying for the ledge, then the fight; a bot stuck at the ledge wins, if ever, by chance much later.
        Assert.True(seconds < 30, $"won only after {seconds:F1} s");
    }

    [Fact]
    public void The_novice_reacts_late_and_steers_unsteadily_yet_wins_an_easy_level()
    {
        var content = ContentWithLevel(Arena + StillEnemy);
        double FirstStick(BotProfile profile, List<System.Numerics.Vector2> sticks, out Outcome result)
        {
            double first = double.NaN;
            result = Play(content, 60, (rt, bot) =>
            {
                sticks.Add(bot.Stick);
                if (double.IsNaN(first) && bot.Stick != System.Numerics.Vector2.Zero) first = rt.Time.UnscaledTime;
            }, profile).Result;
            return first;
        }
        var careful = new List<System.Numerics.Vector2>();
        var novice = new List<System.Numerics.Vector2>();
        var again = new List<System.Numerics.Vector2>();
        double carefulAt = FirstStick(BotProfile.Careful, careful, out _);
        double noviceAt = FirstStick(BotProfile.Novice, novice, out var noviceResult);
        FirstStick(BotProfile.Novice, again, out _);

        Assert.True(noviceAt - carefulAt >= 0.29, $"the novice's first stick came {noviceAt - carefulAt:F2} s after the careful bot's");
        Assert.Equal(Outcome.Won, noviceResult);
        // Its aim wanders off the careful line, the same way for the same seed.
        int apart = careful.Zip(novice.Skip(18)).Count(p => p.First != System.Numerics.Vector2.Zero && p.Second != System.Numerics.Vector2.Zero &&
            MathF.Abs(MathF.Atan2(p.First.Y, p.First.X) - MathF.Atan2(p.Second.Y, p.Second.X)) is > 0.15f and < 6.1f);
        Assert.True(apart > 30, $"only {apart} frames aimed apart from the careful bot");
        Assert.Equal(novice, again);
    }
}
