using System.Numerics;
using Pellor.Engine;

namespace Pellor.Game.Tests;

/// <summary>The fight through real physics on the shipped templates: a player's ball and an enemy ball in a small walled arena.</summary>
public sealed class FightTests
{
    /// <summary>
    /// Bookkeeping for one ball between steps. Last is a copy of the crew as of the previous step,
    /// so the crew changing later cannot alter it; OldestFirst starts true and is cleared for good
    /// by the first loss out of order.
    /// </summary>
    private sealed class Watch
    {
        public readonly Ball Ball;
        public List<Entity> Last;
        public bool OldestFirst = true;
        public int Fired;
        public Watch(Ball ball) { Ball = ball; Last = ball.Crew.ToList(); }
    }

    private static void Walls(Arena a, float half)
    {
        // Pairs of centre and size. With half = 6 the long sides run from -6 to 6, and the 0.5
        // thickness leaves the inner faces at 5.75.
        foreach (var (p, s) in new[]
        {
            (new Vector3(0, 0.5f, half), new Vector3(2 * half, 2, 0.5f)), (new Vector3(0, 0.5f, -half), new Vector3(2 * half, 2, 0.5f)),
            (new Vector3(half, 0.5f, 0), new Vector3(0.5f, 2, 2 * half)), (new Vector3(-half, 0.5f, 0), new Vector3(0.5f, 2, 2 * half)),
        })
        {
            var w = a.Runtime.CreateEntity("Wall");
            w.Transform.Position = p;
            var box = w.AddComponent<BoxCollider>();
            box.Size = s;
            box.Refresh();
        }
    }

    // Seeds whose crews come to face each other and shoot both ways: in most others the player's ball,
    // rolling much faster than the enemy's, rams the enemy's crew off before the enemy gets a shot in.
    [Theory]
    [InlineData(4)]
    [InlineData(8)]
    [InlineData(11)]
    [InlineData(15)]
    public void A_crew_of_six_fights_an_enemy_ball_until_exactly_one_outcome_is_raised(int seed)
    {
        using var a = new Arena(seed, markOver: true);
        var content = ContentDatabase.Of(a.Runtime)!;
        Walls(a, 6f);
        var player = a.Runtime.Spawn(content.LoadTemplate("templates/Player.template.json"), new Vector3(-2f, 1, 0), Quaternion.Identity)!.GetComponent<Ball>()!;
        var enemy = a.Runtime.Spawn(content.LoadTemplate("templates/EnemyBall.template.json"), new Vector3(2f, 1, 0), Quaternion.Identity)!.GetComponent<Ball>()!;
        var manager = a.Manager();
        player.AddHuman(false);
        for (int i = 0; i < 4; i++) player.AddHuman(false);
        Assert.Equal(6, player.GetHumanCount());
        Assert.Equal(4, enemy.GetHumanCount());

        var watches = new[] { new Watch(player), new Watch(enemy) };
        var knocked = new List<(Entity Member, double At, float StartY)>();
        // How high each knocked-off member has been since it was knocked off.
        var peak = new Dictionary<Entity, float>();
        void Watch()
        {
            foreach (var k in knocked)
                if (!k.Member.IsRemoved) peak[k.Member] = MathF.Max(peak[k.Member], k.Member.Transform.Position.Y);
        }
        var shots = new ShotWatch();
        double end = 120;
        var keys = new[] { Key.Right, Key.Up, Key.Left, Key.Down };
        while (a.Runtime.Time.Time < end && a.Outcomes.Count == 0)
        {
            var key = keys[(int)(a.Runtime.Time.Time / 1.5) % 4];
            a.Step(input: i => i.SetKey(key, true));
            foreach (var b in shots.NewShots(a.Runtime))
                {
                    // A shot leaves along the line from its own ball's centre through the nozzle.
                    var from = watches.Where(w => !w.Ball.IsRemoved)
                        .OrderByDescending(w => Vector3.Dot(b.Transform.Forward, Vector3.Normalize(b.Transform.Position - w.Ball.Transform.Position))).First();
                    from.Fired++;
                }
            foreach (var w in watches)
            {
                if (w.Ball.IsDestroyed) continue;
                var now = w.Ball.Crew.ToList();
                if (now.Count < w.Last.Count)
                {
                    int lost = w.Last.Count - now.Count;
                    if (!now.SequenceEqual(w.Last.Skip(lost))) w.OldestFirst = false;
                    foreach (var m in w.Last.Take(lost))
                    {
                        knocked.Add((m, a.Runtime.Time.Time, m.Transform.Position.Y));
                        peak[m] = m.Transform.Position.Y;
                    }
                }
                w.Last = now;
            }
            Watch();
        }
        Console.WriteLine($"fight: {a.Runtime.Time.Time:0.0} s, outcome {string.Join(",", a.Outcomes)}, crews {player.GetHumanCount()} / {enemy.GetHumanCount()}, shots {watches[0].Fired} / {watches[1].Fired}, knocked off {knocked.Count}");
        Assert.True(a.Outcomes.Count == 1, $"outcomes after {a.Runtime.Time.Time:0.0} s: {string.Join(",", a.Outcomes)}; crews {player.GetHumanCount()} / {enemy.GetHumanCount()}; shots {watches[0].Fired} / {watches[1].Fired}");
        Assert.True(watches[0].Fired > 0 && watches[1].Fired > 0, $"shots {watches[0].Fired} / {watches[1].Fired}");
        Assert.All(watches, w => Assert.True(w.OldestFirst));
        Assert.NotEmpty(knocked);
        Assert.Equal(a.Outcomes[0] == "success", enemy.IsDestroyed);
        Assert.Equal(a.Outcomes[0] == "failure", player.IsDestroyed);

        // Knocked-off members fly up (drag and a heavier pull bring them down soon: a few units), and
        // each is gone five seconds after it was knocked off.
        double last = knocked.Max(k => k.At);
        while (a.Runtime.Time.Time < last + 5.1)
        {
            a.Step();
            Watch();
            foreach (var k in knocked)
                if (k.Member.IsRemoved) Assert.True(a.Runtime.Time.Time >= k.At + 5 - 1e-6, "a knocked-off member went early");
        }
        Assert.All(knocked, k => Assert.True(k.Member.IsRemoved));
        Assert.All(knocked, k => Assert.True(peak[k.Member] > k.StartY + 2.5f, $"a member rose only to {peak[k.Member]} from {k.StartY}"));
        Assert.Single(a.Outcomes);
        Assert.DoesNotContain(a.Log.Entries, e => e.Level is LogLevel.Error or LogLevel.Exception);
    }
}
