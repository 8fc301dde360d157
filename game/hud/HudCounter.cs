using Pellor.Engine;
using PellorFramework.References;
using PellorFramework.Variables;

namespace Pellor.Game;

/// <summary>
/// Writes the HUD's numbers into variables: the enemies the level still counts and the player's
/// crew. <see cref="OnChanged"/> runs after either changed (and once at the start), for the
/// labels' text behaviours bound to it in the scene. Once the level is over the numbers take the
/// state of that frame and then stand still, as the score does, so nothing changes under the outcome panels.
/// </summary>
public sealed class HudCounter : Component
{
    private IntVariable? _enemiesLeft;
    private IntVariable? _playerCrew;
    private BoolReference _isLevelOver = new();
    public InspectorEvent OnChanged = new();

    [NotCopied] private GameManager? _manager;
    [NotCopied] private Ball? _player;
    [NotCopied] private bool _started;
    [NotCopied] private bool _frozen;

    protected override void OnStart()
    {
        if (_enemiesLeft == null || _playerCrew == null)
            ContentFaults.Report(this, $"HudCounter on '{Entity.Name}': _enemiesLeft or _playerCrew is not set; the HUD shows no count");
        _started = false;
        _frozen = false;
        Refresh();
    }

    protected override void OnUpdate()
    {
        if (_frozen) return;
        _frozen = _isLevelOver;
        Refresh();
    }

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
