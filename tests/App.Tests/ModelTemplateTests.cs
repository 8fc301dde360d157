/*
 * Spawns the shipped model templates in a runtime without a window and checks what other code
 * relies on: materials, tags, child names and order, facing and size. xUnit builds a new instance
 * of the class for each test case, so the runtime, log and content database are never shared
 * between cases. The tests go through Spawn, which places a model at the world origin; positions
 * read back are therefore also offsets from the model's root.
 */
using System.Numerics;
using Pellor.App;
using Pellor.Engine;

namespace Pellor.App.Tests;

/// <summary>The shipped models: primitives in templates, loaded as the game loads them.</summary>
public class ModelTemplateTests : IDisposable
{
    private readonly Runtime _runtime = new(1);
    private readonly MemoryLogSink _log = new();
    private readonly ContentDatabase _content;

    /// <summary>
    /// The sink goes in before the content is opened, so entries logged during opening also count
    /// against the empty-log check.
    /// </summary>
    public ModelTemplateTests()
    {
        _runtime.Log.AddSink(_log);
        _content = ContentDatabase.Open(_runtime, ContentBoot.FindDefaultContent()!, GameAssemblies.Types());
    }

    public void Dispose() => _runtime.Dispose();

    /// <summary>
    /// An omitted rotation arrives as the all-zero quaternion, which is no rotation at all, so it
    /// is swapped for the identity.
    /// </summary>
    private Entity Spawn(string model, Quaternion rotation = default) =>
        _runtime.Spawn(_content.LoadTemplate($"models/{model}.template.json"), Vector3.Zero,
            rotation == default ? Quaternion.Identity : rotation)!;

    private static Entity Child(Entity e, string name) => e.Transform.Find(name)?.Entity ?? throw new Xunit.Sdk.XunitException($"no '{name}' in {e.Describe()}");

    public static TheoryData<string, string> Models => new()
    {
        { "Crew", "Untagged" }, { "Character", "Untagged" }, { "Gun", "Untagged" }, { "Uzi", "Untagged" },
        { "PP19", "Untagged" }, { "Bazooka", "Untagged" }, { "Crate", "Untagged" }, { "HealthPack", "Untagged" },
        { "Saw", "Saw" }, { "Spotted", "Spotted" }, { "Hole", "Hole" }, { "PlayerBall", "Untagged" }, { "EnemyBall", "Untagged" },
    };

    [Theory]
    [MemberData(nameof(Models))]
    public void Each_model_is_made_of_primitives_with_authored_materials(string model, string tag)
    {
        var e = Spawn(model);
        var renderers = new List<MeshRenderer>();
        e.GetComponentsInChildren(renderers, includeInactive: true);
        Assert.NotEmpty(renderers);
        Assert.All(renderers, r => Assert.True(r.SharedMaterial, $"{r.Describe()} has no material"));
        Assert.Equal(tag, e.Tag);
        // Checked last, so that it covers opening the content, loading the template and spawning
        // it.
        Assert.Empty(_log.Entries);
    }

    [Fact]
    public void A_crew_member_stands_on_the_ball_surface_whatever_the_root_rotation()
    {
        // The runtime's seed is fixed, so the same eight rotations come up on each run and a
        // failure can be repeated.
        for (int i = 0; i < 8; i++)
        {
            var rotation = _runtime.Random.Rotation;
            var crew = Spawn("Crew", rotation);
            // The capsule's lowest point (mesh units: height 2 along Y) touches the unit sphere.
            var feet = Child(crew, "Body").Transform.TransformPoint(new Vector3(0, -1, 0));
            // The rotated up axis is the point of the unit sphere where the feet belong: with no
            // rotation, (0, 1, 0).
            Assert.True(Vector3.Distance(Vector3.Transform(Vector3.UnitY, rotation), feet) < 1e-3f, $"feet at {feet}");
            Assert.True(Child(crew, "Head").Transform.Position.Length() > 1.4f);
            _runtime.RemoveNow(crew);
        }
    }

    [Theory]
    [InlineData("Gun", 0, 0, -1)]
    [InlineData("Uzi", 0, 0, 1)]
    [InlineData("PP19", 0, 0, -1)]
    [InlineData("Bazooka", -1, 0, 0)]
    public void Each_weapon_nozzle_faces_its_types_way(string weapon, float x, float y, float z)
    {
        var e = Spawn(weapon);
        var nozzle = e.Transform.GetChild(0);
        Assert.Equal("Nozzle", nozzle.Entity.Name); // the weapon's first child
        // Height is dropped so that only the horizontal heading counts: an offset of (0.1, 0.3,
        // -1) becomes about (0.1, 0, -0.995), whose dot product with (0, 0, -1) is 0.995 and
        // passes.
        var along = MathX.Normalize(nozzle.Position with { Y = 0 });
        Assert.True(Vector3.Dot(new Vector3(x, y, z), along) > 0.99f, $"{weapon} nozzle sits {along}");
        Assert.True(Vector3.Dot(new Vector3(x, y, z), nozzle.Forward) > 0.999f, $"{weapon} nozzle looks {nozzle.Forward}");
    }

    [Fact]
    public void A_crate_shows_its_first_child_and_hides_six_fragments()
    {
        var crate = Spawn("Crate");
        var children = crate.Transform.Children.Select(c => c.Entity).ToList();
        Assert.Equal(7, children.Count);
        Assert.True(children[0].ActiveSelf);
        Assert.NotNull(children[0].GetComponentInChildren<MeshRenderer>());
        Assert.All(children.Skip(1), f => Assert.False(f.ActiveSelf, $"{f.Describe()} shows before the crate breaks"));
        // A fragment's look is its child.
        Assert.All(children.Skip(1), f => Assert.NotNull(f.GetComponentInChildren<MeshRenderer>(true)));
        // This search leaves out inactive entities, so a renderer found under a fragment would
        // mean the fragment is showing.
        Assert.DoesNotContain(_runtime.FindAll<MeshRenderer>(), r => r.Entity.Parent?.Name.StartsWith("Fragment") == true);
    }

    [Fact]
    public void A_free_character_is_the_crew_model_standing_on_the_floor_with_a_weapon()
    {
        var character = Spawn("Character");
        // The same capsule point as for the crew, but here it must lie at the root itself, not one
        // unit above it.
        var feet = Child(character, "Body").Transform.TransformPoint(new Vector3(0, -1, 0));
        Assert.True(Vector3.Distance(Vector3.Zero, feet) < 1e-3f, $"feet at {feet}");
        Assert.NotNull(Child(character, "Gun").GetComponentInChildren<MeshRenderer>());
    }

    [Theory]
    [InlineData("PlayerBall", true)]
    [InlineData("EnemyBall", false)]
    public void Balls_have_radius_one_and_only_the_players_is_see_through(string model, bool translucent)
    {
        var body = Spawn(model).GetComponentInChildren<MeshRenderer>()!;
        Assert.Equal(PrimitiveMesh.Sphere, body.Mesh);
        // The size may come from the transform, the mesh scale or both; only their product must be
        // 2 on each axis.
        Assert.Equal(new Vector3(2f), body.Transform.LossyScale * body.MeshScale);   // the unit sphere's diameter is 1
        Assert.Equal(translucent, body.SharedMaterial!.IsTransparent);
    }
}
