/*
 * Runs a server and several clients inside one Cluster and checks what each client's session is
 * told about rooms, properties, masters, objects and replayed messages. A test brings its clients
 * in one after another, acts on one of them through Do, then waits with RunUntil until the effect
 * shows on another. Actor numbers follow the order of joining, so the first client in is actor 1
 * and the room's master, and many expected log lines rest on that order. What a client went
 * through is read from its log with Saw, Lines or Log, and its scene objects with Find. Changing
 * the order in which clients join therefore changes the expected numbers too.
 */
using System.Numerics;
using Ostravane.Protocol;

namespace Ostravane.Net.Tests;

public class MatchmakingTests
{
    [Theory]
    [InlineData(1, 4, "1.3", 1, 4, "1.3", true)]   // same mode and size meet
    [InlineData(1, 4, "1.3", 2, 4, "1.3", false)]  // wave never joins versus, even at the same size
    [InlineData(0, 2, "1.3", 0, 4, "1.3", false)]  // room size is part of the match
    [InlineData(1, 4, "1.3", 1, 4, "1.2", false)]  // other game versions never meet
    public void Clients_meet_only_with_the_same_mode_size_and_version(int gmA, int sizeA, string versionA, int gmB, int sizeB, string versionB, bool meet)
    {
        using var cluster = new Cluster();
        var a = cluster.InRoom("a", gmA, sizeA, versionA);
        // The server is new and has no rooms, so a's search finds nothing and a makes the room in
        // every case, matching or not.
        Assert.True(a.Saw("created room"));
        Assert.True(a.Session.IsMasterClient);
        var b = cluster.InRoom("b", gmB, sizeB, versionB);
        Assert.Equal(meet, a.Session.Room!.Name == b.Session.Room!.Name);
        // Checks the other side of the same rule: b makes a room exactly when it did not land in
        // a's. A b that merely got stuck would not pass as "did not meet".
        Assert.Equal(!meet, b.Saw("created room"));
        if (meet)
        {
            // The newcomer has its list complete on joining, but a learns of actor 2 by a later
            // message, so only a's side is waited for.
            Assert.True(cluster.RunUntil(() => a.Saw("entered 2")));
            Assert.Equal(new[] { 1, 2 }, b.Session.PlayerList.Select(p => p.ActorNumber));
            Assert.Equal("a", b.Session.PlayerByActor(1)!.NickName);
            Assert.False(b.Session.IsMasterClient);
        }
    }

    [Fact]
    public void Eight_clients_searching_for_a_four_player_mode_at_the_same_instant_fill_two_rooms()
    {
        using var cluster = new Cluster();
        // All eight are connected before the first search, so that only the searches themselves
        // compete.
        var clients = Enumerable.Range(1, 8).Select(i => cluster.Connected($"p{i}")).ToList();
        // Every search is on its way before any client reads an answer.
        foreach (var c in clients) cluster.JoinOrCreate(c, gm: 1, size: 4);
        // On a timeout the message shows each client's room name and player count, which tells a
        // split such as 3 and 5 from clients that got no room.
        Assert.True(cluster.RunUntil(() => clients.All(c => c.Session.InRoom && c.Session.PlayerList.Count == 4)),
            string.Join("; ", clients.Select(c => $"{c.Session.Room?.Name}:{c.Session.PlayerList.Count}")));

        var rooms = cluster.Server.Rooms();
        // Eight clients at four a room make exactly two rooms; a third would mean that a search
        // was answered with a new room while another still had places.
        Assert.Equal(2, rooms.Count);
        Assert.All(rooms, r => Assert.Equal(4, r.Players));
        foreach (var room in clients.GroupBy(c => c.Session.Room!.Name))
        {
            Assert.Equal(4, room.Count());
            // One maker per room, who saw what the game expects of a search that found nothing: the
            // failed join, then its room created, then joined. The others only joined.
            var maker = Assert.Single(room, c => c.Saw("created room"));
            Assert.True(maker.Session.IsMasterClient);
            // The "is" pattern takes in both fixed texts before the || applies, so the filter
            // keeps those two lines and any line starting with "joined ". Comparing the whole
            // sequence also catches a repeated or misplaced callback.
            Assert.Equal(new[] { "random failed", "created room", "joined " + room.Key },
                maker.Log.Where(l => l is "random failed" or "created room" || l.StartsWith("joined ", StringComparison.Ordinal)));
            // The others searched before the maker could have answered, yet were told of no
            // failure: they were given places in a room that was still to be created.
            Assert.All(room.Where(c => c != maker), c => Assert.False(c.Saw("random failed")));
        }
    }

    [Fact]
    public void A_room_made_for_a_search_whose_client_creates_nothing_is_given_back()
    {
        using var cluster = new Cluster();
        var a = cluster.Connected("a");
        // With no handler here the client leaves the failed search unanswered, so the room the
        // server set aside for it never gets its maker.
        a.CreateOnRandomFail = null;
        a.Do(s => s.JoinRandomRoom(new PropertyTable { ["gm"] = 1 }, 4, Cluster.NewRoom(1, 4)));
        Assert.True(cluster.RunUntil(() => a.Saw("random failed")));
        // Waits for the server to drop the room by itself, since the client sends nothing that
        // would tell it to.
        Assert.True(cluster.RunUntil(() => cluster.Server.RoomCount == 0));
        Assert.False(a.Session.InRoom);
        Assert.False(a.Saw("created room"));
        // The client can search again as usual.
        cluster.JoinOrCreate(a, gm: 1, size: 4);
        Assert.True(cluster.RunUntil(() => a.Session.InRoom));
    }

    [Fact]
    public void A_full_room_is_not_joined_and_joining_a_missing_room_by_name_fails()
    {
        using var cluster = new Cluster();
        // A size of 1 makes the room full as soon as its maker is in, so b's identical search has
        // to end in a room of its own.
        var a = cluster.InRoom("a", gm: 0, size: 1);
        var b = cluster.InRoom("b", gm: 0, size: 1);
        Assert.NotEqual(a.Session.Room!.Name, b.Session.Room!.Name);

        var c = cluster.Connected("c");
        // Joining by name skips the search, so the server must name the reason: a full room and an
        // unknown name give different failures.
        c.Do(s => s.JoinRoom(a.Session.Room!.Name));
        Assert.True(cluster.RunUntil(() => c.Saw("join failed RoomFull")));
        c.Do(s => s.JoinRoom("nowhere"));
        Assert.True(cluster.RunUntil(() => c.Saw("join failed RoomNotFound")));
        // The name alone decides: a's room already holds it, so creation fails even though the
        // options ask for another size.
        c.Do(s => s.CreateRoom(a.Session.Room!.Name, new RoomOptions { MaxPlayers = 2 }));
        Assert.True(cluster.RunUntil(() => c.Saw("create failed RoomNameTaken")));
    }
}

public class PropertyTests
{
    [Fact]
    public void The_setter_sees_its_change_at_once_and_the_others_in_order()
    {
        using var cluster = new Cluster();
        var a = cluster.InRoom("a");
        var b = cluster.InRoom("b");

        // Setting returns true when the change is accepted, and it is applied to the caller's copy
        // within the same call.
        a.Do(s => Assert.True(s.Room!.SetCustomProperties(new PropertyTable { ["map"] = 11 })));
        // Own copy and own callback before any frame has passed.
        Assert.Equal(11, a.Session.Room!.CustomProperties["map"]);
        Assert.True(a.Saw("room map=11"));
        // Five changes to one key, each of which must arrive by itself; merging them into the last
        // value would break the list expected on b.
        for (int t = 1; t <= 5; t++) a.Do(s => s.Room!.SetCustomProperties(new PropertyTable { ["ti"] = t }));

        // The second client in is actor 2, hence "player 2" in the log lines on both sides.
        b.Do(s => Assert.True(s.LocalPlayer.SetCustomProperties(new PropertyTable { ["score"] = 7 })));
        Assert.True(b.Saw("player 2 score=7"));

        // Waits for the last value, ti=5, so that the list compared next is complete and its order
        // can be judged in one go.
        Assert.True(cluster.RunUntil(() => b.Saw("room ti=5") && a.Saw("player 2 score=7")));
        Assert.Equal(new[] { "room map=11", "room ti=1", "room ti=2", "room ti=3", "room ti=4", "room ti=5" }, b.Lines("room "));
        Assert.Equal(7, a.Session.PlayerByActor(2)!.CustomProperties["score"]);

        // Only the master client writes room properties; a player writes only its own properties.
        b.Do(s => Assert.False(s.Room!.SetCustomProperties(new PropertyTable { ["map"] = 3 })));
        // A refused change returns false to the caller, and the check after it shows that b's own
        // copy kept 11, so nothing was applied ahead of the refusal.
        b.Do(s => Assert.False(s.PlayerByActor(1)!.SetCustomProperties(new PropertyTable { ["score"] = 99 })));
        Assert.Equal(11, b.Session.Room!.CustomProperties["map"]);
        // The master client may write anybody's properties.
        a.Do(s => Assert.True(s.PlayerByActor(2)!.SetCustomProperties(new PropertyTable { ["lives"] = 5 })));
        // b did not make this change itself, so it hears of it only once the message has come
        // round.
        Assert.True(cluster.RunUntil(() => b.Saw("player 2 lives=5")));
    }

    [Fact]
    public void A_late_joiner_gets_the_current_properties_and_a_null_removes_a_key()
    {
        using var cluster = new Cluster();
        var a = cluster.InRoom("a");
        // The values differ in type on purpose of the checks below: a bool and an int array have
        // to come through the join with their types intact.
        a.Do(s => s.Room!.SetCustomProperties(new PropertyTable { ["day"] = true, ["playerList"] = new[] { 1 }, ["st"] = 1 }));
        // Null is a removal, not a stored value: the late joiner must find no "st" key at all,
        // rather than one holding null.
        a.Do(s => s.Room!.SetCustomProperties(new PropertyTable { ["st"] = null }));
        var b = cluster.InRoom("b");
        // Read straight after joining with no further wait, so the properties have to be in place
        // by the time the client counts as in the room.
        var props = b.Session.Room!.CustomProperties;
        Assert.Equal(true, props["day"]);
        Assert.Equal(new[] { 1 }, props["playerList"]);
        Assert.False(props.ContainsKey("st"));
    }
}

public class MasterTests
{
    [Fact]
    public void When_the_master_leaves_the_lowest_actor_takes_over_and_room_streams_move_with_it()
    {
        using var cluster = new Cluster();
        var a = cluster.InRoom("a");
        var b = cluster.InRoom("b");
        var c = cluster.InRoom("c");
        Assert.True(cluster.RunUntil(() => a.Session.PlayerList.Count == 3));

        // A room object belongs to the room and is run by whoever is master, so a's leaving must
        // not take it away.
        var bot = a.Do(s => s.InstantiateRoomObject(TestTemplates.Unit, Vector3.Zero, Quaternion.Identity))!.GetComponent<Probe>()!;
        bot.Value = 10;
        // Find gives null until the copy exists, and null never equals 10, so this one wait covers
        // both the creation and the first stream.
        Assert.True(cluster.RunUntil(() => c.Find(TestTemplates.Unit)?.Value == 10 && b.Find(TestTemplates.Unit)?.Value == 10));
        Assert.True(bot.GetComponent<NetView>()!.IsMine);
        Assert.False(b.Find(TestTemplates.Unit)!.GetComponent<NetView>()!.IsMine);

        a.Do(s => s.LeaveRoom());
        // With actor 1 gone, 2 and 3 remain and the lower one takes over; both clients have to
        // agree on it.
        Assert.True(cluster.RunUntil(() => b.Saw("master 2") && c.Saw("master 2")));
        // Not waited for: by the time the new master is announced, the departure must already have
        // been reported.
        Assert.True(b.Saw("left 1") && c.Saw("left 1"));
        Assert.True(a.Saw("left room") || cluster.RunUntil(() => a.Saw("left room")));
        Assert.True(b.Session.IsMasterClient);

        // The room's bot stays and is now run by the new master.
        var botOnB = b.Find(TestTemplates.Unit)!;
        Assert.True(botOnB.GetComponent<NetView>()!.IsMine);
        botOnB.Value = 20;
        Assert.True(cluster.RunUntil(() => c.Find(TestTemplates.Unit)?.Value == 20));
        // Received holds the values that came in by stream. A 20 there would mean that the new
        // master was sent its own value back.
        Assert.DoesNotContain(20, botOnB.Received);
    }

    [Fact]
    public void A_leaving_player_takes_its_own_objects_but_not_the_rooms()
    {
        using var cluster = new Cluster();
        var a = cluster.InRoom("a");
        var b = cluster.InRoom("b");
        a.Do(s => s.InstantiateRoomObject(TestTemplates.Crate, Vector3.Zero, Quaternion.Identity));
        b.Do(s => s.Instantiate(TestTemplates.Unit, Vector3.One, Quaternion.Identity));
        // Both copies must exist before b leaves, or the wait for the unit to vanish from a would
        // succeed at once without proving anything.
        Assert.True(cluster.RunUntil(() => a.Find(TestTemplates.Unit) != null && b.Find(TestTemplates.Crate) != null));
        b.Do(s => s.LeaveRoom());
        Assert.True(cluster.RunUntil(() => a.Find(TestTemplates.Unit) == null));
        Assert.NotNull(a.Find(TestTemplates.Crate));
        // The leaver's own scene is cleared as well, not just the copies held by those who stay.
        Assert.Null(b.Find(TestTemplates.Unit));
    }

    [Fact]
    public void A_reused_template_comes_back_from_the_pool_on_every_client_under_a_new_view_id()
    {
        using var cluster = new Cluster();
        var a = cluster.InRoom("a");
        var b = cluster.InRoom("b");
        var made = a.Do(s => s.InstantiateRoomObject(TestTemplates.Token, Vector3.Zero, Quaternion.Identity, [7]))!;
        Assert.True(cluster.RunUntil(() => b.Find(TestTemplates.Token) != null));
        // Keeps the object itself, because Find no longer returns it once it is put away, and the
        // later check needs the same reference.
        var copy = b.Find(TestTemplates.Token)!.GameObject;
        int firstId = made.GetComponent<NetView>()!.ViewId;

        a.Do(s => s.Destroy(made));
        Assert.True(cluster.RunUntil(() => b.Find(TestTemplates.Token) == null));
        // Destroying a reused template only switches the object off on both clients; it stays
        // alive for the next creation, while its old view id no longer finds anything.
        Assert.False(made.IsDestroyed);
        Assert.False(made.ActiveSelf);
        Assert.False(copy.ActiveSelf);
        Assert.Null(b.Session.FindView(firstId));

        var again = a.Do(s => s.InstantiateRoomObject(TestTemplates.Token, Vector3.One, Quaternion.Identity, [8]))!;
        Assert.True(cluster.RunUntil(() => b.Find(TestTemplates.Token) != null));
        // Each client hands out its own earlier object again: made on a, copy on b.
        Assert.Same(made, again);
        Assert.Same(copy, b.Find(TestTemplates.Token)!.GameObject);
        var view = copy.GetComponent<NetView>()!;
        Assert.NotEqual(firstId, view.ViewId);
        Assert.Same(view, b.Session.FindView(view.ViewId));
        // The creation data must be the new 8; a 7 would be left over from the object's first
        // life. The position is checked for the same reason.
        Assert.Equal(new object?[] { 8 }, view.CreationData);
        Assert.Equal(Vector3.One, copy.Transform.Position);
        // Its calls reach the others under the new id.
        a.Do(_ => made.GetComponent<NetView>()!.Rpc(Probe.NoteCall, CallTarget.Others, "back"));
        Assert.True(cluster.RunUntil(() => copy.GetComponent<Probe>()!.Notes.Contains("back")));
        // Templates that are not reused are built each time, as before.
        var crate = a.Do(s => s.InstantiateRoomObject(TestTemplates.Crate, Vector3.Zero, Quaternion.Identity))!;
        a.Do(s => s.Destroy(crate));
        // A short run gives the destruction time to take effect before it is checked.
        cluster.RunFor(5);
        Assert.True(crate.IsDestroyed);
    }
}

public class ReplayTests
{
    [Fact]
    public void A_late_joiner_receives_creations_buffered_calls_and_cached_events_in_the_order_they_were_made()
    {
        using var cluster = new Cluster();
        var a = cluster.InRoom("a");
        var unit = a.Do(s => s.Instantiate(TestTemplates.Unit, new Vector3(1, 2, 3), Quaternion.Identity))!;
        var view = unit.GetComponent<NetView>()!;
        // Buffered calls are kept for later joiners whether they go to All or to Others, since a
        // newcomer is an "other" to the sender. The plain Rpc below reaches only those present,
        // and here that is nobody.
        a.Do(_ => view.RpcBuffered(Probe.NoteCall, CallTarget.All, "one"));
        a.Do(_ => view.Rpc(Probe.NoteCall, CallTarget.Others, "not kept"));
        a.Do(s => s.RaiseEvent(123, view.ViewId, EventReceivers.All, cache: true));
        a.Do(s => s.RaiseEvent(124, "not cached", EventReceivers.Others));
        a.Do(_ => view.RpcBuffered(Probe.NoteCall, CallTarget.Others, "two"));
        // A creation destroyed before the join is not replayed, nor are its calls.
        var gone = a.Do(s => s.InstantiateRoomObject(TestTemplates.Crate, Vector3.Zero, Quaternion.Identity))!;
        // Buffered on an object that is destroyed before b joins, so this call has to disappear
        // from the replay together with its creation.
        a.Do(_ => gone.GetComponent<NetView>()!.RpcBuffered(Probe.NoteCall, CallTarget.All, "gone"));
        a.Do(s => s.Destroy(gone));
        a.Do(s => s.InstantiateRoomObject(TestTemplates.Crate, Vector3.Zero, Quaternion.Identity));

        // The sender ran the calls to all at once, and its own event.
        Assert.Equal(new[] { "one" }, unit.GetComponent<Probe>()!.Notes);
        Assert.True(a.Saw($"event 123 {view.ViewId} from 1"));

        var b = cluster.InRoom("b");
        // The second crate was made last, so once it is on b everything before it should have come
        // too. The extra run then leaves time for anything that should not have been sent to show
        // up.
        Assert.True(cluster.RunUntil(() => b.Find(TestTemplates.Crate) != null));
        cluster.RunFor(100);
        var seen = b.Log.Where(l => l.StartsWith("created ") || l.StartsWith("call ") || l.StartsWith("event ")).ToList();
        // One crate line for two crates made: the first was destroyed before the join. "not kept",
        // "gone" and event 124 are missing for the reasons above, and the rest stands in the order
        // of sending.
        Assert.Equal(new[]
        {
            $"created {TestTemplates.Unit}",
            $"call {TestTemplates.Unit} one",
            $"event 123 {view.ViewId} from 1",
            $"call {TestTemplates.Unit} two",
            $"created {TestTemplates.Crate}",
        }, seen);
        Assert.Equal(new Vector3(1, 2, 3), b.Find(TestTemplates.Unit)!.Transform.Position);
        Assert.False(b.Find(TestTemplates.Unit)!.GetComponent<NetView>()!.IsMine);
    }

    [Fact]
    public void Calls_reach_the_master_or_one_player_only()
    {
        using var cluster = new Cluster();
        var a = cluster.InRoom("a");
        var b = cluster.InRoom("b");
        var c = cluster.InRoom("c");
        // The caller is actor 3, so the caller, the master (a) and the player addressed (b) are
        // three different clients and a misdirected call shows up.
        var unit = c.Do(s => s.Instantiate(TestTemplates.Unit, Vector3.Zero, Quaternion.Identity))!;
        Assert.True(cluster.RunUntil(() => a.Find(TestTemplates.Unit) != null && b.Find(TestTemplates.Unit) != null));
        var view = unit.GetComponent<NetView>()!;
        c.Do(_ => view.Rpc(Probe.HitCall, CallTarget.MasterClient, 5));
        c.Do(s => view.Rpc(Probe.NoteCall, s.PlayerByActor(2)!, "to b"));
        c.Do(_ => view.Rpc(Probe.NoteCall, CallTarget.All, "all"));
        // "all" is sent last, so once it has arrived the earlier calls have either arrived or gone
        // elsewhere, and the full lists can be compared.
        Assert.True(cluster.RunUntil(() => a.Find(TestTemplates.Unit)!.Notes.Contains("all") && b.Find(TestTemplates.Unit)!.Notes.Contains("all")));
        Assert.Equal(new[] { "hit 5", "all" }, a.Find(TestTemplates.Unit)!.Notes);
        Assert.Equal(new[] { "to b", "all" }, b.Find(TestTemplates.Unit)!.Notes);
        // The caller is itself among All, but it is neither the master nor player 2, so it runs
        // just the last of the three calls.
        Assert.Equal(new[] { "all" }, unit.GetComponent<Probe>()!.Notes);
    }
}
