using System.Diagnostics;
using Ostravane.Game;
using Ostravane.Net;
using Ostravane.Platform;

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

    public string Name => "versus";
    public string Description => "four headless game clients and a room server playing online versus: bytes per second by kind, headers included";

    public void Run(bool quick)
    {
        Log.ConsoleEnabled = false;
        float playSeconds = quick ? 10f : 60f;
        using var match = RoomMatch.Start("versus", Players);
        if (match == null || !match.ToMainMenu() || !match.IntoOneRoom(() => PhotonMenuFunctions.instance!.OnlineVersus())) return;
        if (!match.RunUntil(c => c.Do(RoomMatch.CountDownOver), "the count-down's end")) return;
        foreach (var c in match.Clients) c.Do(() => { MatchBenchmark.ReadyButton().Click(); return 0; });
        if (!match.RunUntil(c => c.Do(() => RoomMatch.MenuIs(MenuController.MenuState.GamePlay)), "every unit in play")) return;
        Measure(match, playSeconds);
    }

    static void Measure(RoomMatch match, float playSeconds)
    {
        var clients = match.Clients;
        // A few seconds of play first, so that joining, creation and the count-down are behind us.
        match.PlayFor(3f);
        int matchBefore = clients[0].Do(() => PhotonGameManager.time);
        match.StartTiming(playSeconds);
        var real = Stopwatch.StartNew();
        long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        int frames = match.PlayFor(playSeconds);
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
            bool inPlay = c.Do(() => RoomMatch.MenuIs(MenuController.MenuState.GamePlay));
            Console.WriteLine($"{c.Name} ({role}, actor {c.Session.LocalActor}, {units.Count} networked units here, {mine} of them run here, {(inPlay ? "in play" : "not in play")}, "
                + $"{c.BytesPerFrame:0.###} B allocated per frame):");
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
}
