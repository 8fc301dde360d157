using System.Numerics;
using Pellor.Engine;
using PellorFramework.Events;

namespace Pellor.Game.Tests;

public sealed class OutcomeTests
{
    [Fact]
    public void Outcomes_are_raised_with_the_score_each_time_until_the_level_is_marked_over()
    {
        using var a = new Arena();
        var scores = new List<float>();
        var score = a.Runtime.Assets.Create<PellorFramework.Variables.FloatVariable>("Score");
        score.SetValue(1200f);
        a.Events.LevelScore = Arena.Reference<PellorFramework.References.FloatReference>(score);
        a.Events.LevelSuccess!.AddListener(new ScoreProbe(scores));

        a.Events.RaiseSuccess();
        a.Events.RaiseFailure();
        Assert.Equal(new[] { "success", "failure" }, a.Outcomes);
        Assert.Equal(new[] { 1200f }, scores);

        a.IsLevelOver.SetValue(true);
        a.Events.RaiseSuccess();
        a.Events.RaiseFailure();
        a.Events.TriggerLevelEvent(a.Events.LevelFailure);
        Assert.Equal(2, a.Outcomes.Count);
    }

    private sealed class ScoreProbe(List<float> into) : PellorFramework.Events.Interfaces.IGameEventListener<float>
    {
        public void Send(float parameter) => into.Add(parameter);
    }

    [Fact]
    public void A_missing_event_is_asserted_and_raises_nothing()
    {
        using var a = new Arena();
        a.Events.LevelSuccess = null;
        a.Events.RaiseSuccess();
        Assert.Empty(a.Outcomes);
#if DEVELOPMENT_BUILD
        Assert.True(a.Log.Contains(LogLevel.Assert, "Level Event reference is null!")); // assertions write in development builds only
#endif
    }

    [Fact]
    public void Success_comes_when_the_last_counted_enemy_goes_inactive_ones_included_and_hides_the_joystick()
    {
        using var a = new Arena();
        var first = a.Enemy(new Vector3(-5, 1, 0));
        var second = a.Enemy(new Vector3(5, 1, 0));
        second.Entity.SetActive(false); // counted from the start all the same
        var manager = a.Manager();
        Assert.Equal(2, manager.EnemyCount);

        manager.RemoveEnemy(first.GetComponent<EnemyAI>()!);
        manager.RemoveEnemy(first.GetComponent<EnemyAI>()!); // not listed any more: nothing changes
        Assert.Empty(a.Outcomes);
        Assert.True(a.Joystick.Entity.ActiveSelf);

        manager.RemoveEnemy(second.GetComponent<EnemyAI>(includeInactive: true)!);
        Assert.Equal(new[] { "success" }, a.Outcomes);
        Assert.False(a.Joystick.Entity.ActiveSelf);
    }

    [Fact]
    public void A_level_without_enemies_is_not_won_by_itself_and_the_joystick_hides_even_when_the_level_is_over()
    {
        using var a = new Arena();
        var manager = a.Manager();
        a.Step(30);
        Assert.Empty(a.Outcomes);

        a.IsLevelOver.SetValue(true);
        var stray = a.Enemy(new Vector3(0, 1, 0)).GetComponent<EnemyAI>()!;
        manager.RemoveEnemy(stray); // an empty list declares success after any call
        Assert.Empty(a.Outcomes);
        Assert.False(a.Joystick.Entity.ActiveSelf);
    }
}

internal static class ComponentLookups
{
    public static T? GetComponent<T>(this Component c, bool includeInactive) where T : class =>
        includeInactive ? c.Entity.GetComponentInChildren<T>(true) : c.Entity.GetComponent<T>();
}
