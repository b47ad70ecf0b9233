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
}
