using System.Numerics;
using Pellor.Engine;

namespace Pellor.App.Tests;

/// <summary>
/// A ball built as the game builds its balls, for the layout tests: a root on "Ball" with the dynamic body
/// and one solid sphere, and a child "Sense" on "BallTrigger" with one slightly larger trigger sphere.
/// </summary>
internal static class BallKit
{
    public const float Radius = 1f;
    public const float SenseRadius = 1.05f;

    /// <summary>The layer pairs that meet; every other pair among these layers is kept apart.</summary>
    private static readonly (string A, string B)[] Meeting =
    {
        ("Default", "Default"), ("Default", "Ball"), ("Default", "Crew"), ("Default", "Weapon"),
        ("Ball", "Ball"), ("Ball", "Bullet"),
        ("BallTrigger", "Pickup"), ("BallTrigger", "Hazard"), ("BallTrigger", "BallTrigger"),
    };

    private static readonly string[] GameLayers = { "Default", "Weapon", "Ball", "Pickup", "Bullet", "Hazard", "Crew", "BallTrigger" };

    /// <summary>Sets the runtime's collision matrix among the game's layers as the collider convention has it.</summary>
    public static void UseColliderConvention(Runtime runtime)
    {
        var layers = runtime.Layers;
        foreach (var a in GameLayers)
            foreach (var b in GameLayers)
            {
                bool meet = Array.Exists(Meeting, p => (p.A == a && p.B == b) || (p.A == b && p.B == a));
                layers.SetLayersCollide(Index(layers, a), Index(layers, b), meet);
            }
    }

    private static int Index(LayerTable layers, string name)
    {
        int i = layers.IndexOf(name);
        if (i < 0) throw new InvalidOperationException($"no layer '{name}' in the layer table");
        return i;
    }

    public static (Entity Ball, RigidBody Body, HazardProbe Probe) Spawn(Runtime runtime, Vector3 position)
    {
        var layers = runtime.Layers;
        var ball = runtime.CreateEntity("Ball");
        ball.Layer = Index(layers, "Ball");
        ball.Transform.Position = position;
        ball.AddComponent(new SphereCollider { Radius = Radius });
        var body = ball.AddComponent<RigidBody>();
        body.Drag = 0.5f;
        body.AngularDrag = 0.3f;
        var probe = ball.AddComponent<HazardProbe>();
        var sense = runtime.CreateEntity("Sense");
        sense.Layer = Index(layers, "BallTrigger");
        sense.Transform.SetParent(ball.Transform, keepWorld: false);
        sense.AddComponent(new SphereCollider { Radius = SenseRadius, IsTrigger = true });
        return (ball, body, probe);
    }
}

/// <summary>On a ball's root: every trigger enter of a tagged hazard, in order, as the ball's rules would get them.</summary>
internal sealed class HazardProbe : Component
{
    public readonly List<Entity> Entered = new();

    protected override void OnTriggerEnter(Collider other)
    {
        var e = other.Entity;
        if (e.CompareTag("Saw") || e.CompareTag("Spotted") || e.CompareTag("Hole")) Entered.Add(e);
    }

    public int Count(Entity hazard) => Entered.Count(e => e == hazard);
}
