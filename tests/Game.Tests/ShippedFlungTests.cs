using System.Numerics;
using Pellor.Engine;

namespace Pellor.Game.Tests;

/// <summary>
/// What the shipped content does with what a fight throws about: a knocked-off member, the weapon it
/// drops and a broken crate's fragments stay near the fight, on the floor in view, and dwindle away.
/// </summary>
public sealed class ShippedFlungTests : IDisposable
{
    private readonly TempFolder _dir = new();
    public void Dispose() => _dir.Dispose();

    private static float Horizontal(Vector3 a, Vector3 b) => new Vector2(a.X - b.X, a.Z - b.Z).Length();

    // With plain gravity the 30 units/s throw took a member 46 units up and it was still 40 up when
    // it began to shrink; rolling, it sailed 29 units off with its ball's speed and its weapon fell off the level.
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(6f, 5f)]
    public void A_knocked_off_member_pops_up_a_few_units_and_lies_near_the_fight_well_before_it_goes(float speed, float spin)
    {
        using var g = new ShippedGame(_dir.Path("prefs.json"), completed: 0);
        var ball = g.Enemies[0];
        var rb = ball.GetComponent<RigidBody>()!;
        rb.Velocity = new Vector3(speed, 0, 0);
        rb.AngularVelocity = new Vector3(0, 0, -spin);
        g.Step(2);
        float floor = ball.Transform.Position.Y - 1f; // the ball's radius is 1
        var member = ball.Crew[0];
        var weapon = member.GetComponentInChildren<Weapon>()!.Entity;
        var knockedAt = ball.Transform.Position;
        // The member's body is its capsule, 1.4 up its own axis from its root at the ball's centre.
        Vector3 Body() => member.Transform.TransformPoint(new Vector3(0, 1.4f, 0));
        ball.RemoveHuman();

        float peak = float.MinValue, weaponPeak = float.MinValue, landed = -1f, t = 0f;
        Vector3 bodyWhenShrinking = default, weaponWhenShrinking = default;
        while (!member.IsRemoved && t < 6f)
        {
            g.Step();
            t += ShippedGame.Frame;
            var body = Body();
            peak = MathF.Max(peak, body.Y - floor);
            if (landed < 0f && t > 0.3f && body.Y - floor < 0.6f) landed = t;
            if (t < 4.2f) bodyWhenShrinking = body; // its last 0.8 s are the shrink
            if (!weapon.IsRemoved)
            {
                weaponPeak = MathF.Max(weaponPeak, weapon.Transform.Position.Y - floor);
                if (t < 2.2f) weaponWhenShrinking = weapon.Transform.Position;
            }
        }

        Assert.InRange(t, 4.95f, 5.05f); // the rule's 5 s stand
        Assert.InRange(peak, 4f, 9f);
        Assert.InRange(landed, 0.5f, 2.5f);
        Assert.InRange(bodyWhenShrinking.Y - floor, 0f, 0.8f);
        Assert.True(Horizontal(bodyWhenShrinking, knockedAt) < 5f, $"the member lies {Horizontal(bodyWhenShrinking, knockedAt)} from where it was knocked off");
        Assert.InRange(weaponPeak, 2f, 4.5f);
        Assert.InRange(weaponWhenShrinking.Y - floor, 0f, 0.5f);
        Assert.True(Horizontal(weaponWhenShrinking, knockedAt) < 5f, $"the weapon lies {Horizontal(weaponWhenShrinking, knockedAt)} from where it dropped");
    }

    [Fact]
    public void A_broken_crates_fragments_dwindle_away_before_they_go_their_bodies_unchanged()
    {
        using var g = new ShippedGame(_dir.Path("prefs.json"), completed: 0);
        var crate = g.Runtime.FindAll<CratePackage>()[0];
        var fragments = crate.Transform.Children.Skip(1).Select(c => c.Entity).ToList();
        Assert.Equal(6, fragments.Count);
        var pieces = fragments.Select(f => f.Transform.GetChild(0)).ToList();
        var full = pieces[0].LocalScale;
        crate.Collect(g.Player!.Transform, false);

        g.Step(60); // 1 s of the 2 s: whole
        Assert.All(pieces, p => Assert.Equal(full, p.LocalScale));
        g.Step(55); // 1.92 s: nearly gone
        Assert.All(pieces, p => Assert.True(p.LocalScale.X < 0.2f * full.X, $"a piece is still {p.LocalScale}"));
        Assert.All(fragments, f =>
        {
            Assert.Equal(Vector3.One, f.Transform.LocalScale);
            Assert.Equal(new Vector3(0.45f, 0.4f, 0.45f), f.GetComponent<BoxCollider>()!.Size);
        });
        g.Step(6);
        Assert.All(fragments, f => Assert.True(f.IsRemoved));
    }
}
