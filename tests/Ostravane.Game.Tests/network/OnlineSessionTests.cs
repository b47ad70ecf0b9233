/*
 * Plays whole game clients against a loopback room server and checks that rooms, match state,
 * scores and ranks come out the same on each side. GameCluster owns the server and its clients;
 * RunUntil and RunFor move them on, and Do runs code with one client's own class-wide values in
 * place. A change made on one client reaches the others through the server, so tests wait for it
 * with RunUntil. Where something must not happen, they let a short RunFor pass and then look. Join
 * order matters: the first client in a room gets actor number 1 and is its master.
 */
using Ostravane.Net;
using Ostravane.Platform;
using Ostravane.Protocol;

namespace Ostravane.Game.Tests;

/// <summary>Game clients against a real room server on loopback, each with its own world and class-wide values.</summary>
public sealed class OnlineSessionTests
{
    /// <summary>Records the room property keys a client hears changing.</summary>
    sealed class RoomKeys : INetCallbacks
    {
        /// <summary>
        /// Keys pile up in the order heard, repeats included, from the moment the recorder is added
        /// to a session.
        /// </summary>
        public readonly List<string> Keys = new();
        void INetCallbacks.OnRoomPropertiesChanged(PropertyTable changed) => Keys.AddRange(changed.Keys);
    }

    /// <summary>
    /// The launch goes through Do because the game keeps match state in static members, and each
    /// client must see its own.
    /// </summary>
    static void Launch(GameClient c, Action<PhotonMenuFunctions> launch) => c.Do(() => launch(c.Menu));

    /// <summary>Each client launches in turn, as players arrive one after the other; returns once all are in one room.</summary>
    static void IntoOneRoom(GameCluster cluster, Action<PhotonMenuFunctions> launch, params GameClient[] clients)
    {
        // Waiting for each client before launching the next makes the actor numbers follow the
        // order of the arguments: the first is 1 and master, the second 2, and so on.
        foreach (var client in clients)
        {
            Launch(client, launch);
            Assert.True(cluster.RunUntil(() => client.Session.InRoom));
        }
        // Each client's own view of the room has to show the full count; players split over two
        // rooms would never reach it.
        Assert.True(cluster.RunUntil(() => clients.All(c => c.Session.Room!.PlayerCount == clients.Length)));
    }

    /// <summary>
    /// The index is a place in this client's player list, not an actor number, so it shifts when
    /// someone leaves. The rank is the one this client has received.
    /// </summary>
    static int Ranks(GameClient c, int i) => c.Do(() => c.Session.PlayerList[i].GetRank());

    [Theory]
    [InlineData("TutorialGame", false, 1, true, 19, true, PhotonNetworkManager.GameMode.campaign)]
    [InlineData("SinglePlayerGame", false, 1, true, 19, true, PhotonNetworkManager.GameMode.campaign)] // fresh install: the tutorial
    [InlineData("SinglePlayerGame", true, 1, true, 0, false, PhotonNetworkManager.GameMode.campaign)]
    [InlineData("OnlineCoOp", false, 2, false, 0, false, PhotonNetworkManager.GameMode.campaign)]
    [InlineData("LocalCoOp", false, 2, true, 0, false, PhotonNetworkManager.GameMode.campaign)]
    [InlineData("OnlineVersus", false, 4, false, 11, true, PhotonNetworkManager.GameMode.versus)]
    [InlineData("OnlineWave", false, 4, false, 16, true, PhotonNetworkManager.GameMode.wave)]
    public void Each_launch_asks_for_its_room_and_gets_into_one(string launch, bool tutorialDone, int players, bool offline, int map, bool day, PhotonNetworkManager.GameMode mode)
    {
        using var scope = new GameScope();
        using var cluster = new GameCluster();
        var c = cluster.Client("solo");
        c.Do(() =>
        {
            if (tutorialDone)
            {
                // Progress with stage 1 unlocked takes SinglePlayerGame past the tutorial: its row
                // expects map 0 at night, where the fresh install expects map 19 by day.
                var progress = new GameObject("Progress", active: false).AddComponent<PlayerPrefSettings>();
                progress.stagesUnlocked[1] = true;
                PlayerPrefSettings.instance = progress;
            }
            // A name left from an earlier game must not keep the launch from a room with its own
            // settings.
            c.Manager.roomName = "left over";
            // The launch comes in as a name because attribute arguments must be constants, which a
            // delegate is not. A new row needs a case here too, or nothing would be launched.
            switch (launch)
            {
                case "TutorialGame": c.Menu.TutorialGame(); break;
                case "SinglePlayerGame": c.Menu.SinglePlayerGame(); break;
                case "OnlineCoOp": c.Menu.OnlineCoOp(); break;
                case "LocalCoOp": c.Menu.LocalCoOp(); break;
                case "OnlineVersus": c.Menu.OnlineVersus(); break;
                case "OnlineWave": c.Menu.OnlineWave(); break;
            }
            // These are checked within the same Do, before the cluster runs again: the launch
            // picks its settings at once, while the room may come later.
            Assert.Equal(players, c.Manager.maxPlayers);
            Assert.Equal(offline, c.Manager.localOfflineMode);
            Assert.Equal(mode, c.Manager.gm);
        });
        Assert.True(cluster.RunUntil(() => c.Session.InRoom), $"{launch} found no room");
        c.Do(() =>
        {
            Assert.True(c.Manager.CheckCurrentRoomValid());
            Assert.Equal(offline, c.Session.OfflineMode);
            Assert.Equal(players, c.Session.Room!.MaxPlayers);
            Assert.Equal(map, c.Manager.map);
            Assert.Equal(day, c.Manager.dayMode);
            Assert.Equal(map, c.Session.Room.CustomProperties[PhotonNetworkManager.MapKey]);
            // The cast is needed because the property holds an int, and a boxed enum does not
            // equal a boxed int.
            Assert.Equal((int)mode, c.Session.Room.CustomProperties[PhotonNetworkManager.GameModeKey]);
            Assert.Equal(mode == PhotonNetworkManager.GameMode.campaign, GameSetup.coop);
            Assert.True(c.Session.IsMasterClient);
        });
    }

    [Fact]
    public void Two_versus_players_meet_count_down_from_ten_and_play_until_the_181st_second_while_a_wave_player_stays_apart()
    {
        using var scope = new GameScope();
        // A clock thirty times as fast sends thirty times the messages a second: let the server take them.
        using var cluster = new GameCluster(o => { o.MessagesPerSecond = 20000; o.MessageBurst = 40000; });
        var a = cluster.Client("a");
        var b = cluster.Client("b");
        var c = cluster.Client("c");
        a.AddCountDown();
        b.AddCountDown();

        Launch(a, m => m.OnlineVersus());
        Assert.True(cluster.RunUntil(() => a.Session.InRoom));
        // b asks for a night room (its flag was on), but joins the day room a made and takes its day.
        b.Do(() => b.Manager.dayMode = true);
        Launch(b, m => m.OnlineVersus());
        // The launch turns the flag over: from off it asks for day, as a did, and from on it asks
        // for night. The day that b shows later can therefore only come from the room.
        Assert.False(b.Manager.dayMode);
        Launch(c, m => m.OnlineWave());
        // The list of player ids arrives apart from the join itself, so both lists are waited for
        // as well.
        Assert.True(cluster.RunUntil(() => b.Session.InRoom && c.Session.InRoom
            && a.PlayerList.playerIdList.Length == 2 && b.PlayerList.playerIdList.Length == 2));

        Assert.Equal(a.Session.Room!.Name, b.Session.Room!.Name);
        Assert.NotEqual(a.Session.Room.Name, c.Session.Room!.Name);
        Assert.True(a.Session.IsMasterClient);
        Assert.True(c.Session.IsMasterClient);
        Assert.True(b.Manager.dayMode);
        Assert.Equal(11, b.Manager.map);
        // The list holds actor numbers in join order, while localPlayerIndex counts from zero: b
        // is actor 2 at index 1.
        Assert.Equal(new[] { 1, 2 }, b.PlayerList.playerIdList);
        Assert.Equal(1, b.PlayerList.localPlayerIndex);
        Assert.Equal(0, a.PlayerList.localPlayerIndex);
        Assert.True(b.Logged("Update player list on client"));
        Assert.True(a.Logged("Update player list on master"));
        Assert.True(b.Logged("versus mode"));
        Assert.False(b.Do(() => GameSetup.coop));

        // The game clock runs fast for the test; the rules are the same.
        a.World.Time.TimeScale = 30f;
        b.World.Time.TimeScale = 30f;
        var shown = new List<string>();
        int timeAtEnd = -1;
        bool runningAt180 = false;
        Assert.True(cluster.RunUntil(() =>
        {
            // A text is kept only when it differs from the last one, so each count shows up once
            // unless the count-down starts over.
            if (shown.Count == 0 || shown[^1] != a.CountDownText) shown.Add(a.CountDownText);
            int time = a.Do(() => PhotonGameManager.time);
            int state = a.Do(() => PhotonGameManager.gameStarted);
            // Seeing 180 with the match still running, and later 181 at the end, fixes the limit
            // from both sides.
            if (time == 180 && state == PhotonGameManager.Running) runningAt180 = true;
            if (state == PhotonGameManager.Ended) timeAtEnd = time;
            // -1 stands for not ended yet; the clock's reading at the first sight of the end
            // replaces it and stops the wait.
            return timeAtEnd >= 0;
        }, timeoutMs: 120000));

        var counted = shown.Where(t => t.StartsWith(CountDownToEvent.CountingDown, StringComparison.Ordinal)).ToList();
        // Eleven texts, from 10 down to 0, each once and in order. A restart would repeat numbers
        // and a skipped tick would leave a gap, and both would fail here.
        Assert.Equal(Enumerable.Range(0, 11).Reverse().Select(s => CountDownToEvent.CountingDown + s), counted);
        Assert.Contains(shown, t => t.StartsWith(CountDownToEvent.WaitingForPlayers, StringComparison.Ordinal));
        Assert.Equal(1, a.CountDownsFired);
        Assert.True(runningAt180, "the match was over before its 180th second");
        Assert.Equal(181, timeAtEnd);
        // The end reaches b through the server, so it is waited for and not asserted at once.
        Assert.True(cluster.RunUntil(() => b.Do(() => PhotonGameManager.gameStarted == PhotonGameManager.Ended && PhotonGameManager.time == 181)),
            $"b sees state {b.Do(() => PhotonGameManager.gameStarted)} at {b.Do(() => PhotonGameManager.time)} s; a {a.Do(() => PhotonGameManager.gameStarted)} at {a.Do(() => PhotonGameManager.time)} s, room {a.Session.Room?.Name} / {b.Session.Room?.Name}");
        // Both players were in play to the end: only the clock ended it.
        Assert.Equal(2, a.Do(PhotonGameManager.CheckAnyOneAlive));
        Assert.Equal(1, c.Session.Room.PlayerCount);
    }

    [Theory]
    [InlineData(PhotonNetworkManager.GameMode.versus)]
    [InlineData(PhotonNetworkManager.GameMode.wave)]
    public void A_running_match_ends_at_the_next_tick_when_one_of_two_players_leaves(PhotonNetworkManager.GameMode mode)
    {
        using var scope = new GameScope();
        using var cluster = new GameCluster();
        var a = cluster.Client("a");
        var b = cluster.Client("b");
        Action<PhotonMenuFunctions> launch = mode == PhotonNetworkManager.GameMode.versus ? m => m.OnlineVersus() : m => m.OnlineWave();
        IntoOneRoom(cluster, launch, a, b);

        // The master starts the match directly, as no client here has a count-down; b learns of it
        // through the room.
        a.Do(() => a.Match.StartGame());
        Assert.True(cluster.RunUntil(() => b.Do(() => PhotonGameManager.gameStarted) == PhotonGameManager.Running));
        // The pause before the check shows that two players keep the match going, so the later end
        // is due to the one who leaves.
        cluster.RunFor(200);
        Assert.Equal(PhotonGameManager.Running, a.Do(() => PhotonGameManager.gameStarted));

        // Online, pausing is only a menu: the match goes on.
        b.Do(() => b.Menu.PauseUI(true));
        Assert.Equal(1f, b.World.Time.TimeScale);
        Assert.True(b.Do(() => PhotonGameManager.Paused));

        // One player is left, below the two that both modes need.
        b.Do(() => b.Menu.ExitGame());
        Assert.True(cluster.RunUntil(() => a.Do(() => PhotonGameManager.gameStarted) == PhotonGameManager.Ended));
        // Ended by the head count, not by the lives of the one who stayed.
        Assert.True(a.Do(() => a.Session.LocalPlayer.GetLives()) > 0);
        // Far below the 181 seconds at which the clock would end the match, so time did not do it.
        Assert.True(a.Do(() => PhotonGameManager.time) < 10);
        b.Do(() =>
        {
            Assert.False(PhotonGameManager.Paused);
            Assert.Equal(0, b.Manager.map);
            Assert.True(IntroPause.intro);
        });
        Assert.True(cluster.RunUntil(() => !b.Session.IsConnected));
    }

    [Fact]
    public void A_count_down_whose_conditions_fail_starts_again_from_the_top()
    {
        using var scope = new GameScope();
        using var cluster = new GameCluster();
        var a = cluster.Client("a");
        var b = cluster.Client("b");
        var countDown = a.AddCountDown();
        Launch(a, m => m.OnlineWave());
        Assert.True(cluster.RunUntil(() => a.Session.InRoom));
        cluster.RunFor(300);
        // Alone in the room: waiting, never counting.
        Assert.Equal(10, countDown.currentTime);
        Assert.StartsWith(CountDownToEvent.WaitingForPlayers, a.CountDownText);

        Launch(b, m => m.OnlineWave());
        // Four times the speed brings the count from 10 to 6 in about a second. Only a is sped up,
        // as its count-down is the one read.
        a.World.Time.TimeScale = 4f;
        // At most 6, not exactly 6, so that a value passed between two looks does not matter.
        Assert.True(cluster.RunUntil(() => countDown.currentTime <= 6));
        b.Do(() => b.Menu.ExitGame());
        // Number and text are both waited for: the count must be back at 10 and the screen waiting
        // for players again.
        Assert.True(cluster.RunUntil(() => countDown.currentTime == 10 && a.CountDownText.StartsWith(CountDownToEvent.WaitingForPlayers, StringComparison.Ordinal)));
        cluster.RunFor(300);
        Assert.Equal(10, countDown.currentTime);
        // The broken count never got to zero, so its event must not have fired.
        Assert.Equal(0, a.CountDownsFired);
    }

    [Fact]
    public void Only_the_master_changes_the_map_and_a_new_master_republishes_map_and_day_and_resets_everyone()
    {
        using var scope = new GameScope();
        using var cluster = new GameCluster();
        var a = cluster.Client("a");
        var b = cluster.Client("b");
        var c = cluster.Client("c");
        IntoOneRoom(cluster, m => m.OnlineVersus(), a, b, c);

        // c is not the master, so the call is refused and says so by returning false.
        Assert.False(c.Do(() => c.Manager.ChangeServerMap(13)));
        Assert.True(a.Do(() => a.Manager.ChangeServerMap(12)));
        Assert.True(cluster.RunUntil(() => b.Manager.map == 12 && c.Manager.map == 12));
        // Time for a stray 13 from c to arrive, if its refused call had sent anything.
        cluster.RunFor(200);
        Assert.Equal(12, a.Manager.map);
        Assert.Equal(12, c.Session.Room!.CustomProperties[PhotonNetworkManager.MapKey]);

        a.Do(() =>
        {
            // The master writes the standing of all three players, not just its own, with values
            // that differ from fresh ones so that the reset can be seen.
            foreach (var p in a.Session.PlayerList) { p.SetScore(7); p.SetLives(2); }
        });
        // a may leave only once c has the old values, or c could see fresh ones without any reset.
        Assert.True(cluster.RunUntil(() => c.Do(() => c.Session.PlayerList.All(p => p.GetScore() == 7 && p.GetLives() == 2))));

        var heard = new RoomKeys();
        // Added after the change to map 12 has arrived, so the keys heard below belong to later
        // changes. The map stays 12 throughout, and only the keys show that it was published
        // again.
        c.Do(() => c.Session.AddCallbackTarget(heard));
        a.Do(() => a.Menu.ExitGame());
        // Either of the two who stay may become master, so the test accepts both.
        Assert.True(cluster.RunUntil(() => (b.Session.IsMasterClient || c.Session.IsMasterClient)
            && c.Do(() => c.Session.PlayerList.Count == 2 && c.Session.PlayerList.All(p => p.GetScore() == 0 && p.GetLives() == GameSetup.startingLives))));
        Assert.Contains(PhotonNetworkManager.MapKey, heard.Keys);
        Assert.Contains(PhotonNetworkManager.DayKey, heard.Keys);
        Assert.Equal(12, b.Manager.map);
        Assert.Equal(12, c.Manager.map);
        // The new master seats the two who stayed.
        Assert.True(cluster.RunUntil(() => c.PlayerList.playerIdList.SequenceEqual(new[] { 2, 3 })));
    }

    [Fact]
    public void A_player_joining_a_running_match_gets_fresh_standing_while_the_others_keep_theirs()
    {
        using var scope = new GameScope();
        using var cluster = new GameCluster();
        var a = cluster.Client("a");
        var b = cluster.Client("b");
        var c = cluster.Client("c");
        IntoOneRoom(cluster, m => m.OnlineVersus(), a, b);
        a.Do(() =>
        {
            a.Match.StartGame();
            // Three different values, set after the start, so that a reset or a mix-up between
            // players would show.
            a.Session.PlayerList[0].SetScore(9);
            a.Session.PlayerList[1].SetScore(4);
            a.Session.PlayerList[1].SetLives(2);
        });
        c.Do(() => c.Session.LocalPlayer.SetScore(33)); // carried in with the join request
        Launch(c, m => m.OnlineVersus());
        Assert.True(cluster.RunUntil(() => c.Session.InRoom && a.Session.Room!.PlayerCount == 3));
        // The pattern is false while b does not yet know actor 3, so the wait goes on instead of
        // failing on null.
        Assert.True(cluster.RunUntil(() => b.Do(() => b.Session.PlayerByActor(3) is { } p && p.GetLives() == GameSetup.startingLives && p.GetScore() == 0)));
        // Time for an unwanted reset of the first two players to reach b before their values are
        // read.
        cluster.RunFor(200);
        b.Do(() =>
        {
            Assert.Equal(9, b.Session.PlayerByActor(1)!.GetScore());
            Assert.Equal(4, b.Session.LocalPlayer.GetScore());
            Assert.Equal(2, b.Session.LocalPlayer.GetLives());
            // Indexes count from zero, so the third to join has 2.
            Assert.Equal(2, b.Session.PlayerByActor(3)!.GetIndex());
        });
        Assert.Equal(PhotonGameManager.Running, c.Do(() => PhotonGameManager.gameStarted));
    }

    [Fact]
    public void The_master_ranks_everyone_after_a_score_change_and_closes_the_gap_when_a_player_leaves()
    {
        using var scope = new GameScope();
        using var cluster = new GameCluster();
        var a = cluster.Client("a");
        var b = cluster.Client("b");
        var c = cluster.Client("c");
        IntoOneRoom(cluster, m => m.OnlineWave(), a, b, c);
        cluster.RunFor(200);

        a.Do(() =>
        {
            var players = a.Session.PlayerList;
            players[0].SetScore(30);
            players[1].SetScore(10);
            players[2].SetScore(20);
        });
        // Ranks rise with the score: 10 gets 0, 20 gets 1 and 30 gets 2, which leaves the best
        // player with the highest rank.
        Assert.True(cluster.RunUntil(() => Ranks(c, 0) == 2 && Ranks(c, 1) == 0 && Ranks(c, 2) == 1));
        Assert.Equal(new[] { 0, 1, 2 }, c.Do(() => c.Session.PlayerList.Select(p => p.GetIndex()).ToArray()));
        Assert.Equal(1, c.Do(() => ScoreExtensions.GetPlayerFromRankIndex(2)!.ActorNumber));

        // A player may set its own score, but only the master client ranks.
        b.Do(() => b.Session.LocalPlayer.SetScore(50));
        // First the score of 50 must be seen on c; the time after it would let a new rank arrive.
        // With 50 the best score, a fresh ranking would give b rank 2 and not the 0 it keeps.
        Assert.True(cluster.RunUntil(() => c.Do(() => c.Session.PlayerList[1].GetScore()) == 50));
        cluster.RunFor(200);
        Assert.Equal(0, Ranks(c, 1));

        b.Do(() => b.Menu.ExitGame());
        // With b gone, c moves from index 2 to 1, so the second place in the list now means c
        // itself.
        Assert.True(cluster.RunUntil(() => c.Do(() => c.Session.PlayerList.Count == 2 && c.Session.LocalPlayer.GetIndex() == 1)));
        // The scores left are 30 and 20, so a drops from rank 2 to 1 and c from 1 to 0, with no
        // gap between them.
        Assert.Equal(1, Ranks(c, 0));
        Assert.Equal(0, Ranks(c, 1));
    }

    [Fact]
    public void Connection_failures_end_the_session_and_a_failed_connect_forgets_the_region()
    {
        using var scope = new GameScope();
        // The server takes one player in all, so a fills it and the next client is turned away.
        using var cluster = new GameCluster(o => o.MaxPlayersOnline = 1);
        var a = cluster.Client("a");
        Launch(a, m => m.OnlineVersus());
        Assert.True(cluster.RunUntil(() => a.Session.InRoom));

        var full = cluster.Client("full");
        Launch(full, m => m.OnlineVersus());
        Assert.True(cluster.RunUntil(() => full.Logged(PhotonNetworkManager.MaxUsersMessage)));
        // Both flags are needed: a client that is still trying is not connected either.
        Assert.True(cluster.RunUntil(() => !full.Session.IsConnected && !full.Session.IsConnecting));
        full.Do(() =>
        {
            Assert.Equal(0, full.Manager.map);
            Assert.True(IntroPause.intro);
        });

        // Nothing listens at this port.
        var probe = new System.Net.Sockets.UdpClient(0);
        int port = ((System.Net.IPEndPoint)probe.Client.LocalEndPoint!).Port;
        probe.Dispose();
        var lost = cluster.Client("lost", $"127.0.0.1:{port}");
        // A region is stored beforehand, so that the failed connect has one to forget.
        lost.Session.Preferences.SetString(NetSession.BestRegionPreference, "far away");
        Launch(lost, m => m.OnlineCoOp());
        Assert.True(cluster.RunUntil(() => lost.Session.Preferences.GetString(NetSession.BestRegionPreference, "?") == ""));
        lost.Do(() =>
        {
            Assert.False(lost.Session.IsConnected);
            Assert.True(IntroPause.intro);
        });
    }

    [Fact]
    public void Leaderboard_scores_reach_the_server_and_are_dropped_with_a_line_when_offline()
    {
        // A new name for each run keeps parallel or repeated runs from sharing scores.
        string database = Path.Combine(Path.GetTempPath(), $"ost-game-scores-{Guid.NewGuid():N}.db");
        // The server and its clients live inside the try, so they are disposed before the finally
        // block deletes the database.
        try
        {
            using var scope = new GameScope();
            using var cluster = new GameCluster(o => o.DatabasePath = database);
            var a = cluster.Client("a");
            Launch(a, m => m.OnlineWave());
            Assert.True(cluster.RunUntil(() => a.Session.InRoom));
            a.Do(() => LeaderBoards.Submit(new LeaderBoard("wave"), "ace", 420));
            // The score crosses the network, so it may not be there at the first look. Each look
            // flushes the server's leaderboards before it reads them.
            Assert.True(cluster.RunUntil(() =>
            {
                cluster.Server.Leaderboards!.Flush();
                return cluster.Server.Leaderboards.Top("wave", 5).Count == 1;
            }));
            // The score was submitted as an int but comes back as a long, so the expected tuple
            // needs the L to have the same type.
            Assert.Equal(("ace", 420L), cluster.Server.Leaderboards!.Top("wave", 5).Select(e => (e.Player, e.Score)).Single());

            var solo = cluster.Client("solo");
            Launch(solo, m => m.TutorialGame());
            solo.Do(() => LeaderBoards.Submit(new LeaderBoard("campaign"), "solo", 99));
            // The lock keeps the list of lines still while it is searched; a line added in the
            // middle would break the enumeration.
            lock (solo.Lines) Assert.Contains(solo.Lines, l => l.Contains("dropped", StringComparison.Ordinal) && l.Contains("99", StringComparison.Ordinal));
            cluster.RunFor(200);
            // The server runs on for a while first, so a score sent in spite of the dropped line
            // would have shown up.
            Assert.Empty(cluster.Server.Leaderboards.Top("campaign", 5));
        }
        finally
        {
            // Pooled connections keep the database file open after they are closed, and on Windows
            // an open file cannot be deleted.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            File.Delete(database);
        }
    }

    [Fact]
    public void Two_versus_players_launching_at_the_same_instant_meet_in_one_room()
    {
        using var scope = new GameScope();
        using var cluster = new GameCluster();
        var a = cluster.Client("a");
        var b = cluster.Client("b");
        // Unlike in IntoOneRoom, the cluster does not run between the two launches, so neither
        // client can have seen the other's room when it asks.
        Launch(a, m => m.OnlineVersus());
        Launch(b, m => m.OnlineVersus());
        Assert.True(cluster.RunUntil(() => a.Session.InRoom && b.Session.InRoom
            && a.Session.Room!.PlayerCount == 2 && b.Session.Room!.PlayerCount == 2));
        Assert.Equal(a.Session.Room!.Name, b.Session.Room!.Name);
        // The server itself must hold one room, so no empty second one was left behind by the
        // race.
        Assert.Single(cluster.Server.Rooms());
        // Exactly one of the two is master; which one depends on who came first, so the test does
        // not say.
        Assert.True(a.Session.IsMasterClient ^ b.Session.IsMasterClient);
        // Whoever made it made it with the mode's settings, and both read them.
        foreach (var c in new[] { a, b })
            c.Do(() =>
            {
                Assert.True(c.Manager.CheckCurrentRoomValid());
                Assert.Equal(11, c.Manager.map);
            });
    }
}
