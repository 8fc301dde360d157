/*
 * Turns the authored dimensions of spheres, boxes and capsules, together with a scale, into Jitter
 * shapes whose sizes are already scaled. CreateShape takes absolute scale and floors radii and box
 * sides at 1e-4, so a zero or mirrored scale still gives positive sizes. For spheres and boxes,
 * Fits repeats that arithmetic and compares with exact equality, so a change to one formula must
 * be made in the other or unchanged shapes stop matching.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Pellor.Engine;

public sealed class SphereCollider : Collider
{
    public float Radius = 0.5f;

    internal override RigidBodyShape CreateShape(Vector3 scale, out Quaternion localRotation)
    {
        localRotation = Quaternion.Identity;
        // A sphere cannot stretch, so the largest absolute scale component sizes it: radius 0.5 at
        // scale (1, -3, 2) gives 1.5.
        return new Pellor.Engine.Physics.TaggedSphere(MathF.Max(1e-4f, Radius * MaxAbs(scale)));
    }

    internal override bool Fits(RigidBodyShape shape, Vector3 scale) =>
        shape is Pellor.Engine.Physics.TaggedSphere s && s.Radius == MathF.Max(1e-4f, Radius * MaxAbs(scale));

    internal override float MinHalfExtent(Vector3 scale) => Radius * MaxAbs(scale);

    internal static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));
}

public sealed class BoxCollider : Collider
{
    /// <summary>Full extents in the entity's local axes.</summary>
    public Vector3 Size = Vector3.One;

    internal override RigidBodyShape CreateShape(Vector3 scale, out Quaternion localRotation)
    {
        localRotation = Quaternion.Identity;
        var s = Vector3.Abs(Size * scale);
        return new Pellor.Engine.Physics.TaggedBox(MathF.Max(1e-4f, s.X), MathF.Max(1e-4f, s.Y), MathF.Max(1e-4f, s.Z));
    }

    internal override bool Fits(RigidBodyShape shape, Vector3 scale)
    {
        var s = Vector3.Abs(Size * scale);
        return shape is Pellor.Engine.Physics.TaggedBox b
               && b.Size == new Jitter2.LinearMath.JVector(MathF.Max(1e-4f, s.X), MathF.Max(1e-4f, s.Y), MathF.Max(1e-4f, s.Z));
    }

    internal override float MinHalfExtent(Vector3 scale)
    {
        var s = Vector3.Abs(Size * scale);
        return 0.5f * MathF.Min(s.X, MathF.Min(s.Y, s.Z));
    }
}

public enum CapsuleDirection { X = 0, Y = 1, Z = 2 }

/// <summary>
/// Inherits the base Fits, which answers false, so an existing capsule shape is never reported as
/// matching.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    public float Radius = 0.5f;
    /// <summary>Total height, the two half-spheres included.</summary>
    public float Height = 2f;
    public CapsuleDirection Direction = CapsuleDirection.Y;

    internal override RigidBodyShape CreateShape(Vector3 scale, out Quaternion localRotation)
    {
        var a = Vector3.Abs(scale);
        float along = Direction switch { CapsuleDirection.X => a.X, CapsuleDirection.Z => a.Z, _ => a.Y };
        // The cross-section stays round, so the larger of the two scales perpendicular to the
        // capsule's axis sets the radius.
        float across = Direction switch
        {
            CapsuleDirection.X => MathF.Max(a.Y, a.Z),
            CapsuleDirection.Z => MathF.Max(a.X, a.Y),
            _ => MathF.Max(a.X, a.Z),
        };
        float r = MathF.Max(1e-4f, Radius * across);
        // Jitter takes the length between the half-sphere centres: the defaults at unit scale give
        // 2 - 2 * 0.5 = 1. A height below the diameter clamps to 0, leaving a ball of radius r.
        float length = MathF.Max(0f, Height * along - 2f * r);
        // Jitter's capsule runs along its local Y.
        localRotation = Direction switch
        {
            CapsuleDirection.X => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f),
            CapsuleDirection.Z => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),
            _ => Quaternion.Identity,
        };
        return new Pellor.Engine.Physics.TaggedCapsule(r, length);
    }

    internal override float MinHalfExtent(Vector3 scale) => Radius * SphereCollider.MaxAbs(scale);
}
