/*
 * Rolls a physics ball along a scaled floor slab towards one hazard at the origin, then judges
 * from the probe's list and the ball's furthest x whether the hazard was sensed and whether it
 * blocked the way. The constructor attaches the log sink before the content is opened, so Place
 * can demand an empty log that covers loading as well as spawning. xUnit builds a new instance for
 * each test case, so no case sees another's entities.
 */
using System.Numerics;
using Pellor.Engine;

namespace Pellor.App.Tests;

/// <summary>The shipped level parts on their own: a hazard placed on a floor slab, met by a ball built as the game builds it.</summary>
public class LevelPartTests : IDisposable
{
    private readonly Runtime _runtime = new(1);
    private readonly MemoryLogSink _log = new();
    private readonly ContentDatabase _content;

    public LevelPartTests()
    {
        _runtime.Log.AddSink(_log);
        _content = ContentDatabase.Open(_runtime, ContentBoot.FindDefaultContent()!, GameAssemblies.Types());
    }

    public void Dispose() => _runtime.Dispose();

    private Entity Place(string part, Vector3 position, Transform? parent = null)
    {
        var e = _runtime.Spawn(_content.LoadTemplate($"level_parts/{part}.template.json"), position, Quaternion.Identity, parent)!;
        Assert.Empty(_log.Entries);
        return e;
    }

    private void Step() => _runtime.Step(_runtime.Time.FixedDeltaTime);

    [Theory]
    [InlineData("Saw", "Saw", false)]
    [InlineData("Bumper", "Spotted", true)]
    public void A_ball_rolled_into_a_hazard_senses_it_once_and_only_a_solid_hazard_stops_it(string part, string tag, bool solid)
    {
        // The slab's size comes from its parent, as a level's placement scales it before its collider is made.
        var ground = _runtime.CreateEntity("Ground");
        ground.Transform.LocalScale = new Vector3(20, 0.5f, 20);
        Place("Floor", new Vector3(0, -0.25f, 0), ground.Transform);
        var hazard = Place(part, Vector3.Zero);
        Assert.Equal(tag, hazard.Tag);

        var (ball, body, probe) = BallKit.Spawn(_runtime, new Vector3(-4, BallKit.Radius + 0.05f, 0));
        float furthest = float.NegativeInfinity;
        for (int step = 0; step < 150; step++)
        {
            // Pushed before every step, because a force lasts for one step only; as an
            // acceleration it acts the same whatever the ball's mass.
            body.AddForce(new Vector3(6, 0, 0), ForceMode.Acceleration);
            Step();
            furthest = MathF.Max(furthest, body.Position.X);
        }

        Assert.Equal(new[] { hazard }, probe.Entered);
        // The ball starts at x = -4 and moves towards +x. A solid hazard must hold its centre back
        // by 0.4 plus the ball's radius, with 0.1 allowed for overlap: a radius of 1 would give a
        // limit of -1.3.
        if (solid) Assert.True(furthest < -(0.4f + BallKit.Radius) + 0.1f, $"the ball went through the {part} to x = {furthest}");
        else Assert.True(furthest > 2f, $"the {part} stopped the ball at x = {furthest}");
        Assert.True(body.Position.Y > 0.5f, $"the ball left the floor: {body.Position}");
        _ = ball;
    }
}
