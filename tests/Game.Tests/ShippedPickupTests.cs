/*
 * Checks the shipped pickup, crate, weapon and walker templates, partly by reading the templates
 * and partly by spawning them in an Arena and stepping its physics. The tests share one arena and
 * its content database per instance, and xUnit makes a new instance for each case, so nothing
 * spawned in one case reaches another. Place spawns a template, PlayerBall gives a player already
 * turned into a ball, and Roll drives that ball one frame along +X into whatever lies ahead. The
 * walker test builds a second arena instead, because it needs ground with edges. Tests that step
 * the world end by asserting that the arena recorded no errors.
 */
using System.Numerics;
using Pellor.Engine;
using Pellor.Engine.Animation;
using Pellor.Engine.Tweening;

namespace Pellor.Game.Tests;

/// <summary>The shipped pickup and walker templates, spawned as a level places them and met through real physics.</summary>
public sealed class ShippedPickupTests : IDisposable
{
    private const int CharacterDraw = 8387202, WeaponDraw = 472262; // a crate's first draw: exactly 0.66, just above it
    private static readonly string[] WeaponNames = { "Gun", "Uzi", "PP19", "Bazooka" };

    private readonly Arena _a = new();
    private readonly ContentDatabase _content;

    /// <summary>
    /// The database belongs to the arena's runtime, so it can be fetched only after the _a
    /// initializer has run; field initializers run before this body.
    /// </summary>
    public ShippedPickupTests() => _content = ContentDatabase.Of(_a.Runtime)!;

    public void Dispose() => _a.Dispose();

    private Entity Place(string path, Vector3 at) =>
        _a.Runtime.Spawn(_content.LoadTemplate(path), at, Quaternion.Identity)!;

    /// <summary>The shipped player, turned into a ball by a first pickup (two members).</summary>
    private Ball PlayerBall(Vector3 at)
    {
        var ball = Place("templates/Player.template.json", at).GetComponent<Ball>()!;
        _a.Step();
        // A single call leaves the ball with two members, which is why the counts in the tests
        // below start from 2.
        ball.AddHuman(false);
        _a.Step(3);
        return ball;
    }

    /// <summary>One frame of the ball rolling along +X at a steady 5 units a second.</summary>
    private void Roll(Ball ball)
    {
        var body = ball.GetComponent<RigidBody>()!;
        // Speed along X is set again each frame, so a contact cannot slow the ball for good, and Z
        // is zeroed to keep it on the row. Y is passed through, so gravity and the floor still
        // act. At 5 units a second a frame covers about 0.083 units.
        body.Velocity = new Vector3(5f, body.Velocity.Y, 0f);
        _a.Step();
    }

    [Fact]
    public void A_ball_rolled_into_a_row_of_pickups_collects_each_exactly_once()
    {
        var ball = PlayerBall(new Vector3(0, 1, 0));
        var character = Place("templates/pickups/Character.template.json", new Vector3(4, 0, 0));
        var pack = Place("templates/pickups/HealthPack.template.json", new Vector3(8, 0, 0));
        var weapon = Place("templates/pickups/weapons/Uzi.template.json", new Vector3(12, 0.6f, 0));
        var crate = Place("templates/pickups/Crate.template.json", new Vector3(16, 0, 0));
        // Every effect spawned on the way, by identity and where it stood (a pooled copy shown again elsewhere is another effect).
        var bursts = new HashSet<(Entity, Vector3)>();
        var heals = new HashSet<(Entity, Vector3)>();
        // The limit is 480 frames, or eight seconds. From X 0 to 21 at 5 units a second takes
        // about 4.2 seconds, so a ball that is merely held up a little still arrives, and a stuck
        // one fails the assertion after the loop.
        for (int f = 0; f < 60 * 8 && ball.Transform.Position.X < 21f; f++)
        {
            Roll(ball);
            foreach (var e in _a.Named("CubeExplosion")) if (e.ActiveInHierarchy) bursts.Add((e, e.Transform.Position));
            foreach (var e in _a.Named("Heal")) if (e.ActiveInHierarchy) heals.Add((e, e.Transform.Position));
        }
        Assert.True(ball.Transform.Position.X >= 21f, $"the ball stopped at {ball.Transform.Position}");

        Assert.True(character.IsRemoved && pack.IsRemoved && weapon.IsRemoved && crate.IsRemoved);
        // The burst is matched to the character by place, X 4, since a character let out by the
        // crate near X 16 may cause a second one. The heal is matched to the pack at X 8 in the
        // same way.
        Assert.Single(bursts, b => MathF.Abs(b.Item2.X - 4) < 0.01f);
        Assert.Single(heals, h => MathF.Abs(h.Item2.X - 8) < 0.01f);
        // Finding one of each fragment name shows that the crate broke once; a second break would
        // leave duplicates.
        for (int i = 1; i <= 6; i++) Assert.Single(_a.Named($"Fragment{i}"));
        // Two members at the start, one from the character, and one more if the crate released a
        // character that the ball rolled into in its turn.
        Assert.Equal(2 + bursts.Count, ball.GetHumanCount());
        Assert.Empty(_a.Errors);
    }

    /// <summary>
    /// The seed decides the crate's draw, and the second value is the start of the released
    /// entity's name. It also picks the checks further down: a character adds a member, a loose
    /// weapon does not.
    /// </summary>
    [Theory]
    [InlineData(CharacterDraw, "Character")]
    [InlineData(WeaponDraw, "Loose")]
    public void What_a_crate_releases_lies_in_the_level_and_is_collected_when_touched(int seed, string released)
    {
        // The ball rests just close enough to break the crate and out of reach of what comes out.
        var ball = PlayerBall(new Vector3(2.3f, 1, 0));
        var crate = Place("templates/pickups/Crate.template.json", new Vector3(4, 0, 0));
        _a.StepSeeded(seed, () => crate.IsRemoved);
        _a.StepSeconds(2.5f); // the fragments are gone, what came out has come to rest

        // Only entities without a parent count, so a weapon held by a released character is not
        // taken for a second item. Assert.Single also fails if the crate let out two things.
        var item = Assert.Single(_a.Where(e => e.Parent == null && e.Name.StartsWith(released))).Transform;
        Assert.InRange(item.Position.Y, -0.05f, 0.3f); // on the floor
        Assert.InRange(item.Position.X, 3f, 5f);
        Assert.Equal(2, ball.GetHumanCount());
        // A loose weapon carries the Weapon component on the item itself and must still be
        // uncollected, while a character holds its weapon on a child.
        if (released == "Loose") Assert.False(item.Entity.GetComponent<Weapon>()!.IsCollected);
        else Assert.NotNull(item.Entity.GetComponentInChildren<Weapon>());

        // Two seconds of rolling cover up to 10 units, enough to go from X 2.3 past an item that
        // rests between 3 and 5. The loop stops as soon as the item is gone.
        for (int f = 0; f < 60 * 2 && !item.Entity.IsRemoved; f++) Roll(ball);
        Assert.True(item.Entity.IsRemoved);
        Assert.Equal(released == "Character" ? 3 : 2, ball.GetHumanCount());
        Assert.Empty(_a.Errors);
    }

    [Fact]
    public void Walkers_stroll_and_stay_on_walkable_ground()
    {
        // The arena's own floor is left out, so this box is the only ground: centred at Y -0.5 and
        // one unit thick, its top is at 0, and it reaches 6 units from the origin along X and Z.
        using var a = new Arena(seed: 5, floor: false);
        var ground = a.Runtime.CreateEntity("Ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        var box = ground.AddComponent<BoxCollider>();
        box.Size = new Vector3(12, 1, 12);
        box.Refresh(); // shape fields are read at enable
        ground.AddComponent<NavSurface>();
        var content = ContentDatabase.Of(a.Runtime)!;
        var template = content.LoadTemplate("templates/pickups/WalkingCharacter.template.json");
        var walkers = new List<Entity>();
        for (int i = 0; i < 4; i++) walkers.Add(a.Runtime.Spawn(template, new Vector3(-3 + 2 * i, 0, 0), Quaternion.Identity)!);
        var mesh = NavMesh.Of(a.Runtime);
        var travelled = new float[walkers.Count];
        var previous = walkers.Select(w => w.Transform.Position).ToArray();
        for (int f = 0; f < 60 * 20; f++)
        {
            a.Step();
            for (int i = 0; i < walkers.Count; i++)
            {
                var p = walkers[i].Transform.Position;
                Assert.True(mesh.IsWalkable(p, 1), $"walker {i} left the walkable ground at {p}");
                Assert.InRange(p.Y, -0.01f, 0.01f);
                // This sums the path frame by frame, not the distance from the start, so a walker
                // that turns back still gets credit. Over 20 seconds, more than 5 units means an
                // average above 0.25 units a second.
                travelled[i] += Vector3.Distance(p, previous[i]);
                previous[i] = p;
            }
        }
        Assert.All(travelled, d => Assert.True(d > 5f, $"a walker went only {d}"));
        Assert.Empty(a.Errors);
    }

    [Fact]
    public void The_free_character_stands_on_the_floor_with_one_pickup_trigger_its_mount_and_the_walk_and_gun_bools()
    {
        var character = Place("templates/pickups/Character.template.json", Vector3.Zero);
        var walker = Place("templates/pickups/WalkingCharacter.template.json", new Vector3(5, 0, 0));
        _a.Step(2);
        foreach (var c in new[] { character, walker })
        {
            var colliders = new List<Collider>();
            c.GetComponentsInChildren(colliders);
            var trigger = Assert.Single(colliders, x => x.IsTrigger);
            Assert.Same(c, trigger.Entity);
            Assert.Equal(_a.Layer("Pickup"), c.Layer);
            Assert.NotNull(c.GetComponent<CollectableCharacter>());
            var animator = c.GetComponent<Animator>()!;
            Assert.True(animator.HasParameter("b_walk") && animator.HasParameter("b_gun"));
            var shown = c.GetComponentInChildren<Weapon>()!;
            // Two different enums are compared by number, so their members must keep matching
            // values; reordering one alone would make a character show another weapon than the one
            // it stands for.
            Assert.Equal((int)c.GetComponent<CollectableCharacter>()!.Type, (int)shown.Type);
            Assert.False(shown.IsCollected);
            // The look stands on the floor: no part of it is below the root (its feet).
            var renderers = new List<MeshRenderer>();
            c.GetComponentsInChildren(renderers);
            Assert.All(renderers, r => Assert.True(r.Transform.Position.Y > c.Transform.Position.Y - 0.01f, $"{r.Entity.Name} at {r.Transform.Position}"));
        }
        Assert.NotNull(walker.GetComponent<NavAgent>());
        Assert.NotNull(walker.GetComponent<EnemyRandomWalkAI>());
        Assert.Null(character.GetComponent<EnemyRandomWalkAI>());
        Assert.Empty(_a.Errors);
    }

    [Fact]
    public void The_crate_keeps_its_look_first_and_six_inactive_fragments_with_bodies_and_names_four_loose_weapons_by_type_and_a_collectable_character()
    {
        var crate = _content.LoadTemplate("templates/pickups/Crate.template.json");
        Assert.Equal(_a.Layer("Pickup"), crate.Layer);
        // Child order is part of the template's contract: index 0 is the look, active, and indices
        // 1 to 6 are the fragments, inactive until needed.
        Assert.Equal(7, crate.Transform.ChildCount);
        Assert.True(crate.Transform.GetChild(0).Entity.ActiveSelf);
        for (int i = 1; i < 7; i++)
        {
            var f = crate.Transform.GetChild(i).Entity;
            Assert.False(f.ActiveSelf);
            Assert.False(f.GetComponent<RigidBody>()!.IsKinematic);
        }
        var package = crate.GetComponent<CratePackage>()!;
        var weapons = (List<Entity?>)DesignerFields.Get(package, "_weapons")!;
        Assert.Equal(4, weapons.Count);
        // The list index must equal the weapon type's number, so entries in _weapons cannot be
        // reordered without changing the enum as well.
        for (int i = 0; i < 4; i++) Assert.Equal((Weapon.WeaponType)i, weapons[i]!.GetComponent<Weapon>()!.Type);
        var human = (Entity)DesignerFields.Get(package, "_human")!;
        Assert.NotNull(human.GetComponent<CollectableCharacter>());
        Assert.NotNull(DesignerFields.Get(package, "_healBig"));
    }

    [Fact]
    public void Each_loose_weapon_spins_and_bobs_where_it_lies_its_body_still_and_its_trigger_on_a_child()
    {
        var weapons = new List<Entity>();
        for (int i = 0; i < 4; i++) weapons.Add(Place($"templates/pickups/weapons/{WeaponNames[i]}.template.json", new Vector3(3 * i, 0.6f, 5)));
        _a.Step();
        var start = weapons.Select(w => (w.Transform.Position, w.Transform.Rotation)).ToList();
        var lowest = weapons.Select(w => w.Transform.Position.Y).ToArray();
        // ToArray makes a separate copy; sharing one array would let the minimum and maximum
        // overwrite each other and the bob would measure 0.
        var highest = lowest.ToArray();
        // Ninety frames are one and a half seconds. The extremes are collected in each frame,
        // because start and end heights alone could agree in the middle of a bob.
        for (int f = 0; f < 90; f++)
        {
            _a.Step();
            for (int i = 0; i < 4; i++)
            {
                lowest[i] = MathF.Min(lowest[i], weapons[i].Transform.Position.Y);
                highest[i] = MathF.Max(highest[i], weapons[i].Transform.Position.Y);
            }
        }
        for (int i = 0; i < 4; i++)
        {
            var w = weapons[i];
            var weapon = w.GetComponent<Weapon>()!;
            Assert.Equal((Weapon.WeaponType)i, weapon.Type);
            Assert.False(weapon.IsCollected);
            Assert.Equal("Nozzle", w.Transform.GetChild(0).Entity.Name);
            Assert.True(w.GetComponent<RigidBody>()!.IsKinematic);
            Assert.NotNull(w.GetComponent<TweenAnimation>());
            Assert.NotEqual(start[i].Rotation, w.Transform.Rotation);
            Assert.True(highest[i] - lowest[i] > 0.1f, $"{WeaponNames[i]} does not bob");
            Assert.InRange(w.Transform.Position.Y, 0.3f, 0.9f); // it does not fall
            var trigger = w.Transform.Children.Single(c => c.Entity.Name == "PickupTrigger").Entity;
            Assert.Equal(_a.Layer("Pickup"), trigger.Layer);
            Assert.True(trigger.GetComponent<SphereCollider>()!.IsTrigger);
        }
        Assert.Empty(_a.Errors);
    }

    [Fact]
    public void The_shipped_balls_carry_the_contact_rule()
    {
        Assert.NotNull(_content.LoadTemplate("templates/Player.template.json").GetComponent<Collect>());
        Assert.NotNull(_content.LoadTemplate("templates/EnemyBall.template.json").GetComponent<Collect>());
    }
}
