using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using Ostravane.Platform;
using Ostravane.Protocol;

namespace Ostravane.Net;

/// <summary>Where a connection is on its way to a room server and back.</summary>
public enum NetConnectionState { Disconnected, AskingRegions, Measuring, Connecting, Introducing, Connected, Disconnecting }

/// <summary>What a connection tells the session that owns it.</summary>
internal interface IConnectionEvents
{
    /// <summary>The server accepted the introduction: room requests may be made.</summary>
    void OnWelcome(in WelcomeMessage welcome);
    /// <summary>A message from the server; the reader stands after its op code.</summary>
    void OnServerMessage(OpCode op, WireReader reader, byte[] raw);
    /// <summary>The connection ended or could not be made; <paramref name="established"/>: it had been connected.</summary>
    void OnConnectionFailed(DisconnectCause cause, bool established);
    /// <summary>A disconnect this client asked for is complete.</summary>
    void OnDisconnectDone();
}

/// <summary>
/// The connection to the service: asks the name server for its regions, pings them and remembers the
/// best, connects and introduces itself, then carries messages both ways until it is closed. All of its
/// deadlines run on the given clock. It knows nothing of rooms, views or calls.
/// </summary>
internal sealed class NetConnection : INetEventListener
{
    readonly IConnectionEvents events;
    readonly WireReader reader = new();
    readonly WireWriter side = new(128);
    readonly List<(RegionEntry Region, IPEndPoint EndPoint, double Rtt)> regions = new();
    NetManager? net;
    NetPeer? server;
    IPEndPoint? nameServer;
    bool addressConfigured;
    bool embeddedTried;
    bool sentThisFrame;
    double deadline;
    double resendAt = double.MaxValue;
    double pingSentAt;
    RegionEntry? target;
    IPEndPoint? targetEndPoint;
    int reconnects;
    const int MaxReconnects = 2;

    public NetConnection(IConnectionEvents events) => this.events = events;

    public INetClock Clock { get; set; } = new SystemNetClock();
    /// <summary>Every datagram to and from the server and the regions, counted by kind.</summary>
    public NetTraffic Traffic { get; } = new();
    public NetConnectionState State { get; private set; } = NetConnectionState.Disconnected;
    public string Region { get; private set; } = "";
    public string GameVersion { get; private set; } = "";
    /// <summary>The name the introduction carries.</summary>
    public Func<string> NickName { get; set; } = () => "";
    public int TimeoutMs { get; set; } = 10_000;
    public bool StartEmbeddedServerWhenAlone { get; set; } = true;
    public Func<Preferences> Preferences { get; set; } = () => Platform.Preferences.Shared;

    double Now => Clock.Now;

    /// <summary>Starts connecting to the name server at <paramref name="address"/> (null: this machine on the default port). False when the address is unusable.</summary>
    public bool Start(string? address, string gameVersion)
    {
        GameVersion = gameVersion ?? "";
        if (!ResolveServer(address, out var endPoint, out addressConfigured)) return false;
        nameServer = endPoint;
        embeddedTried = false;
        reconnects = 0;
        EnsureTransport();
        AskRegions();
        return true;
    }

    static bool ResolveServer(string? text, out IPEndPoint endPoint, out bool configured)
    {
        configured = !string.IsNullOrWhiteSpace(text);
        endPoint = new IPEndPoint(IPAddress.Loopback, NetSession.DefaultPort);
        if (!configured) return true;
        string host = text!.Trim();
        int port = NetSession.DefaultPort;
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
        net = new NetManager(this, new TrafficLayer(Traffic))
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
        State = NetConnectionState.AskingRegions;
        // A lone datagram may be lost: ask again until the deadline. A local server answers at once,
        // so with nothing configured the wait before starting our own is short.
        deadline = Now + (addressConfigured ? 3.0 : 1.2);
        SendRegionsRequest();
    }

    void SendRegionsRequest()
    {
        resendAt = Now + 0.3;
        RegionsRequest.Write(side);
        net!.SendUnconnectedMessage(side.ToArray(), nameServer!);
    }

    void SendPings()
    {
        resendAt = Now + 0.3;
        pingSentAt = Now;
        foreach (var r in regions)
        {
            if (r.Rtt >= 0) continue;
            new PingMessage { Token = BitConverter.DoubleToInt64Bits(pingSentAt) }.Write(side);
            net!.SendUnconnectedMessage(side.ToArray(), r.EndPoint);
        }
    }

    /// <summary>Asks to close. True: the close completes later (<see cref="IConnectionEvents.OnDisconnectDone"/>); false: it ended now, or there was nothing to close.</summary>
    public bool Disconnect(out bool wasOpen)
    {
        wasOpen = State != NetConnectionState.Disconnected && State != NetConnectionState.Disconnecting;
        switch (State)
        {
            case NetConnectionState.Disconnected:
            case NetConnectionState.Disconnecting:
                return false;
            case NetConnectionState.AskingRegions:
            case NetConnectionState.Measuring:
                State = NetConnectionState.Disconnected;
                return false;
        }
        State = NetConnectionState.Disconnecting;
        deadline = Now + 1.0;
        if (server != null) net!.DisconnectPeer(server);
        return true;
    }

    /// <summary>Closes at once, telling the server, without any event (the program was paused too long).</summary>
    public void Drop()
    {
        var peer = server;
        server = null;
        State = NetConnectionState.Disconnected;
        if (peer != null) net!.DisconnectPeer(peer);
    }

    /// <summary>Stops the transport at once, without events (program exit, test clean-up).</summary>
    public void Shutdown()
    {
        net?.Stop(true);
        net = null;
        server = null;
        State = NetConnectionState.Disconnected;
    }

    /// <summary>Drops the connection without telling the server, as a crashed client would (tests).</summary>
    public void Vanish()
    {
        net?.Stop(false);
        net = null;
        server = null;
        State = NetConnectionState.Disconnected;
    }

    public bool Send(ReadOnlySpan<byte> message, bool reliable)
    {
        if (message.Length > WireLimits.MaxMessageBytes)
        {
            Log.Error($"a message of {message.Length} bytes is larger than the server accepts; not sent");
            return false;
        }
        return SendUnchecked(message, reliable);
    }

    /// <summary>Sends without the size check (tests of the server's own checks).</summary>
    public bool SendUnchecked(ReadOnlySpan<byte> message, bool reliable)
    {
        if (server == null) return false;
        server.Send(message, reliable ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Sequenced);
        sentThisFrame = true;
        return true;
    }

    /// <summary>Bytes that fit in one unreliable datagram to the server.</summary>
    public int StreamPacketBudget => server?.GetMaxSinglePacketSize(DeliveryMethod.Sequenced) ?? 500;

    /// <summary>Sends what this frame queued now rather than at the transport's next update.</summary>
    public void Flush()
    {
        if (!sentThisFrame) return;
        sentThisFrame = false;
        net?.TriggerUpdate();
    }

    /// <summary>Takes in what arrived and checks the deadlines.</summary>
    public void Poll()
    {
        net?.PollEvents();
        CheckDeadlines();
    }

    void CheckDeadlines()
    {
        double now = Now;
        if (now >= resendAt && now < deadline)
        {
            if (State == NetConnectionState.AskingRegions) SendRegionsRequest();
            else if (State == NetConnectionState.Measuring) SendPings();
        }
        if (now < deadline) return;
        switch (State)
        {
            case NetConnectionState.AskingRegions:
                if (!addressConfigured && StartEmbeddedServerWhenAlone && !embeddedTried && NetSession.EmbeddedServerStarter != null)
                {
                    embeddedTried = true;
                    NetSession.StartEmbedded(nameServer!.Port);
                    AskRegions();
                    return;
                }
                Log.Warning($"no room server answered at {nameServer}");
                Fail(DisconnectCause.ServerUnreachable, established: false);
                break;
            case NetConnectionState.Measuring:
                ChooseMeasuredRegion();
                break;
            case NetConnectionState.Connecting:
            case NetConnectionState.Introducing:
                Log.Warning("the room server did not accept the connection in time");
                var peer = server;
                server = null;
                if (peer != null) net!.DisconnectPeer(peer);
                Fail(DisconnectCause.ServerUnreachable, established: false);
                break;
            case NetConnectionState.Disconnecting:
                server = null;
                State = NetConnectionState.Disconnected;
                events.OnDisconnectDone();
                break;
        }
    }

    void Fail(DisconnectCause cause, bool established)
    {
        State = NetConnectionState.Disconnected;
        server = null;
        events.OnConnectionFailed(cause, established);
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
        var prefs = Preferences();
        prefs.SetString(NetSession.BestRegionPreference, chosen.Region.Name);
        prefs.Save();
        ConnectTo(chosen.Region, chosen.EndPoint);
    }

    void ConnectTo(RegionEntry region, IPEndPoint endPoint)
    {
        target = region;
        targetEndPoint = endPoint;
        Region = region.Name;
        State = NetConnectionState.Connecting;
        deadline = Now + Math.Max(1.0, TimeoutMs / 1000.0);
        server = net!.Connect(endPoint, "");
        if (server == null) Fail(DisconnectCause.ServerUnreachable, established: false);
    }

    // ---- transport events (delivered inside PollEvents, on the main thread) ----

    void INetEventListener.OnConnectionRequest(ConnectionRequest request) => request.RejectForce();

    void INetEventListener.OnPeerConnected(NetPeer peer)
    {
        if (peer != server || State != NetConnectionState.Connecting) return;
        State = NetConnectionState.Introducing;
        new HelloMessage { Protocol = ProtocolVersion.Current, GameVersion = GameVersion, NickName = NickName() }.Write(side);
        Send(side.Span, reliable: true);
    }

    void INetEventListener.OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        if (peer != server) return;
        var was = State;
        server = null;
        if (was == NetConnectionState.Disconnecting)
        {
            State = NetConnectionState.Disconnected;
            events.OnDisconnectDone();
            return;
        }
        // The transport answers a connection before it lists it; a server that accepts on another
        // thread than the one that reads its socket can meet our first datagrams before that and
        // tell us it knows no such connection. Nothing was said yet, so connecting again is safe.
        if (was is NetConnectionState.Connecting or NetConnectionState.Introducing
            && info.Reason == DisconnectReason.PeerNotFound && reconnects < MaxReconnects && target != null)
        {
            reconnects++;
            Log.Warning($"the room server did not know the new connection yet; connecting again ({reconnects} of {MaxReconnects})");
            ConnectTo(target, targetEndPoint!);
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
                    var refused = RefusedMessage.Read(reader);
                    Log.Warning($"the room server closed the connection: {refused.Text}");
                    cause = refused.Code switch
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
        Fail(cause, established: was == NetConnectionState.Connected);
    }

    void INetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }

    void INetEventListener.OnNetworkLatencyUpdate(NetPeer peer, int latency) { }

    void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remote, NetPacketReader packet, UnconnectedMessageType messageType)
    {
        try
        {
            reader.Reset(packet.RawData, packet.Position, packet.AvailableBytes);
            var kind = (UnconnectedKind)reader.ReadByte();
            if (kind == UnconnectedKind.Regions && State == NetConnectionState.AskingRegions && remote.Equals(nameServer)) OnRegions(remote, RegionsMessage.Read(reader));
            else if (kind == UnconnectedKind.Pong && State == NetConnectionState.Measuring) OnPong(remote, PongMessage.Read(reader));
        }
        catch (ProtocolException e) { Log.Warning($"dropped a malformed answer from {remote}: {e.Message}"); }
        finally { packet.Recycle(); }
    }

    void OnRegions(IPEndPoint from, RegionsMessage message)
    {
        regions.Clear();
        foreach (var entry in message.Regions)
        {
            var address = entry.Host.Length == 0 ? from.Address : IPAddress.TryParse(entry.Host, out var a) ? a : null;
            if (address == null || entry.Port < 1 || entry.Port > 65535) continue;
            regions.Add((entry, new IPEndPoint(address, entry.Port), -1));
        }
        if (regions.Count == 0) throw new ProtocolException("no usable region");
        string remembered = Preferences().GetString(NetSession.BestRegionPreference, "");
        foreach (var r in regions)
        {
            if (remembered.Length > 0 && r.Region.Name == remembered)
            {
                ConnectTo(r.Region, r.EndPoint);
                return;
            }
        }
        State = NetConnectionState.Measuring;
        deadline = Now + 1.5;
        SendPings();
    }

    void OnPong(IPEndPoint from, PongMessage pong)
    {
        double rtt = Math.Max(0, Now - BitConverter.Int64BitsToDouble(pong.Token));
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
            var op = (OpCode)reader.ReadByte();
            if (op == OpCode.Welcome)
            {
                var welcome = WelcomeMessage.Read(reader);
                if (State != NetConnectionState.Introducing) return;
                State = NetConnectionState.Connected;
                Region = welcome.Region;
                events.OnWelcome(welcome);
                return;
            }
            events.OnServerMessage(op, reader, packet.RawData);
        }
        catch (ProtocolException e) { Log.Warning($"dropped a malformed message from the room server: {e.Message}"); }
        finally { packet.Recycle(); }
    }
}
