using System.Numerics;
using Pellor.Engine;

namespace Pellor.App.Tests;

/// <summary>
/// A ball built as the game builds its balls, for the layout tests: a root on "Ball" with the dynamic body
/// and one solid sphere, and a child "Sense" on "BallTrigger" with one slightly larger trigger sphere. Under the
/// shipped layers (content/layers.json) only the sense meets hazards, so the ball's rules get one enter from each.
/// </summary>
internal static class BallKit
{
    public const float Radius = 1f;
    public const float SenseRadius = 1.05f;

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
