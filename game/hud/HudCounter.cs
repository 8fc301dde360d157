using Pellor.Engine;
using PellorFramework.Variables;

namespace Pellor.Game;

/// <summary>
/// Writes the HUD's numbers into variables: the enemies the level still counts and the player's
/// crew. <see cref="OnChanged"/> runs after either changed (and once at the start), for the
/// labels' text behaviours bound to it in the scene.
/// </summary>
public sealed class HudCounter : Component
{
    private IntVariable? _enemiesLeft;
    private IntVariable? _playerCrew;
    public InspectorEvent OnChanged = new();

    [NotCopied] private GameManager? _manager;
    [NotCopied] private Ball? _player;
    [NotCopied] private bool _started;

    protected override void OnStart()
    {
        if (_enemiesLeft == null || _playerCrew == null)
            ContentFaults.Report(this, $"HudCounter on '{Entity.Name}': _enemiesLeft or _playerCrew is not set; the HUD shows no count");
        _started = false;
        Refresh();
    }

    protected override void OnUpdate() => Refresh();

    private void Refresh()
    {
        if (!IsPresent(_manager)) _manager = Runtime.FindFirst<GameManager>();
        if (!IsPresent(_player)) _player = Runtime.FindFirst<PlayerMovement>()?.GetComponent<Ball>();
        int enemies = IsPresent(_manager) ? _manager!.EnemyCount : 0;
        int crew = IsPresent(_player) && !_player!.IsDestroyed ? _player.GetHumanCount() : 0;
        bool changed = !_started;
        changed |= Write(_enemiesLeft, enemies);
        changed |= Write(_playerCrew, crew);
        _started = true;
        if (changed) OnChanged.Invoke();
    }

    private static bool Write(IntVariable? variable, int value)
    {
        if (variable == null || variable.RuntimeValue == value) return false;
        variable.SetValue(value);
        return true;
    }
}
