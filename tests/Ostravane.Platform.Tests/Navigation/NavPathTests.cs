/*
 * Checks the paths that Navigation.CalculatePath writes into a caller's NavPath: their status,
 * corners, length, height and clearance. Most tests build a small stage, ask for a path and
 * compare it with numbers worked out by hand, or let NavFixtures.AssertPathKeepsClear sample it
 * against the obstacles. The cluttered stages have no such numbers, so RandomWalkable picks the
 * ends and BestCellPath supplies an independent bound. A true result covers partial paths as well,
 * which is why the status is checked separately.
 */
using System.Numerics;

namespace Ostravane.Platform.Tests;

public class NavPathTests
{
    [Theory]
    [InlineData(NavObstacleShape.Box, 0f)]
    [InlineData(NavObstacleShape.Box, 40f)]
    [InlineData(NavObstacleShape.Circle, 0f)]
    public void A_path_goes_around_an_obstacle_in_its_way(NavObstacleShape shape, float yaw)
    {
        var stage = new NavStage().AddGround(0, 0, 30, 30);
        stage.Obstacles.Add(new NavObstacle(shape, new Vector2(15, 15), new Vector2(6, 6), yaw));
        var nav = NavFixtures.NewNavigation(stage, NavFixtures.Tank);
        // The ends lie slightly to either side of the obstacle's centre line at z = 15. The
        // straight distance is about 24, so a length above 24.5 can only come from a detour.
        var from = new Vector3(3, 0, 15.2f);
        var to = new Vector3(27, 0, 14.9f);

        foreach (int id in new[] { NavAgentType.DefaultId, NavFixtures.TankId })
        {
            var path = new NavPath();
            Assert.True(nav.CalculatePath(from, to, path, id));

            Assert.Equal(NavPathStatus.Complete, path.Status);
            Assert.Equal(from, path[0]);
            Assert.Equal(to, path[path.CornerCount - 1]);
            Assert.True(path.CornerCount >= 3, $"{path.CornerCount} corners cannot bend around the obstacle");
            Assert.True(path.Length > 24.5f);
            NavFixtures.AssertPathKeepsClear(path, stage, nav.Grid(id)!);
        }
    }

    [Fact]
    public void Smoothing_leaves_only_the_corners_that_turn_around_the_obstacle()
    {
        // Around a square block the shortest line touches two of its corners: start, two corners, end.
        var stage = new NavStage().AddGround(0, 0, 30, 30).AddBox(15, 15, 3, 3);
        var nav = NavFixtures.NewNavigation(stage);
        var path = new NavPath();

        Assert.True(nav.CalculatePath(new Vector3(5, 0, 15), new Vector3(25, 0, 15), path));

        // Three or four corners: the turn may take one or both of the block's corners, but no
        // leftover cell steps.
        Assert.InRange(path.CornerCount, 3, 4);
        // The block ends at x = 12 and z = 18, and a radius of 0.5 moves the turning point to
        // (11.5, 18.5). Each slanted leg is about 7.38 and the side is 7, which gives roughly
        // 21.8; the lower bound of 20 is the straight line through the block.
        float straightAround = 2 * Vector2.Distance(new Vector2(5, 15), new Vector2(11.5f, 18.5f)) + 7f;
        Assert.InRange(path.Length, 20f, straightAround + 0.6f);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Paths_across_a_cluttered_stage_are_never_longer_than_the_best_cell_path(int seed)
    {
        // The seed fixes both the stage and the pairs of ends, so a failing case can be run again
        // unchanged.
        var random = new Random(seed);
        var stage = new NavStage().AddGround(0, 0, 40, 40);
        for (int i = 0; i < 25; i++)
            stage.AddBox(random.Next(2, 38), random.Next(2, 38), random.Next(1, 5) * 0.5f, random.Next(1, 5) * 0.5f, random.Next(0, 90));
        for (int i = 0; i < 15; i++) stage.AddCircle(random.Next(2, 38), random.Next(2, 38), random.Next(1, 4) * 0.5f);
        var nav = NavFixtures.NewNavigation(stage);
        var grid = nav.Grid(0)!;
        var path = new NavPath();

        for (int pair = 0; pair < 40; pair++)
        {
            var from = RandomWalkable(grid, random);
            var to = RandomWalkable(grid, random);
            Assert.True(nav.CalculatePath(from, to, path));
            float best = BestCellPath(grid, from, to);
            // No route between the cells means that the path must be partial. The length check is
            // skipped, as there is no best length to compare with.
            if (float.IsPositiveInfinity(best))
            {
                Assert.Equal(NavPathStatus.Partial, path.Status);
                continue;
            }
            Assert.Equal(NavPathStatus.Complete, path.Status);
            // The ends may sit anywhere in their cells, which adds up to a cell to the best cell path.
            Assert.True(path.Length <= best + grid.CellSize * 1.5f, $"pair {pair}: {path.Length} against {best} along the cells");
            NavFixtures.AssertPathKeepsClear(path, stage, grid);
        }
    }

    /// <summary>
    /// Draws points over the 40 × 40 table until one is walkable, so it needs a stage with some
    /// open ground or it does not return. Each rejected point also uses up random numbers.
    /// </summary>
    static Vector3 RandomWalkable(NavGrid grid, Random random)
    {
        while (true)
        {
            var p = new Vector3((float)random.NextDouble() * 40, 0, (float)random.NextDouble() * 40);
            if (grid.IsWalkable(p.X, p.Z)) return p;
        }
    }

    // Plain Dijkstra over the cells, eight neighbours without cutting blocked corners: the yardstick for the search.
    static float BestCellPath(NavGrid grid, Vector3 from, Vector3 to)
    {
        int w = grid.Width;
        var cost = new float[w * grid.Depth];
        Array.Fill(cost, float.PositiveInfinity);
        // Cells are numbered row by row, index = row * w + column. With w = 80, row 2 and column 5
        // give 165, and the % and / below turn that back into 5 and 2.
        int start = grid.RowOf(from.Z) * w + grid.ColumnOf(from.X), goal = grid.RowOf(to.Z) * w + grid.ColumnOf(to.X);
        var open = new PriorityQueue<int, float>();
        cost[start] = 0;
        open.Enqueue(start, 0);
        while (open.TryDequeue(out int c, out float g))
        {
            // The queue cannot lower a priority, so a cell is queued again whenever a cheaper way
            // is found. An older, dearer entry is recognised here and skipped.
            if (g > cost[c]) continue;
            // Every step costs more than zero, so the first time the goal leaves the queue its
            // cost is final. Costs are counted in cells and become world units only here.
            if (c == goal) return g * grid.CellSize;
            int cx = c % w, cz = c / w;
            for (int dz = -1; dz <= 1; dz++)
            for (int dx = -1; dx <= 1; dx++)
            {
                // Cells outside the grid have to be rejected by IsWalkableCell, because the index
                // n below is not checked against the array.
                if (dx == 0 && dz == 0 || !grid.IsWalkableCell(cx + dx, cz + dz)) continue;
                // A diagonal step needs both cells beside it open; otherwise the body would cut
                // across a blocked corner.
                if (dx != 0 && dz != 0 && (!grid.IsWalkableCell(cx + dx, cz) || !grid.IsWalkableCell(cx, cz + dz))) continue;
                float next = g + (dx != 0 && dz != 0 ? MathF.Sqrt(2) : 1f);
                int n = (cz + dz) * w + cx + dx;
                if (next < cost[n]) { cost[n] = next; open.Enqueue(n, next); }
            }
        }
        // The queue ran empty without meeting the goal, so no chain of walkable cells joins the
        // two ends.
        return float.PositiveInfinity;
    }

    [Fact]
    public void A_clear_line_is_a_two_corner_path_without_a_search()
    {
        var nav = NavFixtures.NewNavigation(NavFixtures.WallWithGap());
        var path = new NavPath();

        // Both ends and the line between them stay below z = 19, clear of the wall, so the
        // straight line is the whole path and no cell is expanded.
        Assert.True(nav.CalculatePath(new Vector3(2, 0, 2), new Vector3(35, 0, 15), path));

        Assert.Equal(2, path.CornerCount);
        Assert.Equal(0, nav.LastSearchExpanded);
    }

    [Theory]
    // A wall across the whole table: the far side cannot be reached.
    [InlineData(20f, 35f, 20f, 18.5f)]
    // The same target, offset sideways: the path ends at the point of the near side closest to it.
    [InlineData(33f, 35f, 33f, 18.5f)]
    // A target inside the wall ends at the wall's near face.
    [InlineData(8f, 20f, 8f, 18.5f)]
    // A target off the table ends at its edge.
    [InlineData(60f, 5f, 39.5f, 5f)]
    public void An_unreachable_target_gives_a_partial_path_to_the_nearest_reachable_point(float tx, float tz, float endX, float endZ)
    {
        // The wall fills z 19 to 21 across the full width. With the default radius of 0.5 the near
        // side ends at z = 18.5, and the table itself at x = 39.5.
        var stage = new NavStage().AddGround(0, 0, 40, 40).AddBox(20, 20, 20, 1);
        var nav = NavFixtures.NewNavigation(stage);
        var path = new NavPath();

        Assert.True(nav.CalculatePath(new Vector3(5, 0, 5), new Vector3(tx, 0, tz), path));

        Assert.Equal(NavPathStatus.Partial, path.Status);
        var end = path[path.CornerCount - 1];
        Assert.Equal(endX, end.X, 0.3f);
        Assert.Equal(endZ, end.Z, 0.3f);
        NavFixtures.AssertPathKeepsClear(path, stage, nav.Grid(0)!);
    }

    [Fact]
    public void A_gap_too_narrow_for_a_tank_lets_soldiers_through_and_turns_tanks_back()
    {
        var stage = NavFixtures.WallWithGap();
        var nav = NavFixtures.NewNavigation(stage, NavFixtures.Tank);
        var soldier = new NavPath();
        var tank = new NavPath();
        var from = new Vector3(20, 0, 10);
        var to = new Vector3(20, 0, 30);

        Assert.True(nav.CalculatePath(from, to, soldier));
        Assert.True(nav.CalculatePath(from, to, tank, NavFixtures.TankId));

        Assert.Equal(NavPathStatus.Complete, soldier.Status);
        // The soldier's way is the straight line through the gap, from z = 10 to z = 30, so 20 is
        // also the shortest length possible.
        Assert.Equal(20f, soldier.Length, 0.5f);
        Assert.Equal(NavPathStatus.Partial, tank.Status);
        Assert.True(tank[tank.CornerCount - 1].Z < 18.5f);
    }

    [Fact]
    public void A_start_off_the_ground_gives_no_path()
    {
        var nav = NavFixtures.NewNavigation(NavFixtures.WallWithGap());
        var path = new NavPath();
        // Fills the path first, so the next call has to clear old corners and not merely leave an
        // empty path alone.
        Assert.True(nav.CalculatePath(new Vector3(1, 0, 1), new Vector3(5, 0, 5), path));

        Assert.False(nav.CalculatePath(new Vector3(-20, 0, 5), new Vector3(5, 0, 5), path));
        Assert.Equal(NavPathStatus.Invalid, path.Status);
        Assert.Equal(0, path.CornerCount);
        // A target that is not a number is refused outright, unlike one that is only out of reach.
        Assert.False(nav.CalculatePath(new Vector3(5, 0, 5), new Vector3(float.NaN, 0, 5), path));
    }

    [Fact]
    public void Corners_follow_the_ground_height()
    {
        var stage = new NavStage().AddGround(0, 0, 30, 30).AddGround(20, 0, 30, 30, 2f).AddBox(15, 15, 2, 10);
        var nav = NavFixtures.NewNavigation(stage);
        var path = new NavPath();

        // Both ends are given at height 7, yet the corners must take the ground's own heights: 0
        // at x = 5 and 2 on the raised part from x = 20.
        Assert.True(nav.CalculatePath(new Vector3(5, 7, 15), new Vector3(25, 7, 15), path));

        Assert.Equal(0f, path[0].Y);
        Assert.Equal(2f, path[path.CornerCount - 1].Y);
    }
}
