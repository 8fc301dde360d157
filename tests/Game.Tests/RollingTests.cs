using System.Numerics;
using Pellor.Engine;

namespace Pellor.Game.Tests;

/// <summary>
/// How the shipped player and enemy templates move through real physics on the arena's flat floor:
/// the walker at full stick, the player's ball spun at its cap, and an enemy ball under its torque.
/// Bands rather than exact figures: they hold the feel, not the last digit.
/// </summary>
public sealed class RollingTests : IDisposable
{
    private readonly Arena _a = new();

    public void Dispose() => _a.Dispose();

    private static Action<InputState> Hold(Key key) => i => i.SetKey(key, true);

    private static float FlatSpeed(RigidBody body) => new Vector2(body.Velocity.X, body.Velocity.Z).Length();

    private Entity Spawn(string template, Vector3 at) =>
        _a.Runtime.Spawn(ContentDatabase.Of(_a.Runtime)!.LoadTemplate(template), at, Quaternion.Identity)!;

    [Fact]
    public void The_walker_walks_about_four_units_a_second_at_full_stick_and_stops_soon_after_release()
    {
        var body = Spawn("templates/Player.template.json", new Vector3(-20, 1, 0)).GetComponent<RigidBody>()!;
        _a.Step();
        _a.StepSeconds(2f, input: Hold(Key.Right));
        Assert.InRange(FlatSpeed(body), 3.5f, 4.5f);
        Assert.True(body.Velocity.X > 0f);
        _a.StepSeconds(0.5f);
        Assert.InRange(FlatSpeed(body), 0f, 0.5f);
    }

    [Fact]
    public void The_ball_gets_up_to_a_brisk_speed_within_a_second_and_coasts_on_without_braking()
    {
        var player = Spawn("templates/Player.template.json", new Vector3(-25, 1, 0));
        var body = player.GetComponent<RigidBody>()!;
        _a.Step();
        player.GetComponent<Ball>()!.AddHuman(false);

        _a.StepSeconds(1f, input: Hold(Key.Right));
        float afterOne = FlatSpeed(body);
        Assert.InRange(afterOne, 7f, 12.5f);
        _a.StepSeconds(1f, input: Hold(Key.Right));
        float top = FlatSpeed(body);
        Assert.InRange(top, 9f, 12.5f);
        Assert.True(top >= afterOne);
        // Rolling, not slipping: the floor moves under it as fast as its surface turns (radius 1).
        Assert.InRange(body.AngularVelocity.Length() - top, -0.5f, 0.5f);

        // Released: it rolls on, slowed only by its drags.
        _a.StepSeconds(1f);
        float coasting = FlatSpeed(body);
        Assert.InRange(coasting, 0.5f * top, 0.9f * top);
        Assert.True(body.Velocity.X > 0f);
    }

    // A steady torque direction (held by a period no timer reaches); the ball's speed after 3 s.
    [Theory]
    [InlineData(0.7f, 0.7f, 4f, 6f)]   // the strongest pushes reach the enemy's cap
    [InlineData(0f, -0.7f, 4f, 6f)]
    [InlineData(0.15f, 0.1f, 1f, 6f)]  // a weak one still rolls it
    public void An_enemy_ball_rolls_lively_but_slower_than_the_player_can(float x, float z, float low, float high)
    {
        var enemy = Spawn("templates/EnemyBall.template.json", new Vector3(0, 1, 0));
        var body = enemy.GetComponent<RigidBody>()!;
        var ai = enemy.GetComponent<EnemyAI>()!;
        _a.Step();
        DesignerFields.Set(ai, "_rand", 1000f);
        ai.Direction = new Vector3(x, 0f, z);
        _a.StepSeconds(3f);
        float speed = FlatSpeed(body);
        Assert.InRange(speed, low, high);
        // It rolls across its torque: about (x, 0, z) toward (−z, 0, x).
        var along = Vector3.Normalize(new Vector3(-z, 0f, x));
        Assert.True(Vector3.Dot(body.Velocity, along) > 0.95f * speed, $"velocity {body.Velocity} for torque ({x}, 0, {z})");
    }
}
