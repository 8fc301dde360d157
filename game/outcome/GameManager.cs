using Pellor.Engine;
using Pellor.Engine.UI;
using PellorFramework.Variables;

namespace Pellor.Game;

/// <summary>
/// The level's bookkeeping: counts every enemy ball when the level starts (inactive ones too) and
/// declares success, and hides the joystick, once the last of them has been removed. The count goes to
/// <c>_enemiesLeft</c> (the HUD's and the bot's "EnemiesLeft") whenever it changes.
/// </summary>
public sealed class GameManager : Component, IContentCheck
{
    private IntVariable? _enemiesLeft;
    [NotCopied] private List<EnemyAI> _enemyList = new();

    /// <summary>Enemies still counted.</summary>
    public int EnemyCount => _enemyList.Count;

    protected override void OnStart()
    {
        _enemyList = new List<EnemyAI>();
        Runtime.FindAll(_enemyList, includeInactive: true);
        _enemiesLeft?.SetValue(_enemyList.Count);
    }

    /// <summary>The variable the count is written to, if the scene names one.</summary>
    public IntVariable? EnemiesLeft => _enemiesLeft;

    public void RemoveEnemy(EnemyAI enemy)
    {
        _enemyList.Remove(enemy);
        _enemiesLeft?.SetValue(_enemyList.Count);
        if (_enemyList.Count > 0) return;
        var events = LevelEvents.Instance;
        events.TriggerLevelEvent(events.LevelSuccess);
        Runtime.FindFirst<FloatingJoystick>()?.Entity.SetActive(false);
    }

    void IContentCheck.CheckContent(ContentCheckContext check)
    {
        check.Require(check.FileHas<FloatingJoystick>(),
            "the scene of the level's bookkeeping needs a FloatingJoystick: the player steers with it, and a won level hides it");
        LevelEvents.RequireResource(check);
    }
}
