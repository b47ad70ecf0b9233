namespace Ostravane.Protocol;

/// <summary>
/// Bounds of what one message may carry. Both ends check them, so a hostile or broken peer can make the
/// other side drop a message but never allocate without bound or recurse without end.
/// </summary>
public static class WireLimits
{
    /// <summary>Largest message in bytes, header included.</summary>
    public const int MaxMessageBytes = 32 * 1024;
    /// <summary>Longest text in UTF-8 bytes.</summary>
    public const int MaxStringBytes = 4096;
    /// <summary>Most elements in one array or entries in one table.</summary>
    public const int MaxElements = 4096;
    /// <summary>Deepest nesting of arrays and tables inside one value.</summary>
    public const int MaxDepth = 4;
    /// <summary>Longest room name, nickname, template or method name, in UTF-8 bytes.</summary>
    public const int MaxNameBytes = 64;
    /// <summary>Most remote-call names one view may accept.</summary>
    public const int MaxCallNames = 64;
    /// <summary>Most lobby-visible keys a room lists.</summary>
    public const int MaxLobbyKeys = 32;
    /// <summary>Most networked views one creation makes.</summary>
    public const int MaxViewsPerCreation = 64;
    /// <summary>Most regions a name server lists.</summary>
    public const int MaxRegions = 64;
    /// <summary>Largest connection-less message a server answers; a region request is padded to <see cref="RegionsRequest.PaddedBytes"/>.</summary>
    public const int MaxUnconnectedRequestBytes = 64;
    /// <summary>Most distinct call names a room numbers; names past it are not accepted.</summary>
    public const int MaxRoomCallNames = 1024;
    /// <summary>Most players a room can hold.</summary>
    public const int MaxPlayersPerRoom = 32;
}
