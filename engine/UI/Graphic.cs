namespace Pellor.Engine.UI;

/// <summary>
/// Base of everything a canvas draws: a colour over the rectangle of the entity's
/// <see cref="RectTransform"/>. The presentation draws graphics in hierarchy order (children over parents).
/// </summary>
public abstract class Graphic : Component
{
    public Color Color = Color.White;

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
}

/// <summary>A plain coloured rectangle, the background of a group of widgets.</summary>
public sealed class Panel : Graphic
{
    public Color BorderColor = Color.Clear;
    /// <summary>Border thickness in layout units; 0 draws none.</summary>
    public float BorderWidth;
}
