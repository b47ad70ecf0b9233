using System.Numerics;

namespace Ostravane.Platform;

/// <summary>
/// Where one agent type can stand on a stage: square cells on x/z, each walkable or not, with the ground
/// height and the connected area it belongs to. A cell is walkable when its centre lies on the ground
/// and at least the agent's radius away from every obstacle and from the ground's edge; an agent may
/// stand anywhere inside a walkable cell.
/// </summary>
public sealed class NavGrid
{
    readonly bool[] walkable;
    readonly float[] height;
    readonly int[] region;

    NavGrid(NavAgentType agent, float cellSize, float originX, float originZ, int width, int depth)
    {
        Agent = agent;
        CellSize = cellSize;
        OriginX = originX;
        OriginZ = originZ;
        Width = width;
        Depth = depth;
        walkable = new bool[width * depth];
        height = new float[width * depth];
        region = new int[width * depth];
    }

    public NavAgentType Agent { get; }
    public float CellSize { get; }
    /// <summary>World x of the grid's lower edge (cell column 0 starts here).</summary>
    public float OriginX { get; }
    /// <summary>World z of the grid's lower edge (cell row 0 starts here).</summary>
    public float OriginZ { get; }
    public int Width { get; }
    public int Depth { get; }
    /// <summary>Number of separate walkable areas; two points in different areas have no path between them.</summary>
    public int RegionCount { get; private set; }
    public int WalkableCellCount { get; private set; }

    internal int CellCount => walkable.Length;

    // ---- building ----

    /// <summary>Builds the grid of one agent type. The stage must be valid (<see cref="NavStage.Validate"/>).</summary>
    public static NavGrid Build(NavStage stage, NavAgentType agent)
    {
        float cs = stage.CellSize;
        float minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue;
        foreach (var g in stage.Ground)
        {
            minX = MathF.Min(minX, g.MinX); minZ = MathF.Min(minZ, g.MinZ);
            maxX = MathF.Max(maxX, g.MaxX); maxZ = MathF.Max(maxZ, g.MaxZ);
        }
        // One cell of margin on every side keeps the ground's edge inside the grid, so it erodes like any other edge.
        int width = (int)MathF.Ceiling((maxX - minX) / cs) + 2;
        int depth = (int)MathF.Ceiling((maxZ - minZ) / cs) + 2;
        var grid = new NavGrid(agent, cs, minX - cs, minZ - cs, width, depth);
        grid.Rasterise(stage);
        grid.LabelRegions();
        return grid;
    }

    void Rasterise(NavStage stage)
    {
        var ground = new bool[walkable.Length];
        Array.Fill(height, float.NegativeInfinity);
        foreach (var g in stage.Ground)
        {
            ColumnRange(g.MinX, g.MaxX, 0f, out int x0, out int x1);
            RowRange(g.MinZ, g.MaxZ, 0f, out int z0, out int z1);
            for (int iz = z0; iz <= z1; iz++)
            for (int ix = x0; ix <= x1; ix++)
            {
                int i = iz * Width + ix;
                float cx = CenterX(ix), cz = CenterZ(iz);
                if (cx < g.MinX || cx > g.MaxX || cz < g.MinZ || cz > g.MaxZ) continue;
                ground[i] = true;
                if (g.Height > height[i]) height[i] = g.Height;
            }
        }
        Array.Copy(ground, walkable, ground.Length);

        float r = Agent.Radius;
        ErodeEdges(ground, r);
        foreach (var o in stage.Obstacles) Stamp(o, r);
    }

    // The ground's edge lies about half a cell beyond the last ground centre, so a cell keeps its place when
    // the nearest centre off the ground is at least radius + half a cell away.
    void ErodeEdges(bool[] ground, float radius)
    {
        float reach = radius + CellSize * 0.5f;
        int span = (int)MathF.Ceiling(reach / CellSize);
        float reachSq = reach * reach;
        for (int iz = 0; iz < Depth; iz++)
        for (int ix = 0; ix < Width; ix++)
        {
            if (ground[iz * Width + ix] || !TouchesGround(ground, ix, iz)) continue;
            for (int dz = -span; dz <= span; dz++)
            for (int dx = -span; dx <= span; dx++)
            {
                int nx = ix + dx, nz = iz + dz;
                if ((uint)nx >= (uint)Width || (uint)nz >= (uint)Depth) continue;
                float ex = dx * CellSize, ez = dz * CellSize;
                if (ex * ex + ez * ez < reachSq) walkable[nz * Width + nx] = false;
            }
        }
    }

    bool TouchesGround(bool[] ground, int ix, int iz)
    {
        for (int dz = -1; dz <= 1; dz++)
        for (int dx = -1; dx <= 1; dx++)
        {
            int nx = ix + dx, nz = iz + dz;
            if ((uint)nx < (uint)Width && (uint)nz < (uint)Depth && ground[nz * Width + nx]) return true;
        }
        return false;
    }

    void Stamp(NavObstacle o, float radius)
    {
        float yaw = o.YawDegrees * (MathF.PI / 180f);
        float cos = MathF.Cos(yaw), sin = MathF.Sin(yaw);
        float extX, extZ;
        if (o.Shape == NavObstacleShape.Circle) extX = extZ = o.HalfSize.X;
        else
        {
            extX = MathF.Abs(cos) * o.HalfSize.X + MathF.Abs(sin) * o.HalfSize.Y;
            extZ = MathF.Abs(sin) * o.HalfSize.X + MathF.Abs(cos) * o.HalfSize.Y;
        }
        ColumnRange(o.Center.X - extX, o.Center.X + extX, radius, out int x0, out int x1);
        RowRange(o.Center.Y - extZ, o.Center.Y + extZ, radius, out int z0, out int z1);
        for (int iz = z0; iz <= z1; iz++)
        for (int ix = x0; ix <= x1; ix++)
        {
            int i = iz * Width + ix;
            if (!walkable[i]) continue;
            // Only what the agent's body would meet, standing on this cell, is in its way.
            float h = height[i];
            if (!(o.Bottom < h + Agent.Height && o.Top > h)) continue;
            float px = CenterX(ix) - o.Center.X, pz = CenterZ(iz) - o.Center.Y;
            float distance;
            if (o.Shape == NavObstacleShape.Circle) distance = MathF.Sqrt(px * px + pz * pz) - o.HalfSize.X;
            else
            {
                // Into the box's own frame: the inverse of a yaw that turns +z onto +x at +90 degrees.
                float lx = px * cos - pz * sin, lz = px * sin + pz * cos;
                float qx = MathF.Abs(lx) - o.HalfSize.X, qz = MathF.Abs(lz) - o.HalfSize.Y;
                float ox = MathF.Max(qx, 0f), oz = MathF.Max(qz, 0f);
                distance = MathF.Sqrt(ox * ox + oz * oz) + MathF.Min(MathF.Max(qx, qz), 0f);
            }
            if (distance < radius) walkable[i] = false;
        }
    }

    void LabelRegions()
    {
        Array.Fill(region, -1);
        var queue = new int[walkable.Length];
        int regions = 0, count = 0;
        for (int seed = 0; seed < walkable.Length; seed++)
        {
            if (!walkable[seed] || region[seed] >= 0) continue;
            int head = 0, tail = 0;
            queue[tail++] = seed;
            region[seed] = regions;
            while (head < tail)
            {
                int i = queue[head++];
                count++;
                int ix = i % Width, iz = i / Width;
                if (ix > 0) Visit(i - 1);
                if (ix < Width - 1) Visit(i + 1);
                if (iz > 0) Visit(i - Width);
                if (iz < Depth - 1) Visit(i + Width);
            }
            regions++;

            void Visit(int n)
            {
                if (!walkable[n] || region[n] >= 0) return;
                region[n] = regions;
                queue[tail++] = n;
            }
        }
        RegionCount = regions;
        WalkableCellCount = count;
    }

    void ColumnRange(float min, float max, float pad, out int first, out int last)
    {
        first = Math.Max(0, (int)MathF.Floor((min - pad - OriginX) / CellSize));
        last = Math.Min(Width - 1, (int)MathF.Floor((max + pad - OriginX) / CellSize));
    }

    void RowRange(float min, float max, float pad, out int first, out int last)
    {
        first = Math.Max(0, (int)MathF.Floor((min - pad - OriginZ) / CellSize));
        last = Math.Min(Depth - 1, (int)MathF.Floor((max + pad - OriginZ) / CellSize));
    }

    // ---- cells ----

    public float CenterX(int ix) => OriginX + (ix + 0.5f) * CellSize;
    public float CenterZ(int iz) => OriginZ + (iz + 0.5f) * CellSize;

    /// <summary>Column of a world x; may lie outside the grid.</summary>
    public int ColumnOf(float x) => (int)MathF.Floor((x - OriginX) / CellSize);
    /// <summary>Row of a world z; may lie outside the grid.</summary>
    public int RowOf(float z) => (int)MathF.Floor((z - OriginZ) / CellSize);

    public bool IsWalkableCell(int ix, int iz) =>
        (uint)ix < (uint)Width && (uint)iz < (uint)Depth && walkable[iz * Width + ix];

    /// <summary>Whether an agent of this type may stand at the world point (its height is not considered).</summary>
    public bool IsWalkable(float x, float z) => float.IsFinite(x) && float.IsFinite(z) && IsWalkableCell(ColumnOf(x), RowOf(z));

    /// <summary>Ground height of the cell under the point, or NaN off the walkable ground.</summary>
    public float HeightAt(float x, float z)
    {
        if (!IsWalkable(x, z)) return float.NaN;
        return height[RowOf(z) * Width + ColumnOf(x)];
    }

    /// <summary>The connected area of the cell under the point, or -1 off the walkable ground.</summary>
    public int RegionAt(float x, float z) => IsWalkable(x, z) ? region[RowOf(z) * Width + ColumnOf(x)] : -1;

    internal bool IsWalkableIndex(int i) => walkable[i];
    internal int RegionOfIndex(int i) => region[i];
    internal float HeightOfIndex(int i) => height[i];

    internal Vector3 CenterOfIndex(int i)
    {
        int ix = i % Width, iz = i / Width;
        return new Vector3(CenterX(ix), height[i], CenterZ(iz));
    }

    // A point this far inside a cell maps back to that cell at any coordinate a stage reaches.
    float Inset => CellSize * 1e-3f;

    // ---- queries ----

    /// <summary>
    /// The nearest point on walkable ground to <paramref name="source"/> within <paramref name="maxDistance"/>,
    /// measured in 3D (the ground height counts) or, with <paramref name="flat"/>, on x/z only. With
    /// <paramref name="regionFilter"/> ≥ 0 only cells of that connected area are considered.
    /// </summary>
    internal bool TryNearest(Vector3 source, float maxDistance, bool flat, int regionFilter, out Vector3 point, out float distance, out int cell)
    {
        point = default;
        distance = float.PositiveInfinity;
        cell = -1;
        if (!float.IsFinite(source.X) || !float.IsFinite(source.Z) || float.IsNaN(maxDistance) || maxDistance < 0f) return false;
        if (flat || !float.IsFinite(source.Y)) flat = true;

        const double FarAway = 1L << 40;
        long cx = (long)Math.Clamp(Math.Floor((source.X - (double)OriginX) / CellSize), -FarAway, FarAway);
        long cz = (long)Math.Clamp(Math.Floor((source.Z - (double)OriginZ) / CellSize), -FarAway, FarAway);
        // The first ring that reaches the grid at all.
        long firstRing = Math.Max(0, Math.Max(Math.Max(-cx, cx - (Width - 1)), Math.Max(-cz, cz - (Depth - 1))));
        // Rings beyond the farthest grid corner hold no cells.
        long farthest = Math.Max(Math.Max(Math.Abs(cx), Math.Abs(Width - 1 - cx)), Math.Max(Math.Abs(cz), Math.Abs(Depth - 1 - cz)));
        double cellsAway = Math.Ceiling((double)maxDistance / CellSize) + 1;
        long byDistance = cellsAway >= FarAway ? long.MaxValue : (long)cellsAway;
        long lastRing = Math.Min(farthest, byDistance);

        for (long ring = firstRing; ring <= lastRing; ring++)
        {
            // Every cell of ring n is at least n - 1 whole cells away horizontally.
            float nearestPossible = (ring - 1) * CellSize;
            if (nearestPossible > distance || nearestPossible > maxDistance) break;
            long zMin = cz - ring, zMax = cz + ring;
            for (long iz = Math.Max(zMin, 0); iz <= Math.Min(zMax, Depth - 1); iz++)
            {
                if (iz == zMin || iz == zMax)
                {
                    for (long ix = Math.Max(cx - ring, 0); ix <= Math.Min(cx + ring, Width - 1); ix++)
                        Consider((int)ix, (int)iz, source, flat, regionFilter, maxDistance, ref point, ref distance, ref cell);
                }
                else
                {
                    if (cx - ring >= 0 && cx - ring < Width) Consider((int)(cx - ring), (int)iz, source, flat, regionFilter, maxDistance, ref point, ref distance, ref cell);
                    if (ring > 0 && cx + ring >= 0 && cx + ring < Width) Consider((int)(cx + ring), (int)iz, source, flat, regionFilter, maxDistance, ref point, ref distance, ref cell);
                }
            }
        }
        return cell >= 0;
    }

    void Consider(int ix, int iz, Vector3 source, bool flat, int regionFilter, float maxDistance, ref Vector3 point, ref float distance, ref int cell)
    {
        int i = iz * Width + ix;
        if (!walkable[i] || (regionFilter >= 0 && region[i] != regionFilter)) return;
        float inset = Inset;
        float x0 = OriginX + ix * CellSize, z0 = OriginZ + iz * CellSize;
        // A point already in the cell stays exactly where it is; others are pulled just inside the cell.
        bool own = ColumnOf(source.X) == ix && RowOf(source.Z) == iz;
        float px = own ? source.X : Math.Clamp(source.X, x0 + inset, x0 + CellSize - inset);
        float pz = own ? source.Z : Math.Clamp(source.Z, z0 + inset, z0 + CellSize - inset);
        float dx = px - source.X, dz = pz - source.Z, dy = flat ? 0f : height[i] - source.Y;
        float d = MathF.Sqrt(dx * dx + dy * dy + dz * dz);
        if (d < distance && d <= maxDistance)
        {
            distance = d;
            point = new Vector3(px, height[i], pz);
            cell = i;
        }
    }

    /// <summary>
    /// Walks the straight segment a→b over the cells it touches. Returns true when every one is walkable;
    /// otherwise false, with <paramref name="stop"/> the last point before the first cell that is not.
    /// Passing exactly through a cell corner needs both cells beside the corner.
    /// </summary>
    internal bool Trace(Vector2 a, Vector2 b, out Vector2 stop)
    {
        stop = a;
        if (!float.IsFinite(a.X) || !float.IsFinite(a.Y) || !float.IsFinite(b.X) || !float.IsFinite(b.Y)) return false;
        int ix = ColumnOf(a.X), iz = RowOf(a.Y);
        if (!IsWalkableCell(ix, iz)) return false;
        float dx = b.X - a.X, dz = b.Y - a.Y;
        int sx = dx > 0 ? 1 : dx < 0 ? -1 : 0;
        int sz = dz > 0 ? 1 : dz < 0 ? -1 : 0;
        float tMaxX = sx == 0 ? float.PositiveInfinity : (OriginX + (ix + (sx > 0 ? 1 : 0)) * CellSize - a.X) / dx;
        float tMaxZ = sz == 0 ? float.PositiveInfinity : (OriginZ + (iz + (sz > 0 ? 1 : 0)) * CellSize - a.Y) / dz;
        float tDeltaX = sx == 0 ? float.PositiveInfinity : CellSize / MathF.Abs(dx);
        float tDeltaZ = sz == 0 ? float.PositiveInfinity : CellSize / MathF.Abs(dz);
        int guard = Width + Depth + 4;
        while (guard-- > 0)
        {
            float t = MathF.Min(tMaxX, tMaxZ);
            if (t >= 1f) break;
            if (t < 0f) t = 0f;
            if (MathF.Abs(tMaxX - tMaxZ) <= 1e-5f)
            {
                if (!IsWalkableCell(ix + sx, iz) || !IsWalkableCell(ix, iz + sz) || !IsWalkableCell(ix + sx, iz + sz))
                {
                    stop = StopAt(a, dx, dz, t);
                    return false;
                }
                ix += sx; iz += sz;
                tMaxX += tDeltaX; tMaxZ += tDeltaZ;
                continue;
            }
            if (tMaxX < tMaxZ) { ix += sx; tMaxX += tDeltaX; }
            else { iz += sz; tMaxZ += tDeltaZ; }
            if (!IsWalkableCell(ix, iz))
            {
                stop = StopAt(a, dx, dz, t);
                return false;
            }
        }
        stop = b;
        return true;
    }

    Vector2 StopAt(Vector2 a, float dx, float dz, float t)
    {
        // Back off a little so the stop point maps to the last walkable cell, not the boundary.
        float length = MathF.Sqrt(dx * dx + dz * dz);
        float back = length > 0f ? MathF.Min(t, Inset * 2f / length) : 0f;
        return new Vector2(a.X + dx * (t - back), a.Y + dz * (t - back));
    }

    /// <summary>
    /// Moves a point that stands on walkable ground by <paramref name="offset"/> on x/z. Where the move would
    /// cross into a cell that is not walkable, the blocked axis is dropped and the rest of the move slides
    /// along the edge; the result is always on walkable ground. A point off the ground does not move.
    /// </summary>
    public Vector2 Slide(Vector2 from, Vector2 offset)
    {
        int ix = ColumnOf(from.X), iz = RowOf(from.Y);
        if (!float.IsFinite(from.X) || !float.IsFinite(from.Y) || !IsWalkableCell(ix, iz)) return from;
        if (!float.IsFinite(offset.X) || !float.IsFinite(offset.Y)) return from;
        var p = from;
        float dx = offset.X, dz = offset.Y;
        int guard = 4 * (Width + Depth) + 8;
        while (guard-- > 0 && (dx != 0f || dz != 0f))
        {
            int sx = dx > 0 ? 1 : dx < 0 ? -1 : 0;
            int sz = dz > 0 ? 1 : dz < 0 ? -1 : 0;
            float boundX = OriginX + (ix + (sx > 0 ? 1 : 0)) * CellSize;
            float boundZ = OriginZ + (iz + (sz > 0 ? 1 : 0)) * CellSize;
            float tx = sx == 0 ? float.PositiveInfinity : MathF.Max(0f, (boundX - p.X) / dx);
            float tz = sz == 0 ? float.PositiveInfinity : MathF.Max(0f, (boundZ - p.Y) / dz);
            if (tx >= 1f && tz >= 1f)
            {
                p.X += dx; p.Y += dz;
                break;
            }
            if (tx <= tz)
            {
                p.X = boundX; p.Y += dz * tx;
                dz *= 1f - tx; dx *= 1f - tx;
                if (IsWalkableCell(ix + sx, iz)) ix += sx;
                else dx = 0f;
            }
            else
            {
                p.Y = boundZ; p.X += dx * tz;
                dx *= 1f - tz; dz *= 1f - tz;
                if (IsWalkableCell(ix, iz + sz)) iz += sz;
                else dz = 0f;
            }
        }
        // Keep the point strictly inside the cell it was tracked into, so it maps back to that cell.
        float inset = Inset;
        float x0 = OriginX + ix * CellSize, z0 = OriginZ + iz * CellSize;
        p.X = Math.Clamp(p.X, x0 + inset, x0 + CellSize - inset);
        p.Y = Math.Clamp(p.Y, z0 + inset, z0 + CellSize - inset);
        return p;
    }
}
