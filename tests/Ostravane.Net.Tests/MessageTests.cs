/*
 * Holds the wire format to account with one table of sample messages, Kinds, in which each entry
 * pairs a writer with a reader that returns a new writer. The tests encode a sample, skip its
 * leading code byte and hand the rest to the reader, because the Read methods start after that
 * byte. From this they check that bytes survive a round trip, that each code has a sample, that
 * undecoded parts can be relayed, and that damaged input ends in a ProtocolException and no other
 * exception. A new message kind needs an entry in the table, or the coverage test fails.
 */
using System.Numerics;
using Ostravane.Protocol;

namespace Ostravane.Net.Tests;

/// <summary>Every message kind, written, read back and written again: both sides of the wire agree on each layout.</summary>
public class MessageTests
{
    /// <summary>
    /// Mixes numbers, a flag and an array, so that a property table is tested with more than one
    /// value type.
    /// </summary>
    static readonly PropertyTable Props = new() { ["gm"] = 1, ["map"] = 12, ["day"] = true, ["playerList"] = new[] { 3, 1 } };
    static readonly PropertyTable PlayerProps = new() { ["score"] = 7, ["name"] = "Ada" };
    /// <summary>
    /// The null and the nested array are there on purpose: both need their own handling on the
    /// wire.
    /// </summary>
    static readonly object?[] Args = { 5, "text", new Vector3(1, 2, 3), null, new[] { 0.5f } };

    /// <summary>A sample of one kind: how it is written, and how a reader turns it back into a writer.</summary>
    public sealed record Kind(string Name, byte Code, bool Unconnected, Action<WireWriter> Write, Func<WireReader, Action<WireWriter>> Read);

    /// <summary>
    /// C and U build the entries for connected and connection-less messages. The flag keeps them
    /// apart, since the codes come from two separate enums and the same byte may occur in both.
    /// </summary>
    static Kind C(OpCode op, Action<WireWriter> write, Func<WireReader, Action<WireWriter>> read) => new(op.ToString(), (byte)op, false, write, read);
    static Kind U(UnconnectedKind kind, Action<WireWriter> write, Func<WireReader, Action<WireWriter>> read) => new(kind.ToString(), (byte)kind, true, write, read);

    /// <summary>
    /// Static fields are initialised in textual order, so Props, PlayerProps and Args must stay
    /// above this table or the samples would capture null. StreamEntries may stand below it, as
    /// WriteStream reads it only when it is called. Kinds with optional parts appear twice:
    /// JoinRandom without and with the creation fields, Call by method name and by number. The
    /// RegionsRequest reader just consumes whatever is left.
    /// </summary>
    public static readonly Kind[] Kinds =
    {
        // client → server
        C(OpCode.Hello, new HelloMessage { Protocol = ProtocolVersion.Current, GameVersion = "1.3", NickName = "Ada" }.Write, r => HelloMessage.Read(r).Write),
        C(OpCode.JoinRandom, new JoinRandomMessage { Expected = new PropertyTable { ["gm"] = 1 }, MaxPlayers = 4, PlayerProperties = PlayerProps }.Write, r => JoinRandomMessage.Read(r).Write),
        C(OpCode.JoinRandom, new JoinRandomMessage
        {
            Expected = new PropertyTable { ["gm"] = 2 }, MaxPlayers = 3, PlayerProperties = PlayerProps,
            CreateIfNone = true, CreateMaxPlayers = 3, CreateProperties = Props, CreateLobbyKeys = new[] { "map", "gm" },
        }.Write, r => JoinRandomMessage.Read(r).Write),
        C(OpCode.JoinByName, new JoinByNameMessage { Name = "local-7", PlayerProperties = PlayerProps }.Write, r => JoinByNameMessage.Read(r).Write),
        C(OpCode.CreateRoom, new CreateRoomMessage { Name = "table", MaxPlayers = 2, Properties = Props, LobbyKeys = new[] { "gm" }, PlayerProperties = PlayerProps }.Write, r => CreateRoomMessage.Read(r).Write),
        C(OpCode.LeaveRoom, new LeaveRoomMessage().Write, r => LeaveRoomMessage.Read(r).Write),
        C(OpCode.SetRoomProperties, new SetRoomPropertiesMessage { Properties = Props }.Write, r => SetRoomPropertiesMessage.Read(r).Write),
        C(OpCode.SetPlayerProperties, new SetPlayerPropertiesMessage { Target = 3, Properties = PlayerProps }.Write, r => SetPlayerPropertiesMessage.Read(r).Write),
        C(OpCode.SetNickName, new SetNickNameMessage { NickName = "Grace" }.Write, r => SetNickNameMessage.Read(r).Write),
        C(OpCode.Call, new CallMessage { ViewId = 100_001, Method = "Fire", Target = CallTarget.Player, TargetActor = 2, Buffered = true, Args = Args }.Write, r => CallMessage.Read(r, decodeArgs: true).Write),
        C(OpCode.Call, new CallMessage { ViewId = 100_001, MethodId = 3, Target = CallTarget.MasterClient, Args = Args }.Write, r => CallMessage.Read(r, decodeArgs: true).Write),
        C(OpCode.AcceptCalls, new AcceptCallsMessage { ViewId = 100_002, Names = new[] { "Fire", "Hit" } }.Write, r => AcceptCallsMessage.Read(r).Write),
        C(OpCode.Create, new CreateMessage { Template = "unit", RoomOwned = true, ViewIds = new[] { 200_001, 200_002 }, Position = new Vector3(4, 5, 6), Rotation = new Quaternion(0, 0.6f, 0, 0.8f), Data = Args }.Write, r => CreateMessage.Read(r, decodeData: true).Write),
        C(OpCode.DestroyView, new DestroyViewMessage { ViewId = 200_001 }.Write, r => DestroyViewMessage.Read(r).Write),
        C(OpCode.RaiseEvent, new RaiseEventMessage { Code = 9, Receivers = EventReceivers.MasterClient, Cache = true, Content = new object?[] { 1, "x" } }.Write, r => RaiseEventMessage.Read(r, decodeContent: true).Write),
        C(OpCode.Stream, WriteStream, ReadStream),
        C(OpCode.SubmitScore, new SubmitScoreMessage { Board = "wave", PlayerName = "Ada", Score = 1234 }.Write, r => SubmitScoreMessage.Read(r).Write),
        // server → client
        C(OpCode.Welcome, new WelcomeMessage { Region = "eu", Players = 17, Rooms = 4 }.Write, r => WelcomeMessage.Read(r).Write),
        C(OpCode.Refused, new RefusedMessage { Code = RefusalCode.ServiceFull, Text = "the service is full" }.Write, r => RefusedMessage.Read(r).Write),
        C(OpCode.Joined, new JoinedMessage
        {
            Created = true, AfterRandomMiss = true, Name = "eu-3", MaxPlayers = 4, Actor = 2, Master = 1, Properties = Props, LobbyKeys = new[] { "map", "gm" },
            Members = new[] { new RoomMember(1, "Ada", PlayerProps), new RoomMember(2, "Grace", new PropertyTable()) },
        }.Write, r => JoinedMessage.Read(r).Write),
        C(OpCode.JoinFailed, new JoinFailedMessage { Request = JoinRequest.ByName, Code = RefusalCode.RoomFull, Text = "room x is full" }.Write, r => JoinFailedMessage.Read(r).Write),
        C(OpCode.PlayerEntered, new PlayerEnteredMessage { Actor = 3, NickName = "Linus", Properties = PlayerProps }.Write, r => PlayerEnteredMessage.Read(r).Write),
        C(OpCode.PlayerLeft, new PlayerLeftMessage { Actor = 3 }.Write, r => PlayerLeftMessage.Read(r).Write),
        C(OpCode.MasterChanged, new MasterChangedMessage { Master = 2 }.Write, r => MasterChangedMessage.Read(r).Write),
        C(OpCode.RoomPropertiesChanged, new RoomPropertiesChangedMessage { Sender = 1, Properties = Props }.Write, r => RoomPropertiesChangedMessage.Read(r).Write),
        C(OpCode.PlayerPropertiesChanged, new PlayerPropertiesChangedMessage { Sender = 1, Target = 2, Properties = PlayerProps }.Write, r => PlayerPropertiesChangedMessage.Read(r).Write),
        C(OpCode.NickNameChanged, new NickNameChangedMessage { Actor = 2, NickName = "G" }.Write, r => NickNameChangedMessage.Read(r).Write),
        C(OpCode.CallReceived, new CallReceivedMessage { Sender = 2, ViewId = 100_001, MethodId = 7, Args = Args }.Write, r => CallReceivedMessage.Read(r).Write),
        C(OpCode.CallNames, new CallNamesMessage { FirstId = 4, Names = new[] { "Fire", "Hit", "Die" } }.Write, r => CallNamesMessage.Read(r).Write),
        C(OpCode.Created, new CreatedMessage { Owner = 0, Sender = 1, Template = "crate", ViewIds = new[] { 100_005 }, Position = Vector3.UnitY, Rotation = Quaternion.Identity, Data = Args }.Write, r => CreatedMessage.Read(r).Write),
        C(OpCode.ViewDestroyed, new ViewDestroyedMessage { ViewId = 100_005 }.Write, r => ViewDestroyedMessage.Read(r).Write),
        C(OpCode.EventReceived, new EventReceivedMessage { Sender = 3, Code = 200, Content = "boom" }.Write, r => EventReceivedMessage.Read(r).Write),
        C(OpCode.StreamReceived, WriteStreamReceived, ReadStreamReceived),
        C(OpCode.ServiceStats, new ServiceStatsMessage { Players = 40, Rooms = 11 }.Write, r => ServiceStatsMessage.Read(r).Write),
        C(OpCode.LeftRoom, new LeftRoomMessage().Write, r => LeftRoomMessage.Read(r).Write),
        // connection-less
        U(UnconnectedKind.Ping, new PingMessage { Token = 0x0123_4567_89AB_CDEF }.Write, r => PingMessage.Read(r).Write),
        U(UnconnectedKind.Pong, new PongMessage { Token = -5 }.Write, r => PongMessage.Read(r).Write),
        U(UnconnectedKind.RegionsRequest, RegionsRequest.Write, r => { r.ReadRaw(r.Remaining); return RegionsRequest.Write; }),
        U(UnconnectedKind.Regions, new RegionsMessage { Regions = new[] { new RegionEntry("eu", "", 5055), new RegionEntry("us", "10.0.0.2", 5056) } }.Write, r => RegionsMessage.Read(r).Write),
    };

    /// <summary>
    /// Includes an entry with an empty state and view ids that are not in ascending order, so
    /// neither can be lost or rearranged unnoticed.
    /// </summary>
    static readonly (int View, byte[] State)[] StreamEntries = { (100_001, new byte[] { 1, 2, 3 }), (7, Array.Empty<byte>()), (100_009, new byte[] { 255 }) };

    /// <summary>
    /// A stream message is built in steps: Begin, one Add per view, then Finish with the number of
    /// entries, which must match the Add calls because the reader loops by it.
    /// </summary>
    static void WriteStream(WireWriter w)
    {
        StreamMessage.Begin(w);
        foreach (var (view, state) in StreamEntries) StreamMessage.Add(w, view, state);
        StreamMessage.Finish(w, StreamEntries.Length);
    }

    /// <summary>
    /// Rebuilds the entries by hand, as there is no message object to hold them. Each state is
    /// copied into the list because the returned writer runs only after reading is over.
    /// </summary>
    static Action<WireWriter> ReadStream(WireReader r)
    {
        var entries = new List<(int, byte[])>();
        int count = StreamMessage.ReadCount(r);
        for (int i = 0; i < count; i++) { var s = StreamMessage.ReadEntry(r, out int view); entries.Add((view, s.ToArray())); }
        // Entry-wise reading stops after count entries, so bytes behind the last one are noticed
        // only through this call.
        r.ExpectEnd();
        return w => { StreamMessage.Begin(w); foreach (var (v, s) in entries) StreamMessage.Add(w, v, s); StreamMessage.Finish(w, entries.Count); };
    }

    static void WriteStreamReceived(WireWriter w)
    {
        StreamReceivedMessage.Begin(w, 4);
        foreach (var (view, state) in StreamEntries) StreamReceivedMessage.Add(w, view, state);
        StreamReceivedMessage.Finish(w, StreamEntries.Length);
    }

    /// <summary>
    /// Works like ReadStream, but the header also carries the sender, which the returned writer has
    /// to pass to Begin again for the bytes to match.
    /// </summary>
    static Action<WireWriter> ReadStreamReceived(WireReader r)
    {
        var entries = new List<(int, byte[])>();
        int count = StreamReceivedMessage.ReadHeader(r, out int sender);
        for (int i = 0; i < count; i++) { var s = StreamReceivedMessage.ReadEntry(r, out int view); entries.Add((view, s.ToArray())); }
        r.ExpectEnd();
        return w => { StreamReceivedMessage.Begin(w, sender); foreach (var (v, s) in entries) StreamReceivedMessage.Add(w, v, s); StreamReceivedMessage.Finish(w, entries.Count); };
    }

    /// <summary>
    /// Cases are passed as indices because a Kind holds delegates, which the test runner cannot
    /// serialise to list the cases one by one.
    /// </summary>
    public static TheoryData<int> KindIndices()
    {
        var data = new TheoryData<int>();
        for (int i = 0; i < Kinds.Length; i++) data.Add(i);
        return data;
    }

    /// <summary>
    /// Uses a new writer for each message, so no bytes of one can leak into the next.
    /// </summary>
    static byte[] Encode(Action<WireWriter> write)
    {
        var w = new WireWriter();
        write(w);
        return w.ToArray();
    }

    /// <summary>
    /// Compares bytes instead of message objects, so the message types need no equality of their
    /// own. A field that is written but lost in reading changes the second encoding.
    /// </summary>
    [Theory]
    [MemberData(nameof(KindIndices))]
    public void A_message_read_back_writes_the_same_bytes(int index)
    {
        var kind = Kinds[index];
        var bytes = Encode(kind.Write);
        Assert.Equal(kind.Code, bytes[0]);
        var r = new WireReader(bytes);
        r.ReadByte();
        var again = Encode(kind.Read(r));
        // Must come after the reader has run: it shows that the reader consumed the message to its
        // last byte, which equal bytes alone would not prove if it ignored a tail.
        Assert.True(r.AtEnd, $"{kind.Name} left bytes unread");
        Assert.Equal(bytes, again);
    }

    /// <summary>
    /// Walks the enums themselves, so a newly added code fails here until Kinds gets a sample for
    /// it.
    /// </summary>
    [Fact]
    public void Every_message_kind_has_a_sample()
    {
        foreach (var op in Enum.GetValues<OpCode>()) Assert.Contains(Kinds, k => !k.Unconnected && k.Code == (byte)op);
        foreach (var kind in Enum.GetValues<UnconnectedKind>()) Assert.Contains(Kinds, k => k.Unconnected && k.Code == (byte)kind);
    }

    [Fact]
    public void What_the_server_passes_on_undecoded_reaches_the_client_as_it_was_sent()
    {
        // The server checks a call's arguments and properties without building them and relays the
        // bytes; a call's name it keeps as bytes too, and passes the call on under the room's number.
        var call = Encode(new CallMessage { ViewId = 5, Method = "Hit", Target = CallTarget.Others, Args = Args }.Write);
        var r = new WireReader(call);
        r.ReadByte();
        // With decodeArgs off the message exposes only raw bytes: RawMethod in place of Method and
        // RawArgs in place of Args.
        var relayed = CallMessage.Read(r, decodeArgs: false);
        Assert.Null(relayed.Args);
        Assert.Null(relayed.Method);
        Assert.Equal("Hit"u8.ToArray(), relayed.RawMethod.ToArray());
        // The raw arguments go into a different message type, with 9 standing in for the name
        // "Hit"; only the client side decodes them.
        var received = Encode(new CallReceivedMessage { Sender = 2, ViewId = relayed.ViewId, MethodId = 9, RawArgs = relayed.RawArgs }.Write);
        var back = new WireReader(received);
        back.ReadByte();
        var m = CallReceivedMessage.Read(back);
        Assert.Equal((2, 5, 9), (m.Sender, m.ViewId, m.MethodId));
        // The decoded arguments are new objects, including the nested float array, so they have to
        // be compared by content.
        Assert.True(WireValue.AreEqual(Args, m.Args));

        // The same relay for properties: the target, 4, is read and passed on, while the table
        // travels as raw bytes and is decoded only at the end.
        var set = Encode(new SetPlayerPropertiesMessage { Target = 4, Properties = PlayerProps }.Write);
        r = new WireReader(set);
        r.ReadByte();
        var asked = SetPlayerPropertiesMessage.Read(r);
        var changed = Encode(new PlayerPropertiesChangedMessage { Sender = 1, Target = asked.Target, RawProperties = asked.RawProperties }.Write);
        back = new WireReader(changed);
        back.ReadByte();
        Assert.Equal(PlayerProps, PlayerPropertiesChangedMessage.Read(back).Properties);
    }

    /// <summary>
    /// Most cases break one rule in an otherwise valid message. The patched offsets follow from the
    /// layout and from one-letter names: 8 is the call target, 2 the event receivers, 4 the number
    /// of views. A longer name or a changed layout moves these fields, and the offsets must be
    /// counted again. In the call-numbers case, two names starting at the limit run one past it.
    /// </summary>
    public static TheoryData<string, byte[]> Broken => new()
    {
        { "call to an unknown target", Patch(Encode(new CallMessage { ViewId = 1, Method = "a", Target = CallTarget.All }.Write), at: 8, value: 9) },
        { "call number beyond the room's names", Encode(w => { w.Begin(OpCode.Call); w.WriteInt(1); w.WriteCount(WireLimits.MaxRoomCallNames + 1); w.WriteByte(0); w.WriteInt(0); w.WriteBool(false); w.WriteValues(null); }) },
        { "relayed call without a number", Encode(new CallReceivedMessage { Sender = 1, ViewId = 1, MethodId = 0 }.Write) },
        { "call numbers past the room's limit", Encode(new CallNamesMessage { FirstId = WireLimits.MaxRoomCallNames, Names = new[] { "a", "b" } }.Write) },
        { "event to unknown receivers", Patch(Encode(new RaiseEventMessage { Code = 1, Receivers = EventReceivers.All }.Write), at: 2, value: 7) },
        { "creation of no views", Patch(Encode(new CreateMessage { Template = "t", ViewIds = new[] { 1 } }.Write), at: 4, value: 0) },
        { "trailing bytes", Encode(w => { new DestroyViewMessage { ViewId = 3 }.Write(w); w.WriteByte(0); }) },
        { "more call names than a view may accept", Encode(w => { new AcceptCallsMessage { ViewId = 1, Names = Array.Empty<string>() }.Write(w); w.Reset(); w.WriteByte((byte)OpCode.AcceptCalls); w.WriteInt(1); w.WriteCount(WireLimits.MaxCallNames + 1); }) },
    };

    /// <summary>
    /// Changes the array in place and returns the same one, which is fine here because Encode has
    /// just made it for this case alone.
    /// </summary>
    static byte[] Patch(byte[] bytes, int at, byte value)
    {
        bytes[at] = value;
        return bytes;
    }

    [Theory]
    [MemberData(nameof(Broken))]
    public void Messages_outside_the_limits_are_protocol_errors(string what, byte[] bytes)
    {
        // The text only labels the case in the test results.
        Assert.NotNull(what);
        var op = (OpCode)bytes[0];
        // Takes the first entry with this code. Where a code has two samples, both use the same
        // reading method, so either will do; the lookup finds one because each code has a sample.
        var kind = Array.Find(Kinds, k => !k.Unconnected && k.Code == (byte)op)!;
        var r = new WireReader(bytes);
        r.ReadByte();
        // Only the reader runs inside the assertion, so an exception from taking the code byte
        // would not count as the expected one.
        Assert.Throws<ProtocolException>(() => kind.Read(r));
    }

    [Fact]
    public void Cut_bent_and_random_messages_of_every_kind_only_ever_raise_protocol_errors()
    {
        // A fixed seed, so a failing input turns up again at the same iteration.
        var random = new Random(4321);
        var samples = Array.ConvertAll(Kinds, k => Encode(k.Write));
        for (int i = 0; i < 40_000; i++)
        {
            // The reader is chosen by this index and not by the input's first byte, so random
            // bytes reach the reader of each kind instead of mostly hitting unknown codes.
            int which = random.Next(Kinds.Length);
            var valid = samples[which];
            byte[] input;
            // At least one byte stays, because the code byte is read before the reader runs.
            if (i % 3 == 0) input = valid[..Math.Max(1, random.Next(valid.Length))];
            else if (i % 3 == 1 && valid.Length > 1)
            {
                input = (byte[])valid.Clone();
                // The index starts at 1 to leave the code byte alone: a 5-byte message is changed
                // at 1 to 4. A message of one byte has nothing to bend, which is why the condition
                // above sends it to the random branch.
                for (int k = random.Next(1, 4); k > 0; k--) input[1 + random.Next(input.Length - 1)] = (byte)random.Next(256);
            }
            else
            {
                // Between 1 and 64 bytes, again never empty.
                input = new byte[1 + random.Next(64)];
                random.NextBytes(input);
            }
            // Damaged input may still be readable, so finishing without an exception is accepted.
            // Anything other than a ProtocolException, such as an index out of range, escapes the
            // catch and fails the test.
            try
            {
                var r = new WireReader(input);
                r.ReadByte();
                Kinds[which].Read(r);
            }
            catch (ProtocolException) { }
        }
    }
}
