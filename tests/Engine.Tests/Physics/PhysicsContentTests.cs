/*
 * Checks layer settings and rigid-body fields by loading them from JSON written to a temporary
 * folder. Drop produces a template with a floor and a ball above it, and Load opens the folder,
 * spawns the template and steps it until the ball has landed or fallen through. The ball's height
 * then shows whether the two layers meet and whether the step survived bad values. Broken layer
 * files are opened directly on a bare runtime instead, because there the opening itself must fail.
 */
using System.Numerics;
using Pellor.Engine;
using Pellor.Engine.Tests.Content;

namespace Pellor.Engine.Tests.Physics;

/// <summary>Physics set up the way designers do it: from content files.</summary>
public class PhysicsContentTests
{
    private const string Template = "templates/Drop.template.json";

    /// <summary>A floor, and a ball of radius 0.5 two units above it with the given rigid-body fields.</summary>
    private static string Drop(string floorLayer, string ballLayer, string bodyFields, string settings = "") => $$"""
        {
          "name": "Drop",
          "components": [ {{settings}} ],
          "children": [
            { "name": "Floor", "layer": "{{floorLayer}}", "position": [0, -0.5, 0],
              "components": [ { "class": "BoxCollider", "fields": { "Size": [40, 1, 40] } } ] },
            { "name": "Ball", "layer": "{{ballLayer}}", "position": [0, 2.5, 0],
              "components": [
                { "class": "RigidBody", "fields": { {{bodyFields}} } },
                { "class": "SphereCollider", "fields": { "Radius": 0.5 } } ] }
          ]
        }
        """;

    /// <summary>
    /// The caller owns the returned world and disposes it. The folder is declared before the world
    /// in each test, so it is deleted after the world is disposed. 100 steps are enough for the
    /// ball to drop two units and settle with its centre near 0.5, the floor's top being at 0, or
    /// to fall well below -5 when nothing stops it.
    /// </summary>
    private static (ContentWorld, Entity ball) Load(TempFolder content)
    {
        var w = new ContentWorld(content.Root);
        var level = w.Runtime.Spawn(w.Database.LoadTemplate(Template), Vector3.Zero, Quaternion.Identity)!;
        var ball = level.Transform.Children.Single(c => c.Entity.Name == "Ball").Entity;
        for (int i = 0; i < 100; i++) w.Runtime.Step(PhysicsFixture.Dt);
        return (w, ball);
    }

    /// <summary>
    /// Mixes the accepted ways to write a layer: a name, a slot number as text ("0") and a bare
    /// number (12). The comment and the trailing comma inside the text must be accepted by the
    /// reader too.
    /// </summary>
    private const string Layers = """
        {
          "names": { "9": "Ball", "12": "Hazard", "13": "Crew" },
          // Balls meet balls and level geometry only; crew meet level geometry only.
          "meets": { "Ball": ["Ball", "Default"], "Crew": ["0"] },
          "raycast": ["Default", 12],
        }
        """;

    [Fact]
    public void The_layer_settings_file_names_the_layers_sets_which_meet_and_what_rays_see()
    {
        using var content = new TempFolder((LayerSettings, Layers), (Template, Drop("Hazard", "Ball", "")));
        var (w, ball) = Load(content);
        using var _ = w;
        // The floor is on Hazard, which is missing from Ball's list.
        Assert.True(ball.Transform.Position.Y < -5f, $"the ball should fall through a layer it does not meet, it is at {ball.Transform.Position}");
        var layers = w.Runtime.Layers;
        Assert.Equal((9, 12, 13), (layers.IndexOf("Ball"), layers.IndexOf("Hazard"), layers.IndexOf("Crew")));
        Assert.Equal("Default", layers.NameOf(0));
        // (a, b, meet): a listed layer meets its list only; unlisted layers meet all that do not leave them out.
        (int, int, bool)[] pairs =
        {
            (9, 9, true), (9, 0, true), (0, 9, true), (9, 12, false), (12, 9, false), (9, 13, false),
            (13, 0, true), (13, 13, false), (13, 12, false), (12, 12, true), (12, 0, true), (0, 0, true),
        };
        // Pairs are asked in both orders because the answer must be symmetric. Crew (13) does not
        // meet itself, as its list holds only layer 0, while Hazard (12) has no list and so meets
        // itself and Default.
        foreach (var (a, b, meet) in pairs) Assert.True(layers.LayersCollide(a, b) == meet, $"{a}/{b} should {(meet ? "" : "not ")}meet");

        // Rays see the listed layers when no mask is given: straight down, past the ball, onto the floor.
        var physics = PhysicsWorld.Of(w.Runtime);
        // Kinematic, so the ball stays where it is put instead of falling on. At height 3 it lies
        // between the ray's start at 10 and the floor, so a ray that saw layer 9 would hit it
        // first. The step comes before the rays so that they meet the ball at its new place.
        ball.GetComponent<RigidBody>()!.IsKinematic = true;
        ball.Transform.Position = new Vector3(0, 3, 0);
        w.Runtime.Step(PhysicsFixture.Dt);
        Assert.True(physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, 20f, out var hit));
        Assert.Equal("Floor", hit.Entity.Name);
        // An explicit mask replaces the file's raycast list: bit 9 alone finds the ball that the
        // ray above passed through.
        Assert.True(physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, 20f, out hit, 1 << 9));
        Assert.Equal("Ball", hit.Entity.Name);

        // Without the file the engine's table stands: the same ball lands on the same floor.
        using var plain = new TempFolder((Template, Drop("Default", "Default", "")));
        var (w2, ball2) = Load(plain);
        using var __ = w2;
        Assert.InRange(ball2.Transform.Position.Y, 0.45f, 0.55f);
        Assert.Equal(-1, w2.Runtime.Layers.IndexOf("Ball"));
    }

    private const string LayerSettings = "layers.json";

    public static TheoryData<string, int, string, string> BrokenLayerSettings => new()
    {
        // file text, line, JSON path, reason fragment
        { "{ \"names\": {},\n  \"colours\": [] }", 2, "$.colours", "unknown key 'colours'" },
        { "{ \"names\": {\n  \"32\": \"Far\" } }", 2, "$.names.32", "not a layer slot" },
        { "{ \"names\": {\n  \"9\": \"Default\" } }", 2, "$.names.9", "already layer 0's" },
        { "{ \"names\": {\n  \"9\": \"\" } }", 2, "$.names.9", "not a layer name" },
        { "{ \"meets\": {\n  \"Lava\": [] } }", 2, "$.meets.Lava", "no layer 'Lava'" },
        { "{ \"meets\": { \"Default\": [\n  \"Lava\"] } }", 2, "$.meets.Default[0]", "no layer 'Lava'" },
        { "{ \"names\": { \"9\": \"Ball\" },\n  \"meets\": { \"Default\": [\"Default\"],\n  \"Ball\": [\"Default\"] } }", 3, "$.meets.Ball", "leaves 'Ball' out" },
        { "{ \"raycast\":\n  \"Default\" }", 2, "$.raycast", "expected a list of layers" },
    };

    [Theory]
    [MemberData(nameof(BrokenLayerSettings))]
    public void A_broken_layer_settings_file_stops_the_content_from_opening_and_changes_no_layer(string text, int line, string path, string reason)
    {
        using var content = new TempFolder((LayerSettings, text));
        using var runtime = new Runtime(1);
        var e = Assert.Throws<ContentException>(() => ContentDatabase.Open(runtime, content.Root));
        Assert.Equal((LayerSettings, line, path), (e.File, e.Line, e.JsonPath));
        Assert.Contains(reason, e.Reason);
        // One of the texts names layer 9 "Ball" correctly before its faulty part, yet the name
        // must not be there afterwards: a file is applied whole or not at all.
        Assert.Equal(-1, runtime.Layers.IndexOf("Ball"));
        Assert.True(runtime.Layers.LayersCollide(0, 9));
        Assert.Null(ContentDatabase.Of(runtime));
    }

    [Fact]
    public void A_scene_component_can_still_keep_layer_pairs_apart()
    {
        // Layers are given by name or by slot number as text, so 13 and 14 work without having
        // names. The last pair names an unknown layer, which must be logged as an error without
        // undoing the pairs before it.
        const string settings = """
            { "class": "PhysicsLayerSettings", "fields": { "IgnoredPairs": [
                { "A": "Ball", "B": "Hazard" }, { "A": "13", "B": "14" }, { "A": "Nowhere", "B": "Ball" } ] } }
            """;
        // The file only names layers and has no "meets", so the ball falling through the floor is
        // the component's doing.
        using var content = new TempFolder((LayerSettings, """{ "names": { "9": "Ball", "12": "Hazard" } }"""),
            (Template, Drop("Hazard", "Ball", "", settings)));
        var (w, ball) = Load(content);
        using var _ = w;
        Assert.True(ball.Transform.Position.Y < -5f, $"the ball should fall through a layer it does not meet, it is at {ball.Transform.Position}");
        // Asked in the reverse of the order in the settings, since an ignored pair holds both
        // ways.
        Assert.False(w.Runtime.Layers.LayersCollide(14, 13));
        Assert.True(w.Runtime.Layers.LayersCollide(9, 0));
        Assert.True(w.Log.Contains(LogLevel.Error, "no layer 'Nowhere'"));
    }

    // Content writes a rigid body's fields directly, past the checks of its properties.
    [Theory]
    [InlineData("_mass", "0", 1f)]
    [InlineData("_mass", "-2", 1f)]
    [InlineData("_drag", "-1", 0f)]
    [InlineData("_angularDrag", "-0.5", 0.05f)]
    [InlineData("_maxAngularVelocity", "-1", 7f)]
    [InlineData("_gravityScale", "-2", 1f)]
    public void Body_values_the_simulation_cannot_take_are_reported_and_replaced(string field, string value, float used)
    {
        // The value goes into the JSON as a bare number. There is no layer file here, so both
        // objects use Default and the ball can land.
        using var content = new TempFolder((Template, Drop("Default", "Default", $"\"{field}\": {value}")));
        var (w, ball) = Load(content);
        using var _ = w;
        // The warning has to name the field as content spells it, underscore included, so a
        // designer can find it.
        Assert.True(w.Log.Contains(LogLevel.Warning, field), "the replaced value is reported");
        Assert.Equal(0, w.Log.Count(LogLevel.Exception));
        // The physics step went on: the ball landed and rests on the floor.
        Assert.InRange(ball.Transform.Position.Y, 0.45f, 0.55f);
        var rb = ball.GetComponent<RigidBody>()!;
        // _maxAngularVelocity is read by the last arm. A new field in the test data needs its own
        // arm, or it would be compared with the wrong property.
        float actual = field switch
        {
            "_mass" => rb.Mass,
            "_drag" => rb.Drag,
            "_angularDrag" => rb.AngularDrag,
            "_gravityScale" => rb.GravityScale,
            _ => rb.MaxAngularVelocity,
        };
        Assert.Equal(used, actual);
    }
}
