using System.Numerics;

namespace Pellor.Engine.UI;

public enum ButtonState { Normal, Highlighted, Pressed, Disabled }

/// <summary>
/// A clickable rectangle. Pressing the primary pointer inside it and releasing it inside raises
/// <see cref="OnClick"/>; moving out before the release cancels the click. The pointer over it
/// highlights it, held down on it presses it. The presentation tints the button's graphic by state.
/// A press reaches the button only when it is the topmost widget there (<see cref="PointerRouter"/>).
/// Keys and a gamepad select and click it through a <see cref="ButtonNavigation"/> above it.
/// </summary>
public sealed class Button : Component, IPointerTarget
{
    public bool Interactable = true;
    public InspectorEvent OnClick = new();

    public Color NormalColor = Color.White;
    public Color HighlightedColor = new(0.96f, 0.96f, 0.96f, 1f);
    public Color PressedColor = new(0.78f, 0.78f, 0.78f, 1f);
    public Color DisabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);

    [NotCopied] private bool _pressed;
    [NotCopied] private bool _hover;
    [NotCopied] private RectTransform? _rect;
    [NotCopied] private bool _selected;

    /// <summary>Chosen by the keys or a gamepad (<see cref="ButtonNavigation"/>): lit as under the pointer.</summary>
    public bool Selected { get => _selected; set => _selected = value; }
    /// <summary>
    /// Set by a <see cref="ButtonNavigation"/> above it: only the selection lights the button, so
    /// one button of a menu is lit at a time (the pointer lights one by selecting it).
    /// </summary>
    public bool LitBySelection { get; set; }
    /// <summary>Whether the pointer is over it (and free, or pressing it).</summary>
    public bool IsHovered => _hover;

    public RectTransform? RectTransform => _rect is { IsRemoved: false } ? _rect : _rect = Entity.GetComponent<RectTransform>();

    public ButtonState State =>
        !Interactable ? ButtonState.Disabled :
        _pressed && _hover ? ButtonState.Pressed :
        Selected || (_hover && !LitBySelection) ? ButtonState.Highlighted : ButtonState.Normal;

    /// <summary>The tint of the current state.</summary>
    public Color StateColor => State switch
    {
        ButtonState.Highlighted => HighlightedColor,
        ButtonState.Pressed => PressedColor,
        ButtonState.Disabled => DisabledColor,
        _ => NormalColor,
    };

    /// <summary>Raises <see cref="OnClick"/> as a click would; nothing when not interactable.</summary>
    public void Click()
    {
        if (!Interactable || !IsActiveAndEnabled) return;
        OnClick.Invoke();
    }

    bool IPointerTarget.AcceptsPress(Vector2 screenPoint, ScreenInfo screen) =>
        Interactable && RectTransform is { } rt && rt.GetScreenRect(screen).Contains(screenPoint);

    protected internal override void OnUpdate()
    {
        var rt = RectTransform;
        if (rt == null || !Interactable) { _pressed = false; _hover = false; return; }
        var input = Runtime.Input;
        var p = Runtime.Screen.PointerToScreen(input.PointerPosition);
        var router = PointerRouter.Of(Runtime);
        var owner = router.Target;
        // While another widget holds the press this one neither lights up nor reacts; with the
        // pointer free only the topmost widget under it lights up.
        _hover = owner == null ? router.HoverTarget == this : owner == this && rt.GetScreenRect().Contains(p);
        if (input.PointerPressed) _pressed = owner == this;
        if (input.PointerReleased)
        {
            bool click = _pressed && _hover;
            _pressed = false;
            if (click) Click();
        }
        else if (!input.PointerHeld) _pressed = false;
    }

    protected internal override void OnDisable()
    {
        _pressed = false;
        _hover = false;
    }
}
