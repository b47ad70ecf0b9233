using Ostravane.Net;
using Ostravane.Platform;
using Ostravane.Protocol;

namespace Ostravane.Game;

/// <summary>
/// The match state and clock of the room. The master client advances the clock every second, decides
/// when the match ends for the game mode and publishes both as room properties; the others copy them.
/// </summary>
public class PhotonGameManager : Behaviour, INetCallbacks
{
    public const string TimeKey = "ti";
    public const string StateKey = "st";
    public const int Waiting = 0;
    public const int Running = 1;
    public const int Ended = 2;
    /// <summary>Game seconds between ticks of the match clock.</summary>
    public const float TickSeconds = 1f;
    /// <summary>Every this many seconds of a campaign match the host's unit becomes the respawn point.</summary>
    const int SpawnPointInterval = 5;

    /// <summary>Seconds the current match has been running.</summary>
    public static int time { get => S.time; set => S.time = value; }
    /// <summary>Match state: 0 waiting, 1 running, 2 ended.</summary>
    public static int gameStarted { get => S.gameStarted; set => S.gameStarted = value; }
    /// <summary>The local player has paused.</summary>
    public static bool Paused { get => S.Paused; set => S.Paused = value; }
    /// <summary>Length of a versus match in seconds.</summary>
    public static float versusGameTime { get => S.versusGameTime; set => S.versusGameTime = value; }
    public static PhotonGameManager? instance { get => S.instance; set => S.instance = value; }

    internal sealed class State
    {
        public int time;
        public int gameStarted;
        public bool Paused;
        public float versusGameTime = 180f;
        public PhotonGameManager? instance;
    }

    static State S => WorldState<State>.Current;

    /// <summary>The room properties this manager publishes, reused: after the first state change it keeps "st" beside "ti".</summary>
    public readonly PropertyTable property = new();

    NetSession? session;
    Action<int>? sceneLoaded;
    Action? tick;

    NetSession Session => session ??= GameObject.World.Service<NetSession>();

    protected override void Awake()
    {
        sceneLoaded = OnSceneLoaded;
        GameObject.World.Scenes.SceneLoaded += sceneLoaded;
    }

    protected override void OnEnable() => Session.AddCallbackTarget(this);

    protected override void OnDisable() => GameObject.World.TryService<NetSession>()?.RemoveCallbackTarget(this);

    protected override void Start()
    {
        instance = this;
        property.Clear();
        property[TimeKey] = WireValue.Box(time);
        UpdateStats();
        tick ??= UpdateStats;
        InvokeRepeating(tick, TickSeconds, TickSeconds);
    }

    protected override void OnDestroy()
    {
        if (sceneLoaded != null) GameObject.World.Scenes.SceneLoaded -= sceneLoaded;
        if (instance == this) instance = null;
    }

    /// <summary>Master client only: sets the match state and publishes it.</summary>
    public void StartStopGame(int startedState)
    {
        var net = Session;
        if (!net.IsMasterClient) return;
        gameStarted = startedState;
        property.Clear();
        property[StateKey] = WireValue.Box(gameStarted);
        net.Room!.SetCustomProperties(property);
    }

    /// <summary>Master client only: fresh score and lives for everybody, back to waiting.</summary>
    public void InitGame()
    {
        if (!Session.IsMasterClient) return;
        ResetEveryPlayer(Session);
        StartStopGame(Waiting);
    }

    /// <summary>Master client only: fresh score and lives for everybody, and the match runs.</summary>
    public void StartGame()
    {
        if (!Session.IsMasterClient) return;
        ResetEveryPlayer(Session);
        StartStopGame(Running);
    }

    /// <summary>Ends the match (a campaign stage's level-complete trigger).</summary>
    public void EndGame() => StartStopGame(Ended);

    /// <summary>
    /// Score 0 (kept in wave, where points carry over between waves of one match), then lives −1 and
    /// then the start lives of the mode: two updates, so every client sees the lives change even when
    /// the value is the one it had.
    /// </summary>
    public static void ResetPlayer(NetPlayer player)
    {
        bool wave = CurrentMode() == PhotonNetworkManager.GameMode.wave;
        if (!wave) player.SetScore(0);
        player.SetLives(-1);
        player.SetLives(wave ? 1 : GameSetup.startingLives);
    }

    /// <summary>
    /// Players still in play: in versus and wave those with lives or a living unit; in campaign every
    /// player while the master client's shared pool has lives, else those with a living unit.
    /// </summary>
    public static int CheckAnyOneAlive()
    {
        var net = World.Current?.TryService<NetSession>();
        if (net == null || !net.InRoom) return 0;
        var players = net.PlayerList;
        bool campaign = CurrentMode() == PhotonNetworkManager.GameMode.campaign;
        int sharedLives = campaign && net.MasterClient != null ? net.MasterClient.GetLives() : 0;
        int count = 0;
        for (int i = 0; i < players.Count; i++)
        {
            var p = players[i];
            int lives = campaign ? sharedLives : p.GetLives();
            if (lives > 0 || p.GetAlive()) count++;
        }
        return count;
    }

    /// <summary>The clock's tick, every game second: on the master client, advance, test the end, publish.</summary>
    void UpdateStats()
    {
        var net = Session;
        if (!net.IsMasterClient) return;
        if (gameStarted == Running)
        {
            time++;
            switch (CurrentMode())
            {
                case PhotonNetworkManager.GameMode.wave:
                    if (CheckAnyOneAlive() < 2) StartStopGame(Ended);
                    break;
                case PhotonNetworkManager.GameMode.versus:
                    if (versusGameTime < time) StartStopGame(Ended);
                    else if (CheckAnyOneAlive() < 2) StartStopGame(Ended);
                    break;
                case PhotonNetworkManager.GameMode.campaign:
                    if (time % SpawnPointInterval == 0) MoveRespawnPointToHost();
                    if (CheckAnyOneAlive() < 1) StartStopGame(Ended);
                    break;
            }
        }
        property[TimeKey] = WireValue.Box(time);
        net.Room!.SetCustomProperties(property);
    }

    static void MoveRespawnPointToHost()
    {
        var unit = CameraFollowPlayer.playerCameraFollow?.characterControl;
        if (unit == null || !unit.Exists || unit.destructible == null || !unit.destructible.alive) return;
        SessionLinks.UpdateSpawnPosition?.Invoke(unit.Transform.Position);
    }

    void OnSceneLoaded(int index)
    {
        // Between scenes nothing is in play, so this is the moment to give memory back.
        GC.Collect();
        gameStarted = Waiting;
        time = 0;
        Paused = false;
        StartStopGame(Waiting);
        var net = Session;
        if (!net.InRoom || net.IsMasterClient) return;
        // The server lets a client write only its own player properties; the master client resets the rest.
        ResetPlayer(net.LocalPlayer);
        ReadMatch(net.Room!.CustomProperties);
    }

    static void ReadMatch(IReadOnlyDictionary<string, object?> props)
    {
        if (props.TryGetValue(TimeKey, out var t) && t is int seconds) time = seconds;
        if (props.TryGetValue(StateKey, out var s) && s is int state) gameStarted = state;
    }

    static PhotonNetworkManager.GameMode CurrentMode() =>
        PhotonNetworkManager.instance?.gm ?? PhotonNetworkManager.GameMode.campaign;

    static void ResetEveryPlayer(NetSession net)
    {
        var players = net.PlayerList;
        for (int i = 0; i < players.Count; i++) ResetPlayer(players[i]);
    }

    void INetCallbacks.OnRoomPropertiesChanged(PropertyTable changed)
    {
        // The master client's own values come back to it through this callback too; it already has them.
        if (Session.IsMasterClient) return;
        ReadMatch(changed);
    }

    void INetCallbacks.OnCreatedRoom() => ResetEveryPlayer(Session);

    void INetCallbacks.OnPlayerEntered(NetPlayer player)
    {
        var net = Session;
        if (!net.IsMasterClient) return;
        // A newcomer to a running match must not reset the standing of those already playing.
        if (gameStarted == Running) ResetPlayer(player);
        else ResetEveryPlayer(net);
        ScoreExtensions.UpdateIndexAndRank();
    }

    void INetCallbacks.OnPlayerLeft(NetPlayer player) => ScoreExtensions.UpdateIndexAndRank();
}
