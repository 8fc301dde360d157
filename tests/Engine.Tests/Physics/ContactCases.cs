using System.Numerics;
using Jitter2.LinearMath;
using Pellor.Engine.Physics;

namespace Pellor.Engine.Tests.Physics;

/// <summary>What the closed-form contact tests share: their tables' vectors and turns, and the closeness Jitter's answer allows.</summary>
internal static class ContactCases
{
    // Jitter's test converges on its answer iteratively, to within a few thousandths (least closely over
    // an edge or a corner, where its normal leans a few thousandths off the exact one).
    public const float Tolerance = 5e-3f;

    public static JVector V(float[] v) => new(v[0], v[1], v[2]);

    /// <summary>A turn given as axis x, y, z and degrees.</summary>
    public static JQuaternion Turn(float[] t) =>
        (JQuaternion)Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3(t[0], t[1], t[2])), t[3] * MathF.PI / 180f);

    public static OrientedBox Box(JVector centre, JQuaternion q, JVector size) =>
        new(centre, JVector.Transform(JVector.UnitX, q), JVector.Transform(JVector.UnitY, q), JVector.Transform(JVector.UnitZ, q), size * 0.5f);

    public static void AssertClose(JVector expected, JVector actual, string what) =>
        Assert.True((expected - actual).Length() < Tolerance, $"{what}: {actual}, expected {expected}");
}
