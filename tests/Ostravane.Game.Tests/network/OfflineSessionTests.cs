/*
 * Runs the menu, the network manager and the match through offline rooms, and checks what they
 * leave in the session, the room properties and the static match state. The constructor builds a
 * fresh world, session and session object for each test, and Dispose takes them down. Most tests
 * launch with TutorialGame, which has the client in a room by the time it returns, and then move
 * time on with scope.Frames. Those frame counts stand for game time at fifty frames a second, so
 * 110 frames are 2.2 s and hold two ticks of the match clock.
 */
using Ostravane.Net;
using Ostravane.Platform;

namespace Ostravane.Game.Tests;

/// <summary>Launches into the offline stand-in: one world, this client alone and master of its room.</summary>
public sealed class OfflineSessionTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the world and the log already exist
    /// when the constructor uses them.
    /// </summary>
    readonly GameScope scope = new();
    readonly List<string> log = new();
    readonly IDisposable listening;
    readonly NetSession session;
    readonly PhotonNetworkManager pnm;
    readonly PhotonMenuFunctions menu;
    readonly PhotonGameManager match;

    public OfflineSessionTests()
    {
        // Listening comes first, so lines written while the session object is being made reach the
        // log too.
        listening = scope.Listen(log);
        PlayerUnitTemplate.Register();
        session = scope.World.Service<NetSession>();
        var go = SessionObject.Create();
        // All three components sit on the one object that Create returns, and each test reaches
        // the game through them.
        pnm = go.GetComponent<PhotonNetworkManager>()!;
        menu = go.GetComponent<PhotonMenuFunctions>()!;
        match = go.GetComponent<PhotonGameManager>()!;
    }

    public void Dispose()
    {
        // The session is shut down while the world it came from still stands; the scope that owns
        // that world goes last.
        session.Shutdown();
        listening.Dispose();
        scope.Dispose();
    }

    static List<CharacterControl> Units()
    {
        // Each call fills a new list from the current world, so a list taken earlier does not
        // follow later changes. Player and bot units come back together, and callers tell them
        // apart by controlType.
        var list = new List<CharacterControl>();
        World.Current!.FindObjectsOfType(list);
        return list;
    }

    [Fact]
    public void Tutorial_makes_an_offline_room_on_map_19_with_this_client_master_its_unit_and_the_bot_pool()
    {
        menu.TutorialGame();

        // No frame has run since the launch: with no server to wait for, everything checked here
        // must hold as soon as the call returns.
        Assert.True(session.OfflineMode);
        Assert.True(session.InRoom);
        Assert.True(session.IsMasterClient);
        Assert.Equal(1, session.Room!.MaxPlayers);
        Assert.Equal(19, pnm.map);
        Assert.True(pnm.dayMode);
        // The manager's field and the room property are two copies of the same setting, so both
        // are checked.
        Assert.Equal(19, session.Room.CustomProperties[PhotonNetworkManager.MapKey]);
        Assert.Equal(true, session.Room.CustomProperties[PhotonNetworkManager.DayKey]);
        Assert.True(pnm.CheckCurrentRoomValid());
        Assert.True(GameSetup.coop);
        Assert.Contains("daymode True", log);
        Assert.Contains("map 19", log);
        Assert.Contains("coop mode", log);
        Assert.Equal(PhotonNetworkManager.OfflineBackgroundTimeout, session.BackgroundTimeout);
        // Created rooms reset the players: campaign lives for the one player here.
        Assert.Equal(GameSetup.startingLives, session.LocalPlayer.GetLives());

        var units = Units();
        // Single with a predicate returns the one match and fails on none or on two, so it also
        // proves that there is no second player unit.
        var local = Assert.Single(units, u => u.controlType == CharacterControl.ControlType.Player);
        Assert.Equal(OnJoinedInstantiatePlayers.LocalPlayerName, local.GameObject.Name);
        Assert.Same(local.Transform, PlayerControl.LocalPlayerTransform);
        Assert.Equal(CharacterControl.InputType.Player1Touch, local.inputType);
        // Joining makes the unit's object but does not bring it to life, so a unit that exists may
        // still be out of play.
        Assert.False(local.destructible!.alive);
        Assert.Equal(4, units.Count(u => u.controlType == CharacterControl.ControlType.AI));

        // A second join notice while the unit exists makes no second unit.
        OnJoinedInstantiatePlayers.instance!.RefreshLocalPlayers();
        Assert.Single(Units(), u => u.controlType == CharacterControl.ControlType.Player);
    }

    [Fact]
    public void Exit_leaves_and_resets_and_a_second_offline_launch_starts_afresh()
    {
        menu.TutorialGame();
        scope.Frames(2);
        // The pause and the score give the exit something to undo: an offline pause stops game
        // time, and 40 is no fresh score.
        menu.PauseUI(true);
        session.LocalPlayer.SetScore(40);

        menu.ExitGame();
        Assert.False(session.InRoom);
        Assert.Equal(0, pnm.map);
        Assert.False(PhotonGameManager.Paused);
        Assert.Equal(1f, scope.World.Time.TimeScale);
        Assert.True(IntroPause.intro);
        Assert.Equal(0, session.LocalPlayer.GetScore());
        // The room, the map and the score are checked straight after the exit; the connection and
        // the units are given three frames to go.
        scope.Frames(3);
        Assert.False(session.IsConnected);
        Assert.Empty(Units());

        // The exit left this class-wide flag set, so it is cleared by hand before the second
        // launch.
        IntroPause.intro = false;
        menu.TutorialGame();
        Assert.True(session.InRoom);
        Assert.Equal(19, pnm.map);
        // A unit left over from the first launch would make two here.
        Assert.Single(Units(), u => u.controlType == CharacterControl.ControlType.Player);
    }

    [Fact]
    public void Offline_pause_freezes_game_time_and_with_it_the_match_clock()
    {
        menu.TutorialGame();
        match.StartGame();
        // At 0.02 s a frame this is 3.2 s of game time; the range below leaves a tick of room on
        // either side.
        scope.Frames(160);
        int running = PhotonGameManager.time;
        Assert.InRange(running, 2, 4);

        menu.PauseUI(true);
        Assert.True(PhotonGameManager.Paused);
        Assert.Equal(0f, scope.World.Time.TimeScale);
        // These 200 frames would be 4 s at normal speed, enough for several ticks, so an unchanged
        // clock can only mean that game time stood still.
        scope.Frames(200);
        Assert.Equal(running, PhotonGameManager.time);

        menu.PauseUI(false);
        Assert.Equal(1f, scope.World.Time.TimeScale);
        // 2.2 s is more than one full tick, wherever in a second the pause fell.
        scope.Frames(110);
        Assert.True(PhotonGameManager.time > running);
    }

    [Fact]
    public void Count_down_fires_on_its_eleventh_tick_and_starts_the_match()
    {
        menu.TutorialGame();
        // The object is made inactive so that the flag and the handler are in place before the
        // count-down starts with SetActive.
        var go = new GameObject("CountDown", active: false);
        var text = go.AddComponent<Text>();
        var countDown = go.AddComponent<CountDownToEvent>();
        countDown.startGame = true;
        int fired = 0;
        countDown.countDownFinishedEvent = () => { fired++; match.StartGame(); };
        var seen = new List<string>();
        go.SetActive(true);
        // The first reading must already be 10, as the comparison below has no other entry before
        // it: the first tick runs within SetActive.
        seen.Add(text.Value);

        // Ticks at 0 s, 1 s, ... 9 s show 10 down to 1; the one at 10 s shows 0 and fires.
        for (int frame = 0; frame < 495; frame++)
        {
            scope.Frames(1);
            // Only changes are kept, so the fifty or so frames that show the same number add one
            // entry.
            if (seen[^1] != text.Value) seen.Add(text.Value);
        }
        Assert.Equal(0, fired);
        Assert.Equal(Enumerable.Range(1, 10).Reverse().Select(s => CountDownToEvent.CountingDown + s), seen);
        scope.Frames(10);
        Assert.Equal(1, fired);
        Assert.Equal(CountDownToEvent.CountingDown + "0", text.Value);
        Assert.Equal(PhotonGameManager.Running, PhotonGameManager.gameStarted);
    }

    // The match runs in an offline room of the given mode; the player's standing is then set and the
    // clock left to tick twice.
    [Theory]
    [InlineData(PhotonNetworkManager.GameMode.campaign, 0, false, true)]  // shared pool spent, nobody alive
    [InlineData(PhotonNetworkManager.GameMode.campaign, 0, true, false)]  // the last living unit keeps it going
    [InlineData(PhotonNetworkManager.GameMode.campaign, 1, false, false)] // a life left in the pool
    [InlineData(PhotonNetworkManager.GameMode.wave, 1, true, true)]       // wave needs two players in play
    [InlineData(PhotonNetworkManager.GameMode.versus, 5, true, true)]     // so does versus
    public void The_match_ends_by_the_rule_of_its_mode(PhotonNetworkManager.GameMode mode, int lives, bool alive, bool ends)
    {
        menu.TutorialGame();
        // The mode is set on the manager after a tutorial launch, so every row starts from the
        // same room with one player in it.
        pnm.gm = mode;
        scope.Frames(1);
        match.StartGame();
        var me = session.LocalPlayer;
        // The standing is set after the start, so the row's own values are what the coming ticks
        // judge.
        me.SetLives(lives);
        me.SetAlive(alive);
        scope.Frames(110);
        // The versus row ends with five lives and a living unit: with one player in the room, the
        // head count alone decides. In campaign it takes both no lives and no living unit.
        Assert.Equal(ends ? PhotonGameManager.Ended : PhotonGameManager.Running, PhotonGameManager.gameStarted);
        Assert.Equal(PhotonGameManager.gameStarted, session.Room!.CustomProperties[PhotonGameManager.StateKey]);
    }

    /// <summary>
    /// Each row pairs a map with the one after it. Versus wraps from 15 to 11 and wave from 18 to
    /// 16, their other rows go up by one, and campaign goes from 7 to 0.
    /// </summary>
    [Theory]
    [InlineData(PhotonNetworkManager.GameMode.versus, 15, 11)]
    [InlineData(PhotonNetworkManager.GameMode.versus, 12, 13)]
    [InlineData(PhotonNetworkManager.GameMode.wave, 18, 16)]
    [InlineData(PhotonNetworkManager.GameMode.wave, 16, 17)]
    [InlineData(PhotonNetworkManager.GameMode.campaign, 7, 0)]
    public void Next_game_goes_round_the_maps_of_the_mode_and_alternates_day_and_night(PhotonNetworkManager.GameMode mode, int map, int next)
    {
        menu.TutorialGame();
        pnm.gm = mode;
        pnm.ChangeServerMap(map);
        // Read before NextGame, which turns it over in versus and wave but leaves it alone in
        // campaign.
        bool day = pnm.dayMode;

        menu.NextGame();
        Assert.Equal(next, pnm.map);
        Assert.Equal(next, session.Room!.CustomProperties[PhotonNetworkManager.MapKey]);
        bool toggles = mode != PhotonNetworkManager.GameMode.campaign;
        Assert.Equal(toggles ? !day : day, pnm.dayMode);
        Assert.Equal(pnm.dayMode, session.Room.CustomProperties[PhotonNetworkManager.DayKey]);
    }

    [Fact]
    public void Scores_and_lives_never_drop_below_zero_through_the_adders()
    {
        menu.TutorialGame();
        var me = session.LocalPlayer;
        me.SetScore(3);
        // 3 - 5 would be -2 and is held at 0. Adding 4 then gives 4 and not 2, so the held value
        // is what was stored.
        me.AddScore(-5);
        Assert.Equal(0, me.GetScore());
        me.AddScore(4);
        Assert.Equal(4, me.GetScore());
        // The adder ranked again: alone, the player is both first and last.
        Assert.Equal(0, me.GetRank());
        Assert.Same(me, ScoreExtensions.GetPlayerFromRankIndex(0));

        me.SetLives(0);
        me.AddLives(-1);
        Assert.Equal(0, me.GetLives());
        // Only the adder has the floor: the setter stores -1 as given.
        me.SetLives(-1);
        Assert.Equal(-1, me.GetLives());
        Assert.Equal(0, ScoreExtensions.GetRank(null));
    }

    [Fact]
    public void A_changed_game_mode_sets_the_coop_flag_for_campaign_and_clears_it_otherwise()
    {
        menu.TutorialGame();
        Assert.True(pnm.ChangeServerGameMode(PhotonNetworkManager.GameMode.versus));
        Assert.False(GameSetup.coop);
        // The room property holds the mode as a number, and versus is 1.
        Assert.Equal(1, session.Room!.CustomProperties[PhotonNetworkManager.GameModeKey]);
        Assert.True(pnm.ChangeServerGameMode(PhotonNetworkManager.GameMode.campaign));
        Assert.True(GameSetup.coop);
        // Skip drops the mode line written before the first change here. A line such as "daymode
        // True" does not match, as it ends in its value.
        Assert.Equal(new[] { "versus mode", "coop mode" }, log.Where(l => l.EndsWith(" mode", StringComparison.Ordinal)).Skip(1));

        menu.ExitGame();
        // Outside a room both setters return false and change nothing: the mode stays campaign and
        // the map stays at the 0 the exit gave it.
        Assert.False(pnm.ChangeServerGameMode(PhotonNetworkManager.GameMode.wave));
        Assert.False(pnm.ChangeServerMap(3));
        Assert.Equal(PhotonNetworkManager.GameMode.campaign, pnm.gm);
        Assert.Equal(0, pnm.map);
    }

    [Fact]
    public void Every_map_load_puts_the_match_back_to_waiting_with_the_clock_at_zero()
    {
        // The scenes are empty, as only their numbers matter here.
        scope.World.Scenes.Register(0, "lobby", _ => { });
        scope.World.Scenes.Register(19, "tutorial", _ => { });
        scope.World.Scenes.Register(3, "stage", _ => { });
        scope.World.Scenes.LoadNow(0);
        var loader = new GameObject("Loader");
        // The loader has to outlive the maps it replaces, or the first load would take it away.
        loader.DontDestroyOnLoad();
        loader.AddComponent<SceneLoader>();

        menu.TutorialGame();
        scope.Frames(5);
        Assert.Equal(19, scope.World.Scenes.ActiveSceneIndex);
        match.StartGame();
        scope.Frames(160);
        Assert.Equal(PhotonGameManager.Running, PhotonGameManager.gameStarted);
        Assert.True(PhotonGameManager.time >= 3);
        // One more value for the load to clear, beside the running state and a clock at 3 or more.
        PhotonGameManager.Paused = true;

        menu.ChangeMap(3);
        Assert.True(scope.World.RunUntil(() => scope.World.Scenes.ActiveSceneIndex == 3 && !SceneLoader.loading, 20, 0.02f));
        Assert.Equal(PhotonGameManager.Waiting, PhotonGameManager.gameStarted);
        // The clock read at least 3 before the load, so 0 or 1 can only come from a reset.
        Assert.InRange(PhotonGameManager.time, 0, 1);
        Assert.False(PhotonGameManager.Paused);
        Assert.Equal(PhotonGameManager.Waiting, session.Room!.CustomProperties[PhotonGameManager.StateKey]);
        // The unit and the bots belong to the room, not to the map.
        Assert.Equal(5, Units().Count);
    }

    /// <summary>Notes the joins it hears, whether or not it is enabled.</summary>
    sealed class JoinListener : Behaviour, INetCallbacks
    {
        public int Joins;
        void INetCallbacks.OnJoinedRoom() => Joins++;
    }

    [Fact]
    public void Registered_objects_hear_the_session_from_their_first_frame_until_they_are_destroyed()
    {
        var go = new GameObject("Listener");
        var listener = go.AddComponent<JoinListener>();
        // Switched off on purpose: the joins must reach it through the registration, whatever its
        // own enabled state.
        listener.Enabled = false;
        go.AddComponent<RegisterForPunCallbacks>();
        menu.TutorialGame();
        // No frame has run since the object was made, so it is not registered yet and misses this
        // join.
        Assert.Equal(0, listener.Joins);

        menu.ExitGame();
        // These frames let the registration take place as well as the exit finish, so the next
        // join is heard.
        scope.Frames(2);
        menu.TutorialGame();
        Assert.Equal(1, listener.Joins);

        scope.World.DestroyImmediate(go);
        menu.ExitGame();
        scope.Frames(2);
        menu.TutorialGame();
        // The count stays at 1 through a third launch, so destroying the object also ended its
        // registration.
        Assert.Equal(1, listener.Joins);
    }

    [Fact]
    public void A_second_session_object_removes_itself_and_the_first_stays_in_charge()
    {
        var first = pnm.GameObject;
        var second = SessionObject.Create();
        // The second object is gone by the time Create returns, before any frame has run.
        Assert.True(second.IsDestroyed);
        Assert.Same(pnm, PhotonNetworkManager.instance);
        Assert.Same(menu, PhotonMenuFunctions.instance);
        scope.Frames(2);
        Assert.Same(match, PhotonGameManager.instance);
        Assert.True(first.Exists);

        // The survivor still runs the session.
        menu.TutorialGame();
        Assert.True(session.InRoom);
    }
}
