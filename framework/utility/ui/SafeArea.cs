using System.Globalization;
using Pellor.Engine;
using Pellor.Engine.UI;

namespace PellorFramework.Utility.UI;

/// <summary>
/// Fits a full-screen panel to the screen's safe area by setting its anchors to the safe area's
/// fractions of the screen, at creation and again whenever the safe area, the screen size or the
/// orientation changes. In authoring mode it can simulate the safe areas of four phones.
/// </summary>
public sealed class SafeArea : Component
{
    public enum SimDevice
    {
        None = 0,
        iPhoneX = 1,
        iPhoneXsMax = 2,
        Pixel3XL_LSL = 3,
        Pixel3XL_LSR = 4,
    }

    // Designer-set.
    private bool ConformX = true;
    private bool ConformY = true;
    private bool Logging;

    [NotCopied] private ScreenOrientation LastOrientation = ScreenOrientation.AutoRotation;
    [NotCopied] private UiRect LastSafeArea = new(0, 0, 0, 0);
    [NotCopied] private (int Width, int Height) LastScreenSize = (0, 0);
    [NotCopied] private RectTransform? Panel;

    /// <summary>The phone to simulate in authoring mode; one switch for every safe area. Nothing in the game changes it.</summary>
    public static SimDevice Sim = SimDevice.None;

    // Normalised safe areas, element 0 portrait, element 1 landscape, from each phone's pixel size.
    private readonly UiRect[] NSA_iPhoneX =
    {
        new(0f, 102f / 2436f, 1f, 2202f / 2436f),
        new(132f / 2436f, 63f / 1125f, 2172f / 2436f, 1062f / 1125f),
    };

    private readonly UiRect[] NSA_iPhoneXsMax =
    {
        new(0f, 102f / 2688f, 1f, 2454f / 2688f),
        new(132f / 2688f, 63f / 1242f, 2424f / 2688f, 1179f / 1242f),
    };

    private readonly UiRect[] NSA_Pixel3XL_LSL =
    {
        new(0f, 0f, 1f, 2789f / 2960f),
        new(0f, 0f, 2789f / 2960f, 1f),
    };

    private readonly UiRect[] NSA_Pixel3XL_LSR =
    {
        new(0f, 0f, 1f, 2789f / 2960f),
        new(171f / 2960f, 0f, 2789f / 2960f, 1f),
    };

    /// <summary>The phones that can be simulated, with their screen size in pixels held upright.</summary>
    public static (int Width, int Height) PortraitPixels(SimDevice device) => device switch
    {
        SimDevice.iPhoneX => (1125, 2436),
        SimDevice.iPhoneXsMax => (1242, 2688),
        SimDevice.Pixel3XL_LSL or SimDevice.Pixel3XL_LSR => (1440, 2960),
        _ => (0, 0),
    };

    /// <summary>Whether the phone's simulation is meant for a landscape screen (the Pixel 3 XL notch left or right).</summary>
    public static bool IsLandscapeDevice(SimDevice device) => device is SimDevice.Pixel3XL_LSL or SimDevice.Pixel3XL_LSR;

    /// <summary>The safe area last applied, as reported before conforming.</summary>
    public UiRect AppliedSafeArea => LastSafeArea;

    protected override void OnCreate()
    {
        Panel = Entity.GetComponent<RectTransform>();
        if (Panel == null)
        {
            Runtime.Log.Error("Cannot apply safe area - no " + nameof(RectTransform) + " found on " + Entity.Name, this);
            Runtime.Remove(Entity);
            return;
        }
        Refresh();
    }

    protected override void OnUpdate() => Refresh();

    private void Refresh()
    {
        if (Panel == null) return;
        var screen = Runtime.Screen;
        var area = GetSafeArea();
        var orientation = screen.Orientation();
        if (area != LastSafeArea || screen.Width != LastScreenSize.Width || screen.Height != LastScreenSize.Height
            || orientation != LastOrientation)
        {
            LastScreenSize = (screen.Width, screen.Height);
            LastOrientation = orientation;
            ApplySafeArea(area);
        }
    }

    private UiRect GetSafeArea()
    {
        var screen = Runtime.Screen;
        var area = screen.SafeAreaRect();
        if (Runtime.AuthoringMode && Sim != SimDevice.None)
        {
            var nsa = Sim switch
            {
                SimDevice.iPhoneX => NSA_iPhoneX,
                SimDevice.iPhoneXsMax => NSA_iPhoneXsMax,
                SimDevice.Pixel3XL_LSL => NSA_Pixel3XL_LSL,
                _ => NSA_Pixel3XL_LSR,
            };
            // A square screen counts as landscape.
            var r = screen.Height > screen.Width ? nsa[0] : nsa[1];
            float w = screen.Width, h = screen.Height;
            area = new UiRect(w * r.X, h * r.Y, w * r.Width, h * r.Height);
        }
        return area;
    }

    private void ApplySafeArea(UiRect r)
    {
        LastSafeArea = r;
        var screen = Runtime.Screen;
        float x = r.X, y = r.Y, width = r.Width, height = r.Height;
        if (!ConformX) { x = 0; width = screen.Width; }
        if (!ConformY) { y = 0; height = screen.Height; }

        var panel = Panel!;
        panel.AnchorMin = new(x / screen.Width, y / screen.Height);
        panel.AnchorMax = new((x + width) / screen.Width, (y + height) / screen.Height);

        if (Logging)
            Runtime.Log.Info(string.Format(CultureInfo.CurrentCulture,
                "New safe area applied to {0}: x={1}, y={2}, w={3}, h={4} on full extents w={5}, h={6}",
                Entity.Name, x, y, width, height, screen.Width, screen.Height), this);
    }
}
