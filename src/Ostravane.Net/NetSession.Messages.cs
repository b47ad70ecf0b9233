using Ostravane.Platform;
using Ostravane.Protocol;

namespace Ostravane.Net;

// What the room server tells this client, turned into state changes and callbacks.
public sealed partial class NetSession
{
    readonly List<NetView> createdScratch = new();

    void HandleMessage(byte[] raw)
    {
        var op = (OpCode)reader.ReadByte();
        switch (op)
        {
            case OpCode.Welcome:
            {
                Region = reader.ReadString();
                CountOfPlayers = reader.ReadInt();
                CountOfRooms = reader.ReadInt();
                if (phase != Phase.Introducing) return;
                phase = Phase.Connected;
                Raise(static (t, _) => t.OnConnectedToMaster(), 0);
                return;
            }
            case OpCode.ServiceStats:
                CountOfPlayers = reader.ReadInt();
                CountOfRooms = reader.ReadInt();
                return;
            case OpCode.JoinFailed:
            {
                byte kind = reader.ReadByte();
                var code = (RefusalCode)reader.ReadByte();
                string text = reader.ReadString();
                var arg = (Code: code, Text: text);
                if (kind == 0) Raise(static (t, a) => t.OnJoinRandomFailed(a.Code, a.Text), arg);
                else if (kind == 1) Raise(static (t, a) => t.OnJoinRoomFailed(a.Code, a.Text), arg);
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
                int actor = reader.ReadInt();
                string nick = reader.ReadString();
                var props = reader.ReadTable();
                if (PlayerByActor(actor) != null) return;
                var player = new NetPlayer(this, actor, nick, isLocal: false) { CustomProperties = props };
                AddPlayer(player);
                Raise(static (t, p) => t.OnPlayerEntered(p), player);
                return;
            }
            case OpCode.PlayerLeft:
            {
                var player = PlayerByActor(reader.ReadInt());
                if (player == null || player.IsLocal) return;
                players.Remove(player);
                Raise(static (t, p) => t.OnPlayerLeft(p), player);
                return;
            }
            case OpCode.MasterChanged:
            {
                MasterActor = reader.ReadInt();
                var master = PlayerByActor(MasterActor);
                if (master != null) Raise(static (t, p) => t.OnMasterClientSwitched(p), master);
                return;
            }
            case OpCode.RoomPropertiesChanged:
            {
                reader.ReadInt();
                var props = reader.ReadTable();
                Room!.CustomProperties.Merge(props);
                Raise(static (t, c) => t.OnRoomPropertiesChanged(c), props);
                return;
            }
            case OpCode.PlayerPropertiesChanged:
            {
                reader.ReadInt();
                var target = PlayerByActor(reader.ReadInt());
                var props = reader.ReadTable();
                if (target == null) return;
                target.CustomProperties.Merge(props);
                Raise(static (t, a) => t.OnPlayerPropertiesChanged(a.Player, a.Changes), (Player: target, Changes: props));
                return;
            }
            case OpCode.NickNameChanged:
            {
                var player = PlayerByActor(reader.ReadInt());
                string nick = reader.ReadString();
                if (player != null) player.NickName = nick;
                return;
            }
            case OpCode.CallReceived:
            {
                int sender = reader.ReadInt();
                int viewId = reader.ReadInt();
                string method = reader.ReadName();
                var args = reader.ReadValues();
                var view = FindView(viewId);
                if (view == null) { Log.Debug($"call {method} for view {viewId}, which is not here"); return; }
                if (!view.Dispatch(method, new NetCall(args, PlayerByActor(sender), sender)))
                    Log.Warning($"{view.GameObject.Name} has no remote call named {method}");
                return;
            }
            case OpCode.Created: OnCreated(); return;
            case OpCode.ViewDestroyed:
            {
                var view = FindView(reader.ReadInt());
                if (view != null && view.Exists) DestroyLocal(view.GameObject);
                return;
            }
            case OpCode.EventReceived:
            {
                int sender = reader.ReadInt();
                byte code = reader.ReadByte();
                var content = reader.ReadValue();
                Raise(static (t, e) => t.OnEvent(e), new NetEvent(code, content, sender));
                return;
            }
            case OpCode.StreamReceived: OnStreamReceived(raw); return;
            default:
                Log.Warning($"the room server sent an unknown message kind {(byte)op}");
                return;
        }
    }

    void AddPlayer(NetPlayer player)
    {
        int at = players.Count;
        while (at > 0 && players[at - 1].ActorNumber > player.ActorNumber) at--;
        players.Insert(at, player);
    }

    void OnJoined()
    {
        bool created = reader.ReadBool();
        string name = reader.ReadString();
        int maxPlayers = reader.ReadByte();
        int actor = reader.ReadInt();
        int master = reader.ReadInt();
        var roomProps = reader.ReadTable();
        int keyCount = reader.ReadCount();
        if (keyCount > 64) throw new ProtocolException("too many lobby keys");
        var keys = new string[keyCount];
        for (int i = 0; i < keyCount; i++) keys[i] = reader.ReadString();
        int count = reader.ReadCount();
        if (count > WireLimits.MaxPlayersPerRoom) throw new ProtocolException("too many players");
        var others = new List<NetPlayer>();
        for (int i = 0; i < count; i++)
        {
            int a = reader.ReadInt();
            string nick = reader.ReadString();
            var props = reader.ReadTable();
            if (a != actor) others.Add(new NetPlayer(this, a, nick, isLocal: false) { CustomProperties = props });
        }
        if (InRoom || phase != Phase.Connected) return;
        var room = new NetRoom(this, name, maxPlayers) { LobbyKeys = keys };
        room.CustomProperties.Merge(roomProps);
        EnterRoom(room, actor, master);
        foreach (var p in others) AddPlayer(p);
        if (created) Raise(static (t, _) => t.OnCreatedRoom(), 0);
        Raise(static (t, _) => t.OnJoinedRoom(), 0);
    }

    void OnCreated()
    {
        int owner = reader.ReadInt();
        reader.ReadInt();
        string template = reader.ReadName();
        int count = reader.ReadCount();
        if (count < 1 || count > 64) throw new ProtocolException($"a creation with {count} views");
        var ids = new int[count];
        for (int i = 0; i < count; i++) ids[i] = reader.ReadInt();
        var position = reader.ReadVector();
        var rotation = reader.ReadRotation();
        var data = reader.ReadValues();
        if (views.ContainsKey(ids[0])) return;
        var go = Templates.Instantiate(template, position, rotation, parent: null, active: false);
        if (go == null) return;
        createdScratch.Clear();
        go.GetComponentsInChildren(createdScratch, includeInactive: true);
        if (createdScratch.Count != count)
        {
            Log.Error($"{template} has {createdScratch.Count} views here but {count} where it was created; not created");
            world.DestroyImmediate(go);
            return;
        }
        SetUpCreated(createdScratch, ids, owner, template, data);
        createdScratch.Clear();
        go.SetActive(true);
    }

    void OnStreamReceived(byte[] raw)
    {
        int sender = reader.ReadInt();
        int count = reader.ReadInt();
        if (count < 0 || count > WireLimits.MaxElements) throw new ProtocolException($"a stream of {count} views");
        for (int i = 0; i < count; i++)
        {
            int viewId = reader.ReadInt();
            int length = reader.ReadCount();
            int offset = reader.Position;
            reader.ReadRaw(length);
            var view = FindView(viewId);
            if (view == null || view.IsMine) continue;
            var observed = view.Observed;
            stream.BeginRead(raw, offset, length, sender);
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
    }
}
