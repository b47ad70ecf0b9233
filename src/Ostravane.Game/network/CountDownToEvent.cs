using Ostravane.Net;
using Ostravane.Platform;

namespace Ostravane.Game;

/// <summary>
/// The waiting-room count-down: while enough players are in the room (and the match is in the state it
/// waits for) it counts down once a second on its text, with voices for the last five, and fires its
/// event at zero; whenever the conditions fail it starts again from the top.
/// </summary>
public class CountDownToEvent : Behaviour
{
    // The lines' texts are in content/data/menus.ini.
    public static string WaitingForPlayers => GameData.Shared.Menus.CountDown.WaitingForPlayers;
    public static string PlayersOnline => GameData.Shared.Menus.CountDown.PlayersOnline;
    public static string WaitingForMorePlayers => GameData.Shared.Menus.CountDown.WaitingForMorePlayers;
    public static string CountingDown => GameData.Shared.Menus.CountDown.CountingDown;
    /// <summary>Players a room needs before an online count-down runs.</summary>
    public const int PlayersNeeded = 2;

    /// <summary>Seconds to count.</summary>
    public int countDownTime = 10;
    /// <summary>Fired when the count reaches 0 (and every second after, while it stays there).</summary>
    public Action? countDownFinishedEvent;
    /// <summary>True: counts while the match waits to start; false: counts after it has ended.</summary>
    public bool startGame;
    /// <summary>The rich-text display on the same object.</summary>
    public Text? tmp;
    /// <summary>Seconds left.</summary>
    public int currentTime;

    NetSession? session;
    Action? tick;
    // The texts change once a second at most; the numbers they show are few, so each is built once.
    string[] countTexts = Array.Empty<string>();
    int waitingCount = -1;
    string waitingText = "";

    protected override void Awake()
    {
        tmp ??= GetComponent<Text>();
        if (tmp != null) tmp.RichText = true;
    }

    protected override void OnEnable()
    {
        session ??= GameObject.World.Service<NetSession>();
        currentTime = countDownTime;
        tick ??= Tick;
        Tick();
        InvokeRepeating(tick, 1f, 1f);
    }

    protected override void OnDisable() => CancelInvoke(nameof(Tick));

    void Tick()
    {
        var net = session!;
        if (net.IsMasterClient) ScoreExtensions.UpdateIndexAndRank();

        int expected = startGame ? PhotonGameManager.Waiting : PhotonGameManager.Ended;
        var room = PhotonNetworkManager.instance;
        if (room == null) return;
        int playersInRoom = net.Room?.PlayerCount ?? 0;
        bool proceed;
        switch (room.gm)
        {
            case PhotonNetworkManager.GameMode.campaign:
                Show(net.IsMasterClient ? Waiting(net.CountOfPlayers) : WaitingForMorePlayers);
                // Offline there is nobody to wait for.
                proceed = net.OfflineMode
                    || (playersInRoom >= PlayersNeeded && room.map != 0 && PhotonGameManager.gameStarted == expected);
                break;
            case PhotonNetworkManager.GameMode.versus:
            case PhotonNetworkManager.GameMode.wave:
                Show(Waiting(net.CountOfPlayers));
                proceed = playersInRoom >= PlayersNeeded && PhotonGameManager.gameStarted == expected;
                break;
            default:
                return;
        }
        if (!proceed)
        {
            currentTime = countDownTime;
            return;
        }

        Show(Counting(currentTime));
        if (currentTime == 0) countDownFinishedEvent?.Invoke();
        PlayVoice(currentTime);
        currentTime = Math.Max(currentTime - 1, 0);
    }

    static void PlayVoice(int second)
    {
        var pool = SoundPool.instance;
        if (pool == null) return;
        switch (second)
        {
            case 5: pool.CountDown5(); break;
            case 4: pool.CountDown4(); break;
            case 3: pool.CountDown3(); break;
            case 2: pool.CountDown2(); break;
            case 1: pool.CountDown1(); break;
        }
    }

    void Show(string text)
    {
        if (tmp != null) tmp.Value = text;
    }

    string Waiting(int online)
    {
        if (online != waitingCount)
        {
            waitingCount = online;
            waitingText = WaitingForPlayers + online + PlayersOnline;
        }
        return waitingText;
    }

    string Counting(int seconds)
    {
        if (seconds < 0) seconds = 0;
        if (countTexts.Length <= seconds)
        {
            var grown = new string[Math.Max(seconds + 1, countDownTime + 1)];
            Array.Copy(countTexts, grown, countTexts.Length);
            countTexts = grown;
        }
        return countTexts[seconds] ??= CountingDown + seconds;
    }
}
