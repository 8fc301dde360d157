using System.Numerics;
using Pellor.Engine;

namespace Pellor.Engine.Tests.Navigation;

public class NavigationTests
{
    /// <summary>A 20 × 20 floor (top at y = 0), a wall across x = 0 from z = −5 to 5, a raised area-1 deck.</summary>
    private static Runtime Level()
    {
        var r = new Runtime(3) { Strict = true };
        var floor = r.CreateEntity("Floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent(new BoxCollider { Size = new Vector3(20, 1, 20) });
        floor.AddComponent<NavSurface>();
        var wall = r.CreateEntity("Wall");
        wall.Transform.Position = new Vector3(0, 1, 0);
        wall.AddComponent(new BoxCollider { Size = new Vector3(1, 2, 10) });
        wall.AddComponent<NavObstacle>();
        var deck = r.CreateEntity("Deck");
        deck.Transform.Position = new Vector3(20, 2, 0);
        deck.AddComponent(new NavSurface { Size = new Vector3(4, 0, 4), Area = 1 });
        return r;
    }

    [Theory]
    [InlineData(3f, 5f, 3f, 10f, -1, true, 3f, 0f, 3f)]      // straight down onto the floor
    [InlineData(6f, 0f, 0f, 1f, -1, true, 6f, 0f, 0f)]       // on the floor already
    [InlineData(0.2f, 0f, 0f, 3f, -1, true, 1f, 0f, 0f)]     // inside the wall: the nearest free edge (0.5 + agent radius 0.5)
    [InlineData(14f, 0f, 0f, 3f, -1, false, 0f, 0f, 0f)]     // too far off the floor's edge at x = 10
    [InlineData(14f, 0f, 0f, 5f, -1, true, 10f, 0f, 0f)]
    [InlineData(20f, 3f, 0f, 2f, -1, true, 20f, 2f, 0f)]     // the deck (area 1)
    [InlineData(20f, 3f, 0f, 20f, 1, true, 10f, 0f, 0f)]     // area mask 1 is area 0 only: the floor's edge
    [InlineData(300f, 0f, 0f, float.PositiveInfinity, -1, true, 22f, 2f, 0f)]  // far off the grid, no limit: the deck's far edge
    [InlineData(-1e9f, 0f, 1e9f, float.PositiveInfinity, 1, true, -10f, 0f, 10f)] // huge coordinates: the floor's corner
    [InlineData(3f, 0f, 3f, float.PositiveInfinity, 4, false, 0f, 0f, 0f)]       // no surface of area 2 anywhere
    [InlineData(300f, 0f, 0f, 100f, -1, false, 0f, 0f, 0f)]
    public void Nearest_point_search(float x, float y, float z, float maxDistance, int mask, bool found, float ex, float ey, float ez)
    {
        using var r = Level();
        var mesh = NavMesh.Of(r);
        Assert.Equal(found, mesh.SamplePosition(new Vector3(x, y, z), maxDistance, mask, out var hit));
        Assert.Equal(found, hit.Hit);
        if (!found) return;
        Assert.Equal(ex, hit.Position.X, 0.26f);
        Assert.Equal(ey, hit.Position.Y, 0.01f);
        Assert.Equal(ez, hit.Position.Z, 0.26f);
        Assert.Equal(Vector3.Distance(hit.Position, new Vector3(x, y, z)), hit.Distance, 0.001f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Agent_walks_around_the_wall_to_its_destination(bool updateRotation)
    {
        using var r = Level();
        var walker = r.CreateEntity("Walker");
        walker.Transform.Position = new Vector3(-4, 0, 1);
        var agent = (NavAgent)walker.AddComponent(new NavAgent { Speed = 4f, Acceleration = 20f, AngularSpeed = 720f, StoppingDistance = 0.2f, UpdateRotation = updateRotation });
        var start = walker.Transform.Rotation;
        Assert.Equal(0f, agent.RemainingDistance);
        var a = agent;
        a.Destination = new Vector3(4, 0, -1);
        Assert.True(a.HasPath && a.PathComplete);
        // Around the end of the wall (z = 5 plus the agent radius): the shortest such walk is 14.6, the straight line 8.2.
        Assert.InRange(a.RemainingDistance, 14.5f, 15.5f);
        bool turned = false;
        for (int i = 0; i < 60 * 10 && (a.RemainingDistance > a.StoppingDistance || a.Velocity != Vector3.Zero); i++)
        {
            r.Step(1f / 60f);
            var p = walker.Transform.Position;
            Assert.False(MathF.Abs(p.X) < 0.5f && MathF.Abs(p.Z) < 5f, $"frame {i}: inside the wall at {p}");
            Assert.Equal(0f, p.Y, 3);
            if (a.Velocity.LengthSquared() > 1f && Vector3.Dot(walker.Transform.Forward, Vector3.Normalize(a.Velocity)) > 0.95f) turned = true;
            Assert.True(a.Velocity.Length() <= a.Speed + 1e-3f);
        }
        Assert.True(Vector3.Distance(walker.Transform.Position, new Vector3(4, 0, -1)) <= 0.3f, $"ended at {walker.Transform.Position}");
        Assert.True(a.RemainingDistance <= a.StoppingDistance);
        Assert.Equal(Vector3.Zero, a.Velocity);
        Assert.Equal(updateRotation, turned);
        if (!updateRotation) Assert.Equal(start, walker.Transform.Rotation);
    }

    [Fact]
    public void Unreachable_destination_gives_a_partial_path_and_moving_obstacles_rebake()
    {
        using var r = Level();
        var walker = r.CreateEntity("Walker");
        walker.Transform.Position = new Vector3(-4, 0, 0);
        var agent = walker.AddComponent<NavAgent>();
        // The deck is a separate island two units up: the path ends on the floor nearest to it.
        agent.Destination = new Vector3(20, 2, 0);
        Assert.False(agent.PathComplete);
        Assert.True(agent.Destination.X > 9f && agent.Destination.X <= 10f);

        var mesh = NavMesh.Of(r);
        Assert.False(mesh.IsWalkable(new Vector3(0, 0, 0)));
        r.FindFirst<NavObstacle>()!.Transform.Position = new Vector3(0, 1, 30);
        Assert.True(mesh.IsWalkable(new Vector3(0, 0, 0)));
        Assert.True(agent.SetDestination(new Vector3(4, 0, 0)));
        Assert.Equal(8f, agent.RemainingDistance, 0.3f);
    }
}
