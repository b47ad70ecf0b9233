/*
 * Runs a real server and several clients in one Cluster and checks what the server does with
 * forbidden, excessive or malformed messages and with connections that end. The clients act
 * through Do, hand-made messages go out through SendRaw, and the effects are read from the other
 * clients, from the server's counters and from its log. Since these arrive some time later, tests
 * wait with RunUntil for what must happen and use RunFor before checking that something did not.
 */
using System.Numerics;
using Ostravane.Protocol;

namespace Ostravane.Net.Tests;

/// <summary>A client that breaks the rules by hand-made messages; the server refuses, logs and counts, and nobody else is affected.</summary>
public class AuthorityTests
{
    public enum Offence { RoomPropertiesFromNonMaster, PropertiesOfAnotherPlayer, StreamOfAnotherView, UnregisteredCall, CallOnlyTheSenderDeclared, CallOnlyAnotherPlayerDeclared, RoomCreationFromNonMaster, CreationWithAnotherActorsIds, DestroyOfAnotherView }

    /// <summary>
    /// Pairs each offence with a piece of the log line that must explain the refusal, so a message
    /// refused for the wrong reason fails the test. The three forbidden calls share one text
    /// because they break the same rule.
    /// </summary>
    public static TheoryData<Offence, string> Offences => new()
    {
        { Offence.RoomPropertiesFromNonMaster, "who is not the master client" },
        { Offence.PropertiesOfAnotherPlayer, "without being the master client" },
        { Offence.StreamOfAnotherView, "who does not run it" },
        { Offence.UnregisteredCall, "which does not accept it" },
        { Offence.CallOnlyTheSenderDeclared, "which does not accept it" },
        { Offence.CallOnlyAnotherPlayerDeclared, "which does not accept it" },
        { Offence.RoomCreationFromNonMaster, "who is not the master client" },
        { Offence.CreationWithAnotherActorsIds, "outside actor 2's ids" },
        { Offence.DestroyOfAnotherView, "which it does not own" },
    };

    /// <summary>
    /// Each row sends one forbidden message from the second client and then makes all the checks,
    /// so an offence with an unexpected side effect is noticed too.
    /// </summary>
    [Theory]
    [MemberData(nameof(Offences))]
    public void The_server_refuses_and_logs_and_the_others_see_nothing(Offence offence, string logged)
    {
        using var cluster = new Cluster();
        // The order of joining matters: a becomes actor 1 and master client, rogue actor 2 and c
        // actor 3. The messages and log texts below rely on these numbers.
        var a = cluster.InRoom("a");
        var rogue = cluster.InRoom("rogue");
        var c = cluster.InRoom("c");
        var bot = a.Do(s => s.InstantiateRoomObject(TestTemplates.Unit, Vector3.Zero, Quaternion.Identity))!;
        // The value serves as a sign of life: once c reads 1, the master's stream is known to
        // reach it.
        bot.GetComponent<Probe>()!.Value = 1;
        int botId = bot.GetComponent<NetView>()!.ViewId;
        // The bot must be known to both before the offence, or the later checks on c would say
        // nothing about the refusal.
        Assert.True(cluster.RunUntil(() => c.Find(TestTemplates.Unit)?.Value == 1 && rogue.Find(TestTemplates.Unit) != null));
        // Compared as a difference, so refusals counted while the room was set up do not matter.
        long refusedBefore = cluster.Server.Counters.Refused;

        // The message is written byte by byte and sent raw, as a client would that goes round its
        // own session's methods.
        var w = new WireWriter();
        switch (offence)
        {
            case Offence.RoomPropertiesFromNonMaster:
                new SetRoomPropertiesMessage { Properties = new PropertyTable { ["map"] = 99 } }.Write(w);
                break;
            case Offence.PropertiesOfAnotherPlayer:
                new SetPlayerPropertiesMessage { Target = 3, Properties = new PropertyTable { ["score"] = 1000 } }.Write(w);
                break;
            case Offence.StreamOfAnotherView:
                StreamMessage.Begin(w);
                // The odd value 666 marks the forged stream, so that it can be looked for in what
                // c received.
                StreamMessage.Add(w, botId, BitConverter.GetBytes(666));
                StreamMessage.Finish(w, 1);
                break;
            case Offence.UnregisteredCall:
            case Offence.CallOnlyTheSenderDeclared:
            case Offence.CallOnlyAnotherPlayerDeclared:
                // An unregistered call goes out with no declaration at all; the other two cases
                // first let a player who does not run the bot declare it.
                if (offence != Offence.UnregisteredCall)
                {
                    // The bot is the room's, run by the master client: only the master's declaration counts.
                    var declare = new WireWriter();
                    new AcceptCallsMessage { ViewId = botId, Names = new[] { "Explode" } }.Write(declare);
                    (offence == Offence.CallOnlyTheSenderDeclared ? rogue : c).Do(s => s.SendRaw(declare.Span));
                    // The declaration by c travels on another connection than the call, so it gets
                    // time to arrive first. The rogue's own goes ahead of the call on the same
                    // connection.
                    if (offence == Offence.CallOnlyAnotherPlayerDeclared) cluster.RunFor(100);
                }
                new CallMessage { ViewId = botId, Method = "Explode", Target = CallTarget.Others, Args = new object?[] { 1 } }.Write(w);
                break;
            case Offence.RoomCreationFromNonMaster:
            case Offence.CreationWithAnotherActorsIds:
                // Each variant breaks one rule only. For the room-owned crate the id 2 *
                // ActorBlock + 50 lies in the rogue's own block, so the ownership is at fault;
                // otherwise ActorBlock + 50 belongs to actor 1, so the id is.
                new CreateMessage
                {
                    Template = TestTemplates.Crate,
                    RoomOwned = offence == Offence.RoomCreationFromNonMaster,
                    ViewIds = new[] { offence == Offence.RoomCreationFromNonMaster ? 2 * ViewIds.ActorBlock + 50 : ViewIds.ActorBlock + 50 },
                    Rotation = Quaternion.Identity,
                }.Write(w);
                break;
            case Offence.DestroyOfAnotherView:
                new DestroyViewMessage { ViewId = botId }.Write(w);
                break;
        }
        // The stream alone goes unreliably. The true result says only that the message was sent,
        // not that the server took it.
        rogue.Do(s => Assert.True(s.SendRaw(w.Span, reliable: offence != Offence.StreamOfAnotherView)));

        Assert.True(cluster.RunUntil(() => cluster.Server.Counters.Refused > refusedBefore), "not refused");
        Assert.True(cluster.RunUntil(() => cluster.ServerLogged(logged)), $"no log line with \"{logged}\"");
        // Gives anything wrongly passed on the time to reach c before the checks for absence.
        cluster.RunFor(200);
        Assert.Equal(0, c.Session.Room!.CustomProperties.GetValueOrDefault("map"));
        Assert.False(c.Session.PlayerByActor(3)!.CustomProperties.ContainsKey("score"));
        Assert.DoesNotContain(666, c.Find(TestTemplates.Unit)!.Received);
        Assert.Null(c.Find(TestTemplates.Crate));
        Assert.NotNull(c.Find(TestTemplates.Unit));
        Assert.Empty(c.Find(TestTemplates.Unit)!.Notes);
        // One offence does not cost the connection.
        Assert.True(rogue.Session.InRoom);
    }

    [Fact]
    public void A_flooding_client_is_cut_off_and_the_room_goes_on()
    {
        // The limits are set low so that one burst is enough: about 20 messages pass, the
        // following ones count as violations, and the 30 allowed are used up well within 200.
        using var cluster = new Cluster(o => { o.MessagesPerSecond = 20; o.MessageBurst = 20; o.ViolationLimit = 30; });
        var a = cluster.InRoom("a");
        var flood = cluster.InRoom("flood");
        var w = new WireWriter();
        // A nickname change is a permitted message, so its number is the only thing wrong with it.
        new SetNickNameMessage { NickName = "x" }.Write(w);
        // Sent in one go, which leaves the allowance next to no time to recover.
        flood.Do(s => { for (int i = 0; i < 200; i++) s.SendRaw(w.Span); });
        Assert.True(cluster.RunUntil(() => flood.Disconnected == DisconnectCause.Kicked));
        Assert.True(flood.Saw("lost Kicked"));
        Assert.True(cluster.RunUntil(() => a.Saw("left 2")));
        Assert.True(cluster.Server.Counters.Flooded > 0);
        Assert.Equal(1, cluster.Server.Counters.Disconnected);
        Assert.True(cluster.RunUntil(() => cluster.ServerLogged("disconnected after")));
        // Shows that the remaining player can still change the room after the other was removed.
        a.Do(s => Assert.True(s.Room!.SetCustomProperties(new PropertyTable { ["map"] = 2 })));
        Assert.True(a.Session.InRoom);
    }

    [Fact]
    public void Oversized_and_unknown_messages_are_dropped_and_counted()
    {
        using var cluster = new Cluster();
        var a = cluster.InRoom("a");
        var big = new byte[WireLimits.MaxMessageBytes + 100];
        // A known kind in the first byte makes the size the only fault, so the message must count
        // as oversized and not as unknown.
        big[0] = (byte)OpCode.SetNickName;
        a.Do(s => s.SendRaw(big));
        a.Do(s => s.SendRaw(new byte[] { 200, 1, 2 }));
        // Exactly one each: neither message may be counted under both headings.
        Assert.True(cluster.RunUntil(() => cluster.Server.Counters.Oversized == 1 && cluster.Server.Counters.Unknown == 1));
        Assert.True(cluster.RunUntil(() => cluster.ServerLogged("is too large")));
        Assert.True(cluster.RunUntil(() => cluster.ServerLogged("unknown message kind 200")));
    }
}

/// <summary>
/// Covers the connection as a whole: the player limit, the timeout, a requested disconnect and a
/// stopped server. Each is checked from the client's side and, except for the last, from the
/// server's as well.
/// </summary>
public class ServiceTests
{
    [Fact]
    public void The_service_counts_players_and_refuses_past_its_limit()
    {
        using var cluster = new Cluster(o => o.MaxPlayersOnline = 2);
        // The limit concerns connections, so these two do not need to enter a room.
        var a = cluster.Connected("a");
        var b = cluster.Connected("b");
        Assert.True(cluster.RunUntil(() => a.Session.CountOfPlayers == 2 && b.Session.CountOfPlayers == 2));
        Assert.Equal(2, cluster.Server.PlayerCount);

        // Only created here and connected in the next step, because this connection is expected to
        // be turned down.
        var c = cluster.Client("c");
        c.Do(s => s.ConnectToBestRegion(NetInfo.GameVersion));
        Assert.True(cluster.RunUntil(() => c.Disconnected != null));
        Assert.Equal(DisconnectCause.MaxUsersReached, c.Disconnected);
        Assert.True(c.Saw("max users"));
        Assert.True(cluster.RunUntil(() => cluster.ServerLogged("limit of 2 players")));

        b.Do(s => s.Disconnect());
        // Disconnect only starts the process, so the session still counts as connected until the
        // callback reports the cause.
        Assert.True(b.Session.IsConnected, "a requested disconnect completes later");
        Assert.True(cluster.RunUntil(() => b.Disconnected == DisconnectCause.Requested));
        Assert.True(cluster.RunUntil(() => a.Session.CountOfPlayers == 1));
    }

    [Fact]
    public void A_client_that_vanishes_is_removed_after_the_timeout_and_the_others_see_it_leave()
    {
        // Shortened to one second so that the test does not wait long.
        using var cluster = new Cluster(o => o.PeerTimeoutMs = 1000);
        var a = cluster.InRoom("a");
        var b = cluster.InRoom("b");
        // The arrival must have been seen first, as the later departure is judged from the same
        // client's log.
        Assert.True(cluster.RunUntil(() => a.Saw("entered 2")));
        b.Do(s => s.Vanish());
        Assert.True(cluster.RunUntil(() => a.Saw("left 2")));
        Assert.Single(a.Session.PlayerList);
        // The logged reason shows that the silence ended the connection and not a farewell from
        // the client.
        Assert.True(cluster.RunUntil(() => cluster.ServerLogged("closed: Timeout")));
    }

    [Fact]
    public void The_master_and_a_lost_connection_end_the_session_through_the_callbacks()
    {
        var cluster = new Cluster();
        var a = cluster.InRoom("a");
        cluster.Server.Stop();
        Assert.True(cluster.RunUntil(() => a.Disconnected != null));
        Assert.True(a.Saw("left room"));
        // Only the start of the line is checked, which leaves the exact cause of the loss open.
        Assert.Contains(a.Log, l => l.StartsWith("lost "));
        Assert.False(a.Session.InRoom);
        cluster.Dispose();
    }
}
