using System.Net;
using System.Net.Sockets;

namespace Ostravane.Desktop.Tests;

/// <summary>
/// A bad network between the clients and a real room server: listens on a loopback address, gives each
/// client its own socket towards the server (so the server sees separate peers), and passes datagrams
/// both ways, dropping a fraction of them and holding each of the rest for a delay. The drops come from a
/// seeded generator.
/// </summary>
/// <remarks>
/// The server names itself in its region list by the address it was reached at and its own port, so the
/// relay listens on another loopback address with the server's port number: a client that asks the relay
/// for the regions is sent back to the relay.
/// </remarks>
sealed class UdpRelay : IDisposable
{
    readonly Socket front;
    readonly IPEndPoint server;
    readonly double dropFraction;
    readonly TimeSpan delay;
    readonly Random random;
    readonly object gate = new();
    readonly Dictionary<IPEndPoint, Socket> backs = new();
    readonly PriorityQueue<Pending, long> queue = new();
    readonly CancellationTokenSource stop = new();
    readonly List<Thread> threads = new();
    readonly AutoResetEvent queued = new(false);
    long sequence;

    public long Passed { get; private set; }
    public long Dropped { get; private set; }

    /// <summary>The address clients are to use, as host:port.</summary>
    public string Address => $"{Listening.Address}:{Listening.Port}";
    public IPEndPoint Listening { get; }

    sealed record Pending(DateTime Due, Socket Via, byte[] Data, IPEndPoint To);

    public UdpRelay(IPEndPoint server, double dropFraction, TimeSpan delay, int seed, IPAddress? listenOn = null)
    {
        this.server = server;
        this.dropFraction = dropFraction;
        this.delay = delay;
        random = new Random(seed);
        front = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        front.Bind(new IPEndPoint(listenOn ?? IPAddress.Parse("127.0.0.2"), server.Port));
        Listening = (IPEndPoint)front.LocalEndPoint!;
        Start(() => Receive(front, null));
        Start(Send);
    }

    void Start(Action loop)
    {
        var t = new Thread(() => loop()) { IsBackground = true, Name = "udp relay" };
        lock (gate) threads.Add(t);
        t.Start();
    }

    /// <summary>Takes datagrams from one socket: the front's come from clients, a back's from the server for its client.</summary>
    void Receive(Socket socket, IPEndPoint? client)
    {
        var buffer = new byte[64 * 1024];
        EndPoint from = new IPEndPoint(IPAddress.Any, 0);
        while (!stop.IsCancellationRequested)
        {
            int n;
            try { n = socket.ReceiveFrom(buffer, ref from); }
            catch (SocketException e) when (e.SocketErrorCode is SocketError.ConnectionReset or SocketError.MessageSize) { continue; }
            catch (Exception e) when (e is SocketException or ObjectDisposedException) { return; }
            var data = buffer.AsSpan(0, n).ToArray();
            if (client == null)
            {
                var sender = (IPEndPoint)from;
                Forward(BackFor(sender), data, server);
            }
            else Forward(front, data, client);
        }
    }

    Socket BackFor(IPEndPoint client)
    {
        lock (gate)
        {
            if (backs.TryGetValue(client, out var back)) return back;
            var key = new IPEndPoint(client.Address, client.Port);
            back = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            back.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            backs[key] = back;
            Start(() => Receive(back, key));
            return back;
        }
    }

    void Forward(Socket via, byte[] data, IPEndPoint to)
    {
        lock (gate)
        {
            if (random.NextDouble() < dropFraction)
            {
                Dropped++;
                return;
            }
            Passed++;
            var due = DateTime.UtcNow + delay;
            // One delay for all: first in, first due.
            queue.Enqueue(new Pending(due, via, data, to), sequence++);
        }
        queued.Set();
    }

    void Send()
    {
        while (!stop.IsCancellationRequested)
        {
            Pending? next = null;
            TimeSpan wait = TimeSpan.FromMilliseconds(50);
            lock (gate)
            {
                if (queue.TryPeek(out var head, out _))
                {
                    var now = DateTime.UtcNow;
                    if (head.Due <= now) next = queue.Dequeue();
                    else wait = head.Due - now;
                }
            }
            if (next == null)
            {
                queued.WaitOne(wait);
                continue;
            }
            try { next.Via.SendTo(next.Data, next.To); }
            catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        queued.Set();
        front.Dispose();
        lock (gate)
        {
            foreach (var b in backs.Values) b.Dispose();
        }
        List<Thread> all;
        lock (gate) all = threads.ToList();
        foreach (var t in all) t.Join(2000);
        queued.Dispose();
    }
}
