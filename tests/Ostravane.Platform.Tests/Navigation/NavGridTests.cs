/*
 * Checks what Navigation answers about single points and lines: walkability, nearest ground,
 * raycasts, and how it treats bad stages and unknown agent types. Each test builds its own
 * Navigation through NavFixtures.NewNavigation, which registers the extra types first and asserts
 * that the build succeeded, so no test depends on another. Many expected numbers come from one
 * stage: its wall fills z 19.5 to 20.5, so an agent of radius 0.5 may come as close as z = 19.0 or
 * 21.0.
 */
using System.Numerics;

namespace Ostravane.Platform.Tests;

public class NavGridTests
{
    [Theory]
    // x, z, default (radius 0.5) may stand, walker (1.5) may stand, tank (2) may stand
    [InlineData(20f, 20f, true, false, false)]   // in the 2-unit gap of the wall
    [InlineData(5f, 21.25f, true, false, false)] // 0.75 from the wall's face
    [InlineData(5f, 22.3f, true, true, false)]   // 1.8 from the wall's face
    [InlineData(5f, 23f, true, true, true)]      // 2.5 from the wall's face
    [InlineData(0.75f, 5f, true, false, false)]  // 0.75 from the table's edge
    [InlineData(2.75f, 5f, true, true, true)]    // 2.75 from the table's edge
    [InlineData(5f, 20f, false, false, false)]   // inside the wall
    [InlineData(-1f, 5f, false, false, false)]   // off the table
    public void Each_agent_type_keeps_its_own_clearance(float x, float z, bool soldier, bool walker, bool tank)
    {
        var nav = NavFixtures.NewNavigation(NavFixtures.WallWithGap(), NavFixtures.Walker, NavFixtures.Tank);

        // The same point is asked of three grids in one Navigation. In the middle of the gap each
        // wall end is 1 unit away: more than 0.5 but less than 1.5 and 2, hence true, false,
        // false.
        Assert.Equal(soldier, nav.IsWalkable(new Vector3(x, 0, z)));
        Assert.Equal(walker, nav.IsWalkable(new Vector3(x, 0, z), NavFixtures.WalkerId));
        Assert.Equal(tank, nav.IsWalkable(new Vector3(x, 0, z), NavFixtures.TankId));
    }

    [Theory]
    [InlineData(NavObstacleShape.Box, 0f)]
    [InlineData(NavObstacleShape.Box, 30f)]
    [InlineData(NavObstacleShape.Circle, 0f)]
    public void Cells_near_an_obstacle_match_its_true_outline(NavObstacleShape shape, float yaw)
    {
        var stage = new NavStage().AddGround(0, 0, 30, 30);
        // Built directly so that the shape can be a test parameter. For the circle, DistanceTo
        // reads only the first half size, 4, as the radius.
        stage.Obstacles.Add(new NavObstacle(shape, new Vector2(15, 15), new Vector2(4, 2), yaw));
        var nav = NavFixtures.NewNavigation(stage, NavFixtures.Tank);
        var obstacle = stage.Obstacles[0];

        foreach (int id in new[] { NavAgentType.DefaultId, NavFixtures.TankId })
        {
            var grid = nav.Grid(id)!;
            for (int iz = 0; iz < grid.Depth; iz++)
            for (int ix = 0; ix < grid.Width; ix++)
            {
                // The expected answer is computed from the outline alone, without the grid, so the
                // two can disagree.
                float d = NavFixtures.DistanceTo(obstacle, grid.CenterX(ix), grid.CenterZ(iz));
                // Staying within 5 to 25 keeps the table's edges at least 5 units away, more than
                // either radius, so only the obstacle can block a cell here.
                if (d < 10 && grid.CenterX(ix) is > 5 and < 25 && grid.CenterZ(iz) is > 5 and < 25)
                    Assert.Equal(d >= grid.Agent.Radius, grid.IsWalkableCell(ix, iz));
            }
        }
    }

    [Fact]
    public void An_obstacle_blocks_only_agents_whose_height_reaches_it()
    {
        // A deck from 2.5 to 3 above the ground: soldiers (2 tall) pass under it, walkers (4 tall) do not.
        var stage = new NavStage().AddGround(0, 0, 20, 20).AddBox(10, 10, 3, 3, bottom: 2.5f, top: 3f);
        var nav = NavFixtures.NewNavigation(stage, NavFixtures.Walker);

        // Both questions use the centre of the deck, where the footprint covers the point for
        // either type, so only the height can make the answers differ.
        Assert.True(nav.IsWalkable(new Vector3(10, 0, 10)));
        Assert.False(nav.IsWalkable(new Vector3(10, 0, 10), NavFixtures.WalkerId));
    }

    /// <summary>
    /// Each row is source, radius, found, expected hit. From z = 19.8 the limit at 19.0 is 0.8
    /// away, inside a radius of 1.5 but outside 0.5. From height 3 the ground is 3 away, inside 3.5
    /// but outside 2.5.
    /// </summary>
    public static TheoryData<Vector3, float, bool, Vector3> SampleCases => new()
    {
        // on the ground: the point itself
        { new Vector3(5, 0, 5), 1f, true, new Vector3(5, 0, 5) },
        // inside the wall near its face at z = 19.5: out onto the soldier's clearance line at 19.0
        { new Vector3(5, 0, 19.8f), 1.5f, true, new Vector3(5, 0, 19.0f) },
        // the same point with too small a search radius
        { new Vector3(5, 0, 19.8f), 0.5f, false, default },
        // off the table's edge: back onto the edge strip, at ground height
        { new Vector3(-2, 0, 10), 3f, true, new Vector3(0.5f, 0, 10) },
        // above the ground: the height counts in the distance
        { new Vector3(5, 3, 5), 3.5f, true, new Vector3(5, 0, 5) },
        { new Vector3(5, 3, 5), 2.5f, false, default },
    };

    [Theory]
    [MemberData(nameof(SampleCases))]
    public void SamplePosition_finds_the_nearest_walkable_point_within_the_radius(Vector3 source, float radius, bool found, Vector3 expected)
    {
        var nav = NavFixtures.NewNavigation(NavFixtures.WallWithGap());

        Assert.Equal(found, nav.SamplePosition(source, out var hit, radius));
        Assert.Equal(found, hit.Hit);
        // Rows without a hit carry a default expected point that means nothing, so the comparison
        // ends here.
        if (!found) return;
        // Sideways the hit may differ by 0.3, as the nearest point depends on the cells; the
        // height has to match the ground closely.
        Assert.Equal(expected.X, hit.Position.X, 0.3f);
        Assert.Equal(expected.Y, hit.Position.Y, 0.001f);
        Assert.Equal(expected.Z, hit.Position.Z, 0.3f);
        // The distance is measured in three dimensions from the source, so straight below a point
        // at height 3 it is 3.
        Assert.Equal(Vector3.Distance(source, hit.Position), hit.Distance, 0.001f);
        Assert.True(nav.IsWalkable(hit.Position));
    }

    [Fact]
    public void Raised_ground_gives_its_height_and_the_highest_overlap_wins()
    {
        var stage = new NavStage().AddGround(0, 0, 20, 20).AddGround(10, 0, 20, 20, height: 1.5f);
        var nav = NavFixtures.NewNavigation(stage);

        // Both samples start at height 5 with a radius of 10, so either ground is in reach. At x =
        // 15 the two pieces overlap and 1.5 must win; at x = 5 only the lower one exists.
        Assert.True(nav.SamplePosition(new Vector3(15, 5, 10), out var high, 10f));
        Assert.True(nav.SamplePosition(new Vector3(5, 5, 10), out var low, 10f));

        Assert.Equal(1.5f, high.Position.Y);
        Assert.Equal(0f, low.Position.Y);
    }

    [Fact]
    public void Raycast_stops_before_the_first_cell_an_agent_cannot_enter()
    {
        var nav = NavFixtures.NewNavigation(NavFixtures.WallWithGap());

        // True means that the ray was blocked. The hit is the last place the agent can stand, just
        // short of the limit at z = 19.0, and not a point on the wall's face.
        Assert.True(nav.Raycast(new Vector3(5, 0, 10), new Vector3(5, 0, 30), out var blocked));
        Assert.True(blocked.Hit);
        Assert.InRange(blocked.Position.Z, 18.5f, 19.0f);
        Assert.True(nav.IsWalkable(blocked.Position));

        // Through the gap nothing blocks, so the result is false and the position is the ray's own
        // end.
        Assert.False(nav.Raycast(new Vector3(20, 0, 10), new Vector3(20, 0, 30), out var clear));
        Assert.Equal(new Vector3(20, 0, 30), clear.Position);
    }

    [Fact]
    public void Nothing_slips_through_where_two_obstacles_touch_at_a_corner()
    {
        // Two blocks meeting corner to corner at (10, 10), and a body of no width: the diagonal line
        // through the touching corners is closed, and the two open quarters are not connected.
        var stage = new NavStage().AddGround(0, 0, 20, 20).AddBox(5, 15, 5, 5).AddBox(15, 5, 5, 5);
        var nav = NavFixtures.NewNavigation(stage, new NavAgentType(5, "Point", 0f));
        var path = new NavPath();

        Assert.True(nav.Raycast(new Vector3(5, 0, 5), new Vector3(15, 0, 15), out var hit, 5));
        // Strictly below 10 on both axes: the ray must end in the quarter it started from and not
        // on the shared corner.
        Assert.True(hit.Position.X < 10f && hit.Position.Z < 10f);
        Assert.True(nav.CalculatePath(new Vector3(5, 0, 5), new Vector3(15, 0, 15), path, 5));
        Assert.Equal(NavPathStatus.Partial, path.Status);
    }

    /// <summary>
    /// Each action spoils a fresh wall stage that already has ground 0 and obstacles 0 and 1, which
    /// is why the added pieces are reported as ground 1 and obstacle 2.
    /// </summary>
    public static TheoryData<string, Action<NavStage>> BadStages => new()
    {
        { "cell size", s => s.CellSize = 0 },
        { "no walkable ground", s => s.Ground.Clear() },
        { "ground 1 is empty", s => s.AddGround(5, 5, 5, 9) },
        { "obstacle 2 has a value that is not a finite number", s => s.AddCircle(float.NaN, 1, 1) },
        { "obstacle 2 has a negative size", s => s.AddBox(1, 1, -1, 1) },
        { "more than 4096 cells", s => s.AddGround(0, 0, 5000, 10) },
    };

    [Theory]
    [MemberData(nameof(BadStages))]
    public void Bad_stage_data_is_reported_and_keeps_the_previous_grids(string message, Action<NavStage> spoil)
    {
        var nav = NavFixtures.NewNavigation(NavFixtures.WallWithGap());
        using var log = LogLines.OnThisThread();
        var bad = NavFixtures.WallWithGap();
        spoil(bad);
        // Read after the good build, so an equal value later shows that the failed one did not
        // count as a new version.
        int version = nav.Version;

        Assert.False(nav.Build(bad));

        Assert.Contains(log.Lines, l => l.Contains("navigation not built") && l.Contains(message));
        Assert.Equal(version, nav.Version);
        // The gap is still walkable, so queries go on using the grids of the earlier build.
        Assert.True(nav.IsWalkable(new Vector3(20, 0, 20)));
    }

    [Fact]
    public void An_unregistered_agent_type_is_reported_once_and_finds_nothing()
    {
        var nav = NavFixtures.NewNavigation(NavFixtures.WallWithGap());
        using var log = LogLines.OnThisThread();
        var path = new NavPath();

        Assert.False(nav.CalculatePath(new Vector3(5, 0, 5), new Vector3(10, 0, 5), path, 77));
        Assert.False(nav.SamplePosition(new Vector3(5, 0, 5), out _, 5f, 77));

        Assert.Equal(NavPathStatus.Invalid, path.Status);
        // Two calls fail with type 77, but exactly one line may be logged.
        Assert.Single(log.Lines, l => l.Contains("no agent type 77"));
    }

    [Fact]
    public void An_agent_type_registered_after_the_build_gets_its_grid_from_the_same_stage()
    {
        var nav = NavFixtures.NewNavigation(NavFixtures.WallWithGap());
        // No Build call follows, so registering the type has to make its grid from the stage
        // already in use.
        nav.SetAgentType(NavFixtures.Tank);

        Assert.True(nav.IsWalkable(new Vector3(20, 0, 20)));
        Assert.False(nav.IsWalkable(new Vector3(20, 0, 20), NavFixtures.TankId));
    }
}
