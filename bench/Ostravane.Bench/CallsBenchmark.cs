/*
 * Connects two game clients to a room server on loopback and counts what a remote call allocates
 * at each end. Run steps both clients by hand on its own thread, so reading that thread's
 * allocation counter around the sending loop, and then around the receiver's steps, tells the two
 * costs apart. Until drives both worlds through connecting, creating, joining and instantiating,
 * each stage waiting for the one before. The current world is shared state, so BenchClient makes
 * its own world current before it steps or touches the session. Frame runs unmeasured until
 * FrameTimer.Settle ends, then measured.
 */
using System.Numerics;
using Ostravane.Net;
using Ostravane.Platform;
using Ostravane.Protocol;
using Ostravane.Server;

namespace Ostravane.Bench;

/// <summary>
/// Remote calls between two headless clients through a room server on loopback: the bytes one call
/// allocates on the sending client (the call itself) and on the receiving client (taking it in and
/// running it), after a warm-up long enough for the runtime's tiering.
/// </summary>
public sealed class CallsBenchmark : IBenchmark
{
    const string Template = "bench-call-target";
    const string HitCall = "Hit";

    public string Name => "calls";
    public string Description => "a remote call with an int, a float and a vector: bytes allocated to send it and to receive and run it";

    sealed class Target : Behaviour, INetCalls
    {
        /// <summary>
        /// Running total of handled calls, never reset; Frame polls it to learn when a batch has
        /// arrived.
        /// </summary>
        public int Received;
        public int Sum;

        /// <summary>
        /// The handler reads all three arguments, so unpacking them is part of the receive figure.
        /// Call 3 of frame 7 adds 3 + 1 + 7 = 11 to Sum, the float 1.5 being cut to 1. The lambda
        /// is static and gets its target as t, so it captures nothing.
        /// </summary>
        public void DeclareCalls(NetCallTable calls) =>
            calls.Add<Target>(HitCall, static (t, c) => { t.Received++; t.Sum += c.Int(0) + (int)c.Float(1) + (int)c.Vector(2).X; });
    }

    public void Run(bool quick)
    {
        Log.ConsoleEnabled = false;
        Templates.Register(Template, go => { go.AddComponent<NetView>(); go.AddComponent<Target>(); });
        // Frame sends its calls in bursts with no pacing, so the message and byte limits are set
        // far above what it produces. Port 0 leaves the choice of port to the system; the clients
        // read the result from server.Port.
        using var server = new RoomServer(new ServerOptions { Port = 0, Log = _ => { }, MessagesPerSecond = 1_000_000, MessageBurst = 1_000_000,
            Limits = new ServerLimits { BytesPerSecond = 1 << 30, ByteBurst = 1 << 30 } });
        if (!server.Start()) throw new InvalidOperationException("the room server did not start");
        string folder = Path.Combine(Path.GetTempPath(), "ost-bench-calls-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var a = Client("a", server.Port, folder);
        var b = Client("b", server.Port, folder);
        try
        {
            Until(() => a.Session.IsConnectedAndReady && b.Session.IsConnectedAndReady, a, b);
            a.Do(s => s.CreateRoom("bench", new RoomOptions { MaxPlayers = 2 }));
            Until(() => a.Session.InRoom, a, b);
            b.Do(s => s.JoinRoom("bench"));
            // Waiting until the sender also lists two players matters because the calls go to
            // CallTarget.Others, which needs the second player there.
            Until(() => b.Session.InRoom && a.Session.PlayerList.Count == 2, a, b);
            var go = a.Do(s => s.Instantiate(Template, Vector3.Zero, Quaternion.Identity))!;
            var view = go.GetComponent<NetView>()!;
            // The receiving copy is found by the name of the sender's object, and must exist with
            // its Target before the first call is sent.
            Until(() => b.World.Find(go.Name)?.GetComponent<Target>() != null, a, b);
            var copy = b.World.Find(go.Name)!.GetComponent<Target>()!;

            int perFrame = 50;
            int frames = quick ? 40 : 400;
            long sendBytes = 0, receiveBytes = 0;
            // Counts warm-up calls too, to stay comparable with copy.Received: after the third
            // frame both should stand at 150.
            int sent = 0;
            void Frame(int f, bool measured)
            {
                a.World.MakeCurrent();
                var p = new Vector3(f, 2, 3);
                long before = GC.GetAllocatedBytesForCurrentThread();
                for (int i = 0; i < perFrame; i++) view.Rpc(HitCall, CallTarget.Others, i, 1.5f, p);
                if (measured) sendBytes += GC.GetAllocatedBytesForCurrentThread() - before;
                sent += perFrame;
                // Stepped after the counter was read, so the sender's own frame is left out of
                // sendBytes.
                a.Step();
                int expected = sent;
                var until = Environment.TickCount64 + 5000;
                // The receiver is stepped until the whole batch is in, for at most five seconds.
                // Steps that bring no call are counted as well, which is why the receive line says
                // "frames included".
                while (copy.Received < expected && Environment.TickCount64 < until)
                {
                    before = GC.GetAllocatedBytesForCurrentThread();
                    b.Step();
                    if (measured) receiveBytes += GC.GetAllocatedBytesForCurrentThread() - before;
                    // Gives up the time slice so that other threads can run before the next poll.
                    if (copy.Received < expected) Thread.Sleep(0);
                }
                if (copy.Received < expected) throw new InvalidOperationException($"only {copy.Received} of {expected} calls arrived");
            }
            // The warm-up runs until tiering has settled: the optimised code may allocate less than the first tiers.
            int next = 0;
            // Settle advances next past the warm-up, so the measured frames carry on the
            // numbering. A rate of 0 lets it run without sleeping between frames.
            var warm = FrameTimer.Settle(f => Frame(f, false), quick, ref next, minFrames: frames, framesPerSecond: 0);
            for (int f = 0; f < frames; f++) Frame(next + f, true);
            int calls = frames * perFrame;
            Console.WriteLine($"send:    {(double)sendBytes / calls:0.#} B per call ({sendBytes} B for {calls} calls)");
            Console.WriteLine($"receive: {(double)receiveBytes / calls:0.#} B per call, frames included ({receiveBytes} B for {calls} calls)");
            Console.WriteLine($"warm-up: {FrameTimer.Describe(warm)}");
        }
        finally
        {
            // The clients go before the folder, which holds their preference files; the server, a
            // using variable, is disposed last. A folder that can't be deleted because of an
            // IOException is left behind without failing the run.
            a.Dispose();
            b.Dispose();
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    static void Until(Func<bool> condition, params BenchClient[] clients)
    {
        // The ten seconds apply to each wait separately, not to the whole set-up.
        var until = Environment.TickCount64 + 10_000;
        while (!condition())
        {
            if (Environment.TickCount64 > until) throw new InvalidOperationException("the clients did not get there in time");
            foreach (var c in clients) c.Step();
            Thread.Sleep(1);
        }
    }

    static BenchClient Client(string nick, int port, string folder) => new(nick, port, folder);

    sealed class BenchClient : IDisposable
    {
        public World World { get; } = new();
        public NetSession Session { get; }

        public BenchClient(string nick, int port, string folder)
        {
            Session = World.Service<NetSession>();
            Session.ServerAddress = $"127.0.0.1:{port}";
            Session.StartEmbeddedServerWhenAlone = false;
            Session.Preferences = new Preferences(Path.Combine(folder, nick + ".json"));
            Session.NickName = nick;
            // The session is configured in full before the connection starts, and this world must
            // be current by then.
            World.MakeCurrent();
            Session.ConnectToBestRegion(NetInfo.GameVersion);
        }

        public void Step()
        {
            World.MakeCurrent();
            World.Step(1f / 60f);
        }

        public T Do<T>(Func<NetSession, T> action)
        {
            World.MakeCurrent();
            return action(Session);
        }

        public void Do(Action<NetSession> action)
        {
            World.MakeCurrent();
            action(Session);
        }

        public void Dispose()
        {
            World.MakeCurrent();
            Session.Shutdown();
            World.Dispose();
        }
    }
}
