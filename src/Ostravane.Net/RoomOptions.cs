using Ostravane.Protocol;

namespace Ostravane.Net;

/// <summary>What a new room is made with.</summary>
public sealed class RoomOptions
{
    /// <summary>Most players; 0 means the server's limit.</summary>
    public int MaxPlayers { get; set; }
    public PropertyTable CustomRoomProperties { get; set; } = new();
    /// <summary>Property keys published to matchmaking.</summary>
    public string[] LobbyKeys { get; set; } = Array.Empty<string>();
}
