using Pellor.Engine;
using Pellor.Engine.UI;
using PellorFramework.Managers;
using PellorLevelManagement;

namespace Pellor.Game;

/// <summary>
/// A level waits for the player: it stands frozen (scaled time stopped through the time-scale
/// manager) under its caption and the hint until the first input that plays (the joystick held by
/// a press, the steering keys or the stick, or a gamepad button other than Start), then runs at
/// normal speed and <see cref="OnOpened"/> runs. Esc and the pause menu are not that input: a pause
/// while the level waits resumes to the waiting level. The hint shows only to a player who has won
/// no level yet, and goes with the first input. A run nobody plays (<see cref="Runtime.PlayerPresent"/>
/// off: a bare headless run) does not wait.
/// </summary>
public sealed class LevelStartGate : Component, IContentCheck
{
    private TimeScaleManager? _timeScale;
    private FloatingJoystick? _joystick;
    private PauseMenu? _pause;
    private Entity? _hint;
    private RuntimeDataManager? _progress;
    public InspectorEvent OnOpened = new();

    [NotCopied] private bool _open;
    [NotCopied] private bool _acted;

    /// <summary>The player has given the first input and the level runs.</summary>
    public bool IsOpen => _open;

    protected override void OnStart()
    {
        _open = false;
        _acted = false;
        if (IsPresent(_hint)) _hint!.SetActive(_progress == null || _progress.CompletedLevelCount == 0);
        if (Runtime.PlayerPresent) _timeScale?.SetTimeScale(0f);
        else _open = true;
    }

    protected override void OnUpdate()
    {
        if (_acted || (_pause != null && _pause.IsPaused)) return;
        if (!PlayerActs()) return;
        _acted = true;
        if (IsPresent(_hint)) _hint!.SetActive(false);
        if (_open) return;
        _open = true;
        _timeScale?.SetTimeScale(1f);
        OnOpened.Invoke();
    }

    private bool PlayerActs()
    {
        if (_joystick != null && _joystick.IsHeld) return true;
        var input = Runtime.Input;
        for (var b = (GamepadButton)0; b < GamepadButton.Count; b++)
            if (b != GamepadButton.Start && input.WasPressed(b)) return true;
        return false;
    }

    void IContentCheck.CheckContent(ContentCheckContext check)
    {
        check.Require(_timeScale != null, nameof(_timeScale), "the time-scale manager is not set; the level would not wait for the player");
        check.Require(_joystick != null, nameof(_joystick), "the joystick is not set; only a gamepad button would start the level");
    }
}
