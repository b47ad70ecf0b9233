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

    // One record per cell, so that a visit touches one cache line instead of five arrays.
    struct Node
    {
        public float Cost;
        public float Priority;
        public int Parent;
        public int Seen;
        public int HeapSlot;
    }

    Node[] nodes = Array.Empty<Node>();
    int[] heap = Array.Empty<int>();
    int heapCount;
    int generation;

    int[] cells = new int[256];
    int cellCount;
    Vector3[] points = new Vector3[64];
    int pointCount;
    Vector3[] pulled = new Vector3[32];
    int pulledCount;

    /// <summary>Cells visited by the last search (for measurements).</summary>
    public int LastExpanded { get; private set; }

    /// <summary>Finds the cell path from <paramref name="start"/> to <paramref name="goal"/>; both must be walkable cells of one region.</summary>
    public bool Find(NavGrid grid, int start, int goal)
    {
        Prepare(grid);
        int width = grid.Width;
        int goalX = goal % width, goalZ = goal / width;
        cellCount = 0;
        heapCount = 0;
        LastExpanded = 0;
        var node = nodes;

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
            int cz = Math.DivRem(current, width, out int cx);
            float baseCost = node[current].Cost;
            // The grid's outer ring is never walkable, so every neighbour of a walkable cell lies inside it.
            bool east = grid.IsWalkableIndex(current + 1), west = grid.IsWalkableIndex(current - 1);
            bool north = grid.IsWalkableIndex(current + width), south = grid.IsWalkableIndex(current - width);
            if (east) Relax(current + 1, current, baseCost + 1f, cx + 1, cz, goalX, goalZ);
            if (west) Relax(current - 1, current, baseCost + 1f, cx - 1, cz, goalX, goalZ);
            if (north) Relax(current + width, current, baseCost + 1f, cx, cz + 1, goalX, goalZ);
            if (south) Relax(current - width, current, baseCost + 1f, cx, cz - 1, goalX, goalZ);
            // Diagonal steps only where both cells beside the corner are open, so paths never clip a corner.
            float diagonalCost = baseCost + Diagonal;
            if (east && north && grid.IsWalkableIndex(current + width + 1)) Relax(current + width + 1, current, diagonalCost, cx + 1, cz + 1, goalX, goalZ);
            if (east && south && grid.IsWalkableIndex(current - width + 1)) Relax(current - width + 1, current, diagonalCost, cx + 1, cz - 1, goalX, goalZ);
            if (west && north && grid.IsWalkableIndex(current + width - 1)) Relax(current + width - 1, current, diagonalCost, cx - 1, cz + 1, goalX, goalZ);
            if (west && south && grid.IsWalkableIndex(current - width - 1)) Relax(current - width - 1, current, diagonalCost, cx - 1, cz - 1, goalX, goalZ);
        }
        return false;
    }

    void Relax(int next, int from, float g, int x, int z, int goalX, int goalZ)
    {
        ref var n = ref nodes[next];
        if (n.Seen != generation) Discover(next, from, g, g + Heuristic(x, z, goalX, goalZ));
        else if (n.HeapSlot >= 0 && g < n.Cost)
        {
            n.Priority += g - n.Cost;
            n.Cost = g;
            n.Parent = from;
            SiftUp(n.HeapSlot);
        }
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

        pulledCount = 0;
        AddPulled(start);
        int anchor = 0;
        for (int k = 2; k < pointCount; k++)
        {
            if (grid.Trace(Flat(points[anchor]), Flat(points[k]), out _)) continue;
            anchor = k - 1;
            AddPulled(points[anchor]);
        }
        AddPulled(end);

        // The forward pass anchors on the cell path's turns; a corner whose neighbours now see each other is not needed.
        int kept = 1;
        for (int i = 1; i < pulledCount - 1; i++)
        {
            if (grid.Trace(Flat(pulled[kept - 1]), Flat(pulled[i + 1]), out _)) continue;
            pulled[kept++] = pulled[i];
        }
        pulled[kept++] = pulled[pulledCount - 1];

        path.ResetCorners();
        path.Add(start);
        for (int i = 1; i < kept; i++)
            if (i == kept - 1 || Vector3.DistanceSquared(pulled[i], path[path.CornerCount - 1]) > 1e-8f) path.Add(pulled[i]);
    }

    void AddPulled(Vector3 p)
    {
        if (pulledCount == pulled.Length) Array.Resize(ref pulled, pulled.Length * 2);
        pulled[pulledCount++] = p;
    }

    static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    static float Heuristic(int x, int z, int goalX, int goalZ)
    {
        int dx = Math.Abs(x - goalX), dz = Math.Abs(z - goalZ);
        int low = Math.Min(dx, dz), high = Math.Max(dx, dz);
        return (high + (Diagonal - 1f) * low) * HeuristicWeight;
    }

    void Prepare(NavGrid grid)
    {
        int cellTotal = grid.CellCount;
        if (nodes.Length < cellTotal)
        {
            nodes = new Node[cellTotal];
            heap = new int[cellTotal];
            generation = 0;
        }
        if (++generation == int.MaxValue)
        {
            for (int i = 0; i < nodes.Length; i++) nodes[i].Seen = 0;
            generation = 1;
        }
    }

    void Discover(int cell, int from, float g, float f)
    {
        ref var n = ref nodes[cell];
        n.Seen = generation;
        n.Cost = g;
        n.Priority = f;
        n.Parent = from;
        heap[heapCount] = cell;
        n.HeapSlot = heapCount;
        SiftUp(heapCount++);
    }

    int Pop()
    {
        int top = heap[0];
        nodes[top].HeapSlot = -1;
        heapCount--;
        if (heapCount > 0)
        {
            heap[0] = heap[heapCount];
            nodes[heap[0]].HeapSlot = 0;
            SiftDown(0);
        }
        return top;
    }

    void SiftUp(int slot)
    {
        int cell = heap[slot];
        float f = nodes[cell].Priority;
        while (slot > 0)
        {
            int up = (slot - 1) >> 1;
            int other = heap[up];
            if (nodes[other].Priority <= f) break;
            heap[slot] = other;
            nodes[other].HeapSlot = slot;
            slot = up;
        }
        heap[slot] = cell;
        nodes[cell].HeapSlot = slot;
    }

    void SiftDown(int slot)
    {
        int cell = heap[slot];
        float f = nodes[cell].Priority;
        while (true)
        {
            int child = slot * 2 + 1;
            if (child >= heapCount) break;
            if (child + 1 < heapCount && nodes[heap[child + 1]].Priority < nodes[heap[child]].Priority) child++;
            int other = heap[child];
            if (nodes[other].Priority >= f) break;
            heap[slot] = other;
            nodes[other].HeapSlot = slot;
            slot = child;
        }
        heap[slot] = cell;
        nodes[cell].HeapSlot = slot;
    }

    void Collect(int goal)
    {
        cellCount = 0;
        for (int c = goal; c >= 0; c = nodes[c].Parent)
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
