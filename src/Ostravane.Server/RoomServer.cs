using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using Ostravane.Protocol;

namespace Ostravane.Server;

/// <summary>
/// The room server: name server (regions and ping), matchmaking, rooms, relaying and leaderboards, on
/// one UDP port. It runs on the transport's own threads behind one lock, so it can be embedded in a
/// test or in a game client as well as run by the console program.
/// </summary>
public sealed partial class RoomServer : INetEventListener, IDisposable
{
    const int MaxReplayEntries = 20_000;
    const int MaxAnnouncedViews = 8_192;
    const int LoggedRefusalsPerPeer = 20;
    /// <summary>Smallest region request answered (clients pad theirs to this size).</summary>
    public const int RegionsRequestBytes = 48;

    readonly ServerOptions options;
    readonly object gate = new();
    readonly NetManager net;
    readonly Dictionary<int, ServerPeer> peers = new();
    readonly Dictionary<string, ServerRoom> rooms = new(StringComparer.Ordinal);
    readonly List<ServerRoom> roomOrder = new();
    readonly List<ServerPeer> closing = new();
    readonly WireWriter writer = new(2048);
    readonly WireWriter side = new(256);
    readonly WireReader reader = new();
    readonly Action<string> log;
    Timer? housekeeping;
    int introduced;
    int roomCounter;
    int lastStatsPlayers = -1, lastStatsRooms = -1;
    long lastStatsTicks;
    volatile bool running;
    Thread? pump;
    long handled;

    public RoomServer(ServerOptions? options = null)
    {
        this.options = options ?? new ServerOptions();
        log = this.options.Log ?? (line => Console.WriteLine($"{DateTime.UtcNow:HH:mm:ss.fff} {line}"));
        net = new NetManager(this)
        {
            // Events are taken from the transport's queue by our own thread, so its receive thread
            // only drains the socket and a burst never overflows the kernel's buffer.
            UnsyncedEvents = false,
            UnconnectedMessagesEnabled = true,
            AutoRecycle = false,
            DisconnectTimeout = this.options.PeerTimeoutMs,
            UpdateTime = 1,
            IPv6Enabled = false,
        };
    }

    public ServerOptions Options => options;
    public ServerCounters Counters { get; } = new();
    public LeaderboardStore? Leaderboards { get; private set; }

    /// <summary>The port actually listened on (useful when <see cref="ServerOptions.Port"/> was 0).</summary>
    public int Port => net.LocalPort;

    /// <summary>Players connected to the whole service (introduced connections).</summary>
    public int PlayerCount { get { lock (gate) return introduced; } }

    public int RoomCount { get { lock (gate) return rooms.Count; } }

    public bool IsRunning => running;

    /// <summary>Starts listening; false (with a log line) when the port is taken.</summary>
    public bool Start()
    {
        if (running) return true;
        if (options.DatabasePath != null) Leaderboards = new LeaderboardStore(options.DatabasePath, log);
        var address = IPAddress.TryParse(options.BindAddress, out var a) ? a : IPAddress.Loopback;
        if (!net.Start(address, IPAddress.IPv6Any, options.Port))
        {
            log($"could not listen on {options.BindAddress}:{options.Port}");
            Leaderboards?.Dispose();
            Leaderboards = null;
            return false;
        }
        running = true;
        housekeeping = new Timer(_ => Housekeeping(), null, 250, 250);
        pump = new Thread(Pump) { IsBackground = true, Name = $"room server {net.LocalPort}" };
        pump.Start();
        log($"room server for region {options.Region} listening on {options.BindAddress}:{net.LocalPort} (protocol {ProtocolVersion.Current})");
        return true;
    }

    /// <summary>Disconnects everybody and stops listening.</summary>
    public void Stop()
    {
        if (!running) return;
        running = false;
        pump?.Join(2000);
        pump = null;
        housekeeping?.Dispose();
        housekeeping = null;
        net.Stop(true);
        lock (gate)
        {
            peers.Clear();
            rooms.Clear();
            roomOrder.Clear();
            introduced = 0;
        }
        Leaderboards?.Dispose();
        Leaderboards = null;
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

    void Pump()
    {
        long idleSince = 0;
        while (running)
        {
            long before = handled;
            try { net.PollEvents(); }
            catch (Exception e)
            {
                // A fault in handling one message must not stop the server for everybody.
                log($"error while handling a message: {e}");
            }
            long now = Stopwatch.GetTimestamp();
            if (handled != before)
            {
                // Flush what this batch produced now rather than at the transport's next update.
                net.TriggerUpdate();
                idleSince = now;
                continue;
            }
            // Stay hot for a moment after traffic (the next message is usually close); an idle
            // server sleeps instead of spinning.
            if (now - idleSince < Stopwatch.Frequency / 2000) Thread.Yield();
            else Thread.Sleep(1);
        }
    }

    // ---- transport events ----

    void INetEventListener.OnConnectionRequest(ConnectionRequest request) => request.Accept();

    void INetEventListener.OnPeerConnected(NetPeer peer)
    {
        lock (gate)
        {
            peers[peer.Id] = new ServerPeer(peer, Stopwatch.GetTimestamp());
            log($"connection {peer.Id} from {peer} opened");
        }
    }

    void INetEventListener.OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        lock (gate)
        {
            if (!peers.Remove(peer.Id, out var sp)) return;
            if (sp.Room != null) LeaveRoom(sp);
            if (sp.Introduced) introduced--;
            log($"connection {peer.Id} closed: {info.Reason}");
        }
    }

    void INetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }

    void INetEventListener.OnNetworkLatencyUpdate(NetPeer peer, int latency) { }

    void INetEventListener.OnNetworkReceive(NetPeer peer, NetPacketReader packet, byte channel, DeliveryMethod deliveryMethod)
    {
        lock (gate)
        {
            try
            {
                if (peers.TryGetValue(peer.Id, out var sp) && !sp.Closing) Receive(sp, packet);
            }
            finally
            {
                packet.Recycle();
                CloseMarked();
            }
        }
    }

    void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remote, NetPacketReader packet, UnconnectedMessageType messageType)
    {
        try
        {
            lock (gate)
            {
                if (packet.AvailableBytes > 64) return;
                reader.Reset(packet.RawData, packet.Position, packet.AvailableBytes);
                var kind = (UnconnectedKind)reader.ReadByte();
                side.Reset();
                if (kind == UnconnectedKind.Ping)
                {
                    long token = reader.ReadLong();
                    side.WriteByte((byte)UnconnectedKind.Pong);
                    side.WriteLong(token);
                    side.WriteInt(introduced);
                }
                else if (kind == UnconnectedKind.RegionsRequest)
                {
                    // Requests come padded to the size of a typical answer, so a forged sender address
                    // cannot turn this server into an amplifier.
                    if (packet.AvailableBytes < RegionsRequestBytes) return;
                    side.WriteByte((byte)UnconnectedKind.Regions);
                    side.WriteCount(1 + options.OtherRegions.Count);
                    // An empty host means "the address you reached me at".
                    side.WriteString(options.Region); side.WriteString(""); side.WriteInt(net.LocalPort);
                    foreach (var r in options.OtherRegions) { side.WriteString(r.Name); side.WriteString(r.Host); side.WriteInt(r.Port); }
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
        handled++;
        Counters.AddReceived();
        int size = packet.AvailableBytes;
        if (!sp.Budget.Take(Stopwatch.GetTimestamp(), options.MessagesPerSecond, options.MessageBurst))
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
                case OpCode.LeaveRoom: reader.ExpectEnd(); if (sp.Room != null) LeaveRoom(sp); break;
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
        side.Reset();
        side.WriteByte((byte)OpCode.Refused);
        side.WriteByte((byte)code);
        side.WriteString(text);
        closing.Add(sp);
        sp.Peer.Tag = side.ToArray();
    }

    void CloseMarked()
    {
        if (closing.Count == 0) return;
        var list = closing.ToArray();
        closing.Clear();
        foreach (var sp in list) net.DisconnectPeer(sp.Peer, (byte[])sp.Peer.Tag!);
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

    void OnHello(ServerPeer sp)
    {
        int protocol = reader.ReadInt();
        string version = reader.ReadName();
        string nick = reader.ReadName();
        reader.ExpectEnd();
        if (sp.Introduced) { Refuse(sp, "introduced itself twice"); return; }
        if (protocol != ProtocolVersion.Current)
        {
            log($"connection {sp.Id} refused: protocol {protocol}, this server speaks {ProtocolVersion.Current}");
            MarkForClose(sp, RefusalCode.ProtocolMismatch, $"the server speaks protocol {ProtocolVersion.Current}, not {protocol}");
            return;
        }
        if (options.MaxPlayersOnline > 0 && introduced >= options.MaxPlayersOnline)
        {
            log($"connection {sp.Id} refused: the service holds its limit of {options.MaxPlayersOnline} players");
            MarkForClose(sp, RefusalCode.ServiceFull, "the service is full");
            return;
        }
        sp.Introduced = true;
        sp.GameVersion = version;
        sp.NickName = nick;
        introduced++;
        writer.Begin(OpCode.Welcome);
        writer.WriteString(options.Region);
        writer.WriteInt(introduced);
        writer.WriteInt(rooms.Count);
        Send(sp, writer.Span);
    }

    void SendJoinFailed(ServerPeer sp, byte kind, RefusalCode code, string text)
    {
        writer.Begin(OpCode.JoinFailed);
        writer.WriteByte(kind);
        writer.WriteByte((byte)code);
        writer.WriteString(text);
        Send(sp, writer.Span);
    }

    void OnJoinRandom(ServerPeer sp)
    {
        var expected = reader.ReadTable();
        int maxPlayers = reader.ReadByte();
        var playerProps = reader.ReadTable();
        reader.ExpectEnd();
        if (sp.Room != null) { SendJoinFailed(sp, 0, RefusalCode.AlreadyInRoom, "already in a room"); return; }
        foreach (var room in roomOrder)
        {
            if (!room.IsOpen || room.IsFull || room.GameVersion != sp.GameVersion) continue;
            if (maxPlayers != 0 && room.MaxPlayers != maxPlayers) continue;
            if (!MatchesLobby(room, expected)) continue;
            JoinRoom(sp, room, created: false, playerProps);
            return;
        }
        SendJoinFailed(sp, 0, RefusalCode.NoMatchFound, "no open room fits");
    }

    /// <summary>Random joins filter on lobby-visible properties only, as a room listing would show them.</summary>
    static bool MatchesLobby(ServerRoom room, PropertyTable expected)
    {
        foreach (var pair in expected)
        {
            if (Array.IndexOf(room.LobbyKeys, pair.Key) < 0) return false;
            if (!room.Properties.TryGetValue(pair.Key, out var have) || !WireValue.AreEqual(have, pair.Value)) return false;
        }
        return true;
    }

    void OnJoinByName(ServerPeer sp)
    {
        string name = reader.ReadName();
        var playerProps = reader.ReadTable();
        reader.ExpectEnd();
        if (sp.Room != null) { SendJoinFailed(sp, 1, RefusalCode.AlreadyInRoom, "already in a room"); return; }
        if (!rooms.TryGetValue(name, out var room) || room.GameVersion != sp.GameVersion)
        {
            SendJoinFailed(sp, 1, RefusalCode.RoomNotFound, $"no room named {name}");
            return;
        }
        if (!room.IsOpen) { SendJoinFailed(sp, 1, RefusalCode.RoomClosed, $"room {name} is closed"); return; }
        if (room.IsFull) { SendJoinFailed(sp, 1, RefusalCode.RoomFull, $"room {name} is full"); return; }
        JoinRoom(sp, room, created: false, playerProps);
    }

    void OnCreateRoom(ServerPeer sp)
    {
        string name = reader.ReadName();
        int maxPlayers = reader.ReadByte();
        var props = reader.ReadTable();
        int keyCount = reader.ReadCount();
        if (keyCount > 32) throw new ProtocolException($"{keyCount} lobby keys are too many");
        var keys = new string[keyCount];
        for (int i = 0; i < keyCount; i++) keys[i] = reader.ReadName();
        var playerProps = reader.ReadTable();
        reader.ExpectEnd();
        if (sp.Room != null) { SendJoinFailed(sp, 2, RefusalCode.AlreadyInRoom, "already in a room"); return; }
        if (name.Length == 0)
        {
            do name = $"{options.Region}-{++roomCounter}"; while (rooms.ContainsKey(name));
        }
        else if (rooms.ContainsKey(name))
        {
            SendJoinFailed(sp, 2, RefusalCode.RoomNameTaken, $"a room named {name} exists");
            return;
        }
        if (maxPlayers == 0 || maxPlayers > WireLimits.MaxPlayersPerRoom) maxPlayers = WireLimits.MaxPlayersPerRoom;
        var room = new ServerRoom(name, sp.GameVersion, maxPlayers) { LobbyKeys = keys };
        room.Properties.Merge(props);
        rooms[name] = room;
        roomOrder.Add(room);
        log($"room {name} created by connection {sp.Id} (game version {sp.GameVersion}, {maxPlayers} players)");
        JoinRoom(sp, room, created: true, playerProps);
    }

    void JoinRoom(ServerPeer sp, ServerRoom room, bool created, PropertyTable playerProps)
    {
        sp.Room = room;
        sp.Actor = room.TakeActorNumber();
        sp.Properties = playerProps;
        if (room.Players.Count == 0) room.MasterActor = sp.Actor;
        room.Players.Add(sp);

        writer.Begin(OpCode.Joined);
        writer.WriteBool(created);
        writer.WriteString(room.Name);
        writer.WriteByte((byte)room.MaxPlayers);
        writer.WriteInt(sp.Actor);
        writer.WriteInt(room.MasterActor);
        writer.WriteTable(room.Properties);
        writer.WriteCount(room.LobbyKeys.Length);
        foreach (var k in room.LobbyKeys) writer.WriteString(k);
        writer.WriteCount(room.Players.Count);
        foreach (var p in room.Players)
        {
            writer.WriteInt(p.Actor);
            writer.WriteString(p.NickName);
            writer.WriteTable(p.Properties);
        }
        Send(sp, writer.Span);
        foreach (var entry in room.ReplayList) Send(sp, entry.Message);

        writer.Begin(OpCode.PlayerEntered);
        writer.WriteInt(sp.Actor);
        writer.WriteString(sp.NickName);
        writer.WriteTable(sp.Properties);
        SendToOthers(room, sp, writer.Span);
    }

    void LeaveRoom(ServerPeer sp)
    {
        var room = sp.Room!;
        int actor = sp.Actor;
        room.Players.Remove(sp);
        sp.Room = null;
        sp.Actor = 0;
        sp.Properties = new PropertyTable();

        // What the leaver made for itself goes with it; room-owned creations stay with the room.
        var heads = new List<int>();
        foreach (var pair in room.Views)
            if (pair.Value.Owner == actor && pair.Value.Group[0] == pair.Key) heads.Add(pair.Key);
        foreach (int head in heads)
        {
            RemoveView(room, head);
            writer.Begin(OpCode.ViewDestroyed);
            writer.WriteInt(head);
            SendToAll(room, writer.Span);
        }
        room.ReplayList.RemoveAll(r => r.Sender == actor && !r.IsCreation);
        room.ForgetCalls(actor);

        writer.Begin(OpCode.PlayerLeft);
        writer.WriteInt(actor);
        SendToAll(room, writer.Span);

        if (room.Players.Count == 0)
        {
            rooms.Remove(room.Name);
            roomOrder.Remove(room);
            log($"room {room.Name} closed");
            return;
        }
        if (room.MasterActor == actor)
        {
            room.MasterActor = room.LowestActor();
            writer.Begin(OpCode.MasterChanged);
            writer.WriteInt(room.MasterActor);
            SendToAll(room, writer.Span);
        }
    }

    void SendToAll(ServerRoom room, ReadOnlySpan<byte> message)
    {
        foreach (var p in room.Players) Send(p, message);
    }

    void RemoveView(ServerRoom room, int viewId)
    {
        int[] group = room.Views.TryGetValue(viewId, out var record) ? record.Group : new[] { viewId };
        foreach (int id in group)
        {
            room.Views.Remove(id);
            room.CallNames.Remove(id);
        }
        room.ReplayList.RemoveAll(r => Array.IndexOf(group, r.ViewId) >= 0);
    }

    bool InRoom(ServerPeer sp, string what)
    {
        if (sp.Room != null) return true;
        Refuse(sp, $"{what} outside a room");
        return false;
    }

    void OnSetRoomProperties(ServerPeer sp)
    {
        int start = reader.Position;
        var props = reader.ReadTable();
        var raw = reader.Since(start);
        reader.ExpectEnd();
        if (!InRoom(sp, "room properties")) return;
        var room = sp.Room!;
        if (room.MasterActor != sp.Actor) { Refuse(sp, $"room properties from actor {sp.Actor}, who is not the master client"); return; }
        room.Properties.Merge(props);
        writer.Begin(OpCode.RoomPropertiesChanged);
        writer.WriteInt(sp.Actor);
        writer.WriteRaw(raw);
        SendToOthers(room, sp, writer.Span);
    }

    void OnSetPlayerProperties(ServerPeer sp)
    {
        int target = reader.ReadInt();
        int start = reader.Position;
        var props = reader.ReadTable();
        var raw = reader.Since(start);
        reader.ExpectEnd();
        if (!InRoom(sp, "player properties")) return;
        var room = sp.Room!;
        if (target != sp.Actor && room.MasterActor != sp.Actor)
        {
            Refuse(sp, $"actor {sp.Actor} set properties of actor {target} without being the master client");
            return;
        }
        var player = room.PlayerByActor(target);
        if (player == null) { Refuse(sp, $"player properties of actor {target}, who is not in the room"); return; }
        player.Properties.Merge(props);
        writer.Begin(OpCode.PlayerPropertiesChanged);
        writer.WriteInt(sp.Actor);
        writer.WriteInt(target);
        writer.WriteRaw(raw);
        SendToOthers(room, sp, writer.Span);
    }

    void OnSetNickName(ServerPeer sp)
    {
        string nick = reader.ReadName();
        reader.ExpectEnd();
        sp.NickName = nick;
        if (sp.Room == null) return;
        writer.Begin(OpCode.NickNameChanged);
        writer.WriteInt(sp.Actor);
        writer.WriteString(nick);
        SendToOthers(sp.Room, sp, writer.Span);
    }

    void OnAcceptCalls(ServerPeer sp)
    {
        int viewId = reader.ReadInt();
        int count = reader.ReadCount();
        if (count > WireLimits.MaxCallNames) throw new ProtocolException($"{count} call names are more than {WireLimits.MaxCallNames}");
        var names = new string[count];
        for (int i = 0; i < count; i++) names[i] = reader.ReadName();
        reader.ExpectEnd();
        if (!InRoom(sp, "call names")) return;
        var room = sp.Room!;
        if (!room.CallNames.TryGetValue(viewId, out var table))
        {
            if (room.CallNames.Count >= MaxAnnouncedViews) { Refuse(sp, "too many views announce calls"); return; }
            room.CallNames[viewId] = table = new Dictionary<string, List<int>>(StringComparer.Ordinal);
        }
        foreach (var n in names)
        {
            if (!table.TryGetValue(n, out var actors))
            {
                if (table.Count >= WireLimits.MaxCallNames) continue;
                table[n] = actors = new List<int>(4);
            }
            if (!actors.Contains(sp.Actor)) actors.Add(sp.Actor);
        }
    }

    void OnCall(ServerPeer sp)
    {
        int viewId = reader.ReadInt();
        string method = reader.ReadName();
        var target = (CallTarget)reader.ReadByte();
        int targetActor = reader.ReadInt();
        bool buffered = reader.ReadBool();
        int argsStart = reader.Position;
        reader.SkipValues();
        var args = reader.Since(argsStart);
        reader.ExpectEnd();
        if (!InRoom(sp, "a remote call")) return;
        var room = sp.Room!;
        if (!room.Accepts(viewId, method, sp.Actor))
        {
            Refuse(sp, $"call {method} on view {viewId}, which does not accept it");
            return;
        }
        ServerPeer? to = null;
        switch (target)
        {
            case CallTarget.All:
            case CallTarget.Others:
                break;
            case CallTarget.MasterClient:
                to = room.PlayerByActor(room.MasterActor);
                break;
            case CallTarget.Player:
                to = room.PlayerByActor(targetActor);
                if (to == null) { Refuse(sp, $"call {method} to actor {targetActor}, who is not in the room"); return; }
                break;
            default:
                throw new ProtocolException($"unknown call target {(byte)target}");
        }
        writer.Begin(OpCode.CallReceived);
        writer.WriteInt(sp.Actor);
        writer.WriteInt(viewId);
        writer.WriteString(method);
        writer.WriteRaw(args);
        if (to != null)
        {
            if (to != sp) Send(to, writer.Span);
            return;
        }
        SendToOthers(room, sp, writer.Span);
        if (buffered && AddReplay(sp, room))
            room.ReplayList.Add(new ServerRoom.Replay(writer.ToArray(), sp.Actor, viewId, null, false));
    }

    bool AddReplay(ServerPeer sp, ServerRoom room)
    {
        if (room.ReplayList.Count < MaxReplayEntries) return true;
        Refuse(sp, "the room's replay list is full");
        return false;
    }

    void OnCreate(ServerPeer sp)
    {
        string template = reader.ReadName();
        bool roomOwned = reader.ReadBool();
        int count = reader.ReadCount();
        if (count < 1 || count > 64) throw new ProtocolException($"a creation with {count} views");
        var ids = new int[count];
        for (int i = 0; i < count; i++) ids[i] = reader.ReadInt();
        var position = reader.ReadVector();
        var rotation = reader.ReadRotation();
        int dataStart = reader.Position;
        reader.SkipValues();
        var data = reader.Since(dataStart);
        reader.ExpectEnd();
        if (!InRoom(sp, "a creation")) return;
        var room = sp.Room!;
        if (roomOwned && room.MasterActor != sp.Actor) { Refuse(sp, $"room-owned creation of {template} by actor {sp.Actor}, who is not the master client"); return; }
        foreach (int id in ids)
        {
            if (ViewIds.BlockOwner(id) != sp.Actor) { Refuse(sp, $"creation of {template} with view id {id}, outside actor {sp.Actor}'s ids"); return; }
            if (room.Views.ContainsKey(id)) { Refuse(sp, $"creation of {template} with view id {id}, which is in use"); return; }
        }
        if (!AddReplay(sp, room)) return;
        int owner = roomOwned ? 0 : sp.Actor;
        var record = new ServerRoom.ViewRecord(owner, ids);
        foreach (int id in ids) room.Views[id] = record;

        writer.Begin(OpCode.Created);
        writer.WriteInt(owner);
        writer.WriteInt(sp.Actor);
        writer.WriteString(template);
        writer.WriteCount(count);
        foreach (int id in ids) writer.WriteInt(id);
        writer.WriteVector(position);
        writer.WriteRotation(rotation);
        writer.WriteRaw(data);
        room.ReplayList.Add(new ServerRoom.Replay(writer.ToArray(), sp.Actor, ids[0], ids, true));
        SendToOthers(room, sp, writer.Span);
    }

    void OnDestroyView(ServerPeer sp)
    {
        int viewId = reader.ReadInt();
        reader.ExpectEnd();
        if (!InRoom(sp, "a destruction")) return;
        var room = sp.Room!;
        if (!room.Runs(sp.Actor, viewId) && room.MasterActor != sp.Actor)
        {
            Refuse(sp, $"actor {sp.Actor} destroyed view {viewId}, which it does not own");
            return;
        }
        bool created = room.Views.TryGetValue(viewId, out var record);
        int head = created ? record!.Group[0] : viewId;
        RemoveView(room, head);
        if (!created) return;
        writer.Begin(OpCode.ViewDestroyed);
        writer.WriteInt(head);
        SendToOthers(room, sp, writer.Span);
    }

    void OnRaiseEvent(ServerPeer sp)
    {
        byte code = reader.ReadByte();
        var receivers = (EventReceivers)reader.ReadByte();
        bool cache = reader.ReadBool();
        int start = reader.Position;
        reader.SkipValue();
        var content = reader.Since(start);
        reader.ExpectEnd();
        if (receivers > EventReceivers.MasterClient) throw new ProtocolException($"unknown event receivers {(byte)receivers}");
        if (!InRoom(sp, "an event")) return;
        var room = sp.Room!;
        writer.Begin(OpCode.EventReceived);
        writer.WriteInt(sp.Actor);
        writer.WriteByte(code);
        writer.WriteRaw(content);
        if (receivers == EventReceivers.MasterClient)
        {
            var master = room.PlayerByActor(room.MasterActor);
            if (master != null && master != sp) Send(master, writer.Span);
        }
        else SendToOthers(room, sp, writer.Span);
        if (cache && AddReplay(sp, room))
            room.ReplayList.Add(new ServerRoom.Replay(writer.ToArray(), sp.Actor, 0, null, false));
    }

    void OnStream(ServerPeer sp)
    {
        int count = reader.ReadInt();
        if (count < 0 || count > WireLimits.MaxElements) throw new ProtocolException($"a stream of {count} views");
        if (sp.Room == null) return; // a late stream packet after leaving is normal, not an offence
        var room = sp.Room;
        writer.Begin(OpCode.StreamReceived);
        writer.WriteInt(sp.Actor);
        int countAt = writer.Length;
        writer.WriteInt(0);
        int kept = 0;
        for (int i = 0; i < count; i++)
        {
            int viewId = reader.ReadInt();
            var bytes = reader.ReadBytesSpan();
            if (!room.Runs(sp.Actor, viewId))
            {
                Refuse(sp, $"stream of view {viewId} from actor {sp.Actor}, who does not run it");
                continue;
            }
            writer.WriteInt(viewId);
            writer.WriteBytes(bytes);
            kept++;
        }
        reader.ExpectEnd();
        if (kept == 0) return;
        writer.PatchInt(countAt, kept);
        SendToOthers(room, sp, writer.Span, DeliveryMethod.Sequenced);
    }

    void OnSubmitScore(ServerPeer sp)
    {
        string board = reader.ReadName();
        string player = reader.ReadName();
        int score = reader.ReadInt();
        reader.ExpectEnd();
        if (!LeaderboardStore.IsValidBoardName(board)) { Refuse(sp, $"score for a board with an invalid name"); return; }
        if (Leaderboards == null) { log($"score for board {board} dropped: this server keeps no leaderboards"); return; }
        if (!Leaderboards.Submit(board, player, score)) log($"score for board {board} dropped: the queue is full");
    }

    // ---- housekeeping ----

    void Housekeeping()
    {
        bool sent = false;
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
                writer.Begin(OpCode.ServiceStats);
                writer.WriteInt(introduced);
                writer.WriteInt(rooms.Count);
                foreach (var sp in peers.Values)
                    if (sp.Introduced && !sp.Closing) Send(sp, writer.Span);
                sent = true;
            }
        }
        if (sent) net.TriggerUpdate();
    }
}
