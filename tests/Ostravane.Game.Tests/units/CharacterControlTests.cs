/*
 * Runs whole units through a simulated world and checks what they look like after a given number
 * of frames or seconds. The fixture makes the units, and EnableCharacter or Land gives them legs
 * and a top; a scripted controller then supplies movement, aim and fire. A test that swaps the
 * script after landing calls RespawnInit before it runs frames. Deaths are staged by writing
 * health and alive directly, and the unit reacts on later frames. Water level, match state and the
 * explosion sink are class-wide, so setting one affects all units in the test.
 */
using Ostravane.Testing;
using System.Numerics;
using Ostravane.Platform;
using Legs = Ostravane.Game.CharacterSetup.Legs;
using Tops = Ostravane.Game.CharacterSetup.Tops;

namespace Ostravane.Game.Tests;

/// <summary>A unit's life on one client: landing, driving, wading, firing, its end by destruction or by leaving.</summary>
public class CharacterControlTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so every case gets its own
    /// fixture and Dispose ends it.
    /// </summary>
    readonly UnitFixture f = new();

    static readonly Vector3 East = Vector3.UnitX;

    [Fact]
    public void A_unit_lands_by_drop_pod_and_is_not_driven_until_the_pod_is_gone()
    {
        var unit = f.Unit(player: true, ScriptedControl.Move(5f, East));
        unit.EnableCharacter(Legs.Tank_Med, Tops.VulcanCQC, new Vector3(5f, 0f, 5f), Quaternion.Identity);
        f.Frames(1);

        var setup = unit.characterSetup!;
        var legs = Assert.IsType<CharacterTankAnimator>(setup.iCharacterBase);
        Assert.Same(unit.Transform, legs.Transform.Parent);
        Assert.NotNull(setup.characterTopAnimator);
        Assert.Same(legs.GetMount, setup.characterTopAnimator!.Transform.Parent);
        Assert.Equal("VulcanCQC", setup.characterTopAnimator.GetComponent<WeaponTop>()!.slot);
        Assert.True(unit.dropPod!.ActiveSelf);
        // While the pod comes down the unit can't be hit through its collider and its legs stay
        // hidden, although they are already mounted and the health is set.
        Assert.False(unit.thisCollider!.Enabled);
        Assert.False(legs.GameObject.ActiveSelf);
        var stats = GameData.Shared.Units.For(Legs.Tank_Med)!;
        Assert.Equal(stats.MaxHealth, unit.destructible!.health);
        Assert.Equal(stats.NormalSpeed, unit.normalSpeed);

        // Landing has two phases of about a second. The extra 0.02 s carries the check just past
        // the boundary, so frame rounding can't leave it short.
        f.Seconds(1.02f);
        Assert.True(unit.thisCollider.Enabled);
        Assert.True(legs.GameObject.ActiveSelf);
        Assert.True(unit.shield!.ActiveSelf);
        Assert.True(unit.playerName!.ActiveSelf);
        Assert.True(unit.dropPod.ActiveSelf);
        // Frozen in the pod: the map icon updates, the controller is never asked and nothing moves.
        Assert.True(unit.indicator!.GameObject.ActiveSelf);
        // The script has held a move order since the start, so a zero count shows that the freeze
        // comes from the unit and not from an idle controller.
        Assert.Equal(0, UnitFixture.Script(unit).asked);
        Assert.Equal(new Vector3(5f, 0f, 5f), unit.Transform.Position);

        f.Seconds(1.02f);
        Assert.False(unit.dropPod.ActiveSelf);
        f.Seconds(1f);
        Assert.True(UnitFixture.Script(unit).asked > 0);
        Assert.True(unit.Transform.Position.X > 6f);
        // The spawn shield switches itself off after its own delay.
        f.Seconds(1.2f);
        Assert.False(unit.shield.ActiveSelf);
    }

    [Fact]
    public void A_campaign_bot_lands_without_shield_or_label()
    {
        var bot = f.Unit(player: false);
        f.Land(bot, Legs.Biped_Med, Tops.Canon, Vector3.Zero);
        Assert.False(bot.shield!.ActiveSelf);
        Assert.False(bot.playerName!.ActiveSelf);
        // Bots take their health from MaxHealthAi, where the player unit above takes MaxHealth
        // from the same table.
        Assert.Equal(GameData.Shared.Units.For(Legs.Biped_Med)!.MaxHealthAi, bot.destructible!.health);
    }

    [Fact]
    public void A_unit_drives_through_its_agent_at_its_legs_speed_and_turns_its_legs_and_top()
    {
        var unit = f.Unit(player: true);
        f.Land(unit, Legs.Tank_Med, Tops.VulcanCQC, Vector3.Zero);
        UnitFixture.Script(unit).script = [ScriptedControl.Move(1f, East), ScriptedControl.Turn(1f, -Vector3.UnitZ)];
        UnitFixture.Script(unit).RespawnInit();
        // One frame passes before the start position is read, so the step that picks up the new
        // script stays out of the speed measurement.
        f.Frames(1);
        float start = unit.Transform.Position.X;
        // 0.9 s stays inside the one-second move step; a longer run would mix the standing turn
        // step into the average.
        f.Seconds(0.9f);
        float speed = (unit.Transform.Position.X - start) / 0.9f;
        Assert.InRange(speed, unit.normalSpeed * 0.95f, unit.normalSpeed * 1.05f);
        Assert.InRange(unit.magnitude, 0.9f, 1f);
        // Rotating +Z gives the facing direction. An X above 0.9 means within about 26° of east.
        Assert.True(Vector3.Transform(Vector3.UnitZ, unit.baseRotation).X > 0.9f, "the legs turn towards the movement");
        Assert.True(Vector3.Transform(Vector3.UnitZ, unit.characterSetup!.iCharacterBase!.GetTransform.Rotation).X > 0.9f);

        // With the 0.9 s before, this passes the end of both one-second steps, so the top has had
        // its full turn and the movement input must be exactly zero.
        f.Seconds(1.2f);
        var aim = Vector3.Transform(Vector3.UnitZ, unit.characterSetup.characterTopAnimator!.Transform.Rotation);
        Assert.True(aim.Z < -0.9f, $"the top turns to the aim, got {aim}");
        Assert.Equal(0f, unit.magnitude);
    }

    [Fact]
    public void The_stationary_turret_never_moves()
    {
        var unit = f.Unit(player: true, ScriptedControl.Move(2f, East));
        f.Land(unit, Legs.Stationary_Turret, Tops.Laser, new Vector3(1f, 0f, 1f));
        // The reference is read after landing, so only movement caused by the script's orders can
        // fail the exact comparison.
        var landed = unit.Transform.Position;
        f.Seconds(1f);
        Assert.Equal(landed, unit.Transform.Position);
        Assert.Equal(GameSetup.AgentType.AgentTurret, unit.characterSetup!.iCharacterBase!.GetAgentType);
    }

    public static TheoryData<Legs> WaterCases => new() { Legs.Soldier, Legs.Tank_Hvy, Legs.QaudpedTrans_Med };

    [Theory]
    [MemberData(nameof(WaterCases))]
    public void In_water_a_unit_keeps_70_percent_of_its_speed(Legs legs)
    {
        // Lands a fresh unit and returns its average speed in metres per second. The two runs use
        // lanes 20 m apart in z, so the first unit, which is still there, doesn't stand in the
        // second one's way.
        float Speed(bool water)
        {
            // The level is set before the unit lands. Units stand at about height 0, so a level of
            // 1 covers their feet.
            WaterLevel.waterLevel = water ? 1f : WaterLevel.NoWater;
            var unit = f.Unit(player: true);
            f.Land(unit, legs, Tops.Spread, new Vector3(-20f, 0f, water ? 10f : -10f));
            UnitFixture.Script(unit).script = [ScriptedControl.Move(1f, East)];
            UnitFixture.Script(unit).RespawnInit();
            f.Frames(1);
            float start = unit.Transform.Position.X;
            f.Seconds(0.6f);
            // Guards the measurement: without it, a unit that never noticed the water would only
            // show up as an odd ratio.
            Assert.Equal(water, unit.inWater);
            return (unit.Transform.Position.X - start) / 0.6f;
        }
        float dry = Speed(water: false), wet = Speed(water: true);
        // Dividing the speeds cancels the legs' own speed, so one band around 0.7 fits all the
        // legs in WaterCases.
        Assert.InRange(wet / dry, 0.68f, 0.72f);
    }

    [Fact]
    public void A_soldier_in_water_stops_firing_but_a_tank_fires_on()
    {
        WaterLevel.waterLevel = 1f;
        var soldier = f.Unit(player: true);
        // The replacement top must be in place before Land, which mounts it. Shots depends on it
        // too, because it casts the weapons to FakeGun.
        soldier.characterSetup!.SpreadShield = UnitFixture.TwoGunTop;
        var tank = f.Unit(player: true);
        tank.characterSetup!.SpreadShield = UnitFixture.TwoGunTop;
        f.Land(soldier, Legs.Soldier, Tops.Spread, new Vector3(-5f, 0f, 0f));
        f.Land(tank, Legs.Tank_Med, Tops.Spread, new Vector3(5f, 0f, 0f));
        foreach (var u in new[] { soldier, tank })
        {
            UnitFixture.Script(u).script = [ScriptedControl.Fire(1f, Vector3.UnitZ)];
            UnitFixture.Script(u).RespawnInit();
        }
        f.Seconds(0.5f);
        // The tank has the same water, top and orders, so its shots prove that the orders arrive
        // and that the soldier's zero comes from its legs.
        Assert.Equal(0, Shots(soldier));
        Assert.True(Shots(tank) > 0);
    }

    static int Shots(CharacterControl unit)
    {
        int n = 0;
        // The cast throws for real weapons, so this works only on units whose top was replaced by
        // TwoGunTop.
        foreach (var w in unit.weapons) n += ((FakeGun)w).shots;
        return n;
    }

    [Fact]
    public void Two_guns_alternate_and_the_first_guns_magazine_governs_the_reload()
    {
        var unit = f.Unit(player: true);
        unit.characterSetup!.VulcanCQC = UnitFixture.TwoGunTop;
        f.Land(unit, Legs.Tank_Med, Tops.VulcanCQC, Vector3.Zero);
        var first = (FakeGun)unit.weapons[0];
        var second = (FakeGun)unit.weapons[1];
        // Unequal magazines show which gun decides. Steps one to three fire first, second, first,
        // which leaves the first gun at 0 of 2 and the second at 49 of 50.
        first.ammo = first.maxAmmo = 2f;
        second.ammo = second.maxAmmo = 50f;
        // The flag is set by hand and FiringStep is called directly, so the test counts steps and
        // doesn't depend on frame time or fire interval.
        unit.ccp.firing = true;

        unit.FiringStep();
        unit.FiringStep();
        unit.FiringStep();
        Assert.Equal((2, 1), (first.shots, second.shots));
        // The first gun is empty: the next step reloads although the second still has plenty.
        unit.FiringStep();
        Assert.Equal(1, first.reloads);
        Assert.Equal(1, second.shots);

        // Holding reload while reloading does not start it again.
        unit.ccp.reload = true;
        unit.FiringStep();
        unit.FiringStep();
        Assert.Equal(1, first.reloads);
        Assert.Equal(3, first.shots + second.shots);
    }

    /// <summary>
    /// Top, the gun kind its stats must name, and the type of its special; null means that the top
    /// has none.
    /// </summary>
    public static TheoryData<Tops, GunKind, Type?> Armament => new()
    {
        { Tops.VulcanCQC, GunKind.Vulcan, typeof(Cloak) },
        { Tops.RocketMortar, GunKind.MissileLauncher, typeof(HomingRockets) },
        { Tops.FlameThrower, GunKind.Flame, typeof(TimeBomb) },
        { Tops.Laser, GunKind.Laser, null },
        { Tops.Spread, GunKind.Spread, typeof(ShieldSpecial) },
        { Tops.Canon, GunKind.Canon, typeof(ShieldSpecial) },
    };

    [Theory]
    [MemberData(nameof(Armament))]
    public void A_mounted_top_fires_its_own_guns_in_turn_through_the_stage_spawners_and_flashes_their_muzzles(Tops top, GunKind kind, Type? specialType)
    {
        WeaponSpawners.Build(null);
        // Thirty seconds of fire outlast the landing and the sampling window, so the trigger stays
        // held throughout.
        var unit = f.Unit(player: true, ScriptedControl.Fire(30f, East));
        f.Land(unit, Legs.Tank_Med, top, Vector3.Zero);
        var stats = GameData.Shared.Weapons.Top((int)top);
        Assert.Equal(kind, stats.Gun);
        Assert.Equal(stats.Guns, unit.weapons.Count);
        Assert.All(unit.weapons, w => Assert.Equal(stats.Magazine, w.GetMaxAmmo));
        Assert.Equal(specialType, unit.special?.GetType());
        // The special reuses the unit's own shield object, the one that also serves as the spawn
        // shield, so the two share its active state.
        if (unit.special is ShieldSpecial shield) Assert.Same(unit.shield, shield.shield);

        // The clock is class-wide and may already hold a value, so only an increase counts as
        // proof of a shot.
        float shotClock = CharacterControl.lastfireTime;
        // Every gun fires in turn and shows its muzzle flash after its shot.
        var flashed = new bool[unit.weapons.Count];
        // Long enough for two full rounds of the guns, but at least 0.3 s, rounded up to whole
        // frames. Two guns at 0.05 s would need 0.2 s and so get 0.3 s.
        int frames = (int)MathF.Ceiling(Math.Max(stats.FireInterval * stats.Guns * 2f, 0.3f) / UnitFixture.FrameSeconds);
        for (int i = 0; i < frames; i++)
        {
            f.Frames(1);
            // A flash may be visible for only a few frames, so each frame is sampled and a
            // sighting is kept.
            for (int g = 0; g < flashed.Length; g++) flashed[g] |= ((Weapon)unit.weapons[g]).muzzle is { Enabled: true };
        }
        Assert.All(flashed, Assert.True);
        // A gun that emptied its magazine may be reloading, which also proves that it fired.
        Assert.All(unit.weapons, w => Assert.True(w.GetAmmo < w.GetMaxAmmo || w.GetReloading()));
        Assert.True(CharacterControl.lastfireTime > shotClock, "no shot batch reached the units' shot clock");
        Assert.Equal(CharacterControl.lastfireTime, ParticleSpawnerBaseClass.lastShotTime);
    }

    [Fact]
    public void The_stage_explosions_blow_up_a_destroyed_unit()
    {
        WeaponSpawners.Build(null);
        // Building the spawners also makes them the units' explosion sink; the death below reaches
        // the particles through that link.
        Assert.Same(ExplosionParticleSpawner.instance, CharacterControl.explosions);
        var unit = f.Unit(player: false);
        f.Land(unit, Legs.Tank_Med, Tops.Canon, Vector3.Zero);
        var blasts = ExplosionParticleSpawner.instance!.GetComponent<ParticleSystem>()!;
        int before = blasts.ParticleCount;
        unit.destructible!.health = 0;
        unit.destructible.alive = false;
        f.Frames(2);
        Assert.True(blasts.ParticleCount > before, "the explosion spawner did not fire");
    }

    [Fact]
    public void The_special_fires_on_release_not_on_press()
    {
        var unit = f.Unit(player: true);
        unit.characterSetup!.VulcanCQC = UnitFixture.TwoGunTop;
        f.Land(unit, Legs.Biped_Hvy, Tops.VulcanCQC, Vector3.Zero);
        var special = (FakeSpecial)unit.special!;
        UnitFixture.Script(unit).script = [ScriptedControl.Special(0.5f, East), ScriptedControl.Wait(1f)];
        UnitFixture.Script(unit).RespawnInit();
        // The press lasts 0.5 s: at 0.4 s it is still held, and at 0.7 s it has been released
        // once. The one-second wait step keeps the script running past the last check.
        f.Seconds(0.4f);
        Assert.Equal(0, special.uses);
        f.Seconds(0.3f);
        Assert.Equal(1, special.uses);
        Assert.True(unit.isUsingSpecial);
    }

    public static TheoryData<Legs, float> LegLifetimes => new()
    {
        // legs, seconds a destroyed unit's legs stay before they go back to the pool
        { Legs.Soldier, 3f },
        { Legs.Tank_Hvy, 1f },
        { Legs.Quadped_Med, 1f },
        { Legs.Stationary_Turret, 1f },
    };

    [Theory]
    [MemberData(nameof(LegLifetimes))]
    public void A_destroyed_unit_explodes_and_its_pieces_return_to_the_pool(Legs legs, float lifetime)
    {
        var boom = new FakeExplosions();
        CharacterControl.explosions = boom;
        var unit = f.Unit(player: true);
        f.Land(unit, legs, Tops.Canon, new Vector3(3f, 0f, 4f));
        // Both pieces are kept before the death, because the unit clears iCharacterBase when it
        // dies and the legs could no longer be reached through it.
        var piece = unit.characterSetup!.iCharacterBase!.GetObject;
        var top = unit.characterSetup.characterTopAnimator!.GameObject;

        unit.destructible!.health = 0;
        unit.destructible!.alive = false;
        f.Frames(1);
        Assert.Null(piece.Transform.Parent);
        Assert.Null(unit.characterSetup.iCharacterBase);
        Assert.False(unit.thisCollider!.Enabled);
        Assert.False(unit.indicator!.GameObject.ActiveSelf);
        bool explodes = GameData.Shared.Units.For(legs)!.ExplodeOnDie;
        // The blast is placed 2 m above the unit's position, so (3, 0, 4) gives (3, 2, 4). Legs
        // whose stats don't explode must report no blast at all.
        Assert.Equal(explodes ? [new Vector3(3f, 2f, 4f)] : Array.Empty<Vector3>(), boom.now);
        Assert.False(unit.dropPod!.ActiveSelf);

        f.Seconds(0.12f);
        Assert.False(top.ActiveSelf);
        // Brackets the lifetime: the legs must still show about 0.13 s before it ends and be gone
        // about 0.17 s after. For a soldier that is 2.87 s and 3.17 s.
        f.Seconds(lifetime - 0.25f);
        Assert.True(piece.ActiveSelf);
        f.Seconds(0.3f);
        Assert.False(piece.ActiveSelf);
        Assert.Equal(1, f.World.Service<ObjectPool>().IdleCount(LegTemplates.NameOf(legs)));

        // The next life takes the same pieces back from the pool.
        unit.EnableCharacter(legs, Tops.Canon, Vector3.Zero, Quaternion.Identity);
        f.Frames(1);
        Assert.Same(piece, unit.characterSetup.iCharacterBase!.GetObject);
    }

    [Theory]
    [InlineData(Legs.Quadped_Med, Tops.RocketMortar)]
    [InlineData(Legs.Soldier, Tops.VulcanCQC)]
    [InlineData(Legs.Tank_Hvy, Tops.FlameThrower)]
    [InlineData(Legs.Tank_Med, Tops.Canon)]
    [InlineData(Legs.Biped_Med, Tops.Laser)]
    [InlineData(Legs.QaudpedTrans_Med, Tops.Spread)]
    [InlineData(Legs.QuadrTrans_Hvy, Tops.Spread)]
    [InlineData(Legs.Biped_Hvy, Tops.RocketMortar)]
    [InlineData(Legs.Qaudped_Hvy, Tops.FlameThrower)]
    [InlineData(Legs.Stationary_Turret, Tops.Canon)]
    public void Once_its_pieces_are_in_the_pool_a_bots_deaths_and_new_lives_make_no_garbage(Legs legs, Tops top)
    {
        // The stage's own spawners: the blasts of each death, and the second blast a second later.
        WeaponSpawners.Build(null);
        var bot = f.Unit(player: false);
        // One full life: 2.5 s covers the landing, and 3.5 s after death outlasts the longest leg
        // lifetime of 3 s, so the pieces are back in the pool before the next call.
        void Life()
        {
            bot.EnableCharacter(legs, top, new Vector3(3f, 0f, 4f), Quaternion.Identity);
            f.Seconds(2.5f);
            bot.destructible!.health = 0;
            bot.destructible.alive = false;
            f.Seconds(3.5f);
        }
        // The first lives build the pieces and size every buffer.
        Life();
        Life();
        Assert.Equal(0, Garbage.LeastOf(Life));
    }

    [Fact]
    public void A_fast_tanks_bumper_runs_a_soldier_over_with_a_missiles_hit()
    {
        WeaponSpawners.Build(null);
        var soldier = f.Unit(player: false);
        f.Land(soldier, Legs.Soldier, Tops.VulcanCQC, new Vector3(0f, 0f, 6f));
        // A round, large health leaves room for the hit, so the loss can be read off exactly.
        soldier.destructible!.SetMaxHealth(1000);
        var go = new GameObject("Bumper");
        var volume = go.AddComponent<BoxCollider>();
        volume.IsTrigger = true;
        volume.Size = new Vector3(1.5f, 1f, 0.4f);
        go.AddComponent<Bumper>().active = true;
        // The bumper spends a frame at the origin, 6 m from the soldier, so moving it afterwards
        // makes a real entry into the trigger.
        f.Frames(1);

        go.Transform.Position = soldier.Transform.Position + new Vector3(0f, 0.5f, 0f);
        f.Frames(4);
        // The volumes overlap for several frames, yet the loss is a single hit: contact doesn't
        // deal damage again every frame.
        Assert.Equal(1000 - GameData.Shared.Weapons.MissileShots.HitPower, soldier.destructible.health);
    }

    [Fact]
    public void When_the_match_stops_a_player_unit_rises_away_in_its_pod_and_a_bot_vanishes()
    {
        var boom = new FakeExplosions();
        CharacterControl.explosions = boom;
        var player = f.Unit(player: true);
        var bot = f.Unit(player: false);
        f.Land(player, Legs.Biped_Med, Tops.RocketMortar, new Vector3(-4f, 0f, 0f));
        f.Land(bot, Legs.Tank_Hvy, Tops.Canon, new Vector3(4f, 0f, 0f));

        // Ending the match kills both units without a blow. Neither may explode, but the death
        // time is still recorded.
        PhotonGameManager.gameStarted = PhotonGameManager.Ended;
        f.Frames(2);
        Assert.False(player.destructible!.alive);
        Assert.False(bot.destructible!.alive);
        Assert.True(player.dropPod!.ActiveSelf);
        Assert.False(bot.dropPod!.ActiveSelf);
        Assert.Empty(boom.now);
        Assert.True(Destructible.lastDeadTime > 0f);

        // The departing pod stays for nearly two seconds; the checks at about 1.8 s and 2.0 s
        // bracket its end.
        f.Seconds(1.8f);
        Assert.True(player.dropPod.ActiveSelf);
        f.Seconds(0.2f);
        Assert.False(player.dropPod.ActiveSelf);
    }

    public void Dispose() => f.Dispose();
}
