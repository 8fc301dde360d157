using System.Numerics;

namespace Pellor.Engine.UI;

/// <summary>
/// Base of everything a canvas draws: a colour over the rectangle of the entity's
/// <see cref="RectTransform"/>. The presentation draws graphics in hierarchy order (children over parents).
/// </summary>
public abstract class Graphic : Component, IPointerTarget
{
    public Color Color = Color.White;
    /// <summary>
    /// Whether a press on this graphic stops here instead of reaching widgets drawn beneath it
    /// (a dialog's background keeps presses from the joystick under it). Off for text and images,
    /// on for panels.
    /// </summary>
    public bool BlocksPresses;

    [NotCopied] private RectTransform? _rect;

    /// <summary>The layout rectangle on the same entity; null when the entity has none.</summary>
    public RectTransform? RectTransform
    {
        get
        {
            if (_rect is { IsRemoved: false }) return _rect;
            _rect = Entity.GetComponent<RectTransform>();
            return _rect;
        }
    }

    /// <summary>The rectangle on screen (bottom-left origin); empty at the screen's lower-left corner without a layout rectangle.</summary>
    public UiRect ScreenRect(out float scale)
    {
        var rt = RectTransform;
        if (rt == null) { scale = 1f; return default; }
        rt.Resolve(Runtime.Screen, out var rect, out scale);
        return rect;
    }

    public UiRect ScreenRect() => ScreenRect(out _);

    bool IPointerTarget.AcceptsPress(Vector2 screenPoint, ScreenInfo screen) =>
        BlocksPresses && RectTransform is { } rt && rt.GetScreenRect(screen).Contains(screenPoint);
}

/// <summary>A plain coloured rectangle, the background of a group of widgets.</summary>
public sealed class Panel : Graphic
{
    public Panel() => BlocksPresses = true;

    public Color BorderColor = Color.Clear;
    /// <summary>Border thickness in layout units; 0 draws none.</summary>
    public float BorderWidth;
}
