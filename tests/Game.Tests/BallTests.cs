/*
 * Plays the rules of crewed balls in an arena stepped frame by frame: how a ball gains and loses
 * members and how it dies. Each test builds its own arena and places player or enemy balls;
 * stepping runs their start, which is when an enemy gets its crew. Then it calls the ball
 * directly, or uses the Shoot and Hazard helpers to put a bullet or a trigger in its way and steps
 * on. Results are read from the crew, from counts of entities with an effect's name and from the
 * arena's list of outcomes.
 */
using System.Numerics;
using Pellor.Engine;

namespace Pellor.Game.Tests;

public sealed class BallTests
{
    [Fact]
    public void The_first_pickup_of_the_walker_turns_it_into_a_ball_with_two_members_and_a_second_gives_three()
    {
        using var a = new Arena();
        var ball = a.Player(new Vector3(0, 1, 0));
        a.Step();
        var body = ball.GetComponent<RigidBody>()!;
        var sphere = ball.GetComponent<MeshRenderer>()!;
        // Held now, because the pickup takes this child away and it could not be reached through
        // the ball afterwards.
        var walker = ball.Transform.GetChild(0).Entity;
        Assert.True(body.FreezeRotation);
        Assert.False(sphere.Enabled);

        ball.AddHuman(false);
        // One pickup gives two members and the next only one more: the walker itself becomes the
        // first of the crew.
        Assert.Equal(2, ball.GetHumanCount());
        Assert.True(ball.GetComponent<PlayerMovement>()!.IsBall);
        Assert.False(body.FreezeRotation);
        Assert.True(sphere.Enabled);
        // The walker's removal is checked after another step, since a destroyed object counts as
        // removed only once the runtime has stepped.
        a.Step();
        Assert.True(walker.IsRemoved);

        ball.AddHuman(false);
        Assert.Equal(3, ball.GetHumanCount());
        Assert.All(ball.Crew, m => Assert.Same(ball.Transform, m.Transform.Parent));
        // Each member holds a collected weapon that fires enemy-flagged bullets.
        Assert.All(ball.Crew, m => Assert.True(m.GetComponentInChildren<Weapon>() is { IsCollected: true, IsEnemy: true }));
    }

    [Fact]
    public void An_enemy_ball_has_no_crew_before_its_start_and_four_after()
    {
        using var a = new Arena();
        var enemy = a.Enemy(new Vector3(0, 1, 0));
        // Spawning alone makes no crew; the four members appear when the enemy starts, in the step
        // below.
        Assert.Equal(0, enemy.GetHumanCount());
        a.Step();
        Assert.Equal(4, enemy.GetHumanCount());
        // As many members in the arena as in the ball's crew, so none was made and left over.
        Assert.Equal(4, a.CountNamed("CrewMember"));
    }

    // A level may give its enemies a larger or smaller crew (the loader refuses one outside 1 to 100).
    [Theory]
    [InlineData(7, 7)]
    [InlineData(1, 1)]
    [InlineData(EnemyAI.MaxCrewSize, EnemyAI.MaxCrewSize)]
    public void An_enemy_ball_starts_with_the_crew_its_template_sets(int crewSize, int expected)
    {
        using var a = new Arena();
        var template = a.MakeBall("Tuned Enemy", enemy: true);
        // Written to the template before the spawn, so the copy already has its crew size when it
        // starts and builds the crew.
        DesignerFields.Set(template.GetComponent<EnemyAI>()!, "_crewSize", crewSize);
        var enemy = a.Spawn(template, new Vector3(0, 1, 0));
        a.Step();
        Assert.Equal(expected, enemy.GetHumanCount());
        Assert.Equal(expected, a.CountNamed("CrewMember"));
        Assert.DoesNotContain(a.Log.Entries, e => e.Level == LogLevel.Error);
    }

    /// <summary>Fires one bullet of the arena's template straight at a ball from 3 units away.</summary>
    private static Bullet Shoot(Arena a, Ball target, bool enemyFlag, Vector3 from)
    {
        // The caller's position sets the distance: (0, 1, -4) is 4 units from a ball at (0, 1, 0),
        // and (3, 1, 0) is 3. The rotation points the bullet at where the ball is now.
        var bullet = a.Runtime.Spawn(a.BulletTemplate, from, MathX.LookRotation(target.Transform.Position - from, Vector3.UnitY))!.GetComponent<Bullet>()!;
        if (enemyFlag) bullet.EnemyBullet();
        return bullet;
    }

    [Fact]
    public void Four_enemy_bullets_destroy_an_enemy_ball_and_the_fourth_brings_the_death_effects_and_counts_it_out()
    {
        using var a = new Arena();
        var enemy = a.Enemy(new Vector3(0, 1, 0));
        a.Step();
        var manager = a.Manager();
        // The crew of four goes 3, 2, 1 over the first three shots with no death effect and no
        // outcome. The fourth takes the last member and with it the ball. Blood is counted over
        // all shots so far, so each strike must add exactly one.
        for (int shot = 1; shot <= 4; shot++)
        {
            var bullet = Shoot(a, enemy, enemyFlag: true, from: new Vector3(0, 1, -4f));
            a.StepSeconds(0.25f);
            Assert.True(bullet.IsRemoved, $"bullet {shot} was not removed on its strike");
            Assert.Equal(shot, a.CountNamed("Blood"));
            if (shot < 4)
            {
                Assert.Equal(4 - shot, enemy.GetHumanCount());
                Assert.Equal(0, a.CountNamed("Death1"));
                Assert.Empty(a.Outcomes);
            }
        }
        Assert.True(enemy.IsRemoved);
        Assert.Equal((1, 1, 1), (a.CountNamed("Death1"), a.CountNamed("Death2"), a.CountNamed("Pool")));
        Assert.Equal(0, manager.EnemyCount);
        Assert.Equal(new[] { "success" }, a.Outcomes);
    }

    [Theory]
    [InlineData(false, false, 0)] // the player's ball ignores a bullet without the enemy flag
    [InlineData(false, true, 1)]
    [InlineData(true, false, 1)]  // an enemy ball loses a member to any bullet
    [InlineData(true, true, 1)]
    public void A_strike_removes_the_bullet_and_costs_a_member_by_the_flag_and_the_side(bool enemyBall, bool flag, int lost)
    {
        using var a = new Arena();
        var ball = enemyBall ? a.Enemy(new Vector3(0, 1, 0)) : a.Player(new Vector3(0, 1, 0));
        a.Step();
        // Two pickups make a crew of three, so a player's ball that loses one still has two and
        // lives to be counted.
        if (!enemyBall) { ball.AddHuman(false); ball.AddHuman(false); }
        int before = ball.GetHumanCount();
        var bullet = Shoot(a, ball, flag, new Vector3(3, 1, 0));
        a.StepSeconds(0.25f);
        // Holds in the first row too: the bullet is used up even when it costs no member.
        Assert.True(bullet.IsRemoved);
        Assert.Equal(before - lost, ball.GetHumanCount());
    }

    private static Entity Hazard(Arena a, string tag, Vector3 position)
    {
        var h = a.Runtime.CreateEntity(tag);
        h.Tag = tag;
        h.Layer = a.Layer("Hazard");
        h.Transform.Position = position;
        var c = h.AddComponent<BoxCollider>();
        c.IsTrigger = true;
        c.Size = new Vector3(0.5f, 2f, 0.5f);
        c.Refresh(); // shape fields are read at enable
        return h;
    }

    [Theory]
    [InlineData("Spotted", 0)]
    [InlineData("Saw", 1)]
    public void A_bumper_pushes_the_ball_away_and_shakes_the_camera_and_a_saw_also_costs_a_member(string tag, int lost)
    {
        using var a = new Arena();
        var ball = a.Enemy(new Vector3(0, 1, 0));
        a.Step();
        ball.GetComponent<EnemyAI>()!.Enabled = false; // no rolling of its own
        // Counted beforehand, so the check below is for exactly one new impulse.
        int impulses = CameraImpulses.Of(a.Runtime).Count;
        // Half the width of 0.5 added to -1.2 puts the near face at x = -0.95, on the ball's
        // negative side, so a push away shows as positive X velocity.
        Hazard(a, tag, new Vector3(-1.2f, 1, 0));
        a.Step(2);
        Assert.True(ball.GetComponent<RigidBody>()!.Velocity.X > 3f, "the ball was not pushed away from the hazard");
        Assert.Equal(4 - lost, ball.GetHumanCount());
        Assert.Equal(impulses + 1, CameraImpulses.Of(a.Runtime).Count);
        // The bumper leaves no blood; the saw leaves one for the member it costs.
        Assert.Equal(lost, a.CountNamed("Blood"));
    }

    [Fact]
    public void A_hole_fails_the_level_once_for_the_player_without_effects()
    {
        using var a = new Arena();
        var ball = a.Player(new Vector3(0, 1, 0));
        a.Step();
        ball.AddHuman(false);
        // The trigger is 2 high, so it reaches from y = -0.5 to 1.5 and takes in the ball's centre
        // at y = 1.
        Hazard(a, "Hole", new Vector3(0, 0.5f, 0));
        a.Step(3);
        Assert.True(ball.IsRemoved);
        Assert.Equal(new[] { "failure" }, a.Outcomes);
        // Counts are not negative, so a sum of 0 means that none of the four effects appeared.
        Assert.Equal(0, a.CountNamed("Blood") + a.CountNamed("Death1") + a.CountNamed("Death2") + a.CountNamed("Pool"));
        Assert.Equal(0, a.CountNamed("CrewMember")); // the crew leaves with the ball
    }

    [Fact]
    public void An_enemy_lost_to_a_hole_leaves_the_enemy_count_so_the_level_can_be_won()
    {
        using var a = new Arena();
        var fallen = a.Enemy(new Vector3(0, 1, 0));
        // Ten units away, well clear of the hole, so only the first enemy falls.
        var other = a.Enemy(new Vector3(10, 1, 0));
        var manager = a.Manager();
        Hazard(a, "Hole", new Vector3(0, 0.5f, 0));
        a.Step(3);
        Assert.True(fallen.IsRemoved);
        Assert.Equal(1, manager.EnemyCount);
        Assert.Empty(a.Outcomes);
        Assert.Equal(0, a.CountNamed("Death1"));

        // Four hits for a crew of four. An enemy loses a member even without the enemy flag, so
        // false is enough here.
        for (int i = 0; i < 4; i++) other.Damage(false);
        Assert.Equal(new[] { "success" }, a.Outcomes);
    }

    [Fact]
    public void The_member_knocked_off_is_always_the_oldest_and_flies_up_and_is_gone_five_seconds_later()
    {
        using var a = new Arena();
        var ball = a.Enemy(new Vector3(0, 1, 0));
        a.Step();
        // A copy in crew order, since the ball's own list shrinks with each removal.
        var crew = ball.Crew.ToList();
        ball.RemoveHuman();
        Assert.Equal(crew.Skip(1), ball.Crew);
        var gone = crew[0];
        Assert.Null(gone.Transform.Parent);
        // The rigid body is not on the member itself but on the object its Reference points to, so
        // the flight is measured there.
        var body = gone.GetComponent<Reference>()!.ReferenceGO!.GetComponent<RigidBody>()!;
        Assert.False(body.IsKinematic);
        Assert.Null(gone.GetComponentInChildren<Weapon>()); // dropped: the model falls without its rule
        // The ball and every member left flash.
        Assert.True(ball.GetComponent<FlashMaterial>()!.IsFlashing);
        Assert.All(ball.Crew, m => Assert.True(m.GetComponentInChildren<FlashMaterial>()!.IsFlashing));

        float startY = body.Transform.Position.Y;
        a.StepSeconds(0.5f);
        Assert.True(body.Transform.Position.Y > startY + 5f, "the knocked-off member did not fly up");

        ball.RemoveHuman();
        Assert.Equal(crew.Skip(2), ball.Crew);
        a.StepSeconds(4.4f);
        // 0.5 + 4.4 = 4.9 s after the first member was knocked off it is still there; the next 0.2
        // s carries it past five.
        Assert.False(gone.IsRemoved);
        a.StepSeconds(0.2f);
        Assert.True(gone.IsRemoved);
    }

    [Fact]
    public void A_ball_dies_once_however_many_hits_arrive_before_its_removal()
    {
        using var a = new Arena();
        var player = a.Player(new Vector3(0, 1, 0));
        a.Step();
        player.AddHuman(false);
        // The crew is two, so the second hit already kills the ball. The third hit and the direct
        // Death come before any step and must add neither an outcome nor a second effect.
        player.Damage(true);
        player.Damage(true);
        player.Damage(true);
        player.Death();
        // Destroyed at once, but removed only by the step below; between the two the ball can
        // still be called.
        Assert.True(player.IsDestroyed);
        Assert.Equal(new[] { "failure" }, a.Outcomes);
        Assert.Equal(1, a.CountNamed("Death1"));
        a.Step();
        Assert.True(player.IsRemoved);
    }
}
