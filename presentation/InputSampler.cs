/*
 * Polls raylib once per call and copies the result into the engine's input state and screen. The
 * constructor binds the private reader to a public delegate, and two static tables pair engine
 * keys and buttons with raylib's. The caller sets the focus and capture flags before invoking the
 * delegate, since they are read only during that call. Focus gates the pointer, while capture
 * gates the keyboard.
 */
using System.Numerics;
using Pellor.Engine;
using Raylib_cs;

namespace Pellor.Presentation;

/// <summary>
/// Reads raylib's keyboard, mouse, touch and gamepad into the runtime's input state, and the
/// window's size, density and focus into its screen. <see cref="Sample"/> is handed to
/// <see cref="Runtime.Step"/> as one delegate made once, so a frame allocates nothing.
/// </summary>
public sealed class InputSampler
{
    /// <summary>
    /// Only keys paired here are polled, so a key the game newly needs must get a row, or its state
    /// is never written by this class.
    /// </summary>
    private static readonly (Key Key, KeyboardKey Raylib)[] Keys =
    {
        (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down), (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right),
        (Key.W, KeyboardKey.W), (Key.A, KeyboardKey.A), (Key.S, KeyboardKey.S), (Key.D, KeyboardKey.D),
        (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter), (Key.Escape, KeyboardKey.Escape),
        (Key.Tab, KeyboardKey.Tab), (Key.Backspace, KeyboardKey.Backspace),
        (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
        (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
        (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
        (Key.F1, KeyboardKey.F1), (Key.F2, KeyboardKey.F2), (Key.F3, KeyboardKey.F3), (Key.F4, KeyboardKey.F4),
        (Key.F5, KeyboardKey.F5), (Key.F6, KeyboardKey.F6), (Key.F7, KeyboardKey.F7), (Key.F8, KeyboardKey.F8),
        (Key.F9, KeyboardKey.F9), (Key.F10, KeyboardKey.F10), (Key.F11, KeyboardKey.F11), (Key.F12, KeyboardKey.F12),
    };

    /// <summary>
    /// Pairs face buttons by position rather than by printed letter: South is the lowest button of
    /// the right-hand cluster, whatever the pad calls it.
    /// </summary>
    private static readonly (Pellor.Engine.GamepadButton Button, Raylib_cs.GamepadButton Raylib)[] PadButtons =
    {
        (Pellor.Engine.GamepadButton.South, Raylib_cs.GamepadButton.RightFaceDown), (Pellor.Engine.GamepadButton.East, Raylib_cs.GamepadButton.RightFaceRight),
        (Pellor.Engine.GamepadButton.West, Raylib_cs.GamepadButton.RightFaceLeft), (Pellor.Engine.GamepadButton.North, Raylib_cs.GamepadButton.RightFaceUp),
        (Pellor.Engine.GamepadButton.Select, Raylib_cs.GamepadButton.MiddleLeft), (Pellor.Engine.GamepadButton.Start, Raylib_cs.GamepadButton.MiddleRight),
    };

    private readonly Runtime _runtime;
    public readonly Action<InputState> Sample;

    public InputSampler(Runtime runtime)
    {
        _runtime = runtime;
        Sample = Read;
    }

    /// <summary>Whether the window has focus (set before each step).</summary>
    public bool Focused { get; set; } = true;

    /// <summary>A development panel has the keyboard: the game sees every key released (typing never steers).</summary>
    public bool KeysCaptured { get; set; }

    private void Read(InputState input)
    {
        bool captured = KeysCaptured;
        // Writes every key on each call, down or not, so a key held when capture begins is
        // reported as released on the next sample.
        for (int i = 0; i < Keys.Length; i++) input.SetKey(Keys[i].Key, !captured && Raylib.IsKeyDown(Keys[i].Raylib));

        bool held;
        Vector2 pos;
        // A touch takes precedence over the mouse, and only the first touch point is used; further
        // fingers are ignored.
        if (Raylib.GetTouchPointCount() > 0) { held = true; pos = Raylib.GetTouchPosition(0); }
        else { held = Raylib.IsMouseButtonDown(MouseButton.Left); pos = Raylib.GetMousePosition(); }
        // Losing focus releases the pointer but still passes on its position.
        input.SetPointer(held && Focused, pos);

        bool pad = Raylib.IsGamepadAvailable(0);
        input.GamepadConnected = pad;
        // With no pad in slot 0 the buttons are written as released and the stick as zero, so
        // unplugging mid-press leaves nothing held.
        for (int i = 0; i < PadButtons.Length; i++)
            input.SetGamepadButton(PadButtons[i].Button, pad && Raylib.IsGamepadButtonDown(0, PadButtons[i].Raylib));
        // raylib's stick Y grows downwards, so it is negated to make up positive: a raw -1 at full
        // up becomes +1.
        input.GamepadLeftStick = pad
            ? new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY))
            : Vector2.Zero;

        var screen = _runtime.Screen;
        screen.Width = Raylib.GetScreenWidth();
        screen.Height = Raylib.GetScreenHeight();
        // Scales from a base of 96 dots per inch using the horizontal factor alone: a scale of 1.5
        // gives 144.
        screen.Dpi = 96f * Raylib.GetWindowScaleDPI().X;
        screen.HasFocus = Focused;
    }
}
