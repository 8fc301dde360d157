using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Pellor.Engine.Physics;

namespace Pellor.Engine;

public sealed partial class PhysicsWorld
{
    /// <summary>A contact point this far apart (or closer) counts as touching; speculative contacts further apart do not.</summary>
    public const float ContactSlop = 0.005f;

    private enum EventKind : byte { TriggerExit, TriggerEnter, CollisionExit, CollisionEnter }

    private struct ContactEvent
    {
        public EventKind Kind;
        public long Key;
        public ColliderRecord A, B;
        public ContactPoints Points;
    }

    private static int Compare(in ContactEvent x, in ContactEvent y) =>
        x.Kind != y.Kind ? (byte)x.Kind - (byte)y.Kind : x.Key.CompareTo(y.Key); // no Enum.CompareTo: it boxes

    /// <summary>
    /// Insertion sort: a step has few events, mostly in order already, and the library sorts allocate
    /// a comparison delegate per call.
    /// </summary>
    private void SortEvents()
    {
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_events);
        for (int i = 1; i < span.Length; i++)
        {
            var e = span[i];
            int j = i - 1;
            while (j >= 0 && Compare(span[j], e) > 0) { span[j + 1] = span[j]; j--; }
            span[j + 1] = e;
        }
    }

    // Pairs are keyed by the two collider ids, smaller first: the delivery order follows from it.
    // Sized for a fight's worth of pairs from the start, so they do not grow (and allocate) during one.
    private const int PairRoom = 128;
    private HashSet<long> _triggerNow = new(PairRoom), _triggerPrev = new(PairRoom);
    private HashSet<long> _collisionNow = new(PairRoom), _collisionPrev = new(PairRoom);
    private readonly HashSet<long> _sweptTriggers = new(PairRoom);
    private readonly Dictionary<long, (Vector3 Point, Vector3 Normal)> _sweptCollisions = new(PairRoom);
    private readonly HashSet<long> _pendingEnter = new(PairRoom);
    private readonly HashSet<long> _collisionGrace = new(PairRoom);
    private readonly List<ContactEvent> _events = new(PairRoom);
    private readonly List<List<long>> _exitKeyLists = new();
    private int _exitDepth;
    private readonly object _triggerLock = new();

    private static long PairKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;
    private static int FirstId(long key) => (int)(key >> 32);
    private static int SecondId(long key) => (int)(key & 0xffffffff);

    // The layer table is symmetric: one side's mask decides.
    private static bool LayersMeet(in ShapeTag a, in ShapeTag b) => (a.Meets & (1u << b.Layer)) != 0;

    /// <summary>Whether two colliders may meet at all: layers, and who reports with whom.</summary>
    private static bool PairAllowed(in ShapeTag a, in ShapeTag b)
    {
        if (!LayersMeet(a, b)) return false;
        // Triggers: at least one side has a rigid body (kinematic included). Solids: at least one side is
        // dynamic; kinematic against static or kinematic is left out (it upsets the solver and reports nothing).
        if (a.IsTrigger || b.IsTrigger) return a.HasBody || b.HasBody;
        return a.IsDynamic || b.IsDynamic;
    }

    /// <summary>Copies what the pair filter needs onto the collider's shape; whether its layers now meet others differently.</summary>
    internal bool RefreshTag(ColliderRecord rec)
    {
        if (rec.Shape is not ITaggedShape tagged) return false;
        ref var tag = ref tagged.Tag;
        int layer = rec.Collider.EntityOrNull?.Layer ?? 0;
        uint meets = _runtime.Layers.CollisionMask(layer);
        bool layersChanged = tag.Layer != layer || tag.Meets != meets;
        tag.Id = rec.Id;
        tag.Layer = layer;
        tag.Meets = meets;
        tag.IsTrigger = rec.IsTrigger;
        tag.HasBody = rec.Owner != null;
        // A dynamic body at rest is static to Jitter: the filter passes none of its pairs on.
        tag.IsDynamic = rec.Owner is { IsDynamic: true, Dormant: false };
        return layersChanged;
    }

    /// <summary>
    /// Jitter's tree keeps a table of the pairs of shapes whose bounds overlap, and its narrow phase walks
    /// every one of them every step. Pairs whose layers never meet are kept out of it here (as well as
    /// Jitter's own rule: no pair within one body), rather than refused by <see cref="PairFilter"/> on
    /// each step they overlap. The rule reads only the layers on the tags; when those change, the
    /// shapes go through the tree again (<see cref="ReenterTree"/>). May run on worker threads.
    /// </summary>
    private static bool TreePairAllowed(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        ref var a = ref TagOf(proxyA);
        ref var b = ref TagOf(proxyB);
        if (!System.Runtime.CompilerServices.Unsafe.IsNullRef(ref a) && !System.Runtime.CompilerServices.Unsafe.IsNullRef(ref b) && !LayersMeet(a, b))
            return false;
        return Jitter2.World.DefaultDynamicTreeFilter(proxyA, proxyB);
    }

    /// <summary>
    /// A shape whose layers now meet others differently is taken out of the tree and put back as it was
    /// (tracked for movement or not), so the tree looks for its pairs again under the new layers: shapes
    /// that lie still would otherwise never pair up. Pairs that no longer meet go with it.
    /// </summary>
    private void ReenterTree(ColliderRecord rec)
    {
        var holder = rec.Holder;
        var shape = rec.Shape;
        // A resting body's shapes are out of the tree; they find their pairs when put back.
        if (holder == null || shape == null || (holder.Dormant && !holder.RestPlaced)) return;
        var tree = _world.DynamicTree;
        bool active = tree.IsActive(shape);
        tree.RemoveProxy(shape);
        tree.AddProxy(shape, active);
    }

    internal void RefreshTags(BodyRecord body)
    {
        for (int i = 0; i < body.Colliders.Count; i++) RefreshTag(body.Colliders[i]);
    }

    /// <summary>
    /// Broad-phase filter: trigger pairs are tested for overlap here, recorded and dropped so Jitter makes
    /// no contact; solid pairs go on to Jitter's narrow phase when they may meet. May run on worker threads.
    /// </summary>
    private sealed class PairFilter(PhysicsWorld owner) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            ref var a = ref TagOf(proxyA);
            ref var b = ref TagOf(proxyB);
            if (System.Runtime.CompilerServices.Unsafe.IsNullRef(ref a) || System.Runtime.CompilerServices.Unsafe.IsNullRef(ref b)) return true;
            if (!PairAllowed(a, b)) return false;
            var sa = (RigidBodyShape)proxyA;
            var sb = (RigidBodyShape)proxyB;
            if (!a.IsTrigger && !b.IsTrigger) return !owner.RegisterOwnContact(sa, sb) && !owner.RegisterAsleepContact(sa, sb);
            ref var da = ref sa.RigidBody.Data;
            ref var db = ref sb.RigidBody.Data;
            if (Overlap(sa, ref da, sb, ref db)) owner.RecordTrigger(PairKey(a.Id, b.Id));
            return false;
        }
    }

    /// <summary>
    /// Jitter's narrow phase passes over a pair whose bodies are both asleep, and it wakes a body only
    /// after its narrow phase: a dynamic body woken from rest (or added on a spare Jitter body) lying on
    /// sleeping static geometry would sink for a step. Such a pair's contact is made here as Jitter's
    /// narrow phase would make it (returns true); a pair with a body awake is left to Jitter (false).
    /// </summary>
    private bool RegisterAsleepContact(RigidBodyShape sa, RigidBodyShape sb)
    {
        var ba = sa.RigidBody;
        var bb = sb.RigidBody;
        if (ba.IsActive || bb.IsActive) return false;
        if (sa.ShapeId > sb.ShapeId)
        {
            (sa, sb) = (sb, sa);
            (ba, bb) = (bb, ba);
        }
        ref var da = ref ba.Data;
        ref var db = ref bb.Data;
        if (!NarrowPhase.MprEpa(sa, sb, da.Orientation, db.Orientation, da.Position, db.Position, out var pa, out var pb, out var n, out _))
            return true;
        if (_world.EnableAuxiliaryContactPoints)
        {
            var manifold = default(CollisionManifold);
            manifold.BuildManifold(sa, sb, pa, pb, n);
            _world.RegisterContact(sa.ShapeId, sb.ShapeId, ba, bb, n, ref manifold);
        }
        else _world.RegisterContact(sa.ShapeId, sb.ShapeId, ba, bb, pa, pb, n);
        return true;
    }

    /// <summary>
    /// Whether sphere–sphere and sphere–box contacts are worked out in the pair filter and handed to
    /// Jitter (off: Jitter's general test makes them; for comparisons).
    /// </summary>
    internal bool OwnSphereContacts = true;

    /// <summary>
    /// Whether box–box contacts (a box, or a box moved or turned on its body, against a fixed one) are worked
    /// out in the pair filter and handed to Jitter (off: Jitter's general test makes them; for comparisons).
    /// </summary>
    internal bool OwnBoxContacts = true;

    /// <summary>
    /// Registers the contact of a solid pair we work out in closed form (spheres with spheres and boxes,
    /// boxes with boxes) and returns true, so Jitter's own test is skipped; false for every other pair.
    /// </summary>
    private bool RegisterOwnContact(RigidBodyShape sa, RigidBodyShape sb)
    {
        if (OwnSphereContacts && RegisterSphereContact(sa, sb)) return true;
        if (OwnBoxContacts && RegisterBoxContact(sa, sb)) return true;
        return OwnCapsuleContacts && RegisterCapsuleContact(sa, sb);
    }

    /// <summary>
    /// Whether contacts of a capsule lying over a face of a fixed box are worked out in the pair filter and
    /// handed to Jitter (off: Jitter's general test makes them; for comparisons).
    /// </summary>
    internal bool OwnCapsuleContacts = true;

    /// <summary>
    /// For a capsule (whole, or moved and turned on its body) over one face of a fixed box, neither under
    /// continuous detection (a knocked-off crew member on the floor): registers a contact point for each
    /// end of its core within reach of the face, as Jitter's narrow phase would (the shapes ordered by
    /// id, the normal from the first toward the second), and returns true. Other capsules stay with Jitter.
    /// </summary>
    private bool RegisterCapsuleContact(RigidBodyShape sa, RigidBodyShape sb)
    {
        bool capsuleFirst = AsCapsule(sa, out var end0, out var end1, out float radius);
        if (!capsuleFirst && !AsCapsule(sb, out end0, out end1, out radius)) return false;
        var boxShape = capsuleFirst ? sb : sa;
        if (boxShape.RigidBody.MotionType != MotionType.Static || !AsBox(boxShape, out var box)) return false;
        if (sa.RigidBody.EnableCcd || sb.RigidBody.EnableCcd) return false;
        Span<JVector> onCapsule = stackalloc JVector[CapsuleContacts.MaxPoints];
        Span<JVector> onBox = stackalloc JVector[CapsuleContacts.MaxPoints];
        int count = CapsuleContacts.CapsuleOnFace(end0, end1, radius, box, onCapsule, onBox, out var n);
        if (count == CapsuleContacts.NotOverAFace) return false;
        if (count == 0) return true;
        if (sa.ShapeId > sb.ShapeId)
        {
            (sa, sb) = (sb, sa);
            capsuleFirst = !capsuleFirst;
        }
        _world.GetOrCreateArbiter(sa.ShapeId, sb.ShapeId, sa.RigidBody, sb.RigidBody, out var arbiter);
        for (int i = 0; i < count; i++)
        {
            if (capsuleFirst) _world.RegisterContact(arbiter, onCapsule[i], onBox[i], n, ContactData.SolveMode.None);
            else _world.RegisterContact(arbiter, onBox[i], onCapsule[i], -n, ContactData.SolveMode.None);
        }
        return true;
    }

    /// <summary>A capsule shape, whole or moved and turned on its body: the ends of its core where its body is, and its radius.</summary>
    private static bool AsCapsule(RigidBodyShape shape, out JVector end0, out JVector end1, out float radius)
    {
        ref var data = ref shape.RigidBody.Data;
        JVector centre, axis;
        CapsuleShape capsule;
        if (shape is TaggedCapsule whole)
        {
            capsule = whole;
            centre = data.Position;
            axis = JVector.Transform(JVector.UnitY, data.Orientation);
        }
        else if (shape is TaggedTransformed { OriginalShape: TaggedCapsule inner } moved)
        {
            capsule = inner;
            centre = data.Position + JVector.Transform(moved.Translation, data.Orientation);
            axis = JVector.Transform(JVector.Transform(JVector.UnitY, moved.Transformation), data.Orientation);
        }
        else
        {
            end0 = end1 = default;
            radius = 0f;
            return false;
        }
        var half = axis * (0.5f * capsule.Length);
        end0 = centre - half;
        end1 = centre + half;
        radius = capsule.Radius;
        return true;
    }

    /// <summary>
    /// For a solid pair of boxes, one of them fixed and neither under continuous detection (a dropped
    /// weapon or a crate's piece on the floor or against a wall): registers up to four contact points as
    /// Jitter's narrow phase would (the shapes ordered by id, the normal from the first toward the
    /// second) and returns true. Boxes meeting edge to edge, and two moving boxes, are left to Jitter's test.
    /// </summary>
    private bool RegisterBoxContact(RigidBodyShape sa, RigidBodyShape sb)
    {
        if (!AsBox(sa, out var a) || !AsBox(sb, out var b)) return false;
        var ba = sa.RigidBody;
        var bb = sb.RigidBody;
        if (ba.EnableCcd || bb.EnableCcd) return false;
        if (ba.MotionType != MotionType.Static && bb.MotionType != MotionType.Static) return false;
        if (sa.ShapeId > sb.ShapeId)
        {
            (sa, sb) = (sb, sa);
            (ba, bb) = (bb, ba);
            (a, b) = (b, a);
        }
        Span<JVector> pointsA = stackalloc JVector[BoxContacts.MaxPoints];
        Span<JVector> pointsB = stackalloc JVector[BoxContacts.MaxPoints];
        int count = BoxContacts.BoxBox(a, b, pointsA, pointsB, out var n);
        if (count == BoxContacts.EdgeToEdge) return false;
        if (count == 0) return true;
        _world.GetOrCreateArbiter(sa.ShapeId, sb.ShapeId, ba, bb, out var arbiter);
        for (int i = 0; i < count; i++) _world.RegisterContact(arbiter, pointsA[i], pointsB[i], n, ContactData.SolveMode.None);
        return true;
    }

    /// <summary>A box shape, whole or moved and turned on its body, placed where its body is.</summary>
    private static bool AsBox(RigidBodyShape shape, out OrientedBox box)
    {
        ref var data = ref shape.RigidBody.Data;
        if (shape is TaggedBox whole)
        {
            box = new OrientedBox(data.Position, JVector.Transform(JVector.UnitX, data.Orientation), JVector.Transform(JVector.UnitY, data.Orientation),
                                  JVector.Transform(JVector.UnitZ, data.Orientation), whole.Size * 0.5f);
            return true;
        }
        if (shape is TaggedTransformed { OriginalShape: TaggedBox inner } moved)
        {
            var m = moved.Transformation;
            box = new OrientedBox(data.Position + JVector.Transform(moved.Translation, data.Orientation),
                                  JVector.Transform(JVector.Transform(JVector.UnitX, m), data.Orientation),
                                  JVector.Transform(JVector.Transform(JVector.UnitY, m), data.Orientation),
                                  JVector.Transform(JVector.Transform(JVector.UnitZ, m), data.Orientation), inner.Size * 0.5f);
            return true;
        }
        box = default;
        return false;
    }

    /// <summary>
    /// For a solid pair of a sphere and a sphere or a box, each the whole shape of its body: registers
    /// the contact with Jitter as its narrow phase would (the shapes ordered by id, the normal from the
    /// first toward the second) and returns true, so Jitter's own test is skipped. Pairs with a body
    /// under continuous detection stay with Jitter, whose swept test makes their speculative contacts.
    /// </summary>
    private bool RegisterSphereContact(RigidBodyShape sa, RigidBodyShape sb)
    {
        if (sa.ShapeId > sb.ShapeId) (sa, sb) = (sb, sa);
        JVector p1, p2, n;
        float depth;
        var ba = sa.RigidBody;
        var bb = sb.RigidBody;
        if (sa is TaggedSphere s1)
        {
            if (ba.EnableCcd || bb.EnableCcd) return false;
            ref var da = ref ba.Data;
            ref var db = ref bb.Data;
            if (sb is TaggedSphere s2)
            {
                if (!SphereContacts.SphereSphere(da.Position, s1.Radius, db.Position, s2.Radius, out p1, out p2, out n, out depth)) return true;
            }
            else if (sb is TaggedBox box)
            {
                if (!SphereContacts.SphereBox(da.Position, s1.Radius, db.Position, db.Orientation, box.Size, out p1, out p2, out n, out depth)) return true;
            }
            else return false;
        }
        else if (sa is TaggedBox box && sb is TaggedSphere s2)
        {
            if (ba.EnableCcd || bb.EnableCcd) return false;
            ref var da = ref ba.Data;
            ref var db = ref bb.Data;
            if (!SphereContacts.SphereBox(db.Position, s2.Radius, da.Position, da.Orientation, box.Size, out p2, out p1, out n, out depth)) return true;
            n = -n;
        }
        else return false;
        _world.RegisterContact(sa.ShapeId, sb.ShapeId, ba, bb, p1, p2, n, ContactData.SolveMode.None);
        return true;
    }

    /// <summary>The tag of one of our shapes by its exact class (cheaper than an interface test for every pair), or a null reference.</summary>
    private static ref ShapeTag TagOf(IDynamicTreeProxy proxy)
    {
        if (proxy is TaggedSphere sphere) return ref sphere.Tag;
        if (proxy is TaggedBox box) return ref box.Tag;
        if (proxy is TaggedCapsule capsule) return ref capsule.Tag;
        if (proxy is TaggedTransformed transformed) return ref transformed.Tag;
        return ref System.Runtime.CompilerServices.Unsafe.NullRef<ShapeTag>();
    }

    /// <summary>Exact overlap of two shapes; spheres against spheres and boxes in closed form, the rest through Jitter's MPR.</summary>
    private static bool Overlap(RigidBodyShape sa, ref RigidBodyData da, RigidBodyShape sb, ref RigidBodyData db)
    {
        if (sb is SphereShape && sa is not SphereShape) return Overlap(sb, ref db, sa, ref da);
        if (sa is SphereShape sphere)
        {
            JVector c = da.Position;
            float r = sphere.Radius;
            if (sb is SphereShape other)
            {
                float rr = r + other.Radius;
                return (c - db.Position).LengthSquared() <= rr * rr;
            }
            if (sb is BoxShape box)
            {
                // The sphere's centre in the box's frame, clamped onto the box.
                var local = JVector.ConjugatedTransform(c - db.Position, db.Orientation);
                var h = box.Size * 0.5f;
                var d = new JVector(
                    MathF.Max(MathF.Abs(local.X) - h.X, 0f),
                    MathF.Max(MathF.Abs(local.Y) - h.Y, 0f),
                    MathF.Max(MathF.Abs(local.Z) - h.Z, 0f));
                return d.LengthSquared() <= r * r;
            }
        }
        return NarrowPhase.Overlap(sa, sb, da.Orientation, db.Orientation, da.Position, db.Position);
    }

    private void RecordTrigger(long key)
    {
        if (!_threadedStep) { _triggerNow.Add(key); return; }
        lock (_triggerLock) _triggerNow.Add(key);
    }

    /// <summary>Works out enter and exit events from this step's overlaps and touching contacts.</summary>
    private void FindContacts()
    {
        _events.Clear();
        _pendingEnter.Clear();

        foreach (var key in _sweptTriggers) _triggerNow.Add(key);
        foreach (var key in _triggerNow)
            if (!_triggerPrev.Contains(key)) AddEvent(EventKind.TriggerEnter, key, default);
        foreach (var key in _triggerPrev)
            if (!_triggerNow.Contains(key)) AddEvent(EventKind.TriggerExit, key, default);
        (_triggerPrev, _triggerNow) = (_triggerNow, _triggerPrev);
        _triggerNow.Clear();
        var contacts = _world.RawData.ActiveContacts;
        for (int i = 0; i < contacts.Length; i++)
        {
            ref var cd = ref contacts[i];
            if (!_byShapeId.TryGetValue(cd.Key.Key1, out var a) || !_byShapeId.TryGetValue(cd.Key.Key2, out var b)) continue;
            long key = PairKey(a.Id, b.Id);
            // A pair in contact stays so while Jitter keeps a valid point for it; a new pair needs real contact.
            bool was = _collisionPrev.Contains(key);
            if (was ? (cd.UsageMask & 0xff) == 0 : !Touching(ref cd)) continue;
            _collisionGrace.Remove(key);
            if (_collisionNow.Add(key) && !was) AddEvent(EventKind.CollisionEnter, key, PointsOf(ref cd, a.Id < b.Id));
        }
        foreach (var (key, hit) in _sweptCollisions)
            if (_collisionNow.Add(key) && !_collisionPrev.Contains(key))
                AddEvent(EventKind.CollisionEnter, key, new ContactPoints(new ContactPoint(hit.Point, hit.Normal, 0f)));
        // Jitter may drop a pair's arbiter for one step while the bodies still touch (a continuous-detection
        // contact handing over to a regular one): a pair ends after two steps without contact.
        foreach (var key in _collisionPrev)
        {
            if (_collisionNow.Contains(key)) continue;
            if (HeldAtRest(key))
            {
                _collisionGrace.Remove(key);
                _collisionNow.Add(key);
                continue;
            }
            if (_collisionGrace.Add(key)) { _collisionNow.Add(key); continue; }
            _collisionGrace.Remove(key);
            AddEvent(EventKind.CollisionExit, key, default);
        }
        (_collisionPrev, _collisionNow) = (_collisionNow, _collisionPrev);
        _collisionNow.Clear();

        SortEvents();
    }

    /// <summary>
    /// A pair of a body at rest: Jitter dropped its arbiter when the body became static, but the body still
    /// lies on what it touched, so the pair stays in contact until the body wakes and Jitter takes it over.
    /// </summary>
    private bool HeldAtRest(long key) =>
        _byId.TryGetValue(FirstId(key), out var a) && _byId.TryGetValue(SecondId(key), out var b)
        && (a.Holder is { Dormant: true } || b.Holder is { Dormant: true });

    private void AddEvent(EventKind kind, long key, ContactPoints points)
    {
        if (!_byId.TryGetValue(FirstId(key), out var a) || !_byId.TryGetValue(SecondId(key), out var b)) return;
        _events.Add(new ContactEvent { Kind = kind, Key = key, A = a, B = b, Points = points });
        if (kind is EventKind.TriggerEnter or EventKind.CollisionEnter) _pendingEnter.Add(key);
    }

    /// <summary>
    /// Real contact, not a speculative one: a valid point within <see cref="ContactSlop"/>, or a point the
    /// solver pushed on this step (it may have broken since, as a glancing bullet's does).
    /// </summary>
    private static bool Touching(ref ContactData cd)
    {
        uint mask = cd.UsageMask;
        if ((mask & 0xff) == 0) return false;
        JVector p1 = cd.Body1.Data.Position, p2 = cd.Body2.Data.Position;
        return Touching(ref cd.Contact0, mask, 0, p1, p2) || Touching(ref cd.Contact1, mask, 1, p1, p2)
               || Touching(ref cd.Contact2, mask, 2, p1, p2) || Touching(ref cd.Contact3, mask, 3, p1, p2);
    }

    private static bool Touching(ref ContactData.Contact c, uint mask, int slot, JVector p1, JVector p2)
    {
        bool valid = (mask & (1u << slot)) != 0, solved = (mask & (16u << slot)) != 0;
        if ((valid || solved) && c.Impulse > 0f) return true;
        if (!valid) return false;
        var d = (p1 + c.RelativePosition1) - (p2 + c.RelativePosition2);
        return JVector.Dot(d, c.Normal) > -ContactSlop;
    }

    /// <summary>
    /// The arbiter's contact points. Jitter's normal points from its first body toward its second; the
    /// stored normal points toward the collider with the smaller id (the side that is pushed along it).
    /// </summary>
    private static ContactPoints PointsOf(ref ContactData cd, bool body1IsFirst)
    {
        uint mask = (cd.UsageMask | (cd.UsageMask >> 4)) & 0xf;
        Span<ContactPoint> points = stackalloc ContactPoint[ContactPoints.Capacity];
        JVector p1 = cd.Body1.Data.Position, p2 = cd.Body2.Data.Position;
        int k = 0;
        if ((mask & 1) != 0) points[k++] = PointOf(ref cd.Contact0, p1, p2, body1IsFirst);
        if ((mask & 2) != 0) points[k++] = PointOf(ref cd.Contact1, p1, p2, body1IsFirst);
        if ((mask & 4) != 0) points[k++] = PointOf(ref cd.Contact2, p1, p2, body1IsFirst);
        if ((mask & 8) != 0) points[k++] = PointOf(ref cd.Contact3, p1, p2, body1IsFirst);
        return new ContactPoints(k, points[0], points[1], points[2], points[3]);
    }

    private static ContactPoint PointOf(ref ContactData.Contact c, JVector p1, JVector p2, bool body1IsFirst)
    {
        var a = p1 + c.RelativePosition1;
        var b = p2 + c.RelativePosition2;
        float separation = -JVector.Dot(a - b, c.Normal);
        Vector3 normal = c.Normal;
        return new ContactPoint((Vector3)(0.5f * (a + b)), body1IsFirst ? -normal : normal, separation);
    }

    // Delivery -------------------------------------------------------------------------------

    private void Deliver()
    {
        for (int i = 0; i < _events.Count; i++)
        {
            var e = _events[i];
            bool enter = e.Kind is EventKind.TriggerEnter or EventKind.CollisionEnter;
            // A side registered again meanwhile (a pooled copy handed out anew) has other ids: the event was for its last use.
            if (e.A.Id != FirstId(e.Key) || e.B.Id != SecondId(e.Key)) { if (enter) _pendingEnter.Remove(e.Key); continue; }
            if (enter)
            {
                // A side removed by an earlier callback: its pending enters are dropped, not answered with exits.
                if (!_pendingEnter.Remove(e.Key) || !e.A.Alive || !e.B.Alive) continue;
            }
            if (e.Kind is EventKind.TriggerEnter or EventKind.TriggerExit)
            {
                SendTrigger(e.A, e.B, enter);
                SendTrigger(e.B, e.A, enter);
            }
            else
            {
                SendCollision(e.A, e.B, enter, e.Points, flip: false);
                SendCollision(e.B, e.A, enter, e.Points, flip: true);
            }
        }
        _events.Clear();
        _pendingEnter.Clear();
    }

    /// <summary>
    /// A removed or disabled collider gets no end event from Jitter: send the exits here. The exit
    /// callbacks may remove more colliders, so each level of nesting collects its keys in its own list.
    /// </summary>
    private void SendExitsFor(ColliderRecord rec)
    {
        if (_exitDepth == _exitKeyLists.Count) _exitKeyLists.Add(new List<long>());
        var keys = _exitKeyLists[_exitDepth++];
        try
        {
            SendExitsFor(rec, _triggerPrev, keys, trigger: true);
            SendExitsFor(rec, _collisionPrev, keys, trigger: false);
        }
        finally
        {
            keys.Clear();
            _exitDepth--;
        }
    }

    private void SendExitsFor(ColliderRecord rec, HashSet<long> pairs, List<long> keys, bool trigger)
    {
        keys.Clear();
        foreach (var key in pairs)
            if (FirstId(key) == rec.Id || SecondId(key) == rec.Id) keys.Add(key);
        keys.Sort();
        foreach (var key in keys) pairs.Remove(key);
        for (int i = 0; i < keys.Count; i++)
        {
            long key = keys[i];
            if (!trigger) _collisionGrace.Remove(key);
            if (_pendingEnter.Remove(key)) continue;
            var other = OtherOf(key, rec);
            if (other == null) continue;
            if (trigger)
            {
                SendTrigger(other, rec, enter: false);
                SendTrigger(rec, other, enter: false);
            }
            else
            {
                SendCollision(other, rec, false, default, false);
                SendCollision(rec, other, false, default, false);
            }
        }
    }

    private ColliderRecord? OtherOf(long key, ColliderRecord rec)
    {
        int otherId = FirstId(key) == rec.Id ? SecondId(key) : FirstId(key);
        return _byId.TryGetValue(otherId, out var other) ? other : null;
    }

    /// <summary>To the components of the collider's entity and of its rigid body's entity, with the other collider.</summary>
    private void SendTrigger(ColliderRecord self, ColliderRecord other, bool enter)
    {
        var own = self.Collider.EntityOrNull;
        var bodyEntity = self.Owner?.Entity;
        if (own != null) DispatchTrigger(own, other.Collider, enter);
        if (bodyEntity != null && bodyEntity != own) DispatchTrigger(bodyEntity, other.Collider, enter);
    }

    private void DispatchTrigger(Entity e, Collider other, bool enter)
    {
        if (e.IsRemoved) return;
        var comps = e.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsActiveAndEnabled || c.IsRemoved || !c.TypeInfo.HasTriggerHooks) continue;
            var outer = _runtime.EnterCallback(c);
            try
            {
                if (enter) c.OnTriggerEnter(other);
                else c.OnTriggerExit(other);
            }
            catch (Exception ex)
            {
                _runtime.ReportCallbackException(c, enter ? nameof(Component.OnTriggerEnter) : nameof(Component.OnTriggerExit), ex);
            }
            _runtime.LeaveCallback(outer);
        }
    }

    private void SendCollision(ColliderRecord self, ColliderRecord other, bool enter, ContactPoints points, bool flip)
    {
        var own = self.Collider.EntityOrNull;
        var bodyEntity = self.Owner?.Entity;
        if (own == null) return;
        if (!Listens(own) && (bodyEntity == null || bodyEntity == own || !Listens(bodyEntity))) return;
        var relative = VelocityOf(other) - VelocityOf(self);
        var collision = new Collision(other.ReportedEntity, other.Collider, self.Collider, flip ? points.Flipped() : points, relative);
        DispatchCollision(own, collision, enter);
        if (bodyEntity != null && bodyEntity != own) DispatchCollision(bodyEntity, collision, enter);
    }

    private static Vector3 VelocityOf(ColliderRecord rec) => rec.Owner?.VelocityBeforeStep ?? Vector3.Zero;

    private static bool Listens(Entity e)
    {
        if (e.IsRemoved) return false;
        var comps = e.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i].IsActiveAndEnabled && comps[i].TypeInfo.HasCollisionHooks) return true;
        return false;
    }

    private void DispatchCollision(Entity e, in Collision collision, bool enter)
    {
        if (e.IsRemoved) return;
        var comps = e.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsActiveAndEnabled || c.IsRemoved || !c.TypeInfo.HasCollisionHooks) continue;
            var outer = _runtime.EnterCallback(c);
            try
            {
                if (enter) c.OnCollisionEnter(collision);
                else c.OnCollisionExit(collision);
            }
            catch (Exception ex)
            {
                _runtime.ReportCallbackException(c, enter ? nameof(Component.OnCollisionEnter) : nameof(Component.OnCollisionExit), ex);
            }
            _runtime.LeaveCallback(outer);
        }
    }
}
