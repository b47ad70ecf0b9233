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
    public int PropertyBytes { get; set; }
    public TokenBucket Budget;
    public TokenBucket ByteBudget;
    public int Violations { get; set; }
    public int LoggedRefusals { get; set; }
    public bool Closing { get; set; }

    // What this player holds in its room, so leaving costs what it owned and no more.
    /// <summary>Heads of the view groups it created for itself.</summary>
    public HashSet<int> Heads { get; } = new();
    /// <summary>Its buffered calls and cached events (some may be gone with their view).</summary>
    public List<ServerRoom.Replay> Entries { get; } = new();
    /// <summary>Views whose call names it declared.</summary>
    public HashSet<int> Declared { get; } = new();
    public Usage ViewUsage;
    public Usage CallUsage;
    public Usage EventUsage;
    public Usage NameUsage;

    /// <summary>Whether a replay entry counted against this player still does (it has not left that room since).</summary>
    public bool Holds(ServerRoom room, ServerRoom.Replay entry) => Room == room && Actor == entry.Sender;

    /// <summary>Forgets what it held in a room (it left).</summary>
    public void ClearHoldings()
    {
        Properties = new PropertyTable();
        PropertyBytes = 0;
        Heads.Clear();
        Entries.Clear();
        Declared.Clear();
        ViewUsage = default;
        CallUsage = default;
        EventUsage = default;
        NameUsage = default;
    }
}
