using LiteNetLib;
using Ostravane.Protocol;

namespace Ostravane.Server;

// Introductions, matchmaking, joining and leaving rooms.
public sealed partial class RoomServer
{
    void OnHello(ServerPeer sp)
    {
        var hello = HelloMessage.Read(reader);
        int protocol = hello.Protocol;
        string version = hello.GameVersion;
        string nick = hello.NickName;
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
        new WelcomeMessage { Region = options.Region, Players = introduced, Rooms = rooms.Count }.Write(writer);
        Send(sp, writer.Span);
    }

    void SendJoinFailed(ServerPeer sp, JoinRequest request, RefusalCode code, string text)
    {
        new JoinFailedMessage { Request = request, Code = code, Text = text }.Write(writer);
        Send(sp, writer.Span);
    }

    void OnJoinRandom(ServerPeer sp)
    {
        var m = JoinRandomMessage.Read(reader);
        var expected = m.Expected!;
        int maxPlayers = m.MaxPlayers;
        var playerProps = m.PlayerProperties!;
        if (sp.Room != null) { SendJoinFailed(sp, JoinRequest.Random, RefusalCode.AlreadyInRoom, "already in a room"); return; }
        foreach (var room in roomOrder)
        {
            if (!room.IsOpen || room.IsFull || room.GameVersion != sp.GameVersion) continue;
            if (maxPlayers != 0 && room.MaxPlayers != maxPlayers) continue;
            if (!MatchesLobby(room, expected)) continue;
            JoinRoom(sp, room, created: false, playerProps);
            return;
        }
        if (!m.CreateIfNone)
        {
            SendJoinFailed(sp, JoinRequest.Random, RefusalCode.NoMatchFound, "no open room fits");
            return;
        }
        // Searching and making the room are one step under the server's lock, so the next client that
        // searches for the same mode finds this room instead of making its own.
        MakeRoom(sp, "", m.CreateMaxPlayers, m.CreateProperties!, m.CreateLobbyKeys!, playerProps, JoinRequest.Random);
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
        var m = JoinByNameMessage.Read(reader);
        string name = m.Name;
        var playerProps = m.PlayerProperties!;
        if (sp.Room != null) { SendJoinFailed(sp, JoinRequest.ByName, RefusalCode.AlreadyInRoom, "already in a room"); return; }
        if (!rooms.TryGetValue(name, out var room) || room.GameVersion != sp.GameVersion)
        {
            SendJoinFailed(sp, JoinRequest.ByName, RefusalCode.RoomNotFound, $"no room named {name}");
            return;
        }
        if (!room.IsOpen) { SendJoinFailed(sp, JoinRequest.ByName, RefusalCode.RoomClosed, $"room {name} is closed"); return; }
        if (room.IsFull) { SendJoinFailed(sp, JoinRequest.ByName, RefusalCode.RoomFull, $"room {name} is full"); return; }
        JoinRoom(sp, room, created: false, playerProps);
    }

    void OnCreateRoom(ServerPeer sp)
    {
        var m = CreateRoomMessage.Read(reader);
        if (sp.Room != null) { SendJoinFailed(sp, JoinRequest.Create, RefusalCode.AlreadyInRoom, "already in a room"); return; }
        MakeRoom(sp, m.Name, m.MaxPlayers, m.Properties!, m.LobbyKeys!, m.PlayerProperties!, JoinRequest.Create);
    }

    void MakeRoom(ServerPeer sp, string name, int maxPlayers, PropertyTable props, string[] keys, PropertyTable playerProps, JoinRequest request)
    {
        if (name.Length == 0)
        {
            do name = $"{options.Region}-{++roomCounter}"; while (rooms.ContainsKey(name));
        }
        else if (rooms.ContainsKey(name))
        {
            SendJoinFailed(sp, request, RefusalCode.RoomNameTaken, $"a room named {name} exists");
            return;
        }
        if (maxPlayers == 0 || maxPlayers > WireLimits.MaxPlayersPerRoom) maxPlayers = WireLimits.MaxPlayersPerRoom;
        var room = new ServerRoom(name, sp.GameVersion, maxPlayers) { LobbyKeys = keys };
        room.Properties.Merge(props);
        rooms[name] = room;
        roomOrder.Add(room);
        log($"room {name} created by connection {sp.Id} (game version {sp.GameVersion}, {maxPlayers} players)");
        JoinRoom(sp, room, created: true, playerProps, afterRandomMiss: request == JoinRequest.Random);
    }

    void JoinRoom(ServerPeer sp, ServerRoom room, bool created, PropertyTable playerProps, bool afterRandomMiss = false)
    {
        sp.Room = room;
        sp.Actor = room.TakeActorNumber();
        sp.Properties = playerProps;
        if (room.Players.Count == 0) room.MasterActor = sp.Actor;
        room.Players.Add(sp);

        var members = new RoomMember[room.Players.Count];
        for (int i = 0; i < members.Length; i++) members[i] = new RoomMember(room.Players[i].Actor, room.Players[i].NickName, room.Players[i].Properties);
        new JoinedMessage
        {
            Created = created,
            AfterRandomMiss = afterRandomMiss,
            Name = room.Name,
            MaxPlayers = (byte)room.MaxPlayers,
            Actor = sp.Actor,
            Master = room.MasterActor,
            Properties = room.Properties,
            LobbyKeys = room.LobbyKeys,
            Members = members,
        }.Write(writer);
        Send(sp, writer.Span);
        if (room.CallIdNames.Count > 0)
        {
            new CallNamesMessage { FirstId = 1, Names = room.CallIdNames }.Write(writer);
            Send(sp, writer.Span);
        }
        foreach (var entry in room.ReplayList) Send(sp, entry.Message);

        new PlayerEnteredMessage { Actor = sp.Actor, NickName = sp.NickName, Properties = sp.Properties }.Write(writer);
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
            new ViewDestroyedMessage { ViewId = head }.Write(writer);
            SendToAll(room, writer.Span);
        }
        room.ReplayList.RemoveAll(r => r.Sender == actor && !r.IsCreation);
        room.ForgetCalls(actor);

        new PlayerLeftMessage { Actor = actor }.Write(writer);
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
            new MasterChangedMessage { Master = room.MasterActor }.Write(writer);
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
