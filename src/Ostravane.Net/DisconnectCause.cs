namespace Ostravane.Net;

/// <summary>Why a session ended or never began.</summary>
public enum DisconnectCause
{
    None,
    /// <summary>This client asked to disconnect.</summary>
    Requested,
    /// <summary>No server answered at the configured address, or at the region it chose.</summary>
    ServerUnreachable,
    /// <summary>The server stopped answering.</summary>
    Timeout,
    /// <summary>The server closed the connection (it shut down, or removed this client).</summary>
    ServerClosed,
    /// <summary>The server speaks another wire protocol version.</summary>
    ProtocolMismatch,
    /// <summary>The service holds as many players as it allows.</summary>
    MaxUsersReached,
    /// <summary>The server removed this client for sending too many bad or excess messages.</summary>
    Kicked,
    /// <summary>The program was paused (not stepped) for longer than the background time-out.</summary>
    BackgroundTimeout,
}
