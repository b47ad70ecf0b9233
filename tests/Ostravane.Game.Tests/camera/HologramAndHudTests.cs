/*
 * Covers the hologram disc round the local unit, the HUD's fill bars and the text line for touch
 * play. The disc and bar tests use a MenuBench with a living local unit, add small private
 * components that play the combat unit and the weapon, step the world and read back the eased
 * values. The menu-state mapping and the text line are plain static functions, so their tests feed
 * them from data tables without a bench. Easing depends on the frame time, which is why the steps
 * are fixed at 0.02 s wherever a number is checked.
 */
using System.Numerics;
using System.Text;
using Ostravane.Platform;
using Holo = Ostravane.Game.SetHologramPosition.HologramState;
using Mode = Ostravane.Game.PhotonNetworkManager.GameMode;
using State = Ostravane.Game.MenuController.MenuState;

namespace Ostravane.Game.Tests;

public class HologramAndHudTests
{
    /// <summary>
    /// The test passes specialTransparent as the current state. No other row expects that value, so
    /// the three confirm rows prove that StateFor hands the current state back unchanged.
    /// </summary>
    public static TheoryData<State, Holo> States => new()
    {
        { State.None, Holo.invisible }, { State.Scores, Holo.invisible }, { State.Intro, Holo.invisible },
        { State.Options, Holo.invisible }, { State.Loading, Holo.invisible }, { State.Connecting, Holo.invisible },
        { State.CampaignIntro, Holo.invisible }, { State.Main, Holo.transparent }, { State.CampaignSelect, Holo.transparent },
        { State.PlayerSelect, Holo.transparent }, { State.Pause, Holo.transparent }, { State.StartGame, Holo.transparent },
        { State.EndGame, Holo.transparent }, { State.GamePlay, Holo.visible },
        // These leave the disc as it was.
        { State.ConfirmQuit, Holo.specialTransparent }, { State.ConfirmDrop, Holo.specialTransparent },
        { State.ConfirmAppQuit, Holo.specialTransparent },
    };

    [Theory]
    [MemberData(nameof(States))]
    public void Each_menu_state_sets_the_disc(State menu, Holo expected) =>
        Assert.Equal(expected, SetHologramPosition.StateFor(menu, Holo.specialTransparent));

    /// <summary>
    /// The least a combat unit can be: owned here, standing still, without legs or shield. Only the
    /// two special flags can be set, and the test uses specialView to open the disc.
    /// </summary>
    sealed class SpecialUnit : Behaviour, ICombatUnit
    {
        public CharacterControlParams ccp { get; } = new();
        public bool isUsingSpecial { get; set; }
        public bool specialView { get; set; }
        public GameObject? shield => null;
        public GameObject? playerName => null;
        public CharacterControl.ControlType controlType => CharacterControl.ControlType.Player;
        public float magnitude => 0f;
        public Quaternion groundRotation => Quaternion.Identity;
        public ICharacterBase? legs => null;
        public bool OwnedHere => true;
        public void HitAudio() { }
    }

    [Fact]
    public void A_hit_halves_the_disc_and_reddens_the_rim_for_an_instant_and_the_special_view_opens_it_green()
    {
        using var bench = new MenuBench();
        var health = bench.AddLocalUnit(alive: true);
        var unit = health.GameObject.AddComponent<SpecialUnit>();
        health.unit = unit;
        var holo = bench.Rig.playerCamera!.GetComponent<SetHologramPosition>()!;
        // The component's own defaults, not the stand-in stages' smaller disc.
        holo.radius = holo.pauseRadius = 30f;
        // This bench's menu leaves play at the end of every frame (there is no match); one more disc step in play.
        void InPlay()
        {
            bench.Menu.menuState = State.GamePlay;
            holo.ManageUpdate();
        }
        // 100 * 0.02 = 2 s, enough for radius and rim to settle at 30 and 1 to one decimal. The
        // menu state is written before every step because each frame's end leaves play again.
        for (int i = 0; i < 100; i++)
        {
            bench.Menu.menuState = State.GamePlay;
            bench.World.Step(0.02f);
        }
        InPlay();
        Assert.Equal(Holo.visible, holo.hologramState);
        Assert.Equal(30f, holo.lerpedRadius, 1);
        Assert.Equal(1f, holo.lerpedRim, 1);

        // Called directly with no step in between, since one frame of easing would already move
        // the values off an exact 15. The radius drops from 30 to half, and the rim jumps from 1
        // to the same 15.
        holo.TakeGlobalHitDelegate(10f, health, 100f, Vector3.Zero);
        Assert.Equal(15f, holo.lerpedRadius);
        Assert.Equal(15f, holo.lerpedRim);
        Assert.Equal(holo.ColorHit, holo.ColorFade);
        // Another unit's hit changes nothing.
        var other = new GameObject("Other").AddComponent<Destructible>();
        holo.TakeGlobalHitDelegate(10f, other, 100f, Vector3.Zero);
        Assert.Equal(15f, holo.lerpedRadius);

        // Two more seconds in play let the hit fade: the colour returns to normal, the radius to
        // 30 and the rim to 1.
        for (int i = 0; i < 100; i++)
        {
            bench.Menu.menuState = State.GamePlay;
            bench.World.Step(0.02f);
        }
        InPlay();
        holo.BeforeRender(bench.Rig.playerCamera!);
        Assert.Equal(holo.ColorNormal, holo.RimColor);
        Assert.Equal(30f, holo.lerpedRadius, 1);
        Assert.Equal(1f, holo.lerpedRim, 1);

        // In the special view the rim no longer rests at 1 but opens out to the full radius, while
        // the disc itself eases to pauseRadius. Fifty steps give it 1 s.
        unit.specialView = true;
        for (int i = 0; i < 50; i++)
        {
            bench.Menu.menuState = State.GamePlay;
            bench.World.Step(0.02f);
        }
        InPlay();
        Assert.Equal(Holo.specialTransparent, holo.hologramState);
        Assert.Equal(holo.ColorSpecial, holo.RimColor);
        Assert.Equal(holo.pauseRadius, holo.lerpedRadius, 1);
        Assert.Equal(holo.radius, holo.lerpedRim, 1);
    }

    /// <summary>
    /// A weapon whose ammunition the test writes directly. 10 of 10 gives the bar a goal of 1, and
    /// clearing ammo gives it a goal of 0.
    /// </summary>
    sealed class FakeGun : Behaviour, IWeapon
    {
        public float ammo = 10f, max = 10f;
        readonly WeaponParams figures = new();
        public WeaponParams GetParams() => figures;
        public float GetAmmo => ammo;
        public int SetHandicap { set { } }
        public float GetMaxAmmo => max;
        public bool GetReloading() => false;
        public Vector3 GetPosition() => Vector3.Zero;
        public void ReloadWeapon() => ammo = 0f;
        public bool FireWeapon(Vector3 origin, Vector3 direction) => false;
    }

    [Fact]
    public void The_ammunition_bar_eases_the_health_bar_jumps_and_no_gun_leaves_the_ammunition_bar_alone()
    {
        using var bench = new MenuBench();
        var health = bench.AddLocalUnit(alive: true);
        bench.Frames(1);
        // Builds a filled image with the bar component T on it. The object stays inactive until
        // the image and its fill are set, so the bar wakes to a complete image. The starting fill
        // of 0.5 differs from every value a working bar is expected to show, so an untouched bar
        // can be told from an updated one.
        Image Bar<T>() where T : PlayerUIValueBar, new()
        {
            var go = new GameObject(typeof(T).Name, active: false);
            var image = go.AddComponent<Image>();
            image.Type = ImageType.Filled;
            image.FillAmount = 0.5f;
            go.AddComponent<T>();
            go.SetActive(true);
            return image;
        }
        var ammo = Bar<PlayerUIAmmoValue>();
        var life = Bar<PlayerUIHealthValue>();
        var charge = Bar<PlayerUISpecialValue>();
        // No weapon exists yet: the ammunition bar must keep its 0.5, while the special bar falls
        // to 0 in the same frames.
        bench.Frames(5);
        Assert.Equal(0.5f, ammo.FillAmount);
        Assert.Equal(0f, charge.FillAmount);

        health.health = 25;
        var gun = health.GameObject.AddComponent<FakeGun>();
        // One frame serves both checks: the health bar is at 0.25 at once, the ammunition bar only
        // part of the way.
        bench.World.Step(0.02f);
        Assert.Equal(0.25f, life.FillAmount);
        // A fifth of the way in one 20 ms frame: 0.5 + (1 - 0.5) * 0.2.
        Assert.Equal(0.6f, ammo.FillAmount, 3);
        // Each frame leaves 0.8 of the gap, so after 31 frames 0.5 * 0.8^31, about 0.0005,
        // remains; hence the check to two decimals.
        bench.World.Run(30, 0.02f);
        Assert.Equal(1f, ammo.FillAmount, 2);
        gun.ammo = 0f;
        bench.World.Step(0.02f);
        // One frame takes a fifth off a nearly full bar: 1 - 1 * 0.2 = 0.8.
        Assert.Equal(0.8f, ammo.FillAmount, 3);
    }

    /// <summary>
    /// Columns are mode, time, score, lives and the expected line. Campaign shows the time as
    /// given; the other modes count down from 180, so 75 gives 105, 30 gives 150, and 500 stops at
    /// 0 rather than going negative. Each life adds one sprite tag, and none are added at 0. The
    /// rank appears in versus only when the score is above zero, and wave ends after the time.
    /// </summary>
    public static TheoryData<Mode, int, int, int, string> Lines => new()
    {
        { Mode.campaign, 75, 1200, 2,
            "H<b><color=orange>时间: </b><color=white>75<br><color=orange><b>分数: <color=white></b>1200<br><sprite=0><sprite=0>" },
        { Mode.versus, 75, 3, 1,
            "H<b><color=orange>时间: </b><color=white>105<br><color=orange><b>分数: <color=white></b>3<br><sprite=0><color=white> 第2名" },
        { Mode.versus, 75, 0, 1,
            "H<b><color=orange>时间: </b><color=white>105<br><color=orange><b>分数: <color=white></b>0<br><sprite=0><color=white> " },
        { Mode.versus, 500, 0, 0,
            "H<b><color=orange>时间: </b><color=white>0<br><color=orange><b>分数: <color=white></b>0<br><color=white> " },
        { Mode.wave, 30, 9, 3, "H<b><color=orange>时间: </b><color=white>150" },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void The_touch_line_by_mode_shows_no_rank_without_a_versus_score(Mode mode, int time, int score, int lives, string expected)
    {
        var line = new StringBuilder();
        // Every row gets the same 180 s limit and rank 2, so a missing rank comes from the mode or
        // score and not from the rank passed in.
        TouchPlayerInfo.Compose(line, mode, "H", time, 180f, score, lives, 2);
        Assert.Equal(expected, line.ToString());
    }
}
