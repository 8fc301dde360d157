/*
 * Runs behaviours against a live runtime and checks what they do to images, sliders, animators,
 * entities and labels. A typical test opens a World, fills in a component's fields, makes it live
 * with Scene.Place, moves time on with Scene.Frames and then reads the engine object. The fields
 * have to be filled before placing, because some behaviours read them as soon as they go live.
 * Components share state through assets taken from World.Load, such as variables and the
 * EntityCollection.
 */
using Pellor.Engine;
using Pellor.Engine.Animation;
using Pellor.Engine.UI;
using PellorFramework.Behaviours;
using PellorFramework.Collections;
using PellorFramework.References;
using PellorFramework.Variables;

namespace PellorFramework.Tests.Behaviours;

internal static class Scene
{
    /// <summary>Brings a component live with its designer fields already set, as a scene load does.</summary>
    public static T Place<T>(World w, T component, string name = "e", Transform? parent = null) where T : Component
    {
        // The entity stays detached while the component and parent are attached, so it joins the
        // scene complete and nothing starts with half of its setup.
        var e = w.Runtime.CreateDetachedEntity(name);
        e.AddComponent(component);
        if (parent != null) e.Transform.SetParent(parent, keepWorld: false);
        w.Runtime.AddToScene(e, w.Runtime.ActiveScene);
        return component;
    }

    public static void Frames(World w, int n, float dt = 1f / 60f)
    {
        for (int i = 0; i < n; i++) w.Runtime.Step(dt);
    }

    public static FloatReference Float(float v)
    {
        var r = new FloatReference();
        DesignerFields.Set(r, "ConstantValue", v);
        return r;
    }

    public static TRef Linked<TRef>(DataAsset variable) where TRef : new()
    {
        // UseConstant has to be turned off as well, or the reference would go on reading its
        // constant. The parameter is a plain DataAsset, so the compiler doesn't check that the
        // variable's kind fits TRef.
        var r = new TRef();
        DesignerFields.Set(r!, "UseConstant", false);
        DesignerFields.Set(r!, "Variable", variable);
        return r;
    }
}

public class FillAndSliderTests
{
    /// <summary>
    /// The share is (value - min) / (max - min), held between 0 and 1: 25 of 0 to 100 gives 0.25.
    /// Reversed bounds need no special case, as (25 - 100) / (0 - 100) = 0.75. Equal bounds would
    /// divide by zero, so 0 is expected whatever the value.
    /// </summary>
    [Theory]
    [InlineData(0f, 100f, 25f, 0.25f)]
    [InlineData(0f, 100f, -5f, 0f)]
    [InlineData(0f, 100f, 150f, 1f)]
    [InlineData(5f, 5f, 5f, 0f)]
    [InlineData(5f, 5f, 1000f, 0f)]
    [InlineData(100f, 0f, 25f, 0.75f)] // reversed bounds fill as the value falls
    public void Image_fill_is_the_share_between_min_and_max(float min, float max, float value, float fill)
    {
        using var w = new World();
        var image = w.Add<Image>("bar");
        // The start of 0.5 matches none of the expected fills, so a setter that wrote nothing
        // would fail each case.
        image.FillAmount = 0.5f;
        Scene.Place(w, new ImageFillSetter { Image = image, Min = Scene.Float(min), Max = Scene.Float(max), Variable = Scene.Float(value) });
        Scene.Frames(w, 1);
        Assert.Equal(fill, image.FillAmount, 5);
    }

    [Fact]
    public void Image_fill_follows_a_linked_variable_every_frame()
    {
        using var w = new World();
        var health = w.Load<FloatVariable>("Health");
        var image = w.Add<Image>("bar");
        Scene.Place(w, new ImageFillSetter { Image = image, Min = Scene.Float(0), Max = Scene.Float(10), Variable = Scene.Linked<FloatReference>(health) });
        health.SetValue(2f);
        Scene.Frames(w, 1);
        Assert.Equal(0.2f, image.FillAmount, 5);
        health.SetValue(7f);
        Scene.Frames(w, 1);
        Assert.Equal(0.7f, image.FillAmount, 5);
    }

    /// <summary>
    /// Each frame adds smoothing times the remaining distance to the target of 10: with 0.5 the
    /// slider goes 0, 5, 7.5, 8.75. At 1 it arrives in one frame and at 0 it stays put.
    /// </summary>
    [Theory]
    [InlineData(0.5f, new[] { 5f, 7.5f, 8.75f })]
    [InlineData(1f, new[] { 10f, 10f })]
    [InlineData(2f, new[] { 10f, 10f })]   // smoothing above 1 counts as 1
    [InlineData(0f, new[] { 0f, 0f })]
    [InlineData(-1f, new[] { 0f, 0f })]    // below 0 counts as 0
    public void Slider_covers_a_share_of_the_remaining_distance_per_frame(float smoothing, float[] perFrame)
    {
        using var w = new World();
        var slider = w.Add<Slider>("slider");
        slider.MaxValue = 100f;
        Scene.Place(w, new SliderSetter { Slider = slider, FloatReference = Scene.Float(10f), Smoothing = Scene.Float(smoothing) });
        foreach (var expected in perFrame)
        {
            Scene.Frames(w, 1);
            Assert.Equal(expected, slider.Value, 4);
        }
    }

    [Fact]
    public void Slider_step_ignores_the_frame_time()
    {
        using var w = new World();
        var slider = w.Add<Slider>("slider");
        slider.MaxValue = 100f;
        Scene.Place(w, new SliderSetter { Slider = slider, FloatReference = Scene.Float(10f), Smoothing = Scene.Float(0.5f) });
        // This frame is six times as long as the default, yet the slider still covers half the
        // distance. Smoothing is a share per frame, so the visible speed depends on the frame
        // rate.
        Scene.Frames(w, 1, dt: 0.1f);
        Assert.Equal(5f, slider.Value, 4);
    }

    [Fact]
    public void Slider_without_target_reference_stays()
    {
        using var w = new World();
        var slider = w.Add<Slider>("slider");
        slider.Value = 0.3f;
        // FloatReference is left unset, so there is no target. Smoothing of 1 would show a move in
        // full, and the log check tells a skipped update from one that threw.
        Scene.Place(w, new SliderSetter { Slider = slider, Smoothing = Scene.Float(1f) });
        Scene.Frames(w, 3);
        Assert.Equal(0.3f, slider.Value, 5);
        Assert.Equal(0, w.Log.Count(LogLevel.Exception));
    }
}

public class AnimatorParameterSetterTests
{
    /// <summary>
    /// Fills all three value references with different values whatever the type, so ParameterType
    /// alone decides which one reaches the animator. The name must be set before Scene.Place, since
    /// the setter turns it into a hash when it is created.
    /// </summary>
    private static (Animator, AnimatorParameterSetter) Make(World w, AnimatorParameterSetter.AnimatorParameterType type, string name)
    {
        var animator = w.Add<Animator>("model");
        var name_ = new StringReference();
        DesignerFields.Set(name_, "ConstantValue", name);
        var bools = new BoolReference(); DesignerFields.Set(bools, "ConstantValue", true);
        var ints = new IntReference(); DesignerFields.Set(ints, "ConstantValue", 3);
        var setter = Scene.Place(w, new AnimatorParameterSetter
        {
            Animator = animator, ParameterName = name_, ParameterType = type,
            BoolValue = bools, FloatValue = Scene.Float(2.5f), IntValue = ints,
        });
        return (animator, setter);
    }

    [Fact]
    public void Type_defaults_to_float() =>
        Assert.Equal(AnimatorParameterSetter.AnimatorParameterType.Float, new AnimatorParameterSetter().ParameterType);

    [Fact]
    public void Values_are_set_by_the_hash_of_the_name_each_frame()
    {
        using var w = new World();
        var (animator, _) = Make(w, AnimatorParameterSetter.AnimatorParameterType.Float, "f_walkSpeed");
        var (a2, _) = Make(w, AnimatorParameterSetter.AnimatorParameterType.Bool, "b_walk");
        var (a3, _) = Make(w, AnimatorParameterSetter.AnimatorParameterType.Int, "i_step");
        Scene.Frames(w, 1);
        Assert.Equal(2.5f, animator.GetFloat("f_walkSpeed"));
        Assert.True(a2.GetBool("b_walk"));
        Assert.Equal(3, a3.GetInteger("i_step"));
    }

    [Fact]
    public void A_trigger_is_re_armed_every_frame()
    {
        using var w = new World();
        var (animator, _) = Make(w, AnimatorParameterSetter.AnimatorParameterType.Trigger, "t_jump");
        int id = Animator.StringToHash("t_jump");
        // One pass would also succeed if the trigger were armed only once at the start; the second
        // and third show that each frame arms it again.
        for (int frame = 0; frame < 3; frame++)
        {
            Scene.Frames(w, 1);
            Assert.True(animator.ConsumeTrigger(id)); // consumed, and set again by the next frame
        }
    }

    [Fact]
    public void The_name_is_read_once_at_creation()
    {
        using var w = new World();
        var (animator, setter) = Make(w, AnimatorParameterSetter.AnimatorParameterType.Float, "first");
        // Changes the name after the setter went live but before its first frame, which pins the
        // read to creation: value and hash stay with "first".
        DesignerFields.Set(setter.ParameterName!, "ConstantValue", "second");
        Scene.Frames(w, 1);
        Assert.Equal(Animator.StringToHash("first"), setter.ParameterHash);
        Assert.Equal(2.5f, animator.GetFloat("first"));
        Assert.False(animator.HasParameter("second"));
    }
}

public class EntitySwitchTests
{
    /// <summary>
    /// Places n entities whose adders share one collection. Each adder lists its entity when
    /// enabled, so an index in the collection matches the returned list until something is switched
    /// off.
    /// </summary>
    private static (EntityCollection, List<Entity>) Adders(World w, int n)
    {
        var collection = w.Load<EntityCollection>("Enabled");
        var entities = new List<Entity>();
        for (int i = 0; i < n; i++) entities.Add(Scene.Place(w, new EntityAdder { Collection = collection }, "e" + i).Entity);
        return (collection, entities);
    }

    [Fact]
    public void Adders_list_exactly_the_enabled_entities()
    {
        using var w = new World();
        var (collection, entities) = Adders(w, 3);
        Assert.Equal(entities, collection.Items);
        // Disabling takes the entity out and enabling appends it at the end, so 0, 1, 2 becomes 0,
        // 2 and then 0, 2, 1. Collection order follows the last enabling, not creation.
        entities[1].SetActive(false);
        Assert.Equal(new[] { entities[0], entities[2] }, collection.Items);
        entities[1].SetActive(true);
        Assert.Equal(new[] { entities[0], entities[2], entities[1] }, collection.Items);
        entities[1].GetComponent<EntityAdder>()!.Enabled = false;
        Assert.Equal(2, collection.Count);
    }

    [Fact]
    public void DisableAll_through_adders_deactivates_every_entity_and_empties_the_collection()
    {
        using var w = new World();
        var (collection, entities) = Adders(w, 4);
        var disabler = Scene.Place(w, new EntityDisabler { Collection = collection }, "disabler");
        // Each deactivation makes an adder remove its entity from the collection being worked
        // through. Counting up by index would skip some: taking entity 0 moves 1 into its place,
        // index 1 is then entity 2, and 1 and 3 stay active.
        disabler.DisableAll();
        Assert.All(entities, e => Assert.False(e.ActiveSelf));
        Assert.Empty(collection.Items);
        Assert.Equal(0, w.Log.Count(LogLevel.Exception));
    }

    /// <summary>
    /// Three entities make 0 to 2 valid, so 3 is the first index past the end and -1 the first
    /// below. Neither may throw, and the assertion message is expected only for 3 and 4, in
    /// development builds.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(-1)]
    public void Disable_outside_the_collection_deactivates_nothing(int index)
    {
        using var w = new World();
        var (collection, entities) = Adders(w, 3);
        var disabler = Scene.Place(w, new EntityDisabler { Collection = collection }, "disabler");
        disabler.Disable(index);
        Assert.All(entities, e => Assert.True(e.ActiveSelf));
        // The assertion tests only the upper end.
        Assert.Equal(Build.Development && index >= 3, w.Log.Contains(LogLevel.Assert, "Invalid collection index!"));
    }

    [Fact]
    public void Disable_deactivates_the_entity_at_the_index()
    {
        using var w = new World();
        var (collection, entities) = Adders(w, 3);
        Scene.Place(w, new EntityDisabler { Collection = collection }, "disabler").Disable(2);
        Assert.False(entities[2].ActiveSelf);
        Assert.True(entities[0].ActiveSelf && entities[1].ActiveSelf);
        Assert.Equal(0, w.Log.Count(LogLevel.Assert));
    }

    [Fact]
    public void DisableRandom_on_one_entity_always_takes_it_and_on_none_does_nothing()
    {
        using var w = new World();
        var (collection, entities) = Adders(w, 1);
        var disabler = Scene.Place(w, new EntityDisabler { Collection = collection }, "disabler");
        // With one entity the only possible pick is index 0, which makes the outcome certain. Its
        // adder then removes it, leaving the collection empty for the second call.
        disabler.DisableRandom();
        Assert.False(entities[0].ActiveSelf);
        disabler.DisableRandom(); // now empty
        Assert.Equal(0, w.Log.Count(LogLevel.Exception));
    }

    /// <summary>
    /// The target is a separate entity, so the enabler itself stays live and can run its waits.
    /// EntityEnabler's own Entity member is the target, which is why reaching the enabler's entity
    /// takes a cast to Component.
    /// </summary>
    private static (EntityEnabler, Entity) Enabler(World w)
    {
        var target = w.Runtime.CreateEntity("panel");
        target.SetActive(false);
        return (Scene.Place(w, new EntityEnabler { Entity = target }, "enabler"), target);
    }

    [Fact]
    public void Enable_activates_at_once()
    {
        using var w = new World();
        var (enabler, target) = Enabler(w);
        enabler.Enable();
        Assert.True(target.ActiveSelf);
    }

    [Fact]
    public void EnableWithDelay_zero_activates_on_a_later_frame_not_within_the_call()
    {
        using var w = new World();
        var (enabler, target) = Enabler(w);
        // Even a zero delay ends in a later step, so callers can't count on the target being
        // active when the call returns.
        enabler.EnableWithDelay(0f);
        Assert.False(target.ActiveSelf);
        Scene.Frames(w, 1);
        Assert.True(target.ActiveSelf);
    }

    [Fact]
    public void EnableWithDelay_waits_scaled_time_and_never_ends_at_time_scale_zero()
    {
        using var w = new World();
        var (enabler, target) = Enabler(w);
        w.Runtime.Time.TimeScale = 0f;
        enabler.EnableWithDelay(2f);
        // At time scale 0 these ten seconds of frames add nothing to the wait, so the full 2 s are
        // still left when the scale becomes 2.
        Scene.Frames(w, 600);
        Assert.False(target.ActiveSelf);
        w.Runtime.Time.TimeScale = 2f;
        Scene.Frames(w, 59); // 0.983 s of real time is 1.97 s of game time
        Assert.False(target.ActiveSelf);
        // 61 frames at scale 2 make 2.03 s. Stopping at 60 would land on exactly 2 s, where
        // rounding could decide.
        Scene.Frames(w, 2);
        Assert.True(target.ActiveSelf);
    }

    [Fact]
    public void A_pending_enable_is_abandoned_when_the_enabler_goes_inactive()
    {
        using var w = new World();
        var (enabler, target) = Enabler(w);
        enabler.EnableWithDelay(0.1f);
        enabler.EnableWithDelay(0.2f); // each call its own wait
        ((Component)enabler).Entity.SetActive(false);
        // Half a second outlasts both the 0.1 s and the 0.2 s wait, so either would have fired if
        // it had survived the deactivation.
        Scene.Frames(w, 30);
        Assert.False(target.ActiveSelf);
    }
}

public class TextAndLifecycleTests
{
    [Fact]
    public void Text_is_set_when_enabled_and_again_before_the_first_frame_but_does_not_follow_the_value()
    {
        using var w = new World();
        var caption = w.Load<StringVariable>("LevelText");
        caption.SetValue("LEVEL 1");
        var label = w.Add<Label>("caption");
        // Placing enables the replacer, which writes LEVEL 1 before any frame has run. Changing
        // the variable between the steps shows when each write happens; the last change reaches
        // the label only through SetText.
        var replacer = Scene.Place(w, new TextReplacer { Text = label, Value = caption });
        Assert.Equal("LEVEL 1", label.Text); // enable
        caption.SetValue("LEVEL 2");
        Scene.Frames(w, 1);
        Assert.Equal("LEVEL 2", label.Text); // first frame
        caption.SetValue("LEVEL 3");
        Scene.Frames(w, 3);
        Assert.Equal("LEVEL 2", label.Text);
        replacer.SetText();
        Assert.Equal("LEVEL 3", label.Text);
    }

    [Fact]
    public void Rich_text_shows_any_value_kind_with_its_markup()
    {
        using var w = new World();
        var score = w.Load<IntVariable>("Score");
        score.SetValue(42);
        var label = w.Add<RichLabel>("score");
        var replacer = Scene.Place(w, new RichTextReplacer { Text = label, Value = score });
        Assert.Equal("42", label.Text);
        var markup = w.Load<StringVariable>("Markup");
        markup.SetValue("<b>WIN</b>");
        replacer.Value = markup;
        replacer.SetText();
        // PlainText gives WIN without the tags, so the label took them as markup instead of
        // showing them.
        Assert.Equal("WIN", label.PlainText);
    }

    [Fact]
    public void Lifecycle_responses_follow_the_engine_order()
    {
        using var w = new World();
        var journal = new List<string>();
        var callbacks = new LifecycleCallbacks();
        // Each response writes its label into one shared journal, so the order across the four
        // events shows in a single list. The binding must precede Scene.Place, which already
        // raises the created and enabled events.
        foreach (var (field, label) in new[] { ("OnCreatedEvent", "created"), ("OnEnabledEvent", "enabled"), ("OnFirstFrameEvent", "first frame"), ("OnDestroyedEvent", "destroyed") })
        {
            var probe = w.Add<Probe>(label);
            probe.Label = label;
            probe.Journal = journal;
            ((InspectorEvent)DesignerFields.Get(callbacks, field)!).AddPersistentCall(Designer.Bind(probe, nameof(Probe.Hit)));
        }
        Scene.Place(w, callbacks);
        Assert.Equal(new[] { "created", "enabled" }, journal);
        // Two frames run, yet the journal gets "first frame" once, and enabling again later adds
        // only "enabled".
        Scene.Frames(w, 2);
        callbacks.Enabled = false; // no response for disabling
        callbacks.Enabled = true;
        Scene.Frames(w, 1);
        w.Runtime.RemoveNow(((Component)callbacks).Entity);
        Assert.Equal(new[] { "created", "enabled", "first frame", "enabled", "destroyed" }, journal);
    }
}
