using System.Numerics;
using Pellor.Engine;
using Pellor.Engine.Animation;
using Pellor.Engine.UI;

namespace Pellor.Game;

/// <summary>
/// Steers the player from the joystick, in world axes (stick up toward +Z, right toward +X). The
/// player starts as a walker pushed and turned toward the stick; <see cref="Mutation"/> turns it,
/// for good, into a ball spun by a fixed change of angular velocity each step, under a cap. The two
/// forms share one body; the ball's drag, angular drag and grip may be set apart from the walker's.
/// </summary>
public sealed class PlayerMovement : Component, IContentCheck
{
    private static readonly int WalkSpeedId = Animator.StringToHash("f_walkSpeed");
    private const float SmallestSteer = 9.99999944e-11f;
    private const float KeepBodyValue = -1f;

    private float _fixedSpeed;
    // The ball rolls on its own grip and coasts, where the walker is held back by a strong drag; each
    // is applied by Mutation when set (zero or more); below zero keeps the body's value.
    private float _ballDrag = KeepBodyValue;
    private float _ballAngularDrag = KeepBodyValue;
    private float _ballFriction = KeepBodyValue;
    [NotCopied] private FloatingJoystick? _joystick;
    [NotCopied] private bool _isTouch;
    [NotCopied] private float _walkspeed;
    [NotCopied] private RigidBody? _rb;
    [NotCopied] private bool _isBall;
    public Vector3 Direction;

    public bool IsBall => _isBall;
    public bool IsTouch => _isTouch;

    protected override void OnStart()
    {
        // The level's scene carries the joystick (its bookkeeping refuses a scene without one).
        _joystick = Runtime.FindFirst<FloatingJoystick>();
        _rb = GetComponent<RigidBody>();
        if (_rb != null) _rb.MaxAngularVelocity = _fixedSpeed;
    }

    // A steering key or the gamepad stick counts as the primary pointer held.
    protected override void OnUpdate() => _isTouch = PointerInput.IsPrimaryHeld(Runtime);

    protected override void OnFixedStep()
    {
        if (!_isTouch)
        {
            if (!_isBall) WalkAnimator()?.SetFloat(WalkSpeedId, 0f);
            Direction = Vector3.Zero;
            return;
        }
        float h = 0f, v = 0f;
        if (IsPresent(_joystick))
        {
            h = _joystick!.Horizontal;
            v = _joystick.Vertical;
        }
        Direction = new Vector3(h, 0f, v);
        float dt = Runtime.Time.DeltaTime;
        if (Direction.LengthSquared() < SmallestSteer)
        {
            Direction = Vector3.Zero;
            if (!_isBall) WalkAnimator()?.SetFloat(WalkSpeedId, 0f, 0.1f, dt);
            return;
        }
        _walkspeed = MathF.Max(MathF.Abs(h), MathF.Abs(v));
        if (_rb == null) return;
        if (_isBall)
        {
            Direction = new Vector3(v, 0f, -h);
            _rb.AddTorque(Direction, ForceMode.VelocityChange);
        }
        else
        {
            _rb.AddForce(Direction * 0.3f, ForceMode.VelocityChange);
            Transform.Forward = Direction;
            WalkAnimator()?.SetFloat(WalkSpeedId, Math.Clamp(_walkspeed, 0.5f, 1f), 0.1f, dt);
        }
    }

    /// <summary>The walking character's animation state machine, on the first child.</summary>
    private Animator? WalkAnimator() =>
        Transform.ChildCount > 0 ? Transform.GetChild(0).Entity.GetComponent<Animator>() : null;

    /// <summary>The ball's own solid colliders take the ball's friction.</summary>
    private void SetGrip(float friction)
    {
        var components = Entity.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not Collider { IsTrigger: false } c) continue;
            c.Friction = friction;
            c.Refresh();
        }
    }

    /// <summary>Turns the walker into the ball: the sphere shows, the body may spin, the walker goes.</summary>
    public void Mutation()
    {
        _isBall = true;
        if (_rb == null) _rb = GetComponent<RigidBody>();
        if (_rb != null)
        {
            _rb.FreezeRotation = false;
            if (_ballDrag >= 0f) _rb.Drag = _ballDrag;
            if (_ballAngularDrag >= 0f) _rb.AngularDrag = _ballAngularDrag;
        }
        if (_ballFriction >= 0f) SetGrip(_ballFriction);
        var sphere = GetComponent<MeshRenderer>();
        if (sphere != null) sphere.Enabled = true;
        if (Transform.ChildCount > 0) Runtime.Remove(Transform.GetChild(0).Entity);
    }

    void IContentCheck.CheckContent(ContentCheckContext check)
    {
        check.Require(Entity.HasComponent<RigidBody>(), "the player moves by a RigidBody on its entity; this one has none");
        check.Require(Entity.HasComponent<MeshRenderer>(), "the player's entity needs the MeshRenderer of the ball's sphere, shown when the walker turns into the ball");
    }
}
