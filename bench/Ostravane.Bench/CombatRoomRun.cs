using System.Diagnostics;
using System.Numerics;
using Ostravane.Game;
using Ostravane.Net;
using Ostravane.Platform;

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

    public static void Run(bool quick)
    {
        float playSeconds = quick ? 10f : 60f;
        // Twenty units firing without pause: the master client sends several hundred messages a second.
        using var match = RoomMatch.Start("combat-room", Players, prefix: "room: ");
        if (match == null || !match.ToMainMenu() || !match.IntoOneRoom(() => PhotonMenuFunctions.instance!.OnlineVersus())) return;
        if (!match.RunUntil(c => c.Do(RoomMatch.CountDownOver), "the count-down's end")) return;
        for (int i = 0; i < match.Clients.Count; i++)
        {
            int seat = i;
            match.Clients[i].Do(() => { Deploy(match.Clients[seat], seat); return 0; });
        }
        if (!match.RunUntil(c => c.Do(() => RoomMatch.MenuIs(MenuController.MenuState.GamePlay)), "every unit in play")) return;
        var healths = match.Clients.Select(_ => new List<Destructible>()).ToArray();
        void Refill(int frame)
        {
            for (int i = 0; i < healths.Length; i++) Top(match.Clients[i], healths[i]);
        }
        // Landing: two seconds in the drop pod, and the bots' creations reach everybody. Then a warm-up
        // of fighting, untimed, in which the pools, the particle buffers and the queues reach the sizes
        // a fight of twenty needs, before the bytes per frame are counted.
        match.PlayFor(2.5f + (quick ? 3f : 10f), Refill);
        Measure(match, playSeconds, Refill);
    }

    /// <summary>The client's own player unit, and on the master client the sixteen bots, all on fire scripts.</summary>
    static void Deploy(RoomClient c, int seat)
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
    static void Top(RoomClient c, List<Destructible> healths)
    {
        c.World.MakeCurrent();
        if (healths.Count == 0) c.World.FindObjectsOfType(healths, includeInactive: true);
        foreach (var h in healths)
            if (h.OwnedHere && h.alive && h.health < h.maxHealth) h.health = h.maxHealth;
    }

    static void Measure(RoomMatch match, float playSeconds, Action<int> refill)
    {
        var clients = match.Clients;
        var batches0 = new int[clients.Count];
        var hits0 = new int[clients.Count];
        for (int i = 0; i < clients.Count; i++)
        {
            batches0[i] = clients[i].Do(Batches);
            hits0[i] = Hits(clients[i]);
        }
        match.StartTiming(playSeconds);
        var real = Stopwatch.StartNew();
        match.PlayFor(playSeconds, refill);
        double seconds = real.Elapsed.TotalSeconds;
        int units = clients[0].Do(() => { var l = new List<CharacterControl>(); clients[0].World.FindObjectsOfType(l); return l.Count(u => u.destructible is { alive: true }); });
        match.Print($"{clients.Count} clients, {units} units in play on the master client, {playSeconds:0} s of game time in {seconds:0.0} s, "
            + $"{NetTraffic.DatagramHeaderBytes} B of IP and UDP header counted per datagram");
        Console.WriteLine($"  {"client",-26} {"sim median",10} {"sim p99",8} {"B/frame",8} {"FireRPC/s",9} {"HitRPC/s",8} {"recv B/s",10} {"sent B/s",10} {"recv msg/s",10} {"sent msg/s",10}");
        for (int i = 0; i < clients.Count; i++)
        {
            var c = clients[i];
            var t = c.Session.Traffic;
            long recvMsgs = 0, sentMsgs = 0;
            foreach (var kind in Enum.GetValues<TrafficKind>())
            {
                recvMsgs += t.Received.Messages(kind);
                sentMsgs += t.Sent.Messages(kind);
            }
            string role = c.Session.IsMasterClient ? " (master client)" : "";
            Console.WriteLine($"  {c.Name + role,-26} {c.Ms(50),7:F3} ms {c.Ms(99),5:F3} ms {c.BytesPerFrame,8:F1} "
                + $"{(c.Do(Batches) - batches0[i]) / playSeconds,9:F1} {(Hits(c) - hits0[i]) / playSeconds,8:F1} "
                + $"{t.Received.TotalBytes / playSeconds,10:F0} {t.Sent.TotalBytes / playSeconds,10:F0} {recvMsgs / playSeconds,10:F1} {sentMsgs / playSeconds,10:F1}");
        }
        Console.WriteLine("  (sim: one client's world step; goal <= 1.4 ms median and 0 B/frame; FireRPC: shot batches this client sent; HitRPC: summed hits it sent)");
    }

    static int Batches() =>
        (VulcanParticleSpawner.instance?.batchesSent ?? 0) + (MiniVulcanParticleSpawner.instance?.batchesSent ?? 0)
        + (CanonParticleSpawner.instance?.batchesSent ?? 0) + (FlameParticleSpawner.instance?.batchesSent ?? 0)
        + (LaserParticleSpawner.instance?.batchesSent ?? 0) + (MissileParticleSpawner.instance?.batchesSent ?? 0)
        + (SpreadParticleSpawner.instance?.batchesSent ?? 0);

    static int Hits(RoomClient c)
    {
        c.World.MakeCurrent();
        var healths = new List<Destructible>();
        c.World.FindObjectsOfType(healths, includeInactive: true);
        int n = 0;
        foreach (var h in healths) n += h.hitCallsSent;
        return n;
    }
}
