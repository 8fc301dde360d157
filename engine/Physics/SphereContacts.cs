using Jitter2.LinearMath;

namespace Pellor.Engine.Physics;

/// <summary>
/// Contacts of a sphere with a sphere or a box in closed form, in the shape Jitter's narrow phase
/// gives them: the deepest point of each shape inside the other, the unit normal from the first shape
/// toward the second, and the penetration depth (positive: they overlap). Jitter's general test walks
/// support points iteratively for the same answer; most pairs of a fight are these two kinds.
/// Separated or merely touching shapes give no contact, as with Jitter (it makes none for them either).
/// </summary>
internal static class SphereContacts
{
    /// <summary>Sphere A against sphere B.</summary>
    public static bool SphereSphere(in JVector centreA, float radiusA, in JVector centreB, float radiusB,
                                    out JVector pointA, out JVector pointB, out JVector normal, out float penetration)
    {
        var d = centreB - centreA;
        float sq = d.LengthSquared();
        float reach = radiusA + radiusB;
        if (!(sq < reach * reach))
        {
            pointA = pointB = normal = default;
            penetration = 0f;
            return false;
        }
        float length = MathF.Sqrt(sq);
        // Concentric spheres have no direction of their own: push along up.
        normal = length > 1e-6f ? d * (1f / length) : JVector.UnitY;
        pointA = centreA + normal * radiusA;
        pointB = centreB - normal * radiusB;
        penetration = reach - length;
        return true;
    }

    /// <summary>
    /// A sphere against a box (full extents <paramref name="size"/>, turned by <paramref name="boxOrientation"/>).
    /// The normal points from the sphere toward the box; a centre inside the box leaves through the nearest face.
    /// </summary>
    public static bool SphereBox(in JVector centre, float radius, in JVector boxPosition, in JQuaternion boxOrientation, in JVector size,
                                 out JVector pointSphere, out JVector pointBox, out JVector normal, out float penetration)
    {
        var local = JVector.ConjugatedTransform(centre - boxPosition, boxOrientation);
        float hx = 0.5f * size.X, hy = 0.5f * size.Y, hz = 0.5f * size.Z;
        float ax = MathF.Abs(local.X), ay = MathF.Abs(local.Y), az = MathF.Abs(local.Z);
        JVector closest, outward;
        if (ax > hx || ay > hy || az > hz)
        {
            closest = new JVector(Math.Clamp(local.X, -hx, hx), Math.Clamp(local.Y, -hy, hy), Math.Clamp(local.Z, -hz, hz));
            var away = local - closest;
            float sq = away.LengthSquared();
            if (!(sq < radius * radius))
            {
                pointSphere = pointBox = normal = default;
                penetration = 0f;
                return false;
            }
            float distance = MathF.Sqrt(sq);
            outward = away * (1f / distance);
            penetration = radius - distance;
        }
        else
        {
            // The centre is inside: out through the face nearest to it (on a tie the first axis, x before y before z).
            float dx = hx - ax, dy = hy - ay, dz = hz - az;
            closest = local;
            if (dx <= dy && dx <= dz)
            {
                outward = new JVector(local.X < 0f ? -1f : 1f, 0f, 0f);
                closest.X = outward.X * hx;
                penetration = radius + dx;
            }
            else if (dy <= dz)
            {
                outward = new JVector(0f, local.Y < 0f ? -1f : 1f, 0f);
                closest.Y = outward.Y * hy;
                penetration = radius + dy;
            }
            else
            {
                outward = new JVector(0f, 0f, local.Z < 0f ? -1f : 1f);
                closest.Z = outward.Z * hz;
                penetration = radius + dz;
            }
        }
        var worldOut = JVector.Transform(outward, boxOrientation);
        normal = -worldOut;
        pointBox = boxPosition + JVector.Transform(closest, boxOrientation);
        pointSphere = centre - worldOut * radius;
        return true;
    }
}
