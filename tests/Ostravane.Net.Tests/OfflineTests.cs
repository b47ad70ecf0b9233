/*
 * Runs one client through a whole session and checks its state and the lines it logged. The first
 * test takes the same path twice, against a Cluster server and in offline mode, and splits only
 * where the two must differ: how the client connects and how the room comes to exist. After that
 * every assertion is shared, from properties, views, calls and events to the disconnect. The other
 * two tests cover offline mode without a cluster: a room with a free seat, and a score that has
 * nowhere to go.
 */
using System.Numerics;
using Ostravane.Platform;
using Ostravane.Protocol;

namespace Ostravane.Net.Tests;

/// <summary>One client alone: offline mode must behave as a real server does for that client.</summary>
public class OfflineTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void One_client_sees_the_same_session_online_and_offline(bool offline)
    {
        using var cluster = new Cluster();
        var c = cluster.Client("solo");
        if (offline)
        {
            c.Do(s => s.OfflineMode = true);
            Assert.True(c.Saw("connected"), "offline reports connected at once");
        }
        else
        {
            c.Do(s => s.ConnectToBestRegion(NetInfo.GameVersion));
            Assert.True(cluster.RunUntil(() => c.Saw("connected")));
        }
        Assert.True(c.Session.IsConnectedAndReady);

        c.Do(s => s.JoinRandomRoom(new PropertyTable { ["gm"] = 0 }, 1));
        // A fresh cluster has no room to match, so the random join fails online and the client
        // must create the room itself. Offline the same join makes the room, so nothing more is
        // sent.
        if (!offline)
        {
            Assert.True(cluster.RunUntil(() => c.Saw("random failed")));
            c.Do(s => s.CreateRoom("", new RoomOptions { MaxPlayers = 1, CustomRoomProperties = new PropertyTable { ["gm"] = 0 }, LobbyKeys = new[] { "gm" } }));
        }
        Assert.True(cluster.RunUntil(() => c.Session.InRoom));
        Assert.True(c.Saw("created room"));
        // The join line must come directly after the creation line. The check above it matters:
        // without "created room", IndexOf gives -1 and this would compare against index 0.
        Assert.Equal(c.Log.IndexOf("created room") + 1, c.Log.FindIndex(l => l.StartsWith("joined ")));
        Assert.True(c.Session.IsMasterClient);
        Assert.Equal(1, c.Session.Room!.MaxPlayers);
        Assert.Equal(0, c.Session.Room.CustomProperties["gm"]);
        Assert.Same(c.Session.LocalPlayer, c.Session.MasterClient);

        c.Do(s => s.Room!.SetCustomProperties(new PropertyTable { ["map"] = 4 }));
        c.Do(s => s.LocalPlayer.SetCustomProperties(new PropertyTable { ["alive"] = true }));
        // There is no RunUntil before this check, so both changes must have been reported by the
        // time the calls return, online as well.
        Assert.True(c.Saw("room map=4") && c.Saw("player 1 alive=True"));

        var unit = c.Do(s => s.Instantiate(TestTemplates.Unit, Vector3.Zero, Quaternion.Identity))!;
        var bot = c.Do(s => s.InstantiateRoomObject(TestTemplates.Crate, Vector3.Zero, Quaternion.Identity))!;
        var view = unit.GetComponent<NetView>()!;
        Assert.True(view.IsMine && bot.GetComponent<NetView>()!.IsMine);
        c.Do(_ => view.Rpc(Probe.NoteCall, CallTarget.All, "all"));
        c.Do(_ => view.Rpc(Probe.NoteCall, CallTarget.Others, "others"));
        c.Do(_ => view.Rpc(Probe.HitCall, CallTarget.MasterClient, 3));
        c.Do(s => view.Rpc(Probe.NoteCall, s.LocalPlayer, "me"));
        // The client is alone, so the call to Others reaches nobody, while All, MasterClient and
        // the direct call all land on it. Comparing whole arrays also fixes the order of arrival.
        Assert.Equal(new[] { "all", "hit 3", "me" }, unit.GetComponent<Probe>()!.Notes);
        c.Do(s => s.RaiseEvent(123, 7, EventReceivers.All, cache: true));
        c.Do(s => s.RaiseEvent(5, 7, EventReceivers.Others));
        // Event 5 goes to Others and must leave no line; event 123 comes back to its sender, actor
        // 1.
        Assert.Equal(new[] { "event 123 7 from 1" }, c.Lines("event "));

        c.Do(s => s.Destroy(bot));
        cluster.RunFor(50);
        Assert.Null(c.Find(TestTemplates.Crate));

        c.Do(s => s.Disconnect());
        Assert.True(c.Session.IsConnected, "the disconnect completes in a later frame");
        // The room is left at once, although the connection lasts until a later frame.
        Assert.True(c.Session.InRoom == false);
        Assert.True(cluster.RunUntil(() => c.Disconnected == DisconnectCause.Requested));
        Assert.True(c.Saw("left room"));
        Assert.Null(c.Find(TestTemplates.Unit));
        Assert.False(c.Session.IsConnected);
    }

    [Fact]
    public void Offline_mode_makes_a_room_for_two_that_only_this_client_is_in()
    {
        using var c = new TestClient(null);
        c.Do(s => s.OfflineMode = true);
        c.Do(s => s.JoinRandomRoom(new PropertyTable { ["gm"] = 0 }, 2));
        Assert.True(c.Session.InRoom);
        Assert.Equal(2, c.Session.Room!.MaxPlayers);
        Assert.Single(c.Session.PlayerList);
        // The room has two seats, but the count covers only players who are present.
        Assert.Equal(1, c.Session.CountOfPlayers);
        Assert.Equal(0, c.Session.Room.CustomProperties["gm"]);
    }

    [Fact]
    public void Scores_are_dropped_with_a_log_line_when_there_is_no_server()
    {
        var lines = new List<string>();
        // The listener and the assertion share one lock, so the list is not read while a line is
        // being added.
        using var sub = Log.Listen((_, line) => { lock (lines) lines.Add(line); });
        using var c = new TestClient(null);
        c.Do(s => s.OfflineMode = true);
        c.Do(s => s.SubmitScore("versus", "solo", 40));
        lock (lines) Assert.Contains(lines, l => l.Contains("score 40 for board versus dropped"));
    }
}
