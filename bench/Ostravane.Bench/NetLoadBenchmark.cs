/*
 * Starts the room server as a child process and loads it with simulated clients that share this
 * process. Run spreads the clients over a few driver threads, each of which starts and pumps its
 * own clients in Drive. Once the clients are in their rooms and a warm-up has passed, Run takes
 * counters before and after a timed window and prints the differences. Messages carry their send
 * timestamp, and a receiving client turns it into a latency sample while the shared recording flag
 * is on.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using Ostravane.Protocol;

namespace Ostravane.Bench;

/// <summary>
/// Loads a room server (its own process, so its CPU can be read) with simulated clients on loopback:
/// rooms of four, each client streaming its views at the network tick and sending remote calls to the
/// others. Reports messages per second through the server, relay latency (client → server → client,
/// one clock), bytes per second per client and the server's CPU.
/// </summary>
public sealed class NetLoadBenchmark : IBenchmark
{
    public string Name => "netload";
    public string Description => "room server under simulated clients: messages/s, relay latency p50/p99, bytes/s per client, server CPU";

    const int PlayersPerRoom = 4;
    const int ViewsPerClient = 10;
    /// <summary>
    /// Per second and client: 10 gives a stream message every 100 ms, and the call rate of 20 below
    /// gives a call every 50 ms.
    /// </summary>
    const float StreamRate = 10f;
    const float CallRate = 20f;
    const string CallName = "Ping";
    static readonly string[] CallNames = { CallName };

    public void Run(bool quick)
    {
        // OST_BENCH_ROOMS runs another size (1 to 400 rooms) to see where latency starts to climb.
        int rooms = int.TryParse(Environment.GetEnvironmentVariable("OST_BENCH_ROOMS"), out int asked) ? Math.Clamp(asked, 1, 400) : quick ? 25 : 200;
        double warmSeconds = quick ? 1.5 : 3;
        // OST_BENCH_SECONDS measures longer (to profile the server meanwhile).
        double measureSeconds = double.TryParse(Environment.GetEnvironmentVariable("OST_BENCH_SECONDS"), System.Globalization.CultureInfo.InvariantCulture, out double longer) ? Math.Clamp(longer, 1, 600) : quick ? 3 : 10;
        int port = FreePort();
        // A database under a fresh name for each run, deleted in the finally block.
        string database = Path.Combine(Path.GetTempPath(), $"ost-bench-{Guid.NewGuid():N}.db");
        // One socket per four cores the machine has, at least one.
        int sockets = int.TryParse(Environment.GetEnvironmentVariable("OST_BENCH_SOCKETS"), out int wanted) ? Math.Clamp(wanted, 1, 8) : Math.Clamp(Environment.ProcessorCount / 4, 1, 4);
        using var server = StartServer(port, sockets, database);
        try
        {
            if (!WaitForLine(server, "listening", 15000)) { Console.WriteLine("the server did not start"); return; }
            var clients = new List<SimClient>();
            // clients.Count is the index of the client being added, so neighbours go to different
            // sockets: with 2 sockets, the four players of a room use port, port + 1, port, port +
            // 1. The first player of each room creates it.
            for (int r = 0; r < rooms; r++)
                for (int p = 0; p < PlayersPerRoom; p++)
                    clients.Add(new SimClient(port + clients.Count % sockets, $"bench-{r}", creator: p == 0));

            int drivers = Math.Clamp(Environment.ProcessorCount / 2, 2, 8);
            using var stop = new CancellationTokenSource();
            var recording = new StrongBox<bool>();
            var threads = new List<Thread>();
            for (int d = 0; d < drivers; d++)
            {
                // Deals the clients out in turn, so each one belongs to a single driver thread and
                // its protocol state needs no lock. ToArray fixes the choice before d moves on.
                var mine = clients.Where((_, i) => i % drivers == d).ToArray();
                var t = new Thread(() => Drive(mine, stop.Token, recording)) { IsBackground = true, Name = $"bench-driver-{d}" };
                threads.Add(t);
                t.Start();
            }

            // Waits at most 30 seconds for the clients to join. The run then goes on with those
            // that made it, after printing the shortfall.
            var setupUntil = Stopwatch.GetTimestamp() + 30 * Stopwatch.Frequency;
            while (clients.Any(c => !c.Ready) && Stopwatch.GetTimestamp() < setupUntil) Thread.Sleep(20);
            int ready = clients.Count(c => c.Ready);
            if (ready < clients.Count) Console.WriteLine($"only {ready} of {clients.Count} clients got into their rooms");
            Thread.Sleep(TimeSpan.FromSeconds(warmSeconds));

            var serverProcess = server;
            // First of the readings that are subtracted after the window. The counters run from
            // the start of the processes, so only the differences describe the measured time.
            var cpu0 = serverProcess.TotalProcessorTime;
            long bytes0 = clients.Sum(c => c.Bytes);
            long msgs0 = clients.Sum(c => c.MessagesIn + c.MessagesOut);
            int gen0 = GC.CollectionCount(0), gen1 = GC.CollectionCount(1), gen2 = GC.CollectionCount(2);
            var pauses0 = GC.GetTotalPauseDuration();
            var clock = Stopwatch.StartNew();
            recording.Value = true;
            Thread.Sleep(TimeSpan.FromSeconds(measureSeconds));
            recording.Value = false;
            double seconds = clock.Elapsed.TotalSeconds;
            gen0 = GC.CollectionCount(0) - gen0; gen1 = GC.CollectionCount(1) - gen1; gen2 = GC.CollectionCount(2) - gen2;
            var pauses = GC.GetTotalPauseDuration() - pauses0;
            // Makes the Process object drop what it has cached before the second CPU reading.
            serverProcess.Refresh();
            var cpu = serverProcess.TotalProcessorTime - cpu0;
            long bytes = clients.Sum(c => c.Bytes) - bytes0;
            long msgs = clients.Sum(c => c.MessagesIn + c.MessagesOut) - msgs0;
            // The drivers are stopped before the samples are gathered; each gets up to 5 seconds
            // to finish its turn.
            stop.Cancel();
            foreach (var t in threads) t.Join(5000);

            var latencies = new List<double>();
            foreach (var c in clients) lock (c.Latencies) latencies.AddRange(c.Latencies);
            latencies.Sort();
            var calls = new List<double>();
            // CallLatencies has no lock of its own; the lock on Latencies covers both lists, as in
            // Latency.
            foreach (var c in clients) lock (c.Latencies) calls.AddRange(c.CallLatencies);
            calls.Sort();
            // Picks from the sorted samples by rank: with 1,000 samples, 0.99 reads index 990, and
            // 1.0 gives 1000, which Math.Min brings back to the last index, 999. No samples give
            // NaN.
            double P(double q) => latencies.Count == 0 ? double.NaN : latencies[Math.Min(latencies.Count - 1, (int)(q * latencies.Count))];
            long sentIn = clients.Sum(c => c.MessagesOut);
            Console.WriteLine($"clients            {clients.Count} in {rooms} rooms ({ready} ready), {ViewsPerClient} views at {StreamRate}/s and {CallRate} calls/s each");
            Console.WriteLine($"messages/s         {msgs / seconds:0} through the server (client sends + client receives)");
            Console.WriteLine($"relay latency      p50 {P(0.50):0.00} ms, p99 {P(0.99):0.00} ms, max {P(1.0):0.00} ms over {latencies.Count} samples (target p99 < 5 ms)");
            Console.WriteLine($"  calls only       p50 {(calls.Count > 0 ? calls[calls.Count / 2] : double.NaN):0.00} ms, p99 {(calls.Count > 0 ? calls[(int)(calls.Count * 0.99)] : double.NaN):0.00} ms (reliable, ordered: a lost packet waits for its resend)");
            Console.WriteLine($"bytes/s per client {bytes / seconds / clients.Count:0} (sent + received, with the transport's, UDP and IPv4 headers)");
            Console.WriteLine($"server CPU         {cpu.TotalSeconds / seconds * 100:0}% of one core ({cpu.TotalSeconds:0.00} s in {seconds:0.0} s), {sockets} socket(s)");
            // Divides the ready clients by the cores in use: 800 clients on 5 s of CPU in 10 s is
            // 800 / 0.5 = 1600. The lower bound avoids dividing by zero when no CPU time was
            // counted.
            Console.WriteLine($"clients per core   {ready / Math.Max(1e-6, cpu.TotalSeconds / seconds):0} (target 2000)");
            lock (Turns)
            {
                Turns.Sort();
                if (Turns.Count > 0)
                    Console.WriteLine($"client turn        p50 {Turns[Turns.Count / 2]:0.00} ms, p99 {Turns[(int)(Turns.Count * 0.99)]:0.00} ms ({drivers} driver threads; a turn pumps each of their clients once)");
                // The list is static, so it is emptied for the next run in the same process.
                Turns.Clear();
            }
            Console.WriteLine($"client collections {gen0} gen0, {gen1} gen1, {gen2} gen2 while measuring, {pauses.TotalMilliseconds:0} ms paused (the simulated clients' process)");
            Console.WriteLine($"packets lost       {clients.Sum(c => c.Lost)} (as the clients' transports counted them)");
            // The transports are stopped only here, after their statistics have been printed.
            foreach (var c in clients) c.Stop();
            _ = sentIn;
        }
        finally
        {
            // The server has to be gone before its database file is deleted. This also runs when
            // the server did not start properly and Run returned early.
            try { if (!server.HasExited) { server.Kill(); server.WaitForExit(5000); } } catch (InvalidOperationException) { }
            try { File.Delete(database); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Milliseconds per driver turn, added by all driver threads under a lock on the list.
    /// </summary>
    static readonly List<double> Turns = new();

    /// <summary>
    /// Lets Run switch sampling on and off in all drivers. Value is a bool whatever T is, and
    /// volatile so that the driver loops see the change without a lock.
    /// </summary>
    sealed class StrongBox<T> { public volatile bool Value; }

    static int FreePort()
    {
        // A run of free ports, one per server socket.
        for (int attempt = 0; attempt < 50; attempt++)
        {
            // Tries 8 ports in a row from a random start between 20000 and 39999, as many as the
            // largest socket count Run allows. One taken port throws SocketException and leads to
            // another start. The probes are disposed before returning, which frees the ports for
            // the server.
            int first = 20000 + Random.Shared.Next(20000);
            var probes = new List<UdpClient>();
            try
            {
                for (int k = 0; k < 8; k++) probes.Add(new UdpClient(new IPEndPoint(IPAddress.Loopback, first + k)));
                return first;
            }
            catch (SocketException) { }
            finally { foreach (var p in probes) p.Dispose(); }
        }
        throw new InvalidOperationException("no free run of ports");
    }

    /// <summary>
    /// WaitForLine reads the redirected output, and redirection requires UseShellExecute to be
    /// false. The server assembly is looked for beside the benchmark's own.
    /// </summary>
    static Process StartServer(int port, int sockets, string database)
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "Ostravane.Server.dll");
        var start = new ProcessStartInfo("dotnet", $"\"{dll}\" --port {port} --sockets {sockets} --bind 127.0.0.1 --database \"{database}\"")
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        return Process.Start(start)!;
    }

    static bool WaitForLine(Process process, string part, int timeoutMs)
    {
        // ReadLine blocks, so it runs in a task that the caller can stop waiting for. The task
        // gives false if the output ends before the text appears.
        var read = Task.Run(() =>
        {
            string? line;
            while ((line = process.StandardOutput.ReadLine()) != null)
                if (line.Contains(part, StringComparison.Ordinal)) return true;
            return false;
        });
        // Result is read only when Wait succeeded; otherwise it would block past the timeout.
        bool ok = read.Wait(timeoutMs) && read.Result;
        // Keep draining the server's output so its writes never block.
        _ = Task.Run(() => { try { while (process.StandardOutput.ReadLine() != null) { } } catch (IOException) { } });
        return ok;
    }

    static void Drive(SimClient[] clients, CancellationToken stop, StrongBox<bool> recording)
    {
        foreach (var c in clients) c.Start();
        var clock = Stopwatch.StartNew();
        double last = 0;
        while (!stop.IsCancellationRequested)
        {
            double now = clock.Elapsed.TotalMilliseconds;
            float elapsed = (float)(now - last);
            last = now;
            bool busy = false;
            foreach (var c in clients) busy |= c.Pump(elapsed, recording.Value);
            // Times the pumping of all this driver's clients, without the sleep. A long turn
            // delays reading and so adds to the measured latencies.
            if (recording.Value) { double turn = clock.Elapsed.TotalMilliseconds - now; lock (Turns) Turns.Add(turn); }
            // A real client pumps once per frame; a short sleep keeps the simulators from spinning
            // on receive calls and taking the cores the server needs.
            _ = busy;
            Thread.Sleep(1);
        }
    }

    /// <summary>A client speaking the wire protocol directly, in the transport's manual mode (no threads of its own).</summary>
    sealed class SimClient(int port, string room, bool creator) : INetEventListener
    {
        NetManager manager = null!;
        NetPeer? peer;
        readonly WireWriter writer = new(512);
        readonly WireReader reader = new();
        /// <summary>
        /// Number the server gave this client in the room; its view ids are derived from it.
        /// </summary>
        int actor;
        /// <summary>
        /// Stays 0 until a CallNames message lists the call's name; SendCall sends it as MethodId
        /// along with the name.
        /// </summary>
        int callNumber;
        /// <summary>
        /// Welcome moves it to 2, Joined to 3 and a disconnect back to 0. Pump sends streams and
        /// calls only at 3.
        /// </summary>
        int phase; // 0 connecting, 1 introduced, 2 asked for the room, 3 in room
        /// <summary>
        /// Due times in milliseconds on clockMs, the sum of the elapsed times handed to Pump.
        /// </summary>
        double nextStream, nextCall, clockMs;
        long lastJoinTry;
        public readonly List<double> Latencies = new();
        public readonly List<double> CallLatencies = new();
        bool record;
        public bool Ready => phase == 3;
        public long MessagesIn, MessagesOut;
        public long Lost => manager.Statistics.PacketLoss;
        /// <summary>Bytes sent and received with every header: the transport's own and IPv4 + UDP (28 B a datagram).</summary>
        public long Bytes => manager.Statistics.BytesSent + manager.Statistics.BytesReceived
            + DatagramHeaderBytes * (manager.Statistics.PacketsSent + manager.Statistics.PacketsReceived);
        const int DatagramHeaderBytes = 20 + 8;

        public void Start()
        {
            // With AutoRecycle off, the receive callback has to return each packet itself. Bytes
            // and Lost need the statistics switched on.
            manager = new NetManager(this) { IPv6Enabled = false, EnableStatistics = true, AutoRecycle = false, DisconnectTimeout = 15000 };
            manager.StartInManualMode(0);
            peer = manager.Connect(new IPEndPoint(IPAddress.Loopback, port), "");
            // Spreads the first due times over one interval, 0 to 100 ms for streams and 0 to 50
            // ms for calls, so that the clients do not all send at the same moment.
            var random = new Random(room.GetHashCode() ^ (creator ? 1 : 2) ^ Environment.TickCount);
            nextStream = random.NextDouble() * 1000 / StreamRate;
            nextCall = random.NextDouble() * 1000 / CallRate;
        }

        public void Stop() => manager.Stop(true);

        /// <summary>One turn: receive, send what is due, flush. True when something happened.</summary>
        public bool Pump(float elapsedMs, bool recording)
        {
            record = recording;
            clockMs += elapsedMs;
            long before = MessagesIn + MessagesOut;
            // Runs the network callbacks on this driver thread, so a Joined message handled here
            // can already lead to sends further down in the same turn.
            manager.PollEvents();
            // A guest may ask before the creator's room exists, so it asks again every 200 ms
            // until Joined arrives.
            if (phase == 2 && !creator && Stopwatch.GetTimestamp() - lastJoinTry > Stopwatch.Frequency / 5) JoinByName();
            if (phase == 3)
            {
                // The due time advances by the interval, not from the current time, so a late turn
                // is made up and the mean rate holds. Due at 100 and pumped at 230, it sends, is
                // due at 200, sends again next turn and then waits for 300.
                if (clockMs >= nextStream) { nextStream += 1000 / StreamRate; SendStreams(); }
                if (clockMs >= nextCall) { nextCall += 1000 / CallRate; SendCall(); }
            }
            // Comes last so that messages queued in this turn go out now and not a turn later.
            manager.ManualUpdate(elapsedMs);
            return MessagesIn + MessagesOut != before;
        }

        /// <summary>
        /// Sends whatever the shared writer holds, so each message must be written and sent before
        /// the next one is begun.
        /// </summary>
        void Send(DeliveryMethod method = DeliveryMethod.ReliableOrdered)
        {
            peer!.Send(writer.Span, method);
            MessagesOut++;
        }

        void JoinByName()
        {
            lastJoinTry = Stopwatch.GetTimestamp();
            new JoinByNameMessage { Name = room }.Write(writer);
            Send();
        }

        void SendStreams()
        {
            StreamMessage.Begin(writer);
            long now = Stopwatch.GetTimestamp();
            // 40 bytes per view, of which only the first 8 are set here, to the send time. All
            // views of a message carry the same state, so the receiver can time it from one entry.
            Span<byte> state = stackalloc byte[8 + 12 + 16 + 4];
            BitConverter.TryWriteBytes(state, now);
            // Ids run from the actor's block start + 1 to + 10. ViewsPerClient has to stay below
            // ActorBlock, or the ids would reach into the next actor's block.
            for (int v = 0; v < ViewsPerClient; v++) StreamMessage.Add(writer, actor * ViewIds.ActorBlock + 1 + v, state);
            StreamMessage.Finish(writer, ViewsPerClient);
            // Sequenced does not resend lost packets and drops late ones, so a lost stream message
            // gives no sample at all.
            Send(DeliveryMethod.Sequenced);
        }

        void SendCall()
        {
            // By the room's number for the name once it is known, as game clients send them.
            new CallMessage { ViewId = actor * ViewIds.ActorBlock + 1, MethodId = callNumber, Method = CallName, Target = CallTarget.Others }.WriteHead(writer);
            // Two arguments follow: a number, and an 8-byte array written by hand as type, length
            // and timestamp. OnNetworkReceive recognises the call by exactly this shape, so change
            // both together.
            writer.WriteCount(2);
            writer.WriteElement(7);
            writer.WriteByte(WireValue.Bytes); writer.WriteCount(8); writer.WriteLong(Stopwatch.GetTimestamp());
            Send();
        }

        /// <summary>
        /// Sender and receiver share one process and so one Stopwatch, which makes the ticks
        /// comparable. At 10,000,000 ticks a second, 25,000 ticks are 2.5 ms. Stream and call
        /// samples both go into Latencies, calls also into CallLatencies.
        /// </summary>
        void Latency(long sentTicks, bool call)
        {
            // Decided on arrival: a message sent before the window but received inside it still
            // counts.
            if (!record) return;
            double ms = (Stopwatch.GetTimestamp() - sentTicks) * 1000.0 / Stopwatch.Frequency;
            lock (Latencies) { Latencies.Add(ms); if (call) CallLatencies.Add(ms); }
        }

        public void OnPeerConnected(NetPeer p)
        {
            new HelloMessage { Protocol = ProtocolVersion.Current, GameVersion = "1.3", NickName = creator ? "host" : "guest" }.Write(writer);
            Send();
        }

        public void OnNetworkReceive(NetPeer p, NetPacketReader packet, byte channel, DeliveryMethod deliveryMethod)
        {
            // Counted before decoding, so a message that then fails with ProtocolException is
            // included.
            MessagesIn++;
            try
            {
                reader.Reset(packet.RawData, packet.Position, packet.AvailableBytes);
                var op = (OpCode)reader.ReadByte();
                switch (op)
                {
                    case OpCode.Welcome:
                        phase = 2;
                        if (creator)
                        {
                            new CreateRoomMessage { Name = room, MaxPlayers = PlayersPerRoom }.Write(writer);
                            Send();
                        }
                        else JoinByName();
                        break;
                    case OpCode.Joined:
                        // The actor number has to be read first, since the view ids below depend
                        // on it. Phase 3 is set after the calls are accepted for each view.
                        actor = JoinedMessage.Read(reader).Actor;
                        for (int v = 0; v < ViewsPerClient; v++)
                        {
                            new AcceptCallsMessage { ViewId = actor * ViewIds.ActorBlock + 1 + v, Names = CallNames }.Write(writer);
                            Send();
                        }
                        phase = 3;
                        break;
                    case OpCode.CallNames:
                    {
                        var names = CallNamesMessage.Read(reader);
                        // Names are numbered consecutively from FirstId: with FirstId 5 and the
                        // name at index 2, callNumber becomes 7.
                        for (int i = 0; i < names.Names.Count; i++)
                            if (names.Names[i] == CallName) callNumber = names.FirstId + i;
                        break;
                    }
                    case OpCode.CallReceived:
                    {
                        var args = CallReceivedMessage.Read(reader).Args!;
                        if (args.Length == 2 && args[1] is byte[] { Length: 8 } stamp) Latency(BitConverter.ToInt64(stamp), call: true);
                        break;
                    }
                    case OpCode.StreamReceived:
                        // Skips an empty message and reads only the first entry, so a message with
                        // ten views gives one latency sample, not ten.
                        if (StreamReceivedMessage.ReadHeader(reader, out _) > 0)
                            Latency(BitConverter.ToInt64(StreamReceivedMessage.ReadEntry(reader, out _)), call: false);
                        break;
                }
            }
            catch (ProtocolException) { }
            finally { packet.Recycle(); }
        }

        /// <summary>
        /// Ready turns false and Pump stops sending; the client does not connect again.
        /// </summary>
        public void OnPeerDisconnected(NetPeer p, DisconnectInfo info) => phase = 0;
        public void OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }
        public void OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) => reader.Recycle();
        public void OnNetworkLatencyUpdate(NetPeer p, int latency) { }
        /// <summary>
        /// Simulated clients only connect outwards, so they turn down incoming connections.
        /// </summary>
        public void OnConnectionRequest(ConnectionRequest request) => request.RejectForce();
    }
}
