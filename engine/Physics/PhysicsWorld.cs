using System.Diagnostics;
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Pellor.Engine.Physics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Pellor.Engine;

/// <summary>
/// The runtime's physics: a Jitter2 world kept in step with the entities' rigid bodies and colliders.
/// Created on first use through <see cref="Of"/>. Each fixed step, after the fixed-step callbacks:
/// 1. colliders find the rigid body above them (or stay static) and moved static colliders are pushed;
/// 2. kinematic bodies are driven toward their transforms (those carried by a dynamic body toward where
///    its motion takes them by the end of the step), transforms moved by the game teleport
///    dynamic bodies, and forces added since the last step become velocity changes (so a force added
///    in a fixed-step callback acts on this very step); fast moving shapes get a swept test; a kinematic
///    body that nothing could touch rests as a static Jitter body (see <see cref="Rest"/>), and a dynamic
///    body at rest wakes if anything could now move it (see <see cref="Settle"/>);
/// 3. Jitter steps (angular speeds are clamped after every sub-step);
/// 4. dynamic bodies' poses are written to their transforms; one that has stopped where nothing moving
///    could touch it comes to rest;
/// 5. trigger and collision enter/exit callbacks are delivered in the order of the colliders' ids.
/// </summary>
public sealed partial class PhysicsWorld : IRuntimeSystem, IDisposable
{
    private readonly Runtime _runtime;
    private readonly World _world;
    private readonly List<BodyRecord> _bodies = new();
    private readonly List<ColliderRecord> _colliders = new();
    private readonly Dictionary<ulong, ColliderRecord> _byShapeId = new();
    private readonly Dictionary<int, ColliderRecord> _byId = new();
    private int _nextColliderId = 1, _nextBodyId = 1, _stepCount, _layersVersion;
    private bool _ownershipDirty;
    private readonly PairTableTrim _pairTable;
    /// <summary>Whether continuous detection allows for the thickness of what a body meets (off: only for its own size; for comparisons).</summary>
    internal bool CcdCountsThickness = true;

    public PhysicsWorld(Runtime runtime)
    {
        _runtime = runtime;
        _world = new World
        {
            SolveMode = SolveMode.Deterministic,
            AllowDeactivation = false,
        };
        _world.BroadPhaseFilter = new PairFilter(this);
        _world.DynamicTree.Filter = TreePairAllowed;
        _world.PostSubStep += ClampAngularSpeeds;
        _pairTable = new PairTableTrim(_world.DynamicTree, runtime.Log);
        _pairTable.Trim();
        WarmUp();
        _pairTable.Trim();
        _rayPre = RayPre;
        _rayPost = RayPost;
        _sweepPre = SweepPre;
        _sweepPost = SweepPost;
    }

    /// <summary>The physics world of a runtime, made on first use.</summary>
    public static PhysicsWorld Of(Runtime runtime) => runtime.GetOrAddService(static r => new PhysicsWorld(r));

    /// <summary>After other systems' fixed steps, which may still move things.</summary>
    public int Order => 100;

    /// <summary>The underlying Jitter world (benchmarks and diagnostics).</summary>
    internal World Jitter => _world;

    public Vector3 Gravity
    {
        get => _world.Gravity;
        set => _world.Gravity = value;
    }

    /// <summary>
    /// Jitter's deterministic solve (the default) gives bit-identical runs; the regular solve is
    /// faster on many cores but not repeatable.
    /// </summary>
    public bool Deterministic
    {
        get => _world.SolveMode == SolveMode.Deterministic;
        set => _world.SolveMode = value ? SolveMode.Deterministic : SolveMode.Regular;
    }

    /// <summary>Step Jitter on its worker threads whatever the number of bodies (see <see cref="MultiThreadedFromBodies"/>).</summary>
    public bool MultiThreaded { get; set; }

    /// <summary>
    /// From this many simulated bodies on, Jitter steps on its worker threads. The deterministic solve
    /// gives the same bits on many threads as on one, so this changes only the time a step takes:
    /// below a few hundred bodies handing the work to threads costs what it saves.
    /// </summary>
    public int MultiThreadedFromBodies { get; set; } = 2000;

    /// <summary>Whether the step in progress runs Jitter on worker threads (the pair filter then records under a lock).</summary>
    private bool _threadedStep;

    public int SubstepCount
    {
        get => _world.SubstepCount;
        set => _world.SubstepCount = value;
    }

    /// <summary>
    /// Whether Jitter's table of potential pairs is kept near the size its pairs need (see
    /// <see cref="PairTableTrim"/>); off, it keeps Jitter's own sizes (for comparisons).
    /// </summary>
    internal bool TrimPairTable
    {
        get => _pairTable.Enabled;
        set => _pairTable.Enabled = value;
    }

    /// <summary>Whether the pair table trim works with this Jitter build.</summary>
    internal bool PairTableTrimSupported => _pairTable.Supported;

    public int BodyCount => _bodies.Count;
    public int ColliderCount => _colliders.Count;

    // Registration ---------------------------------------------------------------------------

    internal void AddBody(RigidBody rb)
    {
        if (rb.Record != null) return;
        var rec = rb.SpareRecord;
        rb.SpareRecord = null;
        if (rec != null && rec.World == this) rec.Reset(_nextBodyId++);
        else rec = new BodyRecord(this, rb, rb.Entity, _nextBodyId++);
        var j = TakeJitterBody();
        j.Tag = rec;
        rec.J = j;
        var t = rb.Transform;
        j.Position = t.Position;
        j.Orientation = t.Rotation;
        rec.SyncedVersion = t.Version;
        rb.Record = rec;
        rec.ApplyMotionType();
        j.SetActivationState(true);
        j.Velocity = rb._velocityBeforeSimulation;
        j.AngularVelocity = rb._angularVelocityBeforeSimulation;
        rec.VelocityGiven = true;
        _bodies.Add(rec);
        _bodiesEpoch++;
        // Colliders on this entity and below may belong to the new body now.
        _ownershipDirty = true;
        AdoptColliders(rec);
    }

    internal void RemoveBody(RigidBody rb)
    {
        var rec = rb.Record;
        if (rec == null) return;
        rb._velocityBeforeSimulation = rec.LinearVelocity;
        rb._angularVelocityBeforeSimulation = rec.AngularVelocityValue;
        rb.Record = null;
        rec.Place();
        rec.Alive = false;
        // Its colliders become static (or join a body further up) at the next step.
        for (int i = rec.Colliders.Count - 1; i >= 0; i--)
        {
            var c = rec.Colliders[i];
            DetachShape(c);
            c.Owner = null;
            c.SeenVersion = int.MinValue;
        }
        rec.Colliders.Clear();
        ReturnJitterBody(rec.J);
        rec.J = null!;
        _bodies.Remove(rec);
        _bodiesEpoch++;
        _ownershipDirty = true;
        rb.SpareRecord = rec;
    }

    // Jitter bodies no longer used, kept for the next ones (a Jitter body cannot be added again once
    // removed, and making one allocates): static, without shapes and asleep, so Jitter's step never visits them.
    private readonly Stack<JBody> _spareBodies = new();
    private const int MaxSpareBodies = 256;

    // Spares for fixed colliders' holders. A Jitter body keeps a set of its contacts, grown as they come
    // and kept at its largest: a floor meets everything lying on it, a moving body only its neighbours.
    // So these are bodies whose sets the warm-up has grown, and a holder given up returns its body here.
    private readonly Stack<JBody> _spareHolders = new();

    /// <summary>
    /// Takes a static Jitter body out of Jitter's active list. Jitter keeps a static body there (it never
    /// sleeps while deactivation is off) and visits it in every per-body pass of every step, though it
    /// never moves; asleep, it still meets active bodies and rays, and moving it still updates its bounds.
    /// A body made kinematic or dynamic again is woken with <see cref="JBody.SetActivationState"/>.
    /// </summary>
    private void Sleep(JBody j)
    {
        // Only a body alone in its island: a whole island asleep would take bodies it touches along.
        if (j.IsActive && j.Island.Bodies.Count == 1) _world.ForceSleepIsland(j.Island);
    }

    private JBody TakeJitterBody(bool holder = false)
    {
        if ((holder && _spareHolders.TryPop(out var j)) || _spareBodies.TryPop(out j)) return j;
        j = _world.CreateRigidBody();
        CombinesMaterials(j);
        return j;
    }

    private void ReturnJitterBody(JBody j, bool holder = false)
    {
        // One by one: ClearShapes allocates (measured), removing them singly does not.
        for (int i = j.Shapes.Count - 1; i >= 0; i--) j.RemoveShape(j.Shapes[i], MassInertiaUpdateMode.Preserve);
        j.Tag = null;
        j.EnableCcd = false;
        j.MotionType = MotionType.Static;
        Sleep(j);
        var spares = holder ? _spareHolders : _spareBodies;
        if (spares.Count < MaxSpareBodies) spares.Push(j);
        else _world.Remove(j);
    }

    internal void AddCollider(Collider c)
    {
        if (c.Record != null) return;
        var rec = c.SpareRecord;
        c.SpareRecord = null;
        if (rec != null) rec.Reset(_nextColliderId++);
        else rec = new ColliderRecord(c, _nextColliderId++);
        c.Record = rec;
        _colliders.Add(rec);
        _byId[rec.Id] = rec;
        rec.Owner = c.FindOwner()?.Record;
        rec.OwnerHierarchy = _runtime.HierarchyVersion;
        AttachShape(rec);
        rec.SeenVersion = c.Transform.Version;
    }

    internal void RemoveCollider(Collider c)
    {
        var rec = c.Record;
        if (rec == null) return;
        c.Record = null;
        rec.Alive = false;
        SendExitsFor(rec);
        DetachShape(rec);
        rec.Owner = null;
        _colliders.Remove(rec);
        _byId.Remove(rec.Id);
        c.SpareRecord = rec;
    }

    /// <summary>Moves colliders below a new body's entity onto it right away (spawned hierarchies are whole at once).</summary>
    private void AdoptColliders(BodyRecord body)
    {
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (c.Owner == body || !c.Collider.Entity.Transform.IsChildOf(body.Entity.Transform)) continue;
            var owner = c.Collider.FindOwner()?.Record;
            if (owner != body) continue;
            DetachShape(c);
            c.Owner = body;
            AttachShape(c);
        }
    }

    /// <summary>Builds the collider's shape and puts it on its owner's body, or on a new static holder.</summary>
    private void AttachShape(ColliderRecord rec)
    {
        var c = rec.Collider;
        var ct = c.Transform;
        BodyRecord holder;
        if (rec.Owner != null) holder = rec.Owner;
        else
        {
            holder = new BodyRecord(this, null, c.Entity, _nextBodyId++);
            var j = TakeJitterBody(holder: true);
            j.Tag = holder;
            holder.J = j;
            // A static collider's holder is its own body: it takes the collider's material.
            c.CheckMaterial();
            j.Friction = c.Friction;
            j.Restitution = c.Restitution;
            j.MotionType = MotionType.Static;
            j.Position = ct.Position;
            j.Orientation = ct.Rotation;
            Sleep(j);
        }

        // The shape's pose relative to the holder's entity.
        var scale = ct.LossyScale;
        RigidBodyShape inner;
        Quaternion shapeRotation = Quaternion.Identity;
        if (rec.SpareShape != null && c.Fits(rec.SpareShape, scale)) inner = rec.SpareShape;
        else inner = c.CreateShape(scale, out shapeRotation);
        rec.SpareShape = null;
        var ht = holder.Entity.Transform;
        var worldCentre = ct.TransformPoint(c.Center);
        var invHolder = Quaternion.Inverse(ht.Rotation);
        var offset = Vector3.Transform(worldCentre - ht.Position, invHolder);
        rec.Offset = offset;
        // On a body whose centre of mass is off its origin, the shape sits relative to that centre.
        offset -= holder.Centre;
        var rotation = Quaternion.Normalize(invHolder * ct.Rotation * shapeRotation);
        RigidBodyShape shape;
        if (offset.LengthSquared() < 1e-12f && MathF.Abs(MathF.Abs(rotation.W) - 1f) < 1e-6f) shape = inner;
        else
        {
            var m = JMatrix.CreateFromQuaternion(rotation);
            shape = new TaggedTransformed(inner, offset, m);
        }
        ((ITaggedShape)shape).Record = rec;
        rec.Shape = shape;
        rec.IsTrigger = c.IsTrigger;
        rec.MinHalfExtent = c.MinHalfExtent(scale);
        rec.Holder = holder;
        rec.ShapeDirty = false;
        holder.Colliders.Add(rec);
        // Before the shape enters the tree: the tree's pair rule reads its layers.
        RefreshTag(rec);
        holder.Place();
        holder.J.AddShape(shape, MassInertiaUpdateMode.Preserve);
        holder.MassDirty = true;
        _shapesEpoch++;
        _byShapeId[shape.ShapeId] = rec;
        if (holder.IsStatic)
        {
            holder.MinHalfExtent = rec.MinHalfExtent;
            StaticChanged(shape);
        }
    }

    /// <summary>
    /// Places a body's shapes relative to its centre of mass as it is now: a moved shape is moved on the
    /// body (Jitter's bounds follow when the body's position is set next), a shape that sat on the old
    /// centre is put on the body anew, moved.
    /// </summary>
    internal void RecentreShapes(BodyRecord body)
    {
        foreach (var c in body.Colliders)
        {
            var offset = c.Offset - body.Centre;
            if (c.Shape is TaggedTransformed moved) moved.Translation = offset;
            else if (offset.LengthSquared() >= 1e-12f) _recentred.Add(c);
        }
        foreach (var c in _recentred)
        {
            DetachShape(c);
            AttachShape(c);
        }
        _recentred.Clear();
    }

    private readonly List<ColliderRecord> _recentred = new();

    private void DetachShape(ColliderRecord rec)
    {
        var holder = rec.Holder;
        var shape = rec.Shape;
        rec.Holder = null;
        rec.Shape = null;
        if (holder == null || shape == null) return;
        holder.Place();
        _byShapeId.Remove(shape.ShapeId);
        holder.Colliders.Remove(rec);
        _shapesEpoch++;
        if (holder.IsStatic)
        {
            StaticChanged(shape);
            ReturnJitterBody(holder.J, holder: true);
        }
        else if (holder.Alive)
        {
            holder.J.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
            holder.MassDirty = true;
        }
        // A shape of the collider's own (not turned or moved on its holder) serves its next registration.
        if (shape is not TaggedTransformed) rec.SpareShape = shape;
    }

    // The fixed step --------------------------------------------------------------------------

    void IRuntimeSystem.FixedStep(Runtime runtime, float fixedDelta) => Step(fixedDelta);

    internal void Step(float dt)
    {
        if (!(dt > 0f)) return;
        _stepCount++;
        _sweptTriggers.Clear();
        _sweptCollisions.Clear();
        long t0 = Stopwatch.GetTimestamp();
        long b0 = GC.GetAllocatedBytesForCurrentThread();
        SyncColliders(dt);
        long t1 = Stopwatch.GetTimestamp();
        long b1 = GC.GetAllocatedBytesForCurrentThread();
        SyncBodies(dt);
        long t2 = Stopwatch.GetTimestamp();
        long b2 = GC.GetAllocatedBytesForCurrentThread();
        // Without a rigid body every collider is static and no pair may meet (moved static shapes update
        // Jitter's tree as they are set), so Jitter's step, whose floor is a scan of its whole pair table,
        // is left out.
        if (_bodies.Count > 0)
        {
            _threadedStep = MultiThreaded || _bodies.Count >= MultiThreadedFromBodies;
            // Jitter walks its whole pair table every step: kept near the size its pairs need.
            _pairTable.Trim();
            _world.Step(dt, _threadedStep);
            _threadedStep = false;
            var timings = _world.DebugTimings;
            for (int i = 0; i < JitterMilliseconds.Length; i++) JitterMilliseconds[i] += timings[i];
        }
        long t3 = Stopwatch.GetTimestamp();
        long b3 = GC.GetAllocatedBytesForCurrentThread();
        WriteBack(dt);
        long t4 = Stopwatch.GetTimestamp();
        long b4 = GC.GetAllocatedBytesForCurrentThread();
        FindContacts();
        long t5 = Stopwatch.GetTimestamp();
        long b5 = GC.GetAllocatedBytesForCurrentThread();
        Deliver();
        long t6 = Stopwatch.GetTimestamp();
        long b6 = GC.GetAllocatedBytesForCurrentThread();
        var ticks = PhaseTicks;
        ticks[0] += t1 - t0; ticks[1] += t2 - t1; ticks[2] += t3 - t2; ticks[3] += t4 - t3; ticks[4] += t5 - t4; ticks[5] += t6 - t5;
        var bytes = PhaseBytes;
        bytes[0] += b1 - b0; bytes[1] += b2 - b1; bytes[2] += b3 - b2; bytes[3] += b4 - b3; bytes[4] += b5 - b4; bytes[5] += b6 - b5;
    }

    /// <summary>Stopwatch ticks spent so far in the phases of the step (profiling): collider sync, body sync, Jitter (with the angular cap), write-back, contacts, delivery, and the angular cap alone.</summary>
    internal readonly long[] PhaseTicks = new long[7];

    /// <summary>Bytes allocated so far in the phases of the step, as <see cref="PhaseTicks"/> (profiling; a thread's counter, read at each phase's edges).</summary>
    internal readonly long[] PhaseBytes = new long[6];

    /// <summary>Milliseconds Jitter reported so far for the stages of its steps (profiling), indexed by <see cref="World.Timings"/>.</summary>
    internal readonly double[] JitterMilliseconds = new double[(int)World.Timings.Last];

    private void SyncColliders(float dt)
    {
        bool all = _ownershipDirty;
        _ownershipDirty = false;
        if (_layersVersion != _runtime.Layers.Version)
        {
            // An entity changed layer, or the layers that meet changed: the filter's copies are refreshed.
            _layersVersion = _runtime.Layers.Version;
            for (int i = 0; i < _colliders.Count; i++)
                if (RefreshTag(_colliders[i])) ReenterTree(_colliders[i]);
            _pairsDirty = true;
            // What a body at rest meets, or where it is, may have changed.
            WakeResting(~0u);
        }
        if (_pairsDirty) DropContactsNoLongerAllowed();
        int hierarchy = _runtime.HierarchyVersion;
        for (int i = 0; i < _colliders.Count; i++)
        {
            var rec = _colliders[i];
            // Colliders move with their bodies every step; only adding or removing a rigid body (which sets
            // the ownership flag) or a change of parent can give one another owner. One on a body whose owner
            // is known has nothing to do, moved or not: its transform's version (a walk up its parents) is
            // left unread.
            bool ownerKnown = !all && rec.OwnerHierarchy == hierarchy;
            if (ownerKnown && rec.Owner != null && rec.Shape != null && !rec.ShapeDirty && rec.Collider.IsTrigger == rec.IsTrigger) continue;
            var t = rec.Transform;
            int version = t.Version;
            bool moved = version != rec.SeenVersion;
            if (!all && !rec.ShapeDirty && !moved) continue;
            rec.SeenVersion = version;
            var owner = ownerKnown ? rec.Owner : rec.Collider.FindOwner()?.Record;
            rec.OwnerHierarchy = hierarchy;
            if (owner != rec.Owner || rec.Shape == null || rec.ShapeDirty || rec.Collider.IsTrigger != rec.IsTrigger)
            {
                DetachShape(rec);
                rec.Owner = owner;
                AttachShape(rec);
                continue;
            }
            // A body coming or going has every collider's owner looked up again: one that did not move is
            // left alone. Set again, Jitter takes it as moved (its shape goes through the tree and its pairs
            // again), and what rests on it would take another course whenever a bullet is spawned elsewhere.
            if (owner == null && rec.Holder != null && moved)
            {
                // A static collider moved by the game: teleport it, sweeping when it jumped past its own size.
                StaticChanged(rec.Shape);
                var j = rec.Holder.J;
                Vector3 from = j.Position, to = t.Position;
                Quaternion rotation = t.Rotation;
                if ((to - from).LengthSquared() > 4f * rec.MinHalfExtent * rec.MinHalfExtent)
                    Sweep(rec, from, rotation, to - from);
                j.Position = to;
                j.Orientation = rotation;
            }
        }
    }

    // The simulated bodies by motion type, in the order of their ids; rebuilt when a body comes, goes or
    // changes its motion type, so the per-step loops read no component to sort them.
    private readonly List<BodyRecord> _dynamic = new(SortedRoom), _kinematic = new(SortedRoom);
    private const int SortedRoom = 256;
    private int _listsEpoch = -1;

    private void SortBodies()
    {
        if (_listsEpoch == _bodiesEpoch) return;
        _listsEpoch = _bodiesEpoch;
        _dynamic.Clear();
        _kinematic.Clear();
        for (int i = 0; i < _bodies.Count; i++) (_bodies[i].Kinematic ? _kinematic : _dynamic).Add(_bodies[i]);
    }

    private void SyncBodies(float dt)
    {
        SortBodies();
        int reach = ReachKey();
        for (int i = 0; i < _dynamic.Count; i++)
        {
            var rec = _dynamic[i];
            if (rec.Dormant)
            {
                if (StaysAtRest(rec, reach)) continue;
                rec.Wake();
            }
            if (rec.Woke) FirstStepAwake(rec, dt);
            var j = rec.J;
            if (rec.MassDirty) rec.RebuildMass();
            rec.ApplyDamping(dt);
            var t = rec.Transform;
            if (t.Version != rec.SyncedVersion)
            {
                // Moved by the game: teleport, touching only what changed (each change drops Jitter's
                // saved contacts, and a walker turned every step should keep its footing).
                rec.SyncedVersion = t.Version;
                Quaternion q = t.Rotation;
                Vector3 p = rec.CentreAt(t.Position, q);
                if (p != (Vector3)j.Position) j.Position = p;
                if (q != (Quaternion)j.Orientation) j.Orientation = q;
            }
            // The step's velocity is worked out here and set once: Jitter moves the bounds of a body under
            // continuous detection through its tree each time its velocity is set.
            var v = (Vector3)j.Velocity;
            if (rec.ForcesPending) v = ApplyForces(rec, rec.Body!, dt, v);
            if (rec.ScaledGravity != 0f) v += (Vector3)_world.Gravity * (rec.ScaledGravity * dt);
            v = Restricted(v, j.Data.AllowedMotion);
            rec.StartsStep(_stepCount, j.Position, j.Orientation);
            // Also before the step: Jitter turns the body with the velocity it starts the sub-step with.
            ClampAngularSpeed(rec);
            // Jitter's continuous detection, only for bodies that could pass through something this step.
            float passing = CcdDistance(rec, reach);
            bool fast = v.LengthSquared() * dt * dt > passing * passing && !ClearPath(rec, reach, v, dt);
            if (!fast && j.EnableCcd) j.EnableCcd = false;
            if (v != (Vector3)j.Velocity) j.Velocity = v;
            if (fast && !j.EnableCcd) j.EnableCcd = true;
            rec.VelocityBeforeStep = j.Velocity;
        }
        // After the dynamic bodies: those carried by one follow it with the velocity it has for this step.
        _restingLayers = 0;
        for (int i = 0; i < _kinematic.Count; i++)
        {
            var rec = _kinematic[i];
            if (rec.MassDirty)
            {
                rec.Wake();
                rec.RebuildMass();
            }
            rec.ApplyDamping(dt);
            if (rec.ForcesPending) ClearForces(rec);
            var carrier = CarrierOf(rec);
            if (carrier != null && rec.Dormant && rec.EverSynced && CanRest(rec, reach))
            {
                // Riding where the game's transforms put it, touching nothing: its pose and motion are read
                // off its transform and its carrier when asked for, not worked out every step.
                rec.Unplace();
                rec.Ride(carrier, _stepCount, dt);
                _restingLayers |= rec.RestLayers;
                continue;
            }
            var t = rec.Transform;
            Vector3 target;
            Quaternion targetRotation;
            if (carrier == null) { target = t.Position; targetRotation = t.Rotation; }
            else CarriedTarget(t, carrier, dt, out target, out targetRotation);
            if (CanRest(rec, reach)) Rest(rec, target, targetRotation, dt);
            else
            {
                rec.Wake();
                DriveKinematic(rec, target, targetRotation, dt);
            }
        }
    }

    // Bodies nothing could touch ------------------------------------------------------------------
    //
    // A solid kinematic body meets only dynamic bodies and triggers (kinematic against static or
    // kinematic is left out). While no layer its colliders meet holds a trigger or a dynamic body's
    // collider, it can make no contact, so it rests: Jitter holds it as a static body whose shapes are
    // out of its tree (no pairs, no tree updates, nothing for rays to walk past), and we keep the pose
    // its drive would give it. A ray that asks for its layer puts it back in the tree where it is first;
    // sweeps need not, as a swept shape that could meet it would have woken it.

    /// <summary>Layers holding a trigger or a collider of a dynamic body, and layers holding a trigger, for the shapes and layers of <see cref="_reachKey"/>.</summary>
    private uint _reachMask, _triggerMask;
    private int _reachKey = -1, _reachVersion, _shapesEpoch, _reachShapes = -1, _reachBodies = -1, _reachLayers = -1;

    /// <summary>A number that changes whenever what kinematic bodies could meet may have changed.</summary>
    private int ReachKey()
    {
        if (_reachShapes == _shapesEpoch && _reachBodies == _bodiesEpoch && _reachLayers == _layersVersion) return _reachKey;
        _reachShapes = _shapesEpoch;
        _reachBodies = _bodiesEpoch;
        _reachLayers = _layersVersion;
        uint mask = 0, triggers = 0;
        Array.Fill(_thinnestStatic, float.PositiveInfinity);
        Array.Clear(_movingSolids);
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (c.Shape is not ITaggedShape tagged) continue;
            int layer = tagged.Tag.Layer;
            if (c.IsTrigger || c.IsDynamic) mask |= 1u << layer;
            if (c.IsTrigger) { triggers |= 1u << layer; continue; }
            if (c.Owner == null) _thinnestStatic[layer] = MathF.Min(_thinnestStatic[layer], c.MinHalfExtent);
            else _movingSolids[layer]++;
        }
        _reachMask = mask;
        _triggerMask = triggers;
        return _reachKey = ++_reachVersion;
    }

    /// <summary>Per layer, for <see cref="_reachKey"/>: half the thinnest static solid on it (infinite when none is), and how many solids of bodies are on it.</summary>
    private readonly float[] _thinnestStatic = new float[32];
    private readonly int[] _movingSolids = new int[32];

    /// <summary>
    /// How far a dynamic body may move in one step before Jitter's continuous detection is needed. A
    /// body moving less than its own half size plus half the thickness of what it meets touches it
    /// in some step before it is halfway through, and the contact pushes it back the way it came;
    /// only static solids count with their thickness (a solid of another body may close in at any
    /// speed: it counts as infinitely thin), and at most as thick as the body itself, so a grazing
    /// pass keeps being swept much as before.
    /// </summary>
    private float CcdDistance(BodyRecord rec, int reach)
    {
        float own = rec.MinSolidHalfExtent;
        if (!CcdCountsThickness) return own;
        if (rec.ObstacleKey != reach)
        {
            rec.ObstacleKey = reach;
            uint meets = 0;
            Span<int> mine = stackalloc int[32];
            for (int i = 0; i < rec.Colliders.Count; i++)
            {
                var c = rec.Colliders[i];
                if (c.IsTrigger || c.Shape is not ITaggedShape tagged) continue;
                meets |= tagged.Tag.Meets;
                mine[tagged.Tag.Layer]++;
            }
            float thinnest = float.PositiveInfinity;
            for (int layer = 0; layer < 32; layer++)
            {
                if ((meets & (1u << layer)) == 0) continue;
                // Solids of other bodies on a layer it meets: nothing is thick enough to count on.
                if (_movingSolids[layer] > mine[layer]) { thinnest = 0f; break; }
                thinnest = MathF.Min(thinnest, _thinnestStatic[layer]);
            }
            rec.ThinnestObstacle = thinnest;
        }
        return own + MathF.Min(rec.ThinnestObstacle, own);
    }

    /// <summary>Whether nothing could touch the body (a kinematic one) or nothing moving could (a dynamic one), for the reach of <paramref name="reach"/>.</summary>
    private bool CanRest(BodyRecord rec, int reach)
    {
        if (rec.RestKey == reach) return rec.CanRest;
        rec.RestKey = reach;
        if (!rec.Kinematic) return rec.CanRest = NothingMovingMeets(rec);
        bool rest = true;
        uint layers = 0;
        for (int i = 0; i < rec.Colliders.Count; i++)
        {
            var c = rec.Colliders[i];
            if (c.Shape is not ITaggedShape tagged) { rest = false; continue; }
            layers |= 1u << tagged.Tag.Layer;
            // A trigger of a body reports static colliders too.
            rest &= !c.IsTrigger && (tagged.Tag.Meets & _reachMask) == 0;
        }
        rec.RestLayers = layers;
        return rec.CanRest = rest;
    }

    /// <summary>Layers of the colliders of dormant bodies, as of the last step (a ray on them puts those bodies back in the tree first).</summary>
    private uint _restingLayers;

    /// <summary>Keeps a body nothing could touch where its drive would take it, with the velocities the drive would give it.</summary>
    private void Rest(BodyRecord rec, Vector3 target, Quaternion targetRotation, float dt)
    {
        var j = rec.J;
        if (!rec.Dormant)
        {
            rec.RestPosition = j.Position;
            rec.RestRotation = j.Orientation;
            j.Velocity = JVector.Zero;
            j.AngularVelocity = JVector.Zero;
            j.MotionType = MotionType.Static;
            Sleep(j);
            rec.Dormant = true;
            rec.RestPlaced = true;
        }
        rec.Unplace();
        Vector3 current = rec.RestPosition;
        if (!rec.EverSynced || (target - current).LengthSquared() > TeleportDistance * TeleportDistance)
        {
            rec.EverSynced = true;
            rec.DormantVelocity = rec.DormantAngularVelocity = Vector3.Zero;
        }
        else
        {
            rec.DormantVelocity = (target - current) / dt;
            // Worked out only if asked for: most riders' turn rates are never read.
            rec.TurnedSince(rec.RestRotation, dt);
        }
        rec.VelocityBeforeStep = rec.DormantVelocity;
        rec.RestPosition = target;
        rec.RestRotation = targetRotation;
        _restingLayers |= rec.RestLayers;
    }

    /// <summary>Before a ray on any of <paramref name="layerMask"/>'s layers: dormant bodies go back into the tree where they are, until the next step.</summary>
    private void PlaceResting(int layerMask)
    {
        if (((uint)layerMask & _restingLayers) == 0) return;
        for (int i = 0; i < _kinematic.Count; i++)
            if (_kinematic[i].Dormant) _kinematic[i].Place();
    }

    internal static Vector3 AngularVelocityBetween(Quaternion from, Quaternion to, float dt)
    {
        var dq = to * Quaternion.Conjugate(from);
        if (dq.W < 0f) dq = Quaternion.Negate(dq);
        float sinHalf = MathF.Sqrt(dq.X * dq.X + dq.Y * dq.Y + dq.Z * dq.Z);
        if (sinHalf < 1e-7f) return Vector3.Zero;
        float angle = 2f * MathF.Atan2(sinHalf, dq.W);
        return new Vector3(dq.X, dq.Y, dq.Z) / sinHalf * (angle / dt);
    }

    /// <summary>
    /// The nearest dynamic body above a kinematic one in the hierarchy (kinematic ones between are passed
    /// over). Kept until an entity changes parent or a body comes, goes or changes its motion type.
    /// </summary>
    private BodyRecord? CarrierOf(BodyRecord rec)
    {
        int hierarchy = _runtime.HierarchyVersion;
        if (rec.CarrierHierarchy == hierarchy && rec.CarrierEpoch == _bodiesEpoch) return rec.Carrier;
        rec.CarrierHierarchy = hierarchy;
        rec.CarrierEpoch = _bodiesEpoch;
        rec.Carrier = FindCarrier(rec);
        return rec.Carrier;
    }

    private static BodyRecord? FindCarrier(BodyRecord rec)
    {
        for (var t = rec.Entity.Transform.Parent; t != null; t = t.Parent)
        {
            var comps = t.Entity.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is RigidBody { Record: { IsDynamic: true } r }) return r;
        }
        return null;
    }

    /// <summary>Changes whenever a body is added or removed or changes its motion type.</summary>
    private int _bodiesEpoch;

    internal void OnMotionTypeChanged(BodyRecord body)
    {
        _bodiesEpoch++;
        RefreshTags(body);
        if (body.J.Contacts.Count > 0) _pairsDirty = true;
    }

    private bool _pairsDirty;
    private readonly List<(ulong, ulong)> _droppedContacts = new();

    /// <summary>
    /// Jitter keeps solving a contact its filter now refuses until the shapes part: after a change of
    /// layers or motion type, such contacts are removed, so the change counts from this very step.
    /// </summary>
    private void DropContactsNoLongerAllowed()
    {
        _pairsDirty = false;
        var contacts = _world.RawData.ActiveContacts;
        for (int i = 0; i < contacts.Length; i++)
        {
            ref var cd = ref contacts[i];
            if (!_byShapeId.TryGetValue(cd.Key.Key1, out var a) || !_byShapeId.TryGetValue(cd.Key.Key2, out var b)) continue;
            if (a.Shape is ITaggedShape ta && b.Shape is ITaggedShape tb && !PairAllowed(ta.Tag, tb.Tag))
                _droppedContacts.Add((cd.Key.Key1, cd.Key.Key2));
        }
        foreach (var (k1, k2) in _droppedContacts)
            if (_world.GetArbiter(k1, k2, out var arbiter)) _world.Remove(arbiter);
        _droppedContacts.Clear();
    }

    /// <summary>
    /// Where a carried body's transform will be at the end of the step: its pose relative to the
    /// carrier, on the carrier's pose moved on by the velocities it starts the step with. Following
    /// the carrier's transform instead would keep the body one step behind it.
    /// </summary>
    private void CarriedTarget(Transform t, BodyRecord carrier, float dt, out Vector3 position, out Quaternion rotation)
    {
        if (carrier.PredictedStep != _stepCount)
        {
            // Once per carrier and step: the motion that takes its transform's pose to its predicted end pose.
            carrier.PredictedStep = _stepCount;
            var ct = carrier.Transform;
            var j = carrier.J;
            Quaternion q = j.Orientation;
            var w = (Vector3)j.AngularVelocity;
            float angle = w.Length() * dt;
            if (angle > 1e-9f) q = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(w / (angle / dt), angle) * q);
            carrier.PredictedFrom = carrier.CentreAt(ct.Position, ct.Rotation);
            carrier.PredictedTo = (Vector3)j.Position + (Vector3)j.Velocity * dt;
            carrier.PredictedTurn = q * Quaternion.Conjugate(ct.Rotation);
        }
        position = carrier.PredictedTo + Vector3.Transform(t.Position - carrier.PredictedFrom, carrier.PredictedTurn);
        rotation = carrier.PredictedTurn * t.Rotation;
    }

    private static void ClearForces(BodyRecord rec)
    {
        rec.ForcesPending = false;
        var rb = rec.Body!;
        rb.PendingLinear = rb.PendingAngular = rb.PendingAngularImpulse = Vector3.Zero;
        rb.PendingForce = rb.PendingTorque = rb.PendingAngularAcceleration = Vector3.Zero;
    }

    /// <summary>Applies the angular part of the forces added since the last step, and returns <paramref name="v"/> with the linear part.</summary>
    private static Vector3 ApplyForces(BodyRecord rec, RigidBody rb, float dt, Vector3 v)
    {
        var dv = rb.PendingLinear + rb.PendingForce * dt;
        var inertiaPart = rb.PendingAngularImpulse + rb.PendingTorque * dt;
        var dw = rb.PendingAngular + rb.PendingAngularAcceleration * dt;
        if (inertiaPart != Vector3.Zero)
        {
            ref var data = ref rec.J.Data;
            dw += (Vector3)JVector.Transform(inertiaPart, data.InverseInertiaWorld);
        }
        ClearForces(rec);
        if (dw != Vector3.Zero) rec.J.AngularVelocity = (Vector3)rec.J.AngularVelocity + dw;
        return dv != Vector3.Zero ? v + dv : v;
    }

    /// <summary>
    /// Kinematic bodies get the velocity that brings them onto their transform by the end of the step,
    /// so they push dynamic bodies instead of teleporting into them; a first sync or a jump is a teleport.
    /// </summary>
    private void DriveKinematic(BodyRecord rec, Vector3 target, Quaternion targetRotation, float dt)
    {
        var j = rec.J;
        Vector3 current = j.Position;
        var delta = target - current;
        if (!rec.EverSynced || delta.LengthSquared() > TeleportDistance * TeleportDistance)
        {
            rec.EverSynced = true;
            j.Position = target;
            j.Orientation = targetRotation;
            j.Velocity = JVector.Zero;
            j.AngularVelocity = JVector.Zero;
            rec.VelocityBeforeStep = Vector3.Zero;
            return;
        }
        // Jitter moves the body continuously over the step; only a body that moves past its own size in
        // one step could skip over a thin shape or a trigger unseen.
        Quaternion currentRotation = j.Orientation;
        if (delta.LengthSquared() > 4f * rec.MinHalfExtent * rec.MinHalfExtent)
            for (int i = 0; i < rec.Colliders.Count; i++) Sweep(rec.Colliders[i], current, currentRotation, delta);
        var v = delta / dt;
        j.Velocity = v;
        rec.VelocityBeforeStep = v;
        j.AngularVelocity = AngularVelocityBetween(currentRotation, targetRotation, dt);
    }

    /// <summary>Kinematic bodies further than this from their transform jump there instead of moving.</summary>
    public float TeleportDistance { get; set; } = 10f;

    private void ClampAngularSpeeds(TimeStep _)
    {
        long t0 = Stopwatch.GetTimestamp();
        for (int i = 0; i < _dynamic.Count; i++)
            if (!_dynamic[i].Dormant) ClampAngularSpeed(_dynamic[i]);
        PhaseTicks[6] += Stopwatch.GetTimestamp() - t0;
    }

    private static void ClampAngularSpeed(BodyRecord rec)
    {
        float max = rec.MaxAngularVelocity;
        var w = (Vector3)rec.J.AngularVelocity;
        float sq = w.LengthSquared();
        if (sq > max * max) rec.J.AngularVelocity = w * (max / MathF.Sqrt(sq));
    }

    private void WriteBack(float dt)
    {
        int reach = ReachKey();
        for (int i = 0; i < _dynamic.Count; i++)
        {
            var rec = _dynamic[i];
            if (rec.Dormant) continue;
            var t = rec.Transform;
            Quaternion q = rec.J.Orientation;
            t.SetPositionAndRotation(rec.OriginAt(rec.J.Position, q), q);
            rec.SyncedVersion = t.Version;
            if (RestsStillBodies) SettleIfStill(rec, reach, dt);
        }
    }

    /// <summary>Frees Jitter's unmanaged buffers. A world that is never disposed frees them when it is collected.</summary>
    public void Dispose()
    {
        if (_world.IsDisposed) return;
        _world.Dispose();
        GC.SuppressFinalize(this);
    }

    ~PhysicsWorld()
    {
        if (!_world.IsDisposed) _world.Dispose();
    }
}
