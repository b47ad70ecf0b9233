using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Ostravane.Desktop.Testing;
using Ostravane.Game;

namespace Ostravane.Desktop.Tests;

/// <summary>One player as a client's state file shows it.</summary>
sealed record PlayerState(int Actor, string Name, int Score);

/// <summary>What a client's state file says about its session and room.</summary>
sealed record RoomState(string Menu, string? Room, bool InRoom, int Actor, bool Master, PlayerState[] Players, int GameStarted, int Time, string Notice, string GameMode)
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
                root.GetProperty("actor").GetInt32(),
                root.GetProperty("master").GetBoolean(),
                players,
                root.GetProperty("gameStarted").GetInt32(),
                root.GetProperty("time").GetInt32(),
                root.TryGetProperty("notice", out var n) ? n.GetString() ?? "" : "",
                root.TryGetProperty("gameMode", out var mode) ? mode.GetString() ?? "" : "");
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException or KeyNotFoundException or InvalidOperationException)
        {
            return null; // not written yet
        }
    }
}

/// <summary>One headless copy of the program, pressing a launch on its own and writing its state file and log.</summary>
sealed class ScriptedClient : IDisposable
{
    public const string MatchLine = "test state: match ";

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

    /// <summary>Starts a client against <paramref name="server"/> (host:port) with its own profile in <paramref name="temp"/>, and lists it in <paramref name="all"/>.</summary>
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

    /// <summary>The seconds the waiting room's count-down showed before the first match started here.</summary>
    public List<int> CountDownBeforeTheMatch()
    {
        var counted = new List<int>();
        foreach (var l in Lines())
        {
            if (l.StartsWith(MatchLine + "1 ", StringComparison.Ordinal)) break;
            int at = l.IndexOf(CountDownToEvent.CountingDown, StringComparison.Ordinal);
            if (at >= 0 && l.StartsWith("test state: count-down ", StringComparison.Ordinal))
                counted.Add(int.Parse(l[(at + CountDownToEvent.CountingDown.Length)..].Trim(), CultureInfo.InvariantCulture));
        }
        return counted;
    }

    /// <summary>How many players the client's room held, at each change, in order.</summary>
    public List<int> PlayerCounts()
    {
        const string prefix = "test state: ";
        var counts = new List<int>();
        foreach (var l in Lines())
        {
            int end = l.IndexOf(" players: ", StringComparison.Ordinal);
            if (!l.StartsWith(prefix, StringComparison.Ordinal) || end < 0) continue;
            if (int.TryParse(l[prefix.Length..end], CultureInfo.InvariantCulture, out int n)) counts.Add(n);
        }
        return counts;
    }

    /// <summary>The match state and clock, each change in order, as the client logged them.</summary>
    public List<(int State, int Time)> Match()
    {
        var seen = new List<(int, int)>();
        foreach (var l in Lines())
        {
            if (!l.StartsWith(MatchLine, StringComparison.Ordinal)) continue;
            var parts = l[MatchLine.Length..].Split(" at ");
            seen.Add((int.Parse(parts[0], CultureInfo.InvariantCulture), int.Parse(parts[1], CultureInfo.InvariantCulture)));
        }
        return seen;
    }

    /// <summary>Waits until <paramref name="condition"/> holds, failing with every client's last lines if one ends or time runs out.</summary>
    public static void WaitFor(Func<bool> condition, List<ScriptedClient> clients, string what, int timeoutSeconds)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < timeoutSeconds)
        {
            if (condition()) return;
            foreach (var c in clients)
                if (c.HasExited) Assert.Fail($"client {c.Name} ended early (exit code {c.ExitCode}) while waiting for {what}\n{Report(clients)}");
            Thread.Sleep(20);
        }
        if (condition()) return;
        Assert.Fail($"timed out after {timeoutSeconds} s waiting for {what}\n{Report(clients)}");
    }

    /// <summary>The last lines of every client, leaving out the clock's ticks.</summary>
    public static string Report(List<ScriptedClient> clients)
    {
        var text = new System.Text.StringBuilder();
        foreach (var c in clients)
        {
            var all = c.Lines();
            text.AppendLine($"--- {c.Name}: last lines of {all.Count}");
            foreach (var l in all.Where(l => !l.StartsWith(MatchLine + "1 ", StringComparison.Ordinal)).TakeLast(25)) text.AppendLine(l);
        }
        return text.ToString();
    }

    public void Dispose() => ProgramRunner.Stop(process);
}
