using Ostravane.Platform;

namespace Ostravane.Game;

/// <summary>
/// A guide line along the walkable path from the local player's unit to this point. It refreshes once a
/// second and draws the path worked out at the previous refresh, so the line is at most a second old.
/// </summary>
public class NavMeshLineRenderer : Behaviour
{
    public const string NoNavMeshLine = "no nav mesh found for line renderer";
    /// <summary>How far the guide looks for walkable ground to stand on.</summary>
    public const float SnapDistance = 10f;
    public const float RefreshSeconds = 1f;

    public LineRenderer? lineRenderer;
    /// <summary>Unscaled time of the next refresh.</summary>
    public float lastUpdateTime;
    public NavPath path = new();

    protected override void Start()
    {
        var nav = GameObject.World.TryService<Navigation>();
        if (nav != null && nav.HasStage && nav.SamplePosition(Transform.Position, out var hit, SnapDistance)) Transform.Position = hit.Position;
        else Log.Info(NoNavMeshLine);
        lineRenderer = GetComponent<LineRenderer>();
        path = new NavPath();
    }

    protected override void Update()
    {
        float now = GameObject.World.Time.UnscaledTime;
        if (now < lastUpdateTime) return;
        lastUpdateTime = now + RefreshSeconds;
        var unit = CameraFollowPlayer.playerCameraFollow?.target;
        if (unit == null || !unit.Exists)
        {
            if (lineRenderer != null) lineRenderer.Enabled = false;
            return;
        }
        if (lineRenderer != null)
        {
            lineRenderer.Enabled = true;
            lineRenderer.SetPositions(path.Corners);
        }
        var agent = unit.GameObject.GetComponent<NavAgent>();
        if (agent != null && agent.IsOnNavGrid) agent.CalculatePath(Transform.Position, path);
    }
}
