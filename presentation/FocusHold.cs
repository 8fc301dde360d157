namespace Pellor.Presentation;

/// <summary>
/// Whether the window steps the game as its focus comes and goes: every frame with the focus, and the
/// first frame without it, so that the game sees the focus go (and shows its pause menu) before it
/// stands still; then nothing until the focus is back.
/// </summary>
internal sealed class FocusHold
{
    private bool _hadFocus = true;

    /// <summary>Whether this frame steps; <paramref name="holds"/>: whether a window without focus holds the game at all.</summary>
    public bool Steps(bool focused, bool holds)
    {
        bool steps = focused || !holds || _hadFocus;
        _hadFocus = focused;
        return steps;
    }
}
