/*
 * Drops a ball through an arena without a floor collider and checks that FallOutGuard ends it with
 * the outcome fitting its side.
 */
using System.Numerics;

namespace Pellor.Game.Tests;

public sealed class FallOutGuardTests
{
    [Theory]
    [InlineData(false, "failure")]
    [InlineData(true, "success")]
    public void A_ball_knocked_out_of_the_level_goes_as_into_a_hole(bool enemy, string outcome)
    {
        using var a = new Arena(floor: false);
        var ball = enemy ? a.Enemy(new Vector3(0, 1, 0)) : a.Player(new Vector3(0, 1, 0));
        // MakeBall does not add the guard, so the test attaches it before the first frame runs.
        ball.Entity.AddComponent<FallOutGuard>();
        if (!enemy) a.Enemy(new Vector3(30, 1, 0)).Entity.SetActive(false); // a level to lose, not to win
        a.Manager();
        a.StepSeconds(0.5f);
        Assert.False(ball.IsDestroyed); // falling, still above the line
        a.StepSeconds(2f);
        Assert.True(ball.IsDestroyed);
        Assert.Equal(new[] { outcome }, a.Outcomes);
        Assert.Empty(a.Errors);
    }
}
