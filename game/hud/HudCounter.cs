using Pellor.Engine;
using PellorFramework.References;
using PellorFramework.Variables;

namespace Pellor.Game;

/// <summary>
/// The HUD's numbers: the enemies the level still counts and the player's crew, values the rules
/// write when they change (the level's bookkeeping and the player's ball). <see cref="OnChanged"/>
/// runs after either changed (and once at the start), for the labels' text behaviours bound to it
/// in the scene. Once the level is over the labels keep what they showed at the end of that frame, as
/// the score does, so nothing changes under the outcome panels.
/// </summary>
public sealed class HudCounter : Component, IContentCheck
{
    private IntVariable? _enemiesLeft;
    private IntVariable? _playerCrew;
    private BoolReference _isLevelOver = new();
    public InspectorEvent OnChanged = new();

    [NotCopied] private Action<int>? _changed;
    // Set in the first frame update that sees the level over: changes after it are not shown (those of the
    // steps that ended the level came before it, in the same frame).
    [NotCopied] private bool _over;

    protected override void OnEnable()
    {
        _over = false;
        _changed ??= _ => { if (!_over) OnChanged.Invoke(); };
        _enemiesLeft?.OnChangeEvent?.AddListener(_changed);
        _playerCrew?.OnChangeEvent?.AddListener(_changed);
    }

    protected override void OnDisable()
    {
        if (_changed == null) return;
        _enemiesLeft?.OnChangeEvent?.RemoveListener(_changed);
        _playerCrew?.OnChangeEvent?.RemoveListener(_changed);
    }

    protected override void OnStart() => OnChanged.Invoke();

    // Only notes when the level ends: the numbers themselves come through the variables' change events.
    protected override void OnUpdate()
    {
        if (!_over && _isLevelOver) _over = true;
    }

    void IContentCheck.CheckContent(ContentCheckContext check)
    {
        RequireBindable(check, _enemiesLeft, nameof(_enemiesLeft));
        RequireBindable(check, _playerCrew, nameof(_playerCrew));
    }

    /// <summary>The HUD follows a variable through its change event, which raises only when the variable says so.</summary>
    private static void RequireBindable(ContentCheckContext check, IntVariable? variable, string field)
    {
        check.Require(variable != null, field, "the variable is not set; the HUD would show no count");
        if (!variable!.InspectorEvents) check.Fail(field, $"the variable '{variable.Name}' raises no change events (\"InspectorEvents\": false); the HUD would never update");
    }
}
