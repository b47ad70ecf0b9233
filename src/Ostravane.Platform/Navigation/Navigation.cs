using System.Numerics;

namespace Ostravane.Platform;

/// <summary>
/// The walkable grids of the current stage, one per agent type, and the queries on them. One per world:
/// <c>world.Service&lt;Navigation&gt;()</c>. A stage builder registers the agent types it needs and calls
/// <see cref="Build"/> with the stage's ground and obstacles; agents and queries then use the grid of their type.
/// </summary>
public sealed class Navigation : IWorldService
{
    readonly Dictionary<int, NavAgentType> types = new();
    readonly Dictionary<int, NavGrid> grids = new();
    readonly HashSet<int> reportedMissing = new();
    readonly NavPathSearch search = new();
    NavStage? stage;

    public Navigation() => types[NavAgentType.DefaultId] = NavAgentType.Default;

    /// <summary>The navigation of the world running on this thread.</summary>
    public static Navigation Current =>
        (World.Current ?? throw new InvalidOperationException("no world is running on this thread")).Service<Navigation>();

    void IWorldService.Attach(World world) { }

    /// <summary>Changes whenever the grids change (a new stage, a changed agent type); agents re-place themselves on it.</summary>
    public int Version { get; private set; }

    /// <summary>Whether a stage has been built.</summary>
    public bool HasStage => stage != null;

    /// <summary>Cells expanded by the last path search (0 when the straight line was clear).</summary>
    public int LastSearchExpanded { get; private set; }

    // ---- agent types and building ----

    /// <summary>Registers or replaces an agent type; its grid is rebuilt from the current stage when next needed.</summary>
    public void SetAgentType(NavAgentType type)
    {
        if (!(type.Radius >= 0f) || !float.IsFinite(type.Radius) || !(type.Height > 0f) || !float.IsFinite(type.Height))
            throw new ArgumentException($"agent type {type.Id} ({type.Name}) needs a radius of 0 or more and a positive height, not {type.Radius} and {type.Height}", nameof(type));
        types[type.Id] = type;
        grids.Remove(type.Id);
        reportedMissing.Remove(type.Id);
        Version++;
    }

    public bool TryGetAgentType(int id, out NavAgentType type) => types.TryGetValue(id, out type);

    /// <summary>
    /// Builds the grids of every registered agent type from <paramref name="newStage"/> (a copy is kept). Bad
    /// data is logged with what is wrong and leaves the previous grids in place; returns whether it was built.
    /// </summary>
    public bool Build(NavStage newStage)
    {
        ArgumentNullException.ThrowIfNull(newStage);
        if (!newStage.Validate(out var error))
        {
            Log.Error($"navigation not built: {error}");
            return false;
        }
        stage = newStage.Clone();
        grids.Clear();
        foreach (var type in types.Values) grids[type.Id] = NavGrid.Build(stage, type);
        Version++;
        return true;
    }

    /// <summary>Forgets the stage: no agent is on walkable ground until the next build.</summary>
    public void Clear()
    {
        stage = null;
        grids.Clear();
        Version++;
    }

    /// <summary>The grid of an agent type, or null when there is no stage or the type is not registered (logged once per type).</summary>
    public NavGrid? Grid(int agentTypeId)
    {
        if (grids.TryGetValue(agentTypeId, out var grid)) return grid;
        if (stage == null) return null;
        if (types.TryGetValue(agentTypeId, out var type))
        {
            grid = NavGrid.Build(stage, type);
            grids[agentTypeId] = grid;
            return grid;
        }
        if (reportedMissing.Add(agentTypeId)) Log.Warning($"navigation: no agent type {agentTypeId} is registered; agents of that type stay where they are");
        return null;
    }

    // ---- queries ----

    /// <summary>
    /// The nearest point on the walkable ground of the agent type within <paramref name="maxDistance"/> of
    /// <paramref name="source"/> (3D distance; the ground height counts). False when there is none.
    /// </summary>
    public bool SamplePosition(Vector3 source, out NavHit hit, float maxDistance, int agentTypeId = NavAgentType.DefaultId)
    {
        var grid = Grid(agentTypeId);
        if (grid != null && grid.TryNearest(source, maxDistance, false, -1, out var point, out float distance, out _))
        {
            hit = new NavHit(point, distance, true);
            return true;
        }
        hit = new NavHit(source, float.PositiveInfinity, false);
        return false;
    }

    /// <summary>
    /// Computes the path from <paramref name="from"/> to <paramref name="to"/> into <paramref name="path"/>. The
    /// start may lie up to the agent's radius plus two cells off the walkable ground. A target that cannot be
    /// reached (off the ground, inside an obstacle, on another island) gives a <see cref="NavPathStatus.Partial"/>
    /// path to the reachable point nearest to it. Returns false, with an invalid path, when the start is not on the ground.
    /// </summary>
    public bool CalculatePath(Vector3 from, Vector3 to, NavPath path, int agentTypeId = NavAgentType.DefaultId)
    {
        ArgumentNullException.ThrowIfNull(path);
        path.Clear();
        LastSearchExpanded = 0;
        var grid = Grid(agentTypeId);
        if (grid == null || !TryStart(grid, from, out var start, out int startCell)) return false;
        if (!float.IsFinite(to.X) || !float.IsFinite(to.Z)) return false;

        int startRegion = grid.RegionOfIndex(startCell);
        Vector3 end;
        int endCell;
        NavPathStatus status;
        if (grid.RegionAt(to.X, to.Z) == startRegion)
        {
            end = new Vector3(to.X, grid.HeightAt(to.X, to.Z), to.Z);
            endCell = grid.RowOf(to.Z) * grid.Width + grid.ColumnOf(to.X);
            status = NavPathStatus.Complete;
        }
        else
        {
            grid.TryNearest(to, float.PositiveInfinity, true, startRegion, out end, out _, out endCell);
            status = NavPathStatus.Partial;
        }

        if (grid.Trace(new Vector2(start.X, start.Z), new Vector2(end.X, end.Z), out _))
        {
            path.Add(start);
            path.Add(end);
        }
        else
        {
            bool found = search.Find(grid, startCell, endCell);
            LastSearchExpanded = search.LastExpanded;
            // Start and end share a region, so the search cannot fail; if it ever does, say so rather than walk a stale path.
            if (!found) return false;
            search.Pull(grid, start, end, path);
        }
        path.Status = status;
        return true;
    }

    /// <summary>
    /// Walks the straight line from <paramref name="from"/> towards <paramref name="to"/> over the walkable
    /// ground. Returns true when it is blocked, with the hit at the last walkable point; false when the line
    /// is clear all the way (the hit is then <paramref name="to"/>).
    /// </summary>
    public bool Raycast(Vector3 from, Vector3 to, out NavHit hit, int agentTypeId = NavAgentType.DefaultId)
    {
        var grid = Grid(agentTypeId);
        if (grid == null || !TryStart(grid, from, out var start, out _))
        {
            hit = new NavHit(from, 0f, true);
            return true;
        }
        bool clear = grid.Trace(new Vector2(start.X, start.Z), new Vector2(to.X, to.Z), out var stop);
        float h = grid.HeightAt(stop.X, stop.Y);
        var point = new Vector3(stop.X, float.IsNaN(h) ? start.Y : h, stop.Y);
        hit = new NavHit(point, Vector2.Distance(new Vector2(start.X, start.Z), stop), !clear);
        return !clear;
    }

    /// <summary>Whether an agent of the type may stand at the point (x/z only).</summary>
    public bool IsWalkable(Vector3 point, int agentTypeId = NavAgentType.DefaultId) =>
        Grid(agentTypeId)?.IsWalkable(point.X, point.Z) ?? false;

    internal static bool TryStart(NavGrid grid, Vector3 from, out Vector3 start, out int cell)
    {
        float tolerance = grid.Agent.Radius + grid.CellSize * 2f;
        return grid.TryNearest(from, tolerance, true, -1, out start, out _, out cell);
    }
}
