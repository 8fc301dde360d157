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
    // The record of the collider's last registration, taken again when it is enabled next (a pooled copy allocates none).
    [NotCopied] internal ColliderRecord? SpareRecord;

    /// <summary>The rigid body this collider belongs to (on its entity or above it), or null for static geometry.</summary>
    public RigidBody? AttachedRigidBody => Record?.Owner?.Body ?? FindOwner();

    /// <summary>Makes the physics world rebuild this collider's shape from its current fields.</summary>
    public void Refresh()
    {
        if (Record != null) Record.ShapeDirty = true;
    }

    /// <summary>The shape in Jitter's terms: local scale already applied, centred on the shape's own origin.</summary>
    internal abstract Jitter2.Collision.Shapes.RigidBodyShape CreateShape(Vector3 scale, out Quaternion localRotation);

    /// <summary>Whether <paramref name="shape"/> (made by <see cref="CreateShape"/> before) is what the fields and <paramref name="scale"/> give now, with no local turn.</summary>
    internal virtual bool Fits(Jitter2.Collision.Shapes.RigidBodyShape shape, Vector3 scale) => false;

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

/// <summary>
/// The contact points of one collision, held inline (a pair of shapes touches at up to four), so a
/// collision report allocates nothing. Enumerate it with foreach or index it.
/// </summary>
public readonly struct ContactPoints : IReadOnlyList<ContactPoint>
{
    public const int Capacity = 4;
    private readonly ContactPoint _p0, _p1, _p2, _p3;

    public ContactPoints(ContactPoint p0) : this(1, p0, default, default, default) { }

    internal ContactPoints(int count, ContactPoint p0, ContactPoint p1, ContactPoint p2, ContactPoint p3)
    {
        Count = count;
        (_p0, _p1, _p2, _p3) = (p0, p1, p2, p3);
    }

    public int Count { get; }

    public ContactPoint this[int index] => (uint)index < (uint)Count
        ? index switch { 0 => _p0, 1 => _p1, 2 => _p2, _ => _p3 }
        : throw new ArgumentOutOfRangeException(nameof(index), index, $"there are {Count} contact points");

    /// <summary>The same points seen from the other side: normals reversed.</summary>
    internal ContactPoints Flipped() => new(Count, Flip(_p0), Flip(_p1), Flip(_p2), Flip(_p3));

    private static ContactPoint Flip(ContactPoint p) => p with { Normal = -p.Normal };

    public Enumerator GetEnumerator() => new(this);
    IEnumerator<ContactPoint> IEnumerable<ContactPoint>.GetEnumerator() => GetEnumerator();
    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();

    public struct Enumerator : IEnumerator<ContactPoint>
    {
        private readonly ContactPoints _points;
        private int _index;

        internal Enumerator(ContactPoints points) { _points = points; _index = -1; }
        public readonly ContactPoint Current => _points[_index];
        readonly object System.Collections.IEnumerator.Current => Current;
        public bool MoveNext() => ++_index < _points.Count;
        public void Reset() => _index = -1;
        public readonly void Dispose() { }
    }
}

/// <summary>
/// What a collision hook receives: the other side and how the two met. A value: reporting a
/// collision allocates nothing, and a copy kept past the callback stays as it was.
/// </summary>
public readonly struct Collision
{
    public Collision(Entity other, Collider otherCollider, Collider thisCollider, ContactPoints contacts, Vector3 relativeVelocity)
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
    /// <summary>Where they touch; normals point toward this side (along them this side is pushed). None on exit.</summary>
    public ContactPoints Contacts { get; }
    /// <summary>The other side's velocity minus this side's, just before they met.</summary>
    public Vector3 RelativeVelocity { get; }
    public Transform Transform => Entity.Transform;
    /// <summary>The other side's rigid body, or null when it is static geometry.</summary>
    public RigidBody? RigidBody => Collider.AttachedRigidBody;
}
