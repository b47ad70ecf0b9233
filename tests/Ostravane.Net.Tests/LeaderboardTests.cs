/*
 * Checks the score storage and the console program of the room server. Scores travel from a test
 * client through a running server into a SQLite file, which is read through the live store and
 * again after the server is gone. The program is tested at three depths: its option parser alone,
 * its Main inside the test process with the console redirected, and the built server as a child
 * process that is stopped by a signal. Temporary databases have unique names and are deleted in
 * finally blocks.
 */
using Ostravane.Server;

namespace Ostravane.Net.Tests;

public class LeaderboardTests
{
    [Fact]
    public void Submitted_scores_are_stored_per_board_and_bad_board_names_are_refused()
    {
        string database = Path.Combine(Path.GetTempPath(), $"ost-scores-{Guid.NewGuid():N}.db");
        try
        {
            // The inner block disposes the server before the file is opened again below, so the
            // second read can't be answered from the first store's memory.
            using (var cluster = new Cluster(o => o.DatabasePath = database))
            {
                var c = cluster.Connected("c");
                c.Do(s => s.SubmitScore("campaign", "solo", 120));
                c.Do(s => s.SubmitScore("campaign", "ace", 300));
                // Player names are free text: quotes and SQL in them must come back unchanged, as
                // the read of this board checks.
                c.Do(s => s.SubmitScore("versus", "o'brien\"); DROP TABLE x;--", 5));
                c.Do(s => s.SubmitScore("wave\"; DROP TABLE board_campaign;--", "evil", 1));
                // Only the last submission has a bad board name, so the count must reach exactly
                // one.
                Assert.True(cluster.RunUntil(() => cluster.Server.Counters.Refused == 1));
                Assert.True(cluster.RunUntil(() => cluster.ServerLogged("invalid name")));
                cluster.RunFor(100);
                var store = cluster.Server.Leaderboards!;
                // Flush comes before the reads so that scores still waiting to be written are in
                // the database.
                Assert.True(store.Flush());
                // The higher score comes first although solo was submitted earlier.
                Assert.Equal(new[] { ("ace", 300L), ("solo", 120L) }, store.Top("campaign", 10).Select(e => (e.Player, e.Score)));
                Assert.Equal("o'brien\"); DROP TABLE x;--", Assert.Single(store.Top("versus", 10)).Player);
                // The refused name starts with "wave"; an empty board shows that it was not cut
                // down to its valid part and stored there.
                Assert.Empty(store.Top("wave", 10));
                Assert.True(DateTime.TryParse(store.Top("campaign", 1)[0].Time, out _));
            }
            // Scores outlive the server.
            using var reopened = new LeaderboardStore(database, _ => { });
            Assert.Equal(2, reopened.Top("campaign", 10).Count);
        }
        finally
        {
            // Pooled SQLite connections keep the file open after they are closed, which would make
            // the delete fail on Windows.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            File.Delete(database);
        }
    }

    /// <summary>
    /// The long name has 36 characters, each of them allowed, so only its length rules it out. The
    /// one ending in a newline guards against a pattern closed with $, which in .NET also matches
    /// before a final newline.
    /// </summary>
    [Theory]
    [InlineData("campaign", true)]
    [InlineData("wave_2", true)]
    [InlineData("", false)]
    [InlineData("a b", false)]
    [InlineData("x\"--", false)]
    [InlineData("abcdefghijklmnopqrstuvwxyz0123456789", false)]
    [InlineData("daily\n", false)]
    public void Board_names_are_letters_digits_and_underscores(string board, bool valid) =>
        Assert.Equal(valid, LeaderboardStore.IsValidBoardName(board));
}

public class ServerProgramTests
{
    [Theory]
    [InlineData(new[] { "--port", "6000", "--region", "eu", "--max-players-online", "50" }, true)]
    [InlineData(new string[0], true)]
    [InlineData(new[] { "--port", "70000" }, false)]
    [InlineData(new[] { "--port" }, false)]
    [InlineData(new[] { "--max-players-online", "-3" }, false)]
    [InlineData(new[] { "--colour", "red" }, false)]
    public void Options_are_checked(string[] args, bool valid)
    {
        // Exactly one of the two results is set: options for valid arguments, an error text
        // otherwise.
        var options = Program.Parse(args, out var error);
        Assert.Equal(valid, options != null);
        Assert.Equal(valid, error == null);
        // Only the first case has six arguments, so the parsed values are checked there alone.
        if (args.Length == 6)
        {
            Assert.Equal(6000, options!.Port);
            Assert.Equal("eu", options.Region);
            Assert.Equal(50, options.MaxPlayersOnline);
        }
    }

    [Fact]
    public void Unknown_options_exit_with_2_and_help_with_0()
    {
        // The console writers belong to the whole process, so they are kept here and put back even
        // if an assertion fails.
        var error = Console.Error;
        var output = Console.Out;
        try
        {
            var err = new StringWriter();
            var outText = new StringWriter();
            Console.SetError(err);
            Console.SetOut(outText);
            Assert.Equal(2, Program.Main(new[] { "--nope" }));
            Assert.Contains("unknown option: --nope", err.ToString());
            Assert.Contains("usage:", err.ToString());
            Assert.Equal(0, Program.Main(new[] { "--help" }));
            Assert.Contains("--max-players-online", outText.ToString());
        }
        finally
        {
            Console.SetError(error);
            Console.SetOut(output);
        }
    }

    /// <summary>
    /// Needs dotnet and a Unix kill command on the path.
    /// </summary>
    [Fact]
    public void The_console_server_serves_until_SIGTERM_and_then_shuts_down_cleanly()
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "Ostravane.Server.dll");
        string database = Path.Combine(Path.GetTempPath(), $"ost-console-{Guid.NewGuid():N}.db");
        int port = 20000 + Random.Shared.Next(20000);
        var start = new System.Diagnostics.ProcessStartInfo("dotnet", $"\"{dll}\" --port {port} --bind 127.0.0.1 --database \"{database}\"")
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        using var process = System.Diagnostics.Process.Start(start)!;
        var lines = new List<string>();
        // Output arrives on another thread, hence the lock here and in both readers. A null line
        // marks the end of the stream.
        process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (lines) lines.Add(e.Data); };
        process.BeginOutputReadLine();
        try
        {
            bool Seen(string part) { lock (lines) return lines.Any(l => l.Contains(part, StringComparison.Ordinal)); }
            string Output() { lock (lines) return string.Join("\n", lines.TakeLast(30)); }
            // Generous for a loaded machine, and over at once if the server exits instead.
            var until = Environment.TickCount64 + 120000;
            while (!Seen("listening") && !process.HasExited && Environment.TickCount64 < until) Thread.Sleep(20);
            Assert.True(Seen("listening"), process.HasExited
                ? $"the server exited with {process.ExitCode} before it listened; its output:\n{Output()}"
                : $"the server did not start listening within two minutes; its output:\n{Output()}");

            using var c = new TestClient($"127.0.0.1:{port}");
            c.Do(s => s.ConnectToBestRegion(NetInfo.GameVersion));
            until = Environment.TickCount64 + 30000;
            while (!c.Session.IsConnectedAndReady && !process.HasExited && Environment.TickCount64 < until) { c.Step(); Thread.Sleep(1); }
            Assert.True(c.Session.IsConnectedAndReady,
                $"no connection to the console server (the client is {c.Session.ConnectionState}, it saw: {c.Told()}); the server printed:\n{Output()}");

            // SIGTERM lets the server run its own shutdown, whereas Process.Kill would end it at
            // once with no exit code 0 or closing message.
            using (var kill = System.Diagnostics.Process.Start("kill", $"-TERM {process.Id}")) kill.WaitForExit();
            Assert.True(process.WaitForExit(60000), $"the server did not stop on SIGTERM; its output:\n{Output()}");
            Assert.Equal(0, process.ExitCode);
            // The overload with a timeout can return before the last output lines are delivered;
            // this one also waits for the end of the redirected output, so the next check sees
            // them.
            process.WaitForExit();
            Assert.True(Seen("room server stopped"));
        }
        finally
        {
            // Disposing a Process does not end it, so a server left over from a failed assertion
            // is killed here.
            if (!process.HasExited) process.Kill();
            File.Delete(database);
        }
    }
}
