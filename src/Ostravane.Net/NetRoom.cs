using Ostravane.Protocol;

namespace Ostravane.Net;

/// <summary>The room this client is in.</summary>
public sealed class NetRoom
{
    readonly NetSession session;

    internal NetRoom(NetSession session, string name, int maxPlayers)
    {
        this.session = session;
        Name = name;
        MaxPlayers = maxPlayers;
    }

    public string Name { get; }
    public int MaxPlayers { get; }
    public int PlayerCount => session.PlayerList.Count;
    public PropertyTable CustomProperties { get; } = new();
    /// <summary>Keys published to matchmaking: random joins filter on these.</summary>
    public string[] LobbyKeys { get; internal set; } = Array.Empty<string>();

    /// <summary>
    /// Changes room properties (master client only). The local copy changes at once and this client's own
    /// callback is raised; the others get theirs when the server relays. False when not allowed.
    /// </summary>
    public bool SetCustomProperties(PropertyTable changes) => session.SetRoomProperties(changes);
}
