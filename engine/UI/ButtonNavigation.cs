namespace Pellor.Engine.UI;

/// <summary>
/// Lets the keys and a gamepad work the buttons of a menu or panel (the buttons under this entity),
/// for a player without a pointer: one shown button is selected, the first when the entity shows;
/// Up or Down (W, S, the left stick pushed up or down) moves the selection in the buttons' order,
/// round at the ends; Enter (not Alt+Enter), Space or the gamepad's South button clicks it.
/// The pointer moving over a button (or pressing it) selects it too, so the mouse and the keys share
/// one choice, and only the selected button is lit. A pointer that rests where it was takes nothing:
/// a menu opening under it starts on its first button, and the keys move on from there.
/// With <see cref="Columns"/> above 1 the buttons are a grid, row after row: Left and Right move
/// one button, Up and Down one row (stopping at the first and last button).
/// </summary>
public sealed class ButtonNavigation : Component
{
    private const float StickPush = 0.6f;

    /// <summary>Buttons in a row of the grid; 1 is a list, where Left and Right are left to sliders.</summary>
    public int Columns = 1;

    [NotCopied] private readonly List<Button> _buttons = new();
    [NotCopied] private Button? _selected;
    [NotCopied] private int _stickWas;

    /// <summary>The button that Enter clicks, or null while none is shown.</summary>
    public Button? Selected => _selected is { IsRemoved: false } ? _selected : null;

    protected internal override void OnEnable()
    {
        // A stick already pushed when the menu shows (still steering) does not move the selection.
        _stickWas = StickDirection();
        Select(null);
    }

    protected internal override void OnDisable()
    {
        Select(null);
        for (int i = 0; i < _buttons.Count; i++)
            if (!_buttons[i].IsRemoved) _buttons[i].LitBySelection = false;
    }

    protected internal override void OnUpdate()
    {
        _buttons.Clear();
        Entity.GetComponentsInChildren(_buttons);
        for (int i = _buttons.Count - 1; i >= 0; i--)
            if (!_buttons[i].Interactable || !_buttons[i].IsActiveAndEnabled) _buttons.RemoveAt(i);
        if (_buttons.Count == 0) { Select(null); return; }

        for (int i = 0; i < _buttons.Count; i++) _buttons[i].LitBySelection = true;
        int at = Selected is { } s ? _buttons.IndexOf(s) : -1;
        if (at < 0) at = 0;
        var input = Runtime.Input;
        // Taken when the pointer moves over a button or presses it, not while it rests there.
        if ((input.PointerMoved || input.PointerPressed) && PointerRouter.Of(Runtime).HoverTarget is Button hovered && _buttons.IndexOf(hovered) is >= 0 and int over)
            at = over;
        int stick = StickDirection();
        int move = 0;
        if (input.WasPressed(Key.Down) || input.WasPressed(Key.S) || (stick < 0 && _stickWas >= 0)) move++;
        if (input.WasPressed(Key.Up) || input.WasPressed(Key.W) || (stick > 0 && _stickWas <= 0)) move--;
        _stickWas = stick;
        if (Columns > 1)
        {
            int side = (input.WasPressed(Key.Right) || input.WasPressed(Key.D) ? 1 : 0) - (input.WasPressed(Key.Left) || input.WasPressed(Key.A) ? 1 : 0);
            at = Math.Clamp(at + move * Columns, 0, _buttons.Count - 1);
            at = ((at + side) % _buttons.Count + _buttons.Count) % _buttons.Count;
        }
        else at = ((at + move) % _buttons.Count + _buttons.Count) % _buttons.Count;
        Select(_buttons[at]);

        // Alt+Enter is the window's fullscreen key, not a click.
        bool enter = input.WasPressed(Key.Enter) && !input.IsHeld(Key.LeftAlt) && !input.IsHeld(Key.RightAlt);
        if (enter || input.WasPressed(Key.Space) || input.WasPressed(GamepadButton.South))
            _buttons[at].Click();
    }

    private int StickDirection()
    {
        float y = Runtime.Input.GamepadLeftStick.Y;
        return y > StickPush ? 1 : y < -StickPush ? -1 : 0;
    }

    private void Select(Button? button)
    {
        if (_selected == button) return;
        if (_selected is { IsRemoved: false }) _selected.Selected = false;
        _selected = button;
        if (button != null) button.Selected = true;
    }
}
