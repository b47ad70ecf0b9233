/*
 * Checks the guns' firing interval, ammunition, reload, muzzle flash and the laser's cooling. Gun
 * builds a configured gun, and Hold adds a Trigger that fires it from FixedUpdate until holding is
 * cleared, so the tests only step the world and compare shot counts with GetAmmo. A step lasts
 * 0.02 s, so 50 frames are one second.
 */
using System.Numerics;
using Ostravane.Platform;

namespace Ostravane.Game.Tests;

/// <summary>Guns fired in physics steps, feeding the real spawners of a stage, in a world without a network.</summary>
public sealed class WeaponTests : IDisposable
{
    readonly GameScope scope = new();

    public WeaponTests() => WeaponSpawners.Build(null);

    /// <summary>Pulls a gun's trigger in every physics step, as a unit's firing step does.</summary>
    sealed class Trigger : Behaviour
    {
        public IWeapon? gun;
        public int shots, secondShots;
        public bool holding = true;

        protected override void FixedUpdate()
        {
            if (!holding || gun == null) return;
            if (gun.FireWeapon(gun.GetPosition(), Vector3.UnitZ)) shots++;
            // A second try in the same step must be refused by the gun's own interval; a success
            // is counted apart so that a test can demand zero.
            if (gun.FireWeapon(gun.GetPosition(), Vector3.UnitZ)) secondShots++;
        }
    }

    /// <summary>
    /// The gun starts with a full magazine, and its type name becomes the name that GetParams
    /// reports. The muzzle is a child with a sprite that serves as the flash.
    /// </summary>
    static T Gun<T>(float interval, float reload, float magazine) where T : Weapon, new()
    {
        var go = new GameObject(typeof(T).Name);
        var gun = go.AddComponent<T>();
        gun.Configure(typeof(T).Name, interval, reload, magazine);
        var muzzle = new GameObject("Muzzle");
        muzzle.Transform.SetParent(go.Transform, false);
        gun.muzzle = muzzle.AddComponent<SpriteRenderer>();
        return gun;
    }

    /// <summary>
    /// Returned so that a test can read the counts and stop the firing; it holds from the start.
    /// </summary>
    static Trigger Hold(IWeapon gun)
    {
        var t = new GameObject("Trigger").AddComponent<Trigger>();
        t.gun = gun;
        return t;
    }

    [Fact]
    public void A_gun_fired_in_every_step_keeps_its_interval_and_never_fires_twice_in_one_step()
    {
        var gun = Gun<Vulcan>(0.1f, 1f, 1000f);
        var trigger = Hold(gun);
        scope.Frames(50);
        // One second has room for ten intervals of 0.1 s; nine is allowed because shots fall on
        // whole steps.
        Assert.InRange(trigger.shots, 9, 10);
        Assert.Equal(0, trigger.secondShots);
        Assert.Equal(1000f - trigger.shots, gun.GetAmmo);
    }

    /// <summary>
    /// With handicap 4 and 30 rounds, seven shots leave 2. That is still above zero, so an eighth
    /// goes out and leaves -2.
    /// </summary>
    [Theory]
    [InlineData(1, 30, 30, 0f)]
    [InlineData(2, 30, 15, 0f)]
    [InlineData(4, 30, 8, -2f)]
    public void The_handicap_is_spent_per_shot_and_may_take_the_magazine_below_zero(int handicap, int magazine, int shots, float left)
    {
        var gun = Gun<Canon>(0.02f, 1f, magazine);
        gun.SetHandicap = handicap;
        var trigger = Hold(gun);
        // The unit stops firing once the first gun is at or below zero.
        scope.World.RunUntil(() => gun.GetAmmo <= 0f, 400, 0.02f);
        trigger.holding = false;
        Assert.Equal(shots, trigger.shots);
        Assert.Equal(left, gun.GetAmmo);
    }

    [Fact]
    public void A_reload_empties_the_magazine_at_once_refuses_shots_and_fills_it_after_the_reload_time()
    {
        var gun = Gun<Spread>(0.1f, 1.5f, 12f);
        gun.ReloadWeapon();
        Assert.True(gun.GetReloading());
        Assert.Equal(0f, gun.GetAmmo);
        var trigger = Hold(gun);
        // The reload takes 75 frames: 70 are still inside it, and the ten further down go past it.
        scope.Frames(70);
        Assert.Equal(0, trigger.shots);
        Assert.True(gun.GetReloading());
        // Released before the magazine fills, or a shot would spoil the count of 12.
        trigger.holding = false;
        scope.Frames(10);
        Assert.False(gun.GetReloading());
        Assert.Equal(12f, gun.GetAmmo);
        var p = gun.GetParams();
        Assert.Same(p, gun.GetParams());
        Assert.Equal(("Spread", 0.1f, 1.5f, 12f, 12f), (p.name, p.fireInterval, p.reloadTime, p.ammo, p.maxAmmo));
    }

    [Fact]
    public void The_muzzle_flash_shows_for_a_fifth_of_a_second_after_a_shot()
    {
        // The interval of a second keeps a second shot from renewing the flash.
        var gun = Gun<Flame>(1f, 1f, 10f);
        var trigger = Hold(gun);
        trigger.holding = false;
        scope.Frames(1);
        Assert.False(gun.muzzle!.Enabled);
        trigger.holding = true;
        scope.Frames(1);
        trigger.holding = false;
        Assert.True(gun.muzzle.Enabled);
        // Nine frames bring the flash to about 0.18 s, and three more to 0.24 s, either side of
        // the 0.2 s limit.
        scope.Frames(9);
        Assert.True(gun.muzzle.Enabled);
        scope.Frames(3);
        Assert.False(gun.muzzle.Enabled);
    }

    [Fact]
    public void The_laser_cools_only_after_resting_and_refills_an_empty_budget_in_two_and_a_half_seconds()
    {
        var laser = Gun<Laser>(0.1f, 3f, 100f);
        var trigger = Hold(laser);
        scope.Frames(25);
        trigger.holding = false;
        float afterBurst = laser.GetAmmo;
        Assert.Equal(100f - trigger.shots, afterBurst);
        // Within 0.2 s of the last shot nothing comes back.
        scope.Frames(5);
        Assert.Equal(afterBurst, laser.GetAmmo);
        // Goes past the rest time, so that cooling is already running when the budget is set to
        // zero.
        scope.Frames(10);

        laser.ammo = 0f;
        scope.Frames(100);
        // A full refill in 2.5 s is 40 a second, so two seconds give about 80. The next 30 frames
        // would reach 104 and are capped at 100.
        Assert.InRange(laser.GetAmmo, 78f, 82f);
        scope.Frames(30);
        Assert.Equal(100f, laser.GetAmmo);

        // An overheat empties it and no cooling runs until the reload ends.
        laser.ReloadWeapon();
        // Two seconds into a reload of three; cooling would have brought back about 80 by now.
        scope.Frames(100);
        Assert.Equal(0f, laser.GetAmmo);
        // Only ten frames follow the reload's end, too few for cooling, so the full 100 comes from
        // the reload itself.
        scope.Frames(60);
        Assert.Equal(100f, laser.GetAmmo);
    }

    public void Dispose() => scope.Dispose();
}
