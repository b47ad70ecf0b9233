using System.Numerics;

namespace Ostravane.Protocol;

// What a room server sends its clients. Same rules as the client's messages: Write begins with the op
// code, Read starts after it and fails unless the whole message was read.

/// <summary>The answer to a good introduction: the region and the service's counts.</summary>
public struct WelcomeMessage
{
    public string Region;
    public int Players;
    public int Rooms;

    public readonly void Write(WireWriter w)
    {
        w.Begin(OpCode.Welcome);
        w.WriteString(Region);
        w.WriteInt(Players);
        w.WriteInt(Rooms);
    }

    public static WelcomeMessage Read(WireReader r)
    {
        var m = new WelcomeMessage { Region = r.ReadString(), Players = r.ReadInt(), Rooms = r.ReadInt() };
        r.ExpectEnd();
        return m;
    }
}

/// <summary>Why the server closes a connection; travels with the transport's disconnect.</summary>
public struct RefusedMessage
{
    public RefusalCode Code;
    public string Text;

    public readonly void Write(WireWriter w)
    {
        w.Begin(OpCode.Refused);
        w.WriteByte((byte)Code);
        w.WriteString(Text);
    }

    public static RefusedMessage Read(WireReader r)
    {
        var m = new RefusedMessage { Code = (RefusalCode)r.ReadByte(), Text = r.ReadString() };
        r.ExpectEnd();
        return m;
    }
}

/// <summary>A player in a room as the join reports it.</summary>
public readonly record struct RoomMember(int Actor, string NickName, PropertyTable Properties);

/// <summary>
/// This client is in a room now: its settings, this client's actor number, the master client and
/// everybody present. <see cref="Created"/>: this client made the room; <see cref="AfterRandomMiss"/>:
/// it made it because its random join found no room to enter.
/// </summary>
public struct JoinedMessage
{
    public bool Created;
    public bool AfterRandomMiss;
    public string Name;
    public byte MaxPlayers;
    public int Actor;
    public int Master;
    public PropertyTable? Properties;
    public string[]? LobbyKeys;
    public IReadOnlyList<RoomMember> Members;

    public readonly void Write(WireWriter w)
    {
        w.Begin(OpCode.Joined);
        w.WriteBool(Created);
        w.WriteBool(AfterRandomMiss);
        w.WriteString(Name);
        w.WriteByte(MaxPlayers);
        w.WriteInt(Actor);
        w.WriteInt(Master);
        w.WriteTable(Properties);
        Payload.WriteNames(w, LobbyKeys ?? Array.Empty<string>(), WireLimits.MaxLobbyKeys);
        var members = Members ?? Array.Empty<RoomMember>();
        w.WriteCount(members.Count);
        for (int i = 0; i < members.Count; i++)
        {
            w.WriteInt(members[i].Actor);
            w.WriteString(members[i].NickName);
            w.WriteTable(members[i].Properties);
        }
    }

    public static JoinedMessage Read(WireReader r)
    {
        var m = new JoinedMessage
        {
            Created = r.ReadBool(),
            AfterRandomMiss = r.ReadBool(),
            Name = r.ReadString(),
            MaxPlayers = r.ReadByte(),
            Actor = r.ReadInt(),
            Master = r.ReadInt(),
            Properties = r.ReadTable(),
            LobbyKeys = Payload.ReadNames(r, WireLimits.MaxLobbyKeys, "lobby keys"),
        };
        int count = r.ReadCount();
        if (count > WireLimits.MaxPlayersPerRoom) throw new ProtocolException($"{count} players are more than a room holds");
        var members = new RoomMember[count];
        for (int i = 0; i < count; i++) members[i] = new RoomMember(r.ReadInt(), r.ReadString(), r.ReadTable());
        m.Members = members;
        r.ExpectEnd();
        return m;
    }
}

/// <summary>Which request a <see cref="JoinFailedMessage"/> answers.</summary>
public enum JoinRequest : byte
{
    Random = 0,
    ByName = 1,
    Create = 2,
}

public struct JoinFailedMessage
{
    public JoinRequest Request;
    public RefusalCode Code;
    public string Text;

    public readonly void Write(WireWriter w)
    {
        w.Begin(OpCode.JoinFailed);
        w.WriteByte((byte)Request);
        w.WriteByte((byte)Code);
        w.WriteString(Text);
    }

    public static JoinFailedMessage Read(WireReader r)
    {
        byte request = r.ReadByte();
        if (request > (byte)JoinRequest.Create) throw new ProtocolException($"unknown join request {request}");
        var m = new JoinFailedMessage { Request = (JoinRequest)request, Code = (RefusalCode)r.ReadByte(), Text = r.ReadString() };
        r.ExpectEnd();
        return m;
    }
}

public struct PlayerEnteredMessage
{
    public int Actor;
    public string NickName;
    public PropertyTable? Properties;

    public readonly void Write(WireWriter w)
    {
        w.Begin(OpCode.PlayerEntered);
        w.WriteInt(Actor);
        w.WriteString(NickName);
        w.WriteTable(Properties);
    }

    public static PlayerEnteredMessage Read(WireReader r)
    {
        var m = new PlayerEnteredMessage { Actor = r.ReadInt(), NickName = r.ReadString(), Properties = r.ReadTable() };
        r.ExpectEnd();
        return m;
    }
}

/// <summary>One message for the kinds that carry nothing but an actor number or a view id.</summary>
public struct ActorMessage
{
    public OpCode Op;
    public int Actor;

    public readonly void Write(WireWriter w)
    {
        w.Begin(Op);
        w.WriteInt(Actor);
    }

    public static ActorMessage Read(WireReader r, OpCode op)
    {
        var m = new ActorMessage { Op = op, Actor = r.ReadInt() };
        r.ExpectEnd();
        return m;
    }
}

public struct PlayerLeftMessage
{
    public int Actor;
    public readonly void Write(WireWriter w) => new ActorMessage { Op = OpCode.PlayerLeft, Actor = Actor }.Write(w);
    public static PlayerLeftMessage Read(WireReader r) => new() { Actor = ActorMessage.Read(r, OpCode.PlayerLeft).Actor };
}

public struct MasterChangedMessage
{
    public int Master;
    public readonly void Write(WireWriter w) => new ActorMessage { Op = OpCode.MasterChanged, Actor = Master }.Write(w);
    public static MasterChangedMessage Read(WireReader r) => new() { Master = ActorMessage.Read(r, OpCode.MasterChanged).Actor };
}

public struct ViewDestroyedMessage
{
    public int ViewId;
    public readonly void Write(WireWriter w) => new ActorMessage { Op = OpCode.ViewDestroyed, Actor = ViewId }.Write(w);
    public static ViewDestroyedMessage Read(WireReader r) => new() { ViewId = ActorMessage.Read(r, OpCode.ViewDestroyed).Actor };
}

public struct RoomPropertiesChangedMessage
{
    public int Sender;
    public PropertyTable? Properties;
    public ReadOnlyMemory<byte> RawProperties;

    public readonly void Write(WireWriter w)
    {
        w.Begin(OpCode.RoomPropertiesChanged);
        w.WriteInt(Sender);
        Payload.WriteTable(w, Properties, RawProperties);
    }

    public static RoomPropertiesChangedMessage Read(WireReader r)
    {
        var m = new RoomPropertiesChangedMessage { Sender = r.ReadInt() };
        m.RawProperties = Payload.ReadTable(r, out var table);
        m.Properties = table;
        r.ExpectEnd();
        return m;
    }

    /// <summary>Reads the changes into a table the receiver reuses (see <see cref="WireReader.ReadTableInto"/>).</summary>
    public static RoomPropertiesChangedMessage Read(WireReader r, PropertyTable into, HashSet<string> keys)
    {
        var m = new RoomPropertiesChangedMessage { Sender = r.ReadInt(), Properties = into };
        r.ReadTableInto(into, keys);
        r.ExpectEnd();
        return m;
    }
}

public struct PlayerPropertiesChangedMessage
{
    public int Sender;
    public int Target;
    public PropertyTable? Properties;
    public ReadOnlyMemory<byte> RawProperties;

    public readonly void Write(WireWriter w)
    {
        w.Begin(OpCode.PlayerPropertiesChanged);
        w.WriteInt(Sender);
        w.WriteInt(Target);
        Payload.WriteTable(w, Properties, RawProperties);
    }

    public static PlayerPropertiesChangedMessage Read(WireReader r)
    {
        var m = new PlayerPropertiesChangedMessage { Sender = r.ReadInt(), Target = r.ReadInt() };
        m.RawProperties = Payload.ReadTable(r, out var table);
        m.Properties = table;
        r.ExpectEnd();
        return m;
    }

    /// <summary>Reads the changes into a table the receiver reuses (see <see cref="WireReader.ReadTableInto"/>).</summary>
    public static PlayerPropertiesChangedMessage Read(WireReader r, PropertyTable into, HashSet<string> keys)
    {
        var m = new PlayerPropertiesChangedMessage { Sender = r.ReadInt(), Target = r.ReadInt(), Properties = into };
        r.ReadTableInto(into, keys);
        r.ExpectEnd();
        return m;
    }
}

public struct NickNameChangedMessage
{
    public int Actor;
    public string NickName;

    public readonly void Write(WireWriter w)
    {
        w.Begin(OpCode.NickNameChanged);
        w.WriteInt(Actor);
        w.WriteString(NickName);
    }

    public static NickNameChangedMessage Read(WireReader r)
    {
        var m = new NickNameChangedMessage { Actor = r.ReadInt(), NickName = r.ReadString() };
        r.ExpectEnd();
        return m;
    }
}

/// <summary>A remote call relayed from <see cref="Sender"/>: the method by the room's number for it, the arguments as they came.</summary>
public struct CallReceivedMessage
{
    public int Sender;
    public int ViewId;
    public int MethodId;
    public object?[]? Args;
    public ReadOnlyMemory<byte> RawArgs;

    public readonly void Write(WireWriter w)
    {
        w.Begin(OpCode.CallReceived);
        w.WriteInt(Sender);
        w.WriteInt(ViewId);
        w.WriteCount(MethodId);
        Payload.WriteValues(w, Args, RawArgs);
    }

    /// <summary>With <paramref name="decodeArgs"/> false the arguments are checked and kept as bytes, to be read one by one where they lie.</summary>
    public static CallReceivedMessage Read(WireReader r, bool decodeArgs = true)
    {
        var m = new CallReceivedMessage { Sender = r.ReadInt(), ViewId = r.ReadInt(), MethodId = r.ReadCount() };
        if (m.MethodId < 1 || m.MethodId > WireLimits.MaxRoomCallNames) throw new ProtocolException($"call number {m.MethodId} is outside 1..{WireLimits.MaxRoomCallNames}");
        m.RawArgs = Payload.ReadValues(r, decodeArgs, out m.Args);
        r.ExpectEnd();
        return m;
    }
}

/// <summary>
/// The room's numbers for call names, from <see cref="FirstId"/> on: sent when names take numbers, and
/// the numbers in use to a joiner (in runs, around free numbers), so that calls travel by number. A
/// number the room freed may come back meaning another name; the receiver replaces what it meant.
/// </summary>
public struct CallNamesMessage
{
    public int FirstId;
    public IReadOnlyList<string> Names;

    public readonly void Write(WireWriter w)
    {
        w.Begin(OpCode.CallNames);
        w.WriteCount(FirstId);
        var names = Names ?? Array.Empty<string>();
        w.WriteCount(names.Count);
        for (int i = 0; i < names.Count; i++) w.WriteString(names[i]);
    }

    public static CallNamesMessage Read(WireReader r)
    {
        int first = r.ReadCount();
        int count = r.ReadCount();
        if (first < 1 || count > WireLimits.MaxRoomCallNames || first - 1 + count > WireLimits.MaxRoomCallNames)
            throw new ProtocolException($"call numbers {first}..{first + count - 1} are outside 1..{WireLimits.MaxRoomCallNames}");
        var names = new string[count];
        for (int i = 0; i < count; i++) names[i] = r.ReadName();
        r.ExpectEnd();
        return new CallNamesMessage { FirstId = first, Names = names };
    }
}

/// <summary>A networked creation as others (and later joiners) receive it.</summary>
public struct CreatedMessage
{
    public int Owner;
    public int Sender;
    public string Template;
    public int[] ViewIds;
    public Vector3 Position;
    public Quaternion Rotation;
    public object?[]? Data;
    public ReadOnlyMemory<byte> RawData;

    public readonly void Write(WireWriter w)
    {
        w.Begin(OpCode.Created);
        w.WriteInt(Owner);
        w.WriteInt(Sender);
        w.WriteString(Template);
        Payload.WriteIds(w, ViewIds);
        w.WriteVector(Position);
        w.WriteRotation(Rotation);
        Payload.WriteValues(w, Data, RawData);
    }

    /// <summary>
    /// Reads all but the values, without garbage for what recurs: the template name from the client's
    /// <paramref name="names"/>, the view ids into <paramref name="ids"/> (one array per count). The values
    /// follow with <see cref="WireReader.ReadValues(object?[])"/> once the reader knows where they go, then
    /// <see cref="WireReader.ExpectEnd"/>.
    /// </summary>
    public static CreatedMessage ReadHead(WireReader r, HashSet<string> names, int[]?[] ids)
    {
        var m = new CreatedMessage
        {
            Owner = r.ReadInt(),
            Sender = r.ReadInt(),
            Template = r.ReadName(names),
            ViewIds = Payload.ReadIds(r, ids),
            Position = r.ReadVector(),
            Rotation = r.ReadRotation(),
        };
        return m;
    }

    public static CreatedMessage Read(WireReader r)
    {
        var m = new CreatedMessage
        {
            Owner = r.ReadInt(),
            Sender = r.ReadInt(),
            Template = r.ReadName(),
            ViewIds = Payload.ReadIds(r),
            Position = r.ReadVector(),
            Rotation = r.ReadRotation(),
        };
        m.RawData = Payload.ReadValues(r, decode: true, out m.Data);
        r.ExpectEnd();
        return m;
    }
}

public struct EventReceivedMessage
{
    public int Sender;
    public byte Code;
    public object? Content;
    public ReadOnlyMemory<byte> RawContent;

    public readonly void Write(WireWriter w)
    {
        w.Begin(OpCode.EventReceived);
        w.WriteInt(Sender);
        w.WriteByte(Code);
        Payload.WriteValue(w, Content, RawContent);
    }

    public static EventReceivedMessage Read(WireReader r)
    {
        var m = new EventReceivedMessage { Sender = r.ReadInt(), Code = r.ReadByte() };
        m.RawContent = Payload.ReadValue(r, decode: true, out m.Content);
        r.ExpectEnd();
        return m;
    }
}

/// <summary>View states relayed from the actor that runs them; the same entries as <see cref="StreamMessage"/>, after the sender.</summary>
public static class StreamReceivedMessage
{
    public const int HeaderBytes = 9;

    public static void Begin(WireWriter w, int sender)
    {
        w.Begin(OpCode.StreamReceived);
        w.WriteInt(sender);
        w.WriteInt(0);
    }

    public static void Add(WireWriter w, int viewId, ReadOnlySpan<byte> state) => StreamMessage.Add(w, viewId, state);

    public static void Finish(WireWriter w, int count) => w.PatchInt(5, count);

    public static int ReadHeader(WireReader r, out int sender)
    {
        sender = r.ReadInt();
        return StreamMessage.ReadCount(r);
    }

    public static ReadOnlySpan<byte> ReadEntry(WireReader r, out int viewId) => StreamMessage.ReadEntry(r, out viewId);
}

public struct ServiceStatsMessage
{
    public int Players;
    public int Rooms;

    public readonly void Write(WireWriter w)
    {
        w.Begin(OpCode.ServiceStats);
        w.WriteInt(Players);
        w.WriteInt(Rooms);
    }

    public static ServiceStatsMessage Read(WireReader r)
    {
        var m = new ServiceStatsMessage { Players = r.ReadInt(), Rooms = r.ReadInt() };
        r.ExpectEnd();
        return m;
    }
}

/// <summary>The server took this client out of its room. Clients leave on their own side at once, so no server sends it yet.</summary>
public struct LeftRoomMessage
{
    public readonly void Write(WireWriter w) => w.Begin(OpCode.LeftRoom);

    public static LeftRoomMessage Read(WireReader r)
    {
        r.ExpectEnd();
        return default;
    }
}
