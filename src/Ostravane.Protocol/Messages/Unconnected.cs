namespace Ostravane.Protocol;

/// <summary>A region that the name server lists: its name and where its room server answers (an empty host: the name server's own address).</summary>
public sealed record RegionEntry(string Name, string Host, int Port);

// Connection-less messages: the first byte is an UnconnectedKind; Read starts after it.

/// <summary>Asks the name server for its regions. Padded to the size of a typical answer, so a forged sender address cannot turn a server into an amplifier.</summary>
public static class RegionsRequest
{
    public const int PaddedBytes = 48;

    public static void Write(WireWriter w)
    {
        w.Reset();
        w.WriteByte((byte)UnconnectedKind.RegionsRequest);
        w.WriteRaw(stackalloc byte[PaddedBytes - 1]);
    }

    /// <summary>Whether a request of <paramref name="size"/> bytes (kind included) deserves an answer.</summary>
    public static bool IsPadded(int size) => size >= PaddedBytes;
}

public struct RegionsMessage
{
    public IReadOnlyList<RegionEntry> Regions;

    public readonly void Write(WireWriter w)
    {
        w.Reset();
        w.WriteByte((byte)UnconnectedKind.Regions);
        int count = Math.Min(Regions.Count, WireLimits.MaxRegions);
        w.WriteCount(count);
        for (int i = 0; i < count; i++)
        {
            w.WriteString(Regions[i].Name);
            w.WriteString(Regions[i].Host);
            w.WriteInt(Regions[i].Port);
        }
    }

    public static RegionsMessage Read(WireReader r)
    {
        int count = r.ReadCount();
        if (count < 1 || count > WireLimits.MaxRegions) throw new ProtocolException($"a list of {count} regions");
        var list = new RegionEntry[count];
        for (int i = 0; i < count; i++) list[i] = new RegionEntry(r.ReadName(), r.ReadName(), r.ReadInt());
        r.ExpectEnd();
        return new RegionsMessage { Regions = list };
    }
}

/// <summary>A ping to a region; the token comes back in the pong.</summary>
public struct PingMessage
{
    public long Token;

    public readonly void Write(WireWriter w)
    {
        w.Reset();
        w.WriteByte((byte)UnconnectedKind.Ping);
        w.WriteLong(Token);
    }

    public static PingMessage Read(WireReader r)
    {
        var m = new PingMessage { Token = r.ReadLong() };
        r.ExpectEnd();
        return m;
    }
}

/// <summary>The answer to a ping: its token and nothing else, so it is no larger than the ping.</summary>
public struct PongMessage
{
    public long Token;

    public readonly void Write(WireWriter w)
    {
        w.Reset();
        w.WriteByte((byte)UnconnectedKind.Pong);
        w.WriteLong(Token);
    }

    public static PongMessage Read(WireReader r)
    {
        var m = new PongMessage { Token = r.ReadLong() };
        r.ExpectEnd();
        return m;
    }
}
