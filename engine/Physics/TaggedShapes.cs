using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Pellor.Engine.Physics;

/// <summary>A Jitter shape that knows its collider, so filters and queries map a proxy back without a lookup.</summary>
internal interface ITaggedShape
{
    ColliderRecord Record { get; set; }
}

internal sealed class TaggedSphere(float radius) : SphereShape(radius), ITaggedShape
{
    public ColliderRecord Record { get; set; } = null!;
}

internal sealed class TaggedBox(float x, float y, float z) : BoxShape(x, y, z), ITaggedShape
{
    public ColliderRecord Record { get; set; } = null!;
}

internal sealed class TaggedCapsule(float radius, float length) : CapsuleShape(radius, length), ITaggedShape
{
    public ColliderRecord Record { get; set; } = null!;
}

internal sealed class TaggedTransformed(RigidBodyShape shape, JVector translation, JMatrix transform)
    : TransformedShape(shape, translation, transform), ITaggedShape
{
    public ColliderRecord Record { get; set; } = null!;
}
