using System.Numerics;

namespace Ostravane.Protocol;

// What a client sends its room server. Each kind writes its op code and fields; Read starts after the
// op code and fails unless the whole message was read. Memory fields point into the reader's buffer and
// are valid only while that message is handled.

/// <summary>The first message on a connection: who is speaking and under which game version.</summary>
public struct HelloMessage
{
    public int Protocol;
    public string GameVersion;
    public string NickName;

    public readonly void Write(WireWriter w)
    {
        w.Begin(OpCode.Hello);
        w.WriteInt(Protocol);
        w.WriteString(GameVersion);
        w.WriteString(NickName);
    }

    public static HelloMessage Read(WireReader r)
    {
        var m = new HelloMessage { Protocol = r.ReadInt(), GameVersion = r.ReadName(), NickName = r.ReadName() };
        r.ExpectEnd();
        return m;
    }
}

/// <summary>
/// Join any open room whose lobby-visible properties match and whose size fits. With
/// <see cref="CreateIfNone"/> the server makes a room with the given settings in the same step when
/// none fits, so that clients searching at the same moment meet in it.
/// </summary>
public struct JoinRandomMessage
{
    public PropertyTable? Expected;
    public byte MaxPlayers;
    public PropertyTable? PlayerProperties;
    public bool CreateIfNone;
    public byte CreateMaxPlayers;
    public PropertyTable? CreateProperties;
    public string[]? CreateLobbyKeys;

    public readonly void Write(WireWriter w)
    {
        w.Begin(OpCode.JoinRandom);
        w.WriteTable(Expected);
        w.WriteByte(MaxPlayers);
        w.WriteTable(PlayerProperties);
        w.WriteBool(CreateIfNone);
        if (!CreateIfNone) return;
        w.WriteByte(CreateMaxPlayers);
        w.WriteTable(CreateProperties);
        Payload.WriteNames(w, CreateLobbyKeys ?? Array.Empty<string>(), WireLimits.MaxLobbyKeys);
    }

    public static JoinRandomMessage Read(WireReader r)
    {
        var m = new JoinRandomMessage { Expected = r.ReadTable(), MaxPlayers = r.ReadByte(), PlayerProperties = r.ReadTable(), CreateIfNone = r.ReadBool() };
        if (m.CreateIfNone)
        {
            m.CreateMaxPlayers = r.ReadByte();
            m.CreateProperties = r.ReadTable();
            m.CreateLobbyKeys = Payload.ReadNames(r, WireLimits.MaxLobbyKeys, "lobby keys");
        }
        r.ExpectEnd();
        return m;
    }
}

public struct JoinByNameMessage
{
    public string Name;
    public PropertyTable? PlayerProperties;

    public readonly void Write(WireWriter w)
    {
        w.Begin(OpCode.JoinByName);
        w.WriteString(Name);
        w.WriteTable(PlayerProperties);
    }

    public static JoinByNameMessage Read(WireReader r)
    {
        var m = new JoinByNameMessage { Name = r.ReadName(), PlayerProperties = r.ReadTable() };
        r.ExpectEnd();
        return m;
    }
}

/// <summary>Make a room and join it; an empty name lets the server name it.</summary>
public struct CreateRoomMessage
{
    public string Name;
    public byte MaxPlayers;
    public PropertyTable? Properties;
    public string[]? LobbyKeys;
    public PropertyTable? PlayerProperties;

    public readonly void Write(WireWriter w)
    {
        w.Begin(OpCode.CreateRoom);
        w.WriteString(Name);
        w.WriteByte(MaxPlayers);
        w.WriteTable(Properties);
        Payload.WriteNames(w, LobbyKeys ?? Array.Empty<string>(), WireLimits.MaxLobbyKeys);
        w.WriteTable(PlayerProperties);
    }

    public static CreateRoomMessage Read(WireReader r)
    {
        var m = new CreateRoomMessage
        {
            Name = r.ReadName(),
            MaxPlayers = r.ReadByte(),
            Properties = r.ReadTable(),
            LobbyKeys = Payload.ReadNames(r, WireLimits.MaxLobbyKeys, "lobby keys"),
            PlayerProperties = r.ReadTable(),
        };
        r.ExpectEnd();
        return m;
    }
}

public struct LeaveRoomMessage
{
    public readonly void Write(WireWriter w) => w.Begin(OpCode.LeaveRoom);

    public static LeaveRoomMessage Read(WireReader r)
    {
        r.ExpectEnd();
        return default;
    }
}

/// <summary>Changed room properties (master client only); null values remove keys.</summary>
public struct SetRoomPropertiesMessage
{
    public PropertyTable? Properties;
    public ReadOnlyMemory<byte> RawProperties;

    public readonly void Write(WireWriter w)
    {
        w.Begin(OpCode.SetRoomProperties);
        Payload.WriteTable(w, Properties, RawProperties);
    }

    public static SetRoomPropertiesMessage Read(WireReader r)
    {
        var m = new SetRoomPropertiesMessage();
        m.RawProperties = Payload.ReadTable(r, out var table);
        m.Properties = table;
        r.ExpectEnd();
        return m;
    }
}

/// <summary>Changed properties of one player (the player itself, or the master client).</summary>
public struct SetPlayerPropertiesMessage
{
    public int Target;
    public PropertyTable? Properties;
    public ReadOnlyMemory<byte> RawProperties;

    public readonly void Write(WireWriter w)
    {
        w.Begin(OpCode.SetPlayerProperties);
        w.WriteInt(Target);
        Payload.WriteTable(w, Properties, RawProperties);
    }

    public static SetPlayerPropertiesMessage Read(WireReader r)
    {
        var m = new SetPlayerPropertiesMessage { Target = r.ReadInt() };
        m.RawProperties = Payload.ReadTable(r, out var table);
        m.Properties = table;
        r.ExpectEnd();
        return m;
    }
}

public struct SetNickNameMessage
{
    public string NickName;

    public readonly void Write(WireWriter w)
    {
        w.Begin(OpCode.SetNickName);
        w.WriteString(NickName);
    }

    public static SetNickNameMessage Read(WireReader r)
    {
        var m = new SetNickNameMessage { NickName = r.ReadName() };
        r.ExpectEnd();
        return m;
    }
}

/// <summary>
/// A remote call on a view, to the others, the master client or one player; optionally kept for later
/// joiners. The method travels as the room's number for its name (<see cref="CallNamesMessage"/>), or
/// as the name itself (<see cref="MethodId"/> 0) until this client has heard the number.
/// </summary>
public struct CallMessage
{
    public int ViewId;
    public int MethodId;
    public string? Method;
    /// <summary>The name's UTF-8 bytes as read, when it came as a name.</summary>
    public ReadOnlyMemory<byte> RawMethod;
    public CallTarget Target;
    public int TargetActor;
    public bool Buffered;
    public object?[]? Args;
    public ReadOnlyMemory<byte> RawArgs;

    public readonly void Write(WireWriter w)
    {
        WriteHead(w);
        Payload.WriteValues(w, Args, RawArgs);
    }

    /// <summary>Everything before the arguments: write them next as a count and elements (<see cref="WireWriter.WriteElement{T}"/>).</summary>
    public readonly void WriteHead(WireWriter w)
    {
        w.Begin(OpCode.Call);
        w.WriteInt(ViewId);
        w.WriteCount(MethodId);
        if (MethodId == 0) w.WriteString(Method);
        w.WriteByte((byte)Target);
        w.WriteInt(TargetActor);
        w.WriteBool(Buffered);
    }

    /// <summary>With <paramref name="decodeArgs"/> false the arguments are checked and kept as bytes, and a name is kept as bytes too (the server relays calls without building either).</summary>
    public static CallMessage Read(WireReader r, bool decodeArgs)
    {
        var m = new CallMessage { ViewId = r.ReadInt(), MethodId = r.ReadCount() };
        if (m.MethodId > WireLimits.MaxRoomCallNames) throw new ProtocolException($"call number {m.MethodId} is beyond {WireLimits.MaxRoomCallNames}");
        if (m.MethodId == 0)
        {
            int start = r.Position;
            int length = r.ReadBytesSpan().Length;
            if (length > WireLimits.MaxNameBytes) throw new ProtocolException($"a call name of {length} bytes is longer than {WireLimits.MaxNameBytes}");
            m.RawMethod = r.MemorySince(start)[^length..];
            if (decodeArgs) m.Method = System.Text.Encoding.UTF8.GetString(m.RawMethod.Span);
        }
        byte target = r.ReadByte();
        if (target > (byte)CallTarget.Player) throw new ProtocolException($"unknown call target {target}");
        m.Target = (CallTarget)target;
        m.TargetActor = r.ReadInt();
        m.Buffered = r.ReadBool();
        m.RawArgs = Payload.ReadValues(r, decodeArgs, out m.Args);
        r.ExpectEnd();
        return m;
    }
}

/// <summary>The call names a view's components declare, so the server relays only calls the view accepts.</summary>
public struct AcceptCallsMessage
{
    public int ViewId;
    public IReadOnlyCollection<string> Names;

    public readonly void Write(WireWriter w)
    {
        w.Begin(OpCode.AcceptCalls);
        w.WriteInt(ViewId);
        Payload.WriteNames(w, Names ?? Array.Empty<string>(), WireLimits.MaxCallNames);
    }

    public static AcceptCallsMessage Read(WireReader r)
    {
        var m = new AcceptCallsMessage { ViewId = r.ReadInt(), Names = Payload.ReadNames(r, WireLimits.MaxCallNames, "call names") };
        r.ExpectEnd();
        return m;
    }
}

/// <summary>A networked creation from a template, with the view ids the creator numbered from its own block.</summary>
public struct CreateMessage
{
    public string Template;
    public bool RoomOwned;
    public int[] ViewIds;
    public Vector3 Position;
    public Quaternion Rotation;
    public object?[]? Data;
    public ReadOnlyMemory<byte> RawData;

    public readonly void Write(WireWriter w)
    {
        w.Begin(OpCode.Create);
        w.WriteString(Template);
        w.WriteBool(RoomOwned);
        Payload.WriteIds(w, ViewIds);
        w.WriteVector(Position);
        w.WriteRotation(Rotation);
        Payload.WriteValues(w, Data, RawData);
    }

    public static CreateMessage Read(WireReader r, bool decodeData)
    {
        var m = new CreateMessage
        {
            Template = r.ReadName(),
            RoomOwned = r.ReadBool(),
            ViewIds = Payload.ReadIds(r),
            Position = r.ReadVector(),
            Rotation = r.ReadRotation(),
        };
        m.RawData = Payload.ReadValues(r, decodeData, out m.Data);
        r.ExpectEnd();
        return m;
    }
}

public struct DestroyViewMessage
{
    public int ViewId;

    public readonly void Write(WireWriter w)
    {
        w.Begin(OpCode.DestroyView);
        w.WriteInt(ViewId);
    }

    public static DestroyViewMessage Read(WireReader r)
    {
        var m = new DestroyViewMessage { ViewId = r.ReadInt() };
        r.ExpectEnd();
        return m;
    }
}

/// <summary>A raised event; with <see cref="Cache"/> it stays in the room for later joiners.</summary>
public struct RaiseEventMessage
{
    public byte Code;
    public EventReceivers Receivers;
    public bool Cache;
    public object? Content;
    public ReadOnlyMemory<byte> RawContent;

    public readonly void Write(WireWriter w)
    {
        w.Begin(OpCode.RaiseEvent);
        w.WriteByte(Code);
        w.WriteByte((byte)Receivers);
        w.WriteBool(Cache);
        Payload.WriteValue(w, Content, RawContent);
    }

    public static RaiseEventMessage Read(WireReader r, bool decodeContent)
    {
        var m = new RaiseEventMessage { Code = r.ReadByte() };
        byte receivers = r.ReadByte();
        if (receivers > (byte)EventReceivers.MasterClient) throw new ProtocolException($"unknown event receivers {receivers}");
        m.Receivers = (EventReceivers)receivers;
        m.Cache = r.ReadBool();
        m.RawContent = Payload.ReadValue(r, decodeContent, out m.Content);
        r.ExpectEnd();
        return m;
    }
}

public struct SubmitScoreMessage
{
    public string Board;
    public string PlayerName;
    public int Score;

    public readonly void Write(WireWriter w)
    {
        w.Begin(OpCode.SubmitScore);
        w.WriteString(Board);
        w.WriteString(PlayerName);
        w.WriteInt(Score);
    }

    public static SubmitScoreMessage Read(WireReader r)
    {
        var m = new SubmitScoreMessage { Board = r.ReadName(), PlayerName = r.ReadName(), Score = r.ReadInt() };
        r.ExpectEnd();
        return m;
    }
}

/// <summary>
/// One tick of view states from their runner: a count, then each view's id and its bytes. Written in
/// place, view by view, and read the same way, so neither side allocates per tick.
/// </summary>
public static class StreamMessage
{
    /// <summary>Bytes before the first entry.</summary>
    public const int HeaderBytes = 5;
    /// <summary>Bytes an entry takes besides its state, at most.</summary>
    public const int EntryOverhead = 4 + 5;

    public static void Begin(WireWriter w)
    {
        w.Begin(OpCode.Stream);
        w.WriteInt(0);
    }

    public static void Add(WireWriter w, int viewId, ReadOnlySpan<byte> state)
    {
        w.WriteInt(viewId);
        w.WriteBytes(state);
    }

    public static void Finish(WireWriter w, int count) => w.PatchInt(1, count);

    /// <summary>The number of entries; read each with <see cref="ReadEntry"/>, then call <see cref="WireReader.ExpectEnd"/>.</summary>
    public static int ReadCount(WireReader r)
    {
        int count = r.ReadInt();
        if (count < 0 || count > WireLimits.MaxElements) throw new ProtocolException($"a stream of {count} views");
        return count;
    }

    public static ReadOnlySpan<byte> ReadEntry(WireReader r, out int viewId)
    {
        viewId = r.ReadInt();
        return r.ReadBytesSpan();
    }
}
