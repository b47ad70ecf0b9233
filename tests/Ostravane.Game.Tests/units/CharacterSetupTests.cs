/*
 * Builds units from the real player template in a UnitFixture world and checks what gets assembled
 * on them: legs and top, controller, list entries, map icon, lasers and tank parts. The tests
 * either call CharacterSetup directly, where no time needs to pass, or land the unit through the
 * fixture and then run frames until the change under test shows. Control flags are set on the
 * unit's ccp after landing, and a frame must run before the icon or lasers are read. The expected
 * weapon figures come from GameData and the expected colours from CharacterMapIndicator, so most
 * checks follow those tables.
 */
using System.Numerics;
using Ostravane.Platform;
using Legs = Ostravane.Game.CharacterSetup.Legs;
using Tops = Ostravane.Game.CharacterSetup.Tops;
using Status = Ostravane.Game.CharacterMapIndicator.IndicatorStatus;

namespace Ostravane.Game.Tests;

/// <summary>Assembling units: the pieces a value mounts, the controller a unit gets once, its map icon and its tank parts.</summary>
public class CharacterSetupTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so every row of a theory gets
    /// its own world, and Dispose ends it.
    /// </summary>
    readonly UnitFixture f = new();

    /// <summary>
    /// The slot is spelled out because it often differs from the enum name: FlameThrower mounts
    /// "LaserBarrier" and Canon mounts "CanonShield", so it cannot be derived with ToString.
    /// </summary>
    public static TheoryData<Tops, string> TopSlots => new()
    {
        { Tops.RocketMortar, "RocketMortar" },
        { Tops.VulcanCQC, "VulcanCQC" },
        { Tops.FlameThrower, "LaserBarrier" },
        { Tops.Laser, "LaserSpin" },
        { Tops.Spread, "SpreadShield" },
        { Tops.Canon, "CanonShield" },
    };

    [Theory]
    [MemberData(nameof(TopSlots))]
    public void Each_top_value_mounts_its_slot_with_guns_a_flash_and_its_kinds(Tops top, string slot)
    {
        var unit = f.Unit(player: true);
        // Landing runs one frame and then 2.05 s in steps of 0.02 s, rounded up to 103 frames, so
        // the top is inspected on a unit whose drop pod is gone.
        f.Land(unit, Legs.Biped_Hvy, top, Vector3.Zero);
        var mounted = unit.characterSetup!.characterTopAnimator!.GetComponent<WeaponTop>()!;
        Assert.Equal(slot, mounted.slot);
        // The enum's number is the key into the weapon data. A renumbered enum would look up
        // another top's figures, and the comparisons below would catch it where the figures
        // differ.
        var stats = GameData.Shared.Weapons.Top((int)top);
        Assert.Equal(stats.Gun, mounted.gunKind);
        Assert.Equal(stats.Special, mounted.specialKind);
        Assert.Equal(stats.Guns, mounted.gunMounts.Length);
        Assert.NotNull(mounted.muzzleFlash);
        Assert.NotNull(mounted.specialPoint);
    }

    [Fact]
    public void An_unknown_value_mounts_nothing_and_legs_take_the_ground_tilt()
    {
        var setup = f.Unit(player: true).characterSetup!;
        // C# does not check a cast to an enum, so numbers without a name reach these lookups,
        // which have to answer null instead of throwing.
        Assert.Null(setup.GetTopCode((Tops)6));
        Assert.Null(setup.GetLegTemplate((Legs)(-1)));

        var unit = f.Unit(player: true);
        var tilt = Rotation3.Euler(10f, 0f, 0f);
        // The tilt has to be set before the setup call, since no frame runs afterwards that could
        // still apply it. The unknown top 42 also shows that legs are mounted even when no top is
        // found.
        unit.groundRotation = tilt;
        unit.characterSetup!.SetupBaseAndTop(Legs.Quadped_Med, (Tops)42);
        Assert.Null(unit.characterSetup.characterTopAnimator);
        Assert.True(Rotation3.Angle(tilt, unit.characterSetup.iCharacterBase!.GetTransform.LocalRotation) < 0.01f);
    }

    [Fact]
    public void A_unit_gets_one_controller_and_its_lists_once()
    {
        // Made straight from the template, because the fixture's Unit would set a controlType and
        // add a script, and here SetupControl alone must decide.
        var go = Templates.Instantiate(PlayerUnitTemplate.Name, Vector3.Zero, Quaternion.Identity)!;
        var setup = go.GetComponent<CharacterSetup>()!;
        setup.SetupControl(CharacterControl.ControlType.none);
        Assert.Null(go.GetComponent<PlayerControl>());
        setup.SetupControl(CharacterControl.ControlType.Player);
        // The first call with a real type wins: repeating Player adds no second controller, and
        // the later AI call changes neither the controller nor the tag.
        setup.SetupControl(CharacterControl.ControlType.Player);
        setup.SetupControl(CharacterControl.ControlType.AI);
        var controls = new List<PlayerControl>();
        go.GetComponents(controls);
        Assert.Single(controls);
        Assert.Null(go.GetComponent<AIControl>());
        Assert.Equal("Player", go.Tag);
        var health = go.GetComponent<Destructible>()!;
        // Owned here: a player of this client is never its own target.
        Assert.DoesNotContain(health, GameSetup.destructibles);
        // Passes only if the unit is in the list exactly once, so a repeated SetupControl that
        // listed it again would fail here.
        Assert.Single(GameSetup.players, health);

        var bot = Templates.Instantiate(PlayerUnitTemplate.Name, Vector3.Zero, Quaternion.Identity)!;
        bot.GetComponent<CharacterSetup>()!.SetupControl(CharacterControl.ControlType.AI);
        Assert.Equal(CharacterSetup.BotTag, bot.Tag);
        var botHealth = bot.GetComponent<Destructible>()!;
        Assert.Contains(botHealth, GameSetup.destructibles);
        Component.Destroy(bot);
        f.Frames(1);
        Assert.DoesNotContain(botHealth, GameSetup.destructibles);
    }

    /// <summary>
    /// A row names a status instead of a colour, and the test turns it into one with ColorOf.
    /// Height tells the roles apart as well: 30 for a player's icon, 10 for a bot's.
    /// </summary>
    public static TheoryData<PhotonNetworkManager.GameMode, bool, bool, Status, float, bool> Icons => new()
    {
        // mode, bot, firing, status, height, shown
        { PhotonNetworkManager.GameMode.campaign, false, false, Status.Player, 30f, true },
        { PhotonNetworkManager.GameMode.campaign, true, false, Status.AIIdle, 10f, true },
        { PhotonNetworkManager.GameMode.versus, false, false, Status.Player, 30f, true },
    };

    [Theory]
    [MemberData(nameof(Icons))]
    public void The_map_icon_shows_the_role(PhotonNetworkManager.GameMode mode, bool bot, bool firing, Status status, float height, bool shown)
    {
        var room = new GameObject("room").AddComponent<PhotonNetworkManager>();
        // Mode and instance are in place before the unit is made, so whatever reads them during
        // assembly or landing already sees this row's mode.
        room.gm = mode;
        PhotonNetworkManager.instance = room;
        var unit = f.Unit(player: !bot);
        f.Land(unit, Legs.Tank_Hvy, Tops.Canon, Vector3.Zero);
        unit.ccp.firing = firing;
        f.Frames(1);
        var icon = unit.indicator!;
        Assert.Equal(shown, icon.GameObject.ActiveSelf);
        Assert.Equal(height, icon.Transform.LocalPosition.Y);
        Assert.Equal(CharacterMapIndicator.ColorOf(status), icon.spriteRenderer!.Color);
    }

    [Fact]
    public void A_bots_icon_and_lasers_turn_red_while_it_is_alert()
    {
        var bot = f.Unit(player: false);
        f.Land(bot, Legs.Biped_Med, Tops.Laser, Vector3.Zero);
        // Assert.All passes on an empty list, so without this check the colour tests below would
        // prove nothing for a top with no lasers.
        Assert.NotEmpty(bot.aimLasers);
        bot.ccp.alert = true;
        f.Frames(1);
        Assert.Equal(CharacterMapIndicator.aiAlertColor, bot.indicator!.spriteRenderer!.Color);
        Assert.All(bot.aimLasers, l => Assert.Equal(CharacterMapIndicator.aiAlertColor, l.color));
        bot.ccp.alert = false;
        f.Frames(1);
        // The lasers must return to their own colour once the alert ends, which shows that the red
        // is not left behind after the first alert.
        Assert.All(bot.aimLasers, l => Assert.Equal(new Vector4(0f, 1f, 0.824347f, 1f), l.color));
    }

    [Fact]
    public void A_driving_tank_rolls_its_tracks_and_pushes_its_bumper_only_when_fast()
    {
        var tank = f.Unit(player: true);
        f.Land(tank, Legs.Tank_Med, Tops.Spread, Vector3.Zero);
        var legs = (CharacterTankAnimator)tank.characterSetup!.iCharacterBase!;
        var track = legs.GetComponentInChildren<Roll_Tank_Tracks>()!;
        Assert.False(legs.bumper!.active);
        // Taken before the drive as the reference. The later check asks only that the link has
        // moved along Z, not how far or which way.
        var link = track.links[0].LocalPosition.Z;
        // The steps are one second at full speed and one at half. The checks fall at 0.5 s, inside
        // the first, and at about 1.3 s, inside the second; changing a duration means moving the
        // checks too.
        UnitFixture.Script(tank).script = [ScriptedControl.Move(1f, Vector3.UnitZ), ScriptedControl.Move(1f, Vector3.UnitZ * 0.5f)];
        UnitFixture.Script(tank).RespawnInit();
        f.Seconds(0.5f);
        Assert.True(legs.bumper.active);
        Assert.NotEqual(link, track.links[0].LocalPosition.Z);
        // At half speed the bumper stays back: a slow tank does not run soldiers over.
        f.Seconds(0.8f);
        Assert.False(legs.bumper.active);
    }

    public void Dispose() => f.Dispose();
}
