using System.Diagnostics;
using System.Numerics;
using Ostravane.Game;
using Ostravane.Net;
using Ostravane.Platform;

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
    const int ToughPlayer = 1_000_000;

    public string Name => "wave";
    public string Description => "four headless clients and a room server in a wave match on map 16 with 16 bots: ms per frame, bytes per frame, paths/s, bytes/s per client";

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
        using var match = RoomMatch.Start("wave", Players);
        if (match == null || !match.ToMainMenu()) return;
        // The first makes the room and with it the bot pool; the others join it.
        match.Clients[0].Do(() => OnJoinedInstantiatePlayers.instance!.aiPlayers = Bots);
        if (!match.IntoOneRoom(() => PhotonMenuFunctions.instance!.OnlineWave())) return;
        if (!match.RunUntil(c => c.Do(() => RoomMatch.CountDownOver() && c.World.Scenes.ActiveSceneIndex == Map), "the count-down's end on map 16")) return;
        for (int i = 0; i < match.Clients.Count; i++)
        {
            int seat = i;
            match.Clients[i].Do(() => { Drop(seat); return 0; });
        }
        if (!match.RunUntil(c => c.Do(Landed), "every unit landed")) return;
        foreach (var c in match.Clients) c.Do(() => { Toughen(); return 0; });
        Measure(match, warmSeconds, playSeconds);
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

    static void Measure(RoomMatch match, float warmSeconds, float playSeconds)
    {
        match.PlayFor(warmSeconds);
        var master = match.Master;
        long pathsBefore = master.Do(() => AIControl.pathRequests);
        var fights = new FightCount();
        match.StartTiming(playSeconds);
        var real = Stopwatch.StartNew();
        // Twice a second, outside the timed steps.
        int frames = match.PlayFor(playSeconds, f => { if (f % 30 == 0) master.Do(() => { fights.Sample(); return 0; }); });
        double seconds = real.Elapsed.TotalSeconds;
        long paths = master.Do(() => AIControl.pathRequests) - pathsBefore;
        double perSecond = 1.0 / playSeconds;

        Console.WriteLine($"-- {match.Clients.Count} clients in wave on map {Map}, {Bots} bots in the pool, {playSeconds:0} s of game time in {seconds:0.0} s "
            + $"(match clock {master.Do(() => PhotonGameManager.time)} s, match {(master.Do(() => PhotonGameManager.gameStarted) == PhotonGameManager.Running ? "running" : "over")})");
        Console.WriteLine($"bots in play on the master client: {fights.BotsSum / (double)Math.Max(1, fights.Samples):0.0} on average, {fights.BotsMax} at most; "
            + $"{fights.Spawned} drops, {fights.Destroyed} bots destroyed, {fights.AlertSamples * 100.0 / Math.Max(1, fights.BotsSum):0}% of bot-samples alert, "
            + $"{fights.FiringSamples * 100.0 / Math.Max(1, fights.BotsSum):0}% firing");
        Console.WriteLine($"navigation: {paths} bot path searches, {paths * perSecond:0.0} per second");
        foreach (var c in match.Clients)
        {
            string role = c == master ? "master client, runs the bots" : "client";
            var traffic = c.Session.Traffic;
            Console.WriteLine($"{c.Name} ({role}): median {c.Ms(50):0.000} ms, p99 {c.Ms(99):0.000} ms, max {c.Ms(100):0.000} ms per frame; "
                + $"{c.BytesPerFrame:0.###} B allocated per frame ({c.AllocatingFrames} of {frames} frames allocated, the largest {c.Largest} B); sent {traffic.Sent.TotalBytes * perSecond:0} B/s, received {traffic.Received.TotalBytes * perSecond:0} B/s");
        }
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
}
