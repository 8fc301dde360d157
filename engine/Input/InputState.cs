using System.Numerics;

namespace Pellor.Engine;

/// <summary>Keys the game reads, independent of the window library.</summary>
public enum Key
{
    None = 0,
    Up, Down, Left, Right, W, A, S, D,
    Space, Enter, Escape, Tab, Backspace,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Count,
}

/// <summary>Buttons of the first gamepad, by position (South is A on an Xbox pad, Start the right middle button).</summary>
public enum GamepadButton
{
    South, East, West, North, Select, Start,
    Count,
}

/// <summary>
/// The input of the current frame, written once per frame before the runtime steps: by the
/// window in a windowed run, by a script in headless runs and tests.
/// </summary>
public sealed class InputState
{
    private readonly bool[] _held = new bool[(int)Key.Count];
    private readonly bool[] _heldLastFrame = new bool[(int)Key.Count];
    private readonly bool[] _padHeld = new bool[(int)GamepadButton.Count];
    private readonly bool[] _padHeldLastFrame = new bool[(int)GamepadButton.Count];

    /// <summary>The primary pointer (mouse button 0 or the first touch) is down.</summary>
    public bool PointerHeld { get; private set; }
    public bool PointerPressed { get; private set; }
    public bool PointerReleased { get; private set; }
    /// <summary>Pointer position in screen pixels, origin at the top left.</summary>
    public Vector2 PointerPosition { get; set; }
    /// <summary>Where the pointer was in the frame before.</summary>
    public Vector2 PointerPositionLastFrame { get; private set; }
    /// <summary>The pointer has moved since the frame before (a pointer resting over a widget has not).</summary>
    public bool PointerMoved => PointerPosition != PointerPositionLastFrame;

    /// <summary>Left stick of the first gamepad, each axis −1 to 1, +Y up.</summary>
    public Vector2 GamepadLeftStick { get; set; }
    public bool GamepadConnected { get; set; }

    public bool IsHeld(Key key) => _held[(int)key];
    public bool WasPressed(Key key) => _held[(int)key] && !_heldLastFrame[(int)key];
    public bool WasReleased(Key key) => !_held[(int)key] && _heldLastFrame[(int)key];

    public void SetKey(Key key, bool held) => _held[(int)key] = held;

    public bool IsHeld(GamepadButton button) => _padHeld[(int)button];
    public bool WasPressed(GamepadButton button) => _padHeld[(int)button] && !_padHeldLastFrame[(int)button];
    public void SetGamepadButton(GamepadButton button, bool held) => _padHeld[(int)button] = held;

    public void SetPointer(bool held, Vector2 position)
    {
        PointerPressed = held && !PointerHeld;
        PointerReleased = !held && PointerHeld;
        PointerHeld = held;
        PointerPosition = position;
    }

    /// <summary>Starts a new frame of input: edges are measured against the state left by the last frame.</summary>
    public void BeginFrame()
    {
        _held.AsSpan().CopyTo(_heldLastFrame);
        _padHeld.AsSpan().CopyTo(_padHeldLastFrame);
        PointerPositionLastFrame = PointerPosition;
        PointerPressed = false;
        PointerReleased = false;
    }
}
