using System.Numerics;

namespace Pellor.Engine.UI;

/// <summary>Screen orientation, numbered as authored content and the safe-area fitting expect.</summary>
public enum ScreenOrientation
{
    Unknown = 0,
    Portrait = 1,
    PortraitUpsideDown = 2,
    LandscapeLeft = 3,
    LandscapeRight = 4,
    AutoRotation = 5,
}

/// <summary>Screen queries the user interface needs, over the runtime's <see cref="ScreenInfo"/>.</summary>
public static class UiScreen
{
    /// <summary>The dots per inch a scale of 1 stands for.</summary>
    public const float ReferenceDpi = 96f;

    /// <summary>Portrait when taller than wide; a desktop window never turns upside down.</summary>
    public static ScreenOrientation Orientation(this ScreenInfo screen) =>
        screen.IsPortrait ? ScreenOrientation.Portrait : ScreenOrientation.LandscapeLeft;

    /// <summary>How many physical pixels one reference pixel covers (1 on a 96-dpi monitor).</summary>
    public static float DpiScale(this ScreenInfo screen) => screen.Dpi > 0f ? screen.Dpi / ReferenceDpi : 1f;

    /// <summary>The safe area as a rectangle (bottom-left origin); the whole screen on the desktop.</summary>
    public static UiRect SafeAreaRect(this ScreenInfo screen)
    {
        var v = screen.SafeArea;
        return new UiRect(v.X, v.Y, v.Z, v.W);
    }

    public static UiRect FullRect(this ScreenInfo screen) => new(0, 0, screen.Width, screen.Height);

    /// <summary>A pointer position (top-left origin, y down) in the bottom-left based screen coordinates of the layout.</summary>
    public static Vector2 PointerToScreen(this ScreenInfo screen, Vector2 pointer) => new(pointer.X, screen.Height - pointer.Y);
}
