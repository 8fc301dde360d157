using System.Numerics;

namespace Pellor.Engine.UI;

/// <summary>
/// The primary pointer as the game's rules see it. On the desktop the arrow keys, WASD and a
/// gamepad's left stick steer like a drag on the joystick, so while any of them is active the
/// primary pointer counts as held: keyboard players drive the same rules as touch players.
/// </summary>
public static class PointerInput
{
    /// <summary>Stick deflections shorter than this are noise, not input.</summary>
    public const float GamepadDeadZone = 0.2f;

    /// <summary>
    /// The primary pointer (mouse button 0 or a touch) is held, or the keyboard or gamepad steers.
    /// A press that began on a development tool's panel (<see cref="PointerRouter.ToolArea"/>) is the tool's, not held here.
    /// </summary>
    public static bool IsPrimaryHeld(Runtime runtime)
    {
        var input = runtime.Input;
        bool pointer = input.PointerHeld && !(runtime.GetService<PointerRouter>() is { PressInTool: true });
        return pointer || KeyboardVector(input) != Vector2.Zero || GamepadVector(input) != Vector2.Zero;
    }

    public static bool IsPrimaryHeld(InputState input) =>
        input.PointerHeld || KeyboardVector(input) != Vector2.Zero || GamepadVector(input) != Vector2.Zero;

    /// <summary>Arrows or WASD as a direction (+Y up) of length 0 or 1; opposite keys cancel.</summary>
    public static Vector2 KeyboardVector(InputState input)
    {
        float x = (input.IsHeld(Key.Right) || input.IsHeld(Key.D) ? 1f : 0f) - (input.IsHeld(Key.Left) || input.IsHeld(Key.A) ? 1f : 0f);
        float y = (input.IsHeld(Key.Up) || input.IsHeld(Key.W) ? 1f : 0f) - (input.IsHeld(Key.Down) || input.IsHeld(Key.S) ? 1f : 0f);
        var v = new Vector2(x, y);
        return x != 0f && y != 0f ? v / MathF.Sqrt(2f) : v;
    }

    /// <summary>The first gamepad's left stick (+Y up), zero inside <see cref="GamepadDeadZone"/> or when none is connected, at most length 1.</summary>
    public static Vector2 GamepadVector(InputState input)
    {
        if (!input.GamepadConnected) return Vector2.Zero;
        var v = input.GamepadLeftStick;
        if (float.IsNaN(v.X) || float.IsNaN(v.Y)) return Vector2.Zero;
        float len = v.Length();
        if (len < GamepadDeadZone) return Vector2.Zero;
        return len > 1f ? v / len : v;
    }
}
