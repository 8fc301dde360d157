using System.Numerics;
using Pellor.Engine;

namespace Pellor.Autoplay;

/// <summary>
/// Everything a frame's input sampling writes into the runtime: the input state (keys, gamepad
/// buttons and stick, pointer) and the screen (size, density, focus). Capturing it after sampling
/// and writing it back before a frame reproduces that frame's input exactly, edges included.
/// </summary>
public struct InputFrame : IEquatable<InputFrame>
{
    public uint Keys;
    public byte PadButtons;
    public bool PointerHeld;
    public Vector2 Pointer;
    public bool GamepadConnected;
    public Vector2 Stick;
    public int ScreenWidth;
    public int ScreenHeight;
    public float Dpi;
    public bool HasFocus;

    static InputFrame()
    {
        // One bit each in the recording's fields.
        if ((int)Key.Count > 32 || (int)GamepadButton.Count > 8) throw new InvalidOperationException("InputFrame holds at most 32 keys and 8 gamepad buttons");
    }

    public static InputFrame Capture(InputState input, ScreenInfo screen)
    {
        var f = new InputFrame
        {
            PointerHeld = input.PointerHeld,
            Pointer = input.PointerPosition,
            GamepadConnected = input.GamepadConnected,
            Stick = input.GamepadLeftStick,
            ScreenWidth = screen.Width,
            ScreenHeight = screen.Height,
            Dpi = screen.Dpi,
            HasFocus = screen.HasFocus,
        };
        for (int k = 0; k < (int)Key.Count; k++)
            if (input.IsHeld((Key)k)) f.Keys |= 1u << k;
        for (int b = 0; b < (int)GamepadButton.Count; b++)
            if (input.IsHeld((GamepadButton)b)) f.PadButtons |= (byte)(1 << b);
        return f;
    }

    /// <summary>Writes this frame's state over whatever the frame's sampling wrote.</summary>
    public readonly void Apply(InputState input, ScreenInfo screen)
    {
        for (int k = 0; k < (int)Key.Count; k++) input.SetKey((Key)k, (Keys & (1u << k)) != 0);
        for (int b = 0; b < (int)GamepadButton.Count; b++) input.SetGamepadButton((GamepadButton)b, (PadButtons & (1 << b)) != 0);
        input.SetPointer(PointerHeld, Pointer);
        input.GamepadConnected = GamepadConnected;
        input.GamepadLeftStick = Stick;
        screen.Width = ScreenWidth;
        screen.Height = ScreenHeight;
        screen.Dpi = Dpi;
        screen.HasFocus = HasFocus;
    }

    public readonly bool Equals(InputFrame o) =>
        Keys == o.Keys && PadButtons == o.PadButtons && PointerHeld == o.PointerHeld && GamepadConnected == o.GamepadConnected &&
        HasFocus == o.HasFocus && ScreenWidth == o.ScreenWidth && ScreenHeight == o.ScreenHeight &&
        Same(Pointer.X, o.Pointer.X) && Same(Pointer.Y, o.Pointer.Y) && Same(Stick.X, o.Stick.X) && Same(Stick.Y, o.Stick.Y) && Same(Dpi, o.Dpi);

    // Bit-exact: a replay must write back the very values that were sampled (NaN and -0 included).
    internal static bool Same(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);

    public override readonly bool Equals(object? obj) => obj is InputFrame f && Equals(f);
    public override readonly int GetHashCode() => HashCode.Combine(Keys, PadButtons, Pointer, Stick, ScreenWidth, ScreenHeight);
}
