using Jitter2.LinearMath;

namespace Pellor.Engine.Physics;

/// <summary>A box placed in the world: its centre, its three unit axes and its half extents along them.</summary>
internal readonly struct OrientedBox(in JVector centre, in JVector axisX, in JVector axisY, in JVector axisZ, in JVector half)
{
    public readonly JVector Centre = centre, AxisX = axisX, AxisY = axisY, AxisZ = axisZ, Half = half;

    public JVector Axis(int i) => i == 0 ? AxisX : i == 1 ? AxisY : AxisZ;
    public float HalfAlong(int i) => i == 0 ? Half.X : i == 1 ? Half.Y : Half.Z;

    /// <summary>Half the box's extent along a unit direction.</summary>
    public float Reach(in JVector direction) =>
        Half.X * MathF.Abs(JVector.Dot(AxisX, direction)) + Half.Y * MathF.Abs(JVector.Dot(AxisY, direction))
        + Half.Z * MathF.Abs(JVector.Dot(AxisZ, direction));
}

/// <summary>
/// Contacts of two boxes resting on each other face to face or a face against an edge or a corner (a
/// dropped weapon on the floor, a crate against a wall), in the shape Jitter's narrow phase gives them:
/// points in pairs (the deepest point of each box inside the other), one unit normal from the first box
/// toward the second, up to four pairs (the corners of the overlap of the touching faces). The normal is
/// the axis of least overlap among the boxes' face normals and the crossings of their edges; when an
/// edge crossing is clearly the least, the boxes meet edge to edge and Jitter's general test is left
/// to find the contact. Boxes apart or merely touching make no contact, as with Jitter.
/// </summary>
internal static class BoxContacts
{
    public const int MaxPoints = 4;

    /// <summary>The boxes meet edge to edge: not answered here.</summary>
    public const int EdgeToEdge = -1;

    // A face is kept over an edge crossing unless the crossing overlaps clearly less: faces give whole
    // manifolds and do not flicker between axes as a box settles.
    private const float EdgeRelative = 0.95f, EdgeAbsolute = 0.01f;
    // Between a face of either box, the first box's wins a near tie (the same choice every step).
    private const float FaceRelative = 0.98f, FaceAbsolute = 0.001f;

    /// <summary>
    /// The contact of <paramref name="a"/> and <paramref name="b"/>: the number of point pairs written
    /// (0 when apart, <see cref="EdgeToEdge"/> when left to Jitter), with the normal from a toward b.
    /// Each pair's separation along the normal, <c>dot(pointA - pointB, normal)</c>, is its depth (positive).
    /// </summary>
    public static int BoxBox(in OrientedBox a, in OrientedBox b, Span<JVector> pointsA, Span<JVector> pointsB, out JVector normal)
    {
        normal = default;
        var d = b.Centre - a.Centre;
        float bestA = float.PositiveInfinity, bestB = float.PositiveInfinity, bestEdge = float.PositiveInfinity;
        int faceA = 0, faceB = 0;
        for (int i = 0; i < 3; i++)
        {
            var axis = a.Axis(i);
            float overlap = a.HalfAlong(i) + b.Reach(axis) - MathF.Abs(JVector.Dot(d, axis));
            if (!(overlap > 0f)) return 0;
            if (overlap < bestA) { bestA = overlap; faceA = i; }
        }
        for (int i = 0; i < 3; i++)
        {
            var axis = b.Axis(i);
            float overlap = b.HalfAlong(i) + a.Reach(axis) - MathF.Abs(JVector.Dot(d, axis));
            if (!(overlap > 0f)) return 0;
            if (overlap < bestB) { bestB = overlap; faceB = i; }
        }
        for (int i = 0; i < 3; i++)
        for (int j = 0; j < 3; j++)
        {
            var cross = JVector.Cross(a.Axis(i), b.Axis(j));
            float length = cross.Length();
            // Parallel edges: their crossing is no direction, and a face axis covers it.
            if (length < 1e-4f) continue;
            var axis = cross * (1f / length);
            float overlap = a.Reach(axis) + b.Reach(axis) - MathF.Abs(JVector.Dot(d, axis));
            if (!(overlap > 0f)) return 0;
            bestEdge = MathF.Min(bestEdge, overlap);
        }

        float bestFace = MathF.Min(bestA, bestB);
        if (bestEdge < EdgeRelative * bestFace - EdgeAbsolute) return EdgeToEdge;

        bool referenceIsA = bestA <= FaceRelative * bestB + FaceAbsolute;
        int count;
        if (referenceIsA)
        {
            var n = a.Axis(faceA);
            if (JVector.Dot(d, n) < 0f) n = -n;
            normal = n;
            // Points of b's face in a, each with its foot on a's face: a's points first.
            count = Clip(a, faceA, n, b, pointsB, pointsA);
        }
        else
        {
            var m = b.Axis(faceB);
            if (JVector.Dot(d, m) > 0f) m = -m;
            normal = -m;
            count = Clip(b, faceB, m, a, pointsA, pointsB);
        }
        return count == 0 ? EdgeToEdge : count;
    }

    /// <summary>
    /// The face of <paramref name="reference"/> along <paramref name="face"/> facing <paramref name="n"/>,
    /// met by the face of <paramref name="incident"/> turned most against it: the incident face's corners
    /// clipped to the reference face and kept where they lie inside it (<paramref name="inside"/>), each
    /// with its foot on the reference face (<paramref name="onFace"/>); at most four, the widest spread.
    /// </summary>
    private static int Clip(in OrientedBox reference, int face, in JVector n, in OrientedBox incident,
                            Span<JVector> inside, Span<JVector> onFace)
    {
        // The incident face: its normal the most opposed to n.
        int k = 0;
        float most = -1f;
        for (int i = 0; i < 3; i++)
        {
            float c = MathF.Abs(JVector.Dot(incident.Axis(i), n));
            if (c > most) { most = c; k = i; }
        }
        var kAxis = incident.Axis(k);
        var faceNormal = JVector.Dot(kAxis, n) > 0f ? -kAxis : kAxis;
        var faceCentre = incident.Centre + faceNormal * incident.HalfAlong(k);
        int k1 = (k + 1) % 3, k2 = (k + 2) % 3;
        var e1 = incident.Axis(k1) * incident.HalfAlong(k1);
        var e2 = incident.Axis(k2) * incident.HalfAlong(k2);

        Span<JVector> polygon = stackalloc JVector[8];
        Span<JVector> clipped = stackalloc JVector[8];
        polygon[0] = faceCentre + e1 + e2;
        polygon[1] = faceCentre - e1 + e2;
        polygon[2] = faceCentre - e1 - e2;
        polygon[3] = faceCentre + e1 - e2;
        int count = 4;

        // The reference face's sides: clip against both planes of each of its other two axes.
        var refCentre = reference.Centre + n * reference.HalfAlong(face);
        for (int s = 1; s <= 2 && count > 0; s++)
        {
            int axisIndex = (face + s) % 3;
            var side = reference.Axis(axisIndex);
            float limit = reference.HalfAlong(axisIndex);
            float centreAlong = JVector.Dot(side, refCentre);
            count = ClipAgainst(polygon[..count], clipped, side, centreAlong + limit);
            count = ClipAgainst(clipped[..count], polygon, -side, -(centreAlong - limit));
        }

        // Kept: the points below the reference face (inside the reference box), with their depths.
        float plane = JVector.Dot(n, refCentre);
        Span<float> depths = stackalloc float[8];
        int kept = 0;
        for (int i = 0; i < count; i++)
        {
            float depth = plane - JVector.Dot(n, polygon[i]);
            if (!(depth > 0f)) continue;
            polygon[kept] = polygon[i];
            depths[kept++] = depth;
        }
        int chosen = Spread(polygon[..kept], depths[..kept], n, out var picks);
        for (int i = 0; i < chosen; i++)
        {
            var p = polygon[picks[i]];
            inside[i] = p;
            onFace[i] = p + n * depths[picks[i]];
        }
        return chosen;
    }

    /// <summary>Sutherland–Hodgman: the part of a convex polygon where <c>dot(normal, x) &lt;= offset</c>.</summary>
    private static int ClipAgainst(ReadOnlySpan<JVector> polygon, Span<JVector> result, in JVector normal, float offset)
    {
        int count = 0;
        if (polygon.Length == 0) return 0;
        var previous = polygon[^1];
        float previousDistance = JVector.Dot(normal, previous) - offset;
        for (int i = 0; i < polygon.Length; i++)
        {
            var current = polygon[i];
            float distance = JVector.Dot(normal, current) - offset;
            if ((previousDistance <= 0f) != (distance <= 0f))
                result[count++] = previous + (current - previous) * (previousDistance / (previousDistance - distance));
            if (distance <= 0f) result[count++] = current;
            previous = current;
            previousDistance = distance;
        }
        return count;
    }

    /// <summary>
    /// Up to four of the points, as Jitter keeps in a contact: the deepest, the one farthest from it, and
    /// the two farthest on either side of the line between them (the widest patch they span).
    /// </summary>
    private static int Spread(ReadOnlySpan<JVector> points, ReadOnlySpan<float> depths, in JVector n, out Picks picks)
    {
        picks = default;
        int count = points.Length;
        if (count <= MaxPoints)
        {
            for (int i = 0; i < count; i++) picks[i] = i;
            return count;
        }
        int deepest = 0;
        for (int i = 1; i < count; i++) if (depths[i] > depths[deepest]) deepest = i;
        int far = deepest == 0 ? 1 : 0;
        float farthest = -1f;
        for (int i = 0; i < count; i++)
        {
            float sq = (points[i] - points[deepest]).LengthSquared();
            if (i != deepest && sq > farthest) { farthest = sq; far = i; }
        }
        var line = points[far] - points[deepest];
        int left = -1, right = -1;
        float mostLeft = 0f, mostRight = 0f;
        for (int i = 0; i < count; i++)
        {
            if (i == deepest || i == far) continue;
            float side = JVector.Dot(JVector.Cross(line, points[i] - points[deepest]), n);
            if (side > mostLeft) { mostLeft = side; left = i; }
            if (side < mostRight) { mostRight = side; right = i; }
        }
        int chosen = 0;
        picks[chosen++] = deepest;
        picks[chosen++] = far;
        if (left >= 0) picks[chosen++] = left;
        if (right >= 0) picks[chosen++] = right;
        return chosen;
    }

    [System.Runtime.CompilerServices.InlineArray(MaxPoints)]
    private struct Picks
    {
        private int _first;
    }
}
