using Ostravane.Net;
using Ostravane.Platform;

namespace Ostravane.Game;

/// <summary>
/// The match state and clock of the room. The master client advances the clock every second, decides
/// when the match ends for the game mode and publishes both as room properties; the others copy them.
/// </summary>
public class PhotonGameManager : Behaviour, INetCallbacks
{
    public const string TimeKey = "ti";
    public const string StateKey = "st";

    /// <summary>Seconds the current match has been running.</summary>
    public static int time;
    /// <summary>Match state: 0 waiting, 1 running, 2 ended.</summary>
    public static int gameStarted;
    /// <summary>The local player has paused.</summary>
    public static bool Paused;
    /// <summary>Length of a versus match in seconds.</summary>
    public static float versusGameTime = 180f;
    public static PhotonGameManager? instance;

    public void StartStopGame(int startedState) { }

    public void InitGame() { }

    public void StartGame() { }

    public void EndGame() { }

    public static void ResetPlayer(NetPlayer player) { }

    public static int CheckAnyOneAlive() => 0;
}
