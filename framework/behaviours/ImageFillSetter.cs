using Pellor.Engine;
using Pellor.Engine.UI;
using PellorFramework.Behaviours.Interfaces;
using PellorFramework.References;

namespace PellorFramework.Behaviours;

/// <summary>Fills an image by where a value stands between a minimum and a maximum, every frame.</summary>
[AddComponentMenu("PellorFramework/Behaviours/Image Fill Setter", 4)]
public sealed class ImageFillSetter : BaseBehaviour
{
    /// <summary>Image to set the fill amount on.</summary>
    public Image? Image;

    /// <summary>Value to use as the current fill, between Min and Max.</summary>
    public FloatReference? Variable;

    /// <summary>Min value that Variable to have no fill on Image.</summary>
    public FloatReference? Min;

    /// <summary>Max value that Variable can be to fill Image.</summary>
    public FloatReference? Max;

    protected override void OnUpdate()
    {
        float a = Min, b = Max, v = Variable;
        Image!.FillAmount = Fill(a, b, v);
    }

    /// <summary>0 when the bounds coincide; otherwise the share of the way from a to b, clamped to 0..1.</summary>
    public static float Fill(float a, float b, float v) => a == b ? 0f : MathX.Clamp01((v - a) / (b - a));
}
