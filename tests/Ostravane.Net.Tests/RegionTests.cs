/*
 * Checks how a client finds a server and what happens when none answers. RegionTests covers
 * choosing between two listed regions, one server spread over two sockets, and a connection that
 * times out. EmbeddedServerTests covers a client that hosts the server itself, through static
 * members of NetSession that must be reset afterwards. Connections to real servers are awaited in
 * wall time by stepping the clients in a loop, while timeouts are reached by advancing the
 * client's own clock.
 */
using Ostravane.Protocol;
using Ostravane.Server;

namespace Ostravane.Net.Tests;

public class RegionTests
{
    [Theory]
    [InlineData("", null)]        // nothing remembered: measure, then remember the answer
    [InlineData("us", "us")]      // remembered: go straight there
    [InlineData("mars", null)]    // remembered but no longer listed: measure again
    public void The_best_region_is_measured_once_and_remembered(string remembered, string? expected)
    {
        // Port 0 lets the system pick a free port. This server has to start first, because its
        // actual port goes into the other server's region list.
        using var us = new RoomServer(new ServerOptions { Port = 0, Region = "us", Log = _ => { } });
        Assert.True(us.Start());
        var euOptions = new ServerOptions { Port = 0, Region = "eu", Log = _ => { } };
        euOptions.OtherRegions.Add(new RegionEntry("us", "127.0.0.1", us.Port));
        using var eu = new RoomServer(euOptions);
        Assert.True(eu.Start());

        // The client is given only the "eu" address, so it can learn of "us" only from the region
        // list there.
        using var c = new TestClient($"127.0.0.1:{eu.Port}");
        c.Session.Preferences.SetString(NetSession.BestRegionPreference, remembered);
        c.Do(s => s.ConnectToBestRegion(NetInfo.GameVersion));
        var until = Environment.TickCount64 + 5000;
        while (!c.Session.IsConnectedAndReady && Environment.TickCount64 < until) { c.Step(); Thread.Sleep(1); }

        Assert.True(c.Session.IsConnectedAndReady);
        if (expected != null) Assert.Equal(expected, c.Session.Region);
        else Assert.Contains(c.Session.Region, new[] { "eu", "us" });
        // The preference must hold the region in use after every case, so "mars" has to be
        // overwritten.
        Assert.Equal(c.Session.Region, c.Session.Preferences.GetString(NetSession.BestRegionPreference));
        var chosen = c.Session.Region == "us" ? us : eu;
        // Checks the server as well as the client: the player must be counted at the region the
        // session names.
        Assert.Equal(1, chosen.PlayerCount);
    }

    [Fact]
    public void A_server_on_several_sockets_spreads_players_over_them_and_they_still_meet()
    {
        using var cluster = new Cluster(o => o.Sockets = 2);
        Assert.Equal(2, cluster.Server.Ports.Distinct().Count());
        var a = cluster.InRoom("a");
        var b = cluster.InRoom("b");
        Assert.Equal(a.Session.Room!.Name, b.Session.Room!.Name);
        Assert.True(cluster.RunUntil(() => a.Saw("entered 2")));
        var rooms = cluster.Server.Rooms();
        // Two players on two sockets must still share a single room, not get one room per socket.
        Assert.Equal(2, Assert.Single(rooms).Players);
        // The second player was sent to the other socket.
        Assert.Equal(new[] { 1, 1 }, cluster.Server.ConnectionsPerSocket);
        // The two clients are on different sockets, so this change has to cross from one to the
        // other.
        a.Do(s => s.Room!.SetCustomProperties(new Ostravane.Protocol.PropertyTable { ["map"] = 5 }));
        Assert.True(cluster.RunUntil(() => b.Saw("room map=5")));
    }

    [Fact]
    public void Nothing_answering_at_a_configured_address_fails_the_connection()
    {
        using var c = new TestClient("127.0.0.1:9");
        c.Do(s => s.ConnectToBestRegion(NetInfo.GameVersion));
        c.Step();
        // The steps bracket the time limit: 2.9 seconds in, the client must still be waiting, and
        // at 3.1 it must have given up. Only the client's clock moves, so the test does not sit
        // through the wait.
        c.Clock.Advance(2.9);
        c.Step();
        Assert.Null(c.Disconnected);
        c.Clock.Advance(0.2);
        c.Step();
        Assert.Equal(DisconnectCause.ServerUnreachable, c.Disconnected);
        Assert.True(c.Saw("connect failed ServerUnreachable"));
    }
}

/// <summary>With no address configured and nothing on the default port, a client hosts the server itself.</summary>
public class EmbeddedServerTests
{
    [Fact]
    public void The_first_client_starts_a_server_in_its_process_and_a_second_client_joins_it()
    {
        using var a = new TestClient(null, "host");
        using var b = new TestClient(null, "guest");
        string database = Path.Combine(Path.GetTempPath(), $"ost-embedded-{Guid.NewGuid():N}.db");
        // The starter is static and gets the port from the session. It returns null when the
        // server cannot start, which is how a failure is reported to the caller.
        NetSession.EmbeddedServerStarter = port =>
        {
            var server = new RoomServer(new ServerOptions { Port = port, Log = _ => { }, DatabasePath = database });
            return server.Start() ? server : null;
        };
        a.Session.StartEmbeddedServerWhenAlone = true;
        b.Session.StartEmbeddedServerWhenAlone = true;
        try
        {
            a.Do(s => s.ConnectToBestRegion(NetInfo.GameVersion));
            a.Step();
            // One step without any time passing must not start a server, since the client first
            // has to give one the chance to answer.
            Assert.Null(NetSession.EmbeddedServer);
            // Nobody answers on the local port: once the short wait is over, the client starts its own.
            a.Clock.Advance(1.5);
            Assert.True(StepUntil(() => a.Session.IsConnectedAndReady, a));
            Assert.Equal(NetSession.DefaultPort, Assert.IsType<RoomServer>(NetSession.EmbeddedServer).Port);

            a.Do(s => s.CreateRoom("table", new RoomOptions { MaxPlayers = 2 }));
            Assert.True(StepUntil(() => a.Session.InRoom, a));
            b.Do(s => s.ConnectToBestRegion(NetInfo.GameVersion));
            // From here both clients are stepped, because the host has to process its own messages
            // to see the guest enter.
            Assert.True(StepUntil(() => b.Session.IsConnectedAndReady, a, b));
            b.Do(s => s.JoinRoom("table"));
            Assert.True(StepUntil(() => a.Saw("entered 2"), a, b));
        }
        finally
        {
            // The clients shut down before the server they use, and the starter is cleared so that
            // no later test inherits it. Pooled SQLite connections can keep the database file
            // open, so the pools are cleared before the file is deleted.
            a.Session.Shutdown();
            b.Session.Shutdown();
            NetSession.StopEmbeddedServer();
            NetSession.EmbeddedServerStarter = null;
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            File.Delete(database);
        }
    }

    /// <summary>
    /// Steps the clients until the condition holds or eight seconds of wall time pass. The
    /// condition is checked once more at the end, so success in the very last step still counts.
    /// </summary>
    static bool StepUntil(Func<bool> condition, params TestClient[] clients)
    {
        var until = Environment.TickCount64 + 8000;
        while (Environment.TickCount64 < until)
        {
            if (condition()) return true;
            foreach (var c in clients) c.Step();
            Thread.Sleep(1);
        }
        return condition();
    }
}
