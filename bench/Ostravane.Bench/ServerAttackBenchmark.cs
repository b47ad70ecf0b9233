/*
 * Run starts the server as a child process, waits for its "listening" line, then hands each flood
 * as a callback to Attack, which sets up a fresh room, runs the flood, lets a late client join and
 * prints the figures. RawClient moves queued messages and raises events only when Pump is called,
 * so waiting is done through Until, which pumps the clients it is given. A Probe pumps its own
 * pair on a background thread and so keeps measuring while the main thread floods. The child's
 * output goes into a list shared with a reader task under a lock, and refusals are counted from
 * it. LeaveWithManyViews finally runs the leaving case against a RoomServer inside this process.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using Ostravane.Protocol;

namespace Ostravane.Bench;

/// <summary>
/// Attacks a room server in its own process on loopback, each attack bounded in count and time: floods
/// of properties, cached events, networked views and call names, and junk datagrams. For each it reports
/// what the server refused, its memory afterwards, what a late joiner received, and the longest stall
/// a probe room saw (a reliable call sent every few milliseconds between two other clients).
/// </summary>
public sealed class ServerAttackBenchmark : IBenchmark
{
    public string Name => "attack";
    public string Description => "room server under floods and junk: refusals, server memory, late-join bytes, longest stall";

    public void Run(bool quick)
    {
        // Gives 20000 to 39999, since the upper bound of Next is exclusive.
        int port = 20000 + Random.Shared.Next(20000);
        // A new file name for each run, so no stored state carries over; the finally block below
        // deletes it.
        string database = Path.Combine(Path.GetTempPath(), $"ost-attack-{Guid.NewGuid():N}.db");
        string dll = Path.Combine(AppContext.BaseDirectory, "Ostravane.Server.dll");
        var start = new ProcessStartInfo("dotnet", $"\"{dll}\" --port {port} --bind 127.0.0.1 --database \"{database}\"")
        { RedirectStandardOutput = true, UseShellExecute = false };
        // Disposing a Process only releases the handle and does not end the child, so the finally
        // block kills it explicitly.
        using var server = Process.Start(start)!;
        var lines = new List<string>();
        var ready = new ManualResetEventSlim();
        // Reads until the child closes its output. The pipe has to be drained for the whole run,
        // because a full one would block the server on its next log line and show up as a stall.
        _ = Task.Run(() =>
        {
            string? line;
            while ((line = server.StandardOutput.ReadLine()) != null)
            {
                lock (lines) lines.Add(line);
                if (line.Contains("listening", StringComparison.Ordinal)) ready.Set();
            }
        });
        try
        {
            // Returning from inside the try still kills the child and deletes the database, but
            // skips the leave test after it.
            if (!ready.Wait(15000)) { Console.WriteLine("the server did not start"); return; }
            var target = new IPEndPoint(IPAddress.Loopback, port);
            // Declared inside the try, so the probe is disposed before the finally block kills the
            // server it talks to.
            using var probe = new Probe(target);
            Console.WriteLine($"server memory at start      {Memory(server):0} MB");
            int scale = quick ? 4 : 1;

            Attack("player properties, 5,000 keys in two messages", server, probe, target, lines, (rogue, _) =>
            {
                // Not paced: keys k00000 to k02499 go in the first message and k02500 to k04999 in
                // the second.
                for (int m = 0; m < 2; m++) rogue.Send(Properties(OpCode.SetPlayerProperties, rogue.Actor, m * 2_500, 2_500, i => i));
            });
            Attack($"player properties, {20_000 / scale} keys of 4 KB", server, probe, target, lines, (rogue, _) =>
            {
                // The count is an upper bound. With about 4,000 bytes a message the byte pace lets
                // roughly 420 out in 8 seconds, then Send returns false and the loop ends.
                for (int i = 0; i < 20_000 / scale; i++) if (!rogue.Send(Properties(OpCode.SetPlayerProperties, rogue.Actor, i, 1, _ => new string('p', 4_000)), pace: true)) break;
            });
            Attack($"cached events, {20_000 / scale} of 30 KB", server, probe, target, lines, (rogue, _) =>
            {
                var w = new WireWriter(32 * 1024);
                new RaiseEventMessage { Code = 7, Receivers = EventReceivers.Others, Cache = true, Content = new byte[30_000] }.Write(w);
                // Encoded once and sent repeatedly, so building the message takes no time in the
                // loop.
                var message = w.ToArray();
                for (int i = 0; i < 20_000 / scale; i++) if (!rogue.Send(message, pace: true)) break;
            });
            Attack($"buffered calls, {20_000 / scale} of 4 KB", server, probe, target, lines, (rogue, _) =>
            {
                // An actor's view ids start at its number times ViewIds.ActorBlock, so this is a
                // view in the rogue's own block.
                int view = rogue.Actor * ViewIds.ActorBlock + 1;
                // Declared before the flood; delivery is ordered, so the server gets the name
                // ahead of the calls that use it.
                rogue.Send(AcceptCalls(view, "Note"));
                var w = new WireWriter(8 * 1024);
                new CallMessage { ViewId = view, Method = "Note", Target = CallTarget.Others, Buffered = true, Args = new object?[] { new string('c', 4_000) } }.Write(w);
                var message = w.ToArray();
                for (int i = 0; i < 20_000 / scale; i++) if (!rogue.Send(message, pace: true)) break;
            });
            // Each creation needs an id of its own (block start + 10 + i), so the message is
            // encoded anew every time. With leaveAfter, Attack makes the rogue leave after the
            // late joiner's turn and measures the stall of the clean-up.
            Attack($"networked views, {20_000 / scale} creations, then the creator leaves", server, probe, target, lines, (rogue, _) =>
            {
                for (int i = 0; i < 20_000 / scale; i++)
                {
                    var w = new WireWriter();
                    new CreateMessage { Template = "crate", ViewIds = new[] { rogue.Actor * ViewIds.ActorBlock + 10 + i }, Rotation = System.Numerics.Quaternion.Identity }.Write(w);
                    if (!rogue.Send(w.ToArray(), pace: true)) break;
                }
            }, leaveAfter: true);
            // The title must keep its "call names" start: Attack looks for that prefix to run the
            // closing check, which calls "Explode" on the view at offset 5 declared here by the
            // third player.
            Attack("call names for 8,200 views that do not exist, then a real view's call", server, probe, target, lines, (rogue, other) =>
            {
                for (int i = 0; i < 8_200; i++) if (!rogue.Send(AcceptCalls(30 * ViewIds.ActorBlock + i, "Explode"), pace: true)) break;
                // A call the third player's copy declared on the rogue's view does not open it.
                int view = rogue.Actor * ViewIds.ActorBlock + 5;
                other.Send(AcceptCalls(view, "Explode"));
            });

            // Junk datagrams: the transport complains about each; the log stays short.
            int before;
            // The list holds the output of the attacks so far, so only lines from this index on
            // are charged to the junk.
            lock (lines) before = lines.Count;
            using (var socket = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0)))
            {
                // A fixed seed, so each run sends the same bytes.
                var random = new Random(1);
                var junk = new byte[48];
                int count = quick ? 100_000 : 1_000_000;
                var clock = Stopwatch.StartNew();
                probe.ResetStall();
                for (int i = 0; i < count; i++)
                {
                    random.NextBytes(junk);
                    // The length cycles through 1 to 47 bytes: i = 0 sends 1, i = 46 sends 47, i =
                    // 47 sends 1 again.
                    socket.Send(junk, 1 + (i % 47), target);
                }
                // Gives the server time to work through what is queued and log it before the lines
                // are counted. The clock is still running, so this half second is part of the time
                // printed.
                Thread.Sleep(500);
                int after;
                long logBytes = 0;
                // The added 1 stands for the line end that ReadLine strips.
                lock (lines) { after = lines.Count; for (int i = before; i < after; i++) logBytes += lines[i].Length + 1; }
                Console.WriteLine($"junk datagrams              {count} in {clock.Elapsed.TotalSeconds:0.0} s: {after - before} log lines ({logBytes} B), longest stall {probe.Stall:0.0} ms, server memory {Memory(server):0} MB");
            }
            // Both search texts must match the wording of the server's log; a change there would
            // turn these counts to zero without an error.
            Console.WriteLine($"refusals in the log         {Count(lines, "refused message")} lines (at most 20 per connection), limits: {Count(lines, "past the")}");
        }
        finally
        {
            // The child must have exited before the delete below, as a database file it still
            // holds open may not be deletable.
            try { if (!server.HasExited) { server.Kill(); server.WaitForExit(5000); } } catch (InvalidOperationException) { }
            try { File.Delete(database); } catch (IOException) { }
        }
        LeaveWithManyViews(quick ? 5_000 : 20_000);
    }

    /// <summary>
    /// The clean-up when a player leaves, past the default limits: a server in this process with the view
    /// quota and the message budget raised, a player with many views leaving, the probe room's stall.
    /// </summary>
    static void LeaveWithManyViews(int views)
    {
        // Port 0 lets the system pick a free port, which is read back from the server once it has
        // started. The view quotas leave 10 to spare over the number created.
        var options = new Ostravane.Server.ServerOptions
        {
            Port = 0,
            Log = _ => { },
            MessagesPerSecond = 1_000_000,
            MessageBurst = 1_000_000,
            Limits = new Ostravane.Server.ServerLimits
            {
                PlayerViews = new(views + 10, 64 * 1024 * 1024),
                RoomViews = new(views + 10, 64 * 1024 * 1024),
                BytesPerSecond = 64 * 1024 * 1024,
                ByteBurst = 64 * 1024 * 1024,
            },
        };
        using var server = new Ostravane.Server.RoomServer(options);
        if (!server.Start()) { Console.WriteLine("no server for the leave test"); return; }
        var target = new IPEndPoint(IPAddress.Loopback, server.Port);
        using var probe = new Probe(target);
        using var rogue = new RawClient(target, "many", create: true);
        using var other = new RawClient(target, "many", create: false);
        RawClient.Until(() => rogue.InRoom && other.InRoom, 10_000, rogue, other);
        for (int i = 0; i < views; i++)
        {
            var w = new WireWriter();
            new CreateMessage { Template = "crate", ViewIds = new[] { rogue.Actor * ViewIds.ActorBlock + 10 + i }, Rotation = System.Numerics.Quaternion.Identity }.Write(w);
            rogue.Send(w.ToArray());
        }
        // MessagesReceived also counts the greeting and join replies, so the goal can be met
        // slightly before the last creation arrives. The extra half second of pumping takes in the
        // rest, so that they are not mistaken for destructions later.
        RawClient.Until(() => other.MessagesReceived >= views, 60_000, rogue, other);
        RawClient.Until(() => false, 500, rogue, other);
        probe.ResetStall();
        var clock = Stopwatch.StartNew();
        long before = other.MessagesReceived;
        rogue.Leave();
        // Expects one message for each destroyed view. If fewer come, the wait ends after 30
        // seconds and that time is what gets printed.
        RawClient.Until(() => other.MessagesReceived >= before + views, 30_000, rogue, other);
        double gone = clock.Elapsed.TotalMilliseconds;
        RawClient.Until(() => false, 500, rogue, other);
        Console.WriteLine($"a player leaving with {views} views (limits raised for this): the other player heard all destroyed after {gone:0} ms; longest probe stall {probe.Stall:0.0} ms");
    }

    /// <summary>
    /// Counts lines, not occurrences, and takes the lock because the reader task may be adding to
    /// the list.
    /// </summary>
    static int Count(List<string> lines, string part) { lock (lines) return lines.Count(l => l.Contains(part, StringComparison.Ordinal)); }

    /// <summary>
    /// Process caches its figures, so without Refresh later readings would repeat the first one.
    /// </summary>
    static double Memory(Process p) { p.Refresh(); return p.WorkingSet64 / 1048576.0; }

    /// <summary>
    /// Numbers the rooms attack-1, attack-2 and so on, so that what one flood left cached in its
    /// room does not reach the late joiner of the next.
    /// </summary>
    static int roomCounter;

    /// <summary>One attack in a room of its own: a rogue floods, a late joiner comes, the probe room watches for stalls.</summary>
    static void Attack(string what, Process server, Probe probe, IPEndPoint target, List<string> lines, Action<RawClient, RawClient> flood, bool leaveAfter = false)
    {
        string room = $"attack-{++roomCounter}";
        using var rogue = new RawClient(target, room, create: true);
        using var other = new RawClient(target, room, create: false);
        // A failed set-up skips this attack only; Run goes on with the next one.
        if (!RawClient.Until(() => rogue.InRoom && other.InRoom, 10_000, rogue, other)) { Console.WriteLine($"{what}: could not set up the room"); return; }
        int refusedBefore = Count(lines, "refused message");
        probe.ResetStall();
        var clock = Stopwatch.StartNew();
        long otherBefore = other.BytesReceived;
        flood(rogue, other);
        // During the flood a client is pumped only by its own sends, so the other player takes in
        // its share here. The 1.5 seconds are included in the flood time printed.
        RawClient.Until(() => false, 1_500, rogue, other, probe);
        double floodSeconds = clock.Elapsed.TotalSeconds;
        // Read before the late joiner connects, so the figure shows what the flood left behind
        // without the cost of the join.
        double memory = Memory(server);

        // Created only now, so its byte and message totals cover just the handshake and what the
        // server sends a newcomer.
        var late = new RawClient(target, room, create: false);
        var joinClock = Stopwatch.StartNew();
        bool joined = RawClient.Until(() => late.InRoom, 30_000, rogue, other, late, probe);
        double joinMs = joinClock.Elapsed.TotalMilliseconds;
        // Joined may be followed by more messages; this half second lets them arrive before the
        // late joiner's totals are printed.
        RawClient.Until(() => false, 500, rogue, other, late, probe);
        string leave = "";
        if (leaveAfter)
        {
            // Starts a new measurement, so the clean-up is not mixed with a stall from the flood
            // or the join.
            probe.ResetStall();
            rogue.Leave();
            RawClient.Until(() => false, 1_500, rogue, other, late, probe);
            leave = $", stall when it left {probe.Stall:0.0} ms";
        }
        Console.WriteLine($"{what}:");
        Console.WriteLine($"    {rogue.FloodMessages} messages in {floodSeconds:0.0} s{(rogue.Connected ? "" : " (the rogue was disconnected)")}, {Count(lines, "refused message") - refusedBefore} refusals logged, the other player received {(other.BytesReceived - otherBefore) / 1048576.0:0.00} MB");
        Console.WriteLine($"    server memory {memory:0} MB; late joiner {(joined ? $"in after {joinMs:0} ms, received {late.BytesReceived / 1024.0:0} KB in {late.MessagesReceived} messages" : "NOT let in")}; longest probe stall {probe.Stall:0.0} ms{leave}");
        // Evaluating this text sends the test call and pumps for half a second, so it has to come
        // before the clients are disposed.
        if (what.StartsWith("call names", StringComparison.Ordinal))
            Console.WriteLine($"    calls on the rogue's view from the third player: {(other.CallsRefusedProbe(rogue) ? "refused" : "ACCEPTED")}");
        late.Dispose();
    }

    /// <summary>
    /// Encodes count properties with keys numbered from first, padded to five digits (2500 gives
    /// k02500). The target is used for player properties only.
    /// </summary>
    static byte[] Properties(OpCode op, int target, int first, int count, Func<int, object> value)
    {
        var table = new PropertyTable();
        for (int i = first; i < first + count; i++) table[$"k{i:D5}"] = value(i);
        var w = new WireWriter(32 * 1024);
        if (op == OpCode.SetPlayerProperties) new SetPlayerPropertiesMessage { Target = target, Properties = table }.Write(w);
        else new SetRoomPropertiesMessage { Properties = table }.Write(w);
        return w.ToArray();
    }

    static byte[] AcceptCalls(int view, string name)
    {
        var w = new WireWriter();
        new AcceptCallsMessage { ViewId = view, Names = new[] { name } }.Write(w);
        return w.ToArray();
    }

    /// <summary>Two clients in a room of their own, one calling the other every 5 ms (within the message budget): the longest gap between calls received is the stall.</summary>
    sealed class Probe : IDisposable
    {
        readonly RawClient a, b;
        readonly Thread thread;
        volatile bool stop;
        /// <summary>
        /// Timestamp of the last call received. The probe thread exchanges it on arrival and
        /// ResetStall overwrites it from the main thread.
        /// </summary>
        long lastTicks;
        double stall;

        public Probe(IPEndPoint target)
        {
            a = new RawClient(target, "probe", create: true);
            b = new RawClient(target, "probe", create: false);
            // The constructor's thread pumps both clients until the probe thread starts; from then
            // on only that thread does, until Dispose has waited for it.
            RawClient.Until(() => a.InRoom && b.InRoom, 10_000, a, b);
            // Only queued here. It goes out when the thread starts pumping, and ordered delivery
            // puts it ahead of the first "Tick" call.
            a.Send(AcceptCalls(a.Actor * ViewIds.ActorBlock + 1, "Tick"));
            b.OnCall = () =>
            {
                long now = Stopwatch.GetTimestamp();
                double gap = (now - Interlocked.Exchange(ref lastTicks, now)) * 1000.0 / Stopwatch.Frequency;
                // Gaps of a minute or more are dropped. That covers the first one, measured from a
                // lastTicks of zero, once the system timer has run for longer than that.
                if (gap > stall && gap < 60_000) stall = gap;
            };
            thread = new Thread(Run) { IsBackground = true, Name = "probe" };
            thread.Start();
        }

        /// <summary>
        /// In milliseconds. A gap is recorded when the next call arrives, so a stall still in
        /// progress is not in the figure, and even a quiet server shows about the 5 ms between
        /// sends.
        /// </summary>
        public double Stall => stall;

        /// <summary>
        /// Moving lastTicks to now keeps time that passed before the reset out of the next gap.
        /// </summary>
        public void ResetStall() { lastTicks = Stopwatch.GetTimestamp(); stall = 0; }

        void Run()
        {
            var w = new WireWriter();
            new CallMessage { ViewId = a.Actor * ViewIds.ActorBlock + 1, Method = "Tick", Target = CallTarget.Others }.Write(w);
            var message = w.ToArray();
            long next = 0;
            while (!stop)
            {
                long now = Stopwatch.GetTimestamp();
                // Frequency / 200 is 5 ms in timer ticks. The next turn is counted from now, so a
                // late loop does not catch up with a burst of calls.
                if (now >= next) { a.Send(message); next = now + Stopwatch.Frequency / 200; }
                lock (a) a.Pump();
                lock (b) b.Pump();
                Thread.Sleep(1);
            }
        }

        public void Dispose()
        {
            stop = true;
            // Lets the loop leave its last pump before the clients it uses are stopped.
            thread.Join(2000);
            a.Dispose();
            b.Dispose();
        }
    }

    /// <summary>A client speaking the wire protocol by hand, in the transport's manual mode.</summary>
    sealed class RawClient : INetEventListener, IDisposable
    {
        readonly NetManager manager;
        readonly NetPeer peer;
        readonly WireWriter writer = new(256);
        readonly WireReader reader = new();
        readonly string room;
        readonly bool create;
        long lastPump = Stopwatch.GetTimestamp();
        /// <summary>
        /// Counts messages over the client's whole life and is not reset by Pump; at each multiple
        /// of 32, Send pumps.
        /// </summary>
        int sentSincePump;
        public int Actor;
        public bool InRoom;
        public long BytesReceived => manager.Statistics.BytesReceived;
        public long MessagesReceived;
        /// <summary>
        /// Runs inside Pump, on whichever thread is pumping this client.
        /// </summary>
        public Action? OnCall;
        int callsReceived;

        public RawClient(IPEndPoint target, string room, bool create)
        {
            this.room = room;
            this.create = create;
            // Without AutoRecycle the handlers must recycle packets themselves. Statistics have to
            // be on for BytesReceived to count, and the long timeout keeps a client that goes
            // unpumped during a flood from giving up the connection.
            manager = new NetManager(this) { IPv6Enabled = false, EnableStatistics = true, AutoRecycle = false, DisconnectTimeout = 60_000 };
            manager.StartInManualMode(0);
            peer = manager.Connect(target, "");
        }

        /// <summary>Flood pacing: just under the server's default budgets (400 messages/s, 256 KB/s), so the limits are what stops it.</summary>
        public double MessagesPerSecond = 350, BytesPerSecond = 200 * 1024;
        /// <summary>
        /// Counted from the client's first paced message, so a client has one flood's worth of time
        /// in its life.
        /// </summary>
        public double FloodSeconds = 8;
        long floodStart, floodMessages, floodBytes;

        /// <summary>Sends one message; a paced one waits for its turn and is not sent (false) once the flood's time is up.</summary>
        public bool Send(byte[] message, bool pace = false)
        {
            if (pace)
            {
                long now = Stopwatch.GetTimestamp();
                if (floodStart == 0) floodStart = now;
                while (true)
                {
                    double elapsed = (Stopwatch.GetTimestamp() - floodStart) / (double)Stopwatch.Frequency;
                    if (elapsed > FloodSeconds) return false;
                    // The rates come on top of a starting allowance of 50 messages and 64 KB.
                    // Messages of 30,000 bytes go three at once (0, 30,000 and 60,000 are below
                    // 65,536) and the fourth waits about 0.12 s. Small messages are held by the
                    // count instead: at most 350 × 8 + 50 = 2,850 in the full time.
                    if (floodMessages < elapsed * MessagesPerSecond + 50 && floodBytes < elapsed * BytesPerSecond + 64 * 1024) break;
                    Pump();
                    Thread.Sleep(1);
                }
                floodBytes += message.Length;
            }
            // Unpaced messages are counted here too, while floodBytes grows for paced ones only.
            floodMessages++;
            peer.Send(message, DeliveryMethod.ReliableOrdered);
            // Keep the transport's queue moving so a long flood is sent, not just queued.
            if (++sentSincePump % 32 == 0) Pump();
            return true;
        }

        public long FloodMessages => floodMessages;

        /// <summary>
        /// Leaves the room but keeps the connection. The message is only queued, so the caller has
        /// to go on pumping, and InRoom is cleared without waiting for an answer.
        /// </summary>
        public void Leave()
        {
            new LeaveRoomMessage().Write(writer);
            peer.Send(writer.Span, DeliveryMethod.ReliableOrdered);
            InRoom = false;
        }

        /// <summary>Whether a call on another client's view, named only in this client's declaration, is kept from that client.</summary>
        public bool CallsRefusedProbe(RawClient owner)
        {
            // Compares the owner's call count before and after half a second of pumping both
            // clients, so nobody else may be calling in the room meanwhile.
            int before = owner.callsReceived;
            var w = new WireWriter();
            new CallMessage { ViewId = owner.Actor * ViewIds.ActorBlock + 5, Method = "Explode", Target = CallTarget.Others }.Write(w);
            Send(w.ToArray());
            Until(() => false, 500, this, owner);
            return owner.callsReceived == before;
        }

        public void Pump()
        {
            long now = Stopwatch.GetTimestamp();
            float ms = (float)((now - lastPump) * 1000.0 / Stopwatch.Frequency);
            lastPump = now;
            // Events come first, so replies queued by the handlers can go out in the update that
            // follows. That update is told the real time since the last pump, at least 1 ms,
            // because in manual mode the transport's timers advance by this value.
            manager.PollEvents();
            manager.ManualUpdate(Math.Max(ms, 1f));
        }

        public static bool Until(Func<bool> done, int timeoutMs, params RawClient[] clients) => Until(done, timeoutMs, clients, null);

        public static bool Until(Func<bool> done, int timeoutMs, RawClient a, RawClient b, Probe probe) => Until(done, timeoutMs, new[] { a, b }, probe);

        public static bool Until(Func<bool> done, int timeoutMs, RawClient a, RawClient b, RawClient c, Probe probe) => Until(done, timeoutMs, new[] { a, b, c }, probe);

        /// <summary>
        /// Tests before each pump and once more after the deadline, so a condition met by the last
        /// pump still counts. A condition that is never true makes this a timed pump. The probe is
        /// not pumped here, since its own thread does that.
        /// </summary>
        static bool Until(Func<bool> done, int timeoutMs, RawClient[] clients, Probe? probe)
        {
            var until = Stopwatch.GetTimestamp() + timeoutMs * Stopwatch.Frequency / 1000;
            while (Stopwatch.GetTimestamp() < until)
            {
                if (done()) return true;
                foreach (var c in clients) c.Pump();
                Thread.Sleep(1);
            }
            return done();
        }

        public void OnPeerConnected(NetPeer p)
        {
            new HelloMessage { Protocol = ProtocolVersion.Current, GameVersion = "1.3", NickName = create ? "host" : "guest" }.Write(writer);
            p.Send(writer.Span, DeliveryMethod.ReliableOrdered);
        }

        public void OnNetworkReceive(NetPeer p, NetPacketReader packet, byte channel, DeliveryMethod deliveryMethod)
        {
            // Counted before decoding, so message kinds the switch ignores are included.
            MessagesReceived++;
            try
            {
                reader.Reset(packet.RawData, packet.Position, packet.AvailableBytes);
                switch ((OpCode)reader.ReadByte())
                {
                    case OpCode.Welcome:
                        if (create)
                        {
                            new CreateRoomMessage { Name = room, MaxPlayers = 8 }.Write(writer);
                        }
                        else new JoinByNameMessage { Name = room }.Write(writer);
                        p.Send(writer.Span, DeliveryMethod.ReliableOrdered);
                        break;
                    case OpCode.JoinFailed:
                        // A joiner may ask before the creator's room exists, so it asks again
                        // after each refusal. This is why both clients can be started together;
                        // the caller's timeout ends the wait.
                        if (!create) { new JoinByNameMessage { Name = room }.Write(writer); p.Send(writer.Span, DeliveryMethod.ReliableOrdered); }
                        break;
                    case OpCode.Joined:
                        // Set before InRoom, because callers build view ids from Actor as soon as
                        // InRoom is true.
                        Actor = JoinedMessage.Read(reader).Actor;
                        InRoom = true;
                        break;
                    case OpCode.CallReceived:
                        callsReceived++;
                        OnCall?.Invoke();
                        break;
                }
            }
            catch (ProtocolException) { }
            finally { packet.Recycle(); }
        }

        public void OnPeerDisconnected(NetPeer p, DisconnectInfo info) { InRoom = false; Connected = false; }

        public bool Connected = true;
        public void OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }
        public void OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader packet, UnconnectedMessageType messageType) => packet.Recycle();
        public void OnNetworkLatencyUpdate(NetPeer p, int latency) { }
        /// <summary>
        /// These clients only connect outwards, so a connection offered to them is turned away.
        /// </summary>
        public void OnConnectionRequest(ConnectionRequest request) => request.RejectForce();

        /// <summary>
        /// Passing true tells the server about the disconnect, so it need not wait for a timeout to
        /// drop the client.
        /// </summary>
        public void Dispose() => manager.Stop(true);
    }
}
