using Pellor.Engine;
using Pellor.Engine.UI;

namespace Pellor.Game;

/// <summary>
/// The level's bookkeeping: counts every enemy ball when the level starts (inactive ones too) and
/// declares success, and hides the joystick, once the last of them has been removed.
/// </summary>
public sealed class GameManager : Component
{
    [NotCopied] private List<EnemyAI> _enemyList = new();

    /// <summary>Enemies still counted.</summary>
    public int EnemyCount => _enemyList.Count;

    protected override void OnStart()
    {
        _enemyList = new List<EnemyAI>();
        Runtime.FindAll(_enemyList, includeInactive: true);
    }

    public void RemoveEnemy(EnemyAI enemy)
    {
        _enemyList.Remove(enemy);
        if (_enemyList.Count > 0) return;
        var events = LevelEvents.Instance;
        events.TriggerLevelEvent(events.LevelSuccess);
        var joystick = Runtime.FindFirst<FloatingJoystick>();
        if (joystick != null) joystick.Entity.SetActive(false);
        else ContentFaults.Report(this, $"GameManager on '{Entity.Name}': the level has no FloatingJoystick to hide");
    }
}
