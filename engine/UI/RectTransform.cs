using System.Numerics;

namespace Pellor.Engine.UI;

/// <summary>
/// Layout rectangle of a user-interface entity, relative to the rectangle of its parent (or to
/// the screen under a <see cref="Canvas"/>). Coordinates are y-up with the origin at the
/// bottom-left. The anchors are fractions of the parent's rectangle: the corners of this
/// rectangle sit at the anchor points plus the offsets, in layout units that the canvas scales.
/// </summary>
public sealed class RectTransform : Component
{
    /// <summary>Lower-left anchor, as a fraction of the parent's width and height.</summary>
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    /// <summary>Upper-right anchor, as a fraction of the parent's width and height.</summary>
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    /// <summary>The point of the rectangle (fractions of its own size) that <see cref="AnchoredPosition"/> places and sizes grow around.</summary>
    public Vector2 Pivot = new(0.5f, 0.5f);
    /// <summary>Lower-left corner relative to the lower-left anchor point, in layout units.</summary>
    public Vector2 OffsetMin = new(-50f, -50f);
    /// <summary>Upper-right corner relative to the upper-right anchor point, in layout units.</summary>
    public Vector2 OffsetMax = new(50f, 50f);

    /// <summary>How much larger than the anchors' span the rectangle is (its size when both anchors coincide).</summary>
    public Vector2 SizeDelta
    {
        get => OffsetMax - OffsetMin;
        set
        {
            var pos = AnchoredPosition;
            OffsetMin = pos - value * Pivot;
            OffsetMax = OffsetMin + value;
        }
    }

    /// <summary>Where the pivot sits relative to the anchors' reference point (the anchors blended by the pivot).</summary>
    public Vector2 AnchoredPosition
    {
        get => OffsetMin + (OffsetMax - OffsetMin) * Pivot;
        set
        {
            var size = SizeDelta;
            OffsetMin = value - size * Pivot;
            OffsetMax = OffsetMin + size;
        }
    }

    /// <summary>Stretches over the whole parent, with the given inset on every side.</summary>
    public RectTransform Stretch(float inset = 0f)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        OffsetMin = new Vector2(inset, inset);
        OffsetMax = new Vector2(-inset, -inset);
        return this;
    }

    /// <summary>A fixed-size rectangle anchored at one point of the parent, its pivot placed at <paramref name="position"/> from it.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        Pivot = pivot;
        OffsetMin = position - size * pivot;
        OffsetMax = OffsetMin + size;
        return this;
    }

    /// <summary>The rectangle in screen pixels (bottom-left origin) on the runtime's screen.</summary>
    public UiRect GetScreenRect() => GetScreenRect(Runtime.Screen);

    public UiRect GetScreenRect(ScreenInfo screen)
    {
        Resolve(screen, out var rect, out _);
        return rect;
    }

    /// <summary>The screen rectangle and the canvas scale (pixels per layout unit) that applies here.</summary>
    public void Resolve(ScreenInfo screen, out UiRect rect, out float scale)
    {
        var canvas = Entity.GetComponent<Canvas>();
        if (canvas != null)
        {
            // A canvas covers the screen whatever its own anchors say.
            rect = screen.FullRect();
            scale = canvas.ScaleFactor(screen);
            return;
        }
        UiRect parentRect;
        var parentEntity = Entity.Parent;
        var parent = parentEntity?.GetComponent<RectTransform>();
        if (parent != null) parent.Resolve(screen, out parentRect, out scale);
        else
        {
            parentRect = screen.FullRect();
            var outer = parentEntity?.GetComponentInParent<Canvas>(includeInactive: true);
            scale = outer != null ? outer.ScaleFactor(screen) : 1f;
        }
        rect = Compute(parentRect, scale);
    }

    /// <summary>This rectangle inside <paramref name="parent"/> (pixels) at <paramref name="scale"/> pixels per layout unit.</summary>
    public UiRect Compute(UiRect parent, float scale)
    {
        var min = parent.PointAt(AnchorMin) + OffsetMin * scale;
        var max = parent.PointAt(AnchorMax) + OffsetMax * scale;
        return UiRect.FromMinMax(min, max);
    }
}
