namespace Pellor.Engine.UI;

public enum CanvasScaleMode
{
    /// <summary>One layout unit is <see cref="Canvas.ScaleFactorConstant"/> screen pixels.</summary>
    ConstantPixelSize,
    /// <summary>The layout is authored for <see cref="Canvas.ReferenceResolution"/> and scaled to the screen.</summary>
    ScaleWithScreenSize,
}

/// <summary>
/// The root of a user-interface tree drawn over the screen. Its rectangle is the whole screen;
/// the offsets and sizes below it are in layout units that the canvas scales to pixels.
/// </summary>
public sealed class Canvas : Component
{
    public CanvasScaleMode ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
    /// <summary>The screen size the layout was authored for (portrait phone by default).</summary>
    public System.Numerics.Vector2 ReferenceResolution = new(1080, 1920);
    /// <summary>0 follows the width, 1 the height, between blends the two (in log space, so halving one and doubling the other cancel).</summary>
    public float MatchWidthOrHeight = 0.5f;
    public float ScaleFactorConstant = 1f;
    /// <summary>Canvases draw in ascending order; later ones on top.</summary>
    public int SortOrder;

    /// <summary>Screen pixels per layout unit on <paramref name="screen"/>.</summary>
    public float ScaleFactor(ScreenInfo screen)
    {
        if (ScaleMode == CanvasScaleMode.ConstantPixelSize) return ScaleFactorConstant > 0f ? ScaleFactorConstant : 1f;
        if (ReferenceResolution.X <= 0f || ReferenceResolution.Y <= 0f || screen.Width <= 0 || screen.Height <= 0) return 1f;
        float logW = MathF.Log2(screen.Width / ReferenceResolution.X);
        float logH = MathF.Log2(screen.Height / ReferenceResolution.Y);
        float match = MathX.Clamp01(MatchWidthOrHeight);
        return MathF.Pow(2f, logW + (logH - logW) * match);
    }

    public float ScaleFactor() => ScaleFactor(Runtime.Screen);

    /// <summary>
    /// Puts <paramref name="canvases"/> in drawing order: ascending <see cref="SortOrder"/>, equal
    /// orders kept as found. The UI pass and pointer routing both use it, so what is drawn on top takes the press.
    /// </summary>
    public static void SortByDrawOrder(List<Canvas> canvases)
    {
        // Insertion sort: stable, no allocation, the list is short.
        for (int i = 1; i < canvases.Count; i++)
        {
            var c = canvases[i];
            int j = i - 1;
            while (j >= 0 && canvases[j].SortOrder > c.SortOrder) { canvases[j + 1] = canvases[j]; j--; }
            canvases[j + 1] = c;
        }
    }
}
