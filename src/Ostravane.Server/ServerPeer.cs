using LiteNetLib;
using Ostravane.Protocol;

namespace Ostravane.Server;

/// <summary>One connection as the server sees it. Its identity is the connection itself: nothing a message says changes who sent it.</summary>
internal sealed class ServerPeer(NetPeer peer, int id, long connectedTicks)
{
    public NetPeer Peer { get; } = peer;
    /// <summary>Number of the connection in this server's log.</summary>
    public int Id { get; } = id;
    public long ConnectedTicks { get; } = connectedTicks;
    public bool Introduced { get; set; }
    public string GameVersion { get; set; } = "";
    public string NickName { get; set; } = "";
    public ServerRoom? Room { get; set; }
    /// <summary>Actor number in <see cref="Room"/>; 0 outside a room.</summary>
    public int Actor { get; set; }
    public PropertyTable Properties { get; set; } = new();
    public TokenBucket Budget;
    public int Violations { get; set; }
    public int LoggedRefusals { get; set; }
    public bool Closing { get; set; }
}
