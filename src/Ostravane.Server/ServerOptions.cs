using Ostravane.Protocol;

namespace Ostravane.Server;

/// <summary>How much of one kind of state a player or a room may hold: entries and encoded bytes.</summary>
public sealed record Quota(int Count, int Bytes);

/// <summary>
/// Every bound on what players may store on the server, in one place. Each is checked before the state
/// changes: a request that would pass one is refused whole and counted. The values leave a real match
/// (four players, sixteen bots, a handful of properties) far below them.
/// </summary>
public sealed record ServerLimits
{
    /// <summary>Custom properties of one player.</summary>
    public Quota PlayerProperties { get; init; } = new(64, 4 * 1024);
    /// <summary>Custom properties of one room.</summary>
    public Quota RoomProperties { get; init; } = new(256, 16 * 1024);
    /// <summary>Networked views one player owns (count) and the bytes of their creations.</summary>
    public Quota PlayerViews { get; init; } = new(1_024, 256 * 1024);
    /// <summary>Networked views in one room, room-owned ones included.</summary>
    public Quota RoomViews { get; init; } = new(4_096, 1024 * 1024);
    /// <summary>Buffered remote calls one player keeps in a room for later joiners.</summary>
    public Quota PlayerBufferedCalls { get; init; } = new(512, 128 * 1024);
    public Quota RoomBufferedCalls { get; init; } = new(2_048, 512 * 1024);
    /// <summary>Cached events one player keeps in a room for later joiners.</summary>
    public Quota PlayerCachedEvents { get; init; } = new(256, 64 * 1024);
    public Quota RoomCachedEvents { get; init; } = new(1_024, 256 * 1024);
    /// <summary>Call names (one per view and name) one player's copies of the views declared.</summary>
    public Quota PlayerCallNames { get; init; } = new(4_096, 128 * 1024);
    public Quota RoomCallNames { get; init; } = new(16_384, 512 * 1024);
    /// <summary>Largest join answer (room and players with their properties); past it the joiner is told and stays out.</summary>
    public int JoinAnswerBytes { get; init; } = 256 * 1024;
    /// <summary>Bytes per second a peer may send on average, and in one burst above it.</summary>
    public int BytesPerSecond { get; init; } = 256 * 1024;
    public int ByteBurst { get; init; } = 1024 * 1024;
}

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
    /// <summary>
    /// Messages per second a peer may send on average. A master client in a full fight sends a stream
    /// per unit at the network tick, a shot batch per gun kind and a hit sum per target on alternate
    /// physics steps: several hundred a second, so the budget sits well above that.
    /// </summary>
    public int MessagesPerSecond { get; set; } = 2000;
    /// <summary>Messages a peer may send in one burst above the average.</summary>
    public int MessageBurst { get; set; } = 4000;
    /// <summary>Dropped messages (malformed, oversized, unknown, refused or flooding) after which a peer is disconnected.</summary>
    public int ViolationLimit { get; set; } = 100;
    /// <summary>What players may store on the server.</summary>
    public ServerLimits Limits { get; set; } = new();
    /// <summary>The leaderboard database file; null keeps no leaderboards.</summary>
    public string? DatabasePath { get; set; }
    /// <summary>Where log lines go; null writes them to the console.</summary>
    public Action<string>? Log { get; set; }
    /// <summary>The server starts no thread: whoever made it runs its passes (tests that step the server).</summary>
    internal bool PassesByCaller { get; set; }
}
