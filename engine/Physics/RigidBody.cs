using System.Numerics;
using Pellor.Engine.Physics;

namespace Pellor.Engine;

/// <summary>How <see cref="RigidBody.AddForce"/> and <see cref="RigidBody.AddTorque"/> treat their vector.</summary>
public enum ForceMode
{
    /// <summary>A continuous force (mass-dependent), applied over one fixed step.</summary>
    Force = 0,
    /// <summary>A continuous acceleration (mass-independent), applied over one fixed step.</summary>
    Acceleration = 5,
    /// <summary>An instantaneous change of momentum (mass-dependent).</summary>
    Impulse = 1,
    /// <summary>An instantaneous change of velocity (mass-independent; for torques, inertia is ignored too).</summary>
    VelocityChange = 2,
}

/// <summary>Axes a rigid body may not move along or turn about (world axes).</summary>
[Flags]
public enum RigidBodyConstraints
{
    None = 0,
    FreezePositionX = 1 << 1,
    FreezePositionY = 1 << 2,
    FreezePositionZ = 1 << 3,
    FreezeRotationX = 1 << 4,
    FreezeRotationY = 1 << 5,
    FreezeRotationZ = 1 << 6,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>
/// A simulated body. Dynamic bodies are moved by the physics world and their pose is written to the
/// entity's transform after every fixed step; kinematic bodies follow their transform (also when a
/// moving parent carries them) and push dynamic bodies out of the way.
/// </summary>
public sealed class RigidBody : Component
{
    public const float DefaultMaxAngularVelocity = 7f;

    // Designer-set fields; the properties below push changes to the simulation at once.
    private float _mass = 1f;
    private float _drag;
    private float _angularDrag = 0.05f;
    private bool _useGravity = true;
    private float _gravityScale = 1f;
    private bool _isKinematic;
    private RigidBodyConstraints _constraints;
    private float _maxAngularVelocity = DefaultMaxAngularVelocity;

    [NotCopied] internal BodyRecord? Record;
    // The record of the last time the body was simulated, taken again when it is enabled next (a pooled copy allocates none).
    [NotCopied] internal BodyRecord? SpareRecord;
    // Velocities set while the body is not simulated (disabled, or not yet enabled); taken over when it is.
    [NotCopied] internal Vector3 _velocityBeforeSimulation, _angularVelocityBeforeSimulation;
    // Velocity changes asked for before the body is simulated; applied at the start of the next step.
    // Instantaneous: PendingLinear and PendingAngular are velocity deltas, PendingAngularImpulse goes
    // through the inertia. Continuous (per second of the next step): PendingForce is an acceleration,
    // PendingTorque goes through the inertia, PendingAngularAcceleration does not.
    [NotCopied] internal Vector3 PendingLinear, PendingAngular, PendingAngularImpulse;
    [NotCopied] internal Vector3 PendingForce, PendingTorque, PendingAngularAcceleration;

    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "mass must be positive");
            _mass = value;
            if (Record != null) Record.MassDirty = true;
        }
    }

    public float Drag
    {
        get => _drag;
        set { _drag = MathF.Max(0f, value); Record?.ApplySettings(); }
    }

    public float AngularDrag
    {
        get => _angularDrag;
        set { _angularDrag = MathF.Max(0f, value); Record?.ApplySettings(); }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set { _useGravity = value; Record?.ApplySettings(); }
    }

    /// <summary>
    /// How many times the world's gravity pulls this body (while <see cref="UseGravity"/>); 1 unless set.
    /// With a drag, a body thrown up can rise a little and still come down briskly: drag alone caps
    /// the fall at gravity / drag.
    /// </summary>
    public float GravityScale
    {
        get => _gravityScale;
        set
        {
            if (!(value >= 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "gravity scale must be zero or more");
            _gravityScale = value;
            Record?.ApplySettings();
        }
    }

    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            Record?.ApplyMotionType();
        }
    }

    public RigidBodyConstraints Constraints
    {
        get => _constraints;
        set { _constraints = value; Record?.ApplySettings(); }
    }

    public bool FreezeRotation
    {
        get => (_constraints & RigidBodyConstraints.FreezeRotation) == RigidBodyConstraints.FreezeRotation;
        set => Constraints = value ? _constraints | RigidBodyConstraints.FreezeRotation : _constraints & ~RigidBodyConstraints.FreezeRotation;
    }

    /// <summary>The angular speed (radians per second) the body never exceeds; 7 unless set.</summary>
    public float MaxAngularVelocity
    {
        get => _maxAngularVelocity;
        set
        {
            _maxAngularVelocity = MathF.Max(0f, value);
            if (Record != null) Record.MaxAngularVelocity = _maxAngularVelocity;
        }
    }

    /// <summary>Linear velocity of the centre of mass in world space (units per second), including changes asked for since the last step.</summary>
    public Vector3 Velocity
    {
        get => (Record?.LinearVelocity ?? _velocityBeforeSimulation) + PendingLinear;
        set
        {
            PendingLinear = Vector3.Zero;
            if (Record != null) Record.LinearVelocity = value;
            else _velocityBeforeSimulation = value;
        }
    }

    /// <summary>Angular velocity in world space (radians per second), including changes asked for since the last step.</summary>
    public Vector3 AngularVelocity
    {
        get => (Record?.AngularVelocityValue ?? _angularVelocityBeforeSimulation) + PendingAngular;
        set
        {
            PendingAngular = Vector3.Zero;
            if (Record != null) Record.AngularVelocityValue = value;
            else _angularVelocityBeforeSimulation = value;
        }
    }

    /// <summary>The body's simulated position: its entity's origin.</summary>
    public Vector3 Position => Record is { } r ? r.OriginAt(r.SimulatedPosition, r.SimulatedRotation) : Transform.Position;
    public Quaternion Rotation => Record?.SimulatedRotation ?? Transform.Rotation;
    /// <summary>
    /// World centre of mass, which a dynamic body turns about and whose velocity <see cref="Velocity"/> is:
    /// the mass-weighted centre of its solid colliders. A kinematic body's is its entity's origin.
    /// </summary>
    public Vector3 WorldCenterOfMass => Record?.SimulatedPosition ?? Transform.Position;

    /// <summary>The centre of mass in the entity's frame (turned with it, in world units).</summary>
    public Vector3 CenterOfMass => Record?.Centre ?? Vector3.Zero;

    /// <summary>
    /// Adds a force to the body. Continuous modes act over the next fixed step; a force added in a
    /// fixed-step callback acts on that very step. Instantaneous modes change the velocity before
    /// the next step.
    /// </summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!IsFinite(force)) return;
        if (Record != null) Record.ForcesPending = true;
        switch (mode)
        {
            case ForceMode.Force: PendingForce += force / _mass; break;
            case ForceMode.Acceleration: PendingForce += force; break;
            case ForceMode.Impulse: PendingLinear += force / _mass; break;
            case ForceMode.VelocityChange: PendingLinear += force; break;
        }
    }

    /// <summary>
    /// Adds a torque. Force and impulse modes go through the body's inertia; acceleration and
    /// velocity-change modes change the angular velocity by the vector directly (velocity change: at once).
    /// </summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!IsFinite(torque)) return;
        if (Record != null) Record.ForcesPending = true;
        switch (mode)
        {
            case ForceMode.Force: PendingTorque += torque; break;
            case ForceMode.Acceleration: PendingAngularAcceleration += torque; break;
            case ForceMode.Impulse: PendingAngularImpulse += torque; break;
            case ForceMode.VelocityChange: PendingAngular += torque; break;
        }
    }

    /// <summary>
    /// An explosion push. Let c be <paramref name="explosionPosition"/> lowered by
    /// <paramref name="upwardsModifier"/> (c − (0, upwardsModifier, 0)) and d the distance from c to the
    /// body's centre of mass. When radius &gt; 0 and d ≤ radius the body gets, along the direction from
    /// c to its centre of mass, a force of strength force × (1 − d / radius); beyond the radius it gets
    /// none; when radius = 0 it gets the full strength at any distance. The force is added in
    /// <paramref name="mode"/>. A centre of mass exactly at c gets no push (there is no direction).
    /// </summary>
    public void AddExplosionForce(float explosionForce, Vector3 explosionPosition, float explosionRadius,
        float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        var centre = explosionPosition - new Vector3(0f, upwardsModifier, 0f);
        var delta = WorldCenterOfMass - centre;
        float d = delta.Length();
        float strength;
        if (explosionRadius > 0f)
        {
            if (d > explosionRadius) return;
            strength = explosionForce * (1f - d / explosionRadius);
        }
        else strength = explosionForce;
        var dir = MathX.Normalize(delta);
        if (dir == Vector3.Zero) return;
        AddForce(dir * strength, mode);
    }

    /// <summary>Moves a kinematic body (or teleports a dynamic one) to a world position at the next step.</summary>
    public void MovePosition(Vector3 position) => Transform.Position = position;
    public void MoveRotation(Quaternion rotation) => Transform.Rotation = rotation;

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    protected internal override void OnEnable()
    {
        CheckDesignerValues();
        PhysicsWorld.Of(Runtime).AddBody(this);
    }

    /// <summary>
    /// Content writes the fields directly, past the properties' checks: a value the simulation cannot
    /// take (Jitter refuses it and the whole step fails) is reported and replaced here.
    /// </summary>
    private void CheckDesignerValues()
    {
        if (!(_mass > 0f) || float.IsInfinity(_mass)) _mass = Replace(nameof(_mass), _mass, 1f);
        if (!(_drag >= 0f) || float.IsInfinity(_drag)) _drag = Replace(nameof(_drag), _drag, 0f);
        if (!(_angularDrag >= 0f) || float.IsInfinity(_angularDrag)) _angularDrag = Replace(nameof(_angularDrag), _angularDrag, 0.05f);
        if (!(_gravityScale >= 0f) || float.IsInfinity(_gravityScale)) _gravityScale = Replace(nameof(_gravityScale), _gravityScale, 1f);
        if (!(_maxAngularVelocity >= 0f)) _maxAngularVelocity = Replace(nameof(_maxAngularVelocity), _maxAngularVelocity, DefaultMaxAngularVelocity);
    }

    private float Replace(string field, float value, float fallback)
    {
        Runtime.Log.Warning($"RigidBody on '{Entity.Name}': {field} = {value} cannot be simulated; {fallback} is used", this);
        return fallback;
    }
    protected internal override void OnDisable() => Runtime.GetService<PhysicsWorld>()?.RemoveBody(this);
}
