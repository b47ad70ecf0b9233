using System.Net;
using System.Net.Sockets;
using Ostravane.Protocol;

namespace Ostravane.Net.Tests;

/// <summary>
/// A room server that accepts a connection before it has listed it answers the client's first
/// datagrams with "no such connection". A relay in front of a real server plays that part a given
/// number of times: the client connects again, within its limit.
/// </summary>
public class ReconnectTests
{
    [Theory]
    [InlineData(1, true)]
    [InlineData(2, true)]
    [InlineData(3, false)]
    public void A_connection_the_server_did_not_know_yet_is_made_again_a_few_times(int unknownTimes, bool connects)
    {
        using var cluster = new Cluster();
        using var relay = new ForgetfulRelay(cluster.Server.Port, unknownTimes);
        var c = new TestClient($"127.0.0.1:{relay.Port}");
        try
        {
            c.Do(s => s.ConnectToBestRegion(NetInfo.GameVersion));
            var until = Environment.TickCount64 + 30000;
            while (!c.Session.IsConnectedAndReady && c.Disconnected == null && Environment.TickCount64 < until) { c.Step(); Thread.Sleep(1); }
            Assert.Equal(connects, c.Session.IsConnectedAndReady);
            Assert.Equal(Math.Min(unknownTimes, 3), relay.Refusals);
            if (connects) Assert.DoesNotContain("connect failed", c.Told());
            else Assert.Equal(DisconnectCause.ServerClosed, c.Disconnected);
        }
        finally { c.Dispose(); }
    }

    /// <summary>
    /// Passes datagrams between one client and a server, pointing the region list at itself. The
    /// first datagram after each of the first connection requests is answered as a server that knows
    /// no such connection would, and the client is not heard again until it asks anew.
    /// </summary>
    sealed class ForgetfulRelay : IDisposable
    {
        // The transport's packet kinds (low bits of the first byte) that matter here.
        const byte ConnectRequest = 6, Unconnected = 9, PeerNotFound = 15;
        readonly UdpClient socket = new(new IPEndPoint(IPAddress.Loopback, 0));
        readonly IPEndPoint server;
        readonly Thread thread;
        volatile bool running = true;
        int unknownLeft;
        bool deaf;
        IPEndPoint? client;

        public ForgetfulRelay(int serverPort, int unknownTimes)
        {
            server = new IPEndPoint(IPAddress.Loopback, serverPort);
            unknownLeft = unknownTimes;
            socket.Client.ReceiveTimeout = 100;
            thread = new Thread(Run) { IsBackground = true };
            thread.Start();
        }

        public int Port => ((IPEndPoint)socket.Client.LocalEndPoint!).Port;
        public int Refusals { get; private set; }

        void Run()
        {
            var from = new IPEndPoint(IPAddress.Any, 0);
            while (running)
            {
                byte[] data;
                try { data = socket.Receive(ref from); }
                catch (SocketException) { continue; }
                catch (ObjectDisposedException) { return; }
                if (data.Length == 0) continue;
                int kind = data[0] & 0x1F;
                if (from.Equals(server))
                {
                    if (client != null) socket.Send(PointRegionsHere(data), client);
                    continue;
                }
                client = new IPEndPoint(from.Address, from.Port);
                if (kind == ConnectRequest) deaf = false;
                else if (kind != Unconnected && (deaf || unknownLeft > 0))
                {
                    if (!deaf)
                    {
                        deaf = true;
                        unknownLeft--;
                        Refusals++;
                        socket.Send(new byte[] { PeerNotFound, 1 }, client);
                    }
                    continue;
                }
                socket.Send(data, server);
            }
        }

        byte[] PointRegionsHere(byte[] data)
        {
            if ((data[0] & 0x1F) != Unconnected || data.Length < 2 || data[1] != (byte)UnconnectedKind.Regions) return data;
            var reader = new WireReader();
            reader.Reset(data, 2, data.Length - 2);
            var regions = RegionsMessage.Read(reader).Regions;
            var here = new List<RegionEntry>();
            foreach (var r in regions) here.Add(r with { Port = Port });
            var w = new WireWriter();
            new RegionsMessage { Regions = here }.Write(w);
            var answer = new byte[1 + w.Span.Length];
            answer[0] = data[0];
            w.Span.CopyTo(answer.AsSpan(1));
            return answer;
        }

        public void Dispose()
        {
            running = false;
            thread.Join(2000);
            socket.Dispose();
        }
    }
}
