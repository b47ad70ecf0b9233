namespace Ostravane.Server;

/// <summary>What the server dropped and why; read by tests, the load benchmark and the console.</summary>
public sealed class ServerCounters
{
    long malformed, oversized, unknown, refused, overLimit, flooded, disconnected, received, sent;

    public long Malformed => Interlocked.Read(ref malformed);
    public long Oversized => Interlocked.Read(ref oversized);
    public long Unknown => Interlocked.Read(ref unknown);
    /// <summary>Messages refused by an authority check (not master, not owner, unknown call name...).</summary>
    public long Refused => Interlocked.Read(ref refused);
    /// <summary>Requests refused whole because they would take a player or a room past one of its limits.</summary>
    public long OverLimit => Interlocked.Read(ref overLimit);
    public long Flooded => Interlocked.Read(ref flooded);
    /// <summary>Peers disconnected for too many dropped messages.</summary>
    public long Disconnected => Interlocked.Read(ref disconnected);
    public long Received => Interlocked.Read(ref received);
    public long Sent => Interlocked.Read(ref sent);

    internal void AddMalformed() => Interlocked.Increment(ref malformed);
    internal void AddOversized() => Interlocked.Increment(ref oversized);
    internal void AddUnknown() => Interlocked.Increment(ref unknown);
    internal void AddRefused() => Interlocked.Increment(ref refused);
    internal void AddOverLimit() => Interlocked.Increment(ref overLimit);
    internal void AddFlooded() => Interlocked.Increment(ref flooded);
    internal void AddDisconnected() => Interlocked.Increment(ref disconnected);
    internal void AddReceived() => Interlocked.Increment(ref received);
    internal void AddSent(int n = 1) => Interlocked.Add(ref sent, n);

    /// <summary>Every dropped message, whatever the reason.</summary>
    public long Dropped => Malformed + Oversized + Unknown + Refused + OverLimit + Flooded;
}
