using System.Numerics;

namespace Pellor.Engine;

/// <summary>
/// Marks its entity's top face as walkable: a horizontal rectangle of <see cref="Size"/> (x and z, in the
/// entity's local axes) around <see cref="Center"/>. With no size set, the entity's box collider gives it.
/// </summary>
public sealed class NavSurface : Component
{
    public Vector3 Size;
    public Vector3 Center;
    /// <summary>The navigation area of the surface (0 to 31): area masks select surfaces by it.</summary>
    public int Area;

    protected internal override void OnEnable() => NavMesh.Of(Runtime).Register(this);
    protected internal override void OnDisable() => Runtime.GetService<NavMesh>()?.Unregister(this);

    /// <summary>Half extents and centre in local space, and the local height of the walkable top.</summary>
    internal bool Footprint(out Vector3 centre, out Vector3 half)
    {
        var size = Size;
        centre = Center;
        if (size.X <= 0f || size.Z <= 0f)
        {
            var box = GetComponent<BoxCollider>();
            if (box == null) { half = default; return false; }
            size = box.Size;
            centre = box.Center;
        }
        half = Vector3.Abs(size) * 0.5f;
        return true;
    }
}

/// <summary>
/// Cuts its footprint (plus the agents' radius) out of the walkable area: a box of <see cref="Size"/>
/// around <see cref="Center"/>, or the shape of the entity's collider when no size is set.
/// </summary>
public sealed class NavObstacle : Component
{
    public Vector3 Size;
    public Vector3 Center;

    protected internal override void OnEnable() => NavMesh.Of(Runtime).Register(this);
    protected internal override void OnDisable() => Runtime.GetService<NavMesh>()?.Unregister(this);

    internal bool Footprint(out Vector3 centre, out Vector3 half)
    {
        centre = Center;
        if (Size.X > 0f && Size.Z > 0f) { half = Vector3.Abs(Size) * 0.5f; return true; }
        switch (GetComponent<Collider>())
        {
            case BoxCollider b: centre = b.Center; half = Vector3.Abs(b.Size) * 0.5f; return true;
            case SphereCollider s: centre = s.Center; half = new Vector3(s.Radius); return true;
            case CapsuleCollider c:
                centre = c.Center;
                float r = c.Radius, h = MathF.Max(c.Height * 0.5f, r);
                half = c.Direction switch
                {
                    CapsuleDirection.X => new Vector3(h, r, r),
                    CapsuleDirection.Z => new Vector3(r, r, h),
                    _ => new Vector3(r, h, r),
                };
                return true;
        }
        half = default;
        return false;
    }
}

/// <summary>The result of a nearest-point search on the walkable area.</summary>
public struct NavHit
{
    public Vector3 Position;
    public float Distance;
    /// <summary>The area mask bit of the surface found.</summary>
    public int Mask;
    public bool Hit;
}
