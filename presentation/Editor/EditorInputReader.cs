/*
 * Polls Raylib for the pointer, wheel, keys, buttons and typed characters and copies them into an
 * EditorInput that the caller owns. The two static tables pair each editor key or button with its
 * Raylib counterparts, and Read walks them after clearing the object. EditorWindow passes the same
 * object every frame and lets a script overwrite it before the controller sees it.
 */
using Pellor.Editor;
using Raylib_cs;

namespace Pellor.Presentation.Editor;

/// <summary>Reads the window's mouse and keyboard into the editor's input, once a frame.</summary>
internal static class EditorInputReader
{
    /// <summary>
    /// Either physical key of a pair counts as the one editor key, so the main Enter and the
    /// keypad's both give EditorKey.Enter. A key left out of this table never reaches Held or
    /// Pressed.
    /// </summary>
    private static readonly (EditorKey Key, KeyboardKey[] Keys)[] Map =
    {
        (EditorKey.Up, new[] { KeyboardKey.Up }), (EditorKey.Down, new[] { KeyboardKey.Down }),
        (EditorKey.Left, new[] { KeyboardKey.Left }), (EditorKey.Right, new[] { KeyboardKey.Right }),
        (EditorKey.PageUp, new[] { KeyboardKey.PageUp }), (EditorKey.PageDown, new[] { KeyboardKey.PageDown }),
        (EditorKey.Q, new[] { KeyboardKey.Q }), (EditorKey.E, new[] { KeyboardKey.E }), (EditorKey.Z, new[] { KeyboardKey.Z }),
        (EditorKey.Y, new[] { KeyboardKey.Y }), (EditorKey.S, new[] { KeyboardKey.S }), (EditorKey.D, new[] { KeyboardKey.D }),
        (EditorKey.P, new[] { KeyboardKey.P }), (EditorKey.Tab, new[] { KeyboardKey.Tab }), (EditorKey.Delete, new[] { KeyboardKey.Delete }),
        (EditorKey.Escape, new[] { KeyboardKey.Escape }), (EditorKey.Enter, new[] { KeyboardKey.Enter, KeyboardKey.KpEnter }),
        (EditorKey.Backspace, new[] { KeyboardKey.Backspace }), (EditorKey.Home, new[] { KeyboardKey.Home }),
        (EditorKey.Plus, new[] { KeyboardKey.Equal, KeyboardKey.KpAdd }), (EditorKey.Minus, new[] { KeyboardKey.Minus, KeyboardKey.KpSubtract }),
        (EditorKey.Shift, new[] { KeyboardKey.LeftShift, KeyboardKey.RightShift }),
        (EditorKey.Control, new[] { KeyboardKey.LeftControl, KeyboardKey.RightControl }),
        (EditorKey.Alt, new[] { KeyboardKey.LeftAlt, KeyboardKey.RightAlt }),
    };

    private static readonly (PointerButton Button, MouseButton Mouse)[] Buttons =
        { (PointerButton.Left, MouseButton.Left), (PointerButton.Right, MouseButton.Right), (PointerButton.Middle, MouseButton.Middle) };

    public static void Read(EditorInput input)
    {
        // Must come first: the code below only adds to the collections.
        input.Clear();
        input.Pointer = Raylib.GetMousePosition();
        input.Wheel = Raylib.GetMouseWheelMove();
        foreach (var (key, keys) in Map)
            foreach (var k in keys)
            {
                if (Raylib.IsKeyDown(k)) input.Held.Add(key);
                // Pressed also takes the keyboard's auto-repeat, so a key kept down acts again and
                // again, while Held just says that it is down.
                if (Raylib.IsKeyPressed(k) || Raylib.IsKeyPressedRepeat(k)) input.Pressed.Add(key);
            }
        foreach (var (button, mouse) in Buttons)
        {
            if (Raylib.IsMouseButtonDown(mouse)) input.Down.Add(button);
            if (Raylib.IsMouseButtonPressed(mouse)) input.Clicked.Add(button);
            if (Raylib.IsMouseButtonReleased(mouse)) input.Released.Add(button);
        }
        var typed = new System.Text.StringBuilder();
        // Raylib queues characters and returns 0 once the queue is empty, so this collects several
        // typed in one frame. Codes below 32 are control characters and are dropped.
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c >= 32) typed.Append(char.ConvertFromUtf32(c));
        input.Typed = typed.ToString();
    }
}
