using Pellor.Engine;
using Pellor.Engine.UI;
using PellorFramework.Behaviours.Interfaces;
using PellorFramework.References;

namespace PellorFramework.Behaviours;

/// <summary>
/// Moves a slider toward a target value by a share of the remaining distance every frame. The
/// step ignores the frame time, so the approach speed follows the frame rate.
/// </summary>
[AddComponentMenu("PellorFramework/Behaviours/Slider Setter", 6)]
public sealed class SliderSetter : BaseBehaviour
{
    public Slider? Slider;
    public FloatReference? FloatReference;
    public FloatReference? Smoothing;

    protected override void OnUpdate()
    {
        if (FloatReference is null) return;
        var slider = Slider!;
        float current = slider.Value;
        float target = FloatReference;
        float s = MathX.Clamp01(Smoothing);
        slider.Value = current + (target - current) * s;
    }
}
