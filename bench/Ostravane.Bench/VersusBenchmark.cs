using System.Diagnostics;
using Ostravane.Game;
using Ostravane.Net;
using Ostravane.Platform;
using Ostravane.Server;

namespace Ostravane.Bench;

/// <summary>
/// Four whole games headless in one process, each in its own world, and a room server on loopback:
/// they meet in an online versus room, count down, deploy their units and play for a minute of game
/// time at the real frame rate. What each client sends and receives per second, by kind, as it crossed
/// the socket (IP and UDP headers and the transport's own headers included).
/// </summary>
public sealed class VersusBenchmark : IBenchmark
{
    const int Players = 4;
    const float FrameSeconds = 1f / 60f;
    /// <summary>Real seconds allowed for the way into play (connecting, the count-down, deploying).</summary>
    const int PatienceSeconds = 60;

    public string Name => "versus";
    public string Description => "four headless game clients and a room server playing online versus: bytes per second by kind, headers included";

    sealed class Client
    {
        public required string Name;
        public required World World;
        public required NetSession Session;

        public T Do<T>(Func<T> action)
        {
            World.MakeCurrent();
            return action();
        }

        /// <summary>Bytes this client's frames allocated on the stepping thread.</summary>
        public long Allocated;

        public void Step()
        {
            World.MakeCurrent();
            long before = GC.GetAllocatedBytesForCurrentThread();
            World.Step(FrameSeconds);
            Allocated += GC.GetAllocatedBytesForCurrentThread() - before;
        }
    }

    public void Run(bool quick)
    {
        Log.ConsoleEnabled = false;
        float playSeconds = quick ? 10f : 60f;
        string profile = Path.Combine(Path.GetTempPath(), "ost-bench-versus-" + Guid.NewGuid().ToString("N"));
        string contentBefore = Content.Root;
        using var errors = new RoomBench.LoggedErrors();
        var clients = new List<Client>();
        var server = new RoomServer(new ServerOptions { Port = 0, Log = _ => { } });
        try
        {
            ProfilePaths.Use(profile);
            Preferences.Shared = new Preferences(ProfilePaths.File(Preferences.FileName));
            Content.Root = MatchBenchmark.FindContent() ?? contentBefore;
            if (!server.Start()) { Console.WriteLine("error: the room server did not start"); return; }
            string address = $"127.0.0.1:{server.Port}";

            for (int i = 0; i < Players; i++)
            {
                var (world, session) = RoomBench.StartClient(i + 1, profile, address);
                clients.Add(new Client { Name = $"client {i + 1}", World = world, Session = session });
            }
            if (!RunUntil(clients, c => c.Do(() => RoomBench.MenuIs(MenuController.MenuState.Intro)), "the title")) return;
            foreach (var c in clients) c.Do(() => IntroPause.intro = false);
            if (!RunUntil(clients, c => c.Do(() => RoomBench.MenuIs(MenuController.MenuState.Main)), "the main menu")) return;
            // One after the other, as players arrive: the first makes the room, the others join it.
            foreach (var c in clients)
            {
                c.Do(() => { PhotonMenuFunctions.instance!.OnlineVersus(); return 0; });
                if (!RunUntil(clients, x => x.Session.InRoom || x != c, $"{c.Name} in a room")) return;
            }
            if (!RunUntil(clients, c => c.Session.InRoom && c.Session.Room!.PlayerCount == Players && c.Session.Room.Name == clients[0].Session.Room!.Name,
                    "all four in one room")) return;
            if (!RunUntil(clients, c => c.Do(() => PhotonGameManager.gameStarted == PhotonGameManager.Running && RoomBench.MenuIs(MenuController.MenuState.PlayerSelect)),
                    "the count-down's end")) return;
            foreach (var c in clients) c.Do(() => { MatchBenchmark.ReadyButton().Click(); return 0; });
            if (!RunUntil(clients, c => c.Do(() => RoomBench.MenuIs(MenuController.MenuState.GamePlay)), "every unit in play")) return;

            Measure(clients, playSeconds);
            if (errors.Count > 0) Console.WriteLine($"warning: {errors.Count} errors logged");
        }
        finally
        {
            foreach (var c in clients)
            {
                c.World.MakeCurrent();
                c.Session.Shutdown();
                c.World.Dispose();
            }
            server.Dispose();
            Content.Root = contentBefore;
            Preferences.Shared = null!;
            try { Directory.Delete(profile, recursive: true); }
            catch (IOException) { }
        }
    }

    static void Measure(List<Client> clients, float playSeconds)
    {
        // A few seconds of play first, so that joining, creation and the count-down are behind us.
        PlayFor(clients, 3f);
        int matchBefore = clients[0].Do(() => PhotonGameManager.time);
        foreach (var c in clients)
        {
            c.Session.Traffic.Reset();
            c.Allocated = 0;
        }
        var real = Stopwatch.StartNew();
        long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        int frames = PlayFor(clients, playSeconds);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        double seconds = real.Elapsed.TotalSeconds;
        // Per second of game time; the frames keep the real rate, so the two agree.
        double perSecond = 1.0 / playSeconds;

        Console.WriteLine($"-- {clients.Count} clients in versus, {playSeconds:0} s of game time in {seconds:0.0} s (match clock {matchBefore} to {clients[0].Do(() => PhotonGameManager.time)} s), "
            + $"{NetTraffic.DatagramHeaderBytes} B of IP and UDP header counted per datagram");
        // The frames of all four run on this thread; the transport's own threads are not counted.
        Console.WriteLine($"allocated per client frame: {(double)allocated / (frames * clients.Count):0.###} B ({allocated} B in {frames} frames of {clients.Count} clients)");
        long streamed = 0;
        foreach (var c in clients) streamed += c.Session.Traffic.Sent.Messages(TrafficKind.Streams);
        if (streamed == 0) Console.WriteLine("note: no view streamed anything: the units carry no streamed component yet");
        foreach (var c in clients)
        {
            var traffic = c.Session.Traffic;
            string role = c.Session.IsMasterClient ? "master client" : "client";
            var units = new List<CharacterControl>();
            c.World.FindObjectsOfType(units, includeInactive: true);
            int mine = units.Count(u => u.GetComponent<NetView>() is { IsMine: true });
            bool inPlay = c.Do(() => RoomBench.MenuIs(MenuController.MenuState.GamePlay));
            Console.WriteLine($"{c.Name} ({role}, actor {c.Session.LocalActor}, {units.Count} networked units here, {mine} of them run here, {(inPlay ? "in play" : "not in play")}, "
                + $"{(double)c.Allocated / frames:0.###} B allocated per frame):");
            Console.WriteLine($"  {"kind",-11} {"recv msg/s",10} {"recv B/s",10} {"sent msg/s",10} {"sent B/s",10}");
            foreach (var kind in Enum.GetValues<TrafficKind>())
            {
                Console.WriteLine($"  {Label(kind),-11} {traffic.Received.Messages(kind) * perSecond,10:0.0} {traffic.Received.Bytes(kind) * perSecond,10:0.0} "
                    + $"{traffic.Sent.Messages(kind) * perSecond,10:0.0} {traffic.Sent.Bytes(kind) * perSecond,10:0.0}");
            }
            Console.WriteLine($"  {"total",-11} {traffic.Received.Datagrams * perSecond,10:0.0} {traffic.Received.TotalBytes * perSecond,10:0.0} "
                + $"{traffic.Sent.Datagrams * perSecond,10:0.0} {traffic.Sent.TotalBytes * perSecond,10:0.0}   (total: datagrams/s and B/s)");
        }
    }

    static string Label(TrafficKind kind) => kind switch
    {
        TrafficKind.Streams => "streams",
        TrafficKind.Calls => "calls",
        TrafficKind.Properties => "properties",
        TrafficKind.Other => "other",
        _ => "transport",
    };

    /// <summary>Steps every client at the real frame rate for <paramref name="seconds"/> of game time.</summary>
    static int PlayFor(List<Client> clients, float seconds)
    {
        int frames = (int)MathF.Round(seconds / FrameSeconds);
        var clock = Stopwatch.StartNew();
        for (int f = 0; f < frames; f++)
        {
            foreach (var c in clients) c.Step();
            double due = (f + 1) * (double)FrameSeconds * 1000.0;
            double wait = due - clock.Elapsed.TotalMilliseconds;
            if (wait > 1) Thread.Sleep((int)wait);
        }
        return frames;
    }

    /// <summary>Steps every client, as fast as they go, until the condition holds for all of them.</summary>
    static bool RunUntil(List<Client> clients, Func<Client, bool> reached, string what)
    {
        var until = Stopwatch.StartNew();
        while (until.Elapsed.TotalSeconds < PatienceSeconds)
        {
            bool all = true;
            foreach (var c in clients) all &= reached(c);
            if (all) return true;
            foreach (var c in clients) c.Step();
            Thread.Sleep(1);
        }
        Console.WriteLine($"error: {what} was not reached in {PatienceSeconds} s");
        foreach (var c in clients)
            Console.WriteLine($"  {c.Name}: {c.Session.ConnectionState}, room {c.Session.Room?.Name ?? "none"} ({c.Session.Room?.PlayerCount ?? 0} players), "
                + $"menu {c.Do(() => MenuController.instance?.menuState)}, scene {c.World.Scenes.ActiveSceneIndex}, match {c.Do(() => PhotonGameManager.gameStarted)}");
        return false;
    }
}
