using LiteNetLib;
using Ostravane.Protocol;

namespace Ostravane.Server;

// Introductions, matchmaking, joining and leaving rooms.
public sealed partial class RoomServer
{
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
            JoinRoom(sp, room, kind: 0, created: false, playerProps);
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
        JoinRoom(sp, room, kind: 1, created: false, playerProps);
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
        props = WithoutRemovals(props);
        int propBytes = TableBytes(props);
        if (props.Count > Limits.RoomProperties.Count || propBytes > Limits.RoomProperties.Bytes)
        {
            OverLimit(sp, $"a room created with properties past the room's limit of {Describe(Limits.RoomProperties)}");
            SendJoinFailed(sp, 2, RefusalCode.BadRequest, $"room properties past the limit of {Describe(Limits.RoomProperties)}");
            return;
        }
        var room = new ServerRoom(name, sp.GameVersion, maxPlayers) { LobbyKeys = keys };
        room.Properties.Merge(props);
        room.PropertyBytes = propBytes;
        if (!JoinRoom(sp, room, kind: 2, created: true, playerProps)) return;
        rooms[name] = room;
        roomOrder.Add(room);
        log($"room {name} created by connection {sp.Id} (game version {sp.GameVersion}, {maxPlayers} players)");
    }

    /// <summary>A table that arrives whole (with a join or a new room): null values remove nothing there, so they are dropped.</summary>
    static PropertyTable WithoutRemovals(PropertyTable table)
    {
        foreach (var pair in table)
        {
            if (pair.Value != null) continue;
            var kept = new PropertyTable();
            kept.Merge(table);
            return kept;
        }
        return table;
    }

    /// <summary>
    /// Puts a player in a room. The join answer is built first: if the player's properties are past the
    /// limit or the answer cannot be built, the player hears why and is not added (no one is left counted
    /// in a room they never heard they joined).
    /// </summary>
    bool JoinRoom(ServerPeer sp, ServerRoom room, byte kind, bool created, PropertyTable playerProps)
    {
        playerProps = WithoutRemovals(playerProps);
        int propBytes = TableBytes(playerProps);
        if (playerProps.Count > Limits.PlayerProperties.Count || propBytes > Limits.PlayerProperties.Bytes)
        {
            OverLimit(sp, $"a join with player properties past the limit of {Describe(Limits.PlayerProperties)}");
            SendJoinFailed(sp, kind, RefusalCode.BadRequest, $"player properties past the limit of {Describe(Limits.PlayerProperties)}");
            return false;
        }
        int actor = room.NextActorNumber;
        int master = room.Players.Count == 0 ? actor : room.MasterActor;
        string? failure = null;
        try
        {
            writer.Begin(OpCode.Joined);
            writer.WriteBool(created);
            writer.WriteString(room.Name);
            writer.WriteByte((byte)room.MaxPlayers);
            writer.WriteInt(actor);
            writer.WriteInt(master);
            writer.WriteTable(room.Properties);
            writer.WriteCount(room.LobbyKeys.Length);
            foreach (var k in room.LobbyKeys) writer.WriteString(k);
            writer.WriteCount(room.Players.Count + 1);
            foreach (var p in room.Players)
            {
                writer.WriteInt(p.Actor);
                writer.WriteString(p.NickName);
                writer.WriteTable(p.Properties);
            }
            writer.WriteInt(actor);
            writer.WriteString(sp.NickName);
            writer.WriteTable(playerProps);
            if (writer.Length > Limits.JoinAnswerBytes) failure = $"the room's state takes {writer.Length} bytes, more than a join answer carries ({Limits.JoinAnswerBytes})";
        }
        catch (ProtocolException e)
        {
            failure = $"the room's state cannot be sent: {e.Message}";
        }
        if (failure != null)
        {
            log($"connection {sp.Id} not let into room {room.Name}: {failure}");
            Counters.AddOverLimit();
            SendJoinFailed(sp, kind, RefusalCode.BadRequest, failure);
            return false;
        }

        sp.Room = room;
        sp.Actor = room.TakeActorNumber();
        sp.Properties = playerProps;
        sp.PropertyBytes = propBytes;
        room.MasterActor = master;
        room.Players.Add(sp);
        Send(sp, writer.Span);
        foreach (var entry in room.ReplayList) if (!entry.Gone) Send(sp, entry.Message);

        writer.Begin(OpCode.PlayerEntered);
        writer.WriteInt(sp.Actor);
        writer.WriteString(sp.NickName);
        writer.WriteTable(sp.Properties);
        SendToOthers(room, sp, writer.Span);
        return true;
    }

    void LeaveRoom(ServerPeer sp)
    {
        var room = sp.Room!;
        int actor = sp.Actor;
        room.Players.Remove(sp);

        // What the leaver made for itself goes with it; room-owned creations stay with the room. Each
        // step walks what the leaver held, never the whole room.
        if (sp.Heads.Count > 0)
        {
            var heads = new int[sp.Heads.Count];
            sp.Heads.CopyTo(heads);
            foreach (int head in heads)
            {
                RemoveView(room, head, sweep: false);
                writer.Begin(OpCode.ViewDestroyed);
                writer.WriteInt(head);
                SendToAll(room, writer.Span);
            }
        }
        foreach (var entry in sp.Entries) DropReplay(room, entry);
        ForgetPlayerCalls(room, sp);
        room.SweepReplays();
        sp.ClearHoldings();
        sp.Room = null;
        sp.Actor = 0;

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

    /// <summary>Removes a view group with its call names and its entries in the replay list.</summary>
    static void RemoveView(ServerRoom room, int viewId, bool sweep = true)
    {
        if (room.Views.TryGetValue(viewId, out var record))
        {
            if (record.Owner != 0) room.PlayerByActor(record.Owner)?.Heads.Remove(record.Group[0]);
            foreach (int id in record.Group) RemoveOne(room, id);
        }
        else RemoveOne(room, viewId);
        if (sweep) room.SweepReplays();
    }

    static void RemoveOne(ServerRoom room, int id)
    {
        room.Views.Remove(id);
        ForgetViewCalls(room, id);
        if (!room.ReplayByView.Remove(id, out var entries)) return;
        foreach (var entry in entries) DropReplay(room, entry);
    }
}
