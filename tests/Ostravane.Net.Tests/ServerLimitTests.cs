/*
 * Floods a room with more state than a server will hold, one kind of state per case, and checks
 * that the excess is refused while the room goes on working. Each case sends its flood from the
 * rogue or the master, waits for the server's counters and log to show the refusal, then has a
 * third client join and measures what it receives. The rogue then leaves, its views must vanish,
 * and a new view must still take calls. A second test covers the opposite end: a join answer that
 * is itself too large to send.
 */
using System.Numerics;
using Ostravane.Protocol;
using Ostravane.Server;

namespace Ostravane.Net.Tests;

/// <summary>
/// A player that tries to make the server hold without bound: each flood is refused at its limit and
/// counted, a later joiner still gets in and receives no more than the limits allow, the flooder's
/// share goes when it leaves, and the room still takes new views and calls.
/// </summary>
public class ServerLimitTests
{
    public enum Flood { ManyPlayerProperties, ManyRoomProperties, LargePlayerProperties, LargeCachedEvents, LargeBufferedCalls, ManyViews, CallNamesForMissingViews }

    /// <summary>
    /// Each case must be listed here to run. A new one also needs a branch in the switch, or
    /// nothing is sent and the wait for a refusal fails.
    /// </summary>
    public static TheoryData<Flood> Floods => new()
    {
        Flood.ManyPlayerProperties, Flood.ManyRoomProperties, Flood.LargePlayerProperties, Flood.LargeCachedEvents,
        Flood.LargeBufferedCalls, Flood.ManyViews, Flood.CallNamesForMissingViews,
    };

    /// <summary>
    /// Raises the message rate, the burst and the tolerated violations to a million, so that a
    /// flood meets the storage limit under test and not the throttle or a kick.
    /// </summary>
    static Cluster Unthrottled() => new(o => { o.MessagesPerSecond = 1_000_000; o.MessageBurst = 1_000_000; o.ViolationLimit = 1_000_000; });

    /// <summary>
    /// Encodes a property message directly, so it can be sent without the client's own setters.
    /// Keys are numbered from first with five digits, k02500 for example, so calls with separate
    /// ranges never overwrite each other. The target matters only for player properties.
    /// </summary>
    static byte[] Properties(OpCode op, int? target, int first, int count, Func<int, object> value)
    {
        var table = new PropertyTable();
        for (int i = first; i < first + count; i++) table[$"k{i:D5}"] = value(i);
        var w = new WireWriter();
        if (op == OpCode.SetPlayerProperties) new SetPlayerPropertiesMessage { Target = target ?? 0, Properties = table }.Write(w);
        else new SetRoomPropertiesMessage { Properties = table }.Write(w);
        return w.ToArray();
    }

    [Theory]
    [MemberData(nameof(Floods))]
    public void A_flood_is_refused_at_its_limit_and_the_room_stays_joinable(Flood flood)
    {
        var limits = new ServerLimits();
        using var cluster = Unthrottled();
        // The join order fixes the actor numbers, master 1 and rogue 2, and the property targets
        // and view ids below rely on them.
        var master = cluster.InRoom("master");
        var rogue = cluster.InRoom("rogue");
        Assert.True(cluster.RunUntil(() => master.Saw("entered 2")));
        // Room properties only the master may write, so there the master floods.
        var flooder = flood == Flood.ManyRoomProperties ? master : rogue;
        // The counters may already have moved during setup, so the checks compare against these
        // starting values.
        long overBefore = cluster.Server.Counters.OverLimit, refusedBefore = cluster.Server.Counters.Refused;
        NetView? rogueUnit = null;
        int sent = 0;

        switch (flood)
        {
            case Flood.ManyPlayerProperties:
                // Two messages, each within what one message may carry, together more than one table may.
                flooder.Do(s => s.SendRaw(Properties(OpCode.SetPlayerProperties, 2, 0, 2_500, i => i)));
                // Starting at 2,500 makes the second half all new keys, 5,000 in total. Repeated
                // keys would only replace values and not fill the table.
                flooder.Do(s => s.SendRaw(Properties(OpCode.SetPlayerProperties, 2, 2_500, 2_500, i => i)));
                break;
            case Flood.ManyRoomProperties:
                flooder.Do(s => s.SendRaw(Properties(OpCode.SetRoomProperties, null, 0, 2_500, i => i)));
                flooder.Do(s => s.SendRaw(Properties(OpCode.SetRoomProperties, null, 2_500, 2_500, i => i)));
                break;
            case Flood.LargePlayerProperties:
                // Here size is the pressure and not count: 40 keys of 4,000 characters make
                // 160,000 characters.
                for (sent = 0; sent < 40; sent++)
                    flooder.Do(s => s.SendRaw(Properties(OpCode.SetPlayerProperties, 2, sent, 1, _ => new string('p', 4_000))));
                break;
            case Flood.LargeCachedEvents:
                // Sends 24 cached events of 30,000 bytes, 720,000 bytes of payload in all.
                for (sent = 0; sent < 24; sent++)
                    flooder.Do(s => s.RaiseEvent(7, new byte[30_000], EventReceivers.Others, cache: true));
                break;
            case Flood.LargeBufferedCalls:
                rogueUnit = rogue.Do(s => s.Instantiate(TestTemplates.Unit, Vector3.Zero, Quaternion.Identity))!.GetComponent<NetView>()!;
                // Gives the view's creation time to reach the server before calls on it are
                // buffered.
                cluster.RunFor(100);
                // The 80 calls carry 3,000 characters each, 240,000 in total.
                for (sent = 0; sent < 80; sent++)
                    flooder.Do(_ => rogueUnit.RpcBuffered(Probe.NoteCall, CallTarget.Others, new string('c', 3_000)));
                break;
            case Flood.ManyViews:
                for (sent = 0; sent < limits.PlayerViews.Count + 100; sent++)
                {
                    // Each create goes out raw, with an id of its own inside actor 2's block, so
                    // the flood does not depend on the client's own Instantiate.
                    var w = new WireWriter();
                    new CreateMessage
                    {
                        Template = TestTemplates.Crate,
                        ViewIds = new[] { 2 * ViewIds.ActorBlock + 1_000 + sent },
                        Rotation = Quaternion.Identity,
                    }.Write(w);
                    flooder.Do(s => s.SendRaw(w.Span));
                }
                break;
            case Flood.CallNamesForMissingViews:
                // More views than the room's table ever held, in the block of an actor who is not there.
                for (sent = 0; sent < 8_200; sent++)
                {
                    // The ids belong to actor 9, while only actors 1 and 2 have joined, so each of
                    // these messages names a view that does not exist.
                    var w = new WireWriter();
                    new AcceptCallsMessage { ViewId = 9 * ViewIds.ActorBlock + sent, Names = new[] { "Explode" } }.Write(w);
                    flooder.Do(s => s.SendRaw(w.Span));
                }
                break;
        }

        // Calls for missing views are turned down as invalid, not as too many, so they count under
        // Refused and log a different text. All 8,200 must be refused there, while in the other
        // cases one message over the limit is enough.
        bool authority = flood == Flood.CallNamesForMissingViews;
        Assert.True(cluster.RunUntil(() => authority
            ? cluster.Server.Counters.Refused >= refusedBefore + 8_200
            : cluster.Server.Counters.OverLimit > overBefore, 15_000), "the flood was not refused");
        Assert.True(cluster.RunUntil(() => cluster.ServerLogged(authority ? "which does not exist" : "past the")));
        Assert.True(rogue.Session.InRoom && master.Session.InRoom);

        // A later joiner gets in and receives no more than the limits let the room hold.
        var late = cluster.InRoom("late");
        Assert.Equal(3, late.Session.LocalPlayer.ActorNumber);
        Assert.Equal(3, Assert.Single(cluster.Server.Rooms()).Players);
        cluster.RunFor(300);
        Assert.InRange(late.Session.PlayerByActor(2)!.CustomProperties.Count, 0, limits.PlayerProperties.Count);
        // A rough size per entry: the key's length plus the string's length, or 4 for other
        // values. With six-character keys, a large property counts 4,006 and a number 10.
        Assert.InRange(late.Session.PlayerByActor(2)!.CustomProperties.Sum(p => p.Key.Length + ((p.Value as string)?.Length ?? 4)), 0, limits.PlayerProperties.Bytes);
        Assert.InRange(late.Session.Room!.CustomProperties.Count, 0, limits.RoomProperties.Count);
        Assert.InRange(late.Lines("event 7").Count * 30_000, 0, limits.PlayerCachedEvents.Bytes);
        Assert.InRange(late.Lines("created test-crate").Count, 0, limits.PlayerViews.Count);
        // The lower bound of 1 matters: calls buffered before the limit was reached must still
        // arrive at the late joiner.
        if (flood == Flood.LargeBufferedCalls)
            Assert.InRange(late.Find(TestTemplates.Unit)!.Notes.Count * 3_000, 1, limits.PlayerBufferedCalls.Bytes);
        // Here the count must be exact: the views up to the limit are kept, and only the 100
        // beyond it are refused.
        if (flood == Flood.ManyViews) Assert.Equal(limits.PlayerViews.Count, late.Lines("created test-crate").Count);

        // The flooder's share goes with it, for everybody.
        rogue.Do(s => s.LeaveRoom());
        Assert.True(cluster.RunUntil(() => master.Saw("left 2") && late.Saw("left 2")));
        // Views must disappear both for the player who saw them made and for the one who received
        // them on joining.
        Assert.True(cluster.RunUntil(() => master.Find(TestTemplates.Crate) == null && late.Find(TestTemplates.Crate) == null));

        // The room still takes a new view and calls on it.
        var unit = master.Do(s => s.Instantiate(TestTemplates.Unit, Vector3.Zero, Quaternion.Identity))!.GetComponent<NetView>()!;
        // Comparing view ids makes sure the late client has found the master's new unit and not
        // one left from the flood.
        Assert.True(cluster.RunUntil(() => late.World.Find(TestTemplates.Unit)?.GetComponent<NetView>()?.ViewId == unit.ViewId));
        // The rogue has gone, so Others means the master alone, and the note must show up on the
        // master's own copy.
        late.Do(_ => late.World.Find(TestTemplates.Unit)!.GetComponent<NetView>()!.Rpc(Probe.NoteCall, CallTarget.Others, "still here"));
        Assert.True(cluster.RunUntil(() => unit.GetComponent<Probe>()!.Notes.Contains("still here")), "a call on a new view was refused");
    }

    [Fact]
    public void A_join_answer_too_large_to_send_is_a_failure_the_joiner_hears_and_nobody_is_left_counted()
    {
        using var cluster = new Cluster(o => o.Limits = new ServerLimits { JoinAnswerBytes = 2_000 });
        var a = cluster.InRoom("a");
        // The property is accepted when it is set. It becomes a problem only on a join, when its
        // 1,950 characters and the rest of the answer pass the 2,000 bytes allowed.
        a.Do(s => s.LocalPlayer.SetCustomProperties(new PropertyTable { ["bio"] = new string('b', 1_950) }));
        // The property has to be on the server before the join, or the answer would still be small
        // enough to send.
        cluster.RunFor(200);
        string room = a.Session.Room!.Name;

        var b = cluster.Connected("b");
        // Repeating the join would expose a seat kept by a failed attempt, since the room must
        // still count one player afterwards.
        for (int attempt = 0; attempt < 3; attempt++)
        {
            // Earlier failures stay in the log, so each attempt waits for the number of lines to
            // grow.
            int before = b.Lines("join failed").Count;
            b.Do(s => s.JoinRoom(room));
            Assert.True(cluster.RunUntil(() => b.Lines("join failed").Count > before), "the joiner never heard back");
        }
        Assert.Equal("join failed BadRequest", b.Lines("join failed")[0]);
        Assert.True(cluster.ServerLogged("more than a join answer carries"));
        Assert.False(b.Session.InRoom);
        Assert.Equal(1, Assert.Single(cluster.Server.Rooms()).Players);
        Assert.Single(a.Session.PlayerList);
        // The joiner's request was well formed, so a failure caused by the answer's size must not
        // count as a malformed message.
        Assert.Equal(0, cluster.Server.Counters.Malformed);
    }
}
