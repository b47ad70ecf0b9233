/*
 * Drives NavAgent components in a World of their own, on a 40 × 40 table cut by a wall with a
 * 2-unit gap and holding one round pillar. xUnit makes a new instance for each test case, so the
 * constructor has registered the agent types and built the grids before a test body runs, and
 * Dispose ends that world afterwards. Spawn adds an agent and steps one frame; the test then
 * changes it, advances frames with Step, Run or RunUntil, and compares its position with the grid
 * of its own type.
 */
using System.Numerics;

namespace Ostravane.Platform.Tests;

public sealed class NavAgentTests : IDisposable
{
    readonly World world = new() { RethrowComponentErrors = true };
    /// <summary>
    /// Kept as a field because the Move test measures distances to these same obstacles: the two
    /// wall halves and the pillar.
    /// </summary>
    readonly NavStage stage = NavFixtures.WallWithGap().AddCircle(10, 10, 2);

    public NavAgentTests()
    {
        var nav = world.Service<Navigation>();
        nav.SetAgentType(NavFixtures.Walker);
        nav.SetAgentType(NavFixtures.Tank);
        Assert.True(nav.Build(stage));
    }

    public void Dispose() => world.Dispose();

    NavAgent Spawn(Vector3 at, int type = NavAgentType.DefaultId)
    {
        var go = new GameObject("unit");
        go.Transform.Position = at;
        var agent = go.AddComponent<NavAgent>();
        // Set before the step, so the first frame already runs with the requested type.
        agent.AgentTypeId = type;
        world.Step(1f / 60f);
        return agent;
    }

    /// <summary>
    /// Never null for the three types used here: the constructor registers Walker and Tank, and the
    /// default type has a grid without being registered.
    /// </summary>
    NavGrid Grid(int type = NavAgentType.DefaultId) => world.Service<Navigation>().Grid(type)!;

    [Fact]
    public void An_agent_walks_its_path_to_the_destination_and_stops_there()
    {
        var agent = Spawn(new Vector3(5, 0, 5));
        var target = new Vector3(35, 0, 35);
        Assert.True(agent.SetDestination(target));
        Assert.True(agent.HasPath);
        float lastRemaining = agent.RemainingDistance;
        // Strictly longer, because the straight line from (5, 5) to (35, 35) runs through the
        // pillar's centre at (10, 10) and the path has to bend.
        Assert.True(lastRemaining > Vector3.Distance(agent.Transform.Position, target));

        // The condition doubles as a check on every frame: still on walkable ground, within the
        // speed limit, and never farther from the goal than on the frame before. It ends the run
        // once the path is gone, or after 1800 frames.
        bool arrived = world.RunUntil(() =>
        {
            var p = agent.Transform.Position;
            Assert.True(Grid().IsWalkable(p.X, p.Z), $"left the ground at {p}");
            Assert.True(agent.Velocity.Length() <= agent.Speed + 1e-3f);
            Assert.True(agent.RemainingDistance <= lastRemaining + 1e-3f);
            lastRemaining = agent.RemainingDistance;
            return !agent.HasPath;
        }, maxFrames: 60 * 30);

        Assert.True(arrived);
        // Exact equality: the last step has to land on the target itself, not merely close to it.
        Assert.Equal(target, agent.Transform.Position);
        Assert.Equal(Vector3.Zero, agent.Velocity);
        Assert.Equal(0f, agent.RemainingDistance);
        Assert.Equal(target, agent.Destination);
    }

    [Fact]
    public void A_walking_agent_turns_towards_its_path_at_its_angular_speed()
    {
        var agent = Spawn(new Vector3(5, 0, 30));
        agent.AngularSpeed = 90f;
        agent.SetDestination(new Vector3(35, 0, 30));

        // Half a second at 90 degrees a second turns 45 degrees, and the range leaves 5 either
        // way. After 60 more frames the quarter turn from identity to +X is complete.
        world.Run(30);
        Assert.InRange(Rotation3.Angle(Quaternion.Identity, agent.Transform.Rotation), 40f, 50f);
        world.Run(60);
        Assert.True(Vector3.Distance(Vector3.UnitX, agent.Transform.Forward) < 1e-3f);

        // The new destination lies straight behind the agent, so a forward vector still on +X
        // shows that it walks back without turning.
        agent.UpdateRotation = false;
        agent.SetDestination(new Vector3(5, 0, 30));
        world.Run(60);
        Assert.True(Vector3.Distance(Vector3.UnitX, agent.Transform.Forward) < 1e-3f);
    }

    [Fact]
    public void A_stopped_agent_brakes_keeps_its_path_and_goes_on_when_released()
    {
        var agent = Spawn(new Vector3(5, 0, 5));
        agent.SetDestination(new Vector3(35, 0, 5));
        world.Run(60);
        Assert.True(agent.Velocity.Length() > 3f);

        agent.IsStopped = true;
        world.Run(60);
        // Read after 60 frames of braking, so the next 30 must not shift it at all.
        var held = agent.Transform.Position;
        world.Run(30);

        Assert.Equal(held, agent.Transform.Position);
        Assert.Equal(Vector3.Zero, agent.Velocity);
        Assert.True(agent.HasPath);

        // No new SetDestination follows, so reaching the target depends on the path kept during
        // the stop.
        agent.IsStopped = false;
        Assert.True(world.RunUntil(() => !agent.HasPath, 60 * 20));
        Assert.Equal(new Vector3(35, 0, 5), agent.Transform.Position);
    }

    [Fact]
    public void An_unreachable_destination_leads_to_the_nearest_reachable_point()
    {
        var agent = Spawn(new Vector3(20, 0, 10), NavFixtures.TankId);

        // True even though the far side is closed to a tank, whose radius of 2 cannot fit a 2-unit
        // gap; only PathStatus tells a partial path from a complete one.
        Assert.True(agent.SetDestination(new Vector3(20, 0, 30)));
        Assert.Equal(NavPathStatus.Partial, agent.PathStatus);
        Assert.True(world.RunUntil(() => !agent.HasPath, 60 * 20));

        // The gap's near corners are at (19, 19.5) and (21, 19.5). On x = 20 a clearance of 2 from
        // both ends at z = 19.5 - √3, about 17.8, so 18.5 leaves some room.
        Assert.True(agent.Transform.Position.Z < 18.5f);
        Assert.True(Grid(NavFixtures.TankId).IsWalkable(agent.Transform.Position.X, agent.Transform.Position.Z));
    }

    [Theory]
    [InlineData(NavAgentType.DefaultId, 1)]
    [InlineData(NavFixtures.WalkerId, 2)]
    [InlineData(NavFixtures.TankId, 3)]
    public void Move_never_leaves_the_walkable_ground(int type, int seed)
    {
        // A start that suits all three radii: the pillar's edge is √20 - 2, about 2.47, away, and
        // the widest agent needs 2.
        var agent = Spawn(new Vector3(12, 0, 14), type);
        var grid = Grid(type);
        var random = new Random(seed);
        var p = agent.Transform.Position;
        Assert.True(grid.IsWalkable(p.X, p.Z));

        for (int i = 0; i < 4000; i++)
        {
            // Long pushes in one direction press the agent against walls, edges and the pillar.
            float angle = (i / 40) * 2.399f + (float)random.NextDouble() * 0.6f;
            // A heading lasts 40 steps because i / 40 is an integer division. At 0.75 on average
            // that is about 30 units of pushing, enough to reach an edge or wall from most places.
            float length = (float)random.NextDouble() * 1.5f;
            agent.Move(new Vector3(MathF.Sin(angle) * length, 0, MathF.Cos(angle) * length));

            p = agent.Transform.Position;
            Assert.True(grid.IsWalkable(p.X, p.Z), $"step {i} left the ground at {p}");
            // One cell of slack, since walkability is decided at cell centres and the agent may
            // stand anywhere within a cell.
            foreach (var o in stage.Obstacles)
                Assert.True(NavFixtures.DistanceTo(o, p.X, p.Z) >= grid.Agent.Radius - grid.CellSize, $"step {i} at {p} is inside an obstacle's clearance");
        }
    }

    /// <summary>
    /// The limits come from the default radius of 0.5: the wall's face at z = 19.5 stops the agent
    /// at 19, and the table's edge at 40 stops it at 39.5.
    /// </summary>
    [Theory]
    // Pushing diagonally into the wall's face keeps the part of the move along it.
    [InlineData(5f, 18f, 2f, 2f, 7f, 19f)]
    // Pushing diagonally into the table's corner stops in the corner.
    [InlineData(38f, 38f, 5f, 5f, 39.5f, 39.5f)]
    // Straight into the wall: no move through it, the agent stays on its side.
    [InlineData(5f, 18f, 0f, 10f, 5f, 19f)]
    public void Move_slides_along_the_edge_it_pushes_against(float x, float z, float dx, float dz, float endX, float endZ)
    {
        var agent = Spawn(new Vector3(x, 0, z));

        agent.Move(new Vector3(dx, 0, dz));

        Assert.Equal(endX, agent.Transform.Position.X, 0.01f);
        Assert.Equal(endZ, agent.Transform.Position.Z, 0.01f);
    }

    [Fact]
    public void Warp_places_the_agent_on_the_ground_and_drops_its_path()
    {
        var agent = Spawn(new Vector3(5, 0, 5));
        agent.SetDestination(new Vector3(35, 0, 35));

        // The point is 3 above the table and inside the wall, so the warp has to correct both: out
        // to z = 19 and down to height 0.
        Assert.True(agent.Warp(new Vector3(8, 3, 19.8f)));
        Assert.False(agent.HasPath);
        Assert.Equal(19f, agent.Transform.Position.Z, 0.01f);
        Assert.Equal(0f, agent.Transform.Position.Y);

        // Nothing walkable is near enough, so the warp fails and the agent stays where the first
        // one put it.
        Assert.False(agent.Warp(new Vector3(-30, 0, 5)));
        Assert.Equal(8f, agent.Transform.Position.X, 0.01f);
    }

    [Fact]
    public void An_object_moved_by_someone_else_is_taken_up_where_it_now_stands()
    {
        var agent = Spawn(new Vector3(5, 0, 5));
        agent.SetDestination(new Vector3(35, 0, 5));

        // A teleport a little into the wall's clearance: snapped out and the path replanned from there.
        agent.Transform.Position = new Vector3(30, 4, 19.7f);
        world.Step(1f / 60f);
        Assert.True(agent.IsOnNavGrid);
        Assert.InRange(agent.Transform.Position.Z, 18.5f, 19.01f);
        Assert.Equal(0f, agent.Transform.Position.Y);
        // The wait would also end if the path had simply been dropped; the exact end position is
        // what proves the replanning.
        Assert.True(world.RunUntil(() => !agent.HasPath, 60 * 20));
        Assert.Equal(new Vector3(35, 0, 5), agent.Transform.Position);

        // Far off the table: off the grid, and neither Move nor a destination moves it.
        var away = new Vector3(-50, 0, 5);
        agent.Transform.Position = away;
        // Read with no step in between, so the answer must follow the transform and not the last
        // frame.
        Assert.False(agent.IsOnNavGrid);
        agent.Move(new Vector3(1, 0, 0));
        Assert.False(agent.SetDestination(new Vector3(5, 0, 5)));
        world.Run(10);
        Assert.Equal(away, agent.Transform.Position);
    }

    [Fact]
    public void Changing_the_agent_type_moves_the_agent_onto_the_new_type_s_ground()
    {
        var agent = Spawn(new Vector3(5, 0, 18.8f));
        Assert.Equal(18.8f, agent.Transform.Position.Z, 0.001f);

        // No step follows: the setter itself has to move the agent. At 18.8 it is within the
        // default limit of 19 but beyond the tank's 17.5.
        agent.AgentTypeId = NavFixtures.TankId;

        Assert.True(agent.IsOnNavGrid);
        Assert.InRange(agent.Transform.Position.Z, 17f, 17.5f);
    }

    [Fact]
    public void A_disabled_agent_neither_moves_nor_reports_a_place_on_the_ground()
    {
        var agent = Spawn(new Vector3(5, 0, 5));
        agent.SetDestination(new Vector3(35, 0, 5));
        agent.Enabled = false;
        // Taken after disabling, so neither the 30 frames nor the direct Move may change it.
        var held = agent.Transform.Position;

        world.Run(30);
        agent.Move(new Vector3(1, 0, 0));

        Assert.Equal(held, agent.Transform.Position);
        Assert.False(agent.IsOnNavGrid);
        Assert.False(agent.HasPath);
        Assert.False(agent.SetDestination(new Vector3(35, 0, 5)));
    }

    [Fact]
    public void A_new_stage_re_places_the_agents_on_it()
    {
        var agent = Spawn(new Vector3(5, 0, 5));
        // The new ground starts at x = 100, which leaves the agent at x = 5 far outside it.
        Assert.True(world.Service<Navigation>().Build(new NavStage().AddGround(100, 0, 140, 40)));

        world.Step(1f / 60f);
        Assert.False(agent.IsOnNavGrid);

        agent.Transform.Position = new Vector3(110, 0, 5);
        Assert.True(agent.IsOnNavGrid);
        Assert.True(agent.SetDestination(new Vector3(130, 0, 30)));
    }
}
