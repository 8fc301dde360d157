using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Pellor.Engine.Physics;

/// <summary>
/// What the broad-phase filter needs to know of a collider, kept on its shape: Jitter has the shape
/// at hand for every pair, so the filter reads nothing else (in large scenes each further object
/// it would follow is a cache miss, for every pair of every step).
/// </summary>
internal struct ShapeTag
{
    public int Id;
    public int Layer;
    /// <summary>The layers this collider's layer meets, one bit each.</summary>
    public uint Meets;
    public bool IsTrigger, HasBody, IsDynamic;
}

/// <summary>A Jitter shape that knows its collider, so filters and queries map a proxy back without a lookup.</summary>
internal interface ITaggedShape
{
    ColliderRecord Record { get; set; }
    ref ShapeTag Tag { get; }
}

internal sealed class TaggedSphere(float radius) : SphereShape(radius), ITaggedShape
{
    private ShapeTag _tag;
    public ColliderRecord Record { get; set; } = null!;
    public ref ShapeTag Tag => ref _tag;
}

internal sealed class TaggedBox(float x, float y, float z) : BoxShape(x, y, z), ITaggedShape
{
    private ShapeTag _tag;
    public ColliderRecord Record { get; set; } = null!;
    public ref ShapeTag Tag => ref _tag;
}

internal sealed class TaggedCapsule(float radius, float length) : CapsuleShape(radius, length), ITaggedShape
{
    private ShapeTag _tag;
    public ColliderRecord Record { get; set; } = null!;
    public ref ShapeTag Tag => ref _tag;
}

internal sealed class TaggedTransformed(RigidBodyShape shape, JVector translation, JMatrix transform)
    : TransformedShape(shape, translation, transform), ITaggedShape
{
    private ShapeTag _tag;
    public ColliderRecord Record { get; set; } = null!;
    public ref ShapeTag Tag => ref _tag;
}
