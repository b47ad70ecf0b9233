/*
 * Drives a live server in a Cluster through LiteNetLib connections that bypass the game client, so
 * arbitrary bytes can be sent. One test records valid messages, feeds cut, bent and random bytes
 * to the server over three connections, then checks that the room made beforehand still works. The
 * other watches how the server closes a peer with a wrong protocol number and one that stays
 * silent. Both poll their raw NetManager by hand, because connection states and events only
 * advance that way, and stop it in a finally block before the cluster is disposed.
 */
using System.Net;
using LiteNetLib;
using Ostravane.Protocol;

namespace Ostravane.Net.Tests;

/// <summary>Throws garbage at a live server from raw connections; afterwards normal clients are served as before.</summary>
public class FuzzServerTests
{
    [Fact]
    public void A_server_fed_random_and_truncated_messages_still_serves_normal_clients()
    {
        // Limits far above the 1,500 messages sent per round, so that the flood is parsed instead
        // of ending early in a disconnect for violations or rate.
        using var cluster = new Cluster(o => { o.ViolationLimit = 1_000_000; o.MessagesPerSecond = 100_000; o.MessageBurst = 100_000; });
        var honest = cluster.InRoom("honest");
        // The unit exists before the fuzzing starts: its view id makes the call and stream samples
        // point at a real object, and the closing checks look for it again.
        var view = honest.Do(s => s.Instantiate(TestTemplates.Unit, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity))!.GetComponent<NetView>()!;

        // Well-formed messages of every kind, to cut and bend.
        var samples = new List<byte[]>();
        var w = new WireWriter();
        // All samples share one writer, so this relies on each write starting the buffer afresh;
        // otherwise a sample would also carry the bytes of those before it.
        void Add(Action<WireWriter> write) { write(w); samples.Add(w.ToArray()); }
        Add(new HelloMessage { Protocol = ProtocolVersion.Current, GameVersion = NetInfo.GameVersion, NickName = "fuzz" }.Write);
        Add(new JoinRandomMessage { Expected = new PropertyTable { ["gm"] = 1 }, MaxPlayers = 4 }.Write);
        Add(new JoinRandomMessage { Expected = new PropertyTable { ["gm"] = 1 }, MaxPlayers = 4, CreateIfNone = true, CreateMaxPlayers = 4, CreateProperties = new PropertyTable { ["gm"] = 1 }, CreateLobbyKeys = new[] { "gm" } }.Write);
        Add(new CreateRoomMessage { Name = "fuzz room", MaxPlayers = 4, Properties = new PropertyTable { ["gm"] = 1 }, LobbyKeys = new[] { "gm" } }.Write);
        Add(new SetRoomPropertiesMessage { Properties = new PropertyTable { ["map"] = new object?[] { 1, "x" } } }.Write);
        Add(new CallMessage { ViewId = view.ViewId, Method = Probe.NoteCall, Target = CallTarget.All, Buffered = true, Args = new object?[] { "x" } }.Write);
        Add(new CreateMessage { Template = TestTemplates.Crate, ViewIds = new[] { ViewIds.ActorBlock * 2 + 1 } }.Write);
        Add(w => { StreamMessage.Begin(w); StreamMessage.Add(w, view.ViewId, new byte[] { 1, 2, 3, 4 }); StreamMessage.Finish(w, 1); });
        Add(new RaiseEventMessage { Code = 1, Receivers = EventReceivers.All, Cache = true, Content = new[] { 1 } }.Write);
        Add(new SubmitScoreMessage { Board = "wave", PlayerName = "fuzz", Score = 1 }.Write);

        // The fixed seed repeats the same choice of samples and damage on every run; network
        // timing still varies.
        var random = new Random(99);
        var listener = new EventBasedNetListener();
        var raw = new NetManager(listener) { IPv6Enabled = false };
        raw.Start();
        try
        {
            for (int round = 0; round < 3; round++)
            {
                var peer = raw.Connect(new IPEndPoint(IPAddress.Loopback, cluster.Server.Port), "");
                var until = Environment.TickCount64 + 3000;
                while (peer.ConnectionState != ConnectionState.Connected && Environment.TickCount64 < until) { raw.PollEvents(); Thread.Sleep(1); }
                Assert.Equal(ConnectionState.Connected, peer.ConnectionState);
                // Round 0 skips this, so its garbage comes from a peer that has not said hello.
                if (round > 0) peer.Send(samples[0], DeliveryMethod.ReliableOrdered); // introduced, so the room paths are reached
                for (int i = 0; i < 1500; i++)
                {
                    var sample = samples[random.Next(samples.Count)];
                    // The cut length runs from 1 to one less than the sample's length, so a
                    // 10-byte sample keeps 1 to 9 bytes and no message is empty.
                    byte[] message = (i % 3) switch
                    {
                        0 => sample[..Math.Max(1, random.Next(sample.Length))],
                        1 => Bend(sample, random),
                        _ => Noise(random),
                    };
                    // Three kinds of damage against two delivery methods repeat every six
                    // messages: cuts go reliably at i = 0 and unreliably at i = 3, bent ones the
                    // other way round at 4 and 1.
                    peer.Send(message, i % 2 == 0 ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Unreliable);
                    if (i % 100 == 0) { raw.PollEvents(); Thread.Sleep(1); }
                }
                // Keeps polling for at least 400 ms before disconnecting, giving queued reliable
                // messages time to go out.
                for (int i = 0; i < 200; i++) { raw.PollEvents(); Thread.Sleep(2); }
                peer.Disconnect();
            }
        }
        finally { raw.Stop(); }

        Assert.True(cluster.Server.IsRunning);
        // Without this the test could pass although no garbage had reached the parser.
        Assert.True(cluster.Server.Counters.Malformed > 0);
        Assert.True(honest.Session.InRoom);
        var late = cluster.InRoom("late");
        Assert.Equal(honest.Session.Room!.Name, late.Session.Room!.Name);
        // The late client joined after the unit was created, so finding it shows that the room's
        // earlier state is still handed to newcomers.
        Assert.True(cluster.RunUntil(() => late.Find(TestTemplates.Unit) != null));
        honest.Do(_ => view.Rpc(Probe.NoteCall, CallTarget.Others, "still here"));
        Assert.True(cluster.RunUntil(() => late.Find(TestTemplates.Unit)!.Notes.Contains("still here")));
    }

    [Fact]
    public void Peers_of_another_protocol_and_peers_that_never_introduce_themselves_are_closed()
    {
        using var cluster = new Cluster(o => o.HelloTimeoutMs = 1_500);
        var listener = new EventBasedNetListener();
        var reasons = new List<(int Peer, DisconnectReason Reason, byte[] Data)>();
        // Raised from within PollEvents on the test's own thread, so the list needs no lock. A
        // close without a payload is recorded with an empty array.
        listener.PeerDisconnectedEvent += (peer, info) =>
            reasons.Add((peer.Id, info.Reason, info.AdditionalData.AvailableBytes > 0 ? info.AdditionalData.GetRemainingBytes() : Array.Empty<byte>()));
        var raw = new NetManager(listener) { IPv6Enabled = false };
        raw.Start();
        try
        {
            var target = new IPEndPoint(IPAddress.Loopback, cluster.Server.Port);
            var stranger = raw.Connect(target, "");
            // On a busy machine the handshake may take a while: the introduction goes once it is done.
            var until = Environment.TickCount64 + 10_000;
            while (stranger.ConnectionState != ConnectionState.Connected && Environment.TickCount64 < until) { raw.PollEvents(); Thread.Sleep(1); }
            Assert.Equal(ConnectionState.Connected, stranger.ConnectionState);
            var w = new WireWriter();
            new HelloMessage { Protocol = ProtocolVersion.Current + 1, GameVersion = NetInfo.GameVersion, NickName = "future" }.Write(w);
            stranger.Send(w.Span, DeliveryMethod.ReliableOrdered);
            until = Environment.TickCount64 + 3000;
            while (reasons.Count == 0 && Environment.TickCount64 < until) { raw.PollEvents(); Thread.Sleep(1); }
            var refusal = Assert.Single(reasons);
            Assert.Equal(DisconnectReason.RemoteConnectionClose, refusal.Reason);
            Assert.Equal((byte)OpCode.Refused, refusal.Data[0]);
            Assert.Equal((byte)RefusalCode.ProtocolMismatch, refusal.Data[1]);
            // The log must name the number the peer sent, one above the current version.
            Assert.True(cluster.ServerLogged($"protocol {ProtocolVersion.Current + 1}"));

            var silent = raw.Connect(target, "");
            until = Environment.TickCount64 + 10_000;
            // The stranger's entry stays in the list, so two entries mean the silent peer is
            // closed too. Ten seconds leave room for the handshake plus the 1.5-second hello
            // timeout.
            while (reasons.Count < 2 && Environment.TickCount64 < until) { raw.PollEvents(); Thread.Sleep(1); }
            Assert.Equal(2, reasons.Count);
            // A failed connection would also add an entry to reasons; the log line shows that the
            // hello timeout was the cause.
            Assert.True(cluster.RunUntil(() => cluster.ServerLogged("never introduced itself")));
            Assert.Equal(0, cluster.Server.PlayerCount);
        }
        finally { raw.Stop(); }
    }

    /// <summary>
    /// Overwrites one to three bytes in a clone, since the samples are reused. Positions may repeat
    /// and the first byte, the message kind, can change as well.
    /// </summary>
    static byte[] Bend(byte[] sample, Random random)
    {
        var copy = (byte[])sample.Clone();
        for (int k = random.Next(1, 4); k > 0; k--) copy[random.Next(copy.Length)] = (byte)random.Next(256);
        return copy;
    }

    /// <summary>
    /// Gives 1 to 199 random bytes, as the upper bound of Next is exclusive.
    /// </summary>
    static byte[] Noise(Random random)
    {
        var bytes = new byte[random.Next(1, 200)];
        random.NextBytes(bytes);
        return bytes;
    }
}
