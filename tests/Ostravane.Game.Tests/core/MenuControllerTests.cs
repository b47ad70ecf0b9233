/*
 * Checks which screen MenuController picks, what changes when the screen changes, and how quitting
 * and dropping out reach the world and the master client. A test sets static flags, room settings
 * and the local unit on a MenuBench, then runs frames; the camera rig runs the menu in each frame,
 * and the resulting state is compared. Tests of the switching itself call UpdateVisibility
 * directly. The nested WithServer class adds a real RoomServer and a second client for rules that
 * depend on who is master. Both clients live in one process, so the right world must be current
 * before its session or static values are touched.
 */
using System.Numerics;
using Ostravane.Net;
using Ostravane.Platform;
using Ostravane.Protocol;
using Ostravane.Server;
using State = Ostravane.Game.MenuController.MenuState;
using Mode = Ostravane.Game.PhotonNetworkManager.GameMode;

namespace Ostravane.Game.Tests;

public class MenuControllerTests
{
    /// <summary>
    /// One case per rule of the priority list, each set up so that the rules after it would also apply
    /// and a wrong order shows. Keep means the state shown before (Main) must stay.
    /// </summary>
    public enum Rule
    {
        LoadingBeatsEveryFlag, OptionsBeatConfirmations, ConfirmQuitBeatsAppQuit, ConfirmAppQuitBeatsTitle,
        TitleWhileNotConnected, MainOnceTitleIsPassed, KeepWhileUnitIsMissing, KeepOutsideRoom,
        PauseBeatsPlay, DropConfirmationWhilePaused, PlayWhileAlive, PlayJustAfterDeath,
        PickNextUnitWithLivesLeft, EndWithoutLives, CampaignHostSeesIntroMovie, CampaignHostPicksStage,
        WaitingRoomBeforeStart, EndAfterMatch, KeepWhileRunningInLobby,
    }

    /// <summary>
    /// xUnit runs one test per row, so a new Rule value needs a row here as well as a case in the
    /// switch below. Rows for the Keep rules expect Main because the test shows Main first.
    /// </summary>
    public static TheoryData<Rule, State> Rules => new()
    {
        { Rule.LoadingBeatsEveryFlag, State.Loading },
        { Rule.OptionsBeatConfirmations, State.Options },
        { Rule.ConfirmQuitBeatsAppQuit, State.ConfirmQuit },
        { Rule.ConfirmAppQuitBeatsTitle, State.ConfirmAppQuit },
        { Rule.TitleWhileNotConnected, State.Intro },
        { Rule.MainOnceTitleIsPassed, State.Main },
        { Rule.KeepWhileUnitIsMissing, State.Main },
        { Rule.KeepOutsideRoom, State.Main },
        { Rule.PauseBeatsPlay, State.Pause },
        { Rule.DropConfirmationWhilePaused, State.ConfirmDrop },
        { Rule.PlayWhileAlive, State.GamePlay },
        { Rule.PlayJustAfterDeath, State.GamePlay },
        { Rule.PickNextUnitWithLivesLeft, State.PlayerSelect },
        { Rule.EndWithoutLives, State.EndGame },
        { Rule.CampaignHostSeesIntroMovie, State.CampaignIntro },
        { Rule.CampaignHostPicksStage, State.CampaignSelect },
        { Rule.WaitingRoomBeforeStart, State.StartGame },
        { Rule.EndAfterMatch, State.EndGame },
        { Rule.KeepWhileRunningInLobby, State.Main },
    };

    [Theory]
    [MemberData(nameof(Rules))]
    public void The_first_rule_that_applies_decides(Rule rule, State expected)
    {
        using var bench = new MenuBench();
        var menu = bench.Menu;
        // Main is put up before the case is arranged, so a rule that decides nothing leaves a
        // known state behind.
        menu.UpdateVisibility(State.Main);
        // A dead unit whose death screens are due: the usual lobby and waiting-room situation.
        void DeadUnitInRoom(Mode mode, int map, int matchState)
        {
            bench.EnterOfflineRoom();
            bench.AddLocalUnit(alive: false);
            bench.Room.gm = mode;
            bench.Room.map = map;
            // The cases use 0 before the match starts, 1 while it runs and 2 once it is over.
            PhotonGameManager.gameStarted = matchState;
        }

        switch (rule)
        {
            // A live unit in a room and three open dialogs each ask for another screen, so Loading
            // can win only by being tested first.
            case Rule.LoadingBeatsEveryFlag:
                bench.EnterOfflineRoom();
                bench.AddLocalUnit(alive: true);
                SceneLoader.loading = true;
                menu.showOptions = menu.showConfirmQuit = menu.showConfirmAppQuit = true;
                break;
            case Rule.OptionsBeatConfirmations:
                menu.showOptions = menu.showConfirmQuit = menu.showConfirmAppQuit = true;
                break;
            case Rule.ConfirmQuitBeatsAppQuit:
                menu.showConfirmQuit = menu.showConfirmAppQuit = true;
                break;
            case Rule.ConfirmAppQuitBeatsTitle:
                menu.showConfirmAppQuit = true;
                break;
            // No connection is made here, so the live unit and the pause flag must not count yet.
            case Rule.TitleWhileNotConnected:
                bench.AddLocalUnit(alive: true);
                PhotonGameManager.Paused = true;
                break;
            // Still not connected; the cleared intro flag is what separates this case from the
            // title screen.
            case Rule.MainOnceTitleIsPassed:
                IntroPause.intro = false;
                bench.AddLocalUnit(alive: true);
                break;
            // Connected, in a room and paused, but no local unit is published, so the pause screen
            // must not appear.
            case Rule.KeepWhileUnitIsMissing:
                bench.EnterOfflineRoom();
                PhotonGameManager.Paused = true;
                break;
            // Offline mode counts as connected, yet no room is created, so the live unit alone
            // must not lead to play.
            case Rule.KeepOutsideRoom:
                bench.Session.OfflineMode = true;
                bench.AddLocalUnit(alive: true);
                break;
            case Rule.PauseBeatsPlay:
                bench.EnterOfflineRoom();
                bench.AddLocalUnit(alive: true);
                PhotonGameManager.Paused = true;
                break;
            // Both the pause flag and the drop flag are on, and the confirmation has to cover the
            // pause screen.
            case Rule.DropConfirmationWhilePaused:
                bench.EnterOfflineRoom();
                bench.AddLocalUnit(alive: true);
                PhotonGameManager.Paused = true;
                menu.showConfirmDrop = true;
                break;
            case Rule.PlayWhileAlive:
                // A unit stays in play only while the match runs.
                DeadUnitInRoom(Mode.versus, 11, 1);
                bench.Frames();
                PlayerControl.LocalPlayerTransform!.GameObject.GetComponent<Destructible>()!.alive = true;
                break;
            case Rule.PlayJustAfterDeath:
                DeadUnitInRoom(Mode.versus, 11, 2);
                bench.Frames();
                // The death is 1.9 s old, and the three frames run below add 0.06 s. At 1.96 s the
                // two-second wait is not over, so play stays on screen although the match has
                // ended.
                Destructible.lastDeadTime = Time.UnscaledTime - 1.9f;
                break;
            // Outside the campaign the player's own lives count: one left is enough to choose
            // another unit.
            case Rule.PickNextUnitWithLivesLeft:
                DeadUnitInRoom(Mode.versus, 11, 1);
                bench.SetLives(bench.Session.LocalPlayer, 1);
                break;
            case Rule.EndWithoutLives:
                DeadUnitInRoom(Mode.wave, 16, 1);
                bench.SetLives(bench.Session.LocalPlayer, 0);
                break;
            // Offline, this client is master. Campaign mode with map 0 and no match running is the
            // lobby, where the intro comes before the stage choice.
            case Rule.CampaignHostSeesIntroMovie:
                DeadUnitInRoom(Mode.campaign, 0, 0);
                break;
            // The same lobby as in the case above, with the intro switched off, so the stage
            // choice is next.
            case Rule.CampaignHostPicksStage:
                DeadUnitInRoom(Mode.campaign, 0, 0);
                menu.ShowCampaignIntro(false);
                break;
            case Rule.WaitingRoomBeforeStart:
                DeadUnitInRoom(Mode.versus, 11, 0);
                break;
            // Map 4 is not the lobby and the match state is 2, so the end screen is due without
            // any lives being set.
            case Rule.EndAfterMatch:
                DeadUnitInRoom(Mode.campaign, 4, 2);
                break;
            // Map 0 while a match is marked as running fits neither the lobby rules nor the death
            // screens, so the state stays as it was.
            case Rule.KeepWhileRunningInLobby:
                DeadUnitInRoom(Mode.campaign, 0, 1);
                break;
        }
        // Frames run at 20 ms: the unit's death (at time 0) is long enough ago unless the case says otherwise.
        if (rule != Rule.PlayJustAfterDeath) Destructible.lastDeadTime = -2f;
        // The rig runs the menu once per frame, so no direct call is needed. An age of two seconds
        // or more already counts as waited, which is why a death at -2 is due from the first
        // frame.
        Assert.Equal(expected, bench.Frames());
    }

    [Fact]
    public void Death_screens_wait_two_unscaled_seconds_even_while_time_stands_still()
    {
        using var bench = new MenuBench();
        bench.EnterOfflineRoom();
        var unit = bench.AddLocalUnit(alive: true);
        bench.Room.gm = Mode.versus;
        bench.Room.map = 12;
        PhotonGameManager.gameStarted = 1;
        // With no lives left, the screen that follows the wait is EndGame, which is easy to tell
        // from GamePlay.
        bench.SetLives(bench.Session.LocalPlayer, 0);
        Assert.Equal(State.GamePlay, bench.Frames());

        // Scaled time stops here, so a wait measured with it would never end.
        bench.World.Time.TimeScale = 0f;
        unit.alive = false;
        Destructible.lastDeadTime = Time.UnscaledTime;
        // 95 frames of 20 ms make 1.90 s, still inside the wait; the 6 frames after them bring it
        // to 2.02 s.
        Assert.Equal(State.GamePlay, bench.Frames(95));
        Assert.Equal(State.EndGame, bench.Frames(6));
    }

    [Fact]
    public void Options_opened_while_loading_show_once_the_load_ends()
    {
        using var bench = new MenuBench();
        SceneLoader.loading = true;
        // The request is kept while Loading is shown. One frame after the load ends it takes
        // effect, and closing it leads to Intro because the bench is not connected.
        bench.Menu.ShowOptions(true);
        Assert.Equal(State.Loading, bench.Frames());
        SceneLoader.loading = false;
        Assert.Equal(State.Options, bench.Frames(1));
        bench.Menu.ShowOptions(false);
        Assert.Equal(State.Intro, bench.Frames(1));
    }

    [Fact]
    public void A_repeated_state_changes_nothing_and_raises_nothing()
    {
        using var bench = new MenuBench();
        var menu = bench.Menu;
        var seen = new List<State>();
        menu.menuChanged += () => seen.Add(menu.menuState);
        menu.UpdateVisibility(State.Main);
        // Switched on behind the menu's back: if the repeated call did its work again, this panel
        // would be hidden and a second event raised.
        var stray = menu.panels[(int)State.Pause]!;
        stray.SetActive(true);
        menu.UpdateVisibility(State.Main);
        Assert.Equal([State.Main], seen);
        Assert.True(stray.ActiveSelf);
        Assert.True(menu.panels[(int)State.Main]!.ActiveSelf);
    }

    [Fact]
    public void A_new_state_shows_its_panel_alone_at_the_anchor_scaled_and_clears_the_selection()
    {
        using var bench = new MenuBench();
        var menu = bench.Menu;
        bench.Frames(1);
        // The selection sits in the panel that is about to be hidden; without clearing it, the
        // event system would keep pointing at a button nobody can see.
        var button = UiFactory.Button(menu.panels[(int)State.Main]!.Transform, "Play", UiFactory.Center, Vector2.Zero, new Vector2(40, 10), "Play");
        var events = bench.World.Service<EventSystem>();
        menu.UpdateVisibility(State.Main);
        events.SetSelectedGameObject(button.GameObject);

        menu.UpdateVisibility(State.Pause);
        Assert.Null(events.CurrentSelectedGameObject);
        // The bench fills the panels from index 1, so the loop starts there too.
        for (int i = 1; i < menu.panels.Length; i++) Assert.Equal(i == (int)State.Pause, menu.panels[i]!.ActiveSelf);
        var shown = menu.panels[(int)State.Pause]!.Transform;
        Assert.Same(shown, menu.currentTransform);
        Assert.Same(shown.GameObject.GetComponent<Canvas>(), menu.currentCanvas);
        // The bench builds its canvases at scale 1, so this scale must have been set by the menu.
        Assert.Equal(new Vector3(MenuController.worldCanvasScale), shown.LocalScale);
        var anchor = bench.Rig.UIPosition!;
        Assert.True(Vector3.Distance(anchor.Position, shown.Position) < 1e-4f);
        Assert.True(Rotation3.Angle(anchor.Rotation, shown.Rotation) < 0.01f);

        // The panel keeps to the anchor as the rig moves, and reads the mouse through the rig's camera.
        bench.Rig.startOffset = new Vector3(20f, 9f, -4f);
        bench.Frames(1);
        Assert.True(Vector3.Distance(anchor.Position, shown.Position) < 1e-4f);
        Assert.Same(bench.Rig.playerCamera, menu.currentCanvas!.EventCamera);

        // None has no panel to show: the shown one is hidden and the current transform is cleared.
        menu.UpdateVisibility(State.None);
        for (int i = 1; i < menu.panels.Length; i++) Assert.False(menu.panels[i]!.ActiveSelf);
        Assert.Null(menu.currentTransform);
    }

    /// <summary>
    /// GamePlay is the one state here whose answer depends on the mode: avatars show in versus and
    /// wave but not in the campaign.
    /// </summary>
    public static TheoryData<State, Mode, bool> AvatarCases => new()
    {
        { State.GamePlay, Mode.versus, true },
        { State.GamePlay, Mode.wave, true },
        { State.GamePlay, Mode.campaign, false },
        { State.Pause, Mode.campaign, true },
        { State.StartGame, Mode.campaign, true },
        { State.EndGame, Mode.versus, true },
        { State.PlayerSelect, Mode.versus, false },
        { State.Main, Mode.versus, false },
    };

    [Theory]
    [MemberData(nameof(AvatarCases))]
    public void Avatars_show_on_the_states_that_gather_the_players(State state, Mode mode, bool shown)
    {
        using var bench = new MenuBench();
        bench.Room.gm = mode;
        // Called directly, without a frame, so the mode has to be set before this line.
        bench.Menu.UpdateVisibility(state);
        // The avatars are shown and hidden by the scale of their common parent, so the test
        // compares scales and not active flags.
        var expected = shown ? bench.Menu.avatarVisibleSize : bench.Menu.avatarInvisibleSize;
        Assert.Equal(expected, bench.Menu.AvatarPositions!.LocalScale);
    }

    [Fact]
    public void The_first_menu_stays_through_loads_and_a_later_copy_removes_itself()
    {
        using var bench = new MenuBench();
        // The scene builds a second menu, as happens when the menu scene is loaded again. The
        // first must survive the load and stay the published instance, while the copy has to be
        // gone.
        bench.World.Scenes.Register(0, "menu", w =>
        {
            var copy = new GameObject("Menu copy").AddComponent<MenuController>();
            copy.menuState = State.Scores;
        });
        bench.World.Scenes.LoadAsync(0);
        // Three frames give the load time to finish and the copy time to remove itself.
        bench.Frames(3);
        Assert.Same(bench.Menu, MenuController.instance);
        Assert.True(bench.Menu.Exists);
        Assert.Null(bench.World.Find("Menu copy"));
    }

    [Fact]
    public void Quitting_ends_the_program_and_leaves_the_farewell_to_the_host()
    {
        using var bench = new MenuBench();
        var lines = new List<string>();
        // The listener hears only this world and only during the call. The menu has to raise the
        // quit request without writing the farewell itself.
        using (GameScope.ListenTo(bench.World, lines)) bench.Menu.QuitApplication();
        Assert.DoesNotContain(MenuController.QuitMessage, lines);
        Assert.True(bench.World.QuitRequested);
    }

    /// <summary>Takes the scoring request where the master client's copy of the unit receives it.</summary>
    sealed class ScoreRequests : Behaviour, INetCalls
    {
        public readonly List<int> Senders = new();

        /// <summary>
        /// Listed under the same call name the unit's scoring request uses, so the request reaches
        /// this component, which notes the actor number of its sender.
        /// </summary>
        public void DeclareCalls(NetCallTable calls) =>
            calls.Add<ScoreRequests>(Destructible.UpdateScoresString, static (r, c) => r.Senders.Add(c.SenderActor));
    }

    [Fact]
    public void Dropping_out_marks_the_followed_unit_dead_and_asks_the_master_to_score_it()
    {
        using var bench = new MenuBench();
        // The template has to be known before the session can instantiate the unit by its name.
        PlayerUnitTemplate.Register();
        bench.EnterOfflineRoom();
        var unit = bench.Session.Instantiate(PlayerUnitTemplate.Name, Vector3.Zero, Quaternion.Identity)!;
        var requests = unit.AddComponent<ScoreRequests>();
        // The recorder was added after the unit was instantiated, so the view is refreshed before
        // the call that has to reach it.
        unit.GetComponent<NetView>()!.Refresh();
        PlayerControl.LocalPlayerTransform = unit.Transform;
        var health = unit.GetComponent<Destructible>()!;
        health.alive = true;
        // The rig needs frames to pick up the published unit, and DisablePlayer acts on the unit
        // the rig follows.
        bench.Frames(2);
        Assert.Same(unit.GetComponent<CharacterControl>(), bench.Rig.characterControl);

        bench.Menu.DisablePlayer();
        Assert.False(health.alive);
        // In the offline room this client is also the master, so its own request comes back to it,
        // exactly once.
        Assert.Equal([bench.Session.LocalActor], requests.Senders);
    }

    /// <summary>Rules that need a second player in the room: who is master, and whose lives count.</summary>
    public sealed class WithServer : IDisposable
    {
        /// <summary>
        /// Port 0 lets the system choose a free port, so test runs do not collide; clients read the
        /// real one from server.Port.
        /// </summary>
        readonly RoomServer server = new(new ServerOptions { Port = 0, Log = _ => { } });
        /// <summary>
        /// A new folder for each test keeps the clients' preference files apart from those of tests
        /// running beside it.
        /// </summary>
        readonly string folder = Path.Combine(Path.GetTempPath(), "ost-menu-" + Guid.NewGuid().ToString("N"));
        /// <summary>
        /// Each extra client is noted here so that Dispose can shut it down, even when the test
        /// fails halfway.
        /// </summary>
        readonly List<(World World, NetSession Session)> hosts = new();

        public WithServer()
        {
            Assert.True(server.Start());
            Directory.CreateDirectory(folder);
        }

        (World World, NetSession Session) Host(string name)
        {
            var world = new World { RethrowComponentErrors = true };
            var session = world.Service<NetSession>();
            session.ServerAddress = $"127.0.0.1:{server.Port}";
            // Without this the client might start a server of its own instead of using the one
            // under test.
            session.StartEmbeddedServerWhenAlone = false;
            session.Preferences = new Preferences(Path.Combine(folder, name + ".json"));
            session.NickName = name;
            hosts.Add((world, session));
            return (world, session);
        }

        /// <summary>Steps the other client and the bench in turn until the condition holds.</summary>
        static bool RunUntil(MenuBench bench, World other, Func<bool> done)
        {
            // Generous for a loaded machine; it ends as soon as the condition holds.
            var until = DateTime.UtcNow.AddSeconds(60);
            while (DateTime.UtcNow < until)
            {
                // Static values follow the current world, so each client is made current before
                // its step. The bench comes second and is therefore the current world when the
                // condition is tested.
                other.MakeCurrent();
                other.Step(0.02f);
                bench.World.MakeCurrent();
                bench.Frames(1);
                if (done()) return true;
                // The short sleep gives the server and the sockets real time to work between
                // steps.
                Thread.Sleep(2);
            }
            // Running out of time is reported as false, not thrown, so callers must assert the
            // result.
            return false;
        }

        /// <summary>A master client in a room of two, and the bench joined to it as the other player.</summary>
        (World World, NetSession Session) TwoInRoom(MenuBench bench)
        {
            var master = Host("master");
            bench.Session.ServerAddress = $"127.0.0.1:{server.Port}";
            bench.Session.Preferences = new Preferences(Path.Combine(folder, "bench.json"));
            // Each session is used with its own world current; the same switch comes before each
            // later call.
            master.World.MakeCurrent();
            master.Session.ConnectToBestRegion(NetInfo.GameVersion);
            bench.World.MakeCurrent();
            bench.Session.ConnectToBestRegion(NetInfo.GameVersion);
            Assert.True(RunUntil(bench, master.World, () => master.Session.IsConnectedAndReady && bench.Session.IsConnectedAndReady));
            master.World.MakeCurrent();
            // The creator of the room becomes its master, so the bench may join only once this
            // client is inside.
            master.Session.CreateRoom("room", new RoomOptions { MaxPlayers = 2 });
            Assert.True(RunUntil(bench, master.World, () => master.Session.InRoom));
            bench.World.MakeCurrent();
            bench.Session.JoinRoom("room");
            // Waits for both sides: the bench is in the room, and the master has heard of the
            // second player.
            Assert.True(RunUntil(bench, master.World, () => bench.Session.InRoom && master.Session.PlayerList.Count == 2));
            Assert.False(bench.Session.IsMasterClient);
            return master;
        }

        [Fact]
        public void Connecting_shows_until_the_unit_exists_then_the_rules_go_on()
        {
            using var bench = new MenuBench();
            bench.Session.ServerAddress = $"127.0.0.1:{server.Port}";
            bench.Session.Preferences = new Preferences(Path.Combine(folder, "bench.json"));
            bench.Menu.UpdateVisibility(State.Main);
            bench.Session.ConnectToBestRegion(NetInfo.GameVersion);
            Assert.Equal(State.Connecting, bench.Frames(1));

            // This client takes no part in the test; RunUntil steps two worlds and needs a second
            // one.
            var idle = Host("idle");
            Assert.True(RunUntil(bench, idle.World, () => bench.Session.IsConnectedAndReady));
            bench.Session.CreateRoom("alone", new RoomOptions { MaxPlayers = 4 });
            Assert.True(RunUntil(bench, idle.World, () => bench.Session.InRoom));
            // In the room, but the unit is not there yet: the last state stays.
            Assert.Equal(State.Connecting, bench.Frames(5));

            bench.Room.gm = Mode.versus;
            bench.AddLocalUnit(alive: false);
            Destructible.lastDeadTime = -2f;
            // In a versus room with a dead unit and no match started, the waiting room is the
            // first rule that applies.
            Assert.Equal(State.StartGame, bench.Frames(2));
        }

        /// <summary>
        /// The two counts point to opposite screens: with 1 for the master and 0 for the player,
        /// reading the player's own lives would give EndGame.
        /// </summary>
        public static TheoryData<int, int, State> SharedLives => new()
        {
            { 1, 0, State.PlayerSelect },
            { 0, 5, State.EndGame },
        };

        [Theory]
        [MemberData(nameof(SharedLives))]
        public void Campaign_lives_are_the_master_clients_shared_pool(int masterLives, int ownLives, State expected)
        {
            using var bench = new MenuBench();
            var master = TwoInRoom(bench);
            bench.Room.gm = Mode.campaign;
            bench.Room.map = 3;
            PhotonGameManager.gameStarted = 1;
            // The master writes its own lives from its own world; the bench learns of them through
            // the server.
            master.World.MakeCurrent();
            Assert.True(master.Session.LocalPlayer.SetCustomProperties(new PropertyTable { [ScoreExtensions.PlayerLivesProp] = masterLives }));
            bench.World.MakeCurrent();
            bench.SetLives(bench.Session.LocalPlayer, ownLives);
            bench.AddLocalUnit(alive: false);
            Destructible.lastDeadTime = -2f;
            // The state alone is not enough: the master's count must have arrived too, or the
            // result might not depend on it.
            Assert.True(RunUntil(bench, master.World,
                () => bench.Session.MasterClient?.CustomProperties.ContainsKey(ScoreExtensions.PlayerLivesProp) == true && bench.State == expected),
                $"menu stayed at {bench.State}");
        }

        [Fact]
        public void In_the_campaign_lobby_only_the_master_client_picks_the_stage()
        {
            using var bench = new MenuBench();
            var master = TwoInRoom(bench);
            bench.Room.gm = Mode.campaign;
            // The same lobby that shows the host the intro or the stage choice; this client is not
            // master, so it waits in StartGame.
            bench.Room.map = 0;
            bench.AddLocalUnit(alive: false);
            Destructible.lastDeadTime = -2f;
            Assert.Equal(State.StartGame, bench.Frames());
        }

        [Fact]
        public void Dropping_out_costs_a_life_through_the_master_and_nobody_may_report_another_players_unit()
        {
            using var bench = new MenuBench();
            PlayerUnitTemplate.Register();
            var master = TwoInRoom(bench);
            bench.Room.gm = Mode.versus;
            master.World.MakeCurrent();
            // The master scores by the mode of its own session manager, a program of its own.
            var masterRoom = new GameObject("Session manager", active: false).AddComponent<PhotonNetworkManager>();
            masterRoom.gm = Mode.versus;
            // Published while the master's world is current, so the bench's session manager is
            // left untouched.
            PhotonNetworkManager.instance = masterRoom;
            var theirs = master.Session.Instantiate(PlayerUnitTemplate.Name, new Vector3(5f, 0f, 0f), Quaternion.Identity)!;
            bench.World.MakeCurrent();
            var mine = bench.Session.Instantiate(PlayerUnitTemplate.Name, Vector3.Zero, Quaternion.Identity)!;
            PlayerControl.LocalPlayerTransform = mine.Transform;
            mine.GetComponent<Destructible>()!.alive = true;
            // Starting values chosen so that both effects can be seen: one life less gives 4, and
            // a penalty of 5 takes the score from 20 to 15.
            Assert.True(bench.Session.LocalPlayer.SetCustomProperties(new PropertyTable { [ScoreExtensions.PlayerLivesProp] = 5, [ScoreExtensions.PlayerScoreProp] = 20 }));
            // Both worlds must hold both units, the rig must follow the local one and the master
            // must know the lives. Earlier, a request could meet a missing unit or an unknown
            // count.
            Assert.True(RunUntil(bench, master.World, () => bench.World.FindObjectOfType<Destructible>() != null
                && CountUnits(bench.World) == 2 && CountUnits(master.World) == 2 && bench.Rig.characterControl != null
                && master.Session.PlayerByActor(bench.Session.LocalActor)?.CustomProperties.ContainsKey(ScoreExtensions.PlayerLivesProp) == true));

            var refused = new List<string>();
            // This listener does not filter by world, because the refusal is written by the
            // master's side. The list is locked since lines may come from more than one thread.
            using var listen = Log.Listen((_, line) => { if (line.Contains("who does not run it")) lock (refused) refused.Add(line); });
            // Someone else's unit: the master hears the request and drops it.
            int theirId = theirs.GetComponent<NetView>()!.ViewId;
            bench.World.MakeCurrent();
            // Sent through the bench's copy of a unit that belongs to the master's player, so the
            // sender is not the one who runs it.
            bench.Session.FindView(theirId)!.Rpc(Destructible.UpdateScoresString, CallTarget.MasterClient);
            Assert.True(RunUntil(bench, master.World, () => { lock (refused) return refused.Count == 1; }));

            bench.World.MakeCurrent();
            bench.Menu.DisablePlayer();
            Assert.False(mine.GetComponent<Destructible>()!.alive);
            // The life and the penalty come back as properties set through the master, so each is
            // waited for separately.
            Assert.True(RunUntil(bench, master.World, () => bench.Session.LocalPlayer.GetLives() == 4), "no life taken");
            Assert.True(RunUntil(bench, master.World, () => bench.Session.LocalPlayer.GetScore() == 15), "no penalty");
            // The refused request must leave no trace on the owner of the other unit, and the
            // penalty must not go to the master.
            Assert.Equal(0, master.Session.LocalPlayer.GetScore());
        }

        static int CountUnits(World world)
        {
            var found = new List<Destructible>();
            world.FindObjectsOfType(found);
            return found.Count;
        }

        public void Dispose()
        {
            // Clients are shut down before the server stops, each with its own world current.
            foreach (var (world, session) in hosts)
            {
                world.MakeCurrent();
                session.Shutdown();
                world.Dispose();
            }
            server.Stop();
            // A file that is still held open must not fail a finished test, so a folder that
            // cannot be deleted is left in the temp directory.
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }
}
