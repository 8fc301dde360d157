namespace Pellor.Presentation;

/// <summary>
/// How often the window draws. In play: the runtime's target frame rate (else the window's default).
/// While the game stands still without the focus, or the window is minimised, there is nothing new
/// to show: five frames a second keep the window answering (events, the focus coming back, a
/// repaint after being uncovered) at a small part of the CPU and GPU a game frame costs.
/// </summary>
internal static class FramePacing
{
    /// <summary>Frames a second while the game is held without the focus or minimised.</summary>
    public const int IdleRate = 5;

    public static int Rate(int runtimeTarget, int windowDefault, bool heldWithoutFocus, bool minimised)
    {
        int play = runtimeTarget > 0 ? runtimeTarget : windowDefault;
        return heldWithoutFocus || minimised ? Math.Min(IdleRate, play) : play;
    }
}
