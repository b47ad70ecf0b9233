/*
 * Drives the booted game through its menus with key presses and button clicks, and checks the menu
 * state, the active scene and the panel texts after each step. MenuPanelsTests boots the game in
 * its constructor and waits until the title accepts a key, so the tests that walk the menus begin
 * with a key press that leaves the title. Time moves in frames that the tests step themselves,
 * fifty to the second. HeldPanelTests stands apart: it builds its own scope and preferences folder
 * and shows one panel outside the menu flow.
 */
using Ostravane.Net;
using Ostravane.Platform;

namespace Ostravane.Game.Tests;

// The whole game as the program starts it, headless: the scene roster, the run's objects and the panels.
[Collection(ProcessWide.Name)]
public sealed class MenuPanelsTests : BootedGameTests
{
    public MenuPanelsTests() : base("menus")
    {
        GameBoot.Start(scope.World);
        // A newcomer reads the title for a while; the menu holds play for two seconds after a unit's end.
        scope.Frames((int)(MenuController.DeathScreenDelay * 50) + 5);
    }

    /// <summary>
    /// The state is checked before the click, so a flow that has gone astray fails at the step
    /// where it did. The three frames let the menu act on the click before the caller looks at the
    /// result.
    /// </summary>
    void Click(MenuController.MenuState state, string english)
    {
        Assert.Equal(state, Menu.menuState);
        Button(state, english).Click();
        scope.Frames(3);
    }

    [Fact]
    public void The_game_starts_on_the_title_of_the_first_start_scene_and_a_key_after_the_fade_in_opens_the_main_menu()
    {
        Assert.Equal(GameScenes.FirstStartScene, scope.World.Scenes.ActiveSceneIndex);
        Assert.Equal(MenuController.MenuState.Intro, Menu.menuState);
        Assert.True(Menu.panels[(int)MenuController.MenuState.Intro]!.ActiveInHierarchy);
        Assert.NotNull(CameraFollowPlayer.playerCameraFollow);

        PressKey(Key.Space);
        Assert.Equal(MenuController.MenuState.Main, Menu.menuState);
        // One panel at a time: the comparison expects true at the index of Main and false at the
        // other indexes. Index 0 is passed over.
        for (int s = 1; s < Menu.panels.Length; s++)
            Assert.Equal(s == (int)MenuController.MenuState.Main, Menu.panels[s]!.ActiveSelf);
    }

    [Fact]
    public void Every_state_has_its_own_panel_on_a_canvas_and_every_button_on_them_is_a_menu_button()
    {
        var buttons = new List<Platform.Button>();
        var texts = new List<Text>();
        for (int s = 1; s < Menu.panels.Length; s++)
        {
            var panel = Menu.panels[s];
            Assert.NotNull(panel);
            // Only the title's panel is up at this point, so the searches must include inactive
            // objects or they would find nothing on the other panels.
            Assert.NotNull(panel.GetComponentInChildren<Canvas>(includeInactive: true));
            panel.GetComponentsInChildren(texts, includeInactive: true);
            Assert.NotEmpty(texts);
            panel.GetComponentsInChildren(buttons, includeInactive: true);
            foreach (var b in buttons) Assert.NotNull(b.GameObject.GetComponent<CustomButton>());
        }
        var main = new List<CustomButton>();
        Menu.panels[(int)MenuController.MenuState.Main]!.GetComponentsInChildren(main, includeInactive: true);
        // The comparison is ordered, so moving a button on the main menu breaks this as surely as
        // removing one.
        Assert.Equal(new[] { "Tutorial", "Single player", "Online co-op", "Local co-op", "Online versus", "Online wave", "Options", "Quit" },
            main.ConvertAll(b => b.GameObject.Name));
    }

    [Fact]
    public void The_tutorial_launch_loads_map_19_offline_counts_down_starts_the_match_and_exit_returns_to_the_title()
    {
        PressKey(Key.Space);
        Click(MenuController.MenuState.Main, "Tutorial");
        scope.Frames(5);
        // The tutorial runs as an offline session in which the local player is the master client,
        // so this test needs no room server.
        Assert.True(Net.OfflineMode);
        Assert.True(Net.IsMasterClient);
        Assert.Equal(PhotonMenuFunctions.TutorialMap, scope.World.Scenes.ActiveSceneIndex);
        Assert.Equal(MenuController.MenuState.StartGame, Menu.menuState);
        Assert.StartsWith(CountDownToEvent.CountingDown, PanelText(MenuController.MenuState.StartGame, "CountDown"));

        // Ten seconds of count-down, then the match runs and the player picks the next unit.
        scope.Frames(11 * 50);
        // The 550 frames just stepped are eleven seconds, one more than the count-down takes.
        Assert.Equal(PhotonGameManager.Running, PhotonGameManager.gameStarted);
        Assert.Equal(MenuController.MenuState.PlayerSelect, Menu.menuState);
        Click(MenuController.MenuState.PlayerSelect, "Ready");
        Assert.Equal(MenuController.MenuState.GamePlay, Menu.menuState);

        // Escape pauses (offline the game stops); leaving asks first, then goes back to the title.
        PressKey(Key.Escape);
        Assert.Equal(MenuController.MenuState.Pause, Menu.menuState);
        Assert.Equal(0f, scope.World.Time.TimeScale);
        Click(MenuController.MenuState.Pause, "Exit the match");
        Click(MenuController.MenuState.ConfirmQuit, "Yes");
        scope.Frames(5);
        Assert.False(Net.IsConnected);
        Assert.Equal(GameScenes.MenuScene, scope.World.Scenes.ActiveSceneIndex);
        Assert.Equal(MenuController.MenuState.Intro, Menu.menuState);
        // Pausing set the time scale to 0. Leaving the match has to bring it back to 1, or game
        // time would stand still on the title.
        Assert.Equal(1f, scope.World.Time.TimeScale);
    }

    [Fact]
    public void Unlock_everything_and_reset_from_the_options_are_stored_and_close_the_options()
    {
        PressKey(Key.Space);
        Click(MenuController.MenuState.Main, "Options");
        Assert.Contains("已解锁关卡 <color=#FFD24A>0</color>", PanelText(MenuController.MenuState.Options, "Progress"));

        Click(MenuController.MenuState.Options, "Unlock everything");
        Assert.False(Menu.showOptions);
        // A second Preferences on the same file reads what reached the disk, not what the running
        // game holds in memory.
        var stored = new Preferences(Path.Combine(folder, Preferences.FileName));
        // The fallback passed here is false, the opposite of what is expected, so missing entries
        // cannot pass for unlocked ones.
        Assert.All(PreferenceArrays.GetBoolArray(stored, PlayerPrefSettings.StagesUnlockedSTR, false, 12), Assert.True);

        // Unlocking closed the options and led back to the title, so the way in starts again with
        // a key press.
        PressKey(Key.Space);
        Click(MenuController.MenuState.Main, "Options");
        Assert.Contains("已解锁关卡 <color=#FFD24A>12</color>", PanelText(MenuController.MenuState.Options, "Progress"));
        Click(MenuController.MenuState.Options, "Reset progress");
        stored = new Preferences(Path.Combine(folder, Preferences.FileName));
        // Here the fallback is true, again the opposite of the expected value: the reset must have
        // written false for the twelve stages.
        Assert.All(PreferenceArrays.GetBoolArray(stored, PlayerPrefSettings.StagesUnlockedSTR, true, 12), Assert.False);
        Assert.NotEqual(MenuController.MenuState.Options, Menu.menuState);
    }

    [Fact]
    public void The_loading_bar_follows_the_scene_load_and_the_campaign_host_is_briefed_then_starts_a_stage_by_day()
    {
        PressKey(Key.Space);
        Click(MenuController.MenuState.Main, "Options");
        PressKey(Key.Escape);
        Assert.Equal(MenuController.MenuState.Main, Menu.menuState);

        Assert.Equal(MenuController.MenuState.Main, Menu.menuState);
        // Clicked directly, because the Click helper steps three frames at once and the loading
        // state could come and go unseen. The loop below looks after every single frame.
        Button(MenuController.MenuState.Main, "Local co-op").Click();
        var bar = Menu.panels[(int)MenuController.MenuState.Loading]!.Transform.Find("Canvas/Bar")!.GameObject.GetComponent<Image>()!;
        var fills = new List<float>();
        for (int i = 0; i < 10; i++)
        {
            scope.Frames(1);
            if (Menu.menuState == MenuController.MenuState.Loading) fills.Add(bar.FillAmount);
        }
        Assert.NotEmpty(fills);
        Assert.All(fills, f => Assert.InRange(f, 0f, 1f));
        // At least one sample must lie below 1. A bar that was full from the start would pass the
        // range check above and show no progress.
        Assert.Contains(fills, f => f < 1f);
        // The lobby of a campaign room: its host is briefed, then chooses a stage.
        Assert.Equal(GameScenes.MenuScene, scope.World.Scenes.ActiveSceneIndex);
        Assert.Equal(MenuController.MenuState.CampaignIntro, Menu.menuState);
        Assert.Equal(1f, bar.FillAmount);
        Click(MenuController.MenuState.CampaignIntro, "Continue");
        Assert.Equal(MenuController.MenuState.CampaignSelect, Menu.menuState);
        // With fresh preferences the first stage is open all the same, while the second stays
        // locked.
        Assert.False(Button(MenuController.MenuState.CampaignSelect, "Stage 1").locked);
        Assert.True(Button(MenuController.MenuState.CampaignSelect, "Stage 2").locked);

        // Without night play earned, a stage starts by day (the launch left the room at night): pressing
        // the stage chooses it, the start button starts it.
        Assert.False(PhotonNetworkManager.instance!.dayMode);
        // Start is locked until a stage has been chosen, which is why the next click is on the
        // stage.
        Assert.True(Button(MenuController.MenuState.CampaignSelect, "Start").locked);
        Click(MenuController.MenuState.CampaignSelect, "Stage 1");
        // Choosing a stage only fills in the mission text. The scene stays the menu's until Start
        // is pressed.
        Assert.Equal(GameScenes.MenuScene, scope.World.Scenes.ActiveSceneIndex);
        Assert.StartsWith("<line-height=32><color=orange>任务 1<br>", PanelText(MenuController.MenuState.CampaignSelect, "Mission"));
        Click(MenuController.MenuState.CampaignSelect, "Start");
        scope.Frames(5);
        // Stage 1 is the scene with index 1.
        Assert.Equal(1, scope.World.Scenes.ActiveSceneIndex);
        Assert.True(PhotonNetworkManager.instance.dayMode);
        Assert.Equal(MenuController.MenuState.StartGame, Menu.menuState);
    }
}

// The panel preview used for screenshots: the flow is stopped, the panel stays.
[Collection(ProcessWide.Name)]
public sealed class HeldPanelTests : IDisposable
{
    readonly GameScope scope = new();
    /// <summary>
    /// The random part of the name gives each test instance its own folder, so preferences left by
    /// another run are not read.
    /// </summary>
    readonly string folder = Path.Combine(Path.GetTempPath(), "ost-held-" + Guid.NewGuid().ToString("N"));

    public HeldPanelTests()
    {
        Directory.CreateDirectory(folder);
        // Preferences.Shared is static, so it is pointed at the test's own file before the game is
        // shown.
        Preferences.Shared = new Preferences(Path.Combine(folder, Preferences.FileName));
    }

    /// <summary>
    /// The scope ends first, while the preferences and their folder still exist; the folder is
    /// deleted last.
    /// </summary>
    public void Dispose()
    {
        scope.Dispose();
        Preferences.Shared = null!;
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void A_panel_held_on_show_stays_whatever_the_menu_would_decide()
    {
        GameBoot.ShowPanel(scope.World, MenuController.MenuState.Scores);
        // Ten frames give the menu time to change the state by itself, which is what the held
        // panel must prevent.
        scope.Frames(10);
        var menu = MenuController.instance!;
        var panel = menu.panels[(int)MenuController.MenuState.Scores]!;
        Assert.Equal(MenuController.MenuState.Scores, menu.menuState);
        Assert.True(panel.ActiveInHierarchy);
        Assert.Contains("第 10 关", panel.Transform.Find("Canvas/Table")!.GameObject.GetComponent<Text>()!.Value);
    }
}
