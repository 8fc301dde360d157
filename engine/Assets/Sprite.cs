using System.Numerics;

namespace Pellor.Engine;

/// <summary>An image asset: a region of a texture file. Drawing it is the presentation's business.</summary>
public sealed class Sprite : DataAsset
{
    /// <summary>The texture file under the content root.</summary>
    public string TexturePath = "";

    /// <summary>The region of the texture in pixels: x, y, width, height (all 0: the whole texture).</summary>
    public Vector4 Rect;
}
