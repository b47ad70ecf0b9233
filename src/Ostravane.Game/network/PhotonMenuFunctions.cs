using Ostravane.Net;
using Ostravane.Platform;

namespace Ostravane.Game;

/// <summary>
/// The main menu's mode launches and the in-match next-game, exit and pause buttons: each choice
/// becomes the session manager's request fields and a connect, a map change or a disconnect.
/// </summary>
public class PhotonMenuFunctions : Behaviour
{
    public const int TutorialMap = 19;
    public const int FirstVersusMap = 11;
    public const int LastVersusMap = 15;
    public const int FirstWaveMap = 16;
    public const int LastWaveMap = 18;
    const int CampaignRoomSize = 2;
    const int OpenRoomSize = 4;

    public static PhotonMenuFunctions? instance { get => S.instance; set => S.instance = value; }

    sealed class State
    {
        public PhotonMenuFunctions? instance;
    }

    static State S => WorldState<State>.Current;

    /// <summary>The session manager on the same object.</summary>
    public PhotonNetworkManager? pnm;

    protected override void Awake()
    {
        pnm = GetComponent<PhotonNetworkManager>();
        if (instance == null || !instance.Exists) instance = this;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>The tutorial stage, alone, offline, by day.</summary>
    public void TutorialGame() => Launch(1, true, TutorialMap, true, PhotonNetworkManager.GameMode.campaign);

    /// <summary>Campaign alone, offline; the tutorial instead until it has been completed.</summary>
    public void SinglePlayerGame()
    {
        var progress = PlayerPrefSettings.instance;
        if (progress == null || progress.stagesUnlocked.Length < 2 || !progress.stagesUnlocked[1])
        {
            TutorialGame();
            return;
        }
        Launch(1, true, null, null, PhotonNetworkManager.GameMode.campaign);
    }

    /// <summary>Campaign for two over the service.</summary>
    public void OnlineCoOp() => Launch(CampaignRoomSize, false, null, null, PhotonNetworkManager.GameMode.campaign);

    /// <summary>Campaign for two on this device: an offline room sized for two.</summary>
    public void LocalCoOp() => Launch(CampaignRoomSize, true, null, null, PhotonNetworkManager.GameMode.campaign);

    /// <summary>Versus from the first map; day and night alternate from one launch to the next.</summary>
    public void OnlineVersus()
    {
        if (pnm == null) return;
        Launch(OpenRoomSize, false, FirstVersusMap, !pnm.dayMode, PhotonNetworkManager.GameMode.versus);
    }

    /// <summary>Wave from the first wave map; day and night alternate from one launch to the next.</summary>
    public void OnlineWave()
    {
        if (pnm == null) return;
        Launch(OpenRoomSize, false, FirstWaveMap, !pnm.dayMode, PhotonNetworkManager.GameMode.wave);
    }

    /// <summary>The next map of the mode (master client only): campaign back to the lobby, versus and wave round their maps, day and night alternating.</summary>
    public void NextGame()
    {
        // The end screen's count-down fires every second at zero: while the next map loads, it is already on its way.
        if (pnm == null || SceneLoader.loading) return;
        int next;
        switch (pnm.gm)
        {
            case PhotonNetworkManager.GameMode.versus:
                next = Following(pnm.map, FirstVersusMap, LastVersusMap);
                break;
            case PhotonNetworkManager.GameMode.wave:
                next = Following(pnm.map, FirstWaveMap, LastWaveMap);
                break;
            default:
                pnm.ChangeServerMap(0);
                return;
        }
        // Only the master client moves the room on; nobody else's day flag may drift from the room's.
        if (!GameObject.World.Service<NetSession>().IsMasterClient) return;
        pnm.dayMode = !pnm.dayMode;
        pnm.ChangeServerMap(next);
    }

    /// <summary>The stage selection's choice, on the master client.</summary>
    public void ChangeMap(int map)
    {
        if (pnm == null || !GameObject.World.Service<NetSession>().IsMasterClient) return;
        pnm.ChangeServerMap(map);
    }

    public void ExitGame() => pnm?.EndGameconnect();

    /// <summary>Pauses or resumes for the local player: offline the game stops, online the match goes on behind the menu.</summary>
    public void PauseUI(bool state)
    {
        PhotonGameManager.Paused = state;
        GC.Collect();
        bool offline = GameObject.World.Service<NetSession>().OfflineMode;
        GameObject.World.Time.TimeScale = state && offline ? 0f : 1f;
    }

    /// <summary>The map after <paramref name="map"/>, going round from <paramref name="last"/> to <paramref name="first"/>.</summary>
    static int Following(int map, int first, int last)
    {
        int next = map + 1;
        return next > last || next < first ? first : next;
    }

    void Launch(int players, bool offline, int? map, bool? day, PhotonNetworkManager.GameMode mode)
    {
        if (pnm == null) return;
        pnm.maxPlayers = players;
        pnm.localOfflineMode = offline;
        if (map.HasValue) pnm.map = map.Value;
        if (day.HasValue) pnm.dayMode = day.Value;
        pnm.gm = mode;
        pnm.roomName = "";
        pnm.ConnectToPhoton();
    }
}
