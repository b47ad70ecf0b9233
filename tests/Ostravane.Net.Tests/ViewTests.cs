/*
 * Checks networked views between clients: streams, view ids shared by hand, callbacks to
 * behaviours, and what a frame costs. Several tests build the same object separately on each
 * client and link the copies only by giving their views the same id. The owner then changes a
 * value and the test waits until the copies show it. The last two tests step the clients directly
 * instead, one to measure allocations and one to move the clock by exact amounts.
 */
using System.Numerics;
using Ostravane.Net;
using Ostravane.Platform;
using Ostravane.Protocol;

namespace Ostravane.Net.Tests;

/// <summary>Listens to the session as a networked behaviour does: only while enabled.</summary>
public sealed class SeatWatcher : NetBehaviour
{
    public readonly List<int> Entered = new();
    public override void OnPlayerEntered(NetPlayer player) => Entered.Add(player.ActorNumber);
}

/// <summary>A stream bigger than any datagram (a burst of avatar packets, say).</summary>
public sealed class BulkProbe : Behaviour, INetStreamed
{
    /// <summary>
    /// Zero means nothing to send: the writer then leaves the stream empty, so Last keeps its empty
    /// array until Fill is set.
    /// </summary>
    public byte Fill;
    public byte[] Last = Array.Empty<byte>();

    public void OnStream(NetStream stream)
    {
        if (stream.IsWriting) { if (Fill != 0) stream.Write(Enumerable.Repeat(Fill, 3000).ToArray()); }
        else Last = stream.ReadBytes();
    }
}

public class ViewTests
{
    [Fact]
    public void A_stream_larger_than_a_datagram_still_arrives_whole()
    {
        using var cluster = new Cluster();
        var a = cluster.InRoom("a");
        var b = cluster.InRoom("b");
        // Nothing is instantiated over the network here; the id 1 on both sides is what joins the
        // two objects. The components and the id are in place before Refresh is called.
        BulkProbe Build(TestClient client) => client.Do(_ =>
        {
            var go = new GameObject("bulk");
            var view = go.AddComponent<NetView>();
            var probe = go.AddComponent<BulkProbe>();
            view.ViewId = 1;
            view.Refresh();
            return probe;
        });
        var mine = Build(a);
        var theirs = Build(b);
        mine.Fill = 7;
        Assert.True(cluster.RunUntil(() => theirs.Last.Length == 3000));
        // The length alone would not show pieces that were lost or mixed up, so every byte is
        // compared.
        Assert.All(theirs.Last, x => Assert.Equal(7, x));
    }

    [Fact]
    public void A_view_id_handed_round_in_a_cached_event_links_objects_each_client_made_itself()
    {
        using var cluster = new Cluster();
        var a = cluster.InRoom("a");
        var b = cluster.InRoom("b");
        // The owner numbers a view, announces it, and every client (a later one too) builds its own copy.
        int id = a.Do(s => s.AllocateViewId());
        // The id carries its owner: it lies in actor 1's block. The copies built below are given
        // nothing but the id, and still know whose they are.
        Assert.Equal(1, ViewIds.BlockOwner(id));
        a.Do(s => s.RaiseEvent(123, id, EventReceivers.All, cache: true));
        // Joins after the event was raised, so it can only learn the id from the cached copy.
        var c = cluster.InRoom("c");
        Assert.True(cluster.RunUntil(() => b.Saw($"event 123 {id} from 1") && c.Saw($"event 123 {id} from 1")));
        Probe Build(TestClient client) => client.Do(_ =>
        {
            var go = new GameObject("avatar");
            var view = go.AddComponent<NetView>();
            var probe = go.AddComponent<Probe>();
            view.ViewId = id;
            view.Refresh();
            return probe;
        });
        var mine = Build(a);
        var onB = Build(b);
        var onC = Build(c);
        Assert.True(mine.GetComponent<NetView>()!.IsMine);
        Assert.False(onB.GetComponent<NetView>()!.IsMine);
        Assert.Equal(1, onC.GetComponent<NetView>()!.Owner!.ActorNumber);

        mine.Value = 41;
        Assert.True(cluster.RunUntil(() => onB.Value == 41 && onC.Value == 41));
        // Streams arrive in the order written, one reading per tick.
        for (int v = 42; v <= 44; v++) { mine.Value = v; cluster.RunUntil(() => onC.Value == v); }
        // The same value may be read on several ticks, so repeats are dropped before the order is
        // compared.
        Assert.Equal(new[] { 41, 42, 43, 44 }, onC.Received.Distinct());
        onB.Value = 99; // the copy's own value never travels
        cluster.RunFor(300);
        Assert.DoesNotContain(99, onC.Received);

        // A client that does not own the view can call on it too, and the call reaches the owner
        // as well as the third client.
        b.Do(_ => onB.GetComponent<NetView>()!.RpcBuffered(Probe.NoteCall, CallTarget.All, "init"));
        Assert.True(cluster.RunUntil(() => mine.Notes.Contains("init") && onC.Notes.Contains("init")));
    }

    [Fact]
    public void Networked_behaviours_hear_the_session_only_while_enabled()
    {
        using var cluster = new Cluster();
        var a = cluster.InRoom("a");
        var watcher = a.Do(_ => new GameObject("watcher").AddComponent<SeatWatcher>());
        cluster.InRoom("b");
        Assert.True(cluster.RunUntil(() => watcher.Entered.Contains(2)));
        a.Do(_ => watcher.Enabled = false);
        cluster.InRoom("c");
        // a's own log shows that the session did report actor 3, so the watcher's unchanged list
        // comes from its being disabled and not from a late message.
        Assert.True(cluster.RunUntil(() => a.Saw("entered 3")));
        Assert.Equal(new[] { 2 }, watcher.Entered);
    }

    [Fact]
    public void Streaming_in_steady_play_allocates_nothing_on_the_game_thread()
    {
        using var cluster = new Cluster();
        var a = cluster.InRoom("a");
        var b = cluster.InRoom("b");
        var unit = a.Do(s => s.Instantiate(TestTemplates.Unit, Vector3.Zero, Quaternion.Identity))!.GetComponent<Probe>()!;
        Assert.True(cluster.RunUntil(() => b.Find(TestTemplates.Unit) != null));
        var copy = b.Find(TestTemplates.Unit)!;
        // Runs 120 frames first so that one-time allocations fall before the measurement.
        for (int i = 0; i < 120; i++) { unit.Value = i; a.Step(); b.Step(); }
        Assert.True(cluster.RunUntil(() => copy.Value == 119));
        // Room for all readings to come, so that the probe's own list does not grow while
        // allocations are being measured.
        copy.Received.Capacity = 10_000;
        int readings = copy.Received.Count;

        // Counts this thread only, which is the one that steps both clients; work on other threads
        // is left out.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 300; i++) { unit.Value = 1000 + i; a.Step(); b.Step(); Thread.Sleep(1); }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // 300 frames of 1/60 s at 10 ticks per second: about 50 ticks.
        Assert.True(copy.Received.Count - readings >= 40, $"only {copy.Received.Count - readings} stream readings");
        // 2048 bytes over 300 frames is under 7 bytes a frame, so even one small object per frame
        // would go over the limit.
        Assert.True(allocated < 2048, $"{allocated} bytes allocated over 300 frames");
    }

    [Fact]
    public void A_program_paused_longer_than_the_background_timeout_loses_its_connection()
    {
        using var cluster = new Cluster();
        var a = cluster.InRoom("a");
        a.Session.BackgroundTimeout = 0.2f;
        // The clock is moved by hand, so no real time passes: a gap of 0.15 s stays under the 0.2
        // s limit, and the 0.4 s gap below exceeds it.
        a.Clock.Advance(0.15);
        a.Step();
        Assert.Null(a.Disconnected);
        a.Clock.Advance(0.4);
        a.Step();
        Assert.Equal(DisconnectCause.BackgroundTimeout, a.Disconnected);
        Assert.True(a.Saw("lost BackgroundTimeout"));
        // Losing the connection also ends the stay in the room, and the game is told of both.
        Assert.True(a.Saw("left room"));
        Assert.False(a.Session.IsConnected);
    }
}
