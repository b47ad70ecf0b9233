using System.Numerics;

namespace Ostravane.Platform;

/// <summary>
/// Moves its object over the walkable grid of its agent type: either along a path to a destination (in
/// Update, with speed, acceleration and braking) or by relative steps (<see cref="Move"/>) that slide along
/// edges. The object stays on walkable ground at the ground's height. When something else moves the object
/// (a teleport, a network update), the agent takes the new place as a warp and snaps it onto the ground.
/// </summary>
public sealed class NavAgent : Behaviour
{
    readonly NavPath path = new();
    Navigation? navigation;
    NavGrid? grid;
    int gridVersion = -1;
    int transformVersion = -1;
    int agentTypeId = NavAgentType.DefaultId;
    Vector3 position;
    Vector3 velocity;
    Vector3 destination;
    float currentSpeed;
    int nextCorner;
    bool onGrid;
    bool hasDestination;
    bool repath;

    /// <summary>Top speed along a path, in units per second.</summary>
    public float Speed { get; set; } = 3.5f;

    /// <summary>How fast the speed along a path changes, in units per second per second; 0 or less changes it at once.</summary>
    public float Acceleration { get; set; } = 8f;

    /// <summary>How fast the object turns towards its path, in degrees per second.</summary>
    public float AngularSpeed { get; set; } = 120f;

    /// <summary>The agent stops this far before the end of its path.</summary>
    public float StoppingDistance { get; set; }

    /// <summary>Slow down before the end of the path instead of arriving at full speed.</summary>
    public bool AutoBraking { get; set; } = true;

    /// <summary>Turn the object about the vertical axis towards where the path leads.</summary>
    public bool UpdateRotation { get; set; } = true;

    /// <summary>How far the object may stand off the walkable ground, on x/z, and still be snapped onto it.</summary>
    public float SnapDistance { get; set; } = 2f;

    /// <summary>While set, the agent brakes to a halt and keeps its path.</summary>
    public bool IsStopped { get; set; }

    /// <summary>The agent type whose grid this agent walks on; changing it re-places the agent and drops its path.</summary>
    public int AgentTypeId
    {
        get => agentTypeId;
        set
        {
            if (agentTypeId == value) return;
            agentTypeId = value;
            gridVersion = -1;
            if (hasDestination) repath = true;
        }
    }

    /// <summary>The velocity of the last path step, in units per second (zero when standing or moved only by <see cref="Move"/>).</summary>
    public Vector3 Velocity => IsActiveAndEnabled ? velocity : Vector3.Zero;

    /// <summary>The last destination asked for. Setting it is <see cref="SetDestination"/>.</summary>
    public Vector3 Destination
    {
        get => destination;
        set => SetDestination(value);
    }

    /// <summary>Whether the agent has corners left to walk to.</summary>
    public bool HasPath => onGrid && path.CornerCount > 0 && nextCorner < path.CornerCount;

    /// <summary>Whether the current path reaches the destination, ends short of it, or there is none.</summary>
    public NavPathStatus PathStatus => HasPath ? path.Status : NavPathStatus.Invalid;

    /// <summary>The path being followed; read only, refilled when the destination changes.</summary>
    public NavPath Path => path;

    /// <summary>The corner the agent is heading for, or its own position without a path.</summary>
    public Vector3 SteeringTarget => HasPath ? path[nextCorner] : position;

    /// <summary>Distance left along the path; 0 without a path.</summary>
    public float RemainingDistance
    {
        get
        {
            if (!HasPath) return 0f;
            float total = Vector3.Distance(position, path[nextCorner]);
            for (int i = nextCorner + 1; i < path.CornerCount; i++) total += Vector3.Distance(path[i - 1], path[i]);
            return total;
        }
    }

    /// <summary>Whether the agent is enabled, active and standing on the walkable ground of its type.</summary>
    public bool IsOnNavGrid
    {
        get
        {
            if (!IsActiveAndEnabled) return false;
            Sync();
            return onGrid;
        }
    }

    protected internal override void OnEnable()
    {
        gridVersion = -1;
        transformVersion = -1;
    }

    protected internal override void OnDisable()
    {
        ClearPath();
        onGrid = false;
    }

    protected internal override void Update()
    {
        Sync();
        if (!onGrid) { velocity = Vector3.Zero; return; }
        if (repath && hasDestination) Plan();
        float dt = GameObject.World.Time.DeltaTime;
        if (dt <= 0f) return;
        Follow(dt);
    }

    // ---- operations ----

    /// <summary>
    /// Plans a path to the point and starts following it. An unreachable point gives a path to the nearest
    /// reachable one. False when the agent is disabled or not on walkable ground.
    /// </summary>
    public bool SetDestination(Vector3 target)
    {
        destination = target;
        if (!IsActiveAndEnabled) return false;
        Sync();
        if (!onGrid) return false;
        hasDestination = true;
        return Plan();
    }

    /// <summary>Drops the path; the agent stands where it is.</summary>
    public void ResetPath()
    {
        ClearPath();
        hasDestination = false;
    }

    /// <summary>
    /// Moves the agent by <paramref name="offset"/> on x/z, sliding along the edges of the walkable ground and
    /// never leaving it; the height follows the ground. Does nothing while disabled or off the ground.
    /// </summary>
    public void Move(Vector3 offset)
    {
        if (!IsActiveAndEnabled) return;
        Sync();
        if (!onGrid || grid == null) return;
        var moved = grid.Slide(new Vector2(position.X, position.Z), new Vector2(offset.X, offset.Z));
        position = new Vector3(moved.X, grid.HeightAt(moved.X, moved.Y), moved.Y);
        WriteTransform();
        if (hasDestination) repath = true;
    }

    /// <summary>
    /// Puts the agent at the walkable point nearest to <paramref name="target"/> within <see cref="SnapDistance"/>
    /// and drops its path. False, and the agent stays, when there is no such point.
    /// </summary>
    public bool Warp(Vector3 target)
    {
        if (!IsActiveAndEnabled) return false;
        Sync();
        if (grid == null || !grid.TryNearest(target, SnapDistance, true, -1, out var point, out _, out _)) return false;
        position = point;
        onGrid = true;
        ResetPath();
        WriteTransform();
        return true;
    }

    /// <summary>Computes a path from the agent to <paramref name="target"/> into <paramref name="result"/> without following it.</summary>
    public bool CalculatePath(Vector3 target, NavPath result)
    {
        ArgumentNullException.ThrowIfNull(result);
        result.Clear();
        if (!IsActiveAndEnabled) return false;
        Sync();
        return onGrid && NavigationService.CalculatePath(position, target, result, agentTypeId);
    }

    // ---- helpers ----

    Navigation NavigationService => navigation ??= GameObject.World.Service<Navigation>();

    // Picks up a new grid (stage built, type changed) and any move of the object made by someone else.
    void Sync()
    {
        var nav = NavigationService;
        if (gridVersion != nav.Version)
        {
            gridVersion = nav.Version;
            grid = nav.Grid(agentTypeId);
            Place(Transform.Position);
            if (hasDestination) repath = true;
        }
        else if (transformVersion != Transform.Version)
        {
            // Turning the object (the unit's own steering does) is no move: only a new place on x/z is taken up.
            var now = Transform.Position;
            if (now.X == position.X && now.Z == position.Z)
            {
                transformVersion = Transform.Version;
                return;
            }
            Place(now);
            if (hasDestination) repath = true;
        }
    }

    void Place(Vector3 at)
    {
        if (grid != null && grid.TryNearest(at, SnapDistance, true, -1, out var point, out _, out _))
        {
            position = grid.IsWalkable(at.X, at.Z) ? new Vector3(at.X, point.Y, at.Z) : point;
            onGrid = true;
            WriteTransform();
        }
        else
        {
            onGrid = false;
            ClearPath();
            transformVersion = Transform.Version;
        }
    }

    bool Plan()
    {
        repath = false;
        bool found = NavigationService.CalculatePath(position, destination, path, agentTypeId);
        nextCorner = found ? 1 : 0;
        if (!found) path.Clear();
        return found;
    }

    void Follow(float dt)
    {
        if (!HasPath)
        {
            velocity = Vector3.Zero;
            currentSpeed = 0f;
            return;
        }
        float remaining = RemainingDistance;
        float wanted = IsStopped ? 0f : Speed;
        // Braking speed: the fastest from which the acceleration can still stop the agent at the end.
        if (AutoBraking && !IsStopped && Acceleration > 0f)
            wanted = MathF.Min(wanted, MathF.Sqrt(2f * Acceleration * MathF.Max(remaining - StoppingDistance, 0f)));
        currentSpeed = Acceleration > 0f ? MathX.MoveTowards(currentSpeed, wanted, Acceleration * dt) : wanted;

        var before = position;
        float step = currentSpeed * dt;
        bool arrived = false;
        if (!IsStopped && remaining - step <= StoppingDistance)
        {
            step = MathF.Max(remaining - StoppingDistance, 0f);
            arrived = true;
        }
        while (step > 0f && nextCorner < path.CornerCount)
        {
            var corner = path[nextCorner];
            float toCorner = Vector3.Distance(position, corner);
            if (toCorner <= step)
            {
                position = corner;
                step -= toCorner;
                nextCorner++;
            }
            else
            {
                position += (corner - position) * (step / toCorner);
                step = 0f;
            }
        }
        if (arrived && StoppingDistance <= 0f) position = path[path.CornerCount - 1];
        if (grid != null)
        {
            // The path's segments run over walkable cells; rounding at a cell corner must not put the agent beside them.
            if (!grid.IsWalkable(position.X, position.Z))
            {
                var slid = grid.Slide(new Vector2(before.X, before.Z), new Vector2(position.X - before.X, position.Z - before.Z));
                position = new Vector3(slid.X, position.Y, slid.Y);
            }
            float h = grid.HeightAt(position.X, position.Z);
            if (!float.IsNaN(h)) position.Y = h;
        }
        velocity = (position - before) / dt;
        if (arrived)
        {
            ClearPath();
            velocity = Vector3.Zero;
        }
        if (UpdateRotation)
        {
            var flat = new Vector3(position.X - before.X, 0f, position.Z - before.Z);
            if (flat.LengthSquared() > 1e-10f)
                Transform.Rotation = Rotation3.RotateTowards(Transform.Rotation, Rotation3.Look(flat), AngularSpeed * dt);
        }
        WriteTransform();
    }

    void ClearPath()
    {
        path.Clear();
        nextCorner = 0;
        currentSpeed = 0f;
        velocity = Vector3.Zero;
        repath = false;
    }

    void WriteTransform()
    {
        if (Transform.Position != position) Transform.Position = position;
        transformVersion = Transform.Version;
    }
}
