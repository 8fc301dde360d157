/*
 * Checks that the every-frame behaviours and the safe area panel allocate no managed memory once
 * they are running. One world holds a fill, a slider, an animator setter for each parameter type
 * and a panel, with one shared variable feeding the setters. A short run of frames warms
 * everything up, then a longer run is measured.
 */
using System.Numerics;
using Pellor.Engine;
using Pellor.Engine.Animation;
using Pellor.Engine.UI;
using PellorFramework.Behaviours;
using PellorFramework.References;
using PellorFramework.Utility.UI;
using PellorFramework.Variables;

namespace PellorFramework.Tests.Behaviours;

public class SteadyStateTests
{
    [Fact]
    public void Frames_of_the_every_frame_behaviours_and_the_safe_area_allocate_nothing()
    {
        using var w = new World();
        w.Runtime.Screen.Width = 1080;
        w.Runtime.Screen.Height = 2340;
        w.Runtime.Screen.SafeAreaOverride = new Vector4(0, 80, 1080, 2200);
        var value = w.Load<FloatVariable>("Value");
        var image = w.Add<Image>("bar");
        Scene.Place(w, new ImageFillSetter { Image = image, Min = Scene.Float(0), Max = Scene.Float(10), Variable = Scene.Linked<FloatReference>(value) });
        var slider = w.Add<Slider>("slider");
        Scene.Place(w, new SliderSetter { Slider = slider, FloatReference = Scene.Linked<FloatReference>(value), Smoothing = Scene.Float(0.5f) });
        // Takes the types from the enum, so a type added later is measured as well.
        foreach (var type in Enum.GetValues<AnimatorParameterSetter.AnimatorParameterType>())
        {
            var name = new StringReference();
            DesignerFields.Set(name, "ConstantValue", "p" + type);
            Scene.Place(w, new AnimatorParameterSetter
            {
                Animator = w.Add<Animator>("model"), ParameterName = name, ParameterType = type,
                BoolValue = new BoolReference(), FloatValue = Scene.Linked<FloatReference>(value), IntValue = new IntReference(),
            });
        }
        var panel = w.Runtime.CreateDetachedEntity("Panel");
        panel.AddComponent<RectTransform>().Stretch();
        panel.AddComponent<SafeArea>();
        w.Runtime.AddToScene(panel, w.Runtime.ActiveScene);

        // The first 30 frames absorb one-time allocations such as lazily made caches. The value
        // changes on every step so that the setters have something new to write.
        for (int i = 0; i < 30; i++) { value.SetValue(i % 10); w.Runtime.Step(1f / 60f); }
        // The counter covers just the calling thread, so allocations on other threads would not
        // show.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 300; i++) { value.SetValue(i % 10); w.Runtime.Step(1f / 60f); }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
