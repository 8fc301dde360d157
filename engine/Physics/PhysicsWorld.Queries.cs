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
        ColliderRecord rec;
        float lambda;
        JVector normal;
        if (RayShortList && RayCandidates(layerMask) is { } candidates)
        {
            // Few colliders on the ray's layers: each is tested directly, with no walk down the tree past the others.
            if (!RayCastEach(candidates, origin, dir, limit, out rec, out normal, out lambda)) return false;
        }
        else
        {
            PlaceResting(layerMask);
            if (!_world.DynamicTree.RayCast(origin, dir, limit, _rayPre, _rayPost, out var proxy, out normal, out lambda))
                return false;
            rec = ((ITaggedShape)proxy!).Record;
        }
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

    /// <summary>
    /// Casts a ray as <see cref="Raycast(Vector3, Vector3, float, out RaycastHit)"/> and tells whether
    /// the first collider it meets is on an entity carrying <typeparamref name="T"/> (<paramref name="hit"/>
    /// is then that hit). Made for rays cast many times a frame that rarely meet what they look for (a
    /// weapon's aim): the ray is first held against bounding spheres of those entities' colliders,
    /// gathered once per physics step for every caller, and is cast only when one lies within reach.
    /// </summary>
    public bool RaycastMeets<T>(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit) where T : Component
    {
        hit = default;
        var screen = ScreenOf<T>();
        if (screen.Step != _stepCount || screen.Shapes != _shapesEpoch || screen.Components != _runtime.ComponentsEpoch) screen.Gather(this);
        // The bounds' slack covers a direction a rounding off unit length (a turned axis): only others are normalised.
        float lengthSquared = direction.LengthSquared();
        var unit = MathF.Abs(lengthSquared - 1f) < 1e-4f ? direction : MathX.Normalize(direction);
        if (!screen.MayMeet(origin, unit, maxDistance)) return false;
        return Raycast(origin, direction, maxDistance, out hit) && hit.Collider.Entity.HasComponent<T>();
    }

    /// <summary>
    /// Makes what <see cref="RaycastMeets{T}"/> keeps for <typeparamref name="T"/> now (its bounds and
    /// the list of colliders they come from), for a caller to call as it starts: its first ray, maybe
    /// many frames later, then allocates nothing.
    /// </summary>
    public void PrepareRaycastMeets<T>() where T : Component => ScreenOf<T>().Gather(this);

    private readonly List<RayScreen> _rayScreens = new();

    private RayScreen ScreenOf<T>() where T : Component
    {
        for (int i = 0; i < _rayScreens.Count; i++)
            if (_rayScreens[i] is RayScreen<T> found) return found;
        var made = new RayScreen<T>();
        _rayScreens.Add(made);
        return made;
    }

    /// <summary>
    /// Bounding spheres of the colliders on entities of one kind, as Jitter holds them now: a shape's
    /// bound lies around its holder's simulated position (shapes hang on their body's origin) and
    /// holds the shape however the body turns. The bounds stay true until the next physics step or
    /// the next shape added or taken away, the list of colliders until a component joins or leaves;
    /// the caller checks <see cref="Step"/>, <see cref="Shapes"/> and <see cref="Components"/>.
    /// </summary>
    private abstract class RayScreen
    {
        // Slack on every bound, far above the ray cast's own tolerance.
        private const float Slack = 0.05f;

        public int Step = -1, Shapes = -1, Components = -1;
        // Every collider on an entity of the kind, whatever its state (found again only when components
        // come or go: the entities carry many), and the shape its radius was worked out for.
        private readonly List<Collider> _colliders = new();
        private RigidBodyShape?[] _shapes = [];
        private float[] _radii = [];
        // The bounds' centres and squared reaches, a column each, so many are held against a ray at once;
        // the columns run to a whole number of vectors, the spare lanes out of any ray's reach.
        private float[] _x = [], _y = [], _z = [], _reach2 = [];
        private int _count;

        protected abstract void FindColliders(Runtime runtime, List<Collider> colliders);

        public void Gather(PhysicsWorld world)
        {
            int components = world._runtime.ComponentsEpoch;
            if (Components != components)
            {
                Components = components;
                _colliders.Clear();
                FindColliders(world._runtime, _colliders);
                int lanes = Vector<float>.Count;
                int size = (_colliders.Count + lanes - 1) / lanes * lanes;
                if (_x.Length < size)
                {
                    _x = new float[size];
                    _y = new float[size];
                    _z = new float[size];
                    _reach2 = new float[size];
                    _shapes = new RigidBodyShape?[size];
                    _radii = new float[size];
                }
                Array.Clear(_shapes);
            }
            Step = world._stepCount;
            Shapes = world._shapesEpoch;
            _count = 0;
            for (int i = 0; i < _colliders.Count; i++)
            {
                // A collider without a shape in the world (disabled, inactive) cannot be met by a ray.
                if (_colliders[i].Record is not { Shape: { } shape, Holder: { } holder }) continue;
                if (!ReferenceEquals(_shapes[i], shape))
                {
                    _shapes[i] = shape;
                    _radii[i] = BoundRadius(shape) + Slack;
                }
                var centre = holder.SimulatedPosition;
                _x[_count] = centre.X;
                _y[_count] = centre.Y;
                _z[_count] = centre.Z;
                _reach2[_count++] = _radii[i] * _radii[i];
            }
            Array.Fill(_reach2, float.NegativeInfinity, _count, _reach2.Length - _count);
        }

        /// <summary>The radius about the shape's own origin that holds it whatever its turn.</summary>
        internal static float BoundRadius(RigidBodyShape shape)
        {
            switch (shape)
            {
                case SphereShape sphere: return sphere.Radius;
                case BoxShape cuboid: return 0.5f * ((Vector3)cuboid.Size).Length();
                case CapsuleShape capsule: return capsule.Radius + 0.5f * capsule.Length;
                case TransformedShape moved: return ((Vector3)moved.Translation).Length() + BoundRadius(moved.OriginalShape);
                default:
                    shape.CalculateBoundingBox(JQuaternion.Identity, JVector.Zero, out var box);
                    return Vector3.Max(Vector3.Abs(box.Min), Vector3.Abs(box.Max)).Length();
            }
        }

        /// <summary>Whether any bound comes within reach of the segment of <paramref name="length"/> from <paramref name="origin"/> along unit <paramref name="direction"/>.</summary>
        public bool MayMeet(Vector3 origin, Vector3 direction, float length)
        {
            int lanes = Vector<float>.Count;
            var ox = new Vector<float>(origin.X);
            var oy = new Vector<float>(origin.Y);
            var oz = new Vector<float>(origin.Z);
            var dx = new Vector<float>(direction.X);
            var dy = new Vector<float>(direction.Y);
            var dz = new Vector<float>(direction.Z);
            var most = new Vector<float>(length);
            for (int b = 0; b < _count; b += lanes)
            {
                var tx = new Vector<float>(_x, b) - ox;
                var ty = new Vector<float>(_y, b) - oy;
                var tz = new Vector<float>(_z, b) - oz;
                // The point of the segment nearest each centre, and how far the centre lies from it.
                var along = Vector.Min(Vector.Max(tx * dx + ty * dy + tz * dz, Vector<float>.Zero), most);
                var px = tx - dx * along;
                var py = ty - dy * along;
                var pz = tz - dz * along;
                var apart = px * px + py * py + pz * pz;
                if (Vector.LessThanOrEqualAny(apart, new Vector<float>(_reach2, b))) return true;
            }
            return false;
        }
    }

    private sealed class RayScreen<T> : RayScreen where T : Component
    {
        private readonly List<T> _found = new();

        protected override void FindColliders(Runtime runtime, List<Collider> colliders)
        {
            _found.Clear();
            runtime.FindAll(_found, includeInactive: true);
            for (int i = 0; i < _found.Count; i++)
            {
                var components = _found[i].Entity.Components;
                for (int k = 0; k < components.Count; k++)
                    if (components[k] is Collider c) colliders.Add(c);
            }
        }
    }

    /// <summary>Whether rays on layers holding few colliders test those directly (off: always Jitter's tree; for comparisons).</summary>
    internal bool RayShortList { get; set; } = true;

    /// <summary>Up to this many colliders on a ray's layers are tested one by one; more, and the tree's walk is cheaper.</summary>
    private const int RayShortListMost = 32;

    // The colliders in Jitter's tree on each layer, for the shapes and layers of the versions beside them.
    private readonly List<ColliderRecord>[] _rayLayers = CreateLayerLists();
    private readonly List<ColliderRecord> _rayCandidates = new();
    private int _rayListsShapes = -1, _rayListsLayers = -1, _rayCandidatesMask, _rayCandidatesShapes = -1, _rayCandidatesLayers = -1;

    private static List<ColliderRecord>[] CreateLayerLists()
    {
        var lists = new List<ColliderRecord>[32];
        for (int i = 0; i < lists.Length; i++) lists[i] = new List<ColliderRecord>();
        return lists;
    }

    /// <summary>The colliders a ray on <paramref name="layerMask"/> could hit when they are few (and none rests out of the tree), else null.</summary>
    private List<ColliderRecord>? RayCandidates(int layerMask)
    {
        // A resting body's shapes are out of the tree and its Jitter pose is old: the tree path places it first.
        if (((uint)layerMask & _restingLayers) != 0) return null;
        int layers = _runtime.Layers.Version;
        if (_rayListsShapes != _shapesEpoch || _rayListsLayers != layers)
        {
            _rayListsShapes = _shapesEpoch;
            _rayListsLayers = layers;
            foreach (var list in _rayLayers) list.Clear();
            for (int i = 0; i < _colliders.Count; i++)
            {
                var c = _colliders[i];
                if (c.Shape?.RigidBody == null || !c.Alive) continue;
                _rayLayers[c.Collider.Entity.Layer & 31].Add(c);
            }
        }
        if (_rayCandidatesMask != layerMask || _rayCandidatesShapes != _rayListsShapes || _rayCandidatesLayers != layers)
        {
            _rayCandidatesMask = layerMask;
            _rayCandidatesShapes = _rayListsShapes;
            _rayCandidatesLayers = layers;
            _rayCandidates.Clear();
            for (int layer = 0; layer < 32; layer++)
                if (((layerMask >> layer) & 1) != 0) _rayCandidates.AddRange(_rayLayers[layer]);
        }
        return _rayCandidates.Count <= RayShortListMost ? _rayCandidates : null;
    }

    /// <summary>The nearest hit among <paramref name="candidates"/>, by the same rules as the tree's walk.</summary>
    private static bool RayCastEach(List<ColliderRecord> candidates, Vector3 origin, Vector3 dir, float limit,
        out ColliderRecord hitRecord, out JVector hitNormal, out float hitLambda)
    {
        hitRecord = null!;
        hitNormal = JVector.Zero;
        hitLambda = limit;
        bool found = false;
        JVector o = origin, d = dir;
        for (int i = 0; i < candidates.Count; i++)
        {
            var c = candidates[i];
            var shape = c.Shape!;
            if (c.Holder is { Dormant: true, RestPlaced: false }) continue;
            if (!shape.WorldBoundingBox.RayIntersect(o, d, out float enter) || enter > hitLambda) continue;
            if (!shape.RayCast(o, d, out var normal, out var lambda) || !(lambda < hitLambda)) continue;
            if (!RayPost(new DynamicTree.RayCastResult { Entity = shape, Lambda = lambda, Normal = normal })) continue;
            hitRecord = c;
            hitNormal = normal;
            hitLambda = lambda;
            found = true;
        }
        return found;
    }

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
