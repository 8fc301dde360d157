/*
 * Checks the inspector model that shows live assets and entities and changes them from typed text.
 * Each test fills a world, looks an asset up by name, passes text to Edit, EditItem or Raise, and
 * then checks both the returned result and the asset itself. Refusals matter as much as successes:
 * refused text must leave the value alone and fire no event, which probes bound to the events make
 * visible. Numbers are read with a point as decimal separator.
 */
using System.Numerics;
using Pellor.Engine;
using Pellor.Engine.Inspection;
using Pellor.Engine.UI;
using PellorFramework.Behaviours;
using PellorFramework.Collections;
using PellorFramework.Constants;
using PellorFramework.Events;
using PellorFramework.Inspection;
using PellorFramework.Managers;
using PellorFramework.References;
using PellorFramework.Variables;

namespace PellorFramework.Tests;

public sealed class InspectorModelTests : IDisposable
{
    private readonly World _w = new();
    private readonly InspectorModel _model;

    /// <summary>
    /// The model starts out on the runtime alone; registering the framework teaches it the asset
    /// kinds that the tests look up, so it has to come before the first lookup.
    /// </summary>
    public InspectorModelTests()
    {
        _model = new InspectorModel(_w.Runtime);
        FrameworkInspector.Register(_model);
    }

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Throws with the name in the message, so a missing asset fails here and not later as a null
    /// reference. Callers fetch a new view after a change to read the current texts.
    /// </summary>
    private InspectedAsset View(string name) => _model.Find(name) ?? throw new InvalidOperationException(name + " not listed");

    /// <summary>A variable whose change event calls a probe, so each event is counted.</summary>
    private (T Variable, Probe Probe) Notifying<T>(string name, string take) where T : DataAsset, new()
    {
        // The event is fetched by its field name and cast to the common base type, since T alone
        // does not expose it. The take argument must name a probe method whose parameter fits the
        // variable's value type.
        var v = _w.Load<T>(name, ("InspectorEvents", true));
        var probe = _w.Add<Probe>("probe " + name);
        var change = (InspectorEventBase)DesignerFields.Get(v, "OnChangeEvent")!;
        change.AddPersistentCall(Designer.Bind(probe, take));
        return (v, probe);
    }

    /// <summary>
    /// Assets are loaded out of order on purpose: Score comes before Coins but is listed after it.
    /// Groups keep an order of their own, which is not alphabetical. A manager has no value text,
    /// so its expected line ends in a space.
    /// </summary>
    [Fact]
    public void Loaded_assets_are_listed_by_group_then_name_with_their_kind_and_live_value()
    {
        var score = _w.Load<FloatVariable>("Score", ("_Value", 2f));
        _w.Load<IntVariable>("Coins", ("_Value", 5));
        _w.Load<StringConstant>("PrefKey", ("_Value", "LevelCycle"));
        _w.Load<VoidEvent>("Restart");
        var levels = _w.Load<IntCollection>("Levels");
        levels.Items.AddRange(new[] { 1, 2 });
        _w.Load<TimeScaleManager>("Time");

        Assert.Equal(new[]
        {
            "Variables Coins Int Variable 5", "Variables Score Float Variable 2",
            "Constants PrefKey String Constant LevelCycle",
            "Events Restart Void Event 0 listeners",
            "Collections Levels Int Collection 2 items",
            "Managers Time TimeScaleManager ",
        }, _model.Assets.Select(a => $"{a.Group} {a.Name} {a.Kind} {a.ValueText}"));

        score.SetValue(4.5f);                                  // play changes it: the view follows
        Assert.Equal("4.5", View("Score").ValueText);
        _w.Load<BoolVariable>("Late");                         // loaded later: listed on the next look
        Assert.Contains(_model.Assets, a => a.Name == "Late");
    }

    /// <summary>
    /// The recorder is attached before the edit, because the change has to happen while it listens.
    /// The edit moves the runtime value from 0 to 12.5 and leaves the authored one at 0. Typing
    /// 12.5 again is accepted as no change, so the probe still holds a single value.
    /// </summary>
    [Fact]
    public void A_variable_edited_through_the_model_fires_its_change_event_once_and_the_trace_names_the_inspector()
    {
        var trace = TraceRecorder.Attach(_w.Runtime);
        var (score, probe) = Notifying<FloatVariable>("Score", nameof(Probe.Take));

        var result = _model.Edit(View("Score"), "12.5");

        Assert.True(result.Accepted, result.Message);
        Assert.Equal(12.5f, score.RuntimeValue);
        Assert.Equal(new object?[] { 12.5f }, probe.Received);
        Assert.Equal(0f, score.Value);                         // the authored value stays as it was
        var change = Assert.Single(Enumerable.Range(0, trace.Count).Select(i => trace[i]));
        Assert.Equal((TraceKind.Change, "0", "12.5", InspectorModel.Actor), (change.Kind, change.OldValue, change.Value, change.Actor));

        _model.Edit(View("Score"), "12.5");                    // the same value again: no second event
        Assert.Single(probe.Received);
    }

    /// <summary>
    /// The hints differ by cause: 99999999999 is a whole number but lies above the int limit of
    /// 2147483647, so it is called out of range, while 3.5 is no whole number at all. A colour
    /// given as numbers needs more than two channels.
    /// </summary>
    [Theory]
    [InlineData("Int", "abc", "is not a whole number")]
    [InlineData("Int", "3.5", "is not a whole number")]
    [InlineData("Int", "99999999999", "out of range")]
    [InlineData("Float", "", "is not a number")]
    [InlineData("Float", "1,5", "is not a number")]              // a comma is not a decimal separator here
    [InlineData("Float", "NaN", "is not a number")]
    [InlineData("Float", "1e40", "is not a number")]             // overflows to infinity
    [InlineData("Bool", "maybe", "true or false")]
    [InlineData("Vector2", "1", "two numbers")]
    [InlineData("Vector3", "1, 2, x", "three numbers")]
    [InlineData("Color", "#GG0000", "#RRGGBB")]
    [InlineData("Color", "1, 0", "#RRGGBB")]
    public void Text_that_does_not_fit_the_kind_is_refused_with_a_hint_and_the_variable_is_unchanged(string kind, string text, string hint)
    {
        DataAsset v = kind switch
        {
            "Int" => Notifying<IntVariable>("v", nameof(Probe.TakeInt)).Variable,
            "Float" => Notifying<FloatVariable>("v", nameof(Probe.Take)).Variable,
            "Bool" => Notifying<BoolVariable>("v", nameof(Probe.TakeBool)).Variable,
            "Vector2" => Notifying<Vector2Variable>("v", nameof(Probe.TakeVector2)).Variable,
            "Vector3" => Notifying<Vector3Variable>("v", nameof(Probe.TakeVector3)).Variable,
            _ => Notifying<ColorVariable>("v", nameof(Probe.TakeColor)).Variable,
        };
        // The text form stands in for the value because the kinds share no typed accessor here;
        // comparing it before and after shows that nothing changed.
        string before = v.ToString()!;

        var result = _model.Edit(View("v"), text);

        Assert.False(result.Accepted);
        Assert.Contains(hint, result.Message);
        Assert.Equal(before, v.ToString());
        // Notifying created the only probe in this world, so the first one found is the one bound
        // to the variable's event.
        Assert.Empty(_w.Runtime.FindFirst<Probe>()!.Received);
    }

    /// <summary>
    /// Shows how lenient the reading is: brackets are optional, commas or spaces separate the
    /// numbers, and outer spaces are cut from a string. A colour given as six hex digits gets an
    /// alpha of 1. The view must show the same text as the variable itself.
    /// </summary>
    [Theory]
    [InlineData("Bool", "on", "True")]
    [InlineData("Int", "-42", "-42")]
    [InlineData("Vector2", "(1, -2)", "(1.00, -2.00)")]
    [InlineData("Vector3", "1 2.5 -3", "(1.00, 2.50, -3.00)")]
    [InlineData("Color", "#FF0000", "RGBA(1.000, 0.000, 0.000, 1.000)")]
    [InlineData("Color", "RGBA(0, 0.5, 1, 0.25)", "RGBA(0.000, 0.500, 1.000, 0.250)")]
    [InlineData("String", "  LEVEL 7 ", "LEVEL 7")]
    public void Typed_values_of_each_kind_are_read_into_the_variable(string kind, string text, string shown)
    {
        DataAsset v = kind switch
        {
            "Bool" => _w.Load<BoolVariable>("v"),
            "Int" => _w.Load<IntVariable>("v"),
            "Vector2" => _w.Load<Vector2Variable>("v"),
            "Vector3" => _w.Load<Vector3Variable>("v"),
            "Color" => _w.Load<ColorVariable>("v"),
            _ => _w.Load<StringVariable>("v"),
        };
        Assert.True(_model.Edit(View("v"), text).Accepted);
        Assert.Equal(shown, v.ToString());
        Assert.Equal(shown, View("v").ValueText);
    }

    /// <summary>
    /// The variable carries no limit itself. The limit comes from the slider, reached through a
    /// setter whose reference points at this variable, so 0 to 10 applies to the edit. Both ends
    /// belong to the range: 11 is refused and 10 is accepted.
    /// </summary>
    [Fact]
    public void A_value_outside_the_range_of_the_slider_it_drives_is_refused()
    {
        var (health, probe) = Notifying<FloatVariable>("Health", nameof(Probe.Take));
        var slider = _w.Add<Slider>("Health Bar");
        slider.MinValue = 0f;
        slider.MaxValue = 10f;
        var reference = new FloatReference();
        // A reference set to a constant would not read the variable, and the slider would then
        // have no bearing on it.
        DesignerFields.Set(reference, "UseConstant", false);
        DesignerFields.Set(reference, "Variable", health);
        var setter = _w.Add<SliderSetter>();
        setter.Slider = slider;
        setter.FloatReference = reference;

        var refused = _model.Edit(View("Health"), "11");
        Assert.False(refused.Accepted);
        Assert.Contains("outside the range of slider 'Health Bar': 0 to 10", refused.Message);
        Assert.Equal(0f, health.RuntimeValue);
        Assert.Empty(probe.Received);
        Assert.StartsWith("0 to 10", View("Health").RangeText);

        Assert.True(_model.Edit(View("Health"), "10").Accepted);
        Assert.Equal(10f, health.RuntimeValue);
    }

    /// <summary>
    /// With two items the valid positions are 0 and 1, so -1 and 2 are the nearest ones outside on
    /// either side, and the message names the valid span. An empty collection has no such span and
    /// gets a message of its own.
    /// </summary>
    [Fact]
    public void A_collection_item_is_replaced_in_place_and_an_index_outside_the_collection_is_refused()
    {
        var levels = _w.Load<FloatCollection>("Speeds");
        levels.Items.AddRange(new[] { 1f, 2f });
        var view = View("Speeds");

        Assert.True(_model.EditItem(view, 1, "2.5").Accepted);
        Assert.Equal(new[] { 1f, 2.5f }, levels.Items);
        foreach (int index in new[] { -1, 2 })
        {
            var r = _model.EditItem(view, index, "9");
            Assert.False(r.Accepted);
            Assert.Contains("0 to 1", r.Message);
        }
        // The position is valid here, so the refusal comes from the text alone, and the first item
        // must keep its 1.
        Assert.False(_model.EditItem(view, 0, "fast").Accepted);
        Assert.Equal(new[] { 1f, 2.5f }, levels.Items);
        Assert.Contains("empty", _model.EditItem(View(_w.Load<IntCollection>("None").Name), 0, "1").Message);
    }

    /// <summary>
    /// Edit is called despite CanEdit being false, to show that the model itself refuses and does
    /// not depend on its caller checking first.
    /// </summary>
    [Fact]
    public void Constants_and_managers_are_read_only()
    {
        var key = _w.Load<StringConstant>("PrefKey", ("_Value", "LevelCycle"));
        _w.Load<GameManager>("Root");
        foreach (var name in new[] { "PrefKey", "Root" })
        {
            Assert.False(View(name).CanEdit);
            Assert.False(_model.Edit(View(name), "x").Accepted);
        }
        Assert.Equal("LevelCycle", key.RuntimeValue);
    }

    /// <summary>
    /// The text is read before anything is raised, so "ten" reaches no listener. An event without a
    /// parameter reports that it takes no value and is raised with empty text.
    /// </summary>
    [Fact]
    public void An_event_is_raised_with_the_typed_value_and_text_that_does_not_fit_raises_nothing()
    {
        var ev = _w.Load<IntEvent>("Scored");
        var probe = _w.Add<Probe>("p");
        var listener = new IntListener { GameEvent = ev };
        listener.Response!.AddPersistentCall(Designer.Bind(probe, nameof(Probe.TakeInt)));
        probe.Entity.AddComponent(listener);
        var restart = _w.Load<VoidEvent>("Restart");
        var hit = _w.Add<Probe>("q");
        var voidListener = new VoidListener { GameEvent = restart };
        voidListener.Response!.AddPersistentCall(Designer.Bind(hit, nameof(Probe.Hit)));
        hit.Entity.AddComponent(voidListener);

        Assert.False(_model.Raise(View("Scored"), "ten").Accepted);
        Assert.Empty(probe.Received);
        Assert.True(_model.Raise(View("Scored"), "10").Accepted);
        Assert.Equal(new object?[] { 10 }, probe.Received);
        Assert.True(View("Restart").CanRaise);
        Assert.False(View("Restart").RaiseTakesValue);
        Assert.True(_model.Raise(View("Restart"), "").Accepted);
        Assert.Equal(1, hit.Hits);
        // An entity cannot be typed: such events are not raised from text.
        Assert.False(View(_w.Load<EntityEvent>("Spawned").Name).CanRaise);
    }

    /// <summary>
    /// A child follows directly after its parent, one level deeper. The search ignores case and
    /// keeps a non-matching ancestor, marked False, so that a match still shows where it belongs.
    /// Descendants of a match are not kept: "panel" drops Next Button although its parent matches.
    /// The same list is passed each time and holds only the rows of the latest call.
    /// </summary>
    [Fact]
    public void The_entity_tree_lists_every_entity_depth_first_and_a_search_keeps_matches_with_their_ancestors()
    {
        var rt = _w.Runtime;
        var hud = rt.CreateEntity("Hud");
        var panel = rt.CreateEntity("Win Panel", hud.Transform);
        rt.CreateEntity("Next Button", panel.Transform);
        rt.CreateEntity("Fail Panel", hud.Transform).SetActive(false);
        rt.CreateEntity("Camera");
        var rows = new List<EntityRow>();

        _model.EntityRows(rows);
        Assert.Equal(new[] { "0 Hud", "1 Win Panel", "2 Next Button", "1 Fail Panel", "0 Camera" }, rows.Select(r => $"{r.Depth} {r.Entity.Name}"));

        _model.EntityRows(rows, "button");
        Assert.Equal(new[] { "Hud False", "Win Panel False", "Next Button True" }, rows.Select(r => $"{r.Entity.Name} {r.Matches}"));
        _model.EntityRows(rows, "panel");
        Assert.Equal(new[] { "Hud", "Win Panel", "Fail Panel" }, rows.Select(r => r.Entity.Name));   // inactive ones too
        _model.EntityRows(rows, "nothing like it");
        Assert.Empty(rows);
    }

    /// <summary>
    /// A linked asset is shown by type and name, and a response by the number of its bound calls.
    /// The slider's maximum was not set here, so the 1 is its default, listed under the name of the
    /// field that stores it.
    /// </summary>
    [Fact]
    public void A_components_key_fields_show_its_designer_set_values_and_links_by_name()
    {
        var ev = _w.Load<FloatEvent>("Won");
        var listener = new FloatListener { GameEvent = ev };
        listener.Response!.AddPersistentCall(Designer.Bind(_w.Add<Probe>(), nameof(Probe.Hit)));
        var slider = _w.Add<Slider>();
        slider.WholeNumbers = true;
        slider.Entity.AddComponent(listener);
        var lines = new List<string>();

        InspectorModel.KeyFields(listener, lines);
        Assert.Contains("GameEvent = FloatEvent 'Won'", lines);
        Assert.Contains("Response = 1 bound", lines);
        InspectorModel.KeyFields(slider, lines);
        Assert.Contains("WholeNumbers = True", lines);
        Assert.Contains("_maxValue = 1", lines);
        Assert.DoesNotContain(lines, l => l.StartsWith("_dragging"));   // run-time state, not designer data
    }
}
