using System.Numerics;

namespace Pellor.Engine.UI;

/// <summary>
/// A rectangle in screen pixels with the origin at the bottom-left corner of the screen (y up),
/// the engine's screen coordinates. Pointer positions arrive top-left based; convert them with
/// <see cref="UiScreen.PointerToScreen"/>.
/// </summary>
public readonly record struct UiRect(float X, float Y, float Width, float Height)
{
    public float XMin => X;
    public float YMin => Y;
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(X + Width, Y + Height);
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);
    public Vector2 Size => new(Width, Height);

    public static UiRect FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);

    /// <summary>Inside or on the edge; a rectangle of negative size contains nothing.</summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;

    /// <summary>The point at normalised coordinates (0, 0 bottom-left; 1, 1 top-right).</summary>
    public Vector2 PointAt(Vector2 normalized) => new(X + Width * normalized.X, Y + Height * normalized.Y);

    /// <summary>The top-left based y of this rectangle's top edge on a screen of the given height (for drawing).</summary>
    public float TopFromTop(float screenHeight) => screenHeight - (Y + Height);

    public override string ToString() => FormattableString.Invariant($"({X}, {Y}, {Width}, {Height})");
}
