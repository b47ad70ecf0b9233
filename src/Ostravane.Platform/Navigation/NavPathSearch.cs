using System.Numerics;

namespace Ostravane.Platform;

/// <summary>
/// A* over a <see cref="NavGrid"/> (eight neighbours, no cutting past blocked corners, with jump points)
/// followed by string pulling: the path is reduced to the corners between which a straight line stays on
/// walkable cells. Its buffers grow to the largest grid searched and are then reused, so a search
/// allocates nothing.
/// </summary>
internal sealed class NavPathSearch
{
    const float DiagonalCost = 1.41421356f;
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
    int[] jumpCells = new int[64];
    Vector3[] points = new Vector3[64];
    int pointCount;
    Vector3[] pulled = new Vector3[32];
    int pulledCount;

    NavGrid? walkGrid;
    int width;
    int goalCell;
    int goalX;
    int goalZ;

    /// <summary>Cells taken from the open set by the last search (for measurements).</summary>
    public int LastExpanded { get; private set; }

    /// <summary>
    /// Finds the path from <paramref name="start"/> to <paramref name="goal"/>; both must be walkable cells of
    /// one region. The result, for <see cref="Pull"/>, is the whole cell path.
    /// </summary>
    public bool Find(NavGrid grid, int start, int goal)
    {
        Prepare(grid);
        walkGrid = grid;
        width = grid.Width;
        goalCell = goal;
        goalX = goal % width;
        goalZ = goal / width;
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
                walkGrid = null;
                return true;
            }
            Expand(current);
        }
        walkGrid = null;
        return false;
    }

    // Jump-point expansion: on a grid of equal costs, runs of cells that any optimal path would cross straight
    // through are skipped, and only cells where a path may have to turn enter the open set. The grid's outer
    // ring is never walkable, so every scan stops inside it.
    void Expand(int current)
    {
        int from = nodes[current].Parent;
        if (from < 0)
        {
            JumpStraightFrom(current, 1, width); JumpStraightFrom(current, -1, width);
            JumpStraightFrom(current, width, 1); JumpStraightFrom(current, -width, 1);
            JumpDiagonalFrom(current, 1, width); JumpDiagonalFrom(current, 1, -width);
            JumpDiagonalFrom(current, -1, width); JumpDiagonalFrom(current, -1, -width);
            return;
        }
        int cz = Math.DivRem(current, width, out int cx);
        int pz = Math.DivRem(from, width, out int px);
        int dx = Math.Sign(cx - px), dz = Math.Sign(cz - pz) * width;
        if (dx != 0 && dz != 0)
        {
            // Arrived diagonally: both cells beside the corner were open, so nothing behind needs a look.
            JumpStraightFrom(current, dx, width);
            JumpStraightFrom(current, dz, 1);
            JumpDiagonalFrom(current, dx, dz);
        }
        else if (dx != 0)
        {
            JumpStraightFrom(current, dx, width);
            for (int side = -width; side <= width; side += 2 * width)
                if (Open(current + side) && !Open(current - dx + side))
                {
                    JumpStraightFrom(current, side, 1);
                    JumpDiagonalFrom(current, dx, side);
                }
        }
        else
        {
            JumpStraightFrom(current, dz, 1);
            for (int side = -1; side <= 1; side += 2)
                if (Open(current + side) && !Open(current - dz + side))
                {
                    JumpStraightFrom(current, side, width);
                    JumpDiagonalFrom(current, side, dz);
                }
        }
    }

    void JumpStraightFrom(int from, int step, int side)
    {
        int jump = JumpStraight(from, step, side);
        if (jump >= 0) Reach(jump, from);
    }

    void JumpDiagonalFrom(int from, int stepX, int stepZ)
    {
        int jump = JumpDiagonal(from, stepX, stepZ);
        if (jump >= 0) Reach(jump, from);
    }

    // Walks straight on; stops at the goal or where a cell beside the run opens up behind a blocked one.
    int JumpStraight(int from, int step, int side)
    {
        int n = from;
        while (true)
        {
            n += step;
            if (!Open(n)) return -1;
            if (n == goalCell) return n;
            if ((Open(n + side) && !Open(n - step + side)) || (Open(n - side) && !Open(n - step - side))) return n;
        }
    }

    // Walks diagonally while both cells beside each corner are open; stops where a straight scan finds something.
    int JumpDiagonal(int from, int stepX, int stepZ)
    {
        int n = from;
        while (true)
        {
            if (!Open(n + stepX) || !Open(n + stepZ) || !Open(n + stepX + stepZ)) return -1;
            n += stepX + stepZ;
            if (n == goalCell) return n;
            if (JumpStraight(n, stepX, width) >= 0 || JumpStraight(n, stepZ, 1) >= 0) return n;
        }
    }

    void Reach(int jump, int from)
    {
        int jz = Math.DivRem(jump, width, out int jx);
        int fz = Math.DivRem(from, width, out int fx);
        int ax = Math.Abs(jx - fx), az = Math.Abs(jz - fz);
        float step = Math.Max(ax, az) + (DiagonalCost - 1f) * Math.Min(ax, az);
        Relax(jump, from, nodes[from].Cost + step, jx, jz);
    }

    bool Open(int cell) => walkGrid!.IsWalkableIndex(cell);

    void Relax(int next, int from, float g, int x, int z)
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
        // Candidates: the two end points, the centres of their cells, every cell where the path turns and every
        // cell beside a blocked one (the shortest line bends only at obstacles). Between two neighbouring
        // candidates the cell path runs straight, so it is known to be walkable.
        pointCount = 0;
        AddPoint(start);
        AddPoint(grid.CenterOfIndex(cells[0]));
        int w = grid.Width;
        for (int k = 1; k < cellCount - 1; k++)
        {
            int c = cells[k];
            bool turns = c - cells[k - 1] != cells[k + 1] - c;
            bool besideBlocked = !grid.IsWalkableIndex(c + 1) || !grid.IsWalkableIndex(c - 1) || !grid.IsWalkableIndex(c + w) || !grid.IsWalkableIndex(c - w)
                || !grid.IsWalkableIndex(c + w + 1) || !grid.IsWalkableIndex(c + w - 1) || !grid.IsWalkableIndex(c - w + 1) || !grid.IsWalkableIndex(c - w - 1);
            if (turns || besideBlocked) AddPoint(grid.CenterOfIndex(c));
        }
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
        return (high + (DiagonalCost - 1f) * low) * HeuristicWeight;
    }

    void Prepare(NavGrid grid)
    {
        int cellTotal = grid.CellCount;
        if (nodes.Length < cellTotal)
        {
            nodes = new Node[cellTotal];
            heap = new int[cellTotal];
            generation = 0;
            // Room for a path that winds across the grid a couple of times, so that the buffers of the
            // path itself do not grow one long path at a time in the middle of a match.
            int room = Math.Min(cellTotal, 4 * (grid.Width + grid.Depth));
            if (cells.Length < room) cells = new int[room];
            if (jumpCells.Length < room) jumpCells = new int[room];
            if (points.Length < room) points = new Vector3[room];
            if (pulled.Length < room) pulled = new Vector3[room];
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

    // Writes the whole cell path, goal last: the runs between jump points filled in cell by cell.
    void Collect(int goal)
    {
        int jumps = 0;
        for (int c = goal; c >= 0; c = nodes[c].Parent) jumps++;
        if (jumpCells.Length < jumps) jumpCells = new int[Math.Max(jumps, jumpCells.Length * 2)];
        int j = jumps;
        for (int c = goal; c >= 0; c = nodes[c].Parent) jumpCells[--j] = c;

        cellCount = 0;
        AddCell(jumpCells[0]);
        for (int k = 1; k < jumps; k++)
        {
            int az = Math.DivRem(jumpCells[k - 1], width, out int ax);
            int bz = Math.DivRem(jumpCells[k], width, out int bx);
            int step = Math.Sign(bx - ax) + Math.Sign(bz - az) * width;
            int length = Math.Max(Math.Abs(bx - ax), Math.Abs(bz - az));
            for (int i = 1; i <= length; i++) AddCell(jumpCells[k - 1] + step * i);
        }
    }

    void AddCell(int cell)
    {
        if (cellCount == cells.Length) Array.Resize(ref cells, cells.Length * 2);
        cells[cellCount++] = cell;
    }

    void AddPoint(Vector3 p)
    {
        if (pointCount == points.Length) Array.Resize(ref points, points.Length * 2);
        points[pointCount++] = p;
    }
}
