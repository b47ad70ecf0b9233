/*
 * Checks what a server gives away or leaves behind: the size of its answer to a stranger's ping,
 * the log lines that junk causes, the result of a taken port, and where its database goes. The
 * network tests talk to a RoomServer from a raw socket or LiteNetLib manager, outside any client
 * session. Some tests replace Console.Out, which belongs to the whole process, so they restore it
 * in a finally block and the class runs in a collection that is not parallel with others.
 */
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using Ostravane.Protocol;
using Ostravane.Server;

namespace Ostravane.Net.Tests;

/// <summary>What the server tells strangers, what it writes to its log, and where it keeps its files.</summary>
[Collection(TransportLogCollection.Name)]
public class ServerHygieneTests
{
    [Fact]
    public void A_ping_is_answered_with_no_more_than_it_asked_and_no_player_count()
    {
        using var cluster = new Cluster();
        var a = cluster.Connected("a");
        var b = cluster.Connected("b");
        Assert.True(cluster.RunUntil(() => a.Session.CountOfPlayers == 2), "connected players still see the count");

        byte[]? answer = null;
        var listener = new EventBasedNetListener();
        // GetRemainingBytes copies the payload, so the packet can be recycled straight away and
        // the answer stays valid.
        listener.NetworkReceiveUnconnectedEvent += (_, packet, _) => { answer = packet.GetRemainingBytes(); packet.Recycle(); };
        var raw = new NetManager(listener) { UnconnectedMessagesEnabled = true, IPv6Enabled = false };
        raw.Start();
        try
        {
            var ping = new WireWriter();
            new PingMessage { Token = 0x1122334455667788 }.Write(ping);
            raw.SendUnconnectedMessage(ping.ToArray(), new IPEndPoint(IPAddress.Loopback, cluster.Server.Port));
            // The raw manager raises its events only when polled, so the condition polls it while
            // the cluster runs.
            Assert.True(cluster.RunUntil(() => { raw.PollEvents(); return answer != null; }), "no answer to the ping");
            // An answer no longer than the ping means the server cannot be used to send a third
            // party more than was sent to it.
            Assert.InRange(answer!.Length, 1, ping.Length);
            var reader = new WireReader(answer);
            Assert.Equal(UnconnectedKind.Pong, (UnconnectedKind)reader.ReadByte());
            Assert.Equal(0x1122334455667788, PongMessage.Read(reader).Token);
            // Reaching the end after the kind and the token shows that nothing else, such as a
            // player count, came along.
            Assert.True(reader.AtEnd);
        }
        finally { raw.Stop(); }
    }

    [Fact]
    public void Junk_datagrams_make_a_few_transport_lines_in_the_servers_log_and_none_on_the_console()
    {
        var console = new StringWriter();
        var previous = Console.Out;
        // The console is swapped before the cluster starts, so output from its startup is caught
        // as well.
        Console.SetOut(console);
        try
        {
            using var cluster = new Cluster();
            using var socket = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
            // The fixed seed produces the same junk in each run: 5,000 datagrams of 1 to 40 bytes.
            var random = new Random(5);
            var target = new IPEndPoint(IPAddress.Loopback, cluster.Server.Port);
            for (int i = 0; i < 5_000; i++)
            {
                var junk = new byte[1 + random.Next(40)];
                random.NextBytes(junk);
                socket.Send(junk, junk.Length, target);
            }
            Assert.True(cluster.RunUntil(() => cluster.ServerLogged("transport")), "the transport's lines did not reach the server's log");
            // Waiting on after the first line lets later ones arrive, so the upper limit is tested
            // against more than the start of the burst.
            cluster.RunFor(500);
            int lines;
            lock (cluster.ServerLog) lines = cluster.ServerLog.Count(l => l.StartsWith("transport", StringComparison.Ordinal));
            Assert.InRange(lines, 1, TransportLog.LinesPerWindow + 1);
            Assert.True(cluster.Server.IsRunning);
        }
        finally { Console.SetOut(previous); }
        Assert.DoesNotContain("[NM]", console.ToString());
    }

    [Fact]
    public void A_taken_port_is_one_line_naming_it_and_no_database_is_made()
    {
        // The port is held by a plain socket, so no server of ours is running to take the transport's lines.
        using var holder = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        // The system chose the port, so it is read back from the socket that holds it.
        int port = ((IPEndPoint)holder.Client.LocalEndPoint!).Port;
        string folder = Path.Combine(Path.GetTempPath(), "ost-clash-" + Guid.NewGuid().ToString("N"));
        string database = Path.Combine(folder, "leaderboards.db");
        var lines = new List<string>();
        var console = new StringWriter();
        var previous = Console.Out;
        Console.SetOut(console);
        try
        {
            using var second = new RoomServer(new ServerOptions { Port = port, DatabasePath = database, Log = lines.Add });
            // A taken port is reported by the return value, not by an exception.
            Assert.False(second.Start());
        }
        finally { Console.SetOut(previous); }
        string line = Assert.Single(lines);
        Assert.Contains($"port {port}", line);
        Assert.DoesNotContain("\n", line);
        Assert.Equal("", console.ToString());
        Assert.False(File.Exists(database));
        // A missing folder shows that the failed start did not get as far as preparing the
        // database.
        Assert.False(Directory.Exists(folder));
    }

    /// <summary>
    /// Only an absolute XDG_DATA_HOME is used. When it is unset, empty or relative, the path falls
    /// back to .local/share under HOME.
    /// </summary>
    [Theory]
    [InlineData("/data", "/home/u", "/data/ostravane2/leaderboards.db")]
    [InlineData(null, "/home/u", "/home/u/.local/share/ostravane2/leaderboards.db")]
    [InlineData("", "/home/u", "/home/u/.local/share/ostravane2/leaderboards.db")]
    [InlineData("relative/dir", "/home/u", "/home/u/.local/share/ostravane2/leaderboards.db")]
    public void The_leaderboards_live_in_the_users_data_folder(string? xdgData, string home, string expected)
    {
        // Variables are looked up through this function, so the result does not depend on the
        // machine's real environment.
        string? Env(string name) => name switch { "XDG_DATA_HOME" => xdgData, "HOME" => home, _ => null };
        Assert.Equal(expected, Program.DefaultDatabasePath(Env));
    }

    [Fact]
    public void The_database_folder_is_made_when_the_server_starts()
    {
        // Neither the random folder nor the one inside it exists yet, so the server has to create
        // both levels.
        string folder = Path.Combine(Path.GetTempPath(), "ost-data-" + Guid.NewGuid().ToString("N"), "ostravane2");
        try
        {
            using (var cluster = new Cluster(o => o.DatabasePath = Path.Combine(folder, "leaderboards.db")))
            {
                var c = cluster.Connected("c");
                c.Do(s => s.SubmitScore("wave", "c", 3));
                cluster.RunFor(200);
                // The score must be flushed before the board is read, and Flush reports whether
                // that succeeded.
                Assert.True(cluster.Server.Leaderboards!.Flush());
                Assert.Single(cluster.Server.Leaderboards.Top("wave", 5));
            }
            Assert.True(File.Exists(Path.Combine(folder, "leaderboards.db")));
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            // Cleanup removes the random parent folder. A file still in use leaves the folder
            // behind but does not fail the test.
            try { Directory.Delete(Path.GetDirectoryName(folder)!, recursive: true); } catch (IOException) { }
        }
    }
}

/// <summary>Tests that read the console or the transport's process-wide logger run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class TransportLogCollection
{
    /// <summary>
    /// The collection's definition and the test class both use this constant, so the two names
    /// cannot drift apart.
    /// </summary>
    public const string Name = "transport log";
}
