using System.Net;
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

    static void WaitFor(Func<bool> condition, List<ScriptedClient> clients, string what) =>
        ScriptedClient.WaitFor(condition, clients, what, StepTimeoutSeconds);
}
