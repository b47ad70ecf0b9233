using System.Net;
using LiteNetLib.Layers;
using Ostravane.Protocol;

namespace Ostravane.Net;

/// <summary>What the bytes on the wire carried.</summary>
public enum TrafficKind
{
    /// <summary>Streamed view state.</summary>
    Streams,
    /// <summary>Remote calls, with the naming of calls that makes them small.</summary>
    Calls,
    /// <summary>Room and player property changes.</summary>
    Properties,
    /// <summary>Every other message of ours: joining, creation, events, regions and pings, and the like.</summary>
    Other,
    /// <summary>The transport's own datagrams: acknowledgements, keep-alive pings, connection set-up and path checks.</summary>
    Transport,
}

/// <summary>
/// Bytes and messages of one direction of a connection, by kind, as they crossed the socket: every
/// datagram is counted with its IP and UDP headers and the transport's own headers. Where one datagram
/// carries several messages, its shared headers are divided among them. Counting takes no locks and
/// makes no garbage; the counters may be read from any thread.
/// </summary>
public sealed class TrafficCounters
{
    const int KindCount = (int)TrafficKind.Transport + 1;
    readonly long[] bytes = new long[KindCount];
    readonly long[] messages = new long[KindCount];
    long datagrams;
    // The kind of each fragmented message by fragment id, taken from its first part.
    readonly byte[] fragmentKinds = new byte[64];

    public TrafficCounters() => fragmentKinds.AsSpan().Fill((byte)TrafficKind.Other);

    /// <summary>Datagrams, each of any kind or of several.</summary>
    public long Datagrams => Interlocked.Read(ref datagrams);
    public long Bytes(TrafficKind kind) => Interlocked.Read(ref bytes[(int)kind]);
    /// <summary>Messages of a kind (for the transport: its datagrams and packets).</summary>
    public long Messages(TrafficKind kind) => Interlocked.Read(ref messages[(int)kind]);

    public long TotalBytes
    {
        get
        {
            long sum = 0;
            for (int i = 0; i < KindCount; i++) sum += Interlocked.Read(ref bytes[i]);
            return sum;
        }
    }

    public void Reset()
    {
        Interlocked.Exchange(ref datagrams, 0);
        for (int i = 0; i < KindCount; i++)
        {
            Interlocked.Exchange(ref bytes[i], 0);
            Interlocked.Exchange(ref messages[i], 0);
        }
    }

    // ---- the datagram layout of the transport ----

    // The first byte of a transport packet: its property in the low bits, the fragment flag on top.
    const int PropertyMask = 0x1F;
    const int FragmentedFlag = 0x80;
    const int Unreliable = 0;
    const int Channeled = 1;
    const int ReliableMerged = 2;
    const int Unconnected = 9;
    const int Merged = 13;
    const int ChanneledHeader = 4;
    const int FragmentedHeader = 10;
    const int LengthPrefix = 2;

    /// <summary>Counts one datagram as it leaves or arrives.</summary>
    internal void CountDatagram(ReadOnlySpan<byte> datagram)
    {
        Interlocked.Increment(ref datagrams);
        long shared = NetTraffic.DatagramHeaderBytes;
        if (datagram.Length == 0 || (datagram[0] & PropertyMask) != Merged)
        {
            CountPacket(datagram, shared);
            return;
        }
        // Several packets in one datagram, each behind its length: they share the datagram's headers.
        shared += 1;
        int count = 0;
        for (int at = 1; TryNextPart(datagram, ref at, out _); ) count++;
        if (count == 0) { Add(TrafficKind.Transport, shared + datagram.Length - 1, 1); return; }
        int index = 0;
        for (int at = 1; TryNextPart(datagram, ref at, out var part); index++)
            CountPacket(part, LengthPrefix + Share(shared, count, index));
    }

    /// <summary>The part behind a length prefix at <paramref name="at"/>, moving past it.</summary>
    static bool TryNextPart(ReadOnlySpan<byte> data, ref int at, out ReadOnlySpan<byte> part)
    {
        part = default;
        if (at + LengthPrefix > data.Length) return false;
        int size = data[at] | data[at + 1] << 8;
        int start = at + LengthPrefix;
        if (size == 0 || start + size > data.Length) return false;
        part = data.Slice(start, size);
        at = start + size;
        return true;
    }

    /// <summary>An equal share of <paramref name="total"/> for part <paramref name="index"/> of <paramref name="count"/>; the first takes the remainder.</summary>
    static long Share(long total, int count, int index) => total / count + (index == 0 ? total % count : 0);

    void CountPacket(ReadOnlySpan<byte> packet, long extra)
    {
        if (packet.Length == 0) { Add(TrafficKind.Transport, extra, 1); return; }
        int property = packet[0] & PropertyMask;
        bool fragmented = (packet[0] & FragmentedFlag) != 0;
        if (fragmented && (property == Channeled || property == ReliableMerged))
        {
            if (packet.Length < FragmentedHeader) { Add(TrafficKind.Transport, extra + packet.Length, 1); return; }
            int id = packet[4] | packet[5] << 8;
            int part = packet[6] | packet[7] << 8;
            ref byte remembered = ref fragmentKinds[id & (fragmentKinds.Length - 1)];
            if (part == 0 && packet.Length > FragmentedHeader) remembered = (byte)KindOf(packet[FragmentedHeader]);
            Add((TrafficKind)remembered, extra + packet.Length, part == 0 ? 1 : 0);
            return;
        }
        switch (property)
        {
            case Channeled:
                if (packet.Length <= ChanneledHeader) break;
                Add(KindOf(packet[ChanneledHeader]), extra + packet.Length, 1);
                return;
            case ReliableMerged:
            {
                // Reliable messages behind one header, each behind its length.
                var body = packet[ChanneledHeader..];
                int count = 0;
                for (int at = 0; TryNextPart(body, ref at, out _); ) count++;
                if (count == 0) break;
                long shared = extra + ChanneledHeader;
                int index = 0;
                for (int at = 0; TryNextPart(body, ref at, out var message); index++)
                    Add(KindOf(message[0]), LengthPrefix + message.Length + Share(shared, count, index), 1);
                return;
            }
            case Unreliable:
                if (packet.Length <= 1) break;
                Add(KindOf(packet[1]), extra + packet.Length, 1);
                return;
            case Unconnected:
                Add(TrafficKind.Other, extra + packet.Length, 1);
                return;
        }
        Add(TrafficKind.Transport, extra + packet.Length, 1);
    }

    void Add(TrafficKind kind, long count, int message)
    {
        Interlocked.Add(ref bytes[(int)kind], count);
        if (message != 0) Interlocked.Add(ref messages[(int)kind], message);
    }

    /// <summary>The kind of one of our messages, by its op code.</summary>
    public static TrafficKind KindOf(byte opCode) => (OpCode)opCode switch
    {
        OpCode.Stream or OpCode.StreamReceived => TrafficKind.Streams,
        OpCode.Call or OpCode.CallReceived or OpCode.AcceptCalls or OpCode.CallNames => TrafficKind.Calls,
        OpCode.SetRoomProperties or OpCode.SetPlayerProperties
            or OpCode.RoomPropertiesChanged or OpCode.PlayerPropertiesChanged => TrafficKind.Properties,
        _ => TrafficKind.Other,
    };
}

/// <summary>The traffic of a session's connection, both ways.</summary>
public sealed class NetTraffic
{
    /// <summary>The IPv4 and UDP headers in front of every datagram.</summary>
    public const int DatagramHeaderBytes = 20 + 8;

    public TrafficCounters Sent { get; } = new();
    public TrafficCounters Received { get; } = new();

    public void Reset()
    {
        Sent.Reset();
        Received.Reset();
    }
}

/// <summary>Sees every datagram the transport sends and receives, and counts it; changes nothing.</summary>
internal sealed class TrafficLayer : PacketLayerBase
{
    readonly NetTraffic traffic;

    public TrafficLayer(NetTraffic traffic) : base(0) => this.traffic = traffic;

    public override void ProcessInboundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int length) =>
        traffic.Received.CountDatagram(data.AsSpan(0, length));

    public override void ProcessOutBoundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int offset, ref int length) =>
        traffic.Sent.CountDatagram(data.AsSpan(offset, length));
}
