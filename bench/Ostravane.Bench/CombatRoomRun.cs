using System.Diagnostics;
using System.Numerics;
using Ostravane.Game;
using Ostravane.Net;
using Ostravane.Platform;
using Ostravane.Server;

namespace Ostravane.Bench;

/// <summary>
/// The combat scene through a real room: four headless game clients and a room server on loopback meet
/// in an online versus room; each deploys one scripted player unit and the master client adds sixteen
/// scripted bots, and all twenty fire without pause for a minute of game time at the real frame rate.
/// What each client's frame costs, and what it sends and receives per second as it crossed the socket
/// (IP and UDP headers and the transport's own counted, as in the versus benchmark), after ten seconds of
/// fighting as a warm-up.
/// </summary>
static class CombatRoomRun
{
    const int Players = 4, Enemies = 16;
    const float FrameSeconds = 1f / 60f;
    const int PatienceSeconds = 60;

    sealed class Client
    {
        public required string Name;
        public required World World;
        public required NetSession Session;
        public long Allocated;
        public long[] Ticks = [];
        public int Frames;
        public readonly List<Destructible> Healths = new();

        public T Do<T>(Func<T> action)
        {
            World.MakeCurrent();
            return action();
        }

        public void Step(bool timed)
        {
            World.MakeCurrent();
            long before = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            World.Step(FrameSeconds);
            long took = Stopwatch.GetTimestamp() - t0;
            if (!timed) return;
            Allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            if (Frames < Ticks.Length) Ticks[Frames++] = took;
        }
    }

    public static void Run(bool quick)
    {
        float playSeconds = quick ? 10f : 60f;
        string profile = Path.Combine(Path.GetTempPath(), "ost-bench-combat-room-" + Guid.NewGuid().ToString("N"));
        string contentBefore = Content.Root;
        using var errors = new RoomBench.LoggedErrors();
        var clients = new List<Client>();
        // Twenty units firing without pause: the master client sends several hundred messages a second.
        var server = new RoomServer(new ServerOptions { Port = 0, Log = _ => { } });
        try
        {
            ProfilePaths.Use(profile);
            Preferences.Shared = new Preferences(ProfilePaths.File(Preferences.FileName));
            Content.Root = MatchBenchmark.FindContent() ?? contentBefore;
            if (!server.Start()) { Console.WriteLine("room: error: the room server did not start"); return; }
            string address = $"127.0.0.1:{server.Port}";
            for (int i = 0; i < Players; i++)
            {
                var (world, session) = RoomBench.StartClient(i + 1, profile, address);
                clients.Add(new Client { Name = $"client {i + 1}", World = world, Session = session });
            }
            if (!RunUntil(clients, c => c.Do(() => RoomBench.MenuIs(MenuController.MenuState.Intro)), "the title")) return;
            foreach (var c in clients) c.Do(() => IntroPause.intro = false);
            if (!RunUntil(clients, c => c.Do(() => RoomBench.MenuIs(MenuController.MenuState.Main)), "the main menu")) return;
            foreach (var c in clients)
            {
                c.Do(() => { PhotonMenuFunctions.instance!.OnlineVersus(); return 0; });
                if (!RunUntil(clients, x => x.Session.InRoom || x != c, $"{c.Name} in a room")) return;
            }
            if (!RunUntil(clients, c => c.Session.InRoom && c.Session.Room!.PlayerCount == Players && c.Session.Room.Name == clients[0].Session.Room!.Name,
                    "all four in one room")) return;
            if (!RunUntil(clients, c => c.Do(() => PhotonGameManager.gameStarted == PhotonGameManager.Running && RoomBench.MenuIs(MenuController.MenuState.PlayerSelect)),
                    "the count-down's end")) return;
            for (int i = 0; i < clients.Count; i++)
            {
                int seat = i;
                clients[i].Do(() => { Deploy(clients[seat], seat); return 0; });
            }
            if (!RunUntil(clients, c => c.Do(() => RoomBench.MenuIs(MenuController.MenuState.GamePlay)), "every unit in play")) return;
            // Landing: two seconds in the drop pod, and the bots' creations reach everybody. Then a warm-up
            // of fighting, untimed, in which the pools, the particle buffers and the queues reach the sizes
            // a fight of twenty needs, before the bytes per frame are counted.
            PlayFor(clients, 2.5f + (quick ? 3f : 10f), timed: false);
            Measure(clients, playSeconds);
            if (errors.Count > 0) Console.WriteLine($"room: warning: {errors.Count} errors logged");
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

    /// <summary>The client's own player unit, and on the master client the sixteen bots, all on fire scripts.</summary>
    static void Deploy(Client c, int seat)
    {
        var world = c.World;
        var legs = Enum.GetValues<CharacterSetup.Legs>();
        var tops = Enum.GetValues<CharacterSetup.Tops>();
        var centre = world.Find(GameScenes.SpawnPointName + 0)?.Transform.Position ?? Vector3.Zero;
        var unit = PlayerControl.LocalPlayerTransform!.GameObject.GetComponent<CharacterControl>()!;
        Script(unit.GameObject, Vector3.UnitX);
        unit.EnableCharacter(legs[seat % legs.Length], tops[seat % tops.Length], Sample(world, centre + Place(seat, Players, -6f)), Rotation3.Look(Vector3.UnitX, Vector3.UnitY));
        if (!c.Session.IsMasterClient) return;
        for (int i = 0; i < Enemies; i++)
        {
            var at = Sample(world, centre + Place(i, Enemies, 6f));
            var go = c.Session.InstantiateRoomObject(PlayerUnitTemplate.Name, at, Quaternion.Identity);
            if (go == null) { Console.WriteLine("room: error: a bot could not be created"); continue; }
            Script(go, -Vector3.UnitX);
            go.Tag = CharacterSetup.BotTag;
            var bot = go.GetComponent<CharacterControl>()!;
            bot.controlType = CharacterControl.ControlType.AI;
            bot.startPositon = at;
            if (bot.destructible != null && !GameSetup.destructibles.Contains(bot.destructible)) GameSetup.destructibles.Add(bot.destructible);
            bot.EnableCharacter(legs[(Players + i) % legs.Length], tops[(Players + i) % tops.Length], at, Rotation3.Look(-Vector3.UnitX, Vector3.UnitY));
        }
    }

    static Vector3 Place(int row, int rows, float x) => new(x, 0f, (row - rows / 2f) * 1.5f);

    static void Script(GameObject go, Vector3 aim)
    {
        var script = go.GetComponent<ScriptedControl>() ?? go.AddComponent<ScriptedControl>();
        // Fire all the time, sidestepping a little, turning the top across the other line and back.
        script.script =
        [
            ScriptedControl.Fire(1.5f, aim + new Vector3(0f, 0f, 0.4f)) with { Move = Vector3.UnitZ * 0.3f },
            ScriptedControl.Fire(1.5f, aim - new Vector3(0f, 0f, 0.4f)) with { Move = -Vector3.UnitZ * 0.3f },
        ];
        script.loop = true;
        var unit = go.GetComponent<CharacterControl>();
        if (unit != null) unit.controllerProxy = script;
    }

    static Vector3 Sample(World world, Vector3 at)
    {
        var nav = world.TryService<Navigation>();
        return nav != null && nav.HasStage && nav.SamplePosition(at, out var hit, 6f) ? hit.Position : at;
    }

    /// <summary>Nobody dies: whoever runs a unit tops its health up between the timed frames.</summary>
    static void Refill(Client c)
    {
        c.World.MakeCurrent();
        if (c.Healths.Count == 0) c.World.FindObjectsOfType(c.Healths, includeInactive: true);
        foreach (var h in c.Healths)
            if (h.OwnedHere && h.alive && h.health < h.maxHealth) h.health = h.maxHealth;
    }

    static void Measure(List<Client> clients, float playSeconds)
    {
        int frames = (int)MathF.Round(playSeconds / FrameSeconds);
        var batches0 = new int[clients.Count];
        var hits0 = new int[clients.Count];
        for (int i = 0; i < clients.Count; i++)
        {
            var c = clients[i];
            c.Ticks = new long[frames];
            c.Frames = 0;
            c.Allocated = 0;
            c.Session.Traffic.Reset();
            batches0[i] = c.Do(Batches);
            hits0[i] = c.Do(() => Hits(c));
        }
        var real = Stopwatch.StartNew();
        PlayFor(clients, playSeconds, timed: true);
        double seconds = real.Elapsed.TotalSeconds;
        int units = clients[0].Do(() => { var l = new List<CharacterControl>(); clients[0].World.FindObjectsOfType(l); return l.Count(u => u.destructible is { alive: true }); });
        Console.WriteLine($"room: {clients.Count} clients, {units} units in play on the master client, {playSeconds:0} s of game time in {seconds:0.0} s, "
            + $"{NetTraffic.DatagramHeaderBytes} B of IP and UDP header counted per datagram");
        Console.WriteLine($"  {"client",-26} {"sim median",10} {"sim p99",8} {"B/frame",8} {"FireRPC/s",9} {"HitRPC/s",8} {"recv B/s",10} {"sent B/s",10} {"recv msg/s",10} {"sent msg/s",10}");
        for (int i = 0; i < clients.Count; i++)
        {
            var c = clients[i];
            var ticks = c.Ticks.AsSpan(0, c.Frames).ToArray();
            Array.Sort(ticks);
            double ms(int pct) => ticks.Length == 0 ? 0 : ticks[Math.Min(ticks.Length - 1, ticks.Length * pct / 100)] * 1000.0 / Stopwatch.Frequency;
            var t = c.Session.Traffic;
            long recvMsgs = 0, sentMsgs = 0;
            foreach (var kind in Enum.GetValues<TrafficKind>())
            {
                recvMsgs += t.Received.Messages(kind);
                sentMsgs += t.Sent.Messages(kind);
            }
            string role = c.Session.IsMasterClient ? " (master client)" : "";
            Console.WriteLine($"  {c.Name + role,-26} {ms(50),7:F3} ms {ms(99),5:F3} ms {(double)c.Allocated / Math.Max(1, c.Frames),8:F1} "
                + $"{(c.Do(Batches) - batches0[i]) / playSeconds,9:F1} {(c.Do(() => Hits(c)) - hits0[i]) / playSeconds,8:F1} "
                + $"{t.Received.TotalBytes / playSeconds,10:F0} {t.Sent.TotalBytes / playSeconds,10:F0} {recvMsgs / playSeconds,10:F1} {sentMsgs / playSeconds,10:F1}");
        }
        Console.WriteLine("  (sim: one client's world step; goal <= 1.4 ms median and 0 B/frame; FireRPC: shot batches this client sent; HitRPC: summed hits it sent)");
    }

    static int Batches() =>
        (VulcanParticleSpawner.instance?.batchesSent ?? 0) + (MiniVulcanParticleSpawner.instance?.batchesSent ?? 0)
        + (CanonParticleSpawner.instance?.batchesSent ?? 0) + (FlameParticleSpawner.instance?.batchesSent ?? 0)
        + (LaserParticleSpawner.instance?.batchesSent ?? 0) + (MissileParticleSpawner.instance?.batchesSent ?? 0)
        + (SpreadParticleSpawner.instance?.batchesSent ?? 0);

    static int Hits(Client c)
    {
        c.Healths.Clear();
        c.World.FindObjectsOfType(c.Healths, includeInactive: true);
        int n = 0;
        foreach (var h in c.Healths) n += h.hitCallsSent;
        return n;
    }

    static void PlayFor(List<Client> clients, float seconds, bool timed)
    {
        int frames = (int)MathF.Round(seconds / FrameSeconds);
        var clock = Stopwatch.StartNew();
        for (int f = 0; f < frames; f++)
        {
            foreach (var c in clients) Refill(c);
            foreach (var c in clients) c.Step(timed);
            double due = (f + 1) * (double)FrameSeconds * 1000.0;
            double wait = due - clock.Elapsed.TotalMilliseconds;
            if (wait > 1) Thread.Sleep((int)wait);
        }
    }

    static bool RunUntil(List<Client> clients, Func<Client, bool> reached, string what)
    {
        var until = Stopwatch.StartNew();
        while (until.Elapsed.TotalSeconds < PatienceSeconds)
        {
            bool all = true;
            foreach (var c in clients) all &= reached(c);
            if (all) return true;
            foreach (var c in clients) c.Step(timed: false);
            Thread.Sleep(1);
        }
        Console.WriteLine($"room: error: {what} was not reached in {PatienceSeconds} s");
        return false;
    }
}
