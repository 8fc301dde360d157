using System.Numerics;

namespace Pellor.Engine;

/// <summary>
/// Base of colliders. The physics system provides the concrete shapes; the core needs the type
/// for the trigger and collision hooks of every component.
/// </summary>
public abstract class Collider : Component
{
    /// <summary>A trigger reports overlaps and makes no contact.</summary>
    public bool IsTrigger;
    /// <summary>Shape centre in the entity's local space.</summary>
    public Vector3 Center;
}

public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal, float Separation);

/// <summary>What a collision hook receives: the other side and how the two met.</summary>
public sealed class Collision
{
    public Collision(Entity other, Collider otherCollider, Collider thisCollider, IReadOnlyList<ContactPoint> contacts, Vector3 relativeVelocity)
    {
        Entity = other;
        Collider = otherCollider;
        ThisCollider = thisCollider;
        Contacts = contacts;
        RelativeVelocity = relativeVelocity;
    }

    /// <summary>The other side's rigid-body entity, or its collider's own entity when it has none.</summary>
    public Entity Entity { get; }
    public Collider Collider { get; }
    public Collider ThisCollider { get; }
    public IReadOnlyList<ContactPoint> Contacts { get; }
    public Vector3 RelativeVelocity { get; }
    public Transform Transform => Entity.Transform;
}
