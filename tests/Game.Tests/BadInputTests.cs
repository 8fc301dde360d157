/*
 * Spawns crews, weapons and balls whose templates lack a piece and checks that play goes on with
 * one error logged per fault. The cases build the incomplete template in an Arena, run some frames
 * and then search the log through AssertReportedOnce. Crew templates are renamed first because the
 * report is matched by the quoted template name, which MakeCrew sets to the same CrewMember for
 * all of them.
 */
using System.Numerics;
using Pellor.Engine;

namespace Pellor.Game.Tests;

/// <summary>A template missing what a rule needs: one report naming the template and the piece, the step skipped, play on.</summary>
public sealed class BadInputTests
{
    /// <summary>
    /// Passes only when exactly one error in the whole log holds every fragment, so call it after
    /// the fault has had its chances to repeat. It also fails on an exception entry from any
    /// earlier moment of the test.
    /// </summary>
    private static void AssertReportedOnce(Arena a, params string[] fragments)
    {
        var hits = a.Log.Entries.Where(e => e.Level == LogLevel.Error && fragments.All(f => e.Message.Contains(f, StringComparison.Ordinal))).ToList();
        Assert.True(hits.Count == 1, $"expected one report with {string.Join(" + ", fragments)}; log: {string.Join(" | ", a.Log.Entries.Select(e => e.Message))}");
        Assert.DoesNotContain(a.Log.Entries, e => e.Level == LogLevel.Exception);
    }

    [Fact]
    public void A_crew_template_without_a_mount_gives_unarmed_members()
    {
        using var a = new Arena();
        var crew = a.MakeCrew(a.Weapons, withMount: false);
        crew.Name = "Bare Crew";
        var enemy = a.Spawn(a.MakeBall("Enemy", enemy: true, crew), new Vector3(0, 1, 0));
        a.Step(3);
        Assert.Equal(4, enemy.GetHumanCount());
        Assert.Null(enemy.Entity.GetComponentInChildren<Weapon>());
        // Four members lack the mount, yet one report is expected: it is made per template, not
        // per member.
        AssertReportedOnce(a, "'Bare Crew'", "SwitchWeapon");
        enemy.RemoveHuman();
        a.Step();
        Assert.Equal(3, enemy.GetHumanCount());
    }

    [Fact]
    public void A_weapon_list_shorter_than_four_mounts_what_it_has_and_reports_the_rest()
    {
        using var a = new Arena();
        var crew = a.MakeCrew(new[] { a.Weapons[0], a.Weapons[1] });
        crew.Name = "Short Crew";
        var mount = a.Runtime.Spawn(crew, Vector3.Zero, Quaternion.Identity)!.GetComponentInChildren<SwitchWeapon>()!;
        mount.Switch(1, false, true);
        Assert.Equal(Weapon.WeaponType.Uzi, mount.Current!.Type);
        mount.Switch(3, false, true);
        mount.Switch(3, false, true);
        // The failed switch still moves Type to 3, and the Uzi mounted before it does not stay in
        // hand.
        Assert.Null(mount.Current);
        Assert.Equal(3, mount.Type);
        AssertReportedOnce(a, "'Short Crew'", "weapon list holds 2", "Bazooka");

        // Riding a ball, the report still names the crew template, and members keep joining.
        var enemy = a.Spawn(a.MakeBall("Enemy", enemy: true, crew), new Vector3(0, 1, 0));
        a.Step(2);
        Assert.Equal(4, enemy.GetHumanCount());
        Assert.DoesNotContain(a.Log.Entries, e => e.Message.Contains("'Enemy'", StringComparison.Ordinal) && e.Message.Contains("weapon list", StringComparison.Ordinal));
    }

    [Fact]
    public void A_crew_body_without_a_rigid_body_falls_off_without_flying_and_the_ball_still_dies()
    {
        using var a = new Arena();
        var crew = a.MakeCrew(a.Weapons, withBody: false);
        crew.Name = "Limp Crew";
        var enemy = a.Spawn(a.MakeBall("Enemy", enemy: true, crew), new Vector3(0, 1, 0));
        var manager = a.Manager();
        // Manager has stepped one frame, in which the enemy also built its crew of four, so four
        // hits empty the ball.
        for (int i = 0; i < 4; i++) enemy.Damage(true);
        a.Step();
        Assert.True(enemy.IsRemoved);
        Assert.Equal(new[] { "success" }, a.Outcomes);
        AssertReportedOnce(a, "'Limp Crew'", "RigidBody");
    }

    [Fact]
    public void A_weapon_without_a_nozzle_or_bullet_and_a_ball_without_effects_are_reported_once_each()
    {
        using var a = new Arena();
        var bare = a.Template("Bare Gun");
        bare.AddComponent<Weapon>();
        var crew = a.MakeCrew(new[] { bare, bare, bare, bare });
        var ballTemplate = a.MakeBall("Plain", enemy: true, crew);
        foreach (var field in new[] { "_bloodEffect", "_deathEffect1" })
            DesignerFields.Set(ballTemplate.GetComponent<Ball>()!, field, null);
        var enemy = a.Spawn(ballTemplate, new Vector3(0, 1, 0));
        // Four copies of the bare gun get 30 frames, half a second, in which a report per weapon
        // or per frame would show up as a duplicate.
        a.Step(30);
        enemy.RemoveHuman();
        enemy.RemoveHuman();
        AssertReportedOnce(a, "'Bare Gun'", "nozzle");
        AssertReportedOnce(a, "_bloodEffect");
        Assert.Equal(2, enemy.GetHumanCount());
    }
}
