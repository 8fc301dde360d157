namespace Pellor.Engine.UI;

public enum FillMethod
{
    /// <summary>Fills from the left edge to the right.</summary>
    Horizontal,
    /// <summary>Fills from the bottom edge up.</summary>
    Vertical,
    /// <summary>Fills a sweep around the centre, starting at the top.</summary>
    Radial,
}

/// <summary>A coloured rectangle that shows only a share of itself, the fill amount.</summary>
public sealed class Image : Graphic
{
    public FillMethod FillMethod = FillMethod.Horizontal;
    /// <summary>Radial fills sweep clockwise when true, counter-clockwise otherwise.</summary>
    public bool FillClockwise = true;
    private float _fillAmount = 1f;

    /// <summary>The shown share, 0 (nothing) to 1 (all); values outside are clamped and NaN counts as 0.</summary>
    public float FillAmount
    {
        get => Clamp(_fillAmount);
        set => _fillAmount = Clamp(value);
    }

    private static float Clamp(float v) => float.IsNaN(v) ? 0f : MathX.Clamp01(v);

    /// <summary>The part of <paramref name="rect"/> a horizontal or vertical fill covers (the whole of it for a radial fill).</summary>
    public UiRect FilledRect(UiRect rect)
    {
        float f = FillAmount;
        return FillMethod switch
        {
            FillMethod.Horizontal => rect with { Width = rect.Width * f },
            FillMethod.Vertical => rect with { Height = rect.Height * f },
            _ => rect,
        };
    }

    /// <summary>The sweep of a radial fill in degrees, 0 to 360.</summary>
    public float FillAngleDegrees => FillAmount * 360f;
}
