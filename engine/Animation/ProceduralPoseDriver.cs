using System.Numerics;

namespace Pellor.Engine.Animation;

/// <summary>
/// Animates a character built from primitive child entities from its <see cref="Animator"/>'s
/// parameters: a walk cycle (legs and hands swing in opposition, the body bobs and sways) whose
/// pace follows the walk-speed float (or the walk bool at full pace), and a raised-gun pose
/// (both hands brought up in front) while the gun bool is set. Poses blend in and out over
/// <see cref="BlendTime"/>. Limbs left unassigned are looked up by name among the descendants
/// ("Body", "Head", "LeftHand", "RightHand", "LeftLeg", "RightLeg"); missing ones are skipped.
/// </summary>
public sealed class ProceduralPoseDriver : Component
{
    /// <summary>The animator to read; this entity's or the nearest parent's when unset.</summary>
    public Animator? Animator;
    public Entity? Body, Head, LeftHand, RightHand, LeftLeg, RightLeg;

    public string WalkSpeedParameter = "f_walkSpeed";
    public string WalkParameter = "b_walk";
    public string GunParameter = "b_gun";

    /// <summary>Full walk cycles per second at a walk speed of 1.</summary>
    public float CyclesPerSecond = 1.6f;
    public float LegSwingDegrees = 35f;
    public float HandSwingDegrees = 40f;
    /// <summary>Distance from a hand up to its shoulder, the point it swings about.</summary>
    public float ArmLength = 0.3f;
    /// <summary>Distance from a leg's origin up to its hip.</summary>
    public float LegLength;
    public float BodyBobHeight = 0.05f;
    public float BodySwayDegrees = 6f;
    /// <summary>How far the hands swing forward for the gun pose (90 points them straight ahead).</summary>
    public float GunRaiseDegrees = 80f;
    public float BlendTime = 0.15f;

    private struct Rest
    {
        public Transform? T;
        public Vector3 Position;
        public Quaternion Rotation;
    }

    [NotCopied] private Rest _body, _head, _leftHand, _rightHand, _leftLeg, _rightLeg;
    [NotCopied] private bool _bound;
    [NotCopied] private int _walkSpeedId, _walkId, _gunId;
    [NotCopied] private float _phase, _walkWeight, _gunWeight;

    /// <summary>Where in the walk cycle the character is, 0 to 1.</summary>
    public float Phase => _phase;
    /// <summary>How much of the walk cycle shows, 0 to 1.</summary>
    public float WalkWeight => _walkWeight;
    /// <summary>How far the gun pose is blended in, 0 to 1.</summary>
    public float GunWeight => _gunWeight;

    protected internal override void OnStart() => Bind();

    /// <summary>Finds the limbs and records their rest pose (done on the first frame; call again after rebuilding the model).</summary>
    public void Bind()
    {
        _walkSpeedId = Animator.StringToHash(WalkSpeedParameter);
        _walkId = Animator.StringToHash(WalkParameter);
        _gunId = Animator.StringToHash(GunParameter);
        Animator ??= GetComponentInParent<Animator>(includeInactive: true);
        _body = RestOf(Body, "Body");
        _head = RestOf(Head, "Head");
        _leftHand = RestOf(LeftHand, "LeftHand");
        _rightHand = RestOf(RightHand, "RightHand");
        _leftLeg = RestOf(LeftLeg, "LeftLeg");
        _rightLeg = RestOf(RightLeg, "RightLeg");
        _bound = true;
    }

    private Rest RestOf(Entity? assigned, string name)
    {
        var t = EngineObject.IsPresent(assigned) ? assigned!.Transform : Transform.Find(name);
        return t == null ? default : new Rest { T = t, Position = t.LocalPosition, Rotation = t.LocalRotation };
    }

    protected internal override void OnLateUpdate() => Pose(Runtime.Time.DeltaTime);

    /// <summary>Advances the pose by <paramref name="dt"/> seconds and writes it to the limbs.</summary>
    public void Pose(float dt)
    {
        if (!_bound) Bind();
        if (!(dt >= 0f)) dt = 0f;
        var anim = Animator;
        bool hasAnim = EngineObject.IsPresent(anim);
        // A NaN would stick in the phase for good and blank the model: read it as standing.
        float speed = hasAnim ? anim!.GetFloat(_walkSpeedId) : 0f;
        if (!(speed > 0f)) speed = 0f;
        bool walking = hasAnim && anim!.GetBool(_walkId);
        bool gun = hasAnim && anim!.GetBool(_gunId);
        float playback = hasAnim ? Sane(anim!.Speed) : 1f;

        // The float sets the pace; the bool alone walks at full pace.
        float drive = MathF.Min(2f, MathF.Max(speed, walking ? 1f : 0f));
        _phase = (_phase + dt * CyclesPerSecond * drive * playback) % 1f;
        float blend = BlendTime > 0f ? dt / BlendTime : 1f;
        _walkWeight = MathX.MoveTowards(_walkWeight, MathF.Min(1f, drive), blend);
        _gunWeight = MathX.MoveTowards(_gunWeight, gun ? 1f : 0f, blend);

        float s = MathF.Sin(_phase * 2f * MathF.PI);
        float legAngle = LegSwingDegrees * s * _walkWeight;
        float handSwing = HandSwingDegrees * s * _walkWeight;
        // Negative angles about X bring a hanging limb forward (+Z).
        float gunAngle = -GunRaiseDegrees;

        Swing(ref _leftLeg, legAngle, LegLength);
        Swing(ref _rightLeg, -legAngle, LegLength);
        Swing(ref _leftHand, Blend(-handSwing, gunAngle, _gunWeight), ArmLength);
        Swing(ref _rightHand, Blend(handSwing, gunAngle, _gunWeight), ArmLength);

        float bob = BodyBobHeight * MathF.Abs(s) * _walkWeight;
        float sway = BodySwayDegrees * s * _walkWeight;
        if (_body.T != null)
        {
            _body.T.LocalPosition = _body.Position + new Vector3(0f, bob, 0f);
            _body.T.LocalRotation = _body.Rotation * MathX.Euler(0f, 0f, sway);
        }
        // A head that is not carried by the body bobs by itself.
        if (_head.T != null && (_body.T == null || !_head.T.IsChildOf(_body.T)))
            _head.T.LocalPosition = _head.Position + new Vector3(0f, bob, 0f);
    }

    private static float Blend(float a, float b, float t) => a + (b - a) * t;

    // An infinite playback speed has no phase to be at.
    private static float Sane(float v) => v > 0f && v < float.PositiveInfinity ? v : 0f;

    /// <summary>Turns a limb by <paramref name="degrees"/> about X around a pivot <paramref name="pivotHeight"/> above its rest position.</summary>
    private static void Swing(ref Rest r, float degrees, float pivotHeight)
    {
        if (r.T == null || r.T.Entity.IsRemoved) return;
        var q = Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees * MathX.Deg2Rad);
        var pivot = r.Position + new Vector3(0f, pivotHeight, 0f);
        r.T.LocalPosition = pivot + Vector3.Transform(r.Position - pivot, q);
        r.T.LocalRotation = q * r.Rotation;
    }

    /// <summary>Puts every limb back in its rest pose.</summary>
    protected internal override void OnDisable()
    {
        if (!_bound) return;
        Reset(ref _body); Reset(ref _head);
        Reset(ref _leftHand); Reset(ref _rightHand);
        Reset(ref _leftLeg); Reset(ref _rightLeg);
        _walkWeight = 0f;
        _gunWeight = 0f;
    }

    private static void Reset(ref Rest r)
    {
        if (r.T == null || r.T.Entity.IsRemoved) return;
        r.T.LocalPosition = r.Position;
        r.T.LocalRotation = r.Rotation;
    }
}
