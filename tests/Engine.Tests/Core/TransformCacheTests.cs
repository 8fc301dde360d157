/*
 * Checks that the world values a transform keeps are the ones a fresh calculation gives. The cache
 * tests build one hierarchy twice, read one copy between changes so that its caches fill, leave
 * the other unread until the end, and compare the two exactly. The version test does the same with
 * random changes, and after each step also checks which version numbers changed. The last test
 * compares the local matrix with a plain matrix product. Comparisons are exact, so both copies
 * must end with identical local values.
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
    public static TheoryData<string> Changes => new()
    {
        "LocalPosition", "LocalRotation", "LocalScale", "Position", "Rotation", "Forward", "SetPositionAndRotation",
    };

    /// <summary>
    /// Sets one property to a fixed value, so the same call on two transforms makes the same
    /// change. A name without a case does nothing and raises no error, so a new entry in Changes
    /// needs a case here too.
    /// </summary>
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
    /// Three levels under a turned parent with uneven scale (2, 1, 0.5), so that the parent's
    /// scale, rotation and position all show in what lies below. Each call makes new entities with
    /// the same starting values, which is what lets two chains be compared.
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
        // Only t is read here, not the child: the child has to pick up both the change to t and
        // the parent's next move in a single read.
        _ = t.Position;
        parent.Position += new Vector3(0.25f, 0, 0);

        // The same local values in a hierarchy that never cached anything.
        var (freshParent, freshT, freshChild) = Chain(w.Runtime);
        // Local values are copied because a world value would be converted through the parent, and
        // rounding could spoil the exact comparison. The parent's scale and the child's local
        // values have not changed since Chain set them, so they match already.
        freshParent.LocalPosition = parent.LocalPosition;
        freshParent.LocalRotation = parent.LocalRotation;
        freshT.LocalPosition = t.LocalPosition;
        freshT.LocalRotation = t.LocalRotation;
        freshT.LocalScale = t.LocalScale;
        foreach (var (kept, fresh) in new[] { (t, freshT), (child, freshChild) })
        {
            // No tolerance: the same local values have to give the same floats, whether or not a
            // cache was in use.
            Assert.Equal(fresh.LocalToWorld, kept.LocalToWorld);
            Assert.Equal(fresh.Position, kept.Position);
            Assert.Equal(fresh.Rotation, kept.Rotation);
            Assert.Equal(fresh.LossyScale, kept.LossyScale);
        }
    }

    public static TheoryData<string> Reads => new() { "Position", "Rotation", "LossyScale", "LocalToWorld" };

    /// <summary>
    /// The values are thrown away; the getter is called only so that this one kind of world value
    /// gets computed and kept.
    /// </summary>
    private static void Read(string read, Transform t)
    {
        switch (read)
        {
            case "Position": _ = t.Position; break;
            case "Rotation": _ = t.Rotation; break;
            case "LossyScale": _ = t.LossyScale; break;
            case "LocalToWorld": _ = t.LocalToWorld; break;
        }
    }

    [Theory]
    [MemberData(nameof(Reads))]
    public void World_values_read_one_kind_at_a_time_between_changes_match_a_hierarchy_read_only_at_the_end(string read)
    {
        // Position, rotation and matrix are kept apart: reading one between changes must leave none
        // of the others stale, on the changed transform or below it.
        using var w = new TestWorld();
        var (parent, t, child) = Chain(w.Runtime);
        var (quietParent, quietT, quietChild) = Chain(w.Runtime);
        // Several of these set world values, whose local result depends on the parent at that
        // moment. Both parents therefore turn by the same amount in each round, or the two chains
        // would drift apart.
        foreach (var change in new[] { "Rotation", "LocalPosition", "Forward", "LocalScale", "Position", "SetPositionAndRotation" })
        {
            Apply(change, t);
            Apply(change, quietT);
            // The first read falls between the change to t and the parent's turn, the other two
            // after it, so the chosen value is fetched at both stages while the test asks for none
            // of the others.
            Read(read, child);
            parent.Rotation *= MathX.Euler(3, 7, -5);
            quietParent.Rotation *= MathX.Euler(3, 7, -5);
            Read(read, t);
            Read(read, child);
        }
        foreach (var (kept, quiet) in new[] { (parent, quietParent), (t, quietT), (child, quietChild) })
        {
            Assert.Equal(quiet.Position, kept.Position);
            Assert.Equal(quiet.Rotation, kept.Rotation);
            Assert.Equal(quiet.LossyScale, kept.LossyScale);
            Assert.Equal(quiet.LocalToWorld, kept.LocalToWorld);
        }
    }
}

/// <summary>
/// A transform's version must change exactly when its world placement may have, through its own
/// change, an ancestor's or a change of parent, and never come back to a value it had.
/// </summary>
public class TransformVersionTests
{
    [Fact]
    public void Random_changes_reads_and_reparenting_keep_versions_and_world_values_right_at_every_depth()
    {
        using var w = new TestWorld();
        // The fixed seed makes a failing step repeat. An added or removed draw shifts the ones
        // after it and gives a different run.
        var rng = new Random(29);
        // Two forests with the same local values: one read in between (caches kept), one only compared.
        var kept = new List<Transform>();
        var quiet = new List<Transform>();
        for (int i = 0; i < 14; i++)
        {
            // The first two are roots, and each later one hangs under an earlier index. The parent
            // is thus in the list already, and no loop can form.
            int parent = i < 2 ? -1 : rng.Next(i);
            kept.Add(w.Runtime.CreateEntity($"k{i}", parent < 0 ? null : kept[parent]).Transform);
            quiet.Add(w.Runtime.CreateEntity($"q{i}", parent < 0 ? null : quiet[parent]).Transform);
        }
        // The versions each transform has had so far, beginning with the present one. HashSet.Add
        // returns false for a value it holds, which is how a version that comes back is caught
        // below.
        var seen = kept.Select(t => new HashSet<int> { t.Version }).ToList();

        for (int step = 0; step < 600; step++)
        {
            int n = rng.Next(kept.Count);
            var before = kept.Select(t => t.Version).ToArray();
            // Filled by the cases with the transforms whose version has to change in this step;
            // the others must still have the one in before.
            var moved = new HashSet<Transform>();
            switch (rng.Next(6))
            {
                // Two of the six draws land here, so about a third of the steps read something,
                // and changes meet a mix of fresh and outdated caches.
                case 0: case 1: // read some world value somewhere: nothing moves
                    var r = kept[n];
                    _ = rng.Next(4) switch { 0 => r.Position, 1 => r.LossyScale, 2 => r.LocalToWorld.Translation, _ => Vector3.Transform(Vector3.UnitX, r.Rotation) };
                    break;
                case 2:
                    var p = new Vector3(rng.NextSingle() * 4 - 2, rng.NextSingle() * 4 - 2, rng.NextSingle() * 4 - 2);
                    kept[n].LocalPosition = p; quiet[n].LocalPosition = p;
                    // A local change moves everything below the transform as well, so the whole
                    // subtree must get new versions.
                    moved.UnionWith(Subtree(kept[n]));
                    break;
                case 3:
                    var q = MathX.Euler(rng.Next(-90, 90), rng.Next(-180, 180), rng.Next(-90, 90));
                    kept[n].LocalRotation = q; quiet[n].LocalRotation = q;
                    moved.UnionWith(Subtree(kept[n]));
                    break;
                case 4:
                    var s = new Vector3(0.5f + rng.NextSingle(), 0.5f + rng.NextSingle(), 0.5f + rng.NextSingle());
                    kept[n].LocalScale = s; quiet[n].LocalScale = s;
                    moved.UnionWith(Subtree(kept[n]));
                    break;
                default: // to another parent (or the top), keeping local values; never below itself
                    // Gives −1 to 13 for the 14 transforms, with −1 meaning no parent.
                    int to = rng.Next(-1, kept.Count);
                    // Such a target would close a loop, so the step changes nothing; moved stays
                    // empty and every version has to hold still.
                    if (to >= 0 && kept[to].IsChildOf(kept[n])) break;
                    var newParent = to < 0 ? null : kept[to];
                    // Drawing the present parent is no change, so it leaves before the subtree is
                    // marked as moved.
                    if (newParent == kept[n].Parent) break;
                    kept[n].SetParent(newParent, keepWorld: false);
                    quiet[n].SetParent(to < 0 ? null : quiet[to], keepWorld: false);
                    moved.UnionWith(Subtree(kept[n]));
                    break;
            }
            for (int i = 0; i < kept.Count; i++)
            {
                if (moved.Contains(kept[i]))
                    Assert.True(seen[i].Add(kept[i].Version), $"step {step}: k{i} came back to an earlier version");
                else
                    Assert.Equal(before[i], kept[i].Version);
            }
        }

        for (int i = 0; i < kept.Count; i++)
        {
            // The quiet forest took the same local values and parents without being read by the
            // loop, so a difference here means a stale value in the kept one.
            Assert.Equal(quiet[i].LocalToWorld, kept[i].LocalToWorld);
            Assert.Equal(quiet[i].Position, kept[i].Position);
            Assert.Equal(quiet[i].Rotation, kept[i].Rotation);
            Assert.Equal(quiet[i].LossyScale, kept[i].LossyScale);
        }
    }

    // The local matrix is built straight from scale, rotation and position: it must be the product
    // scale × rotation × translation bit for bit, signs of zero included (axis turns, zero and negative
    // scales, -0 coordinates), or placements drift from what they were.
    [Fact]
    public void The_local_matrix_is_the_product_of_scale_rotation_and_translation_bit_for_bit()
    {
        using var w = new TestWorld();
        var t = w.Runtime.CreateEntity("t").Transform;
        var scales = new List<Vector3> { Vector3.One, new(1f, -1f, 0f), new(-0f, 2f, -3f), new(0.5f, 0.25f, 4f) };
        var rotations = new List<Quaternion>
        {
            Quaternion.Identity, new(0f, -0.70710677f, 0f, 0.70710677f), new(-0f, 0f, -0f, -1f), new(1f, 0f, 0f, 0f),
            new(0.5f, -0.5f, 0.5f, -0.5f), new(0f, 0f, 0.70710677f, -0.70710677f),
        };
        var positions = new List<Vector3> { Vector3.Zero, new(-0f, -0f, -0f), new(-0f, 3f, -2.5f), new(1e-30f, -7f, 0f) };
        var rng = new Random(5);
        // With the picked values above, this makes 64 scales, 66 rotations and 64 positions:
        // 270,336 combinations.
        for (int i = 0; i < 60; i++)
        {
            scales.Add(new Vector3(rng.NextSingle() * 4 - 2, rng.NextSingle() * 4 - 2, rng.NextSingle() * 4 - 2));
            rotations.Add(MathX.Euler(rng.NextSingle() * 720 - 360, rng.NextSingle() * 720 - 360, rng.NextSingle() * 720 - 360));
            positions.Add(new Vector3(rng.NextSingle() * 200 - 100, rng.NextSingle() * 200 - 100, rng.NextSingle() * 200 - 100));
        }
        foreach (var scale in scales)
            foreach (var rotation in rotations)
                foreach (var position in positions)
                {
                    t.LocalScale = scale;
                    t.LocalRotation = rotation;
                    t.LocalPosition = position;
                    // These matrices act on row vectors, so the leftmost factor applies first. The
                    // factors use what the getters return, so the product is built from the values
                    // the transform really holds.
                    var product = Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation)
                                  * Matrix4x4.CreateTranslation(t.LocalPosition);
                    // The entity has no parent, so its world matrix is just the local one.
                    var built = t.LocalToWorld;
                    for (int row = 0; row < 4; row++)
                        for (int column = 0; column < 4; column++)
                            Assert.True(BitConverter.SingleToUInt32Bits(product[row, column]) == BitConverter.SingleToUInt32Bits(built[row, column]),
                                $"scale {scale}, rotation {rotation}, position {position}: M{row + 1}{column + 1} is {built[row, column]}, the product gives {product[row, column]}");
                }
    }

    /// <summary>
    /// Gives t itself, then its descendants depth first. It is lazy and walks the children as they
    /// are when enumerated; UnionWith runs it to the end at once, before the hierarchy can change
    /// again.
    /// </summary>
    private static IEnumerable<Transform> Subtree(Transform t)
    {
        yield return t;
        for (int i = 0; i < t.ChildCount; i++)
            foreach (var d in Subtree(t.GetChild(i))) yield return d;
    }
}
