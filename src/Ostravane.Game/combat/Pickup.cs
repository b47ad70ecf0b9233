using System.Numerics;
using Ostravane.Net;
using Ostravane.Platform;

namespace Ostravane.Game;

/// <summary>
/// What the two pickups share: a room-owned networked object with a trigger volume that opens a moment
/// after it appears. Every client hears the pickup its own unit drives over; only the master client hands
/// out what it holds and removes it over the network, so one pickup is taken once, by one unit. A pickup
/// dropped by a destroyed unit goes after its delay; one that a stage point put down stays until taken.
/// </summary>
public abstract class Pickup : Behaviour
{
    /// <summary>How long a new pickup cannot be taken, so that it is not taken in the moment it appears.</summary>
    public const float TriggerDelay = 0.5f;
    public const string PlayerTag = "Player";

    /// <summary>The pickup's own trigger volume.</summary>
    public Collider? triggerCollider;
    /// <summary>The model that turns and bobs above the ground.</summary>
    public Transform? model;
    /// <summary>The stage point that put this pickup down, or −1 for one a destroyed unit left.</summary>
    public int stagePoint = -1;

    internal sealed class Lying
    {
        // The pickups lying in this world, for the stage points to find their own again.
        public readonly List<Pickup> live = new();
    }

    static Lying S => WorldState<Lying>.Current;

    World world = null!;
    Lying state = null!;
    float openAt, despawnAt;
    int createdOnMap = -1;
    bool taken;

    /// <summary>Seconds an unclaimed dropped pickup stays, a class-wide value of each kind.</summary>
    protected abstract float DespawnDelay { get; }

    /// <summary>The local player's unit drove over it: its own sound.</summary>
    protected abstract void PlayTakeSound();

    /// <summary>On the master client: gives what the pickup holds to the unit; false when the unit cannot take it.</summary>
    protected abstract bool Give(GameObject unit);

    protected override void Awake()
    {
        world = GameObject.World;
        state = WorldState<Lying>.In(world);
        triggerCollider ??= GetComponent<Collider>();
    }

    protected override void OnEnable()
    {
        float now = world.Time.GameTime;
        openAt = now + TriggerDelay;
        despawnAt = now + DespawnDelay;
        taken = false;
        if (triggerCollider != null) triggerCollider.Enabled = false;
        // A reused instance starts as a dropped pickup unless its creation names a stage point.
        stagePoint = -1;
        if (GetComponent<NetView>() is { CreationData: { Length: > 0 } data } && data[0] is int point) stagePoint = point;
        createdOnMap = PhotonNetworkManager.instance?.map ?? -1;
        if (!state.live.Contains(this)) state.live.Add(this);
    }

    protected override void OnDisable() => state.live.Remove(this);

    protected override void Update()
    {
        float now = world.Time.GameTime;
        if (!taken && triggerCollider != null && !triggerCollider.Enabled && now >= openAt) triggerCollider.Enabled = true;
        if (model != null)
        {
            model.LocalRotation = Rotation3.Euler(0f, now * 90f % 360f, 0f);
            model.LocalPosition = new Vector3(0f, 0.6f + 0.15f * MathF.Sin(now * 3f), 0f);
        }
        if (taken || !CombatLoop.IsMaster(world)) return;
        // Dropped pickups expire; any pickup goes once the room has moved on to another map (it survives
        // the scene loads of the room, so that a client still loading the stage gets it too).
        bool expired = stagePoint < 0 && now >= despawnAt;
        bool otherMap = PhotonNetworkManager.instance is { } room && createdOnMap >= 0 && room.map != createdOnMap;
        if (expired || otherMap) Remove();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (taken) return;
        var unit = other.GameObject;
        if (!unit.CompareTag(PlayerTag)) return;
        if (IsLocalPlayersUnit(unit)) PlayTakeSound();
        if (!CombatLoop.IsMaster(world)) return;
        if (!Give(unit)) return;
        Remove();
    }

    /// <summary>Whether a stage point's pickup of the room's map is lying in this world.</summary>
    public static bool Lies(int point)
    {
        var live = S.live;
        int map = PhotonNetworkManager.instance?.map ?? -1;
        for (int i = 0; i < live.Count; i++)
        {
            var p = live[i];
            if (p.stagePoint == point && !p.taken && (p.createdOnMap < 0 || p.createdOnMap == map)) return true;
        }
        return false;
    }

    /// <summary>The master client removes the pickup from every client; without a room it simply goes.</summary>
    void Remove()
    {
        taken = true;
        if (triggerCollider != null) triggerCollider.Enabled = false;
        var session = CombatLoop.RoomSession(world);
        if (session != null && GetComponent<NetView>() is { ViewId: not 0 }) session.Destroy(GameObject);
        else Destroy(GameObject);
    }

    /// <summary>The unit the player on this client drives (a bot or another player's unit is not).</summary>
    static bool IsLocalPlayersUnit(GameObject unit)
    {
        if (PlayerControl.LocalPlayerTransform is { } local && local == unit.Transform) return true;
        var view = unit.GetComponent<NetView>();
        if (view == null || view.Session == null || !view.Session.InRoom) return view == null;
        return !view.IsRoomView && view.IsMine;
    }

    /// <summary>Whether what the pickup gives goes through the room to whoever runs the unit; without a room it is given here.</summary>
    protected bool ThroughRoom(NetView? view) => view != null && view.ViewId != 0 && CombatLoop.RoomSession(world) != null;

    /// <summary>Sends a call to whoever runs the unit (the master client for a room-owned one); false when nobody runs it.</summary>
    protected static bool SendToOwner(NetView view, string method, int? power = null)
    {
        var owner = view.Owner;
        if (owner == null) return false;
        if (power is { } p) view.Rpc(method, owner, p);
        else view.Rpc(method, owner);
        return true;
    }
}
