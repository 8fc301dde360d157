/*
 * Writes a HUD template to a temporary folder, spawns it through the content database and checks
 * that the authored values reached the live components. It then steps the runtime with a simulated
 * pointer, so one press and release travels from input through layout and the button to the method
 * named in the JSON. The screen is sized to the canvas's reference resolution, which lets the
 * authored offsets be compared directly with pixels.
 */
using System.Numerics;
using Pellor.Engine.Animation;
using Pellor.Engine.Tests.Content;
using Pellor.Engine.UI;

namespace Pellor.Engine.Tests.UI;

/// <summary>What a "NEXT" button of the authored HUD below calls.</summary>
public sealed class HudFlow : Component
{
    public int Calls;
    public void Go() => Calls++;
}

/// <summary>The widgets, joystick and animator load from authored files by their field names.</summary>
public class UiContentTests
{
    /// <summary>
    /// Keys under "fields" name the fields themselves, including underscore-prefixed ones such as
    /// _fillAmount, so renaming a field breaks authored files. References starting with "#" point
    /// to an "id" in the same template, and "#leg" is used before the entity carrying that id
    /// appears. Classes may be given by short name or, as for the button, with their namespace.
    /// </summary>
    private const string Hud = """
    {
      "name": "Hud",
      "components": [
        { "class": "Canvas", "fields": { "ReferenceResolution": [1080, 1920], "MatchWidthOrHeight": 0 } },
        { "class": "RectTransform" },
        { "class": "HudFlow", "id": "flow" }
      ],
      "children": [
        { "name": "LevelText", "components": [
            { "class": "RectTransform", "fields": { "AnchorMin": [0.5, 1], "AnchorMax": [0.5, 1], "OffsetMin": [-300, -200], "OffsetMax": [300, -100] } },
            { "class": "Label", "fields": { "Text": "LEVEL 1", "FontSize": 80, "Color": "#FFCC00FF", "Alignment": "UpperCenter", "Outline": true } } ] },
        { "name": "Fill", "components": [
            { "class": "RectTransform" },
            { "class": "Image", "fields": { "FillMethod": "Radial", "_fillAmount": 0.5 } } ] },
        { "name": "Volume", "components": [
            { "class": "RectTransform" },
            { "class": "Slider", "fields": { "_minValue": 0, "_maxValue": 10, "_value": 4 } } ] },
        { "name": "Joystick", "components": [
            { "class": "RectTransform", "fields": { "AnchorMin": [0, 0], "AnchorMax": [1, 0.5], "OffsetMin": [0, 0], "OffsetMax": [0, 0] } },
            { "class": "FloatingJoystick", "fields": { "Radius": 150, "DeadZone": 0.2 } } ] },
        { "name": "Next", "components": [
            { "class": "RectTransform", "fields": { "AnchorMin": [0, 0], "AnchorMax": [0, 0], "OffsetMin": [100, 100], "OffsetMax": [300, 200] } },
            { "class": "Panel", "fields": { "Color": [0.2, 0.2, 0.2, 1] } },
            { "class": "Pellor.Engine.UI.Button", "fields": { "OnClick": [ { "target": "#flow", "operation": "Go" } ] } } ] },
        { "name": "Walker", "components": [
            { "class": "Animator", "fields": { "Parameters": [ { "Name": "f_walkSpeed", "Type": "Float", "DefaultFloat": 0.5 } ] } },
            { "class": "ProceduralPoseDriver", "fields": { "LeftLeg": "#leg" } } ],
          "children": [ { "name": "Leg", "id": "leg" } ] }
      ]
    }
    """;

    [Fact]
    public void An_authored_hud_loads_lays_out_and_clicks()
    {
        using var files = new TempFolder(("templates/Hud.template.json", Hud));
        using var world = new ContentWorld(files.Root);
        var rt = world.Runtime;
        rt.Screen.Width = 1080;
        rt.Screen.Height = 1920;
        var hud = rt.Spawn(world.Database.LoadTemplate("templates/Hud.template.json"))!;
        // Checked before the values, so a load problem that was logged shows up here and not as a
        // puzzling mismatch below.
        Assert.DoesNotContain(world.Log.Entries, e => e.Level is LogLevel.Error or LogLevel.Exception);

        var label = hud.GetComponentInChildren<Label>()!;
        Assert.Equal("LEVEL 1", label.Text);
        Assert.Equal(TextAlignment.UpperCenter, label.Alignment);
        // Anchored to the top centre (540, 1920), the offsets give x from 240 to 840 and y from
        // 1720 to 1820, which is 600 by 100.
        Assert.Equal(new UiRect(240, 1720, 600, 100), label.ScreenRect());
        Assert.Equal(0.5f, hud.GetComponentInChildren<Image>()!.FillAmount);
        Assert.Equal(4f, hud.GetComponentInChildren<Slider>()!.Value);
        Assert.Equal(150f, hud.GetComponentInChildren<FloatingJoystick>()!.Radius);
        Assert.Equal(0.5f, hud.GetComponentInChildren<Animator>()!.GetFloat("f_walkSpeed"));
        Assert.Same(hud.Transform.Find("Leg")!.Entity, hud.GetComponentInChildren<ProceduralPoseDriver>()!.LeftLeg);

        // Takes y upwards like the authored layout and flips it for the input: a y of 150 becomes
        // 1770.
        void Frame(bool held, float x, float y) => rt.Step(1f / 60f, i => i.SetPointer(held, new Vector2(x, 1920 - y)));
        Frame(false, 0, 0);
        // The point is inside the button (100 to 300 by 100 to 200) but also inside the joystick
        // area covering the lower half, and the click must still reach the button.
        Frame(true, 150, 150);
        Frame(false, 150, 150);
        Assert.Equal(1, hud.GetComponent<HudFlow>()!.Calls);
    }
}
