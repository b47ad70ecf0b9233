using Ostravane.Net;
using Ostravane.Platform;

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

    /// <summary>The live manager.</summary>
    public static PhotonNetworkManager? instance;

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

    public void ConnectToPhoton() { }

    public void StartGameConnect(string invitationRoomName) { }

    public void EndGameconnect() { }

    public bool ChangeServerMap(int newMap) => false;

    public bool ChangeServerGameMode(GameMode newGameMode) => false;

    public bool CheckCurrentRoomValid() => false;
}
