using System.Diagnostics;
using System.Numerics;
using Ostravane.Game;
using Ostravane.Net;
using Ostravane.Platform;
using Ostravane.Server;

namespace Ostravane.Bench;

/// <summary>
/// A wave match as four players play it: four headless game clients, each in its own world, and a room
/// server on loopback. They meet in an online wave room on the forest outpost (map 16), whose creator
/// made a pool of sixteen bots; the players drop in under scripts that drive out towards the woods and
/// back, firing as they go, and the bot spawn points drop bots round them, which hunt them. Measured over
/// two minutes of game time at the real frame rate: each client's simulation time per frame (the master
/// client runs the bots), the bytes allocated per frame after the warm-up, the bots' path searches per
/// second and each client's bytes per second over the socket. The players' units are made hard to
/// destroy, so that the match runs its whole length. Then the same stage drawn in the window: the bot run
/// (--test-bots 16), its tank and the bots it brings in fighting, timed by the program.
/// </summary>
public sealed class WaveBenchmark : IBenchmark
{
    const int Players = 4;
    const int Bots = 16;
    const int Map = 16;
    const float FrameSeconds = 1f / 60f;
    const int PatienceSeconds = 60;
    const int ToughPlayer = 1_000_000;

    public string Name => "wave";
    public string Description => "four headless clients and a room server in a wave match on map 16 with 16 bots: ms per frame, bytes per frame, paths/s, bytes/s per client";

    sealed class Client
    {
        public required string Name;
        public required World World;
        public required NetSession Session;
        public long Allocated, Largest;
        public int AllocatingFrames;
        public readonly List<long> Ticks = new(8000);
        public bool Timing;

        public T Do<T>(Func<T> action)
        {
            World.MakeCurrent();
            return action();
        }

        public void Step()
        {
            World.MakeCurrent();
            long before = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            World.Step(FrameSeconds);
            long took = Stopwatch.GetTimestamp() - start;
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            Allocated += allocated;
            if (!Timing) return;
            Ticks.Add(took);
            if (allocated > 0)
            {
                AllocatingFrames++;
                Largest = Math.Max(Largest, allocated);
            }
        }
    }

    public void Run(bool quick)
    {
        RunRoom(quick);
        RenderBenchmark.RunProgram("window (the bot run on map 16: the player's tank and the bots it brings in, fighting",
            ["--test-bots", "16", "--bench-frames", quick ? "120" : "1800"]);
    }

    void RunRoom(bool quick)
    {
        Log.ConsoleEnabled = false;
        float warmSeconds = quick ? 5f : 15f, playSeconds = quick ? 15f : 120f;
        string profile = Path.Combine(Path.GetTempPath(), "ost-bench-wave-" + Guid.NewGuid().ToString("N"));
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
            // The first makes the room and with it the bot pool; the others join it.
            clients[0].Do(() => OnJoinedInstantiatePlayers.instance!.aiPlayers = Bots);
            foreach (var c in clients)
            {
                c.Do(() => { PhotonMenuFunctions.instance!.OnlineWave(); return 0; });
                if (!RunUntil(clients, x => x.Session.InRoom || x != c, $"{c.Name} in a room")) return;
            }
            if (!RunUntil(clients, c => c.Session.InRoom && c.Session.Room!.PlayerCount == Players && c.Session.Room.Name == clients[0].Session.Room!.Name,
                    "all four in one room")) return;
            if (!RunUntil(clients, c => c.Do(() => PhotonGameManager.gameStarted == PhotonGameManager.Running && c.World.Scenes.ActiveSceneIndex == Map
                    && RoomBench.MenuIs(MenuController.MenuState.PlayerSelect)), "the count-down's end on map 16")) return;
            for (int i = 0; i < clients.Count; i++)
            {
                int seat = i;
                clients[i].Do(() => { Drop(seat); return 0; });
            }
            if (!RunUntil(clients, c => c.Do(Landed), "every unit landed")) return;
            foreach (var c in clients) c.Do(() => { Toughen(); return 0; });

            Measure(clients, warmSeconds, playSeconds);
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

    /// <summary>Drops the local unit at its seat under a script: out towards the woods firing, and back, over and over.</summary>
    static void Drop(int seat)
    {
        var unit = PlayerControl.LocalPlayerTransform!.GameObject.GetComponent<CharacterControl>()!;
        var spawn = World.Current!.Find(GameScenes.SpawnPointName + seat);
        var at = spawn?.Transform.Position ?? Vector3.Zero;
        float angle = (45f + 90f * seat) * MathF.PI / 180f;
        var outward = new Vector3(MathF.Sin(angle), 0f, MathF.Cos(angle));
        var side = Vector3.Cross(Vector3.UnitY, outward);
        var script = unit.GameObject.AddComponent<ScriptedControl>();
        script.loop = true;
        script.script =
        [
            ScriptedControl.Move(2.2f, outward),
            new ScriptedControl.Step(2f, side * 0.4f, outward, Fire: true),
            new ScriptedControl.Step(2f, -side * 0.4f, side, Fire: true),
            ScriptedControl.Move(2.2f, -outward),
            ScriptedControl.Fire(1.5f, -side),
            ScriptedControl.Reload(0.3f),
        ];
        var tops = Enum.GetValues<CharacterSetup.Tops>();
        unit.EnableCharacter(CharacterSetup.Legs.Tank_Med, tops[seat % tops.Length], at, Rotation3.Look(outward));
    }

    static bool Landed()
    {
        var unit = PlayerControl.LocalPlayerTransform?.GameObject.GetComponent<CharacterControl>();
        return unit?.characterSetup?.iCharacterBase != null && unit.dropPod is { ActiveSelf: false };
    }

    static void Toughen() => PlayerControl.LocalPlayerTransform!.GameObject.GetComponent<Destructible>()!.SetMaxHealth(ToughPlayer);

    static void Measure(List<Client> clients, float warmSeconds, float playSeconds)
    {
        PlayFor(clients, warmSeconds);
        var master = clients.Find(c => c.Session.IsMasterClient) ?? clients[0];
        long pathsBefore = master.Do(() => AIControl.pathRequests);
        var fights = new FightCount();
        foreach (var c in clients)
        {
            c.Session.Traffic.Reset();
            c.Allocated = c.Largest = 0;
            c.AllocatingFrames = 0;
            c.Ticks.Clear();
            c.Timing = true;
        }
        var real = Stopwatch.StartNew();
        int frames = PlayFor(clients, playSeconds, master, fights);
        double seconds = real.Elapsed.TotalSeconds;
        long paths = master.Do(() => AIControl.pathRequests) - pathsBefore;
        double perSecond = 1.0 / playSeconds;

        Console.WriteLine($"-- {clients.Count} clients in wave on map {Map}, {Bots} bots in the pool, {playSeconds:0} s of game time in {seconds:0.0} s "
            + $"(match clock {master.Do(() => PhotonGameManager.time)} s, match {(master.Do(() => PhotonGameManager.gameStarted) == PhotonGameManager.Running ? "running" : "over")})");
        Console.WriteLine($"bots in play on the master client: {fights.BotsSum / (double)Math.Max(1, fights.Samples):0.0} on average, {fights.BotsMax} at most; "
            + $"{fights.Spawned} drops, {fights.Destroyed} bots destroyed, {fights.AlertSamples * 100.0 / Math.Max(1, fights.BotsSum):0}% of bot-samples alert, "
            + $"{fights.FiringSamples * 100.0 / Math.Max(1, fights.BotsSum):0}% firing");
        Console.WriteLine($"navigation: {paths} bot path searches, {paths * perSecond:0.0} per second");
        foreach (var c in clients)
        {
            var sorted = c.Ticks.ToArray();
            Array.Sort(sorted);
            string role = c == master ? "master client, runs the bots" : "client";
            var traffic = c.Session.Traffic;
            Console.WriteLine($"{c.Name} ({role}): median {Ms(sorted, 50):0.000} ms, p99 {Ms(sorted, 99):0.000} ms, max {Ms(sorted, 100):0.000} ms per frame; "
                + $"{(double)c.Allocated / frames:0.###} B allocated per frame ({c.AllocatingFrames} of {frames} frames allocated, the largest {c.Largest} B); sent {traffic.Sent.TotalBytes * perSecond:0} B/s, received {traffic.Received.TotalBytes * perSecond:0} B/s");
        }
    }

    static double Ms(long[] sorted, double percentile)
    {
        if (sorted.Length == 0) return 0;
        int rank = Math.Clamp((int)Math.Ceiling(percentile / 100.0 * sorted.Length) - 1, 0, sorted.Length - 1);
        return sorted[rank] * 1000.0 / Stopwatch.Frequency;
    }

    sealed class FightCount
    {
        public long BotsSum, AlertSamples, FiringSamples;
        public int Samples, BotsMax, Spawned, Destroyed;
        readonly Dictionary<AIControl, bool> wasAlive = new();

        public void Sample()
        {
            int bots = 0;
            var pool = GameSetup.aiControls;
            for (int i = 0; i < pool.Count; i++)
            {
                var unit = pool[i].characterControl;
                bool alive = unit?.destructible is { alive: true };
                wasAlive.TryGetValue(pool[i], out bool before);
                if (alive && !before) Spawned++;
                if (!alive && before && unit!.destructible!.health <= 0) Destroyed++;
                wasAlive[pool[i]] = alive;
                if (!alive) continue;
                bots++;
                if (pool[i].ccp.alert) AlertSamples++;
                if (pool[i].ccp.firing) FiringSamples++;
            }
            Samples++;
            BotsSum += bots;
            BotsMax = Math.Max(BotsMax, bots);
        }
    }

    /// <summary>Steps every client at the real frame rate for <paramref name="seconds"/> of game time.</summary>
    static int PlayFor(List<Client> clients, float seconds, Client? master = null, FightCount? fights = null)
    {
        int frames = (int)MathF.Round(seconds / FrameSeconds);
        var clock = Stopwatch.StartNew();
        for (int f = 0; f < frames; f++)
        {
            foreach (var c in clients) c.Step();
            // Twice a second, outside the timed steps.
            if (fights != null && master != null && f % 30 == 0) master.Do(() => { fights.Sample(); return 0; });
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
