/*
 * Checks how EnemyRandomWalkAI moves a character: when it takes a new destination, how it turns
 * and animates, and how a ball collects it. The tests build their scene through WalkableArena,
 * place walkers with a chosen offset time, radius or speed, step simulated time, and then read the
 * NavAgent, Animator or ball. Timing ties them together: the first destination comes after one
 * offset time and later ones two offset times apart, so the stepped spans are chosen to fall
 * between or across those moments.
 */
using System.Numerics;
using Pellor.Engine;
using Pellor.Engine.Animation;

namespace Pellor.Game.Tests;

/// <summary>Characters walking at random over the navigation mesh.</summary>
public sealed class RandomWalkTests
{
    private static readonly int WalkId = Animator.StringToHash("b_walk");
    private static readonly int GunId = Animator.StringToHash("b_gun");

    /// <summary>
    /// The caller owns the arena and disposes it. The fixed seed makes the random draws repeat from
    /// run to run, so an assertion about drawn values does not pass or fail by luck.
    /// </summary>
    private static Arena WalkableArena(int seed = 1)
    {
        var a = new Arena(seed).Collecting();
        a.Walkable();
        return a;
    }

    [Fact]
    public void Each_walker_draws_one_radius_within_its_bounds_keeps_it_and_steers_itself()
    {
        using var a = WalkableArena();
        var walkers = new List<EnemyRandomWalkAI>();
        // Eight walkers stand four units apart, from x = -14 to x = 14.
        for (int i = 0; i < 8; i++)
            walkers.Add(a.Place(a.Walker(), new Vector3(-14 + 4 * i, 0, 0)).GetComponent<EnemyRandomWalkAI>()!);
        // The radius is read only after a frame has run, because the walker has drawn it by then.
        a.Step();
        var radii = walkers.Select(w => w.RandomWalkRadius).ToList();
        Assert.All(radii, r => Assert.InRange(r, 4f, 10f));
        Assert.True(radii.Distinct().Count() > 1, "every walker drew the same radius");
        // The agent must leave rotation alone, or it would compete with the walker's own turning.
        Assert.All(walkers, w => Assert.False(w.GetComponent<NavAgent>()!.UpdateRotation));
        // With the default offset time of 0.75 s, four seconds span the retargets near 0.75, 2.25
        // and 3.75 s, so a radius drawn again at a retarget would show up in the comparison below.
        a.StepSeconds(4f);
        Assert.Equal(radii, walkers.Select(w => w.RandomWalkRadius));
        Assert.Empty(a.Errors);
    }

    [Fact]
    public void A_walker_first_retargets_once_past_the_offset_time_then_every_twice_the_offset_time_whether_or_not_it_arrived()
    {
        using var a = WalkableArena();
        // At 0.5 units a second the walker covers at most 0.75 units between two retargets, so the
        // rhythm measured here cannot depend on arriving.
        var agent = a.Place(a.Walker(speed: 0.5f), Vector3.Zero).GetComponent<NavAgent>()!;
        var changes = new List<double>();
        var last = agent.Destination;
        bool hadPath = false;
        // Six seconds leave room for changes near 0.75, 2.25, 3.75 and 5.25 s; three are enough
        // for two intervals.
        for (int f = 0; f < 60 * 6; f++)
        {
            a.Step();
            // The first path counts even if its destination equals the agent's initial value;
            // after that only a changed destination counts.
            if (agent.HasPath && (!hadPath || agent.Destination != last)) changes.Add(a.Runtime.Time.Time);
            hadPath = agent.HasPath;
            last = agent.Destination;
        }
        Assert.True(changes.Count >= 3, $"re-targeted at {string.Join(", ", changes)}");
        // A timer is noticed on a frame boundary, hence the slack of one and a half frames, up to
        // 0.775 s.
        Assert.InRange(changes[0], 0.75, 0.75 + 1.5 / 60);
        for (int i = 1; i < changes.Count; i++) Assert.InRange(changes[i] - changes[i - 1], 1.5 - 1e-3, 1.5 + 1.5 / 60);
    }

    [Fact]
    public void A_walker_shows_its_walk_while_moving_faces_where_it_goes_and_at_its_destination_stands_with_its_gun_keeping_its_facing()
    {
        using var a = WalkableArena();
        // A long period: one destination, reached well before the next is drawn.
        var walker = a.Place(a.Walker(offsetTime: 3f, walkRadius: new Vector2(5f, 5f), speed: 4f), Vector3.Zero);
        var agent = walker.GetComponent<NavAgent>()!;
        var animator = walker.GetComponent<Animator>()!;
        a.StepSeconds(3.1f);
        Assert.True(agent.HasPath);
        bool sawWalking = false;
        Quaternion? standing = null;
        for (int f = 0; f < 60 * 5 && standing == null; f++)
        {
            a.Step();
            // The limit is on the squared speed, so anything up to 0.001 units a second counts as
            // standing.
            if (agent.Velocity.LengthSquared() > 1e-6f)
            {
                sawWalking = true;
                // The walk flag may already be off while the agent still glides inside its
                // stopping distance.
                Assert.True(animator.GetBool(WalkId) || agent.RemainingDistance <= agent.StoppingDistance);
                var along = Vector3.Normalize(agent.Velocity);
                // A dot product above 0.999 allows about 2.5 degrees between facing and travel.
                Assert.True(Vector3.Dot(walker.Transform.Forward, along) > 0.999f, $"faces {walker.Transform.Forward}, goes {along}");
            }
            else if (sawWalking) standing = walker.Transform.Rotation;
        }
        Assert.True(sawWalking && standing != null, "the walker never walked and stopped");
        Assert.True(agent.RemainingDistance <= agent.StoppingDistance);
        Assert.False(animator.GetBool(WalkId));
        Assert.True(animator.GetBool(GunId));
        a.StepSeconds(0.5f);
        Assert.Equal(standing.Value, walker.Transform.Rotation);
        // Rules out a walker that never turned, which would pass the comparison above with its
        // spawn rotation.
        Assert.NotEqual(Quaternion.Identity, standing.Value);
    }

    [Fact]
    public void A_walker_that_finds_no_walkable_point_within_its_radius_keeps_its_previous_destination()
    {
        using var a = WalkableArena();
        var surface = a.Floor.GetComponent<NavSurface>()!;
        var walker = a.Place(a.Walker(speed: 0.2f), Vector3.Zero);
        var agent = walker.GetComponent<NavAgent>()!;
        // One second lies past the first draw at 0.75 s and before the second at 2.25 s, so
        // exactly one destination is set when the ground changes.
        a.StepSeconds(1f);
        Assert.True(agent.HasPath);
        var destination = agent.Destination;
        // The ground turns into a second navigation area, which the walk does not search.
        surface.Area = 1;
        // The area changes first and the mesh is marked dirty after it, so that the rebuilt mesh
        // carries the new area.
        NavMesh.Of(a.Runtime).MarkDirty();
        // This runs to 4.5 s, across the draws near 2.25 and 3.75 s, both of which must fail to
        // find a point. At 0.2 units a second the walker is still under way.
        a.StepSeconds(3.5f);
        Assert.Equal(destination, agent.Destination);
        Assert.Empty(a.Errors);
    }

    [Fact]
    public void A_walking_character_is_collected_like_a_standing_one()
    {
        using var a = WalkableArena();
        var ball = a.Enemy(new Vector3(0, 1, 0));
        a.Step(3);
        // The ball's centre is above the floor, so its height is replaced by 0 to put the walker
        // on the ground beneath it.
        var walker = a.Place(a.Walker(), ball.Transform.Position with { Y = 0f });
        a.Step(3);
        Assert.True(walker.IsRemoved);
        Assert.Equal(5, ball.GetHumanCount());
    }

    [Fact]
    public void A_walker_that_walks_into_a_resting_ball_joins_its_crew()
    {
        using var a = WalkableArena();
        var ball = a.Enemy(new Vector3(5, 1, 0));
        a.Step(3);
        ball.GetComponent<EnemyAI>()!.Enabled = false; // the ball rests where it is
        // A walker that re-targets only after a long while, sent straight at the ball.
        var walker = a.Place(a.Walker(offsetTime: 100f), Vector3.Zero);
        a.Step();
        // The walker's own first draw would come only after 100 s, so this destination stands for
        // the five seconds the loop may take.
        walker.GetComponent<NavAgent>()!.SetDestination(ball.Transform.Position with { Y = 0f });
        for (int f = 0; f < 60 * 5 && !walker.IsRemoved; f++) a.Step();
        Assert.True(walker.IsRemoved);
        Assert.Equal(5, ball.GetHumanCount());
    }
}
