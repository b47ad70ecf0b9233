using LiteNetLib;
using Ostravane.Protocol;

namespace Ostravane.Server;

// What players send each other through a room, and the checks on who may send it.
public sealed partial class RoomServer
{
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
        if (!PropertiesFit(room.Properties, room.PropertyBytes, props, Limits.RoomProperties, out int bytes))
        {
            OverLimit(sp, $"room properties past the room's limit of {Describe(Limits.RoomProperties)}");
            return;
        }
        room.Properties.Merge(props);
        room.PropertyBytes = bytes;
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
        if (!PropertiesFit(player.Properties, player.PropertyBytes, props, Limits.PlayerProperties, out int bytes))
        {
            OverLimit(sp, $"properties of actor {target} past the player's limit of {Describe(Limits.PlayerProperties)}");
            return;
        }
        player.Properties.Merge(props);
        player.PropertyBytes = bytes;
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
        // A view exists when a creation made it, when it is a scene view, or when its id is in the block
        // of a player in the room (who may number views without creating them, to hand the id round).
        int owner = room.OwnerOf(viewId);
        if (owner < 0 || (owner > 0 && room.PlayerByActor(owner) == null))
        {
            Refuse(sp, $"call names for view {viewId}, which does not exist");
            return;
        }
        // Every client announces its copy of every view. Only the owner's declaration opens calls on a
        // player's view, so the others' are not kept; a room view keeps everybody's, as any player may
        // become the master client that runs it.
        if (owner != 0 && owner != sp.Actor) return;
        DeclareCalls(sp, room, viewId, names);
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
        if (!room.Accepts(viewId, method))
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
        // A buffered call that would not fit is refused whole: nobody gets what a later joiner would miss.
        if (buffered && !ReplayFits(sp, room, ReplayKind.BufferedCall, 1, writer.Length, sp)) return;
        SendToOthers(room, sp, writer.Span);
        if (buffered) KeepReplay(room, new ServerRoom.Replay(writer.ToArray(), ReplayKind.BufferedCall, sp.Actor, viewId, 1, sp));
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
        for (int i = 1; i < ids.Length; i++)
            if (Array.IndexOf(ids, ids[i], 0, i) >= 0) { Refuse(sp, $"creation of {template} names view id {ids[i]} twice"); return; }
        int owner = roomOwned ? 0 : sp.Actor;

        writer.Begin(OpCode.Created);
        writer.WriteInt(owner);
        writer.WriteInt(sp.Actor);
        writer.WriteString(template);
        writer.WriteCount(count);
        foreach (int id in ids) writer.WriteInt(id);
        writer.WriteVector(position);
        writer.WriteRotation(rotation);
        writer.WriteRaw(data);
        // Room-owned views stay with the room when their creator leaves, so they count against the room only.
        var counted = roomOwned ? null : sp;
        if (!ReplayFits(sp, room, ReplayKind.Creation, count, writer.Length, counted)) return;
        var record = new ServerRoom.ViewRecord(owner, ids);
        foreach (int id in ids) room.Views[id] = record;
        if (!roomOwned) sp.Heads.Add(ids[0]);
        KeepReplay(room, new ServerRoom.Replay(writer.ToArray(), ReplayKind.Creation, sp.Actor, ids[0], count, counted));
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
        if (cache && !ReplayFits(sp, room, ReplayKind.CachedEvent, 1, writer.Length, sp)) return;
        if (receivers == EventReceivers.MasterClient)
        {
            var master = room.PlayerByActor(room.MasterActor);
            if (master != null && master != sp) Send(master, writer.Span);
        }
        else SendToOthers(room, sp, writer.Span);
        if (cache) KeepReplay(room, new ServerRoom.Replay(writer.ToArray(), ReplayKind.CachedEvent, sp.Actor, 0, 1, sp));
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
}
