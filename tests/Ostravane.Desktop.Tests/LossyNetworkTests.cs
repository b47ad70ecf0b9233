using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text.Json;
using Ostravane.Desktop.Testing;
using Ostravane.Server;

namespace Ostravane.Desktop.Tests;

/// <summary>
/// Two copies of the real program playing a versus match through a relay that loses and delays
/// datagrams on their way to and from a real room server.
/// </summary>
public class LossyNetworkTests
{
    /// <summary>Game seconds per real second: the 180 s match takes about 18.</summary>
    const int Clock = 10;
    /// <summary>Real seconds any one step may take; the bad network makes everything slower.</summary>
    const int StepTimeoutSeconds = 240;

    [Fact]
    public void Two_clients_through_ten_percent_loss_and_100_ms_delay_play_a_versus_match_to_its_end_and_agree_on_the_room()
    {
        using var temp = new TempFolder();
        using var server = new RoomServer(new ServerOptions { Port = 0, Log = _ => { } });
        Assert.True(server.Start(), "the room server did not start");
        using var relay = new UdpRelay(new IPEndPoint(IPAddress.Loopback, server.Port), dropFraction: 0.10, delay: TimeSpan.FromMilliseconds(100), seed: 20261224);
        var clients = new List<ScriptedClient>();
        try
        {
            var first = ScriptedClient.Start("first", relay.Address, Clock, temp, clients);
            WaitFor(() => first.State is { InRoom: true }, clients, "the first client to make its versus room");
            var second = ScriptedClient.Start("second", relay.Address, Clock, temp, clients);
            WaitFor(() => first.State is { Players.Length: 2 } && second.State is { InRoom: true, Players.Length: 2 }, clients, "the clients to list each other");
            Assert.Equal(first.State!.Room, second.State!.Room);

            // The first state each client writes once the match is over: the results screen counts down to
            // the next game, so the ended match is on show only for a while.
            RoomState? endA = null, endB = null;
            WaitFor(() =>
            {
                if (endA == null && first.State is { GameStarted: 2 } a) endA = a;
                if (endB == null && second.State is { GameStarted: 2 } b) endB = b;
                return endA != null && endB != null;
            }, clients, "both clients to see the match end");

            Assert.True(first.Saw("test state: match 2 at 181"), "the master client did not end the match at the 181st second");
            Assert.True(second.Saw("test state: match 2 at 181"), "the other client did not see the match end at the 181st second");
            Assert.Equal(endA!.Time, endB!.Time);
            Assert.Equal(181, endA.Time);
            Assert.Equal(endA.Room, endB.Room);
            Assert.Equal(endA.Players, endB.Players);
            Assert.Equal(2, endA.Players.Length);
            // Both ran the match through: the clock was seen running on each.
            Assert.Contains(first.Lines(), l => l.StartsWith("test state: match 1 at 90", StringComparison.Ordinal));
            Assert.Contains(second.Lines(), l => l.StartsWith("test state: match 1 at 1", StringComparison.Ordinal));
            Assert.True(relay.Dropped > 0 && relay.Passed > 10 * relay.Dropped / 2, $"the relay passed {relay.Passed} and dropped {relay.Dropped}");
        }
        finally
        {
            foreach (var c in clients) c.Dispose();
        }
    }

    static void WaitFor(Func<bool> condition, List<ScriptedClient> clients, string what)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < StepTimeoutSeconds)
        {
            if (condition()) return;
            foreach (var c in clients)
                if (c.HasExited) Assert.Fail($"client {c.Name} ended early (exit code {c.ExitCode}) while waiting for {what}\n{ScriptedClient.Report(clients)}");
            Thread.Sleep(20);
        }
        if (condition()) return;
        Assert.Fail($"timed out after {StepTimeoutSeconds} s waiting for {what}\n{ScriptedClient.Report(clients)}");
    }
}

/// <summary>One player as a client's state file shows it.</summary>
sealed record PlayerState(int Actor, string Name, int Score);

/// <summary>What a client's state file says about its session and room.</summary>
sealed record RoomState(string Menu, string? Room, bool InRoom, bool Master, PlayerState[] Players, int GameStarted, int Time, string Notice)
{
    public static RoomState? Read(string path)
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            var root = doc.RootElement;
            var players = root.GetProperty("players").EnumerateArray()
                .Select(p => new PlayerState(p.GetProperty("actor").GetInt32(), p.GetProperty("name").GetString() ?? "", p.GetProperty("score").GetInt32()))
                .OrderBy(p => p.Actor).ToArray();
            var room = root.GetProperty("room");
            return new RoomState(
                root.GetProperty("menuState").GetString() ?? "",
                room.ValueKind == JsonValueKind.String ? room.GetString() : null,
                root.GetProperty("connection").GetString() == "in room",
                root.GetProperty("master").GetBoolean(),
                players,
                root.GetProperty("gameStarted").GetInt32(),
                root.GetProperty("time").GetInt32(),
                root.TryGetProperty("notice", out var n) ? n.GetString() ?? "" : "");
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException or KeyNotFoundException or InvalidOperationException)
        {
            return null; // not written yet
        }
    }
}

/// <summary>One headless copy of the program, pressing a launch on its own and writing its state file.</summary>
sealed class ScriptedClient : IDisposable
{
    readonly Process process;
    readonly List<string> lines = new();
    readonly string statePath;

    ScriptedClient(string name, Process process, string statePath)
    {
        Name = name;
        this.process = process;
        this.statePath = statePath;
    }

    public string Name { get; }
    public bool HasExited => process.HasExited;
    public int ExitCode => process.ExitCode;
    public RoomState? State => RoomState.Read(statePath);

    public static ScriptedClient Start(string name, string server, int clock, TempFolder temp, List<ScriptedClient> all, TestLaunch launch = TestLaunch.versus)
    {
        string statePath = temp.File(name + ".json");
        string[] args =
        [
            "--headless", "--profile", temp.File(name), "--server", server,
            "--test-launch", launch.ToString(), "--test-clock", clock.ToString(CultureInfo.InvariantCulture),
            "--test-state", statePath,
            // Ends by itself should the test process die before it can stop it.
            "--test-quit-after", "3000",
        ];
        var process = new Process { StartInfo = ProgramRunner.StartInfo(args) };
        var client = new ScriptedClient(name, process, statePath);
        process.OutputDataReceived += (_, e) => client.Add(e.Data);
        process.ErrorDataReceived += (_, e) => client.Add(e.Data);
        Assert.True(process.Start(), $"client {name} did not start");
        all.Add(client);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return client;
    }

    void Add(string? line)
    {
        if (line == null) return;
        lock (lines) lines.Add(line);
    }

    public List<string> Lines()
    {
        lock (lines) return lines.ToList();
    }

    public bool Saw(string line)
    {
        lock (lines) return lines.Contains(line);
    }

    public static string Report(List<ScriptedClient> clients)
    {
        var text = new System.Text.StringBuilder();
        foreach (var c in clients)
        {
            var all = c.Lines();
            text.AppendLine($"--- {c.Name}: last lines of {all.Count}");
            foreach (var l in all.Where(l => !l.StartsWith("test state: match 1 ", StringComparison.Ordinal)).TakeLast(25)) text.AppendLine(l);
        }
        return text.ToString();
    }

    public void Dispose() => ProgramRunner.Stop(process);
}
