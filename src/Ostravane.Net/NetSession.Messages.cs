/*
 * Decodes each message the room server sends and applies it to the session's room, players and
 * views before raising the matching callbacks. NetConnection hands over a reader standing just
 * after the op code; HandleMessage keeps it in a field and switches on the op, and the longer
 * cases continue in their own methods, which read on from that field. Statistics, failed joins and
 * joins are handled in or out of a room, everything else only inside one. Reading must follow the
 * wire order, and a ProtocolException thrown on the way ends in NetConnection, which logs it and
 * drops the message.
 */
using Ostravane.Platform;
using Ostravane.Protocol;
using Phase = Ostravane.Net.NetConnectionState;

namespace Ostravane.Net;

// What the room server tells this client, turned into state changes and callbacks.
public sealed partial class NetSession
{
    /// <summary>
    /// Reused for each creation to avoid a new list; OnCreated clears it before filling it and
    /// again once the views are set up.
    /// </summary>
    readonly List<NetView> createdScratch = new();
    // Property changes from the server are read into one table, valid while their callbacks run, with
    // the key texts taken from those seen before: the match clock every second costs no garbage.
    readonly PropertyTable receivedChanges = new();
    readonly HashSet<string> propertyKeys = new(StringComparer.Ordinal);

    /// <summary>
    /// Replaced by the caller's reader on every message, so its position means something only while
    /// HandleMessage runs.
    /// </summary>
    WireReader reader = new();

    /// <summary>
    /// The raw buffer is the one the reader runs over; only stream messages need it, because
    /// components read their part of it in place.
    /// </summary>
    void HandleMessage(OpCode op, WireReader source, byte[] raw)
    {
        reader = source;
        switch (op)
        {
            case OpCode.ServiceStats:
            {
                var m = ServiceStatsMessage.Read(reader);
                CountOfPlayers = m.Players;
                CountOfRooms = m.Rooms;
                return;
            }
            case OpCode.JoinFailed:
            {
                var m = JoinFailedMessage.Read(reader);
                // Passed as an argument so that the static lambdas capture nothing. A request that
                // is neither random nor by name is reported as a failed creation.
                var arg = (m.Code, m.Text);
                if (m.Request == JoinRequest.Random) Raise(static (t, a) => t.OnJoinRandomFailed(a.Code, a.Text), arg);
                else if (m.Request == JoinRequest.ByName) Raise(static (t, a) => t.OnJoinRoomFailed(a.Code, a.Text), arg);
                else Raise(static (t, a) => t.OnCreateRoomFailed(a.Code, a.Text), arg);
                return;
            }
            case OpCode.Joined: OnJoined(); return;
        }
        if (!InRoom) return; // room traffic that crossed our leave request
        switch (op)
        {
            case OpCode.PlayerEntered:
            {
                var m = PlayerEnteredMessage.Read(reader);
                // An actor already listed is ignored, so a repeated message neither adds a second
                // entry nor raises the callback again.
                if (PlayerByActor(m.Actor) != null) return;
                var player = new NetPlayer(this, m.Actor, m.NickName, isLocal: false) { CustomProperties = m.Properties! };
                AddPlayer(player);
                Raise(static (t, p) => t.OnPlayerEntered(p), player);
                return;
            }
            case OpCode.PlayerLeft:
            {
                var player = PlayerByActor(PlayerLeftMessage.Read(reader).Actor);
                if (player == null || player.IsLocal) return;
                players.Remove(player);
                Raise(static (t, p) => t.OnPlayerLeft(p), player);
                return;
            }
            case OpCode.MasterChanged:
            {
                // The number is stored even when no such player is listed; only the callback is
                // skipped then.
                MasterActor = MasterChangedMessage.Read(reader).Master;
                var master = PlayerByActor(MasterActor);
                if (master != null) Raise(static (t, p) => t.OnMasterClientSwitched(p), master);
                return;
            }
            case OpCode.RoomPropertiesChanged:
            {
                var props = RoomPropertiesChangedMessage.Read(reader, receivedChanges, propertyKeys).Properties!;
                try
                {
                    // Merged before the callbacks run, so they find the new values in the room as
                    // well as in the change table.
                    Room!.CustomProperties.Merge(props);
                    Raise(static (t, c) => t.OnRoomPropertiesChanged(c), props);
                }
                finally { props.Clear(); }
                return;
            }
            case OpCode.PlayerPropertiesChanged:
            {
                var m = PlayerPropertiesChangedMessage.Read(reader, receivedChanges, propertyKeys);
                var props = m.Properties!;
                // The finally also covers the early return for an unknown player: the shared table
                // must be empty before the next message is read into it.
                try
                {
                    var target = PlayerByActor(m.Target);
                    if (target == null) return;
                    target.CustomProperties.Merge(props);
                    Raise(static (t, a) => t.OnPlayerPropertiesChanged(a.Player, a.Changes), (Player: target, Changes: props));
                }
                finally { props.Clear(); }
                return;
            }
            case OpCode.NickNameChanged:
            {
                var m = NickNameChangedMessage.Read(reader);
                var player = PlayerByActor(m.Actor);
                if (player != null) player.NickName = m.NickName;
                return;
            }
            case OpCode.CallReceived: OnCallReceived(); return;
            case OpCode.CallNames: OnCallNames(); return;
            case OpCode.Created: OnCreated(); return;
            case OpCode.ViewDestroyed:
            {
                var view = FindView(ViewDestroyedMessage.Read(reader).ViewId);
                if (view != null && view.Exists) DestroyLocal(view.GameObject);
                return;
            }
            case OpCode.EventReceived:
            {
                var m = EventReceivedMessage.Read(reader);
                Raise(static (t, e) => t.OnEvent(e), new NetEvent(m.Code, m.Content, m.Sender));
                return;
            }
            case OpCode.StreamReceived: OnStreamReceived(raw); return;
            default:
                Log.Warning($"the room server sent an unknown message kind {(byte)op}");
                return;
        }
    }

    /// <summary>
    /// Keeps players in ascending actor order by searching from the end. With 1, 2, 5 listed, actor
    /// 3 steps past 5, stops at 2 and is inserted at index 2, giving 1, 2, 3, 5.
    /// </summary>
    void AddPlayer(NetPlayer player)
    {
        int at = players.Count;
        while (at > 0 && players[at - 1].ActorNumber > player.ActorNumber) at--;
        players.Insert(at, player);
    }

    void OnJoined()
    {
        var m = JoinedMessage.Read(reader);
        if (InRoom || phase != Phase.Connected) return;
        if (m.AfterRandomMiss && !TakeRoomMadeForRandomJoin())
        {
            // Nobody here wanted the room the search made after all: give it back.
            new LeaveRoomMessage().Write(writer);
            SendReliable();
            return;
        }
        var room = new NetRoom(this, m.Name, m.MaxPlayers) { LobbyKeys = m.LobbyKeys! };
        room.CustomProperties.Merge(m.Properties!);
        EnterRoom(room, m.Actor, m.Master);
        // This client's own entry is skipped by actor number. The others are listed before the
        // callbacks below, so a receiver of OnJoinedRoom already sees them.
        foreach (var member in m.Members)
            if (member.Actor != m.Actor) AddPlayer(new NetPlayer(this, member.Actor, member.NickName, isLocal: false) { CustomProperties = member.Properties });
        if (m.Created) Raise(static (t, _) => t.OnCreatedRoom(), 0);
        Raise(static (t, _) => t.OnJoinedRoom(), 0);
    }

    /// <summary>
    /// The server made a room because a random join found none; to the callbacks this is the usual
    /// sequence: the random join fails, a receiver asks to create a room, the room is created and joined.
    /// The request to create is answered with the room already made. True when somebody asked.
    /// </summary>
    bool TakeRoomMadeForRandomJoin()
    {
        // The offer stands only while the callbacks of the next line run; the claim is read
        // straight after them and then reset.
        roomMadeForRandomJoin = RoomClaim.Offered;
        Raise(static (t, _) => t.OnJoinRandomFailed(RefusalCode.NoMatchFound, "no open room fits"), 0);
        bool taken = roomMadeForRandomJoin == RoomClaim.Taken;
        roomMadeForRandomJoin = RoomClaim.None;
        // A callback may also have changed the room or the phase, so a taken claim alone is not
        // enough to go on joining.
        return taken && !InRoom && phase == Phase.Connected;
    }

    // The template names of creations seen, so that a recurring one is read without a new string.
    readonly HashSet<string> createdNames = new(StringComparer.Ordinal);

    /// <summary>
    /// Reads the head, checks the rest, builds the object, then goes back for the values. The order
    /// matters: a malformed message throws before any object exists.
    /// </summary>
    void OnCreated()
    {
        var m = CreatedMessage.ReadHead(reader, createdNames, idsByCount);
        int owner = m.Owner;
        string template = m.Template;
        var ids = m.ViewIds;
        int count = ids.Length;
        // The first id stands for the whole creation: if it is known, the object is already here
        // and the message is only read to its end.
        if (views.ContainsKey(ids[0]))
        {
            reader.SkipValues();
            reader.ExpectEnd();
            return;
        }
        // The values are checked before anything is built; a pooled instance takes them into the array of its last life.
        int valuesAt = reader.Position;
        reader.SkipValues();
        reader.ExpectEnd();
        var go = BuildCreated(template, m.Position, m.Rotation);
        if (go == null) return;
        createdScratch.Clear();
        go.GetComponentsInChildren(createdScratch, includeInactive: true);
        // Ids are matched to views by position, so the counts must agree: three ids for a template
        // with two views here would leave one without a view, and the object is destroyed instead.
        if (createdScratch.Count != count)
        {
            Log.Error($"{template} has {createdScratch.Count} views here but {count} where it was created; not created");
            world.DestroyImmediate(go);
            return;
        }
        reader.Rewind(valuesAt);
        // Never into values this client created with: those are its caller's.
        var head = createdScratch[0];
        var data = reader.ReadValues(head.ReceivedData);
        // With no values the head keeps the array it had, while SetUpCreated still receives the
        // empty result.
        if (data.Length > 0) head.ReceivedData = data;
        SetUpCreated(createdScratch, ids, owner, template, data);
        createdScratch.Clear();
        // Activated last, when owner, ids and values have been handed to the views.
        go.SetActive(true);
    }

    void OnStreamReceived(byte[] raw)
    {
        int count = StreamReceivedMessage.ReadHeader(reader, out int sender);
        for (int i = 0; i < count; i++)
        {
            int length = StreamReceivedMessage.ReadEntry(reader, out int viewId).Length;
            // ReadEntry has already moved past the data, so its start lies length bytes back: at
            // position 40 with 12 bytes read, the entry starts at 28 in raw.
            int offset = reader.Position - length;
            var view = FindView(viewId);
            // Skipping is harmless to the entries that follow, as the reader already stands at the
            // next one.
            if (view == null || view.IsMine) continue;
            var observed = view.Observed;
            stream.BeginRead(raw, offset, length, sender);
            // The observed components share one BeginRead, each continuing where the one before
            // stopped, so their order and what each reads must match what the sender wrote.
            for (int k = 0; k < observed.Count; k++)
            {
                try { observed[k].OnStream(stream); }
                catch (Exception e)
                {
                    if (world.RethrowComponentErrors) throw;
                    Log.Error($"reading the stream of {view.GameObject.Name} failed: {e.Message}");
                }
            }
        }
        // Checked after the loop, so the entries have already been applied when surplus bytes are
        // found.
        reader.ExpectEnd();
    }
}
