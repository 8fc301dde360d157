using Jitter2.LinearMath;

namespace Pellor.Engine.Physics;

/// <summary>
/// Contacts of a capsule lying over one face of a box (a knocked-off crew member on the floor, against a
/// wall), in the shape Jitter's narrow phase gives them: a pair of points for each end of the capsule's
/// core that comes within its radius of the face, the normal from the capsule toward the box. Over one
/// face means both ends of the core lie beyond that face and within its edges, so the whole core does,
/// and the face is the nearest part of the box to every point of it. Any other capsule (over an edge or a
/// corner, or an end inside the box) is left to Jitter's general test.
/// </summary>
internal static class CapsuleContacts
{
    public const int MaxPoints = 2;

    /// <summary>Not over a single face: not answered here.</summary>
    public const int NotOverAFace = -1;

    /// <summary>
    /// The contact of the capsule with core <paramref name="end0"/>–<paramref name="end1"/> and
    /// <paramref name="radius"/> with <paramref name="box"/>: the number of point pairs written (0 when
    /// apart or merely touching, <see cref="NotOverAFace"/> when left to Jitter), the normal from the
    /// capsule toward the box. Each pair's separation along the normal, <c>dot(pointCapsule - pointBox, normal)</c>, is its depth.
    /// </summary>
    public static int CapsuleOnFace(in JVector end0, in JVector end1, float radius, in OrientedBox box,
                                    Span<JVector> pointsCapsule, Span<JVector> pointsBox, out JVector normal)
    {
        normal = default;
        if (!FaceBeyond(end0, box, out int axis, out float side) || !FaceBeyond(end1, box, out int axis1, out float side1)
            || axis != axis1 || side != side1) return NotOverAFace;
        var outward = box.Axis(axis) * side;
        float face = JVector.Dot(outward, box.Centre) + box.HalfAlong(axis);
        int count = 0;
        Add(end0, radius, outward, face, pointsCapsule, pointsBox, ref count);
        Add(end1, radius, outward, face, pointsCapsule, pointsBox, ref count);
        normal = -outward;
        return count;
    }

    private static void Add(in JVector end, float radius, in JVector outward, float face,
                            Span<JVector> pointsCapsule, Span<JVector> pointsBox, ref int count)
    {
        float distance = JVector.Dot(outward, end) - face;
        if (!(distance < radius)) return;
        pointsCapsule[count] = end - outward * radius;
        pointsBox[count] = end - outward * distance;
        count++;
    }

    /// <summary>The one face of the box whose outside <paramref name="point"/> is in (beyond its plane, within its edges).</summary>
    private static bool FaceBeyond(in JVector point, in OrientedBox box, out int axis, out float side)
    {
        axis = -1;
        side = 0f;
        var d = point - box.Centre;
        for (int i = 0; i < 3; i++)
        {
            float along = JVector.Dot(d, box.Axis(i));
            if (MathF.Abs(along) <= box.HalfAlong(i)) continue;
            // Beyond two faces at once: over an edge or a corner.
            if (axis >= 0) return false;
            axis = i;
            side = along < 0f ? -1f : 1f;
        }
        return axis >= 0;
    }
}
