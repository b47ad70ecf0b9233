using System.Numerics;

namespace Ostravane.Platform.Tests;

/// <summary>Small stages and checks shared by the navigation tests.</summary>
static class NavFixtures
{
    public const int WalkerId = -1372625422;
    public const int TankId = -334000983;

    public static readonly NavAgentType Walker = new(WalkerId, "Walker", 1.5f, 4f);
    public static readonly NavAgentType Tank = new(TankId, "Tank", 2f, 3f);

    /// <summary>A 40 × 40 table cut in two along z = 20 by a wall with a 2-unit gap at x 19..21.</summary>
    public static NavStage WallWithGap() => new NavStage()
        .AddGround(0, 0, 40, 40)
        .AddBox(9.5f, 20, 9.5f, 0.5f)
        .AddBox(30.5f, 20, 9.5f, 0.5f);

    public static Navigation NewNavigation(NavStage stage, params NavAgentType[] extra)
    {
        var nav = new Navigation();
        foreach (var t in extra) nav.SetAgentType(t);
        Assert.True(nav.Build(stage));
        return nav;
    }

    /// <summary>Signed distance from a point to an obstacle's footprint (negative inside).</summary>
    public static float DistanceTo(NavObstacle o, float x, float z)
    {
        float px = x - o.Center.X, pz = z - o.Center.Y;
        if (o.Shape == NavObstacleShape.Circle) return MathF.Sqrt(px * px + pz * pz) - o.HalfSize.X;
        float yaw = o.YawDegrees * MathF.PI / 180f;
        float lx = px * MathF.Cos(yaw) - pz * MathF.Sin(yaw), lz = px * MathF.Sin(yaw) + pz * MathF.Cos(yaw);
        float qx = MathF.Abs(lx) - o.HalfSize.X, qz = MathF.Abs(lz) - o.HalfSize.Y;
        return new Vector2(MathF.Max(qx, 0), MathF.Max(qz, 0)).Length() + MathF.Min(MathF.Max(qx, qz), 0);
    }

    /// <summary>Asserts that every point along the corners is walkable and keeps the agent's clearance (within a cell) from every obstacle.</summary>
    public static void AssertPathKeepsClear(NavPath path, NavStage stage, NavGrid grid)
    {
        var corners = path.Corners;
        for (int i = 1; i < corners.Length; i++)
        {
            var a = corners[i - 1];
            var b = corners[i];
            int samples = Math.Max(2, (int)(Vector3.Distance(a, b) / 0.05f));
            for (int s = 0; s <= samples; s++)
            {
                var p = Vector3.Lerp(a, b, s / (float)samples);
                Assert.True(grid.IsWalkable(p.X, p.Z), $"segment {i} leaves the walkable ground at {p}");
                foreach (var o in stage.Obstacles)
                    Assert.True(DistanceTo(o, p.X, p.Z) >= grid.Agent.Radius - grid.CellSize,
                        $"segment {i} passes {DistanceTo(o, p.X, p.Z)} from an obstacle at {p}");
            }
        }
    }
}
