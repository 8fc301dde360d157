using System.Numerics;
using Pellor.Engine.Physics;

namespace Pellor.Engine;

/// <summary>
/// Base of colliders: a shape placed at <see cref="Center"/> in the entity's local space. Colliders
/// on an entity with a <see cref="RigidBody"/>, or on its children, form that body's compound shape;
/// colliders with no rigid body above them are static geometry.
/// Shape and material fields are read when the collider is enabled; call <see cref="Refresh"/> after changing them.
/// </summary>
public abstract class Collider : Component
{
    /// <summary>A trigger reports overlaps and makes no contact.</summary>
    public bool IsTrigger;
    /// <summary>Shape centre in the entity's local space.</summary>
    public Vector3 Center;
    /// <summary>
    /// Surface friction: 0 slides like ice, 1 grips. Where two shapes touch, the lower of their two
    /// values applies (a slick wall stays slick to a grippy ball). A body with several colliders grips
    /// with the highest of its solid ones.
    /// </summary>
    public float Friction = DefaultFriction;
    /// <summary>Bounciness from 0 (none) to 1 (fully elastic); of two touching shapes, the higher value applies.</summary>
    public float Restitution = DefaultRestitution;

    public const float DefaultFriction = 0.2f;
    public const float DefaultRestitution = 0f;

    [NotCopied] internal ColliderRecord? Record;

    /// <summary>The rigid body this collider belongs to (on its entity or above it), or null for static geometry.</summary>
    public RigidBody? AttachedRigidBody => Record?.Owner?.Body ?? FindOwner();

    /// <summary>Makes the physics world rebuild this collider's shape from its current fields.</summary>
    public void Refresh()
    {
        if (Record != null) Record.ShapeDirty = true;
    }

    /// <summary>The shape in Jitter's terms: local scale already applied, centred on the shape's own origin.</summary>
    internal abstract Jitter2.Collision.Shapes.RigidBodyShape CreateShape(Vector3 scale, out Quaternion localRotation);

    /// <summary>Half the smallest extent of the shape (used to decide when a moving shape needs a swept test).</summary>
    internal abstract float MinHalfExtent(Vector3 scale);

    /// <summary>
    /// Content writes the fields directly: a value the simulation cannot take is reported and replaced
    /// by the default (negative or non-finite friction, restitution outside 0 to 1).
    /// </summary>
    internal void CheckMaterial()
    {
        if (!(Friction >= 0f) || float.IsInfinity(Friction)) Friction = ReplaceMaterial(nameof(Friction), Friction, DefaultFriction);
        if (!(Restitution >= 0f && Restitution <= 1f)) Restitution = ReplaceMaterial(nameof(Restitution), Restitution, DefaultRestitution);
    }

    private float ReplaceMaterial(string field, float value, float fallback)
    {
        Runtime.Log.Warning($"{GetType().Name} on '{Entity.Name}': {field} = {value} cannot be simulated; {fallback} is used", this);
        return fallback;
    }

    internal RigidBody? FindOwner()
    {
        for (var e = EntityOrNull; e != null; e = e.Parent)
        {
            var comps = e.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is RigidBody rb && !rb.IsRemoved && rb.Enabled) return rb;
        }
        return null;
    }

    protected internal override void OnEnable() => PhysicsWorld.Of(Runtime).AddCollider(this);
    protected internal override void OnDisable() => Runtime.GetService<PhysicsWorld>()?.RemoveCollider(this);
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
    /// <summary>The other side's velocity minus this side's, just before they met.</summary>
    public Vector3 RelativeVelocity { get; }
    public Transform Transform => Entity.Transform;
    /// <summary>The other side's rigid body, or null when it is static geometry.</summary>
    public RigidBody? RigidBody => Collider.AttachedRigidBody;
}
