using Ostravane.Net;
using Ostravane.Platform;
using Ostravane.Protocol;

namespace Ostravane.Game;

/// <summary>
/// One room-wide order of the players, published by the master client, so that every client agrees
/// on who sits where at the lobby table; each client sits itself at <see cref="defaultPosition"/> and
/// the others around it in that order.
/// </summary>
public class PhotonSyncedPlayerList : Behaviour, INetCallbacks
{
    public const string PlayerListKey = "playerList";
    /// <summary>What seating returns when it cannot seat an avatar.</summary>
    public const int NoSeat = 100;
    public const string MasterUpdateMessage = "Update player list on master";
    public const string ClientUpdateMessage = "Update player list on client";
    public const string NotEnoughSeatsWarning = "Not enough table positions set!";
    public const string UnknownPlayerWarning = "Could not determine correct avatar position";

    public static PhotonSyncedPlayerList? instance { get => S.instance; set => S.instance = value; }

    sealed class State
    {
        public PhotonSyncedPlayerList? instance;
    }

    static State S => WorldState<State>.Current;

    /// <summary>The last "playerList" seen: actor numbers in seating order.</summary>
    public int[] playerIdList = Array.Empty<int>();
    /// <summary>Where the local player's actor number stands in <see cref="playerIdList"/>.</summary>
    public int localPlayerIndex;
    /// <summary>The table's seats, in order.</summary>
    public Transform[] tablePositions = Array.Empty<Transform>();
    /// <summary>The seat the local player always takes.</summary>
    public int defaultPosition = 3;
    /// <summary>Per-seat avatar pictures for the seat displays; nothing fills them yet, so they stay empty.</summary>
    public Texture?[] avatarTextures = Array.Empty<Texture?>();

    NetSession? session;
    readonly PropertyTable listChange = new();

    NetSession Session => session ??= GameObject.World.Service<NetSession>();

    protected override void Awake() => instance = this;

    protected override void OnEnable() => Session.AddCallbackTarget(this);

    protected override void OnDisable() => GameObject.World.TryService<NetSession>()?.RemoveCallbackTarget(this);

    protected override void Start()
    {
        ClearAvatarTextures();
        // The lobby scene is loaded after the join: take up the list the room already has.
        var net = Session;
        if (!net.InRoom) return;
        if (net.Room!.CustomProperties.TryGetValue(PlayerListKey, out var list) && list is int[] ids) Apply(ids);
        UpdatePlayerList();
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Master client only: publishes the actor numbers of the room's players in list order.</summary>
    public void UpdatePlayerList()
    {
        var net = Session;
        if (!net.IsMasterClient) return;
        Log.Info(MasterUpdateMessage);
        var players = net.PlayerList;
        var ids = new int[players.Count];
        for (int i = 0; i < ids.Length; i++) ids[i] = players[i].ActorNumber;
        playerIdList = ids;
        listChange.Clear();
        listChange[PlayerListKey] = ids;
        net.Room!.SetCustomProperties(listChange);
    }

    /// <summary>
    /// Seats the avatar of actor <paramref name="ID"/>: gives it the place of its seat and returns its
    /// position in the list, or <see cref="NoSeat"/> when it cannot be seated.
    /// </summary>
    public int SetAvatarPositionRotation(Transform avatarTransform, int ID)
    {
        int seats = tablePositions.Length;
        if (seats == 0) return NoSeat;
        // Actor numbers grow as players come and go; what has to fit the table is the list of players.
        if (seats < playerIdList.Length)
        {
            Log.Warning(NotEnoughSeatsWarning);
            return NoSeat;
        }
        int i = Array.IndexOf(playerIdList, ID);
        if (i < 0)
        {
            Log.Warning(UnknownPlayerWarning);
            return NoSeat;
        }
        int seat = defaultPosition + i - localPlayerIndex;
        // More players on one side of the local seat than seats there: go on round the table.
        seat = ((seat % seats) + seats) % seats;
        var place = tablePositions[seat];
        if (place == null || !place.Exists) return NoSeat;
        avatarTransform.Position = place.Position;
        avatarTransform.Rotation = place.Rotation;
        return i;
    }

    void Apply(int[] ids)
    {
        playerIdList = ids;
        int local = Array.IndexOf(ids, Session.LocalActor);
        if (local >= 0) localPlayerIndex = local;
    }

    void ClearAvatarTextures() => avatarTextures = new Texture?[tablePositions.Length];

    void INetCallbacks.OnJoinedRoom() => UpdatePlayerList();

    void INetCallbacks.OnPlayerEntered(NetPlayer player)
    {
        ClearAvatarTextures();
        UpdatePlayerList();
    }

    void INetCallbacks.OnPlayerLeft(NetPlayer player)
    {
        ClearAvatarTextures();
        UpdatePlayerList();
    }

    void INetCallbacks.OnMasterClientSwitched(NetPlayer newMaster) => UpdatePlayerList();

    void INetCallbacks.OnRoomPropertiesChanged(PropertyTable changed)
    {
        if (!changed.TryGetValue(PlayerListKey, out var list) || list is not int[] ids) return;
        Log.Info(ClientUpdateMessage);
        Apply(ids);
    }
}
