/*
 * Checks which changes a session's callbacks receive when one PropertyTable is cleared and
 * refilled for each call. Answerer sets properties from inside a callback, using the table the
 * outer call was given, and Recorder writes down what reaches the next target. The first test
 * depends on Answerer being registered before Recorder, because the nested round must finish
 * before the outer one gets to Recorder. The second test records on a remote client instead, and
 * compares every received key and value over several rounds.
 */
using Ostravane.Protocol;

namespace Ostravane.Net.Tests;

/// <summary>What the setter's own callbacks are handed, when callers reuse their tables as the game does.</summary>
public class PropertyChangeTests
{
    /// <summary>
    /// Answers a published clock with a state change written into the very table the clock came in,
    /// as a match manager that keeps one table for everything it publishes would.
    /// </summary>
    sealed class Answerer : INetCallbacks
    {
        /// <summary>
        /// Both fields are filled by the object initializer before the object is registered as a
        /// callback target, so the callbacks can use them unchecked.
        /// </summary>
        public NetSession Session = null!;
        public PropertyTable Shared = null!;
        void INetCallbacks.OnRoomPropertiesChanged(PropertyTable changed)
        {
            // The answer set below raises this callback again, with only "st" in it. This return
            // ends the recursion after one nested round.
            if (!changed.ContainsKey("ti")) return;
            // This is the same table the outer SetCustomProperties call was given, so it is
            // emptied while that call is still handing out its changes.
            Shared.Clear();
            Shared["st"] = 2;
            Session.Room!.SetCustomProperties(Shared);
            // What it was handed is not the caller's table: the answer did not change it.
            Assert.True(changed.ContainsKey("ti") && !changed.ContainsKey("st"));
        }
        void INetCallbacks.OnPlayerPropertiesChanged(NetPlayer player, PropertyTable changed)
        {
            // As with the clock, the nested round carries only "lives" and stops here.
            if (!changed.ContainsKey("score")) return;
            Shared.Clear();
            Shared["lives"] = 4;
            player.SetCustomProperties(Shared);
        }
    }

    /// <summary>Records every change it is handed, as key=value lines.</summary>
    sealed class Recorder : INetCallbacks
    {
        public readonly List<string> Lines = new();
        void INetCallbacks.OnRoomPropertiesChanged(PropertyTable changed) => Add("room", changed);
        void INetCallbacks.OnPlayerPropertiesChanged(NetPlayer player, PropertyTable changed) => Add("player", changed);
        void Add(string what, PropertyTable changed)
        {
            // Sorting by ordinal key makes the lines independent of the table's own order. A null
            // value prints as nothing, so a removed "st" reads "room st=".
            foreach (var pair in changed.OrderBy(p => p.Key, StringComparer.Ordinal)) Lines.Add($"{what} {pair.Key}={pair.Value}");
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_callback_that_sets_again_with_the_same_table_leaves_the_later_callbacks_their_own_changes(bool offline)
    {
        using var cluster = new Cluster();
        var master = offline ? cluster.Client("solo") : cluster.InRoom("master");
        var other = offline ? null : cluster.InRoom("other");
        if (offline)
        {
            master.Do(s => s.OfflineMode = true);
            master.Do(s => s.JoinRandomRoom(null, 1));
        }
        // Online, the wait also covers the second player, so both clients are in the room before
        // any property is set.
        Assert.True(cluster.RunUntil(() => master.Session.InRoom && (other == null || master.Session.PlayerList.Count == 2)));

        var table = new PropertyTable();
        var answerer = new Answerer { Session = master.Session, Shared = table };
        var recorder = new Recorder();
        // Order matters here: the answerer must run first for the recorder to hear the nested
        // change before the outer one.
        master.Do(s => { s.AddCallbackTarget(answerer); s.AddCallbackTarget(recorder); });

        table["ti"] = 7;
        master.Do(s => Assert.True(s.Room!.SetCustomProperties(table)));
        // The answer ran inside the first round: the recorder hears it first, then its own clock.
        Assert.Equal(new[] { "room st=2", "room ti=7" }, recorder.Lines);
        // The outer and nested sets must both end up in the room, neither undoing the other.
        Assert.Equal(7, master.Session.Room!.CustomProperties["ti"]);
        Assert.Equal(2, master.Session.Room.CustomProperties["st"]);

        recorder.Lines.Clear();
        table.Clear();
        table["score"] = 3;
        master.Do(s => Assert.True(s.LocalPlayer.SetCustomProperties(table)));
        Assert.Equal(new[] { "player lives=4", "player score=3" }, recorder.Lines);
        Assert.Equal(3, master.Session.LocalPlayer.CustomProperties["score"]);
        Assert.Equal(4, master.Session.LocalPlayer.CustomProperties["lives"]);

        // The same again, many times over: every round hands out what was set in that round.
        recorder.Lines.Clear();
        // Each round begins with the "st" that the answerer left in the shared table, so it is
        // cleared before the new clock goes in.
        for (int t = 8; t <= 40; t++)
        {
            table.Clear();
            table["ti"] = t;
            master.Do(s => s.Room!.SetCustomProperties(table));
        }
        // Range(8, 33) covers 8 to 40, the same values as the loop. With two lines a round, 66
        // lines must match in order.
        Assert.Equal(Enumerable.Range(8, 33).SelectMany(t => new[] { "room st=2", $"room ti={t}" }), recorder.Lines);

        if (other == null) return;
        // The other client should see 34 clocks: the first one, 7, and the 33 from the loop.
        Assert.True(cluster.RunUntil(() => other.Lines("room ti=").Count == 34 && other.Saw("player 1 lives=4")));
        Assert.Equal(40, other.Session.Room!.CustomProperties["ti"]);
        Assert.Equal(2, other.Session.Room.CustomProperties["st"]);
        Assert.Equal(3, other.Session.PlayerByActor(1)!.CustomProperties["score"]);
    }

    [Fact]
    public void Received_changes_keep_every_key_and_value_however_often_they_come()
    {
        using var cluster = new Cluster();
        var master = cluster.InRoom("master");
        var other = cluster.InRoom("other");
        var recorder = new Recorder();
        other.Do(s => s.AddCallbackTarget(recorder));
        // The keys and values mix a 70-character key, non-ASCII text, numbers, a bool and an
        // array, so a mistake in reading any of these kinds shows up.
        string longKey = new('k', 70);
        var table = new PropertyTable();
        for (int round = 0; round < 3; round++)
        {
            table.Clear();
            table["ti"] = 5000 + round; // past the numbers boxed once
            table["st"] = round;
            table["名字"] = "第" + round;
            table[longKey] = round % 2 == 0;
            table["pos"] = new[] { round, -round };
            master.Do(s => s.Room!.SetCustomProperties(table));
        }
        table.Clear();
        // Setting null removes the key, yet the change is still reported with its null value.
        table["st"] = null;
        master.Do(s => s.Room!.SetCustomProperties(table));
        // The removal is sent last, so its line marks the point where the three earlier rounds
        // should have been recorded too.
        Assert.True(cluster.RunUntil(() => recorder.Lines.Contains("room st=")));

        var expected = new List<string>();
        // The sort key is the text between "room " (five characters) and "=", so "room
        // pos=System.Int32[]" sorts as "pos", the order Recorder uses. An array prints only its
        // type name, so its contents are checked at the end.
        for (int round = 0; round < 3; round++)
            expected.AddRange(new[] { $"room {longKey}={round % 2 == 0}", "room pos=System.Int32[]", $"room st={round}", $"room ti={5000 + round}", $"room 名字=第{round}" }
                .OrderBy(l => l[5..l.IndexOf('=')], StringComparer.Ordinal));
        expected.Add("room st=");
        Assert.Equal(expected, recorder.Lines);
        // The final state is that of round 2: 5000 + 2, true because 2 is even, and the array 2,
        // -2, with "st" gone.
        var props = other.Session.Room!.CustomProperties;
        Assert.Equal(5002, props["ti"]);
        Assert.Equal("第2", props["名字"]);
        Assert.Equal(true, props[longKey]);
        Assert.Equal(new[] { 2, -2 }, props["pos"]);
        Assert.False(props.ContainsKey("st"));
    }
}
