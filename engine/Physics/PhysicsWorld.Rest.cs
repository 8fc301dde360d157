using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Pellor.Engine.Physics;

namespace Pellor.Engine;

// Dynamic bodies at rest ---------------------------------------------------------------------------
//
// A dynamic body whose colliders' layers hold nothing that moves (no trigger, no collider of another
// body) can only ever lie on static colliders. Once it has stopped it would stay as it is, yet Jitter
// would go on solving its contacts every step until it is removed (knocked-off debris lies for
// seconds). So it rests: Jitter holds it as a static body, asleep, its shapes where they are in the
// tree (static contacts and rays see it as before); it reports zero velocity, and the contacts it
// had stay reported. It wakes, back to dynamic exactly where it lies with zero velocity, when the
// game moves it or changes it, or when what it could meet changes: something moving or a trigger
// on a layer it meets, a static collider on such a layer coming, going or moving.
// Everything is decided in the order of the bodies' ids: runs stay bit-identical.
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// A dynamic body moving slower than this (units per second) and turning slower than
    /// <see cref="RestAngularSpeed"/> for <see cref="RestDelay"/> seconds has stopped. A falling
    /// body gains more than this in a single step under any gravity of 2.5 units/s² or more (at
    /// 50 steps a second), so one in flight never counts as stopped, not even at the top of a throw.
    /// </summary>
    public float RestSpeed { get; set; } = 0.05f;

    /// <summary>Radians per second a stopped body may still turn (about 3 degrees a second).</summary>
    public float RestAngularSpeed { get; set; } = 0.05f;

    /// <summary>
    /// Seconds a body must have been that slow: long enough that a bounce turning or a tumble over
    /// an edge, slow for a step or two, is not taken for a stop.
    /// </summary>
    public float RestDelay { get; set; } = 0.2f;

    /// <summary>Whether stopped dynamic bodies that nothing moving could touch rest (off: Jitter solves them every step; for comparisons).</summary>
    internal bool RestsStillBodies = true;

    /// <summary>The layers the colliders of resting dynamic bodies meet (or more: it is narrowed when they are woken).</summary>
    private uint _restingMeets;

    /// <summary>
    /// Whether only static solids could meet the dynamic body: it has no trigger, and no layer its
    /// colliders meet holds a trigger or a solid of any body but itself.
    /// </summary>
    private bool NothingMovingMeets(BodyRecord rec)
    {
        if (rec.Colliders.Count == 0) return false;
        uint meets = 0;
        Span<int> mine = stackalloc int[32];
        for (int i = 0; i < rec.Colliders.Count; i++)
        {
            var c = rec.Colliders[i];
            if (c.IsTrigger || c.Shape is not ITaggedShape tagged) return false;
            meets |= tagged.Tag.Meets;
            mine[tagged.Tag.Layer]++;
        }
        rec.RestMeets = meets;
        if ((meets & _triggerMask) != 0) return false;
        for (int layer = 0; layer < 32; layer++)
            if ((meets & (1u << layer)) != 0 && _movingSolids[layer] > mine[layer]) return false;
        return true;
    }

    /// <summary>
    /// After the step: counts the time a body that nothing moving could touch has been stopped, and lets
    /// it rest once it has been long enough. Stopped is slow in its velocities and in how far the step
    /// took it: Jitter pushes a body out of a shape it sank into by moving it, not through its velocity.
    /// </summary>
    private void SettleIfStill(BodyRecord rec, int reach, float dt)
    {
        var j = rec.J;
        float v = RestSpeed, w = RestAngularSpeed;
        bool still = CanRest(rec, reach) && ((Vector3)j.Velocity).LengthSquared() <= v * v && ((Vector3)j.AngularVelocity).LengthSquared() <= w * w
                     && rec.StartOf(_stepCount, out var from, out var fromRotation)
                     && ((Vector3)j.Position - from).LengthSquared() <= v * v * dt * dt
                     && TurnAngle(fromRotation, j.Orientation) <= w * dt;
        if (!still)
        {
            rec.StillFor = 0f;
            return;
        }
        rec.StillFor += dt;
        if (rec.StillFor >= RestDelay) Settle(rec);
    }

    /// <summary>About the angle between two rotations (twice the sine of half of it: exact enough for small ones, and no arc cosine near 1).</summary>
    private static float TurnAngle(Quaternion from, Quaternion to)
    {
        var turn = to * Quaternion.Conjugate(from);
        return 2f * new Vector3(turn.X, turn.Y, turn.Z).Length();
    }

    /// <summary>
    /// Holds a stopped body as a static Jitter body where it is. Jitter drops its contacts with static
    /// bodies as it turns static; the pairs stay reported (see <see cref="HeldAtRest"/>).
    /// </summary>
    private void Settle(BodyRecord rec)
    {
        var j = rec.J;
        rec.RestPosition = j.Position;
        rec.RestRotation = j.Orientation;
        rec.DormantVelocity = rec.DormantAngularVelocity = Vector3.Zero;
        rec.VelocityBeforeStep = Vector3.Zero;
        if (j.EnableCcd) j.EnableCcd = false;
        j.Velocity = j.AngularVelocity = JVector.Zero;
        j.MotionType = MotionType.Static;
        rec.Dormant = true;
        rec.RestPlaced = true;
        RefreshTags(rec);
        _restingMeets |= rec.RestMeets;
        // Asleep, Jitter's per-body loops pass it by.
        Sleep(j);
    }

    /// <summary>Whether a resting body stays at rest this step: the game neither moved it nor changed it nor set it going, and still nothing moving could meet it.</summary>
    private bool StaysAtRest(BodyRecord rec, int reach)
    {
        if (rec.MassDirty || rec.Transform.Version != rec.SyncedVersion) return false;
        if (rec.ForcesPending)
        {
            if (HasPendingMotion(rec.Body!)) return false;
            rec.ForcesPending = false;
        }
        return CanRest(rec, reach);
    }

    /// <summary>
    /// Jitter works out the pull of gravity on a body for the next step at the end of each step, but
    /// only for bodies awake then: a body woken since would float through its first step. That pull is
    /// set here, as Jitter would have set it.
    /// </summary>
    private void FirstStepAwake(BodyRecord rec, float dt)
    {
        rec.Woke = false;
        var j = rec.J;
        ref var data = ref j.Data;
        var g = j.AffectedByGravity ? Restricted(_world.Gravity, data.AllowedMotion) : Vector3.Zero;
        data.DeltaVelocity = g * (dt / _world.SubstepCount);
        data.DeltaAngularVelocity = JVector.Zero;
    }

    // Continuous detection finds what a fast body would pass through within one step. A body that only
    // static solids could meet, with none of them anywhere near the path it may take this step, passes
    // through nothing, and Jitter's continuous detection (a sweep against its tree, bounds stretched by
    // the velocity and moved through the tree whenever the velocity changes) is left off for that step:
    // debris flung up into the open air costs no more than debris falling slowly.

    /// <summary>Whether continuous detection may be left off for a fast dynamic body with nothing it could meet near its path.</summary>
    internal bool ClearsOpenPaths = true;

    /// <summary>Margin around a body's path, beyond what its motion and turn can take its shapes.</summary>
    private const float PathSlack = 0.05f;

    /// <summary>
    /// Whether nothing the body could meet lies near where its shapes may go this step: only static
    /// solids could meet it, and none on a layer it meets has bounds within reach of its shapes' bounds
    /// stretched along <paramref name="v"/> (with the pull Jitter adds) and widened by its turn.
    /// </summary>
    private bool ClearPath(BodyRecord rec, int reach, Vector3 v, float dt)
    {
        if (!ClearsOpenPaths || !CanRest(rec, reach)) return false;
        var j = rec.J;
        if (j.AffectedByGravity) v += Restricted(_world.Gravity, j.Data.AllowedMotion) * dt;
        var move = v * dt;
        float turn = ((Vector3)j.AngularVelocity).Length() * dt;
        var near = new StaticNear(rec);
        for (int i = 0; i < rec.Colliders.Count; i++)
        {
            var shape = rec.Colliders[i].Shape;
            if (shape == null) continue;
            var box = shape.WorldBoundingBox;
            Vector3 min = box.Min, max = box.Max;
            // A turn moves no point of the shape further than the turned angle times its distance from the body's origin.
            var widen = new Vector3(turn * RayScreen.BoundRadius(shape) + PathSlack);
            var swept = new JBoundingBox(Vector3.Min(min, min + move) - widen, Vector3.Max(max, max + move) + widen);
            _world.DynamicTree.Query(ref near, swept);
            if (near.Found) return false;
        }
        return true;
    }

    /// <summary>Looks for a shape, other than the body's own, on a layer the body meets.</summary>
    private struct StaticNear(BodyRecord body) : ISink<IDynamicTreeProxy>
    {
        public bool Found;

        public void Add(in IDynamicTreeProxy item)
        {
            if (Found) return;
            // A proxy of no collider's is unknown: counted as near.
            if (item is not ITaggedShape tagged) { Found = true; return; }
            if (tagged.Record.Holder != body && (body.RestMeets & (1u << tagged.Tag.Layer)) != 0) Found = true;
        }
    }

    /// <summary>A velocity without its parts along the axes a body may not move along, as Jitter keeps it.</summary>
    private static Vector3 Restricted(Vector3 v, MotionAxes axes)
    {
        if ((axes & MotionAxes.LinearX) == 0) v.X = 0f;
        if ((axes & MotionAxes.LinearY) == 0) v.Y = 0f;
        if ((axes & MotionAxes.LinearZ) == 0) v.Z = 0f;
        return v;
    }

    private static bool HasPendingMotion(RigidBody rb) =>
        rb.PendingLinear != Vector3.Zero || rb.PendingAngular != Vector3.Zero || rb.PendingAngularImpulse != Vector3.Zero
        || rb.PendingForce != Vector3.Zero || rb.PendingTorque != Vector3.Zero || rb.PendingAngularAcceleration != Vector3.Zero;

    /// <summary>A static collider's shape came, went or moved: bodies resting on what its layer meets wake, as what they lie on may have changed.</summary>
    private void StaticChanged(RigidBodyShape? shape)
    {
        if (shape is ITaggedShape tagged) WakeResting(1u << tagged.Tag.Layer);
    }

    /// <summary>Wakes the resting dynamic bodies whose colliders meet any of <paramref name="layers"/>.</summary>
    private void WakeResting(uint layers)
    {
        if ((_restingMeets & layers) == 0) return;
        uint still = 0;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rec = _bodies[i];
            if (!rec.Dormant || rec.Kinematic) continue;
            if ((rec.RestMeets & layers) != 0) rec.Wake();
            else still |= rec.RestMeets;
        }
        _restingMeets = still;
    }
}
