using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Pellor.Engine.Physics;

/// <summary>
/// One Jitter body: a <see cref="Engine.RigidBody"/> component's, or the static holder of one
/// collider that has no rigid body above it.
/// </summary>
internal sealed class BodyRecord
{
    public readonly PhysicsWorld World;
    /// <summary>The component, or null for a static collider's holder.</summary>
    public readonly Engine.RigidBody? Body;
    public readonly Entity Entity;
    public readonly Transform Transform;
    public int Id;
    public JBody J = null!;
    public readonly List<ColliderRecord> Colliders = new();
    public bool MassDirty = true;
    public bool Alive = true;
    /// <summary>The transform version right after the last write-back or push; another value means the game moved it.</summary>
    public int SyncedVersion = int.MinValue;
    public bool EverSynced;
    public float DampingDt = -1f;
    /// <summary>Half the smallest extent over all shapes (swept tests start above it) and over the solid ones (CCD).</summary>
    public float MinHalfExtent = float.PositiveInfinity, MinSolidHalfExtent = float.PositiveInfinity;
    /// <summary>Velocity at the start of the current step (collision reports use the velocity before impact).</summary>
    public Vector3 VelocityBeforeStep
    {
        get { ResolveRide(); return _velocityBeforeStep; }
        set { ResolveRide(); _velocityBeforeStep = value; }
    }

    private Vector3 _velocityBeforeStep;
    /// <summary>For the bodies it carries, once a step: its transform's position, its predicted end position, and the turn between.</summary>
    public int PredictedStep = -1;
    /// <summary>The dynamic body carrying this kinematic one, as found for the hierarchy and bodies of the versions beside it.</summary>
    public BodyRecord? Carrier;
    public int CarrierHierarchy = -1, CarrierEpoch = -1;
    public Vector3 PredictedFrom, PredictedTo;
    public Quaternion PredictedTurn;

    public BodyRecord(PhysicsWorld world, Engine.RigidBody? body, Entity entity, int id)
    {
        World = world;
        Body = body;
        Entity = entity;
        Transform = entity.Transform;
        Id = id;
    }

    /// <summary>Makes a record its component left behind as new, under a new id (see <see cref="Engine.RigidBody.SpareRecord"/>).</summary>
    public void Reset(int id)
    {
        _rideCarrier = null;
        _startStep = _earlierStartStep = -1;
        Id = id;
        J = null!;
        Colliders.Clear();
        MassDirty = Alive = true;
        SyncedVersion = int.MinValue;
        EverSynced = false;
        DampingDt = -1f;
        MinHalfExtent = MinSolidHalfExtent = float.PositiveInfinity;
        VelocityBeforeStep = default;
        PredictedStep = -1;
        Carrier = null;
        CarrierHierarchy = CarrierEpoch = -1;
        PredictedFrom = PredictedTo = default;
        PredictedTurn = default;
        Kinematic = false;
        MaxAngularVelocity = Engine.RigidBody.DefaultMaxAngularVelocity;
        ScaledGravity = 0f;
        ForcesPending = true;
        Dormant = RestPlaced = CanRest = false;
        DormantVelocity = DormantAngularVelocity = RestPosition = default;
        RestLayers = 0;
        RestRotation = default;
        RestKey = ObstacleKey = -1;
        ThinnestObstacle = 0f;
        StillFor = 0f;
        RestMeets = 0;
        Woke = false;
        Centre = default;
        _offCentre = false;
        VelocityGiven = false;
    }

    /// <summary>The component's motion type and angular cap, copied so the per-step loops need not read it.</summary>
    public bool Kinematic;
    public float MaxAngularVelocity = Engine.RigidBody.DefaultMaxAngularVelocity;
    /// <summary>
    /// The gravity this body is pulled with by the world each step, as a multiple of Jitter's, when its
    /// scale is not 1 (Jitter knows only on or off); 0 when Jitter pulls it or nothing does.
    /// </summary>
    public float ScaledGravity;
    /// <summary>Forces or velocity changes were added to the component since the last step.</summary>
    public bool ForcesPending = true;

    /// <summary>
    /// A dynamic body's centre of mass in its entity's frame (turned with it, in world units): the mass-weighted
    /// centre of its solid colliders' shapes. Jitter's body sits there and turns about it; zero for kinematic
    /// and static bodies (a kinematic body's mass does not act).
    /// </summary>
    public Vector3 Centre;
    private bool _offCentre;

    /// <summary>Where Jitter's body is for the entity origin <paramref name="origin"/> turned by <paramref name="rotation"/>.</summary>
    public Vector3 CentreAt(Vector3 origin, Quaternion rotation) => _offCentre ? origin + Vector3.Transform(Centre, rotation) : origin;

    /// <summary>Where the entity's origin is for Jitter's body at <paramref name="centre"/> turned by <paramref name="rotation"/>.</summary>
    public Vector3 OriginAt(Vector3 centre, Quaternion rotation) => _offCentre ? centre - Vector3.Transform(Centre, rotation) : centre;

    /// <summary>
    /// Moves Jitter's body onto a new centre in the entity's frame, keeping the entity where it is and the
    /// body's motion as it was (the new centre moves with v + w × r).
    /// </summary>
    private void MoveCentre(Vector3 centre)
    {
        var r = Vector3.Transform(centre - Centre, J.Orientation);
        Centre = centre;
        _offCentre = centre != Vector3.Zero;
        World.RecentreShapes(this);
        J.Position = (Vector3)J.Position + r;
        var w = (Vector3)J.AngularVelocity;
        if (w != Vector3.Zero && !VelocityGiven) J.Velocity = (Vector3)J.Velocity + Vector3.Cross(w, r);
    }

    /// <summary>The velocity was set before the body's first step (a new or re-enabled body): it is its centre of mass's, wherever that turns out to be.</summary>
    public bool VelocityGiven;

    /// <summary>The mass-weighted centre of the solid colliders' shapes in the entity's frame, or zero for a body whose mass does not act.</summary>
    private Vector3 CentreOfColliders()
    {
        if (Kinematic) return Vector3.Zero;
        var sum = Vector3.Zero;
        float mass = 0f;
        foreach (var c in Colliders)
        {
            if (c.Shape == null || c.IsTrigger) continue;
            c.Shape.CalculateMassInertia(out _, out _, out var m);
            sum += c.Offset * m;
            mass += m;
        }
        if (!(mass > 1e-9f)) return Vector3.Zero;
        var centre = sum / mass;
        // Colliders set about the origin (a pair either side) keep it exactly, not a rounding off it.
        return centre.LengthSquared() < 1e-12f ? Vector3.Zero : centre;
    }

    public bool IsStatic => Body == null;
    public bool IsKinematic => Body != null && Kinematic;
    public bool IsDynamic => Body != null && !Kinematic;

    /// <summary>
    /// A body that nothing moving could touch, held by Jitter as a static body (see <see cref="PhysicsWorld"/>):
    /// a kinematic one is placed on its target each step, its velocities kept here; a dynamic one has
    /// stopped and lies where it came to rest, its velocities zero until it wakes.
    /// </summary>
    public bool Dormant;

    /// <summary>Seconds a dynamic body has moved slower than the world's rest speeds, up to the last step.</summary>
    public float StillFor;
    /// <summary>The layers a dynamic body's colliders meet, found with <see cref="CanRest"/> (a change of static colliders on them wakes it).</summary>
    public uint RestMeets;

    public Vector3 DormantVelocity
    {
        get { ResolveRide(); return _dormantVelocity; }
        set { ResolveRide(); _dormantVelocity = value; }
    }

    private Vector3 _dormantVelocity;

    /// <summary>
    /// A dormant body that rides a dynamic one where the game's transforms put it (a crew member, a held
    /// weapon): nothing is worked out for it in the step. Its pose is its transform's, and its motion the
    /// carrier's at that point, when first read after the step (see <see cref="Ride"/>).
    /// </summary>
    private BodyRecord? _rideCarrier;
    private int _rideStep;
    private float _rideDt;

    /// <summary>Rides <paramref name="carrier"/> through step <paramref name="step"/> of length <paramref name="dt"/>.</summary>
    public void Ride(BodyRecord carrier, int step, float dt)
    {
        _rideCarrier = carrier;
        _rideStep = step;
        _rideDt = dt;
        _turnPending = false;
    }

    /// <summary>
    /// The pose is the transform's; the motion is the one the carrier's move over the step gave it: where
    /// it was is where the carrier's start pose put the same place on it (as a kinematic body driven
    /// along would have moved).
    /// </summary>
    private void ResolveRide()
    {
        var carrier = _rideCarrier;
        if (carrier == null) return;
        _rideCarrier = null;
        _restPosition = Transform.Position;
        _restRotation = Transform.Rotation;
        if (carrier.Alive && carrier.J != null && carrier.StartOf(_rideStep, out var from, out var fromRotation))
        {
            var turn = fromRotation * Quaternion.Conjugate(carrier.J.Orientation);
            var was = from + Vector3.Transform(_restPosition - (Vector3)carrier.J.Position, turn);
            _dormantVelocity = (_restPosition - was) / _rideDt;
            _dormantAngularVelocity = PhysicsWorld.AngularVelocityBetween(Quaternion.Normalize(turn * _restRotation), _restRotation, _rideDt);
        }
        else _dormantVelocity = _dormantAngularVelocity = Vector3.Zero;
        _velocityBeforeStep = _dormantVelocity;
    }

    // A dynamic body's pose at the start of its last two steps (the riders' motion is worked out from them).
    private int _startStep = -1, _earlierStartStep = -1;
    private Vector3 _startPosition, _earlierStartPosition;
    private Quaternion _startRotation, _earlierStartRotation;

    public void StartsStep(int step, Vector3 position, Quaternion rotation)
    {
        _earlierStartStep = _startStep;
        _earlierStartPosition = _startPosition;
        _earlierStartRotation = _startRotation;
        _startStep = step;
        _startPosition = position;
        _startRotation = rotation;
    }

    public bool StartOf(int step, out Vector3 position, out Quaternion rotation)
    {
        if (step == _startStep) { position = _startPosition; rotation = _startRotation; return true; }
        if (step == _earlierStartStep) { position = _earlierStartPosition; rotation = _earlierStartRotation; return true; }
        position = default;
        rotation = Quaternion.Identity;
        return false;
    }

    /// <summary>A dormant body's turn rate: from <see cref="_turnFrom"/> to <see cref="RestRotation"/> over the last step, worked out when first read.</summary>
    public Vector3 DormantAngularVelocity
    {
        get
        {
            ResolveRide();
            if (_turnPending)
            {
                _turnPending = false;
                _dormantAngularVelocity = PhysicsWorld.AngularVelocityBetween(_turnFrom, RestRotation, _turnDt);
            }
            return _dormantAngularVelocity;
        }
        set
        {
            ResolveRide();
            _turnPending = false;
            _dormantAngularVelocity = value;
        }
    }

    private Vector3 _dormantAngularVelocity;
    private Quaternion _turnFrom;
    private float _turnDt;
    private bool _turnPending;

    /// <summary>The turn rate is the one from <paramref name="from"/> to the rotation the body rests at next, over <paramref name="dt"/>.</summary>
    public void TurnedSince(Quaternion from, float dt)
    {
        _turnFrom = from;
        _turnDt = dt;
        _turnPending = true;
    }

    /// <summary>The layers of the body's colliders, found with <see cref="CanRest"/>.</summary>
    public uint RestLayers;
    /// <summary>Where a dormant body is; Jitter's static body is moved there only when a ray could see it (<see cref="Place"/>).</summary>
    public Vector3 RestPosition
    {
        get { ResolveRide(); return _restPosition; }
        set { ResolveRide(); _restPosition = value; }
    }

    public Quaternion RestRotation
    {
        get { ResolveRide(); return _restRotation; }
        set { ResolveRide(); _restRotation = value; }
    }

    private Vector3 _restPosition;
    private Quaternion _restRotation;
    public bool RestPlaced;
    /// <summary>The versions of the world's reach for which <see cref="CanRest"/> was worked out.</summary>
    public int RestKey = -1;
    public bool CanRest;
    /// <summary>Half the thinnest fixed solid this body could meet, for the reach of <see cref="ObstacleKey"/> (see <see cref="PhysicsWorld"/>'s continuous detection).</summary>
    public float ThinnestObstacle;
    public int ObstacleKey = -1;

    // A resting dynamic body set in motion by the game wakes first.
    public Vector3 LinearVelocity
    {
        get => Dormant ? DormantVelocity : J.Velocity;
        set
        {
            if (Dormant && !Kinematic) Wake();
            if (Dormant) DormantVelocity = value;
            else if (!IsStatic) J.Velocity = value;
        }
    }

    public Vector3 AngularVelocityValue
    {
        get => Dormant ? DormantAngularVelocity : J.AngularVelocity;
        set
        {
            if (Dormant && !Kinematic) Wake();
            if (Dormant) DormantAngularVelocity = value;
            else if (!IsStatic) J.AngularVelocity = value;
        }
    }

    /// <summary>Puts a dormant body's shapes back into Jitter's tree, on where it is.</summary>
    public void Place(bool active = false)
    {
        if (!Dormant || RestPlaced) return;
        RestPlaced = true;
        var tree = J.World.DynamicTree;
        foreach (var shape in J.Shapes) tree.AddProxy(shape, active);
        J.Position = RestPosition;
        J.Orientation = RestRotation;
    }

    /// <summary>Takes a dormant body's shapes out of Jitter's tree: nothing pairs with them or walks past them.</summary>
    public void Unplace()
    {
        if (!Dormant || !RestPlaced) return;
        RestPlaced = false;
        var tree = J.World.DynamicTree;
        foreach (var shape in J.Shapes) tree.RemoveProxy(shape);
    }

    /// <summary>
    /// Puts a dormant body back into Jitter's simulation as what it is, where it is, with the velocities
    /// it had (a dynamic one's are zero).
    /// </summary>
    public void Wake()
    {
        if (!Dormant) return;
        // Back in the tree as moving shapes: Jitter only looks for pairs of active ones, and a shape
        // that was asleep finds the pairs it is in only when it is put in anew.
        Unplace();
        Place(active: true);
        Dormant = false;
        StillFor = 0f;
        J.MotionType = Kinematic ? MotionType.Kinematic : MotionType.Dynamic;
        J.Velocity = DormantVelocity;
        J.AngularVelocity = DormantAngularVelocity;
        if (Kinematic) return;
        // The pair filter lets its pairs through to Jitter again.
        World.RefreshTags(this);
        Woke = true;
    }

    /// <summary>A dynamic body woken since the last step (its first step's pull is set up before it, see <see cref="PhysicsWorld"/>).</summary>
    public bool Woke;

    /// <summary>Jitter's pose of the body: its centre of mass's position (see <see cref="Centre"/>) and its rotation.</summary>
    public Vector3 SimulatedPosition => Dormant ? RestPosition : J.Position;
    public Quaternion SimulatedRotation => Dormant ? RestRotation : J.Orientation;

    public void ApplyMotionType()
    {
        if (Body == null) { J.MotionType = MotionType.Static; return; }
        Wake();
        // A change of motion type clears Jitter's pull for the next step: the body is treated as any other.
        Woke = false;
        var v = J.Velocity;
        var w = J.AngularVelocity;
        Kinematic = Body.IsKinematic;
        MaxAngularVelocity = Body.MaxAngularVelocity;
        J.MotionType = Body.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (!Body.IsKinematic)
        {
            // A body handed to physics keeps the motion it had while it was carried.
            J.Velocity = v;
            J.AngularVelocity = w;
            SyncedVersion = Entity.Transform.Version;
        }
        MassDirty = true;
        ApplySettings();
        World.OnMotionTypeChanged(this);
    }

    public void ApplySettings()
    {
        if (Body == null) return;
        // A body at rest given another pull, drag or freedom may not stay where it lies.
        if (!Kinematic) Wake();
        bool scaled = Body.UseGravity && Body.GravityScale != 1f;
        J.AffectedByGravity = Body.UseGravity && !scaled;
        ScaledGravity = scaled ? Body.GravityScale : 0f;
        J.AllowedMotion = ToMotionAxes(Body.Constraints);
        DampingDt = -1f;
    }

    /// <summary>Per-step damping factors from the drags: velocity × 1 / (1 + drag × dt) each step.</summary>
    public void ApplyDamping(float dt)
    {
        if (Body == null || DampingDt == dt) return;
        DampingDt = dt;
        float lin = Body.Drag * dt, ang = Body.AngularDrag * dt;
        J.Damping = (lin / (1f + lin), ang / (1f + ang));
    }

    /// <summary>
    /// Jitter keeps one friction and restitution per body, so a body takes the highest of its solid
    /// colliders' values; a body of triggers only keeps the defaults.
    /// </summary>
    public void ApplyMaterial()
    {
        float friction = -1f, restitution = -1f;
        foreach (var c in Colliders)
        {
            if (c.IsTrigger) continue;
            c.Collider.CheckMaterial();
            friction = MathF.Max(friction, c.Collider.Friction);
            restitution = MathF.Max(restitution, c.Collider.Restitution);
        }
        J.Friction = friction >= 0f ? friction : Collider.DefaultFriction;
        J.Restitution = restitution >= 0f ? restitution : Collider.DefaultRestitution;
    }

    public void RebuildMass()
    {
        MassDirty = false;
        ApplyMaterial();
        MinHalfExtent = MinSolidHalfExtent = float.PositiveInfinity;
        foreach (var c in Colliders)
        {
            MinHalfExtent = MathF.Min(MinHalfExtent, c.MinHalfExtent);
            if (!c.IsTrigger) MinSolidHalfExtent = MathF.Min(MinSolidHalfExtent, c.MinHalfExtent);
        }
        if (Body == null) return;
        var centre = CentreOfColliders();
        if (centre != Centre)
        {
            MoveCentre(centre);
            MassDirty = false;
        }
        VelocityGiven = false;
        var total = JSymmetricMatrix.Zero;
        float totalMass = 0f;
        foreach (var c in Colliders)
        {
            if (c.Shape == null || c.IsTrigger) continue;
            c.Shape.CalculateMassInertia(out var inertia, out _, out var m);
            total = total + inertia;
            totalMass += m;
        }
        if (totalMass > 1e-9f)
        {
            var scaled = JSymmetricMatrix.Multiply(total, Body.Mass / totalMass);
            J.SetMassInertia(scaled, Body.Mass, false);
        }
        else J.SetMassInertia(Body.Mass);
    }

    private static MotionAxes ToMotionAxes(RigidBodyConstraints c)
    {
        var m = MotionAxes.All;
        if ((c & RigidBodyConstraints.FreezePositionX) != 0) m &= ~MotionAxes.LinearX;
        if ((c & RigidBodyConstraints.FreezePositionY) != 0) m &= ~MotionAxes.LinearY;
        if ((c & RigidBodyConstraints.FreezePositionZ) != 0) m &= ~MotionAxes.LinearZ;
        if ((c & RigidBodyConstraints.FreezeRotationX) != 0) m &= ~MotionAxes.AngularX;
        if ((c & RigidBodyConstraints.FreezeRotationY) != 0) m &= ~MotionAxes.AngularY;
        if ((c & RigidBodyConstraints.FreezeRotationZ) != 0) m &= ~MotionAxes.AngularZ;
        return m;
    }
}

/// <summary>A registered collider: its shape, the body holding it, and its place in contact bookkeeping.</summary>
internal sealed class ColliderRecord
{
    public readonly Collider Collider;
    public int Id;
    /// <summary>The rigid body above the collider, or null when the collider is static.</summary>
    public BodyRecord? Owner;
    /// <summary>The body the shape is on: the owner's, or the collider's own static holder.</summary>
    public BodyRecord? Holder;
    public RigidBodyShape? Shape;
    public bool IsTrigger;
    public bool ShapeDirty;
    public bool Alive = true;
    public int SeenVersion = int.MinValue;
    /// <summary>The hierarchy version <see cref="Owner"/> was found for.</summary>
    public int OwnerHierarchy = -1;
    public float MinHalfExtent;
    /// <summary>The shape's centre relative to its holder's entity origin, in the entity's frame (see <see cref="BodyRecord.Centre"/>).</summary>
    public Vector3 Offset;
    public readonly Transform Transform;

    public ColliderRecord(Collider collider, int id)
    {
        Collider = collider;
        Transform = collider.Transform;
        Id = id;
    }

    /// <summary>The untransformed shape this record last held, kept for its next registration while the collider's fields still fit it.</summary>
    public RigidBodyShape? SpareShape;

    /// <summary>Makes a record its collider left behind as new, under a new id (see <see cref="Engine.Collider.SpareRecord"/>).</summary>
    public void Reset(int id)
    {
        Id = id;
        Owner = Holder = null;
        Shape = null;
        IsTrigger = ShapeDirty = false;
        Alive = true;
        SeenVersion = int.MinValue;
        OwnerHierarchy = -1;
        MinHalfExtent = 0f;
        Offset = default;
    }

    public Entity Entity => Collider.Entity;
    /// <summary>Whom collision reports name for this side: the rigid body's entity, else the collider's own.</summary>
    public Entity ReportedEntity => Owner?.Entity ?? Collider.Entity;
    public bool HasRigidBody => Owner != null;
    public bool IsDynamic => Owner != null && Owner.IsDynamic;
}
