using System.Numerics;
using Pellor.Engine;
using Pellor.TestKit;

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

/// <summary>
/// A layout-test ball with the rolling of a shipped ball template: its body's mass, drags and angular cap and
/// its sphere's grip, the player's ball-form values where the template has them, and the push its steering
/// gives at full strength in a direction.
/// </summary>
internal sealed class ShippedRoller
{
    private readonly bool _player;
    private readonly float _mass, _drag, _angularDrag, _cap, _friction, _restitution, _torque;

    public ShippedRoller(Entity template)
    {
        var body = template.GetComponent<RigidBody>()!;
        var sphere = template.GetComponent<SphereCollider>()!;
        (_mass, _drag, _angularDrag, _cap) = (body.Mass, body.Drag, body.AngularDrag, body.MaxAngularVelocity);
        (_friction, _restitution) = (sphere.Friction, sphere.Restitution);
        var movement = template.Components.FirstOrDefault(c => c.GetType().Name == "PlayerMovement");
        var ai = template.Components.FirstOrDefault(c => c.GetType().Name == "EnemyAI");
        _player = movement != null;
        if (movement != null)
        {
            _cap = (float)DesignerFields.Get(movement, "_fixedSpeed")!;
            float Ball(string field, float kept) => (float)DesignerFields.Get(movement, field)! is var v && v >= 0f ? v : kept;
            _drag = Ball("_ballDrag", _drag);
            _angularDrag = Ball("_ballAngularDrag", _angularDrag);
            _friction = Ball("_ballFriction", _friction);
        }
        else _torque = (float)DesignerFields.Get(ai!, "_fixedSpeed")!;
    }

    public (Entity Ball, RigidBody Body, HazardProbe Probe) Spawn(Runtime runtime, Vector3 position)
    {
        var (ball, body, probe) = BallKit.Spawn(runtime, position);
        (body.Mass, body.Drag, body.AngularDrag, body.MaxAngularVelocity) = (_mass, _drag, _angularDrag, _cap);
        var sphere = ball.GetComponent<SphereCollider>()!;
        (sphere.Friction, sphere.Restitution) = (_friction, _restitution);
        sphere.Refresh();
        return (ball, body, probe);
    }

    /// <summary>One step of steering toward the flat unit <paramref name="toward"/>: the stick's spin for the player, the AI's torque for an enemy.</summary>
    public void Steer(RigidBody body, Vector3 toward)
    {
        var spin = new Vector3(toward.Z, 0f, -toward.X); // rolls toward (x, 0, z)
        if (_player) body.AddTorque(spin, ForceMode.VelocityChange);
        else body.AddTorque(_torque * 0.7f * spin, ForceMode.Force);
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
