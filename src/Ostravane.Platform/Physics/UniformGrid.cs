using System.Numerics;

namespace Ostravane.Platform;

/// <summary>
/// The broadphase: square cells over the ground plane (x, z), each listing the colliders whose bounds
/// touch it. The battlefield is seen from above and spreads in x and z, so height needs no cells. A
/// collider that would cover too many cells, or lies too far out, goes in a short list that every
/// query tests. The cell array grows to cover what is registered and never shrinks.
/// </summary>
/// <remarks>
/// A cell's list is a chain of entries in one shared pool, in the order the colliders joined the cell.
/// The pool holds as many entries as there are (collider, cell) pairs, which hardly changes while
/// colliders move about, so a crowd gathering in one cell allocates nothing once the pool has grown.
/// </remarks>
internal sealed class UniformGrid
{
    const int MaxCellsPerCollider = 1024;
    const int MaxSide = 1024;
    /// <summary>End of a chain.</summary>
    public const int None = -1;

    public struct Entry
    {
        public Collider Collider;
        public int Next;
    }

    readonly float cellSize;
    readonly float inverse;
    // First and last entry of each cell's chain (None when the cell is empty).
    int[] heads = Array.Empty<int>();
    int[] tails = Array.Empty<int>();
    Entry[] entries = new Entry[256];
    int entryCount;
    int freeEntry = None;
    int originX, originZ, width, depth;

    public UniformGrid(float cellSize)
    {
        this.cellSize = cellSize;
        inverse = 1f / cellSize;
    }

    /// <summary>Colliders listed outside the cells.</summary>
    public readonly List<Collider> Large = new();

    public float CellSize => cellSize;
    public int OriginX => originX;
    public int OriginZ => originZ;
    public int Width => width;
    public int Depth => depth;
    public bool IsEmpty => width == 0;

    /// <summary>The entries of the chains; walk a cell from <see cref="Head"/> along <see cref="Entry.Next"/> to <see cref="None"/>.</summary>
    public Entry[] Entries => entries;

    /// <summary>The first entry of a cell inside the covered rectangle, or <see cref="None"/>.</summary>
    public int Head(int x, int z) => heads[(z - originZ) * width + (x - originX)];

    public int CellOf(float coordinate) => (int)MathF.Floor(coordinate * inverse);

    public void Insert(Collider c, in Bounds b)
    {
        var min = b.Min;
        var max = b.Max;
        if (!float.IsFinite(min.X) || !float.IsFinite(min.Z) || !float.IsFinite(max.X) || !float.IsFinite(max.Z))
        {
            AddLarge(c);
            return;
        }
        int x0 = CellOf(min.X), z0 = CellOf(min.Z), x1 = CellOf(max.X), z1 = CellOf(max.Z);
        long count = (long)(x1 - x0 + 1) * (z1 - z0 + 1);
        if (count > MaxCellsPerCollider || !Cover(x0, z0, x1, z1))
        {
            AddLarge(c);
            return;
        }
        c.CellMinX = x0; c.CellMinZ = z0; c.CellMaxX = x1; c.CellMaxZ = z1;
        for (int z = z0; z <= z1; z++)
        for (int x = x0; x <= x1; x++)
            Append((z - originZ) * width + (x - originX), c);
    }

    /// <summary>
    /// Moves a listed collider to the cells of its new bounds: it leaves only the cells it no longer
    /// touches and joins only those it newly touches, so the common small move costs four comparisons.
    /// </summary>
    public void Move(Collider c, in Bounds b)
    {
        var min = b.Min;
        var max = b.Max;
        int ox0 = c.CellMinX, oz0 = c.CellMinZ, ox1 = c.CellMaxX, oz1 = c.CellMaxZ;
        if (ox0 > ox1 || !float.IsFinite(min.X) || !float.IsFinite(min.Z) || !float.IsFinite(max.X) || !float.IsFinite(max.Z))
        {
            Remove(c);
            Insert(c, b);
            return;
        }
        int x0 = CellOf(min.X), z0 = CellOf(min.Z), x1 = CellOf(max.X), z1 = CellOf(max.Z);
        if (x0 == ox0 && z0 == oz0 && x1 == ox1 && z1 == oz1) return;
        long count = (long)(x1 - x0 + 1) * (z1 - z0 + 1);
        if (count > MaxCellsPerCollider || !Cover(x0, z0, x1, z1))
        {
            Remove(c);
            AddLarge(c);
            return;
        }
        for (int z = oz0; z <= oz1; z++)
        for (int x = ox0; x <= ox1; x++)
            if (x < x0 || x > x1 || z < z0 || z > z1) RemoveFrom((z - originZ) * width + (x - originX), c);
        for (int z = z0; z <= z1; z++)
        for (int x = x0; x <= x1; x++)
            if (x < ox0 || x > ox1 || z < oz0 || z > oz1) Append((z - originZ) * width + (x - originX), c);
        c.CellMinX = x0; c.CellMinZ = z0; c.CellMaxX = x1; c.CellMaxZ = z1;
    }

    public void Remove(Collider c)
    {
        if (c.CellMinX > c.CellMaxX)
        {
            Large.Remove(c);
            return;
        }
        for (int z = c.CellMinZ; z <= c.CellMaxZ; z++)
        for (int x = c.CellMinX; x <= c.CellMaxX; x++)
            RemoveFrom((z - originZ) * width + (x - originX), c);
        c.CellMinX = 1;
        c.CellMaxX = 0;
    }

    void Append(int cell, Collider c)
    {
        int e = freeEntry;
        if (e != None) freeEntry = entries[e].Next;
        else
        {
            if (entryCount == entries.Length) Array.Resize(ref entries, entries.Length * 2);
            e = entryCount++;
        }
        entries[e].Collider = c;
        entries[e].Next = None;
        int tail = tails[cell];
        if (tail == None) heads[cell] = e;
        else entries[tail].Next = e;
        tails[cell] = e;
    }

    /// <summary>Takes the collider out of a cell's chain, keeping the order of the rest (queries meet ties in that order).</summary>
    void RemoveFrom(int cell, Collider c)
    {
        int previous = None;
        for (int e = heads[cell]; e != None; previous = e, e = entries[e].Next)
        {
            if (!ReferenceEquals(entries[e].Collider, c)) continue;
            int next = entries[e].Next;
            if (previous == None) heads[cell] = next;
            else entries[previous].Next = next;
            if (tails[cell] == e) tails[cell] = previous;
            entries[e].Collider = null!;
            entries[e].Next = freeEntry;
            freeEntry = e;
            return;
        }
    }

    void AddLarge(Collider c)
    {
        c.CellMinX = 1;
        c.CellMaxX = 0;
        Large.Add(c);
    }

    /// <summary>Grows the cell array to cover the rectangle; false when that would pass the size limit.</summary>
    bool Cover(int x0, int z0, int x1, int z1)
    {
        if (width > 0 && x0 >= originX && z0 >= originZ && x1 < originX + width && z1 < originZ + depth) return true;
        int nx0 = width == 0 ? x0 : Math.Min(x0, originX);
        int nz0 = width == 0 ? z0 : Math.Min(z0, originZ);
        int nx1 = width == 0 ? x1 : Math.Max(x1, originX + width - 1);
        int nz1 = width == 0 ? z1 : Math.Max(z1, originZ + depth - 1);
        // Grow with a margin so that a unit walking along the edge does not regrow the array each step.
        int margin = 4;
        nx0 -= margin; nz0 -= margin; nx1 += margin; nz1 += margin;
        long nw = (long)nx1 - nx0 + 1, nd = (long)nz1 - nz0 + 1;
        if (nw > MaxSide || nd > MaxSide) return false;
        var grownHeads = new int[nw * nd];
        var grownTails = new int[nw * nd];
        Array.Fill(grownHeads, None);
        Array.Fill(grownTails, None);
        for (int z = 0; z < depth; z++)
        for (int x = 0; x < width; x++)
        {
            long to = (z + originZ - nz0) * nw + (x + originX - nx0);
            grownHeads[to] = heads[z * width + x];
            grownTails[to] = tails[z * width + x];
        }
        heads = grownHeads;
        tails = grownTails;
        originX = nx0;
        originZ = nz0;
        width = (int)nw;
        depth = (int)nd;
        return true;
    }

    /// <summary>The x/z rectangle the cells cover, in world units.</summary>
    public void Extent(out Vector2 min, out Vector2 max)
    {
        min = new Vector2(originX * cellSize, originZ * cellSize);
        max = new Vector2((originX + width) * cellSize, (originZ + depth) * cellSize);
    }
}
