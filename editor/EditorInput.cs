using System.Numerics;

namespace Pellor.Editor;

/// <summary>The keys the editor answers.</summary>
public enum EditorKey
{
    Up, Down, Left, Right, PageUp, PageDown, Q, E, Z, Y, S, D, P, Tab, Delete, Escape, Enter, Backspace, Home, Plus, Minus,
    Shift, Control, Alt,
}

public enum PointerButton { Left, Right, Middle }

/// <summary>
/// One frame of the window's input as the editor reads it: the pointer, its buttons, the wheel, the
/// keys held and pressed this frame, and the text typed. The window fills it from its devices; a test
/// writes it by script.
/// </summary>
public sealed class EditorInput
{
    public Vector2 Pointer;
    public float Wheel;
    public string Typed = "";
    public readonly HashSet<EditorKey> Held = new();
    public readonly HashSet<EditorKey> Pressed = new();
    public readonly HashSet<PointerButton> Down = new();
    public readonly HashSet<PointerButton> Clicked = new();
    public readonly HashSet<PointerButton> Released = new();

    public bool Ctrl => Held.Contains(EditorKey.Control);
    public bool Shift => Held.Contains(EditorKey.Shift);
    public bool Alt => Held.Contains(EditorKey.Alt);
    public bool WasPressed(EditorKey key) => Pressed.Contains(key);

    public void Clear()
    {
        Wheel = 0;
        Typed = "";
        Held.Clear();
        Pressed.Clear();
        Down.Clear();
        Clicked.Clear();
        Released.Clear();
    }
}
