/*
 * Compares a client's own traffic counters with an independent count taken on the wire. One client
 * connects through a relay that forwards and counts its datagrams, while a second connects to the
 * server directly and serves as its partner. The test first checks the growth of each message kind
 * over a known set of calls, property changes and streams. It then stops the server and the client
 * in turn, so that the totals stand still, and compares them with the relay's. The relay sees
 * payloads only, so the headers are added per datagram before comparing.
 */
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using Ostravane.Protocol;

namespace Ostravane.Net.Tests;

/// <summary>The traffic counters against what really crossed the wire.</summary>
public class TrafficTests
{
    /// <summary>
    /// Passes one client's datagrams to the server and back unchanged, counting them. It listens on
    /// another loopback address with the server's port number, so that the region list the server
    /// answers with (its own port at the address it was asked at) sends the client back through it.
    /// </summary>
    sealed class CountingRelay : IDisposable
    {
        /// <summary>
        /// Faces the client; the back socket faces the server, which therefore sees the relay's
        /// back socket as its client.
        /// </summary>
        readonly Socket front = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        readonly Socket back = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        readonly IPEndPoint server;
        readonly List<Thread> threads = new();
        /// <summary>
        /// Set by the upward thread from the first datagram and used by the downward one. The
        /// server can only answer what came through the back socket, so the client is known before
        /// there is anything to return.
        /// </summary>
        IPEndPoint? client;
        /// <summary>
        /// Written by the disposing thread and read by both loops, hence volatile.
        /// </summary>
        volatile bool stopped;
        /// <summary>
        /// Plain fields, because Interlocked needs a reference to them: the relay's threads add
        /// while the test reads.
        /// </summary>
        public long UpDatagrams, UpBytes, DownDatagrams, DownBytes;

        public CountingRelay(int serverPort)
        {
            server = new IPEndPoint(IPAddress.Loopback, serverPort);
            front.Bind(new IPEndPoint(IPAddress.Parse("127.0.0.2"), serverPort));
            back.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            // Started only after both sockets are bound, since each loop receives on one and sends
            // on the other.
            Start(() => Pass(front, up: true));
            Start(() => Pass(back, up: false));
        }

        public string Address => $"127.0.0.2:{server.Port}";

        void Start(Action loop)
        {
            var t = new Thread(() => loop()) { IsBackground = true, Name = "counting relay" };
            threads.Add(t);
            t.Start();
        }

        void Pass(Socket from, bool up)
        {
            // 64 KiB is more than the largest UDP payload, so no datagram is cut short and the
            // byte count holds.
            var buffer = new byte[64 * 1024];
            EndPoint sender = new IPEndPoint(IPAddress.Any, 0);
            while (!stopped)
            {
                int n;
                // Blocks until a datagram comes or the socket is closed. A connection reset only
                // reports that an earlier send met a closed port, so the loop goes on; other
                // socket errors and the disposal end it.
                try { n = from.ReceiveFrom(buffer, ref sender); }
                catch (SocketException e) when (e.SocketErrorCode is SocketError.ConnectionReset) { continue; }
                catch (Exception e) when (e is SocketException or ObjectDisposedException) { return; }
                if (up)
                {
                    client ??= new IPEndPoint(((IPEndPoint)sender).Address, ((IPEndPoint)sender).Port);
                    // Counted before it is sent on, so whatever the other side has received is
                    // already in the count.
                    Interlocked.Increment(ref UpDatagrams);
                    Interlocked.Add(ref UpBytes, n);
                    back.SendTo(buffer.AsSpan(0, n), SocketFlags.None, server);
                }
                else if (client != null)
                {
                    Interlocked.Increment(ref DownDatagrams);
                    Interlocked.Add(ref DownBytes, n);
                    front.SendTo(buffer.AsSpan(0, n), SocketFlags.None, client);
                }
            }
        }

        public void Dispose()
        {
            // The flag goes first, then closing the sockets wakes the loops from their blocking
            // receive, and each thread gets up to a second to finish.
            stopped = true;
            front.Dispose();
            back.Dispose();
            foreach (var t in threads) t.Join(1000);
        }
    }

    [Fact]
    public void Every_datagram_is_counted_with_its_headers_and_each_message_under_its_kind()
    {
        // Not a using declaration, because the server has to stop in the middle of the test;
        // clusterGone keeps the finally block from disposing it again.
        var cluster = new Cluster();
        bool clusterGone = false;
        using var relay = new CountingRelay(cluster.Server.Port);
        try
        {
            // b makes the room and is actor 1, which is why its score appears as "player 1" in a's
            // log.
            var b = cluster.InRoom("b", gm: 1, size: 2);
            using var a = new TestClient(relay.Address, "a");
            // Steps both clients by hand for up to 8 seconds, leaving b out once the cluster is
            // gone, and evaluates the condition one last time after the deadline.
            bool Run(Func<bool> condition)
            {
                var until = Environment.TickCount64 + 8000;
                while (Environment.TickCount64 < until && !condition())
                {
                    a.Step();
                    if (!clusterGone) b.Step();
                    Thread.Sleep(1);
                }
                return condition();
            }

            a.Do(s => s.ConnectToBestRegion(NetInfo.GameVersion));
            Assert.True(Run(() => a.Session.IsConnectedAndReady), string.Join(", ", a.Log));
            a.Do(s => s.JoinRandomRoom(new PropertyTable { ["gm"] = 1 }, 2));
            Assert.True(Run(() => a.Session.InRoom && b.Session.PlayerList.Count == 2));
            var unit = a.Do(s => s.Instantiate(TestTemplates.Unit, Vector3.Zero, Quaternion.Identity))!;
            var view = unit.GetComponent<NetView>()!;
            a.Do(_ => view.Rpc(Probe.NoteCall, CallTarget.Others, "first"));
            // Waiting for a first call keeps the traffic of joining and creating out of the
            // baselines taken next.
            Assert.True(Run(() => b.Saw("call test-unit first")));

            // Calls (one too big for a datagram), property changes and streams, each counted under its kind.
            var sent = a.Session.Traffic.Sent;
            var received = a.Session.Traffic.Received;
            // The counters only grow, so each kind is judged by its difference from these starting
            // values.
            long callsSent = sent.Messages(TrafficKind.Calls), callBytes = sent.Bytes(TrafficKind.Calls);
            long propertiesSent = sent.Messages(TrafficKind.Properties);
            long propertiesReceived = received.Messages(TrafficKind.Properties);
            long streamsSent = sent.Messages(TrafficKind.Streams);
            long callsAtB = b.Session.Traffic.Received.Messages(TrafficKind.Calls);
            var big = new string('x', 3000);
            for (int i = 0; i < 5; i++) a.Do(_ => view.Rpc(Probe.NoteCall, CallTarget.Others, "n" + i));
            a.Do(_ => view.Rpc(Probe.NoteCall, CallTarget.Others, big));
            b.Do(s => s.LocalPlayer.SetCustomProperties(new PropertyTable { ["score"] = 1 }));
            b.Do(s => s.LocalPlayer.SetCustomProperties(new PropertyTable { ["score"] = 2 }));
            Assert.True(Run(() => b.Saw("call test-unit " + big) && a.Saw("player 1 score=2")));
            unit.GetComponent<Probe>()!.Value = 42;
            Assert.True(Run(() => b.Find(TestTemplates.Unit)?.Received.Contains(42) == true));

            // Five short calls and the big one make six: a call split over several datagrams still
            // counts as one message.
            Assert.Equal(6, sent.Messages(TrafficKind.Calls) - callsSent);
            // The 3000 characters do not fit one datagram, so the bytes must exceed the text plus
            // the headers of three.
            Assert.True(sent.Bytes(TrafficKind.Calls) - callBytes > big.Length + 3 * NetTraffic.DatagramHeaderBytes);
            // Only b set properties, so a sent none and received both changes, even though they
            // were to the same key.
            Assert.Equal(0, sent.Messages(TrafficKind.Properties) - propertiesSent);
            Assert.Equal(2, received.Messages(TrafficKind.Properties) - propertiesReceived);
            Assert.True(sent.Messages(TrafficKind.Streams) > streamsSent);
            Assert.True(b.Session.Traffic.Received.Messages(TrafficKind.Calls) - callsAtB >= 6);
            Assert.True(sent.Messages(TrafficKind.Transport) > 0 && received.Messages(TrafficKind.Transport) > 0, "no acknowledgements counted");

            // Stop the server, let what it sent last arrive, then stop the client: from then on nothing
            // moves, and the counts must be what the relay passed, with the IP and UDP headers on each.
            cluster.Dispose();
            clusterGone = true;
            Run(() => a.Session.ConnectionState == NetConnectionState.Disconnected);
            // Goes on stepping a for 300 ms so that datagrams still under way are taken in and
            // counted.
            var settle = Environment.TickCount64 + 300;
            while (Environment.TickCount64 < settle) { a.Step(); Thread.Sleep(2); }
            a.Do(s => s.Shutdown());
            // Gives the relay time to pick up the last datagrams that the shutdown sent.
            Thread.Sleep(200);
            Assert.Equal(Interlocked.Read(ref relay.UpDatagrams), sent.Datagrams);
            // Each datagram adds one header to the relay's payload bytes: 10 datagrams carrying
            // 1000 bytes must be counted as 1000 plus 10 headers.
            Assert.Equal(Interlocked.Read(ref relay.UpBytes) + sent.Datagrams * NetTraffic.DatagramHeaderBytes, sent.TotalBytes);
            Assert.Equal(Interlocked.Read(ref relay.DownDatagrams), received.Datagrams);
            Assert.Equal(Interlocked.Read(ref relay.DownBytes) + received.Datagrams * NetTraffic.DatagramHeaderBytes, received.TotalBytes);
        }
        finally { if (!clusterGone) cluster.Dispose(); }
    }
}
