using Pellor.Engine;
using PellorFramework.Managers;
using PellorFramework.References;

namespace Pellor.Game;

/// <summary>
/// The pause: Esc or the gamepad's Start shows the menu (RESUME, RETRY, QUIT in the scene) and
/// stops scaled time through the time-scale manager; pressing either again, or RESUME, hides it
/// and gives back the time scale of before (the slowed time of a won level stays slowed).
/// A reloaded scene starts at normal speed on its own, so RETRY needs nothing from here.
/// The panels in <c>_covered</c> (the outcome panels) hide while the menu shows, so that its title
/// and buttons are not drawn over theirs; those that were showing come back on resume.
/// Losing the window's focus pauses the same way, so a player coming back sees the menu and why
/// nothing moves; getting the focus back does not resume by itself: the player does.
/// Once the level is over (<c>_isLevelOver</c>) the entities in <c>_playOnly</c> (RETRY) stay out of the menu.
/// </summary>
public sealed class PauseMenu : Component, IContentCheck
{
    private Entity? _menu;
    private TimeScaleManager? _timeScale;
    private Entity[] _covered = Array.Empty<Entity>();
    // Buttons left out of the menu once the level is over (RETRY: a won level is counted, and the
    // fail panel has its own), so Esc over an outcome panel cannot throw the outcome away.
    private Entity[] _playOnly = Array.Empty<Entity>();
    private BoolReference _isLevelOver = new();

    [NotCopied] private bool _paused;
    [NotCopied] private float _scaleBefore = 1f;
    [NotCopied] private readonly List<Entity> _hidden = new();
    [NotCopied] private bool _hadFocus = true;

    public bool IsPaused => _paused;

    protected override void OnUpdate()
    {
        var input = Runtime.Input;
        bool focus = Runtime.Screen.HasFocus;
        if (_hadFocus && !focus) Pause();
        else if (input.WasPressed(Key.Escape) || input.WasPressed(GamepadButton.Start)) TogglePause();
        _hadFocus = focus;
    }

    public void TogglePause()
    {
        if (_paused) Resume();
        else Pause();
    }

    public void Pause()
    {
        if (_paused || !IsPresent(_menu) || _timeScale == null) return;
        _paused = true;
        _scaleBefore = Runtime.Time.TimeScale;
        _timeScale.SetTimeScale(0f);
        _hidden.Clear();
        for (int i = 0; i < _covered.Length; i++)
        {
            var panel = _covered[i];
            if (!IsPresent(panel) || !panel.ActiveSelf) continue;
            panel.SetActive(false);
            _hidden.Add(panel);
        }
        bool over = _isLevelOver;
        for (int i = 0; i < _playOnly.Length; i++)
            if (IsPresent(_playOnly[i])) _playOnly[i].SetActive(!over);
        _menu!.SetActive(true);
    }

    public void Resume()
    {
        if (!_paused) return;
        _paused = false;
        _timeScale!.SetTimeScale(_scaleBefore);
        if (IsPresent(_menu)) _menu!.SetActive(false);
        for (int i = 0; i < _hidden.Count; i++)
            if (IsPresent(_hidden[i])) _hidden[i].SetActive(true);
        _hidden.Clear();
    }

    /// <summary>Ends the game as closing the window does: after this frame, with the preferences written.</summary>
    public void Quit() => Runtime.RequestQuit();

    void IContentCheck.CheckContent(ContentCheckContext check)
    {
        check.RequireSet(_menu, nameof(_menu), "the menu entity");
        check.Require(_timeScale != null, nameof(_timeScale), "the time-scale manager is not set; the game could not pause");
    }
}
