using System.Numerics;

namespace Ostravane.Platform;

/// <summary>
/// A* over a <see cref="NavGrid"/> (eight neighbours, no cutting past blocked corners) followed by string
/// pulling: the cell path is reduced to the corners between which a straight line stays on walkable cells.
/// Its buffers grow to the largest grid searched and are then reused, so a search allocates nothing.
/// </summary>
internal sealed class NavPathSearch
{
    const float Diagonal = 1.41421356f;
    // A hair over 1 prefers nodes nearer the goal among equal costs, which keeps open sets small on open ground.
    const float HeuristicWeight = 1.001f;

    static readonly int[] StepX = { 1, -1, 0, 0, 1, 1, -1, -1 };
    static readonly int[] StepZ = { 0, 0, 1, -1, 1, -1, 1, -1 };

    float[] cost = Array.Empty<float>();
    float[] priority = Array.Empty<float>();
    int[] parent = Array.Empty<int>();
    int[] seen = Array.Empty<int>();
    int[] heapSlot = Array.Empty<int>();
    int[] heap = Array.Empty<int>();
    int heapCount;
    int generation;

    int[] cells = new int[256];
    int cellCount;
    Vector3[] points = new Vector3[64];
    int pointCount;

    /// <summary>Cells visited by the last search (for measurements).</summary>
    public int LastExpanded { get; private set; }

    /// <summary>Finds the cell path from <paramref name="start"/> to <paramref name="goal"/>; both must be walkable cells of one region.</summary>
    public bool Find(NavGrid grid, int start, int goal)
    {
        Prepare(grid.CellCount);
        int width = grid.Width, depth = grid.Depth;
        int goalX = goal % width, goalZ = goal / width;
        cellCount = 0;
        heapCount = 0;
        LastExpanded = 0;

        Discover(start, -1, 0f, Heuristic(start % width, start / width, goalX, goalZ));
        while (heapCount > 0)
        {
            int current = Pop();
            LastExpanded++;
            if (current == goal)
            {
                Collect(goal);
                return true;
            }
            int cx = current % width, cz = current / width;
            float baseCost = cost[current];
            for (int d = 0; d < 8; d++)
            {
                int nx = cx + StepX[d], nz = cz + StepZ[d];
                if ((uint)nx >= (uint)width || (uint)nz >= (uint)depth) continue;
                int next = nz * width + nx;
                if (!grid.IsWalkableIndex(next)) continue;
                bool diagonal = d >= 4;
                if (diagonal && (!grid.IsWalkableIndex(cz * width + nx) || !grid.IsWalkableIndex(nz * width + cx))) continue;
                float g = baseCost + (diagonal ? Diagonal : 1f);
                if (seen[next] != generation)
                    Discover(next, current, g, g + Heuristic(nx, nz, goalX, goalZ));
                else if (heapSlot[next] >= 0 && g < cost[next])
                {
                    cost[next] = g;
                    parent[next] = current;
                    priority[next] = g + Heuristic(nx, nz, goalX, goalZ);
                    SiftUp(heapSlot[next]);
                }
            }
        }
        return false;
    }

    /// <summary>Writes the pulled corners of the last found cell path into <paramref name="path"/>, from <paramref name="start"/> to <paramref name="end"/>.</summary>
    public void Pull(NavGrid grid, Vector3 start, Vector3 end, NavPath path)
    {
        // Candidates: the two end points, the centres of their cells and every cell where the path turns.
        // Between two neighbouring candidates the cell path runs straight, so it is known to be walkable.
        pointCount = 0;
        AddPoint(start);
        AddPoint(grid.CenterOfIndex(cells[0]));
        for (int k = 1; k < cellCount - 1; k++)
            if (cells[k] - cells[k - 1] != cells[k + 1] - cells[k]) AddPoint(grid.CenterOfIndex(cells[k]));
        if (cellCount > 1) AddPoint(grid.CenterOfIndex(cells[cellCount - 1]));
        AddPoint(end);

        path.ResetCorners();
        path.Add(start);
        int anchor = 0;
        for (int k = 2; k < pointCount; k++)
        {
            if (grid.Trace(Flat(points[anchor]), Flat(points[k]), out _)) continue;
            anchor = k - 1;
            AddCorner(path, points[anchor]);
        }
        AddCorner(path, end);
    }

    static void AddCorner(NavPath path, Vector3 corner)
    {
        var last = path[path.CornerCount - 1];
        if (Vector3.DistanceSquared(last, corner) < 1e-8f && path.CornerCount > 1) return;
        path.Add(corner);
    }

    static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    static float Heuristic(int x, int z, int goalX, int goalZ)
    {
        int dx = Math.Abs(x - goalX), dz = Math.Abs(z - goalZ);
        int low = Math.Min(dx, dz), high = Math.Max(dx, dz);
        return (high + (Diagonal - 1f) * low) * HeuristicWeight;
    }

    void Prepare(int cellTotal)
    {
        if (seen.Length < cellTotal)
        {
            cost = new float[cellTotal];
            priority = new float[cellTotal];
            parent = new int[cellTotal];
            seen = new int[cellTotal];
            heapSlot = new int[cellTotal];
            heap = new int[cellTotal];
            generation = 0;
        }
        if (++generation == int.MaxValue)
        {
            Array.Clear(seen);
            generation = 1;
        }
    }

    void Discover(int cell, int from, float g, float f)
    {
        seen[cell] = generation;
        cost[cell] = g;
        priority[cell] = f;
        parent[cell] = from;
        heap[heapCount] = cell;
        heapSlot[cell] = heapCount;
        SiftUp(heapCount++);
    }

    int Pop()
    {
        int top = heap[0];
        heapSlot[top] = -1;
        heapCount--;
        if (heapCount > 0)
        {
            heap[0] = heap[heapCount];
            heapSlot[heap[0]] = 0;
            SiftDown(0);
        }
        return top;
    }

    void SiftUp(int slot)
    {
        int cell = heap[slot];
        float f = priority[cell];
        while (slot > 0)
        {
            int up = (slot - 1) >> 1;
            int other = heap[up];
            if (priority[other] <= f) break;
            heap[slot] = other;
            heapSlot[other] = slot;
            slot = up;
        }
        heap[slot] = cell;
        heapSlot[cell] = slot;
    }

    void SiftDown(int slot)
    {
        int cell = heap[slot];
        float f = priority[cell];
        while (true)
        {
            int child = slot * 2 + 1;
            if (child >= heapCount) break;
            if (child + 1 < heapCount && priority[heap[child + 1]] < priority[heap[child]]) child++;
            int other = heap[child];
            if (priority[other] >= f) break;
            heap[slot] = other;
            heapSlot[other] = slot;
            slot = child;
        }
        heap[slot] = cell;
        heapSlot[cell] = slot;
    }

    void Collect(int goal)
    {
        cellCount = 0;
        for (int c = goal; c >= 0; c = parent[c])
        {
            if (cellCount == cells.Length) Array.Resize(ref cells, cells.Length * 2);
            cells[cellCount++] = c;
        }
        Array.Reverse(cells, 0, cellCount);
    }

    void AddPoint(Vector3 p)
    {
        if (pointCount == points.Length) Array.Resize(ref points, points.Length * 2);
        points[pointCount++] = p;
    }
}
