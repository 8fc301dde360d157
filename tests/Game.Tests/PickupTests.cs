/*
 * Drives the contact rule that Collecting adds to the ball templates. A typical test starts a
 * ball, places a pickup from PickupKit on or beside it, steps a few frames and reads what was
 * removed, what was spawned and how the crew changed. Collecting has to run before a ball is
 * spawned, since it changes the templates. Where the result hangs on a random draw, the runtime's
 * generator is seeded after the ball has started and the pickup is placed, so the rule's own draw
 * is the first one taken from that seed.
 */
using System.Numerics;
using Pellor.Engine;

namespace Pellor.Game.Tests;

/// <summary>Pickups met through the ball's sensing trigger on code-built arenas.</summary>
public sealed class PickupTests
{
    // Seeds whose first real draw over [0, 1] is exactly 0.33, just above it, exactly 0.66 and just above it.
    private const int R033 = 911125, RAbove033 = 1597210, R066 = 8387202, RAbove066 = 472262;

    /// <summary>A ball that has started (its crew filled, its first draws made), standing on the floor.</summary>
    private static Ball StartedBall(Arena a, bool enemy, Vector3 at)
    {
        // The steps matter for the seeded tests as well: draws the ball makes while starting would
        // otherwise use up the seeded ones.
        var ball = enemy ? a.Enemy(at) : a.Player(at);
        a.Step(3);
        return ball;
    }

    [Theory]
    [InlineData(true, 4, 5, true)]   // an enemy ball gains one member
    [InlineData(false, 0, 2, false)] // the walker gains two and becomes a ball
    public void A_free_character_joins_the_ball_that_touches_it_and_leaves_a_cube_burst_for_two_seconds(bool enemy, int before, int after, bool wasBall)
    {
        using var a = new Arena().Collecting();
        var ball = StartedBall(a, enemy, new Vector3(0, 1, 0));
        Assert.Equal(before, ball.GetHumanCount());
        // An enemy ball has no PlayerMovement, and the fallback counts it as a ball; for the
        // walker the component's own answer is used.
        Assert.Equal(wasBall, ball.GetComponent<PlayerMovement>()?.IsBall ?? true);
        var at = ball.Transform.Position with { Y = 0f };
        var character = a.Place(a.Character(), at);

        a.Step(3);
        Assert.Equal(after, ball.GetHumanCount());
        Assert.True(ball.GetComponent<PlayerMovement>()?.IsBall ?? true);
        Assert.True(character.IsRemoved);
        var burst = a.Named("CubeExplosion").Single().Transform;
        Assert.Equal(at, burst.Position);
        // A turn of -90 degrees about X: the sine of half the angle is -0.7071 and the cosine
        // 0.7071.
        Assert.Equal(new Quaternion(-0.70710677f, 0f, 0f, 0.70710677f), burst.Rotation);
        // The two waits bracket the lifetime: still there after about 1.8 s, gone after about 2.1
        // s.
        a.StepSeconds(1.8f);
        Assert.Equal(1, a.CountNamed("CubeExplosion"));
        a.StepSeconds(0.3f);
        Assert.Equal(0, a.CountNamed("CubeExplosion"));
        Assert.Empty(a.Errors);
    }

    [Fact]
    public void A_free_character_shows_a_random_weapon_that_neither_aims_nor_fires_and_joins_only_one_of_two_balls_touching_it_at_once()
    {
        using var a = new Arena().Collecting();
        var shown = new HashSet<CollectableCharacter.WeaponType>();
        // Twelve characters three units apart, from x = -20 to 13, placed before there is any ball
        // to collect them. Each needs one step to start and mount its weapon.
        for (int i = 0; i < 12; i++)
        {
            var c = a.Place(a.Character(), new Vector3(-20 + 3 * i, 0, 20)).GetComponent<CollectableCharacter>()!;
            a.Step();
            var weapon = c.GetComponentInChildren<Weapon>()!;
            // The character and the weapon have separate enums, so they are compared by number and
            // must keep the same order.
            Assert.Equal((int)c.Type, (int)weapon.Type);
            Assert.False(weapon.IsCollected);
            shown.Add(c.Type);
        }
        Assert.True(shown.Count > 1, "every character showed the same weapon");

        // At 2.4 units apart both balls reach the character between them without touching each
        // other, which would cost them members and spoil the sum below.
        var left = StartedBall(a, enemy: true, new Vector3(-1.2f, 1, 0));
        var right = StartedBall(a, enemy: true, new Vector3(1.2f, 1, 0));
        var character = a.Place(a.Character(), new Vector3(0, 0, 0));
        a.Step(2);
        Assert.True(character.IsRemoved);
        // Two crews of four plus one new member: 10 would mean that the character had joined both.
        Assert.Equal(9, left.GetHumanCount() + right.GetHumanCount());
        Assert.Equal(1, a.CountNamed("CubeExplosion"));
    }

    /// <summary>
    /// The rows sit on the edges of the ranges: a draw of exactly 0.33 still gives the effect,
    /// exactly 0.66 still gives the character, and anything just above goes to the next yield.
    /// </summary>
    [Theory]
    [InlineData(R033, true, "HealBig")]
    [InlineData(R033, false, "HealBig")]
    [InlineData(RAbove033, true, "Released")]
    [InlineData(R066, true, "Released")]
    [InlineData(R066, false, "Released")]
    [InlineData(RAbove066, true, "LooseWeapon")]
    [InlineData(RAbove066, false, "LooseWeapon")]
    public void A_crate_yields_an_effect_a_character_or_a_thrown_weapon_by_its_draw_whichever_ball_breaks_it(int seed, bool enemy, string yields)
    {
        using var a = new Arena().Collecting();
        var ball = StartedBall(a, enemy, new Vector3(0, 1, 0));
        int crew = ball.GetHumanCount();
        // Set beside the ball and not under it, so the contact may take some frames to come;
        // StepSeeded therefore seeds again before each frame, and the frame that breaks the crate
        // draws from this seed.
        var at = ball.Transform.Position with { Y = 0f } + new Vector3(0, 0, 1.6f);
        var crate = a.Place(a.Crate(), at);
        a.StepSeeded(seed, () => crate.IsRemoved);

        // Each count is checked for all three yields, so a crate that gave two things at once
        // would fail.
        Assert.Equal(yields == "HealBig" ? 1 : 0, a.CountNamed("HealBig"));
        Assert.Equal(yields == "Released" ? 1 : 0, a.CountNamed("Released"));
        var loose = a.Runtime.FindAll<Weapon>().Where(w => w.Entity.Name.StartsWith("Loose")).ToList();
        Assert.Equal(yields == "LooseWeapon" ? 1 : 0, loose.Count);
        if (yields == "HealBig")
        {
            var effect = a.Named("HealBig").Single().Transform;
            Assert.Equal(at, effect.Position);
            Assert.Equal(new Quaternion(-0.70710677f, 0f, 0f, 0.70710677f), effect.Rotation);
        }
        if (yields == "LooseWeapon")
        {
            var body = loose[0].GetComponent<RigidBody>()!;
            // PickupKit builds the loose weapon with a kinematic body, which a throw could not
            // move, so the crate must have released it.
            Assert.False(body.IsKinematic);
            Assert.False(loose[0].IsCollected);
            // Takes one step before the speed is read, so the throw has gone through physics.
            a.Step();
            Assert.True(body.Velocity.Y > 3f, $"thrown at {body.Velocity}");
        }
        Assert.Equal(6, a.CountNamed("Fragment"));
        Assert.Equal(crew, ball.GetHumanCount()); // the crate itself gives nobody
        Assert.Empty(a.Errors);
    }

    [Fact]
    public void A_broken_crate_releases_every_fragment_after_its_first_child_and_each_goes_two_seconds_later()
    {
        using var a = new Arena().Collecting();
        var ball = StartedBall(a, enemy: true, new Vector3(0, 1, 0));
        var crate = a.Place(a.Crate(fragments: 5), ball.Transform.Position with { Y = 0f } + new Vector3(0, 0, 1.6f));
        var intact = crate.Transform.GetChild(0).Entity;
        // Collected while they are still children: breaking the crate detaches them, and
        // afterwards they could not be reached through it.
        var fragments = crate.Transform.Children.Skip(1).Select(t => t.Entity).ToList();
        Assert.All(fragments, f => Assert.False(f.ActiveSelf));
        // The limit keeps a crate that does not break from hanging the test; the check on the
        // intact look then fails instead.
        int frames = 0;
        while (!crate.IsRemoved && frames++ < 60) a.Step();

        Assert.True(intact.IsRemoved);
        Assert.Equal(5, fragments.Count);
        foreach (var f in fragments)
        {
            Assert.False(f.IsRemoved);
            Assert.True(f.ActiveInHierarchy);
            Assert.Null(f.Parent);
        }
        // Present about 1.9 s after the break and gone by about 2.05 s, which holds the lifetime
        // to two seconds.
        a.StepSeconds(1.9f);
        Assert.All(fragments, f => Assert.False(f.IsRemoved));
        a.StepSeconds(0.15f);
        Assert.All(fragments, f => Assert.True(f.IsRemoved));
    }

    [Fact]
    public void A_health_pack_shows_its_effect_and_goes_and_the_crew_stays_as_it_was()
    {
        using var a = new Arena().Collecting();
        var ball = StartedBall(a, enemy: true, new Vector3(0, 1, 0));
        var at = ball.Transform.Position with { Y = 0f };
        var pack = a.Place(a.HealthPack(), at);
        a.Step(2);
        Assert.True(pack.IsRemoved);
        Assert.Equal(4, ball.GetHumanCount());
        var effect = a.Named("HealBig").Single().Transform;
        Assert.Equal(at, effect.Position);
        Assert.Equal(new Quaternion(-0.70710677f, 0f, 0f, 0.70710677f), effect.Rotation);
        a.StepSeconds(2.05f);
        Assert.Equal(0, a.CountNamed("HealBig"));
        Assert.Empty(a.Errors);
    }

    [Theory]
    [InlineData(true, false)] // the first child's draw succeeds: the empty crew ends it, the pickup stays
    [InlineData(false, true)] // it fails: the pickup is asked to go
    public void A_loose_weapon_touched_by_the_walker_rearms_nobody_and_stays_or_goes_by_the_first_childs_draw(bool firstDrawBelow, bool removed)
    {
        using var a = new Arena().Collecting();
        var walker = StartedBall(a, enemy: false, new Vector3(0, 1, 0));
        var weapon = a.Place(a.LooseWeapon(Weapon.WeaponType.Bazooka), walker.Transform.Position);
        // Seeded last, after the start and the placing, so that the first draw taken in the
        // contact is the one the helper searched for.
        a.Runtime.Random.SetSeed(PickupKit.SeedWithFirstTenthDraw(firstDrawBelow));
        a.Step(2);
        Assert.Equal(removed, weapon.IsRemoved);
        Assert.Equal(0, walker.GetHumanCount());
        Assert.False(walker.GetComponent<PlayerMovement>()!.IsBall);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(17)]
    [InlineData(40)]
    public void A_loose_weapon_rearms_each_member_whose_own_draw_is_below_three_in_ten_and_goes(int seed)
    {
        using var a = new Arena().Collecting();
        var ball = StartedBall(a, enemy: true, new Vector3(0, 1, 0));
        // Taken before the contact and kept in crew order, so that before[i] can be compared with
        // the weapon that member i holds afterwards.
        var before = ball.Crew.Select(m => m.GetComponentInChildren<Weapon>()!).ToList();
        var children = ball.Transform.Children.Select(t => t.Entity).ToList();
        // The draws the rule will make, one per child of the ball, in child order.
        var replay = new RandomSource(seed);
        // The draw has to come before the crew test. Children that are not crew members use up a
        // draw too, so filtering by crew first would shift every later draw to the wrong child.
        // ToHashSet runs the query once, so the replay draws once per child.
        var rearmed = children.Where(_ => replay.Range(0f, 10f) < 3f).Where(c => ball.Crew.Contains(c)).ToHashSet();

        var weapon = a.Place(a.LooseWeapon(Weapon.WeaponType.Bazooka), ball.Transform.Position);
        a.Runtime.Random.SetSeed(seed);
        a.Step(2);

        Assert.True(weapon.IsRemoved);
        Assert.Equal(4, ball.GetHumanCount());
        // Relies on the crew keeping its order through the rearming; the count of four checked
        // above rules out a loss or a gain.
        for (int i = 0; i < ball.Crew.Count; i++)
        {
            var member = ball.Crew[i];
            var now = member.GetComponentInChildren<Weapon>()!;
            if (rearmed.Contains(member))
            {
                Assert.Equal(Weapon.WeaponType.Bazooka, now.Type);
                Assert.True(now.IsCollected);
                Assert.True(before[i].IsRemoved);
            }
            else Assert.Same(before[i], now);
        }
    }

    [Fact]
    public void Two_touching_balls_are_pushed_apart_and_each_loses_a_member_per_reported_contact()
    {
        using var a = new Arena().Collecting();
        var left = StartedBall(a, enemy: true, new Vector3(-1.5f, 1, 0));
        var right = StartedBall(a, enemy: true, new Vector3(1.5f, 1, 0));
        // The balls start three units apart so that neither meets the other while starting, and
        // are then moved to 2.04 apart, close enough to touch.
        left.Transform.Position = new Vector3(-1.02f, 1, 0);
        right.Transform.Position = new Vector3(1.02f, 1, 0);
        a.Step(4);
        // Both balls carry the rule and each reports the one contact: each is pushed twice and loses two.
        Assert.Equal(2, left.GetHumanCount());
        Assert.Equal(2, right.GetHumanCount());
        // Opposite signs show that each ball was pushed away from the other and not both the same
        // way.
        Assert.True(left.GetComponent<RigidBody>()!.Velocity.X < -0.5f);
        Assert.True(right.GetComponent<RigidBody>()!.Velocity.X > 0.5f);
    }

    [Fact]
    public void A_ball_that_loses_its_last_member_to_another_ball_dies_by_the_ball_rules()
    {
        using var a = new Arena().Collecting();
        var strong = StartedBall(a, enemy: true, new Vector3(-3f, 1, 0));
        var weak = StartedBall(a, enemy: true, new Vector3(3f, 1, 0));
        // Made once both enemies exist, so that the strong one is still counted when the weak one
        // dies and no success is raised.
        var manager = a.Manager();
        // Takes the crew from four to one, so the single contact that follows costs the weak ball
        // its last member.
        for (int i = 0; i < 3; i++) weak.RemoveHuman();
        Assert.Equal(1, weak.GetHumanCount());
        strong.Transform.Position = new Vector3(-1.02f, 1, 0);
        weak.Transform.Position = new Vector3(1.02f, 1, 0);
        a.Step(2);

        Assert.True(weak.Entity.IsRemoved);
        // The strong ball loses one to its own report; the weak one reports too unless it is already gone.
        Assert.InRange(strong.GetHumanCount(), 2, 3);
        Assert.Equal(1, a.CountNamed("Death1"));
        Assert.Empty(a.Outcomes); // the strong enemy still counts
        Assert.Empty(a.Errors);
    }

    [Fact]
    public void A_contact_with_something_that_is_neither_a_pickup_nor_a_ball_does_nothing()
    {
        using var a = new Arena().Collecting();
        var ball = StartedBall(a, enemy: true, new Vector3(0, 1, 0));
        var plain = a.Template("Plain");
        // Shares the layer and the trigger of a real pickup and differs in carrying no pickup
        // component, so it is the rule that has to ignore it.
        plain.Layer = a.Layer("Pickup");
        var box = plain.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        var placed = a.Place(plain, ball.Transform.Position);
        a.Step(3);
        Assert.False(placed.IsRemoved);
        Assert.Equal(4, ball.GetHumanCount());
        Assert.Empty(a.Errors);
    }
}
