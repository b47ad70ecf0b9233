/*
 * Takes a connection from its introduction through finding, making, joining and leaving rooms.
 * Receive reads the op code and calls a handler here under the server's lock; the handler reads
 * the rest from the shared reader, checks it and answers through the shared writer. Joins of all
 * kinds end in JoinRoom, which new rooms reach through MakeRoom, and LeaveRoom undoes a membership
 * on request or on disconnect. The rooms table finds a room by name and roomOrder keeps creation
 * order, so a room enters and leaves both together.
 */
using LiteNetLib;
using Ostravane.Protocol;

namespace Ostravane.Server;

// Introductions, matchmaking, joining and leaving rooms.
public sealed partial class RoomServer
{
    /// <summary>
    /// Until this sets Introduced, Receive refuses any other op code. A second introduction only
    /// counts as a violation, while a wrong protocol or a full service ends the connection:
    /// MarkForClose queues it and CloseMarked disconnects it once the handler has returned.
    /// </summary>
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
        // Zero or less means no limit. The count does not include this connection yet, so with a
        // limit of 100 the hundredth player gets in (99 >= 100 is false) and the next is refused.
        if (options.MaxPlayersOnline > 0 && introduced >= options.MaxPlayersOnline)
        {
            log($"connection {sp.Id} refused: the service holds its limit of {options.MaxPlayersOnline} players");
            MarkForClose(sp, RefusalCode.ServiceFull, "the service is full");
            return;
        }
        sp.Introduced = true;
        sp.GameVersion = version;
        sp.NickName = nick;
        // Counted before the welcome is written, so Players includes the newcomer.
        // OnPeerDisconnected subtracts only introduced connections, so the flag and the count must
        // change together.
        introduced++;
        new WelcomeMessage { Region = options.Region, Players = introduced, Rooms = rooms.Count }.Write(writer);
        Send(sp, writer.Span);
    }

    /// <summary>
    /// Overwrites the shared writer, so a caller cannot go on using a message it built there
    /// earlier. The connection stays open and the client may try again.
    /// </summary>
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
        // Walks rooms in creation order and takes the first fit, so older rooms fill up before
        // newer ones.
        foreach (var room in roomOrder)
        {
            if (!room.IsOpen || room.IsFull || room.GameVersion != sp.GameVersion) continue;
            // Zero accepts a room of any size; any other number must match exactly, so asking for
            // 4 passes over a room for 8.
            if (maxPlayers != 0 && room.MaxPlayers != maxPlayers) continue;
            if (!MatchesLobby(room, expected)) continue;
            // The result is not needed: on failure JoinRoom has already answered the client, and
            // trying another room would send a second answer to one request.
            JoinRoom(sp, room, JoinRequest.Random, created: false, playerProps);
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
        // Every expected pair must match, so an empty table fits any room. A property that is
        // equal but not listed in LobbyKeys still fails the match.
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
        // A room of another game version gets the same answer as a missing one.
        if (!rooms.TryGetValue(name, out var room) || room.GameVersion != sp.GameVersion)
        {
            SendJoinFailed(sp, JoinRequest.ByName, RefusalCode.RoomNotFound, $"no room named {name}");
            return;
        }
        if (!room.IsOpen) { SendJoinFailed(sp, JoinRequest.ByName, RefusalCode.RoomClosed, $"room {name} is closed"); return; }
        if (room.IsFull) { SendJoinFailed(sp, JoinRequest.ByName, RefusalCode.RoomFull, $"room {name} is full"); return; }
        JoinRoom(sp, room, JoinRequest.ByName, created: false, playerProps);
    }

    void OnCreateRoom(ServerPeer sp)
    {
        var m = CreateRoomMessage.Read(reader);
        if (sp.Room != null) { SendJoinFailed(sp, JoinRequest.Create, RefusalCode.AlreadyInRoom, "already in a room"); return; }
        MakeRoom(sp, m.Name, m.MaxPlayers, m.Properties!, m.LobbyKeys!, m.PlayerProperties!, JoinRequest.Create);
    }

    /// <summary>
    /// Checks the name and the properties, then lets JoinRoom seat the creator before the room is
    /// registered.
    /// </summary>
    void MakeRoom(ServerPeer sp, string name, int maxPlayers, PropertyTable props, string[] keys, PropertyTable playerProps, JoinRequest request)
    {
        if (name.Length == 0)
        {
            // The counter skips names already taken by clients: in region "eu" with the counter at
            // 4 and "eu-5" in use, the room becomes "eu-6".
            do name = $"{options.Region}-{++roomCounter}"; while (rooms.ContainsKey(name));
        }
        else if (rooms.ContainsKey(name))
        {
            SendJoinFailed(sp, request, RefusalCode.RoomNameTaken, $"a room named {name} exists");
            return;
        }
        if (maxPlayers == 0 || maxPlayers > WireLimits.MaxPlayersPerRoom) maxPlayers = WireLimits.MaxPlayersPerRoom;
        // Nulls are dropped before measuring, so they count neither as properties nor as bytes
        // towards the limit.
        props = WithoutRemovals(props);
        int propBytes = TableBytes(props);
        if (props.Count > Limits.RoomProperties.Count || propBytes > Limits.RoomProperties.Bytes)
        {
            OverLimit(sp, $"a room created with properties past the room's limit of {Describe(Limits.RoomProperties)}");
            SendJoinFailed(sp, request, RefusalCode.BadRequest, $"room properties past the limit of {Describe(Limits.RoomProperties)}");
            return;
        }
        var room = new ServerRoom(name, sp.GameVersion, maxPlayers) { LobbyKeys = keys };
        room.Properties.Merge(props);
        room.PropertyBytes = propBytes;
        // The room is registered only after its creator is in. A failed join therefore leaves no
        // empty room behind, which nothing would remove, since rooms are closed when their last
        // player leaves.
        if (!JoinRoom(sp, room, request, created: true, playerProps, afterRandomMiss: request == JoinRequest.Random)) return;
        rooms[name] = room;
        roomOrder.Add(room);
        log($"room {name} created by connection {sp.Id} (game version {sp.GameVersion}, {maxPlayers} players)");
    }

    /// <summary>A table that arrives whole (with a join or a new room): null values remove nothing there, so they are dropped.</summary>
    static PropertyTable WithoutRemovals(PropertyTable table)
    {
        // Without nulls the same table is returned and nothing is copied; the first null found
        // leads to a merged copy, leaving the caller's table untouched.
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
    readonly List<(int First, string[] Names)> joinRuns = new();

    /// <summary>
    /// Returns false only after sending the failure answer, so callers must not answer again. Room
    /// and player stay unchanged until the answer has been built and measured.
    /// </summary>
    bool JoinRoom(ServerPeer sp, ServerRoom room, JoinRequest request, bool created, PropertyTable playerProps, bool afterRandomMiss = false)
    {
        playerProps = WithoutRemovals(playerProps);
        int propBytes = TableBytes(playerProps);
        if (playerProps.Count > Limits.PlayerProperties.Count || propBytes > Limits.PlayerProperties.Bytes)
        {
            OverLimit(sp, $"a join with player properties past the limit of {Describe(Limits.PlayerProperties)}");
            SendJoinFailed(sp, request, RefusalCode.BadRequest, $"player properties past the limit of {Describe(Limits.PlayerProperties)}");
            return false;
        }
        // Only read here, because the answer must carry it; TakeActorNumber claims it below once
        // nothing can fail. The lock keeps another join from taking it in between.
        int actor = room.NextActorNumber;
        // The first player in becomes master; later ones find the master already set.
        int master = room.Players.Count == 0 ? actor : room.MasterActor;
        string? failure = null;
        try
        {
            var members = new RoomMember[room.Players.Count + 1];
            for (int i = 0; i < room.Players.Count; i++) members[i] = new RoomMember(room.Players[i].Actor, room.Players[i].NickName, room.Players[i].Properties);
            // The newcomer is not in room.Players yet, so it is added by hand as the last member.
            members[^1] = new RoomMember(actor, sp.NickName, playerProps);
            new JoinedMessage
            {
                Created = created,
                AfterRandomMiss = afterRandomMiss,
                Name = room.Name,
                MaxPlayers = (byte)room.MaxPlayers,
                Actor = actor,
                Master = master,
                Properties = room.Properties,
                LobbyKeys = room.LobbyKeys,
                Members = members,
            }.Write(writer);
            if (writer.Length > Limits.JoinAnswerBytes) failure = $"the room's state takes {writer.Length} bytes, more than a join answer carries ({Limits.JoinAnswerBytes})";
        }
        catch (ProtocolException e)
        {
            // Caught here because Receive would treat the exception as a malformed message and
            // count a violation against the joiner, though the room's state may be the cause.
            failure = $"the room's state cannot be sent: {e.Message}";
        }
        if (failure != null)
        {
            log($"connection {sp.Id} not let into room {room.Name}: {failure}");
            Counters.AddOverLimit();
            SendJoinFailed(sp, request, RefusalCode.BadRequest, failure);
            return false;
        }

        // The writer still holds the join answer, so nothing may write to it before the Send
        // below.
        sp.Room = room;
        sp.Actor = room.TakeActorNumber();
        sp.Properties = playerProps;
        sp.PropertyBytes = propBytes;
        room.MasterActor = master;
        room.Players.Add(sp);
        Send(sp, writer.Span);
        // The numbers in use, with holes where numbers are free, before the kept calls that use them.
        if (room.CallIdCount > 0)
        {
            // The list is reused from join to join, so it must be empty before CallIdRuns fills
            // it.
            joinRuns.Clear();
            room.CallIdRuns(joinRuns);
            foreach (var (first, names) in joinRuns)
            {
                new CallNamesMessage { FirstId = first, Names = names }.Write(writer);
                Send(sp, writer.Span);
            }
            joinRuns.Clear();
        }
        // Kept messages go out in list order, after the join answer and call names they build on;
        // reliable ordered delivery preserves that order. Entries marked Gone are skipped.
        foreach (var entry in room.ReplayList) if (!entry.Gone) Send(sp, entry.Message);
        new PlayerEnteredMessage { Actor = sp.Actor, NickName = sp.NickName, Properties = sp.Properties }.Write(writer);
        // The newcomer is left out because its join answer already lists it among the members.
        SendToOthers(room, sp, writer.Span);
        return true;
    }

    /// <summary>
    /// The player must be in a room. It is taken out of Players first, so the messages below reach
    /// only those who stay.
    /// </summary>
    void LeaveRoom(ServerPeer sp)
    {
        var room = sp.Room!;
        // Kept aside because sp.Actor is cleared before the departure is announced.
        int actor = sp.Actor;
        room.Players.Remove(sp);

        // What the leaver made for itself goes with it; room-owned creations stay with the room. Each
        // step walks what the leaver held, never the whole room.
        if (sp.Heads.Count > 0)
        {
            // Works on a copy because RemoveView can take heads out of a player's Heads during the
            // loop.
            var heads = new int[sp.Heads.Count];
            sp.Heads.CopyTo(heads);
            foreach (int head in heads)
            {
                // Sweeping is put off so that the replay list is swept once, after all the
                // leaver's views and entries are dropped.
                RemoveView(room, head, sweep: false);
                new ViewDestroyedMessage { ViewId = head }.Write(writer);
                SendToAll(room, writer.Span);
            }
        }
        foreach (var entry in sp.Entries) DropReplay(room, entry);
        ForgetPlayerCalls(room, sp);
        room.SweepReplays();
        sp.ClearHoldings();
        sp.Room = null;
        sp.Actor = 0;

        new PlayerLeftMessage { Actor = actor }.Write(writer);
        SendToAll(room, writer.Span);

        // An empty room closes at once and needs no new master, hence the return.
        if (room.Players.Count == 0)
        {
            rooms.Remove(room.Name);
            roomOrder.Remove(room);
            log($"room {room.Name} closed");
            return;
        }
        // Only the master's departure changes the role. The others have already been told who
        // left, so they never hear of a new master while the old one still seems present.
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

    /// <summary>Removes a view group with its call names and its entries in the replay list.</summary>
    static void RemoveView(ServerRoom room, int viewId, bool sweep = true)
    {
        // Any id found here takes its whole group along: with a Group of 12 and 13, removing 13
        // also removes 12. The owner's Heads holds only the group's first id, and owner 0 has no
        // player to update. An id without a record still has its calls and replay entries cleared.
        if (room.Views.TryGetValue(viewId, out var record))
        {
            if (record.Owner != 0) room.PlayerByActor(record.Owner)?.Heads.Remove(record.Group[0]);
            foreach (int id in record.Group) RemoveOne(room, id);
        }
        else RemoveOne(room, viewId);
        if (sweep) room.SweepReplays();
    }

    /// <summary>
    /// Does not sweep; RemoveView or LeaveRoom does that after the last id. The entry list leaves
    /// the index before its entries are dropped.
    /// </summary>
    static void RemoveOne(ServerRoom room, int id)
    {
        room.Views.Remove(id);
        ForgetViewCalls(room, id);
        if (!room.ReplayByView.Remove(id, out var entries)) return;
        foreach (var entry in entries) DropReplay(room, entry);
    }
}
