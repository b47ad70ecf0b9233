using System.Globalization;
using System.Text;
using Ostravane.Net;
using Ostravane.Platform;

namespace Ostravane.Game;

/// <summary>The touch screen's line of time, score and lives, by game mode; refreshed when shown and once a second.</summary>
public class TouchPlayerInfo : Behaviour
{
    /// <summary>The text display; its own when not set.</summary>
    public Text? tmp;
    /// <summary>Put before everything else.</summary>
    public string header = "";

    const string TimeLabel = "<b><color=orange>时间: </b><color=white>";
    const string ScoreLabel = "<br><color=orange><b>分数: <color=white></b>";
    /// <summary>The icon of one life in the icon sheet.</summary>
    public const int LifeIcon = 0;

    readonly StringBuilder line = new(256);
    Action? refresh;

    protected override void Awake() => tmp ??= GetComponent<Text>();

    protected override void OnEnable()
    {
        if (tmp != null) tmp.GameObject.SetActive(true);
        refresh ??= Refresh;
        Refresh();
        InvokeRepeating(refresh, 1f, 1f);
    }

    protected override void OnDisable() => CancelInvoke(nameof(Refresh));

    public void Refresh()
    {
        var net = GameObject.World.TryService<NetSession>();
        if (tmp == null || net == null || !net.InRoom) return;
        var mode = PhotonNetworkManager.instance?.gm ?? PhotonNetworkManager.GameMode.campaign;
        var me = net.LocalPlayer;
        var livesHolder = mode == PhotonNetworkManager.GameMode.campaign ? net.MasterClient : me;
        Compose(line, mode, header, PhotonGameManager.time, PhotonGameManager.versusGameTime, me.GetScore(),
            livesHolder?.GetLives() ?? 0, net.CountOfPlayers - me.GetRank());
        // Rewritten every second: handed over as characters, it makes no string.
        tmp.SetValue(line);
    }

    /// <summary>
    /// The line for a game mode: <paramref name="time"/> is the match time in seconds, <paramref name="place"/>
    /// the local player's place from the best (1 is the best).
    /// </summary>
    public static void Compose(StringBuilder to, PhotonNetworkManager.GameMode mode, string header, int time, float versusTime, int score, int lives, int place)
    {
        to.Clear();
        to.Append(header).Append(TimeLabel);
        float left = Math.Clamp(versusTime - time, 0f, 50000f);
        switch (mode)
        {
            case PhotonNetworkManager.GameMode.campaign:
                to.Append(time).Append(ScoreLabel).Append(score).Append("<br>");
                LivesIcons(to, lives);
                break;
            case PhotonNetworkManager.GameMode.versus:
                to.Append(CultureInfo.InvariantCulture, $"{left}").Append(ScoreLabel).Append(score).Append("<br>");
                LivesIcons(to, lives);
                to.Append("<color=white> ");
                if (score > 0) to.Append('第').Append(place).Append('名');
                break;
            default:
                to.Append(CultureInfo.InvariantCulture, $"{left}");
                break;
        }
    }

    static void LivesIcons(StringBuilder to, int lives)
    {
        for (int i = 0; i < lives; i++) to.Append("<sprite=").Append(LifeIcon).Append('>');
    }
}

/// <summary>Shows the interface set of the platform the game runs on.</summary>
public class GamePlayUISelector : Behaviour
{
    public static GamePlayUISelector? instance { get => S.instance; set => S.instance = value; }
    internal sealed class State { public GamePlayUISelector? instance; }
    static State S => WorldState<State>.Current;

    public GameObject? singlePlayerTouch, gearVR, oculusQuest, ARTouch;

    protected override void Awake()
    {
        if (instance != null && instance.Exists) return;
        instance = this;
        SwitchUI(GameSetup.localPlayers);
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Hides every set, then shows the platform's. The argument is not used.</summary>
    public void SwitchUI(GameSetup.LocalPlayers localPlayers)
    {
        singlePlayerTouch?.SetActive(false);
        gearVR?.SetActive(false);
        oculusQuest?.SetActive(false);
        ARTouch?.SetActive(false);
        switch (GameSetup.platform)
        {
            case GameSetup.Platform.touch:
                singlePlayerTouch?.SetActive(true);
                GameSetup.localPlayers = GameSetup.LocalPlayers.One;
                OnJoinedInstantiatePlayers.instance?.RefreshLocalPlayers();
                break;
            case GameSetup.Platform.GearVR:
                gearVR?.SetActive(true);
                break;
            case GameSetup.Platform.ARTouch:
                ARTouch?.SetActive(true);
                break;
            case GameSetup.Platform.OculusQuest:
            case GameSetup.Platform.Rift:
                oculusQuest?.SetActive(true);
                break;
        }
    }
}
