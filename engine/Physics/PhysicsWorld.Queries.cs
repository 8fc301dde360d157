using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Pellor.Engine.Physics;

namespace Pellor.Engine;

/// <summary>What a ray cast met. A value type: casting allocates nothing.</summary>
public struct RaycastHit
{
    public Collider Collider;
    /// <summary>The hit collider's rigid body (on its entity or above), or null for static geometry.</summary>
    public RigidBody? RigidBody;
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;

    /// <summary>The hit collider's own entity.</summary>
    public readonly Entity Entity => Collider.Entity;
    public readonly Transform Transform => Collider.Transform;
}

public sealed partial class PhysicsWorld
{
    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private readonly DynamicTree.RayCastFilterPost _rayPost;
    private readonly DynamicTree.SweepCastFilterPre _sweepPre;
    private readonly DynamicTree.SweepCastFilterPost _sweepPost;
    private int _rayMask;

    private ColliderRecord? _sweepSelf;

    /// <summary>Swept tests made so far (profiling).</summary>
    internal long SweepCount;

    /// <summary>
    /// Casts a ray from <paramref name="origin"/> along <paramref name="direction"/> up to
    /// <paramref name="maxDistance"/> against the colliders on the layers ray casts see by default
    /// (<see cref="LayerTable.RaycastMask"/>, set by the content's layer settings). Triggers on those
    /// layers are hit; a shape that contains the origin is not.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit) =>
        Raycast(origin, direction, maxDistance, out hit, _runtime.Layers.RaycastMask);

    /// <summary>As the cast above, against the colliders on the layers of <paramref name="layerMask"/> (one bit per layer).</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, int layerMask)
    {
        hit = default;
        var dir = MathX.Normalize(direction);
        if (dir == Vector3.Zero || !(maxDistance > 0f) || !IsFinite(origin)) return false;
        float limit = float.IsFinite(maxDistance) ? MathF.BitIncrement(maxDistance) : float.MaxValue;
        _rayMask = layerMask;
        PlaceResting(layerMask);
        if (!_world.DynamicTree.RayCast(origin, dir, limit, _rayPre, _rayPost, out var proxy, out var normal, out var lambda))
            return false;
        var rec = ((ITaggedShape)proxy!).Record;
        hit.Collider = rec.Collider;
        hit.RigidBody = rec.Owner?.Body;
        hit.Distance = lambda;
        hit.Point = origin + dir * lambda;
        hit.Normal = normal;
        return true;
    }

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity) =>
        Raycast(origin, direction, maxDistance, out _, _runtime.Layers.RaycastMask);

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask) =>
        Raycast(origin, direction, maxDistance, out _, layerMask);

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private bool RayPre(IDynamicTreeProxy proxy) =>
        proxy is ITaggedShape t && t.Record.Alive && ((_rayMask >> t.Record.Collider.Entity.Layer) & 1) != 0;

    // Jitter reports a ray starting inside a shape as a hit at 0 with a zero normal: not a hit here.
    private static bool RayPost(DynamicTree.RayCastResult result) =>
        result.Lambda > 0f || result.Normal.LengthSquared() > 0f;

    /// <summary>
    /// The swept test of a shape that moves past its own size in one step: the first shape met on the
    /// way counts as touched this step, even when the end pose has passed it.
    /// </summary>
    private void Sweep(ColliderRecord rec, Vector3 from, Quaternion rotation, Vector3 delta)
    {
        var shape = rec.Shape;
        if (shape == null) return;
        SweepCount++;
        _sweepSelf = rec;
        JVector position = from;
        JQuaternion orientation = rotation;
        JVector direction = delta;
        bool found = _world.DynamicTree.SweepCast(in shape, in orientation, in position, in direction, 1f,
            _sweepPre, _sweepPost, out var proxy, out _, out var pointB, out var normal, out _);
        _sweepSelf = null;
        if (!found || proxy is not ITaggedShape t) return;
        var other = t.Record;
        long key = PairKey(rec.Id, other.Id);
        if (rec.IsTrigger || other.IsTrigger) _sweptTriggers.Add(key);
        else
        {
            // Normals point toward the collider with the smaller id: orient it toward the swept shape first.
            Vector3 n = MathX.Normalize(normal);
            if (Vector3.Dot(n, -delta) < 0f) n = -n;
            if (rec.Id > other.Id) n = -n;
            _sweptCollisions[key] = (pointB, n);
        }
    }

    private bool SweepPre(IDynamicTreeProxy proxy) =>
        proxy is ITaggedShape t && _sweepSelf is { Shape: ITaggedShape self } && t.Record.Alive && t.Record.Holder != _sweepSelf.Holder
        && PairAllowed(self.Tag, t.Tag);

    private static bool SweepPost(DynamicTree.SweepCastResult result) => true;
}
