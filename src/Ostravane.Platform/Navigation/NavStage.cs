using System.Numerics;

namespace Ostravane.Platform;

/// <summary>A rectangle of walkable ground on x/z at a height (the top of a table, a raised deck, a wading channel).</summary>
public readonly record struct NavGround(float MinX, float MinZ, float MaxX, float MaxZ, float Height = 0f);

/// <summary>The outline of an obstacle on x/z.</summary>
public enum NavObstacleShape
{
    /// <summary>A box turned about the vertical axis: <see cref="NavObstacle.HalfSize"/> on its own x and z.</summary>
    Box,
    /// <summary>A circle of radius <see cref="NavObstacle.HalfSize"/>.X.</summary>
    Circle,
}

/// <summary>
/// A static obstacle's footprint. It blocks agents whose body (from the ground up to their height) meets
/// its vertical extent, so a bridge deck high above the ground blocks nobody underneath it.
/// </summary>
public readonly record struct NavObstacle(
    NavObstacleShape Shape,
    Vector2 Center,
    Vector2 HalfSize,
    float YawDegrees = 0f,
    float Bottom = float.NegativeInfinity,
    float Top = float.PositiveInfinity);

/// <summary>
/// What a stage builder hands to <see cref="Navigation.Build"/>: the walkable ground, the obstacles standing
/// on it and the grid resolution. Plain data, so it can be filled from a stage file before any physics exists.
/// </summary>
public sealed class NavStage
{
    /// <summary>Largest grid side in cells; larger stages need a coarser cell.</summary>
    public const int MaxCellsPerSide = 4096;

    /// <summary>Side of one grid cell in world units.</summary>
    public float CellSize { get; set; } = 0.5f;

    public List<NavGround> Ground { get; } = new();
    public List<NavObstacle> Obstacles { get; } = new();

    /// <summary>Adds a walkable rectangle; where rectangles overlap the highest one is the ground.</summary>
    public NavStage AddGround(float minX, float minZ, float maxX, float maxZ, float height = 0f)
    {
        Ground.Add(new NavGround(minX, minZ, maxX, maxZ, height));
        return this;
    }

    /// <summary>Adds a box footprint centred at (x, z) with half extents along its own axes, turned by <paramref name="yawDegrees"/> (+90 turns +z onto +x).</summary>
    public NavStage AddBox(float x, float z, float halfX, float halfZ, float yawDegrees = 0f,
        float bottom = float.NegativeInfinity, float top = float.PositiveInfinity)
    {
        Obstacles.Add(new NavObstacle(NavObstacleShape.Box, new Vector2(x, z), new Vector2(halfX, halfZ), yawDegrees, bottom, top));
        return this;
    }

    /// <summary>Adds a round footprint (a pillar, a tree, a tank trap).</summary>
    public NavStage AddCircle(float x, float z, float radius,
        float bottom = float.NegativeInfinity, float top = float.PositiveInfinity)
    {
        Obstacles.Add(new NavObstacle(NavObstacleShape.Circle, new Vector2(x, z), new Vector2(radius, radius), 0f, bottom, top));
        return this;
    }

    /// <summary>Checks the data; on failure <paramref name="error"/> names the first bad entry.</summary>
    public bool Validate(out string error)
    {
        if (!(CellSize > 0f) || !float.IsFinite(CellSize))
        {
            error = $"cell size must be a positive number, not {CellSize}";
            return false;
        }
        if (Ground.Count == 0)
        {
            error = "no walkable ground";
            return false;
        }
        float minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue;
        for (int i = 0; i < Ground.Count; i++)
        {
            var g = Ground[i];
            if (!float.IsFinite(g.MinX) || !float.IsFinite(g.MinZ) || !float.IsFinite(g.MaxX) || !float.IsFinite(g.MaxZ) || !float.IsFinite(g.Height))
            {
                error = $"ground {i} has a value that is not a finite number";
                return false;
            }
            if (!(g.MaxX > g.MinX) || !(g.MaxZ > g.MinZ))
            {
                error = $"ground {i} is empty: x {g.MinX}..{g.MaxX}, z {g.MinZ}..{g.MaxZ}";
                return false;
            }
            minX = MathF.Min(minX, g.MinX); minZ = MathF.Min(minZ, g.MinZ);
            maxX = MathF.Max(maxX, g.MaxX); maxZ = MathF.Max(maxZ, g.MaxZ);
        }
        if ((maxX - minX) / CellSize + 2 > MaxCellsPerSide || (maxZ - minZ) / CellSize + 2 > MaxCellsPerSide)
        {
            error = $"ground spans {maxX - minX} x {maxZ - minZ} units, more than {MaxCellsPerSide} cells of {CellSize} a side";
            return false;
        }
        for (int i = 0; i < Obstacles.Count; i++)
        {
            var o = Obstacles[i];
            if (!float.IsFinite(o.Center.X) || !float.IsFinite(o.Center.Y) || !float.IsFinite(o.HalfSize.X) || !float.IsFinite(o.HalfSize.Y) || !float.IsFinite(o.YawDegrees))
            {
                error = $"obstacle {i} has a value that is not a finite number";
                return false;
            }
            if (o.HalfSize.X < 0f || o.HalfSize.Y < 0f)
            {
                error = $"obstacle {i} has a negative size";
                return false;
            }
            if (float.IsNaN(o.Bottom) || float.IsNaN(o.Top) || o.Top < o.Bottom)
            {
                error = $"obstacle {i} has its top below its bottom";
                return false;
            }
        }
        error = "";
        return true;
    }

    /// <summary>A copy, so that a stage builder can reuse its object while the navigation keeps what it was built from.</summary>
    public NavStage Clone()
    {
        var copy = new NavStage { CellSize = CellSize };
        copy.Ground.AddRange(Ground);
        copy.Obstacles.AddRange(Obstacles);
        return copy;
    }
}
