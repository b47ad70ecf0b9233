using Ostravane.Net;
using Ostravane.Platform;
using Ostravane.Protocol;

namespace Ostravane.Game;

/// <summary>
/// The session manager: connects to the room service (or its offline stand-in), finds or creates a
/// room that fits the requested mode, mirrors the room-wide settings (game mode, map, day mode) and
/// tears everything down when the player leaves or anything fails. One per program; survives loads.
/// </summary>
public class PhotonNetworkManager : Behaviour, INetCallbacks
{
    public enum GameMode
    {
        campaign = 0,
        versus = 1,
        wave = 2,
    }

    public const string GameModeKey = "gm";
    public const string MapKey = "map";
    public const string DayKey = "day";
    /// <summary>The match clock a new room starts with, until the master client's first tick.</summary>
    public const int NewRoomTime = 1000;
    /// <summary>Seconds the connection is held while the program stands still: a day offline, a minute online.</summary>
    public const float OfflineBackgroundTimeout = 600000f;
    public const float OnlineBackgroundTimeout = 60f;
    public const string MaxUsersMessage = "OnMaxUsersReached: the room service is at its concurrent-user limit";

    /// <summary>The live manager.</summary>
    public static PhotonNetworkManager? instance { get => S.instance; set => S.instance = value; }

    internal sealed class State
    {
        public PhotonNetworkManager? instance;
    }

    static State S => WorldState<State>.Current;

    /// <summary>Players per room for the requested mode; also a condition of joining.</summary>
    public int maxPlayers = 1;
    /// <summary>Requested: play in the offline stand-in (no service).</summary>
    public bool localOfflineMode;
    /// <summary>The room's map index: the build index of the scene to show.</summary>
    public int map;
    /// <summary>Day (normal) rather than night (expert).</summary>
    public bool dayMode;
    public GameMode gm = GameMode.campaign;
    /// <summary>Room to join by name; empty: join or create any fitting room.</summary>
    public string roomName = "";

    /// <summary>Tells the player why a session failed; on this object.</summary>
    public ConnectionNotice? notice;

    NetSession? session;
    readonly PropertyTable mapChange = new();
    readonly PropertyTable dayChange = new();
    readonly PropertyTable modeChange = new();
    readonly PropertyTable joinFilter = new();

    NetSession Session => session ??= GameObject.World.Service<NetSession>();

    protected override void Awake()
    {
        if (instance != null && instance != this && instance.Exists)
        {
            // The first manager holds the session for the whole run; a scene that brings its own copy loses it.
            GameObject.World.DestroyImmediate(GameObject);
            return;
        }
        instance = this;
        GameObject.DontDestroyOnLoad();
        notice = GetComponent<ConnectionNotice>() ?? GameObject.AddComponent<ConnectionNotice>();
        SessionLeaderBoards.Install();
    }

    protected override void OnEnable() => Session.AddCallbackTarget(this);

    protected override void OnDisable() => GameObject.World.TryService<NetSession>()?.RemoveCallbackTarget(this);

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Starts a session with the request fields: the offline stand-in, or the service under the game version.</summary>
    public void ConnectToPhoton()
    {
        var net = Session;
        notice?.Dismiss();
        net.BackgroundTimeout = localOfflineMode ? OfflineBackgroundTimeout : OnlineBackgroundTimeout;
        if (net.IsConnected)
        {
            net.Disconnect();
            // The disconnect completes in a later frame and ends the session through EndGameconnect;
            // a new session starts only from a closed one.
            if (net.IsConnected || net.IsConnecting) return;
        }
        // Switching offline mode off and on again is what starts a fresh offline session after an earlier one.
        net.OfflineMode = false;
        if (localOfflineMode)
        {
            net.OfflineMode = true;
            return;
        }
        net.ConnectToBestRegion(NetInfo.GameVersion);
        // A session that does not even start asking has an address that does not resolve.
        notice?.BeginAttempt(net.ServerAddress, addressUsable: net.IsConnecting);
    }

    /// <summary>Joins the room a platform invitation names, with the other request fields as they are.</summary>
    public void StartGameConnect(string invitationRoomName)
    {
        roomName = invitationRoomName ?? "";
        ConnectToPhoton();
    }

    /// <summary>
    /// Leaves and resets: progress saved, back to map 0, normal time, no pause, score 0, out of the room
    /// and disconnected, title next. Safe to run again: the disconnect it causes runs it once more.
    /// </summary>
    public void EndGameconnect()
    {
        PlayerPrefSettings.instance?.SaveSettings();
        map = 0;
        GameObject.World.Time.TimeScale = 1f;
        SessionLinks.SwitchToSinglePlayerUI?.Invoke();
        PhotonGameManager.Paused = false;
        var net = Session;
        net.LocalPlayer.SetScore(0);
        if (net.InRoom) net.LeaveRoom();
        if (net.IsConnected || net.IsConnecting) net.Disconnect();
        SessionLinks.SwitchToSinglePlayerUI?.Invoke();
        IntroPause.intro = true;
    }

    /// <summary>
    /// Master client in a room only: publishes the map and then, as a second update, the day mode, and
    /// resets every player. False (and nothing changes) elsewhere.
    /// </summary>
    public bool ChangeServerMap(int newMap)
    {
        var net = Session;
        if (!net.InRoom || !net.IsMasterClient) return false;
        map = newMap;
        mapChange.Clear();
        mapChange[MapKey] = map;
        net.Room!.SetCustomProperties(mapChange);
        dayChange.Clear();
        dayChange[DayKey] = dayMode;
        net.Room!.SetCustomProperties(dayChange);
        ResetEveryPlayer(net);
        return true;
    }

    /// <summary>Master client in a room only: publishes a new game mode. False elsewhere.</summary>
    public bool ChangeServerGameMode(GameMode newGameMode)
    {
        var net = Session;
        if (!net.InRoom || !net.IsMasterClient) return false;
        gm = newGameMode;
        modeChange.Clear();
        modeChange[GameModeKey] = (int)gm;
        net.Room!.SetCustomProperties(modeChange);
        return true;
    }

    /// <summary>Whether the room this client is in is the one the request fields ask for.</summary>
    public bool CheckCurrentRoomValid()
    {
        var net = Session;
        if (!net.IsConnected || net.OfflineMode != localOfflineMode || !net.InRoom) return false;
        var room = net.Room!;
        if (room.MaxPlayers != maxPlayers) return false;
        return room.CustomProperties.TryGetValue(GameModeKey, out var value) && value is int mode && mode == (int)gm;
    }

    void ConnectToRoom()
    {
        var net = Session;
        if (!string.IsNullOrEmpty(roomName))
        {
            net.JoinRoom(roomName);
            return;
        }
        joinFilter.Clear();
        joinFilter[GameModeKey] = (int)gm;
        // Should nothing fit, the server makes the room of CreateRoom in the same step, so that players
        // searching at the same moment meet; the failed-join callback below still asks for it.
        net.JoinRandomRoom(joinFilter, maxPlayers, NewRoomOptions());
    }

    void CreateRoom() => Session.CreateRoom("", NewRoomOptions());

    RoomOptions NewRoomOptions()
    {
        return new RoomOptions
        {
            MaxPlayers = maxPlayers,
            CustomRoomProperties = new PropertyTable
            {
                [MapKey] = map,
                [GameModeKey] = (int)gm,
                [PhotonGameManager.TimeKey] = NewRoomTime,
                [DayKey] = dayMode,
            },
            LobbyKeys = new[] { MapKey, GameModeKey },
        };
    }

    static void ResetEveryPlayer(NetSession net)
    {
        var players = net.PlayerList;
        for (int i = 0; i < players.Count; i++) PhotonGameManager.ResetPlayer(players[i]);
    }

    void INetCallbacks.OnConnectedToMaster()
    {
        if (!CheckCurrentRoomValid()) ConnectToRoom();
    }

    void INetCallbacks.OnJoinRandomFailed(RefusalCode code, string message) => CreateRoom();

    void INetCallbacks.OnCreatedRoom() => ChangeServerMap(map);

    void INetCallbacks.OnJoinedRoom()
    {
        var props = Session.Room!.CustomProperties;
        // The mode is fixed when the room is made and never changes after, so a joiner would never hear
        // of it through a change: take it up here, or co-op partners would count as enemies.
        if (props.TryGetValue(GameModeKey, out var mode) && mode is int newMode) ApplyGameMode(newMode);
        if (props.TryGetValue(DayKey, out var day) && day is bool isDay) dayMode = isDay;
        Log.Info($"daymode {dayMode}");
        if (props.TryGetValue(MapKey, out var m) && m is int newMap) map = newMap;
        Log.Info($"map {map}");
        SessionLinks.ApplyStageEnvironment?.Invoke();
    }

    void INetCallbacks.OnRoomPropertiesChanged(PropertyTable changed)
    {
        if (changed.TryGetValue(GameModeKey, out var mode) && mode is int newMode) ApplyGameMode(newMode);
        if (changed.TryGetValue(DayKey, out var day) && day is bool isDay)
        {
            dayMode = isDay;
            SessionLinks.ApplyStageEnvironment?.Invoke();
        }
        if (changed.TryGetValue(MapKey, out var m) && m is int newMap) map = newMap;
        var room = Session.Room;
        if (room != null) roomName = room.Name;
    }

    void ApplyGameMode(int newMode)
    {
        gm = (GameMode)newMode;
        switch (gm)
        {
            case GameMode.versus:
                GameSetup.coop = false;
                Log.Info("versus mode");
                break;
            case GameMode.wave:
                GameSetup.coop = false;
                Log.Info("wave mode");
                break;
            case GameMode.campaign:
                GameSetup.coop = true;
                Log.Info("coop mode");
                break;
        }
    }

    void INetCallbacks.OnMasterClientSwitched(NetPlayer newMaster) => ChangeServerMap(map);

    void INetCallbacks.OnJoinRoomFailed(RefusalCode code, string message)
    {
        SessionLinks.InvitationFailed?.Invoke();
        notice?.ReportRoomRefused();
        EndGameconnect();
    }

    void INetCallbacks.OnCreateRoomFailed(RefusalCode code, string message)
    {
        notice?.ReportRoomRefused();
        EndGameconnect();
    }

    void INetCallbacks.OnConnectionLost(DisconnectCause cause)
    {
        notice?.Report(cause, established: true);
        EndGameconnect();
    }

    void INetCallbacks.OnDisconnected(DisconnectCause cause) => EndGameconnect();

    void INetCallbacks.OnConnectFailed(DisconnectCause cause)
    {
        // The remembered region may be the one that failed: measure again next time.
        var preferences = Session.Preferences;
        preferences.SetString(NetSession.BestRegionPreference, "");
        preferences.Save();
        notice?.Report(cause, established: false);
        EndGameconnect();
    }

    void INetCallbacks.OnMaxUsersReached()
    {
        Log.Warning(MaxUsersMessage);
        notice?.ReportServiceFull();
        EndGameconnect();
    }
}
