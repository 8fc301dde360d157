/*
 * Compares a three-level hierarchy that has been read, moved and changed with a second one that is
 * given the same local values directly. Apply makes one named change to the middle transform, and
 * Chain builds both hierarchies from the same starting values. Any stale cached matrix shows up as
 * a difference in the world placement of the middle transform or its child.
 */
using System.Numerics;
using Pellor.Engine;

namespace Pellor.Engine.Tests.Core;

/// <summary>
/// A transform keeps its local matrix while only something above it moves; every change of its own
/// values must still reach its world placement and its children's.
/// </summary>
public class TransformCacheTests
{
    /// <summary>
    /// Each name must have a case in Apply. The switch has no default, so an unmatched name would
    /// change nothing and the test would still pass.
    /// </summary>
    public static TheoryData<string> Changes => new()
    {
        "LocalPosition", "LocalRotation", "LocalScale", "Position", "Rotation", "Forward", "SetPositionAndRotation",
    };

    private static void Apply(string change, Transform t)
    {
        switch (change)
        {
            case "LocalPosition": t.LocalPosition = new Vector3(0.5f, -2f, 3f); break;
            case "LocalRotation": t.LocalRotation = MathX.Euler(30, -50, 12); break;
            case "LocalScale": t.LocalScale = new Vector3(1.5f, 0.25f, 2f); break;
            case "Position": t.Position = new Vector3(-7f, 1f, 4f); break;
            case "Rotation": t.Rotation = MathX.Euler(-15, 100, 40); break;
            case "Forward": t.Forward = new Vector3(1f, 0.3f, -2f); break;
            case "SetPositionAndRotation": t.SetPositionAndRotation(new Vector3(2f, 2f, -9f), MathX.Euler(5, 5, 80)); break;
        }
    }

    /// <summary>
    /// The parent is turned and unevenly scaled, so a matrix multiplied in the wrong order or left
    /// stale alters the result.
    /// </summary>
    private static (Transform parent, Transform t, Transform child) Chain(Runtime runtime)
    {
        var parent = runtime.CreateEntity("parent").Transform;
        parent.Position = new Vector3(1, 2, 3);
        parent.Rotation = MathX.Euler(10, 70, -20);
        parent.LocalScale = new Vector3(2, 1, 0.5f);
        var t = runtime.CreateEntity("t", parent).Transform;
        t.LocalPosition = new Vector3(0, 1, 0);
        var child = runtime.CreateEntity("child", t).Transform;
        child.LocalPosition = new Vector3(0, 0, 1);
        child.LocalRotation = MathX.Euler(0, 45, 0);
        return (parent, t, child);
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_after_the_parent_moved_gives_the_placement_of_a_hierarchy_built_afresh(string change)
    {
        using var w = new TestWorld();
        var (parent, t, child) = Chain(w.Runtime);
        _ = child.Position; // every world placement computed
        parent.SetPositionAndRotation(new Vector3(-3, 0, 8), MathX.Euler(0, -20, 7));
        _ = child.Position; // recomputed from the kept local matrices
        Apply(change, t);
        _ = t.Position;
        // The parent moves once more after the change, so t's placement has to be rebuilt from its
        // local matrix, which must hold the new values.
        parent.Position += new Vector3(0.25f, 0, 0);

        // The same local values in a hierarchy that never cached anything.
        var (freshParent, freshT, freshChild) = Chain(w.Runtime);
        // Only what the test changed is copied. The parent's scale and the child's local values
        // are still those Chain gave them.
        freshParent.LocalPosition = parent.LocalPosition;
        freshParent.LocalRotation = parent.LocalRotation;
        freshT.LocalPosition = t.LocalPosition;
        freshT.LocalRotation = t.LocalRotation;
        freshT.LocalScale = t.LocalScale;
        foreach (var (kept, fresh) in new[] { (t, freshT), (child, freshChild) })
        {
            // Equality is exact, with no tolerance: both hierarchies must reach the same bits from
            // the same local values.
            Assert.Equal(fresh.LocalToWorld, kept.LocalToWorld);
            Assert.Equal(fresh.Position, kept.Position);
            Assert.Equal(fresh.Rotation, kept.Rotation);
            Assert.Equal(fresh.LossyScale, kept.LossyScale);
        }
    }
}
