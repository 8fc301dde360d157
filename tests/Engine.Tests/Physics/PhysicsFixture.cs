/*
 * Builds small physics scenes and records what happens in them. The shape helpers create an
 * entity, place it, give it a rigid body unless it is static, and then add the collider. Steps
 * advances the runtime by the fixed Dt and turns a stored fatal error into a test failure. Two
 * components hook into the callbacks: ContactLog writes down contacts in the order they arrive,
 * and FixedAction lets a test run its own code in the fixed step.
 */
using System.Numerics;
using Pellor.Engine;

namespace Pellor.Engine.Tests.Physics;

/// <summary>Small scenes built in code: each test makes its own runtime.</summary>
internal static class PhysicsFixture
{
    public const float Dt = 0.02f;

    public static Runtime NewRuntime(int seed = 1)
    {
        var r = new Runtime(seed) { Strict = true };
        return r;
    }

    public static void Steps(this Runtime r, int n)
    {
        for (int i = 0; i < n; i++) r.Step(Dt);
        // Looked at once, after all n steps; the callback's exception is kept as the inner one.
        // Code that calls Step itself does not pass this check.
        if (r.FatalError != null) throw new InvalidOperationException("callback failed", r.FatalError);
    }

    public static Entity Sphere(this Runtime r, Vector3 position, float radius = 1f, Body body = Body.Dynamic,
        bool trigger = false, Transform? parent = null, string name = "Sphere")
    {
        var e = r.CreateEntity(name, parent);
        // With a parent the position is local to it, otherwise it is in world space.
        if (parent == null) e.Transform.Position = position; else e.Transform.LocalPosition = position;
        var c = new SphereCollider { Radius = radius, IsTrigger = trigger };
        AddBody(e, body);
        e.AddComponent(c);
        return e;
    }

    public static Entity Box(this Runtime r, Vector3 position, Vector3 size, Body body = Body.Static,
        bool trigger = false, Transform? parent = null, string name = "Box")
    {
        var e = r.CreateEntity(name, parent);
        if (parent == null) e.Transform.Position = position; else e.Transform.LocalPosition = position;
        AddBody(e, body);
        e.AddComponent(new BoxCollider { Size = size, IsTrigger = trigger });
        return e;
    }

    /// <summary>
    /// The box is 1 thick, so its centre lies half a unit below the top: top 0 gives a box from y
    /// -1 to 0.
    /// </summary>
    public static Entity Floor(this Runtime r, float top = 0f) =>
        r.Box(new Vector3(0, top - 0.5f, 0), new Vector3(200, 1, 200), name: "Floor");

    private static void AddBody(Entity e, Body body)
    {
        // A static shape is a collider without a RigidBody, so Rb is not meant for it.
        if (body == Body.Static) return;
        var rb = e.AddComponent<RigidBody>();
        rb.IsKinematic = body == Body.Kinematic;
    }

    public static RigidBody Rb(this Entity e) => e.GetComponent<RigidBody>()!;
}

public enum Body { Static, Kinematic, Dynamic }

/// <summary>Counts the contact callbacks its entity receives.</summary>
internal sealed class ContactLog : Component
{
    public readonly List<string> Lines = new();
    public readonly List<Collision> Collisions = new();
    public Action<Collider>? OnEnterTrigger;

    protected internal override void OnTriggerEnter(Collider other)
    {
        Lines.Add($"trigger+ {other.Entity.Name}");
        OnEnterTrigger?.Invoke(other);
    }

    protected internal override void OnTriggerExit(Collider other) => Lines.Add($"trigger- {other.Entity.Name}");

    protected internal override void OnCollisionEnter(Collision collision)
    {
        Lines.Add($"collision+ {collision.Entity.Name}");
        Collisions.Add(collision);
    }

    protected internal override void OnCollisionExit(Collision collision) => Lines.Add($"collision- {collision.Entity.Name}");

    /// <summary>
    /// The sign is part of the prefix: "trigger+" counts entries, while "trigger" counts entries
    /// and exits together.
    /// </summary>
    public int Count(string prefix) => Lines.Count(l => l.StartsWith(prefix, StringComparison.Ordinal));
}

/// <summary>Runs an action in every fixed-step callback (before physics steps).</summary>
internal sealed class FixedAction : Component
{
    public Action<FixedAction>? Action;
    public int Steps;

    protected internal override void OnFixedStep()
    {
        // Counted before the action runs, so the first call sees Steps as 1.
        Steps++;
        Action?.Invoke(this);
    }
}
