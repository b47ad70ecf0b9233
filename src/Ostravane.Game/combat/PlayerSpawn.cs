using System.Numerics;
using Ostravane.Net;
using Ostravane.Platform;

namespace Ostravane.Game;

/// <summary>
/// The players' spawn points of a stage, one per player index: unit selection drops the local player at
/// its own, and campaign checkpoints move them all together. The pads that mark them in the stage's
/// layout are hidden in play. Until the local player drops, the follow camera looks at the first point.
/// </summary>
public class PlayerSpawn : Behaviour
{
    public static PlayerSpawn? instance { get => S.instance; set => S.instance = value; }

    /// <summary>
    /// Where a versus stage tells the campaign manager its objective: the spawn's own position, once it is
    /// active. The campaign manager listens here while it exists.
    /// </summary>
    public static Action<Vector3>? versusObjective { get => S.versusObjective; set => S.versusObjective = value; }

    sealed class State
    {
        public PlayerSpawn? instance;
        public Action<Vector3>? versusObjective;
    }

    static State S => WorldState<State>.Current;

    /// <summary>By player index.</summary>
    public Transform[] spawnPoints = Array.Empty<Transform>();

    readonly List<Renderer> markers = new();

    protected override void Awake()
    {
        instance = this;
        for (int i = 0; i < spawnPoints.Length; i++)
        {
            var point = spawnPoints[i];
            if (point == null) continue;
            point.GameObject.GetComponentsInChildren(markers, includeInactive: true);
            foreach (var marker in markers) marker.Enabled = false;
        }
    }

    protected override void OnEnable()
    {
        if (PhotonNetworkManager.instance?.gm == PhotonNetworkManager.GameMode.versus) versusObjective?.Invoke(Transform.Position);
    }

    // The rig is built with the rest of the stage: by the first frame it is there.
    protected override void Start()
    {
        var follow = CameraFollowPlayer.playerCameraFollow;
        if (follow == null || spawnPoints.Length == 0 || spawnPoints[0] == null) return;
        follow.overridePosition = spawnPoints[0];
        follow.SetRotation(spawnPoints[0].Rotation);
        var net = GameObject.World.TryService<NetSession>();
        int seat = net != null && net.InRoom ? net.LocalPlayer.GetIndex() : 0;
        var own = (uint)seat < (uint)spawnPoints.Length && spawnPoints[seat] != null ? spawnPoints[seat] : spawnPoints[0];
        follow.Transform.Position = own.Position;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>
    /// A spawn under <paramref name="parent"/> with one point per entry, each named after the player's
    /// index and marked with its pad (made by <paramref name="pad"/>).
    /// </summary>
    public static PlayerSpawn Build(Transform parent, ReadOnlySpan<Vector3> positions, ReadOnlySpan<float> yaws, Action<Transform> pad)
    {
        var go = new GameObject("PlayerSpawns", active: false);
        go.Transform.SetParent(parent, false);
        var spawn = go.AddComponent<PlayerSpawn>();
        var points = new Transform[positions.Length];
        for (int i = 0; i < points.Length; i++)
        {
            var point = new GameObject(GameScenes.SpawnPointName + i);
            point.Transform.SetParent(go.Transform, false);
            point.Transform.LocalPosition = positions[i];
            point.Transform.LocalRotation = Rotation3.Euler(0f, i < yaws.Length ? yaws[i] : 0f, 0f);
            pad(point.Transform);
            points[i] = point.Transform;
        }
        spawn.spawnPoints = points;
        go.SetActive(true);
        return spawn;
    }
}
