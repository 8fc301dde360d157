/*
 * Builds pickups with one thing missing through PickupKit, places at least two from the same
 * template and counts the errors that quote the template's name. Several copies with a single
 * error prove that the report is made once per template and not once per copy. Each test then
 * shows that the rest of the rule still works: the crate breaks, or the character joins a crew.
 */
using System.Numerics;
using Pellor.Engine;

namespace Pellor.Game.Tests;

/// <summary>Pickup and walker templates missing what their rule needs: reported once by name, the step skipped, play goes on.</summary>
public sealed class PickupFaultTests
{
    private const int WeaponDraw = 472262; // the crate's first draw lands above 0.66: a weapon

    /// <summary>
    /// Matches the name inside single quotes, so a message that merely contains it as part of
    /// another word is not counted.
    /// </summary>
    private static List<string> ErrorsNaming(Arena a, string name) =>
        a.Errors.Select(e => e.Message).Where(m => m.Contains($"'{name}'")).ToList();

    [Fact]
    public void A_crate_with_fewer_than_four_weapons_is_reported_once_releases_none_and_still_breaks()
    {
        using var a = new Arena().Collecting();
        var ball = a.Enemy(new Vector3(0, 1, 0));
        a.Step(3);
        var template = a.Crate(weapons: 3, name: "ShortCrate");
        // The second crate has the same fault and must break without a second report.
        for (int i = 0; i < 2; i++)
        {
            var crate = a.Place(template, ball.Transform.Position with { Y = 0f } + new Vector3(0, 0, 1.6f));
            a.StepSeeded(WeaponDraw, () => crate.IsRemoved);
        }
        var reported = Assert.Single(ErrorsNaming(a, "ShortCrate"));
        Assert.Contains("3", reported);
        Assert.DoesNotContain(a.Runtime.FindAll<Weapon>(), w => w.Entity.Name.StartsWith("Loose"));
        // Two crates with the default six fragments each. Fragments last two seconds, so both
        // crates have to break within that time for all 12 to be present.
        Assert.Equal(12, a.CountNamed("Fragment"));
        Assert.Equal(4, ball.GetHumanCount());
    }

    [Fact]
    public void A_character_without_a_weapon_mount_is_reported_once_and_still_joins_a_crew()
    {
        using var a = new Arena().Collecting();
        var template = a.Character(withMount: false, name: "Unarmed");
        // These two stand far from where the ball will be, so the report comes from their start
        // and not from being collected.
        a.Place(template, new Vector3(10, 0, 10));
        a.Place(template, new Vector3(-10, 0, 10));
        var ball = a.Enemy(new Vector3(0, 1, 0));
        a.Step(3);
        Assert.Single(ErrorsNaming(a, "Unarmed"));
        a.Place(template, ball.Transform.Position with { Y = 0f });
        a.Step(3);
        Assert.Equal(5, ball.GetHumanCount());
        Assert.Single(ErrorsNaming(a, "Unarmed"));
    }

    /// <summary>
    /// Each row breaks one rule: the first has no agent but a valid radius, the second has an agent
    /// but a minimum of 10 above a maximum of 4.
    /// </summary>
    public static TheoryData<string, bool, Vector2> Walkers => new()
    {
        { "NoAgent", false, new Vector2(4f, 10f) },
        { "BackwardRadius", true, new Vector2(10f, 4f) },
    };

    [Theory]
    [MemberData(nameof(Walkers))]
    public void A_walker_without_an_agent_or_with_its_radius_bounds_reversed_is_reported_once_and_stands_where_it_is(string name, bool withAgent, Vector2 radius)
    {
        using var a = new Arena().Collecting();
        a.Walkable();
        var template = a.Walker(walkRadius: radius, withAgent: withAgent, name: name);
        var first = a.Place(template, new Vector3(3, 0, 3));
        a.Place(template, new Vector3(-3, 0, 3));
        a.StepSeconds(3f);
        Assert.Single(ErrorsNaming(a, name));
        Assert.Equal(new Vector3(3, 0, 3), first.Transform.Position);
        // The NoAgent row has no component to ask, which counts as having no path.
        Assert.False(first.GetComponent<NavAgent>()?.HasPath ?? false);
        // Play goes on: the standing walker is still a character to collect.
        var ball = a.Enemy(new Vector3(3, 1, 3));
        a.Step(3);
        Assert.True(first.IsRemoved);
        Assert.Equal(5, ball.GetHumanCount());
    }
}
