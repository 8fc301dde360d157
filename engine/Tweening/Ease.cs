/*
 * Turns a tween's linear progress into shaped progress through one stateless switch over the named
 * curves.
 */
namespace Pellor.Engine.Tweening;

/// <summary>Shapes of progress over a tween's duration.</summary>
public enum Ease
{
    Linear,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InSine, OutSine, InOutSine,
    OutBack,
}

public static class Easing
{
    /// <summary>Eased progress for linear progress <paramref name="t"/> (clamped to 0..1); 0 maps to 0 and 1 to 1 for every ease.</summary>
    public static float Evaluate(Ease ease, float t)
    {
        // Outside 0..1 the curves turn back or run away: OutQuad at 2 would give 0.
        t = MathX.Clamp01(t);
        switch (ease)
        {
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return t * (2f - t);
            // The halves meet at t = 0.5, where both formulas give 0.5, so there is no jump.
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - 2f * (1f - t) * (1f - t);
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: { float u = 1f - t; return 1f - u * u * u; }
            case Ease.InOutCubic: return t < 0.5f ? 4f * t * t * t : 1f - 4f * (1f - t) * (1f - t) * (1f - t);
            case Ease.InSine: return 1f - MathF.Cos(t * MathF.PI * 0.5f);
            case Ease.OutSine: return MathF.Sin(t * MathF.PI * 0.5f);
            case Ease.InOutSine: return 0.5f * (1f - MathF.Cos(t * MathF.PI));
            case Ease.OutBack:
            {
                const float s = 1.70158f;
                float u = t - 1f;
                // Rises past 1 before settling: t = 0.5 makes u = -0.5 and the result about 1.088,
                // so callers must accept values above 1.
                return 1f + u * u * ((s + 1f) * u + s);
            }
            // Linear lands here, as does any undefined enum value.
            default: return t;
        }
    }
}
