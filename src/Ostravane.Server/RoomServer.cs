using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using Ostravane.Protocol;

namespace Ostravane.Server;

/// <summary>
/// The room server: name server (regions and ping), matchmaking, rooms, relaying and leaderboards, on
/// one UDP port or several. One thread of its own runs everything in passes with a millisecond's sleep
/// between them (the transport has no threads: it runs in its manual mode), under one lock that also guards the
/// read-outs other threads may ask for, so it can be embedded in a test or in a game client as well as
/// run by the console program.
/// </summary>
public sealed partial class RoomServer : IDisposable
{
    const int LoggedRefusalsPerPeer = 20;

    readonly ServerOptions options;
    readonly object gate = new();
    // Several sockets can share the players of one server (the name server sends each new player to the
    // least loaded); one thread serves them all, and the rooms are common to all of them.
    readonly NetManager[] nets;
    int connectionCounter;
    readonly Dictionary<NetPeer, ServerPeer> peers = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<string, ServerRoom> rooms = new(StringComparer.Ordinal);
    readonly List<ServerRoom> roomOrder = new();
    readonly List<ServerPeer> closing = new();
    readonly WireWriter writer = new(2048);
    readonly WireWriter side = new(256);
    readonly WireReader reader = new();
    readonly Action<string> log;
    int introduced;
    int roomCounter;
    int lastStatsPlayers = -1, lastStatsRooms = -1;
    long lastStatsTicks;
    volatile bool running;
    Thread? pump;
    long lastHousekeeping;

    public RoomServer(ServerOptions? options = null)
    {
        this.options = options ?? new ServerOptions();
        log = this.options.Log ?? (line => Console.WriteLine($"{DateTime.UtcNow:HH:mm:ss.fff} {line}"));
        int sockets = Math.Clamp(this.options.Sockets, 1, 16);
        nets = new NetManager[sockets];
        for (int k = 0; k < sockets; k++)
        {
            nets[k] = new NetManager(new Shard(this, k))
            {
                UnconnectedMessagesEnabled = true,
                AutoRecycle = false,
                DisconnectTimeout = this.options.PeerTimeoutMs,
                // Direct socket calls to send and receive: cheaper per datagram, and no garbage.
                UseNativeSockets = true,
                // A flood on one socket cannot hold a pass (and everybody's sends) for long.
                MaxPacketPerManualReceive = 4096,
                IPv6Enabled = false,
            };
        }
    }

    public ServerOptions Options => options;
    public ServerCounters Counters { get; } = new();
    public LeaderboardStore? Leaderboards { get; private set; }

    /// <summary>The port actually listened on (useful when <see cref="ServerOptions.Port"/> was 0).</summary>
    public int Port => nets[0].LocalPort;

    /// <summary>Every port listened on: <see cref="Port"/> first.</summary>
    public int[] Ports => Array.ConvertAll(nets, n => n.LocalPort);

    /// <summary>Connected peers on each socket, in the order of <see cref="Ports"/>.</summary>
    public int[] ConnectionsPerSocket => Array.ConvertAll(nets, n => n.ConnectedPeersCount);

    /// <summary>Players connected to the whole service (introduced connections).</summary>
    public int PlayerCount { get { lock (gate) return introduced; } }

    public int RoomCount { get { lock (gate) return rooms.Count; } }

    public bool IsRunning => running;

    /// <summary>
    /// Starts listening, then opens the leaderboards; false with one log line naming the port when it is
    /// taken (and the database is not touched).
    /// </summary>
    public bool Start()
    {
        if (running) return true;
        var address = IPAddress.TryParse(options.BindAddress, out var a) ? a : IPAddress.Loopback;
        bool started = true;
        int failedPort = options.Port;
        using (TransportLog.Quiet())
        {
            for (int k = 0; k < nets.Length && started; k++)
            {
                failedPort = options.Port == 0 ? 0 : options.Port + k;
                started = nets[k].StartInManualMode(address, IPAddress.IPv6Any, failedPort);
            }
        }
        if (!started)
        {
            foreach (var n in nets) n.Stop();
            log($"could not listen on UDP port {failedPort} of {options.BindAddress}: the port is in use or not allowed");
            return false;
        }
        TransportLog.Register(log);
        if (options.DatabasePath != null)
        {
            try
            {
                string? folder = Path.GetDirectoryName(Path.GetFullPath(options.DatabasePath));
                if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
                Leaderboards = new LeaderboardStore(options.DatabasePath, log);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                log($"leaderboards unavailable: {e.Message}");
            }
        }
        running = true;
        if (!options.PassesByCaller)
        {
            pump = new Thread(Pump) { IsBackground = true, Name = $"room server {Port}" };
            pump.Start();
        }
        log($"room server for region {options.Region} listening on {options.BindAddress}:{string.Join(",", Ports)} (protocol {ProtocolVersion.Current})");
        return true;
    }

    /// <summary>Disconnects everybody and stops listening.</summary>
    public void Stop()
    {
        if (!running) return;
        running = false;
        pump?.Join(2000);
        pump = null;
        foreach (var n in nets) n.Stop(true);
        lock (gate)
        {
            peers.Clear();
            rooms.Clear();
            roomOrder.Clear();
            introduced = 0;
        }
        Leaderboards?.Dispose();
        Leaderboards = null;
        TransportLog.Unregister(log);
        log("room server stopped");
    }

    public void Dispose() => Stop();

    /// <summary>Names of the open rooms and their player counts (tests, console).</summary>
    public List<(string Name, int Players, int Master)> Rooms()
    {
        lock (gate)
        {
            var list = new List<(string, int, int)>();
            foreach (var r in roomOrder) list.Add((r.Name, r.Players.Count, r.MasterActor));
            return list;
        }
    }

    /// <summary>Sleep of the server's thread between two passes (<see cref="Pass"/>).</summary>
    public const int PassSleepMs = 1;
    static readonly long HousekeepingTicks = Stopwatch.Frequency / 4;
    static readonly long LongPassTicks = Stopwatch.Frequency * PassSleepMs / 1000;

    /// <summary>
    /// The server's own thread: a pass, then a millisecond's sleep. Between passes datagrams wait in the
    /// sockets' buffers, so a pass takes in everything that came meanwhile in one go instead of waking a
    /// thread for every datagram, and what it sends to one peer leaves in as few datagrams as it can.
    /// Waiting less between passes sends more datagrams: each pass flushes every peer it has anything for.
    /// </summary>
    void Pump()
    {
        long last = Stopwatch.GetTimestamp();
        while (running)
        {
            long start = Stopwatch.GetTimestamp();
            Pass((float)((start - last) * 1000.0 / Stopwatch.Frequency));
            last = start;
            // A pass that took longer than the sleep (a server behind its load) is followed by the next at once.
            if (Stopwatch.GetTimestamp() - start < LongPassTicks) Thread.Sleep(PassSleepMs);
            else Thread.Yield();
        }
    }

    /// <summary>
    /// One pass: take in and handle what arrived on every socket, then send what the handlers queued,
    /// together with the transport's acknowledgements, resends and keep-alives. A message is relayed in
    /// the pass that took it in, never held for a later one.
    /// </summary>
    internal void Pass(float elapsedMs)
    {
        lock (gate)
        {
            foreach (var n in nets) n.PollEvents();
            long now = Stopwatch.GetTimestamp();
            if (now - lastHousekeeping >= HousekeepingTicks)
            {
                lastHousekeeping = now;
                Housekeeping();
            }
            foreach (var n in nets) n.ManualUpdate(elapsedMs);
        }
    }

    // ---- transport events ----

    /// <summary>The events of one socket, passed on with the socket they came from.</summary>
    sealed class Shard(RoomServer server, int index) : INetEventListener
    {
        public void OnConnectionRequest(ConnectionRequest request) => request.Accept();
        public void OnPeerConnected(NetPeer peer) => server.OnPeerConnected(peer);
        public void OnPeerDisconnected(NetPeer peer, DisconnectInfo info) => server.OnPeerDisconnected(peer, info);
        public void OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }
        public void OnNetworkLatencyUpdate(NetPeer peer, int latency) { }
        public void OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method) => server.OnNetworkReceive(peer, reader);
        public void OnNetworkReceiveUnconnected(IPEndPoint remote, NetPacketReader reader, UnconnectedMessageType type) => server.OnNetworkReceiveUnconnected(server.nets[index], remote, reader);
    }

    void OnPeerConnected(NetPeer peer)
    {
        lock (gate)
        {
            var sp = new ServerPeer(peer, ++connectionCounter, Stopwatch.GetTimestamp());
            peers[peer] = sp;
            log($"connection {sp.Id} from {peer} opened");
        }
    }

    void OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        lock (gate)
        {
            if (!peers.Remove(peer, out var sp)) return;
            if (sp.Room != null) LeaveRoom(sp);
            if (sp.Introduced) introduced--;
            log($"connection {sp.Id} closed: {info.Reason}");
        }
    }

    void OnNetworkReceive(NetPeer peer, NetPacketReader packet)
    {
        lock (gate)
        {
            try
            {
                if (peers.TryGetValue(peer, out var sp) && !sp.Closing) Receive(sp, packet);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // A fault in handling one message must not stop the transport's thread for everybody.
                log($"error while handling a message: {e}");
            }
            finally
            {
                packet.Recycle();
                CloseMarked();
            }
        }
    }

    void OnNetworkReceiveUnconnected(NetManager net, IPEndPoint remote, NetPacketReader packet)
    {
        try
        {
            lock (gate)
            {
                if (packet.AvailableBytes > WireLimits.MaxUnconnectedRequestBytes) return;
                reader.Reset(packet.RawData, packet.Position, packet.AvailableBytes);
                var kind = (UnconnectedKind)reader.ReadByte();
                if (kind == UnconnectedKind.Ping)
                {
                    // The answer is no larger than the question and tells nothing about the service:
                    // connected players learn the player count from the welcome and the statistics.
                    var ping = PingMessage.Read(reader);
                    new PongMessage { Token = ping.Token }.Write(side);
                }
                else if (kind == UnconnectedKind.RegionsRequest)
                {
                    if (!RegionsRequest.IsPadded(packet.AvailableBytes)) return;
                    var list = new List<RegionEntry>(1 + options.OtherRegions.Count);
                    // An empty host means "the address you reached me at".
                    list.Add(new RegionEntry(options.Region, "", LeastLoadedPort()));
                    list.AddRange(options.OtherRegions);
                    new RegionsMessage { Regions = list }.Write(side);
                }
                else return;
                net.SendUnconnectedMessage(side.ToArray(), remote);
            }
        }
        catch (ProtocolException) { Counters.AddMalformed(); }
        finally { packet.Recycle(); }
    }

    // ---- messages ----

    void Receive(ServerPeer sp, NetPacketReader packet)
    {
        Counters.AddReceived();
        int size = packet.AvailableBytes;
        long nowTicks = Stopwatch.GetTimestamp();
        if (!sp.Budget.Take(nowTicks, options.MessagesPerSecond, options.MessageBurst)
            || !sp.ByteBudget.Take(nowTicks, Limits.BytesPerSecond, Limits.ByteBurst, size))
        {
            Counters.AddFlooded();
            Violation(sp, "sends too fast", logIt: false);
            return;
        }
        if (size > WireLimits.MaxMessageBytes)
        {
            Counters.AddOversized();
            Violation(sp, $"message of {size} bytes is too large", logIt: true);
            return;
        }
        if (size == 0)
        {
            Counters.AddMalformed();
            Violation(sp, "empty message", logIt: true);
            return;
        }
        try
        {
            reader.Reset(packet.RawData, packet.Position, size);
            var op = (OpCode)reader.ReadByte();
            if (!sp.Introduced && op != OpCode.Hello)
            {
                Refuse(sp, $"{op} before introducing itself");
                return;
            }
            switch (op)
            {
                case OpCode.Hello: OnHello(sp); break;
                case OpCode.JoinRandom: OnJoinRandom(sp); break;
                case OpCode.JoinByName: OnJoinByName(sp); break;
                case OpCode.CreateRoom: OnCreateRoom(sp); break;
                case OpCode.LeaveRoom: LeaveRoomMessage.Read(reader); if (sp.Room != null) LeaveRoom(sp); break;
                case OpCode.SetRoomProperties: OnSetRoomProperties(sp); break;
                case OpCode.SetPlayerProperties: OnSetPlayerProperties(sp); break;
                case OpCode.SetNickName: OnSetNickName(sp); break;
                case OpCode.Call: OnCall(sp); break;
                case OpCode.AcceptCalls: OnAcceptCalls(sp); break;
                case OpCode.Create: OnCreate(sp); break;
                case OpCode.DestroyView: OnDestroyView(sp); break;
                case OpCode.RaiseEvent: OnRaiseEvent(sp); break;
                case OpCode.Stream: OnStream(sp); break;
                case OpCode.SubmitScore: OnSubmitScore(sp); break;
                default:
                    Counters.AddUnknown();
                    Violation(sp, $"unknown message kind {(byte)op}", logIt: true);
                    break;
            }
        }
        catch (ProtocolException e)
        {
            Counters.AddMalformed();
            Violation(sp, $"malformed message: {e.Message}", logIt: true);
        }
    }

    void Refuse(ServerPeer sp, string why)
    {
        Violation(sp, why, logIt: true);
        Counters.AddRefused();
    }

    void Violation(ServerPeer sp, string why, bool logIt)
    {
        sp.Violations++;
        if (logIt && sp.LoggedRefusals < LoggedRefusalsPerPeer)
        {
            sp.LoggedRefusals++;
            log($"refused message from connection {sp.Id} (actor {sp.Actor}): {why}" +
                (sp.LoggedRefusals == LoggedRefusalsPerPeer ? "; further refusals are counted, not logged" : ""));
        }
        if (sp.Violations > options.ViolationLimit && !sp.Closing)
        {
            Counters.AddDisconnected();
            log($"connection {sp.Id} disconnected after {sp.Violations} dropped messages");
            MarkForClose(sp, RefusalCode.Flooding, "too many dropped messages");
        }
    }

    void MarkForClose(ServerPeer sp, RefusalCode code, string text)
    {
        sp.Closing = true;
        new RefusedMessage { Code = code, Text = text }.Write(side);
        closing.Add(sp);
        sp.Peer.Tag = side.ToArray();
    }

    void CloseMarked()
    {
        if (closing.Count == 0) return;
        var list = closing.ToArray();
        closing.Clear();
        foreach (var sp in list) sp.Peer.NetManager.DisconnectPeer(sp.Peer, (byte[])sp.Peer.Tag!);
    }

    void Send(ServerPeer to, ReadOnlySpan<byte> message, DeliveryMethod method = DeliveryMethod.ReliableOrdered)
    {
        // A stream that fits the sender's packets may not fit the receiver's (its path allows less):
        // it then goes reliably, which may split it, rather than not at all.
        if (method == DeliveryMethod.Sequenced && message.Length > to.Peer.GetMaxSinglePacketSize(method))
            method = DeliveryMethod.ReliableOrdered;
        to.Peer.Send(message, method);
        Counters.AddSent();
    }

    void SendToOthers(ServerRoom room, ServerPeer except, ReadOnlySpan<byte> message, DeliveryMethod method = DeliveryMethod.ReliableOrdered)
    {
        var players = room.Players;
        for (int i = 0; i < players.Count; i++)
            if (players[i] != except) Send(players[i], message, method);
    }

    /// <summary>Where the name server sends a new player: the socket with the fewest connections.</summary>
    int LeastLoadedPort()
    {
        var best = nets[0];
        foreach (var n in nets) if (n.ConnectedPeersCount < best.ConnectedPeersCount) best = n;
        return best.LocalPort;
    }

    // ---- housekeeping ----

    void Housekeeping()
    {
        lock (gate)
        {
            if (!running) return;
            long now = Stopwatch.GetTimestamp();
            long helloTicks = options.HelloTimeoutMs * Stopwatch.Frequency / 1000;
            foreach (var sp in peers.Values)
            {
                if (!sp.Introduced && !sp.Closing && now - sp.ConnectedTicks > helloTicks)
                {
                    log($"connection {sp.Id} closed: it never introduced itself");
                    MarkForClose(sp, RefusalCode.BadRequest, "no introduction");
                }
            }
            CloseMarked();
            bool changed = introduced != lastStatsPlayers || rooms.Count != lastStatsRooms;
            if (changed || now - lastStatsTicks > 5 * Stopwatch.Frequency)
            {
                lastStatsPlayers = introduced;
                lastStatsRooms = rooms.Count;
                lastStatsTicks = now;
                new ServiceStatsMessage { Players = introduced, Rooms = rooms.Count }.Write(writer);
                foreach (var sp in peers.Values)
                    if (sp.Introduced && !sp.Closing) Send(sp, writer.Span);
            }
        }
    }
}
