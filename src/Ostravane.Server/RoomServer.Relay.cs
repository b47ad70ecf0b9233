/*
 * Handles what players send: property and nickname changes, call names, calls, creations,
 * destructions, events, streams and scores. A handler decodes its message from the shared reader,
 * checks the sender's authority and the limits, and passes the result on through the shared
 * writer. Refuse takes breaches of authority and OverLimit takes breaches of quota. Creations,
 * buffered calls and cached events also enter the replay list, after ReplayFits has agreed. The
 * writer holds one message at a time, so its bytes must be sent or copied with ToArray before the
 * next is written.
 */
using LiteNetLib;
using Ostravane.Protocol;

namespace Ostravane.Server;

// What players send each other through a room, and the checks on who may send it.
public sealed partial class RoomServer
{
    /// <summary>
    /// On false the refusal has already been reported, so callers just return; on true they may use
    /// sp.Room without a null check.
    /// </summary>
    bool InRoom(ServerPeer sp, string what)
    {
        if (sp.Room != null) return true;
        Refuse(sp, $"{what} outside a room");
        return false;
    }

    /// <summary>
    /// Only the master client may change these. The size from PropertiesFit is stored right after
    /// the merge, so PropertyBytes keeps matching the table: in a table of 100 bytes, replacing a
    /// 20-byte entry with one of 35 gives 115, and removing it gives 80.
    /// </summary>
    void OnSetRoomProperties(ServerPeer sp)
    {
        var m = SetRoomPropertiesMessage.Read(reader);
        var props = m.Properties!;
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
        // The properties go out as the bytes that came in, with no second encoding.
        new RoomPropertiesChangedMessage { Sender = sp.Actor, RawProperties = m.RawProperties }.Write(writer);
        SendToOthers(room, sp, writer.Span);
    }

    void OnSetPlayerProperties(ServerPeer sp)
    {
        var m = SetPlayerPropertiesMessage.Read(reader);
        int target = m.Target;
        var props = m.Properties!;
        if (!InRoom(sp, "player properties")) return;
        var room = sp.Room!;
        // Players may change their own properties, and the master client anyone's.
        if (target != sp.Actor && room.MasterActor != sp.Actor)
        {
            Refuse(sp, $"actor {sp.Actor} set properties of actor {target} without being the master client");
            return;
        }
        var player = room.PlayerByActor(target);
        if (player == null) { Refuse(sp, $"player properties of actor {target}, who is not in the room"); return; }
        // The quota is measured on the target's table, but a breach is put down to the sender, who
        // may be the master client.
        if (!PropertiesFit(player.Properties, player.PropertyBytes, props, Limits.PlayerProperties, out int bytes))
        {
            OverLimit(sp, $"properties of actor {target} past the player's limit of {Describe(Limits.PlayerProperties)}");
            return;
        }
        player.Properties.Merge(props);
        player.PropertyBytes = bytes;
        new PlayerPropertiesChangedMessage { Sender = sp.Actor, Target = target, RawProperties = m.RawProperties }.Write(writer);
        SendToOthers(room, sp, writer.Span);
    }

    /// <summary>
    /// A nickname may be set outside a room, so InRoom is not used: the name is kept on the peer,
    /// and only a player in a room has others to tell.
    /// </summary>
    void OnSetNickName(ServerPeer sp)
    {
        string nick = SetNickNameMessage.Read(reader).NickName;
        sp.NickName = nick;
        if (sp.Room == null) return;
        new NickNameChangedMessage { Actor = sp.Actor, NickName = nick }.Write(writer);
        SendToOthers(sp.Room, sp, writer.Span);
    }

    void OnAcceptCalls(ServerPeer sp)
    {
        var m = AcceptCallsMessage.Read(reader);
        int viewId = m.ViewId;
        var names = m.Names;
        if (!InRoom(sp, "call names")) return;
        var room = sp.Room!;
        // A view exists when a creation made it, when it is a scene view, or when its id is in the block
        // of a player in the room (who may number views without creating them, to hand the id round).
        int owner = room.OwnerOf(viewId);
        // A negative owner means no such view, 0 a view of the room, and a positive number the
        // owning actor, who must still be in the room.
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

    /// <summary>
    /// Finds the method's name, checks that the view accepts it, then sends the call on by number
    /// to one player or to everybody else. The arguments are not decoded, only forwarded as raw
    /// bytes.
    /// </summary>
    void OnCall(ServerPeer sp)
    {
        var m = CallMessage.Read(reader, decodeArgs: false);
        int viewId = m.ViewId;
        var target = m.Target;
        int targetActor = m.TargetActor;
        bool buffered = m.Buffered;
        if (!InRoom(sp, "a remote call")) return;
        var room = sp.Room!;
        // The name is looked up where it lies in the message, never built.
        string? method = m.MethodId > 0 ? room.CallName(m.MethodId) : room.FindCallName(m.RawMethod.Span);
        if (method == null)
        {
            Refuse(sp, m.MethodId > 0 ? $"call number {m.MethodId} on view {viewId}, which names nothing in the room now"
                : $"call {System.Text.Encoding.UTF8.GetString(m.RawMethod.Span)} on view {viewId}, which does not accept it");
            return;
        }
        // A name known in the room may have been declared for other views only, so finding it
        // above is not enough.
        if (!room.Accepts(viewId, method))
        {
            Refuse(sp, $"call {method} on view {viewId}, which does not accept it");
            return;
        }
        ServerPeer? to = null;
        switch (target)
        {
            // Both leave the recipient null, which means everybody but the sender; the server
            // sends no copy back even for All.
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
        // Whether the call came by number or by name, it leaves by number.
        int methodId = room.CallIdFor(method);
        new CallReceivedMessage { Sender = sp.Actor, ViewId = viewId, MethodId = methodId, RawArgs = m.RawArgs }.Write(writer);
        if (to != null)
        {
            // A call to one player ends here, so its buffered flag has no effect, and a call to
            // oneself is not sent back.
            if (to != sp) Send(to, writer.Span);
            return;
        }
        // A buffered call that would not fit is refused whole: nobody gets what a later joiner would miss.
        if (buffered && !ReplayFits(sp, room, ReplayKind.BufferedCall, 1, writer.Length, sp)) return;
        SendToOthers(room, sp, writer.Span);
        // KeepReplay holds the call number for as long as the entry lives, so the stored bytes do
        // not come to mean another name.
        if (buffered) KeepReplay(room, new ServerRoom.Replay(writer.ToArray(), ReplayKind.BufferedCall, sp.Actor, viewId, 1, sp) { CallId = methodId });
    }

    void OnCreate(ServerPeer sp)
    {
        var m = CreateMessage.Read(reader, decodeData: false);
        string template = m.Template;
        bool roomOwned = m.RoomOwned;
        var ids = m.ViewIds;
        if (!InRoom(sp, "a creation")) return;
        var room = sp.Room!;
        if (roomOwned && room.MasterActor != sp.Actor) { Refuse(sp, $"room-owned creation of {template} by actor {sp.Actor}, who is not the master client"); return; }
        // The whole list is checked before anything is stored, so a refused creation leaves no
        // views behind. Room-owned views take their ids from the creator's block too.
        foreach (int id in ids)
        {
            if (ViewIds.BlockOwner(id) != sp.Actor) { Refuse(sp, $"creation of {template} with view id {id}, outside actor {sp.Actor}'s ids"); return; }
            if (room.Views.ContainsKey(id)) { Refuse(sp, $"creation of {template} with view id {id}, which is in use"); return; }
        }
        // The loop above sees only views already in the room, so repeats within the list are
        // caught here: for 7, 8, 7 the search at i = 2 finds the first 7.
        for (int i = 1; i < ids.Length; i++)
            if (Array.IndexOf(ids, ids[i], 0, i) >= 0) { Refuse(sp, $"creation of {template} names view id {ids[i]} twice"); return; }
        int owner = roomOwned ? 0 : sp.Actor;

        // Encoded before the quota check because the check needs the message's length.
        new CreatedMessage
        {
            Owner = owner, Sender = sp.Actor, Template = template, ViewIds = ids,
            Position = m.Position, Rotation = m.Rotation, RawData = m.RawData,
        }.Write(writer);
        // Room-owned views stay with the room when their creator leaves, so they count against the room only.
        var counted = roomOwned ? null : sp;
        // One replay entry counts as many views as it has ids, so a creation with three ids uses
        // three of the quota.
        if (!ReplayFits(sp, room, ReplayKind.Creation, ids.Length, writer.Length, counted)) return;
        // The ids share one record, which lets OnDestroyView get from any of them to the whole
        // group.
        var record = new ServerRoom.ViewRecord(owner, ids);
        foreach (int id in ids) room.Views[id] = record;
        if (!roomOwned) sp.Heads.Add(ids[0]);
        KeepReplay(room, new ServerRoom.Replay(writer.ToArray(), ReplayKind.Creation, sp.Actor, ids[0], ids.Length, counted));
        SendToOthers(room, sp, writer.Span);
    }

    void OnDestroyView(ServerPeer sp)
    {
        int viewId = DestroyViewMessage.Read(reader).ViewId;
        if (!InRoom(sp, "a destruction")) return;
        var room = sp.Room!;
        // The master client may destroy views it does not run.
        if (!room.Runs(sp.Actor, viewId) && room.MasterActor != sp.Actor)
        {
            Refuse(sp, $"actor {sp.Actor} destroyed view {viewId}, which it does not own");
            return;
        }
        bool created = room.Views.TryGetValue(viewId, out var record);
        // A group goes as a whole under its first id: destroying 8 of a creation with ids 7, 8, 9
        // removes head 7, and the others are told of 7.
        int head = created ? record!.Group[0] : viewId;
        RemoveView(room, head);
        // A view without a creation record is still passed to RemoveView, but nothing is
        // announced.
        if (!created) return;
        new ViewDestroyedMessage { ViewId = head }.Write(writer);
        SendToOthers(room, sp, writer.Span);
    }

    void OnRaiseEvent(ServerPeer sp)
    {
        var m = RaiseEventMessage.Read(reader, decodeContent: false);
        var receivers = m.Receivers;
        bool cache = m.Cache;
        if (!InRoom(sp, "an event")) return;
        var room = sp.Room!;
        new EventReceivedMessage { Sender = sp.Actor, Code = m.Code, RawContent = m.RawContent }.Write(writer);
        // Checked before sending, so an event that cannot be kept reaches nobody.
        if (cache && !ReplayFits(sp, room, ReplayKind.CachedEvent, 1, writer.Length, sp)) return;
        if (receivers == EventReceivers.MasterClient)
        {
            var master = room.PlayerByActor(room.MasterActor);
            if (master != null && master != sp) Send(master, writer.Span);
        }
        else SendToOthers(room, sp, writer.Span);
        // The event is kept for later joiners whichever receivers it was sent to now. It passes 0
        // where calls and creations pass a view id.
        if (cache) KeepReplay(room, new ServerRoom.Replay(writer.ToArray(), ReplayKind.CachedEvent, sp.Actor, 0, 1, sp));
    }

    /// <summary>
    /// Builds one outgoing packet from the entries whose views the sender runs; a refused entry is
    /// left out and the rest still go.
    /// </summary>
    void OnStream(ServerPeer sp)
    {
        int count = StreamMessage.ReadCount(reader);
        if (sp.Room == null) return; // a late stream packet after leaving is normal, not an offence
        var room = sp.Room;
        StreamReceivedMessage.Begin(writer, sp.Actor);
        int kept = 0;
        for (int i = 0; i < count; i++)
        {
            // The entry is read before the check so that the reader moves on to the next one even
            // when this one is skipped.
            var bytes = StreamMessage.ReadEntry(reader, out int viewId);
            if (!room.Runs(sp.Actor, viewId))
            {
                Refuse(sp, $"stream of view {viewId} from actor {sp.Actor}, who does not run it");
                continue;
            }
            StreamReceivedMessage.Add(writer, viewId, bytes);
            kept++;
        }
        // Comes before the send, so the packet is checked to its end before any of it is passed
        // on.
        reader.ExpectEnd();
        if (kept == 0) return;
        // The count is known only now: of 5 entries with 2 refused, 3 is written.
        StreamReceivedMessage.Finish(writer, kept);
        // Sequenced delivery may lose packets but drops those that arrive late, so an older stream
        // does not follow a newer one.
        SendToOthers(room, sp, writer.Span, DeliveryMethod.Sequenced);
    }

    /// <summary>
    /// Needs no room, and takes the player's name from the message, not from the peer's nickname.
    /// </summary>
    void OnSubmitScore(ServerPeer sp)
    {
        var m = SubmitScoreMessage.Read(reader);
        string board = m.Board;
        string player = m.PlayerName;
        int score = m.Score;
        // Submit checks the name again, but returns false both for a bad name and for a full
        // queue; with the name checked here, false below can only mean a full queue.
        if (!LeaderboardStore.IsValidBoardName(board)) { Refuse(sp, $"score for a board with an invalid name"); return; }
        if (Leaderboards == null) { log($"score for board {board} dropped: this server keeps no leaderboards"); return; }
        if (!Leaderboards.Submit(board, player, score)) log($"score for board {board} dropped: the queue is full");
    }
}
