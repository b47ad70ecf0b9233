using Ostravane.Protocol;

namespace Ostravane.Server;

/// <summary>Settings of one room server.</summary>
public sealed class ServerOptions
{
    public const int DefaultPort = 5055;

    /// <summary>UDP port; 0 picks a free one (tests).</summary>
    public int Port { get; set; } = DefaultPort;
    /// <summary>Sockets (ports <see cref="Port"/>, <see cref="Port"/>+1, ...) that share the players; the name server spreads new players over them.</summary>
    public int Sockets { get; set; } = 1;
    /// <summary>Address to listen on; loopback by default, "0.0.0.0" to serve the local network.</summary>
    public string BindAddress { get; set; } = "127.0.0.1";
    /// <summary>The name of the region this server serves.</summary>
    public string Region { get; set; } = "local";
    /// <summary>Other regions the name server lists besides this one.</summary>
    public List<RegionEntry> OtherRegions { get; } = new();
    /// <summary>Most connected players on the whole service; 0 means no limit.</summary>
    public int MaxPlayersOnline { get; set; }
    /// <summary>A peer that sends nothing (not even the transport's keep-alive) for this long is removed.</summary>
    public int PeerTimeoutMs { get; set; } = 10_000;
    /// <summary>A connection that does not introduce itself within this time is closed.</summary>
    public int HelloTimeoutMs { get; set; } = 5_000;
    /// <summary>Messages per second a peer may send on average.</summary>
    public int MessagesPerSecond { get; set; } = 400;
    /// <summary>Messages a peer may send in one burst above the average.</summary>
    public int MessageBurst { get; set; } = 800;
    /// <summary>Dropped messages (malformed, oversized, unknown, refused or flooding) after which a peer is disconnected.</summary>
    public int ViolationLimit { get; set; } = 100;
    /// <summary>The leaderboard database file; null keeps no leaderboards.</summary>
    public string? DatabasePath { get; set; }
    /// <summary>Where log lines go; null writes them to the console.</summary>
    public Action<string>? Log { get; set; }
}
