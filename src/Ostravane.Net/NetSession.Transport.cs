using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using Ostravane.Platform;
using Ostravane.Protocol;
using Ostravane.Server;

namespace Ostravane.Net;

// The connection: region choice, the transport's events and the messages from the server.
public sealed partial class NetSession : INetEventListener
{
    NetManager? net;
    NetPeer? server;
    readonly WireReader reader = new();
    readonly List<Action> deferred = new();
    readonly List<(RegionEntry Region, IPEndPoint EndPoint, double Rtt)> regions = new();
    IPEndPoint? nameServer;
    bool addressConfigured;
    bool embeddedTried;
    bool offlineDisconnecting;
    bool sentThisFrame;
    double deadline;
    double resendAt = double.MaxValue;

    static readonly object embeddedGate = new();
    static RoomServer? embedded;

    /// <summary>The server this process started because none was configured or answering, if any.</summary>
    public static RoomServer? EmbeddedServer { get { lock (embeddedGate) return embedded; } }

    /// <summary>Leaderboard file of a server this process starts; null puts it in the profile folder.</summary>
    public static string? EmbeddedServerDatabase { get; set; }

    public static void StopEmbeddedServer()
    {
        lock (embeddedGate)
        {
            embedded?.Stop();
            embedded = null;
        }
    }

    double Now => pumpClock.Elapsed.TotalSeconds;

    /// <summary>
    /// Connects under a game version (clients of other versions never meet) to the best region: the
    /// remembered one, or else the one that answers a ping fastest, which is then remembered. Callbacks
    /// report the outcome. False when the request cannot start (offline, already connected).
    /// </summary>
    public bool ConnectToBestRegion(string gameVersion)
    {
        if (offline) { Log.Warning("offline mode is on: no server connection is made"); return false; }
        if (phase != Phase.Disconnected) { Log.Warning("already connected or connecting"); return false; }
        GameVersion = gameVersion ?? "";
        if (!ResolveServer(out var endPoint, out addressConfigured))
        {
            Defer(static (t, c) => t.OnConnectFailed(c), DisconnectCause.ServerUnreachable);
            Defer(static (t, c) => t.OnDisconnected(c), DisconnectCause.ServerUnreachable);
            return true;
        }
        nameServer = endPoint;
        embeddedTried = false;
        EnsureTransport();
        AskRegions();
        return true;
    }

    bool ResolveServer(out IPEndPoint endPoint, out bool configured)
    {
        string? text = ServerAddress;
        configured = !string.IsNullOrWhiteSpace(text);
        endPoint = new IPEndPoint(IPAddress.Loopback, DefaultPort);
        if (!configured) return true;
        string host = text!.Trim();
        int port = DefaultPort;
        int colon = host.LastIndexOf(':');
        if (colon > 0)
        {
            if (!int.TryParse(host[(colon + 1)..], out port) || port < 1 || port > 65535)
            {
                Log.Error($"server address {text} has a bad port");
                return false;
            }
            host = host[..colon];
        }
        try
        {
            var address = IPAddress.TryParse(host, out var parsed) ? parsed
                : Array.Find(Dns.GetHostAddresses(host), a => a.AddressFamily == AddressFamily.InterNetwork);
            if (address == null) { Log.Error($"server {host} has no IPv4 address"); return false; }
            endPoint = new IPEndPoint(address, port);
            return true;
        }
        catch (SocketException e)
        {
            Log.Error($"server {host} not found: {e.Message}");
            return false;
        }
    }

    void EnsureTransport()
    {
        if (net != null) { net.DisconnectTimeout = TimeoutMs; return; }
        net = new NetManager(this)
        {
            UnconnectedMessagesEnabled = true,
            AutoRecycle = false,
            DisconnectTimeout = TimeoutMs,
            UpdateTime = 10,
            IPv6Enabled = false,
        };
        net.Start();
    }

    void AskRegions()
    {
        phase = Phase.AskingRegions;
        // A lone datagram may be lost: ask again until the deadline. A local server answers at once,
        // so with nothing configured the wait before starting our own is short.
        deadline = Now + (addressConfigured ? 3.0 : 1.2);
        SendRegionsRequest();
    }

    void SendRegionsRequest()
    {
        resendAt = Now + 0.3;
        var request = new byte[RoomServer.RegionsRequestBytes];
        request[0] = (byte)UnconnectedKind.RegionsRequest;
        net!.SendUnconnectedMessage(request, nameServer!);
    }

    void SendPings()
    {
        resendAt = Now + 0.3;
        foreach (var r in regions)
        {
            if (r.Rtt >= 0) continue;
            writer.Reset();
            writer.WriteByte((byte)UnconnectedKind.Ping);
            writer.WriteLong(System.Diagnostics.Stopwatch.GetTimestamp());
            net!.SendUnconnectedMessage(writer.ToArray(), r.EndPoint);
        }
    }

    /// <summary>Ends the session. The connection reports closed (and <see cref="INetCallbacks.OnDisconnected"/> runs) in a later frame.</summary>
    public void Disconnect()
    {
        if (offline)
        {
            if (!offlineConnected || offlineDisconnecting) return;
            if (InRoom) { ClearRoom(); Defer(static (t, _) => t.OnLeftRoom(), 0); }
            offlineDisconnecting = true;
            return;
        }
        switch (phase)
        {
            case Phase.Disconnected:
            case Phase.Disconnecting:
                return;
            case Phase.AskingRegions:
            case Phase.Measuring:
                phase = Phase.Disconnected;
                Defer(static (t, c) => t.OnDisconnected(c), DisconnectCause.Requested);
                return;
        }
        if (InRoom) { ClearRoom(); Defer(static (t, _) => t.OnLeftRoom(), 0); }
        phase = Phase.Disconnecting;
        deadline = Now + 1.0;
        if (server != null) net!.DisconnectPeer(server);
    }

    /// <summary>Stops the transport at once, without callbacks (program exit, test clean-up).</summary>
    public void Shutdown()
    {
        if (InRoom) ClearRoom();
        net?.Stop(true);
        net = null;
        server = null;
        phase = Phase.Disconnected;
        offlineConnected = false;
        deferred.Clear();
    }

    /// <summary>Drops the connection without telling the server, as a crashed client would (tests).</summary>
    internal void Vanish()
    {
        net?.Stop(false);
        net = null;
        server = null;
        phase = Phase.Disconnected;
        Room = null;
        players.Clear();
    }

    /// <summary>Sends a hand-made message over this client's connection (tests of the server's checks).</summary>
    internal bool SendRaw(ReadOnlySpan<byte> message, bool reliable = true)
    {
        if (server == null) return false;
        server.Send(message, reliable ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Sequenced);
        net!.TriggerUpdate();
        return true;
    }

    void Defer<T>(Action<INetCallbacks, T> call, T arg) => deferred.Add(() => Raise(call, arg));

    void RunDeferred()
    {
        if (deferred.Count == 0) return;
        var list = deferred.ToArray();
        deferred.Clear();
        foreach (var a in list) a();
    }

    // ---- the frame ----

    void Receive()
    {
        double now = Now;
        double gap = now - lastPumpSeconds;
        lastPumpSeconds = now;
        if (!offline && phase == Phase.Connected && lastPumpSeconds > 0 && gap > BackgroundTimeout)
        {
            Log.Warning($"the frame loop stood still for {gap:0.0} s, longer than the background time-out; closing the connection");
            var peer = server;
            server = null;
            phase = Phase.Disconnected;
            if (peer != null) net!.DisconnectPeer(peer);
            if (InRoom) { ClearRoom(); Raise(static (t, _) => t.OnLeftRoom(), 0); }
            Raise(static (t, c) => t.OnConnectionLost(c), DisconnectCause.BackgroundTimeout);
            Raise(static (t, c) => t.OnDisconnected(c), DisconnectCause.BackgroundTimeout);
        }
        RunDeferred();
        if (offline)
        {
            if (offlineDisconnecting)
            {
                offlineDisconnecting = false;
                offlineConnected = false;
                Raise(static (t, c) => t.OnDisconnected(c), DisconnectCause.Requested);
            }
            return;
        }
        net?.PollEvents();
        CheckDeadlines();
    }

    void CheckDeadlines()
    {
        if (Now >= resendAt && Now < deadline)
        {
            if (phase == Phase.AskingRegions) SendRegionsRequest();
            else if (phase == Phase.Measuring) SendPings();
        }
        if (Now < deadline) return;
        switch (phase)
        {
            case Phase.AskingRegions:
                if (!addressConfigured && StartEmbeddedServerWhenAlone && !embeddedTried)
                {
                    embeddedTried = true;
                    StartEmbedded(nameServer!.Port);
                    AskRegions();
                    return;
                }
                Log.Warning($"no room server answered at {nameServer}");
                Fail(DisconnectCause.ServerUnreachable, established: false);
                break;
            case Phase.Measuring:
                ChooseMeasuredRegion();
                break;
            case Phase.Connecting:
            case Phase.Introducing:
                Log.Warning("the room server did not accept the connection in time");
                var peer = server;
                server = null;
                if (peer != null) net!.DisconnectPeer(peer);
                Fail(DisconnectCause.ServerUnreachable, established: false);
                break;
            case Phase.Disconnecting:
                server = null;
                phase = Phase.Disconnected;
                Raise(static (t, c) => t.OnDisconnected(c), DisconnectCause.Requested);
                break;
        }
    }

    void StartEmbedded(int port)
    {
        lock (embeddedGate)
        {
            if (embedded != null) return;
            var options = new ServerOptions
            {
                Port = port,
                BindAddress = "0.0.0.0",
                Log = line => Log.Info("[room server] " + line),
                DatabasePath = EmbeddedServerDatabase ?? ProfilePaths.File("leaderboards.db"),
            };
            try { Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(options.DatabasePath))!); }
            catch (IOException) { options.DatabasePath = null; }
            catch (UnauthorizedAccessException) { options.DatabasePath = null; }
            var s = new RoomServer(options);
            if (!s.Start()) return;
            embedded = s;
            Log.Info($"no room server answered on port {port}; started one in this process, so other players on this machine or network can join it");
        }
    }

    void Fail(DisconnectCause cause, bool established)
    {
        phase = Phase.Disconnected;
        server = null;
        if (InRoom) { ClearRoom(); Raise(static (t, _) => t.OnLeftRoom(), 0); }
        if (cause == DisconnectCause.MaxUsersReached) Raise(static (t, _) => t.OnMaxUsersReached(), 0);
        else if (established) Raise(static (t, c) => t.OnConnectionLost(c), cause);
        else Raise(static (t, c) => t.OnConnectFailed(c), cause);
        Raise(static (t, c) => t.OnDisconnected(c), cause);
    }

    void ChooseMeasuredRegion()
    {
        int best = -1;
        for (int i = 0; i < regions.Count; i++)
            if (regions[i].Rtt >= 0 && (best < 0 || regions[i].Rtt < regions[best].Rtt)) best = i;
        if (best < 0)
        {
            Log.Warning("no region answered a ping");
            Fail(DisconnectCause.ServerUnreachable, established: false);
            return;
        }
        var chosen = regions[best];
        Log.Info($"best region: {chosen.Region.Name} ({chosen.Rtt * 1000:0.0} ms)");
        Preferences.SetString(BestRegionPreference, chosen.Region.Name);
        Preferences.Save();
        ConnectTo(chosen.Region, chosen.EndPoint);
    }

    void ConnectTo(RegionEntry region, IPEndPoint endPoint)
    {
        Region = region.Name;
        phase = Phase.Connecting;
        deadline = Now + Math.Max(1.0, TimeoutMs / 1000.0);
        server = net!.Connect(endPoint, "");
        if (server == null) Fail(DisconnectCause.ServerUnreachable, established: false);
    }

    bool SendReliable()
    {
        if (server == null) return false;
        if (writer.Length > WireLimits.MaxMessageBytes)
        {
            Log.Error($"a message of {writer.Length} bytes is larger than the server accepts; not sent");
            return false;
        }
        server.Send(writer.Span, DeliveryMethod.ReliableOrdered);
        sentThisFrame = true;
        return true;
    }

    int StreamPacketBudget() => server?.GetMaxSinglePacketSize(DeliveryMethod.Sequenced) ?? 500;

    void SendStream(ReadOnlySpan<byte> packet)
    {
        if (server == null) return;
        server.Send(packet, DeliveryMethod.Sequenced);
        sentThisFrame = true;
    }

    void FlushTransport()
    {
        if (!sentThisFrame) return;
        sentThisFrame = false;
        net?.TriggerUpdate();
    }

    // ---- transport events (delivered inside PollEvents, on the main thread) ----

    void INetEventListener.OnConnectionRequest(ConnectionRequest request) => request.RejectForce();

    void INetEventListener.OnPeerConnected(NetPeer peer)
    {
        if (peer != server || phase != Phase.Connecting) return;
        phase = Phase.Introducing;
        writer.Begin(OpCode.Hello);
        writer.WriteInt(ProtocolVersion.Current);
        writer.WriteString(GameVersion);
        writer.WriteString(localPlayer.NickName);
        SendReliable();
    }

    void INetEventListener.OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        if (peer != server) return;
        var was = phase;
        server = null;
        if (was == Phase.Disconnecting)
        {
            phase = Phase.Disconnected;
            Raise(static (t, c) => t.OnDisconnected(c), DisconnectCause.Requested);
            return;
        }
        var cause = info.Reason switch
        {
            DisconnectReason.Timeout => DisconnectCause.Timeout,
            DisconnectReason.ConnectionFailed => DisconnectCause.ServerUnreachable,
            DisconnectReason.DisconnectPeerCalled => DisconnectCause.Requested,
            _ => DisconnectCause.ServerClosed,
        };
        if (info.Reason == DisconnectReason.RemoteConnectionClose && info.AdditionalData.AvailableBytes >= 2)
        {
            try
            {
                reader.Reset(info.AdditionalData.RawData, info.AdditionalData.Position, info.AdditionalData.AvailableBytes);
                if ((OpCode)reader.ReadByte() == OpCode.Refused)
                {
                    var code = (RefusalCode)reader.ReadByte();
                    string text = reader.ReadString();
                    Log.Warning($"the room server closed the connection: {text}");
                    cause = code switch
                    {
                        RefusalCode.ProtocolMismatch => DisconnectCause.ProtocolMismatch,
                        RefusalCode.ServiceFull => DisconnectCause.MaxUsersReached,
                        RefusalCode.Flooding => DisconnectCause.Kicked,
                        _ => DisconnectCause.ServerClosed,
                    };
                }
            }
            catch (ProtocolException) { }
        }
        Fail(cause, established: was == Phase.Connected);
    }

    void INetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }

    void INetEventListener.OnNetworkLatencyUpdate(NetPeer peer, int latency) { }

    void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remote, NetPacketReader packet, UnconnectedMessageType messageType)
    {
        try
        {
            reader.Reset(packet.RawData, packet.Position, packet.AvailableBytes);
            var kind = (UnconnectedKind)reader.ReadByte();
            if (kind == UnconnectedKind.Regions && phase == Phase.AskingRegions && remote.Equals(nameServer)) OnRegions(remote);
            else if (kind == UnconnectedKind.Pong && phase == Phase.Measuring) OnPong(remote);
        }
        catch (ProtocolException e) { Log.Warning($"dropped a malformed answer from {remote}: {e.Message}"); }
        finally { packet.Recycle(); }
    }

    void OnRegions(IPEndPoint from)
    {
        int count = reader.ReadCount();
        if (count < 1 || count > 64) throw new ProtocolException($"a list of {count} regions");
        regions.Clear();
        for (int i = 0; i < count; i++)
        {
            string name = reader.ReadName();
            string host = reader.ReadName();
            int port = reader.ReadInt();
            var address = host.Length == 0 ? from.Address : IPAddress.TryParse(host, out var a) ? a : null;
            if (address == null || port < 1 || port > 65535) continue;
            regions.Add((new RegionEntry(name, host, port), new IPEndPoint(address, port), -1));
        }
        if (regions.Count == 0) throw new ProtocolException("no usable region");
        string remembered = Preferences.GetString(BestRegionPreference, "");
        foreach (var r in regions)
        {
            if (remembered.Length > 0 && r.Region.Name == remembered)
            {
                ConnectTo(r.Region, r.EndPoint);
                return;
            }
        }
        phase = Phase.Measuring;
        deadline = Now + 1.5;
        SendPings();
    }

    void OnPong(IPEndPoint from)
    {
        long sent = reader.ReadLong();
        double rtt = (System.Diagnostics.Stopwatch.GetTimestamp() - sent) / (double)System.Diagnostics.Stopwatch.Frequency;
        bool all = true;
        for (int i = 0; i < regions.Count; i++)
        {
            if (regions[i].EndPoint.Equals(from) && regions[i].Rtt < 0) regions[i] = (regions[i].Region, regions[i].EndPoint, rtt);
            if (regions[i].Rtt < 0) all = false;
        }
        if (all) ChooseMeasuredRegion();
    }

    void INetEventListener.OnNetworkReceive(NetPeer peer, NetPacketReader packet, byte channel, DeliveryMethod deliveryMethod)
    {
        try
        {
            if (peer != server) return;
            reader.Reset(packet.RawData, packet.Position, packet.AvailableBytes);
            HandleMessage(packet.RawData);
        }
        catch (ProtocolException e) { Log.Warning($"dropped a malformed message from the room server: {e.Message}"); }
        finally { packet.Recycle(); }
    }
}
