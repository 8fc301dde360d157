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

    private static (ContentWorld, Entity ball) Load(TempFolder content)
    {
        var w = new ContentWorld(content.Root);
        var level = w.Runtime.Spawn(w.Database.LoadTemplate(Template), Vector3.Zero, Quaternion.Identity)!;
        var ball = level.Transform.Children.Single(c => c.Entity.Name == "Ball").Entity;
        for (int i = 0; i < 100; i++) w.Runtime.Step(PhysicsFixture.Dt);
        return (w, ball);
    }

    [Fact]
    public void Layer_pairs_listed_in_content_do_not_meet()
    {
        const string settings = """
            { "class": "PhysicsLayerSettings", "fields": { "IgnoredPairs": [
                { "A": "Ball", "B": "Hazard" }, { "A": "13", "B": "14" }, { "A": "Nowhere", "B": "Ball" } ] } }
            """;
        using var content = new TempFolder((Template, Drop("Hazard", "Ball", "", settings)));
        var (w, ball) = Load(content);
        using var _ = w;
        Assert.True(ball.Transform.Position.Y < -5f, $"the ball should fall through a layer it does not meet, it is at {ball.Transform.Position}");
        var layers = w.Runtime.Layers;
        Assert.False(layers.LayersCollide(13, 14));
        Assert.False(layers.LayersCollide(14, 13));
        Assert.True(layers.LayersCollide(9, 0));
        Assert.True(layers.LayersCollide(13, 13));
        Assert.True(w.Log.Contains(LogLevel.Error, "no layer 'Nowhere'"));

        // Without the settings the same ball lands on the same floor.
        using var plain = new TempFolder((Template, Drop("Hazard", "Ball", "")));
        var (w2, ball2) = Load(plain);
        using var __ = w2;
        Assert.InRange(ball2.Transform.Position.Y, 0.45f, 0.55f);
    }

    // Content writes a rigid body's fields directly, past the checks of its properties.
    [Theory]
    [InlineData("_mass", "0", 1f)]
    [InlineData("_mass", "-2", 1f)]
    [InlineData("_drag", "-1", 0f)]
    [InlineData("_angularDrag", "-0.5", 0.05f)]
    [InlineData("_maxAngularVelocity", "-1", 7f)]
    public void Body_values_the_simulation_cannot_take_are_reported_and_replaced(string field, string value, float used)
    {
        using var content = new TempFolder((Template, Drop("Default", "Default", $"\"{field}\": {value}")));
        var (w, ball) = Load(content);
        using var _ = w;
        Assert.True(w.Log.Contains(LogLevel.Warning, field), "the replaced value is reported");
        Assert.Equal(0, w.Log.Count(LogLevel.Exception));
        // The physics step went on: the ball landed and rests on the floor.
        Assert.InRange(ball.Transform.Position.Y, 0.45f, 0.55f);
        var rb = ball.GetComponent<RigidBody>()!;
        float actual = field switch
        {
            "_mass" => rb.Mass,
            "_drag" => rb.Drag,
            "_angularDrag" => rb.AngularDrag,
            _ => rb.MaxAngularVelocity,
        };
        Assert.Equal(used, actual);
    }
}
