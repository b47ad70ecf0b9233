/*
 * Checks the selection menus on two levels. The first class calls the static lock rules and the
 * mission text builder with plain values, with no game running. The second boots the game and
 * reads its buttons, texts, sprites and bars after running frames by hand. A screen test boots
 * first, then sets mode, map and progress, then opens the panel, because the tests read what the
 * screen made of those values on opening. Most tests pin the panel through Hold; the last two
 * reach it through the menu as a player would.
 */
using System.Diagnostics;
using System.Numerics;
using System.Text;
using Ostravane.Net;
using Ostravane.Platform;
using Ostravane.Server;
using Mode = Ostravane.Game.PhotonNetworkManager.GameMode;
using State = Ostravane.Game.MenuController.MenuState;

namespace Ostravane.Game.Tests;

// Which selection buttons are open, by mode, map and progress.
public class SelectionLockRuleTests
{
    /// <summary>
    /// Wave locks the legs even when they are unlocked and debug mode is on, and versus opens them
    /// with neither. In campaign either flag is enough: on map 3 the rows true/false and false/true
    /// both open, and false/false locks. Map 10 and the tutorial map count as campaign stages here,
    /// map 12 does not.
    /// </summary>
    public static TheoryData<Mode, int, bool, bool, bool?> LegsRules => new()
    {
        // mode, map, unlocked, debug mode → locked
        { Mode.wave, 16, true, true, true },
        { Mode.versus, 11, false, false, false },
        { Mode.campaign, 3, true, false, false },
        { Mode.campaign, 3, false, true, false },
        { Mode.campaign, 3, false, false, true },
        { Mode.campaign, 10, false, false, true },
        { Mode.campaign, PhotonMenuFunctions.TutorialMap, false, false, true },
        // A campaign room on a map that is no campaign stage lets any legs drive.
        { Mode.campaign, 12, false, false, false },
        { (Mode)7, 3, false, false, null },
    };

    /// <summary>
    /// The expected value is nullable because a mode outside the three known ones, such as (Mode)7,
    /// gives null, which is neither open nor locked.
    /// </summary>
    [Theory]
    [MemberData(nameof(LegsRules))]
    public void Legs_buttons(Mode mode, int map, bool unlocked, bool debug, bool? locked) =>
        Assert.Equal(locked, CharacterButtonUnlock.Locked(mode, map, unlocked, debug));

    /// <summary>
    /// The weapon rule takes no map, so unlike the legs a weapon that is not earned stays locked in
    /// campaign whatever the map is.
    /// </summary>
    [Theory]
    [InlineData(Mode.wave, true, true, true)]
    [InlineData(Mode.versus, false, false, false)]
    [InlineData(Mode.campaign, true, false, false)]
    [InlineData(Mode.campaign, false, true, false)]
    [InlineData(Mode.campaign, false, false, true)]
    public void Weapon_buttons(Mode mode, bool unlocked, bool debug, bool locked) =>
        Assert.Equal(locked, WeaponsButtonUnlock.Locked(mode, unlocked, debug));

    /// <summary>
    /// Stage 1 is open with neither flag set, so a new player has somewhere to start. Stage 4 needs
    /// its unlock or debug mode.
    /// </summary>
    [Theory]
    [InlineData(4, true, false, false)]
    [InlineData(4, false, true, false)]
    [InlineData(4, false, false, true)]
    [InlineData(1, false, false, false)]
    public void Stage_buttons(int stage, bool unlocked, bool debug, bool locked) =>
        Assert.Equal(locked, StageButtonUnlock.Locked(stage, unlocked, debug));

    /// <summary>
    /// Open needs both conditions: a map other than 0 and being the master. Map 0 therefore locks
    /// the button even for the master.
    /// </summary>
    [Theory]
    [InlineData(0, true, true)]
    [InlineData(0, false, true)]
    [InlineData(3, true, false)]
    [InlineData(3, false, true)]
    public void Buttons_for_the_host_of_a_loaded_map(int map, bool master, bool locked) =>
        Assert.Equal(locked, ButtonEnableWhenLevelLoaded.Locked(map, master));

    /// <summary>
    /// By day the heading and the difficulty are orange and read NORMAL, by night red and EXPERT.
    /// The reward flag colours just the icon, yellow when won and #2884D5 when not. The arguments
    /// 4, "D" and 8 appear as the stage number, the description and the sprite index. Both flags
    /// flip together between these rows; the reward icon test further down changes the reward
    /// alone, by day.
    /// </summary>
    public static TheoryData<bool, bool, string> Missions => new()
    {
        { true, true, "<line-height=32><color=orange>任务 4<br><color=white>D<line-height=50><br><size=90><color=white><color=yellow><sprite=8 tint=1><line-height=32><br><size=30><color=orange>NORMAL" },
        { false, false, "<line-height=32><color=red>任务 4<br><color=white>D<line-height=50><br><size=90><color=white><color=#2884D5><sprite=8 tint=1><line-height=32><br><size=30><color=red>EXPERT" },
    };

    [Theory]
    [MemberData(nameof(Missions))]
    public void The_mission_text_is_the_stage_its_description_the_reward_icon_and_the_difficulty(bool day, bool rewardWon, string expected) =>
        Assert.Equal(expected, LevelSelect.MissionText(new StringBuilder(), 4, day, "D", 8, rewardWon));
}

// The two selection screens as the game builds them, headless.
[Collection(ProcessWide.Name)]
public sealed class SelectionScreenTests : BootedGameTests
{
    /// <summary>
    /// Stays null except in the online test. It is a field so that Dispose stops the server even
    /// when an assertion fails halfway.
    /// </summary>
    RoomServer? server;

    public SelectionScreenTests() : base("select") { }

    public override void Dispose()
    {
        // The base goes first, so whatever it tears down can still reach the room server.
        base.Dispose();
        server?.Dispose();
    }

    /// <summary>
    /// Read anew at each use and not stored, since the instance is there to be used after Boot;
    /// touching it earlier would throw.
    /// </summary>
    static PlayerPrefSettings Progress => PlayerPrefSettings.instance!;

    /// <summary>Holds a panel on show: the menu's own decision would take it away.</summary>
    void Hold(State state)
    {
        // This component decides the menu state as frames run, so left on it would overrule the
        // state set next. It stays off for the rest of the test, which lets later UpdateVisibility
        // calls in the same test hold as well.
        CameraFollowPlayer.playerCameraFollow!.Enabled = false;
        Menu.UpdateVisibility(state);
        // One frame lets the components of the newly shown panel run before the test reads them.
        scope.Frames(1);
    }

    /// <summary>
    /// The buttons come in the order of the hierarchy, and the patterns in ModeLocks rely on that
    /// order matching the enum values. A group name that does not exist fails here with a null
    /// reference.
    /// </summary>
    List<CustomButton> Row(string group)
    {
        var found = new List<CustomButton>();
        Menu.panels[(int)State.PlayerSelect]!.Transform.Find("Canvas/" + group)!.GameObject.GetComponentsInChildren(found, includeInactive: true);
        return found;
    }

    /// <summary>
    /// Inactive objects are searched too, so a test can fetch a component from a panel that has not
    /// been shown yet.
    /// </summary>
    T OnPanel<T>(State state) where T : Component => Menu.panels[(int)state]!.GetComponentInChildren<T>(includeInactive: true)!;

    /// <summary>
    /// Reads the text component afresh each time. To compare before and after a click, a test has
    /// to keep the string it got first.
    /// </summary>
    string Mission => Menu.panels[(int)State.CampaignSelect]!.Transform.Find("Canvas/Mission")!.GameObject.GetComponent<Text>()!.Value;

    /// <summary>
    /// Each legs string has ten places and each tops string six. The test earns two legs and two
    /// tops for all rows, so the wave row also shows that earned units stay locked there, and the
    /// versus row that unearned ones open.
    /// </summary>
    public static TheoryData<Mode, int, string, string> ModeLocks => new()
    {
        // mode, map, legs open, tops open ("x" open, "-" locked, in the order of the values)
        { Mode.wave, 16, "----------", "------" },
        { Mode.versus, 11, "xxxxxxxxxx", "xxxxxx" },
        // Campaign with the soldier and the mortar earned: the rest stays shut on a campaign stage.
        { Mode.campaign, 4, "xx--------", "xx----" },
    };

    [Theory]
    [MemberData(nameof(ModeLocks))]
    public void The_unit_screen_opens_its_legs_and_tops_by_mode_and_progress(Mode mode, int map, string legs, string tops)
    {
        Boot();
        Progress.charactersUnlocked[(int)CharacterSetup.Legs.Soldier] = true;
        Progress.weaponsUnlocked[(int)CharacterSetup.Tops.RocketMortar] = true;
        // What a fresh profile has from the start: the default unit.
        Progress.charactersUnlocked[(int)CharacterSetup.Legs.Tank_Med] = true;
        Progress.weaponsUnlocked[(int)CharacterSetup.Tops.VulcanCQC] = true;
        // Mode and map go in before the panel opens, together with the unlock flags above, because
        // the locks are read right after opening.
        PhotonNetworkManager.instance!.gm = mode;
        PhotonNetworkManager.instance.map = map;
        Hold(State.PlayerSelect);

        Assert.Equal(legs, Pattern(Row("Legs")));
        Assert.Equal(tops, Pattern(Row("Tops")));
        // The lock shows: a locked button is drawn locked, an open one is not.
        Assert.All(Row("Legs"), b => Assert.Equal(b.locked, b.buttonState == CustomButton.ButtonState.locked));
        // The lock has to agree in three places: the flag, the drawn state and the lock image's
        // own active flag.
        Assert.All(Row("Legs"), b => Assert.Equal(b.locked, b.lockedImage!.GameObject.ActiveSelf));
    }

    static string Pattern(List<CustomButton> buttons)
    {
        var sb = new StringBuilder();
        foreach (var b in buttons) sb.Append(b.locked ? '-' : 'x');
        return sb.ToString();
    }

    [Fact]
    public void The_unit_screen_starts_on_the_default_unit_picks_from_its_buttons_and_shows_the_pick_turning()
    {
        Boot();
        // Versus opens all legs and tops, so the heavy tank and the laser can be clicked without
        // earning them first.
        PhotonNetworkManager.instance!.gm = Mode.versus;
        Hold(State.PlayerSelect);
        var select = OnPanel<CharacterSelection>(State.PlayerSelect);
        var preview = scope.World.FindObjectOfType<UnitPreview>()!;
        var units = GameData.Shared.Units;
        // The remembered default buttons picked themselves as the screen opened.
        Assert.Equal(CharacterSetup.Legs.Tank_Med, select.currentLegs);
        Assert.Equal(CharacterSetup.Tops.VulcanCQC, select.currentTops);
        Assert.Equal(units.For(CharacterSetup.Legs.Tank_Med)!.NormalSpeed, select.currentSpeed);
        Assert.Equal(LegTemplates.NameOf(CharacterSetup.Legs.Tank_Med), preview.Legs!.Name);

        Button(State.PlayerSelect, "Heavy tank").Click();
        Button(State.PlayerSelect, "Laser").Click();
        // The choice is made by the clicks, but the preview is read after these frames, which give
        // it time to swap its models.
        scope.Frames(2);
        Assert.Equal((CharacterSetup.Legs.Tank_Hvy, CharacterSetup.Tops.Laser), (select.currentLegs, select.currentTops));
        Assert.Equal(units.For(CharacterSetup.Legs.Tank_Hvy)!.MaxHealth, select.currentShields);
        Assert.Equal(LegTemplates.NameOf(CharacterSetup.Legs.Tank_Hvy), preview.Legs!.Name);
        // The laser's model goes by another name than its enum value, hence the text "LaserSpin"
        // here.
        Assert.Equal(TopTemplates.NameOf("LaserSpin"), preview.Top!.Name);
        // The top has to hang on the mount of the legs now shown; left on the old legs it would
        // not follow the new ones.
        Assert.Same(preview.Legs.GetComponent<ICharacterBase>()!.GetMount, preview.Top.Transform.Parent);
        Assert.Contains(GameData.Shared.Selection.For(CharacterSetup.Tops.Laser).Description,
            Menu.panels[(int)State.PlayerSelect]!.Transform.Find("Canvas/Details")!.GameObject.GetComponent<Text>()!.Value);
        // It is the parent of the legs that turns, so legs and top rotate together and the models
        // can be swapped without losing the angle.
        var before = preview.Legs.Transform.Parent!.Rotation;
        scope.Frames(10);
        Assert.NotEqual(before, preview.Legs.Transform.Parent!.Rotation);

        // Shown again, the last pick comes back.
        Menu.UpdateVisibility(State.Pause);
        // Going to Pause hides the panel, so this call opens it again instead of leaving it as it
        // was.
        Menu.UpdateVisibility(State.PlayerSelect);
        scope.Frames(1);
        Assert.True(Button(State.PlayerSelect, "Heavy tank").selected);
        Assert.Equal(CharacterSetup.Legs.Tank_Hvy, select.currentLegs);
    }

    [Fact]
    public void An_undefined_pick_keeps_the_choice_but_reads_the_legs_figures_again()
    {
        Boot();
        var select = OnPanel<CharacterSelection>(State.PlayerSelect);
        var soldier = GameData.Shared.Units.For(CharacterSetup.Legs.Soldier)!;
        // The fields are set directly, past SelectLegs, and the figures are zeroed. The soldier's
        // speed and health found at the end can then come only from the calls with undefined
        // values.
        select.currentLegs = CharacterSetup.Legs.Soldier;
        select.currentSpeed = select.currentShields = 0f;
        select.currentTops = CharacterSetup.Tops.Canon;
        select.SelectLegs(42);
        select.SelectTop(-1);
        Assert.Equal(CharacterSetup.Legs.Soldier, select.currentLegs);
        Assert.Equal(CharacterSetup.Tops.Canon, select.currentTops);
        Assert.Equal(soldier.NormalSpeed, select.currentSpeed);
        Assert.Equal(soldier.MaxHealth, select.currentShields);
    }

    /// <summary>
    /// The fill is the value over its maximum, held at 1: 200 / 400 gives 0.5 and 5 / 20 gives
    /// 0.25, while 900 / 400 and 45 / 20 would both give 2.25 and stop at 1.
    /// </summary>
    [Theory]
    [InlineData(400f, 20f, 1f, 1f)]
    [InlineData(200f, 5f, 0.5f, 0.25f)]
    [InlineData(900f, 45f, 1f, 1f)]
    public void The_bars_fill_towards_shield_over_400_and_speed_over_20(float shield, float speed, float shieldFill, float speedFill)
    {
        Boot();
        Hold(State.PlayerSelect);
        var select = OnPanel<CharacterSelection>(State.PlayerSelect);
        // Written after Hold, because opening the screen picks the default unit and would replace
        // these figures.
        select.currentShields = shield;
        select.currentSpeed = speed;
        // The bars move towards their value over several frames, so the test waits long enough for
        // them to settle to two decimals.
        scope.Frames(100);
        var canvas = Menu.panels[(int)State.PlayerSelect]!.Transform.Find("Canvas")!;
        Assert.Equal(shieldFill, canvas.Find("Shield bar")!.GameObject.GetComponent<Image>()!.FillAmount, 2);
        Assert.Equal(speedFill, canvas.Find("Speed bar")!.GameObject.GetComponent<Image>()!.FillAmount, 2);
    }

    void StageScreen(bool nightAvailable)
    {
        Boot();
        // Entries 1 to 9 are the stages and are all opened; entry 10 is the one that makes night
        // play available. With nightAvailable false, s = 9 gives true and s = 10 gives false.
        for (int s = 1; s <= 10; s++) Progress.stagesUnlocked[s] = s < 10 || nightAvailable;
        Hold(State.CampaignSelect);
    }

    Sprite? Picture(int stage) => Button(State.CampaignSelect, "Stage " + stage).GetComponent<Image>()!.Sprite;

    [Fact]
    public void Without_night_play_a_stage_opens_by_day_and_pressing_it_again_changes_nothing()
    {
        StageScreen(nightAvailable: false);
        var select = OnPanel<LevelSelect>(State.CampaignSelect);
        var dayNight = Button(State.CampaignSelect, "Day / night");
        Assert.True(dayNight.locked);
        Assert.True(select.progress!.ActiveSelf);
        // The sprite arrays count from 0 and the stages from 1, so stage 3 has index 2.
        Assert.Same(select.daySprites[2], Picture(3));

        Button(State.CampaignSelect, "Stage 3").Click();
        Assert.Equal((3, true), (LevelSelect.currentLevel, LevelSelect.day));
        Assert.True(dayNight.locked);
        Assert.False(Button(State.CampaignSelect, "Start").locked);
        Assert.True(select.startText!.ActiveSelf);
        Assert.False(select.progress.ActiveSelf);
        var first = Mission;
        Assert.EndsWith("<color=orange>NORMAL", first);
        Assert.Contains(GameData.Shared.Selection.For(3)!.Day, first);

        // A second press on the chosen stage would switch between day and night if night were
        // available; here both the mode and the text must stay.
        Button(State.CampaignSelect, "Stage 3").Click();
        Assert.True(LevelSelect.day);
        Assert.Equal(first, Mission);
    }

    [Fact]
    public void With_night_play_a_new_stage_opens_by_night_and_pressing_it_again_switches_to_day()
    {
        StageScreen(nightAvailable: true);
        var select = OnPanel<LevelSelect>(State.CampaignSelect);
        // Night earned, the buttons show their night pictures.
        Assert.Same(select.nightSprites[2], Picture(3));
        // Guards the picture checks of this test: if day and night shared one sprite, they would
        // pass without showing anything.
        Assert.NotSame(select.daySprites[2], select.nightSprites[2]);

        Button(State.CampaignSelect, "Stage 3").Click();
        Assert.False(LevelSelect.day);
        Assert.False(Button(State.CampaignSelect, "Day / night").locked);
        Assert.EndsWith("<color=red>EXPERT", Mission);
        Assert.Contains(GameData.Shared.Selection.For(3)!.Night, Mission);

        Button(State.CampaignSelect, "Stage 3").Click();
        Assert.True(LevelSelect.day);
        Assert.Same(select.daySprites[2], Picture(3));
        Assert.EndsWith("<color=orange>NORMAL", Mission);
        Button(State.CampaignSelect, "Day / night").Click();
        Assert.False(LevelSelect.day);

        // Another stage opens by night again; the last one chosen keeps the picture of its mode.
        Button(State.CampaignSelect, "Stage 5").Click();
        Assert.False(LevelSelect.day);
        Assert.Same(select.nightSprites[4], Picture(5));

        // Hidden, the choice is forgotten.
        Menu.UpdateVisibility(State.Main);
        // No frame runs between hiding and this check, so the reset has to happen within
        // UpdateVisibility itself. It restores stage 0, day, and the freely spinning planet.
        Assert.Equal((0, true, true), (LevelSelect.currentLevel, LevelSelect.day, SpinFree.spin));
    }

    [Fact]
    public void The_planet_turns_to_the_stage_the_moon_and_mars_for_stage_9()
    {
        // With night available a newly chosen stage opens by night, which is why stage 9 shows
        // Mars first and the Moon after the change to day. Stage 8 keeps the Earth in both modes.
        StageScreen(nightAvailable: true);
        var select = OnPanel<LevelSelect>(State.CampaignSelect);
        var stage = GameData.Shared.Selection.For(9)!;
        Button(State.CampaignSelect, "Stage 9").Click();
        Assert.Equal(SpinFree.Planet.Mars, SpinFree.planet);
        Assert.False(SpinFree.spin);
        Assert.Equal(stage.EarthNight, SpinFree.earthTargetRotation);
        Assert.Equal(new Vector3(stage.ShipX, stage.ShipY, stage.ShipZ), SpinFree.shipTargetRotation);
        select.ChangeDayNight(true);
        Assert.Equal(SpinFree.Planet.Moon, SpinFree.planet);
        Assert.Equal(stage.EarthDay, SpinFree.earthTargetRotation);
        Button(State.CampaignSelect, "Stage 8").Click();
        Assert.Equal(SpinFree.Planet.Earth, SpinFree.planet);
        select.ChangeDayNight(true);
        Assert.Equal(SpinFree.Planet.Earth, SpinFree.planet);

        // The planet takes the material of the one shown, and turns towards the stage's angle.
        Button(State.CampaignSelect, "Stage 9").Click();
        // Stage 9 was chosen again after stage 8, so it is a new choice and opens by night: Mars
        // and the night angle are what the planet must reach.
        var spin = scope.World.FindObjectOfType<SpinFree>()!;
        scope.Frames(200);
        Assert.Same(spin.materialMars, spin.meshRenderer!.SharedMaterial);
        // The stage data holds degrees while CreateFromAxisAngle takes radians.
        var goal = Quaternion.CreateFromAxisAngle(Vector3.UnitY, stage.EarthNight * MathF.PI / 180f);
        // A quaternion and its negative are the same rotation, so the sign of the dot product is
        // dropped. Above 0.999 the two differ by less than about 5 degrees, since the dot product
        // is the cosine of half the angle between them.
        Assert.True(MathF.Abs(Quaternion.Dot(goal, spin.Transform.LocalRotation)) > 0.999f);
        // While the planet shows, the view leans by its axial tilt.
        Assert.Equal(23.5f, Rotation3.ToEuler(CameraFollowPlayer.PlayerCameraRig!.Rotation).Z, 1);
    }

    [Fact]
    public void Stage_0_leaves_the_start_locked_and_its_prompt_hidden()
    {
        StageScreen(nightAvailable: true);
        var select = OnPanel<LevelSelect>(State.CampaignSelect);
        // Called directly with 0, the value that stands for no stage chosen and that hiding the
        // screen also restores.
        select.ChangeLevel(0);
        Assert.True(Button(State.CampaignSelect, "Start").locked);
        Assert.False(select.startText!.ActiveSelf);
        Assert.Equal("", Mission);
    }

    [Fact]
    public void The_reward_icon_is_yellow_once_won_and_blue_while_still_to_win()
    {
        StageScreen(nightAvailable: false);
        var reward = GameData.Shared.Selection.For(2)!;
        // The test sets a weapon flag below, which makes sense only while the reward of stage 2 is
        // a top. If the stage data changes that, this line fails first and says so.
        Assert.True(reward.UnlockTop);
        Button(State.CampaignSelect, "Stage 2").Click();
        Assert.Contains($"<color=#2884D5><sprite={reward.UnlockSprite} tint=1>", Mission);
        Progress.weaponsUnlocked[reward.UnlockId] = true;
        // Going to stage 1 and back makes stage 2 a new choice, so its text is built again with
        // the flag now set.
        Button(State.CampaignSelect, "Stage 1").Click();
        Button(State.CampaignSelect, "Stage 2").Click();
        Assert.Contains($"<color=yellow><sprite={reward.UnlockSprite} tint=1>", Mission);
    }

    [Fact]
    public void Offline_the_unit_screen_waits_for_ready_which_drops_the_unit_at_its_seat()
    {
        Boot();
        // Hold is not used here: the menu must reach the unit screen, stay on it and leave it by
        // its own decisions.
        PressKey(Key.Space);
        Button(State.Main, "Tutorial").Click();
        Assert.True(FramesUntil(() => Menu.menuState == State.PlayerSelect));
        var spawn = PlayerSpawn.instance!;
        Assert.Equal(GameScenes.SeatCount, spawn.spawnPoints.Length);
        Assert.All(spawn.spawnPoints, p => Assert.False(p.GameObject.GetComponentInChildren<MeshRenderer>(includeInactive: true)!.Enabled));
        // While the player chooses, the camera is tied to the first seat; after Ready the override
        // must be null again so that it is released.
        Assert.Same(spawn.spawnPoints[0], CameraFollowPlayer.playerCameraFollow!.overridePosition);

        // At 50 frames to the second this runs one second past the time at which the online screen
        // confirms by itself: 15 * 50 + 50 = 800 frames. Offline the screen must still be waiting.
        scope.Frames((int)(CharacterSelection.AutoConfirmSeconds * 50) + 50);
        Assert.Equal(State.PlayerSelect, Menu.menuState);

        Button(State.PlayerSelect, "Soldier").Click();
        Button(State.PlayerSelect, "Ready").Click();
        scope.Frames(3);
        Assert.Equal(State.GamePlay, Menu.menuState);
        Assert.Null(CameraFollowPlayer.playerCameraFollow.overridePosition);
        var unit = PlayerControl.LocalPlayerTransform!.GameObject.GetComponent<CharacterControl>()!;
        Assert.Equal(CharacterSetup.Legs.Soldier, unit.currentBase);
        // Height is left out because the unit is dropped in; what counts is that it lands about 2
        // units from the seat on the ground plane.
        var off = unit.Transform.Position - spawn.spawnPoints[0].Position;
        Assert.InRange(new Vector2(off.X, off.Z).Length(), 1.5f, 2.5f);
    }

    [Fact]
    public void Online_the_unit_screen_confirms_the_choice_by_itself_15_seconds_after_it_opened()
    {
        // Port 0 lets the system pick a free port, so the real number can be read only after
        // Start.
        server = new RoomServer(new ServerOptions { Port = 0, Log = _ => { } });
        Assert.True(server.Start());
        Boot("127.0.0.1:" + server.Port);
        PressKey(Key.Space);
        Button(State.Main, "Online co-op").Click();
        // In the room, online, the unit waits in the lobby; the unit screen is held on show from there.
        Assert.True(FramesUntil(() => Menu.menuState == State.CampaignIntro));
        Assert.True(scope.World.Service<NetSession>().InRoom);
        Assert.False(scope.World.Service<NetSession>().OfflineMode);
        var unit = PlayerControl.LocalPlayerTransform!.GameObject.GetComponent<CharacterControl>()!;
        // The unit already exists in the lobby but is not alive. Coming alive is the sign used
        // below that the choice was confirmed.
        Assert.False(unit.destructible!.alive);
        Hold(State.PlayerSelect);

        var select = OnPanel<CharacterSelection>(State.PlayerSelect);
        Assert.Same(unit, select.characterControl);
        // Despite its name, enabledTime holds a moment in the future: the opening time plus the
        // waiting time. The difference is the time left, a little under the full span because a
        // frame has already run.
        Assert.InRange(select.enabledTime - Time.UnscaledTime, CharacterSelection.AutoConfirmSeconds - 0.1f, CharacterSelection.AutoConfirmSeconds);
        // The two runs close in on the deadline from both sides: 15 * 50 - 25 = 725 frames is half
        // a second early, and 50 more make 775, half a second late. Nobody presses Ready, so the
        // unit can come alive only through the timer.
        scope.Frames((int)(CharacterSelection.AutoConfirmSeconds * 50) - 25);
        Assert.False(unit.destructible.alive);
        scope.Frames(50);
        Assert.True(unit.destructible.alive);
        Assert.Equal(select.currentLegs, unit.currentBase);
    }
}
