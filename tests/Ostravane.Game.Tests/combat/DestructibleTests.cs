/*
 * Puts one damageable unit in an offline room and checks its health, hit events, death score, hit
 * flash and dropped pickups. The constructor builds the world, the session and a manager that the
 * tests use to set the game mode; each test then makes a unit with CombatFixture.Unit, steps
 * frames and deals hits through incomingHits, the hit call or HitRPC. The manager instance, the
 * global hit event and the last death time are static, so a test that subscribes must also
 * unsubscribe.
 */
using System.Numerics;
using Ostravane.Net;
using Ostravane.Platform;
using Ostravane.Protocol;
using Mode = Ostravane.Game.PhotonNetworkManager.GameMode;

namespace Ostravane.Game.Tests;

/// <summary>Health and hits in an offline room, where this client is the owner and the master client at once.</summary>
public sealed class DestructibleTests : IDisposable
{
    readonly GameScope scope = new();
    readonly NetSession session;
    readonly PhotonNetworkManager room;

    public DestructibleTests()
    {
        session = CombatFixture.OfflineRoom(scope.World);
        // The manager sits on an inactive object and is put into the static instance by hand; the
        // tests only write its gm.
        room = new GameObject("Session manager", active: false).AddComponent<PhotonNetworkManager>();
        PhotonNetworkManager.instance = room;
        // The death test counts down from these values: 20 points less 5 gives 15, and 5 lives
        // less one gives 4.
        session.LocalPlayer.SetCustomProperties(new PropertyTable { [ScoreExtensions.PlayerScoreProp] = 20, [ScoreExtensions.PlayerLivesProp] = 5 });
    }

    [Fact]
    public void Hits_of_one_step_pair_arrive_as_one_sum_on_the_step_without_the_flag()
    {
        var target = CombatFixture.Unit(session, Vector3.Zero);
        int hits = 0;
        target.TakeHit += () => hits++;
        scope.Frames(1);
        var sums = new List<(int Damage, bool Flag)>();
        for (int step = 0; step < 6; step++)
        {
            // Two shots land in every step; the master client keeps the sum until its sending step.
            target.incomingHits += 10;
            target.incomingHits += 5;
            int before = target.health;
            scope.Frames(1);
            // Only steps that change health are noted, so a step that merely gathers shots leaves
            // no entry in the list.
            if (target.health != before) sums.Add((before - target.health, ManagedUpdate.fixedUpdateSkip));
        }
        // The first sending step has one step's shots; every later one the shots of its pair.
        Assert.Equal(new[] { (15, false), (30, false), (30, false) }, sums);
        Assert.Equal(3, hits);
        // Six steps add 90 in all. The steps with index 0, 2 and 4 take 15 + 30 + 30 = 75, so the
        // last step's 15 still waits.
        Assert.Equal(15, target.incomingHits);
    }

    /// <summary>
    /// The repair row would reach 60 + 150 = 210 and is cut to 100; the overkill row would reach 20
    /// - 50 = -30 and is cut to 0.
    /// </summary>
    public static TheoryData<string, int, bool, int, int, int, bool> Hits => new()
    {
        // case, health before, shield shown, hit power, health after, damaging-hit events, alive after
        { "a hit", 100, false, 30, 70, 1, true },
        { "a hit on the shield", 100, true, 30, 100, 0, true },
        { "a repair beyond full health", 60, false, -150, 100, 0, true },
        { "overkill", 20, false, 50, 0, 1, false },
    };

    [Theory]
    [MemberData(nameof(Hits))]
    public void The_owner_takes_a_hit_within_zero_and_full_health_and_blocked_or_healing_hits_show_nothing(
        string name, int before, bool shield, int power, int after, int events, bool aliveAfter)
    {
        var target = CombatFixture.Unit(session, Vector3.Zero);
        var unit = target.GetComponent<TestUnit>()!;
        target.health = before;
        unit.shieldObject!.SetActive(shield);
        int local = 0, global = 0;
        target.TakeHit += () => local++;
        float bar = -1f;
        // The handler is kept in a local because the event is static and needs the same delegate
        // again to remove it.
        Destructible.HitGlobalHandler onGlobal = (length, from, max, at) => { global++; bar = length; Assert.Same(target, from); };
        Destructible.TakeHitGlobal += onGlobal;
        scope.Frames(1);

        // No frame runs between this call and the asserts, so the hit has to be applied by the
        // time Rpc returns.
        target.GetComponent<NetView>()!.Rpc(Destructible.HitRPCName, CallTarget.All, power);

        Destructible.TakeHitGlobal -= onGlobal;
        Assert.True(after == target.health, name);
        Assert.Equal(events, local);
        Assert.Equal(events, global);
        Assert.Equal(events, unit.hitSounds);
        Assert.Equal(events > 0, target.HitColorChuu);
        Assert.Equal(aliveAfter, target.alive);
        // Rows without an event leave bar at -1, so the fraction, such as 70 / 100 = 0.7, is
        // compared only after an event.
        if (events > 0) Assert.Equal((float)after / 100f, bar);
    }

    [Fact]
    public void A_death_is_taken_once_scored_once_and_clears_the_players_alive_flag()
    {
        room.gm = Mode.versus;
        var target = CombatFixture.Unit(session, Vector3.Zero);
        session.LocalPlayer.SetAlive(true);
        scope.Frames(1);
        var view = target.GetComponent<NetView>()!;

        view.Rpc(Destructible.HitRPCName, CallTarget.All, 150);
        float died = Destructible.lastDeadTime;
        // Time has to move on here, or a second death could carry the same time as the first and
        // go unnoticed.
        scope.Frames(3);
        view.Rpc(Destructible.HitRPCName, CallTarget.All, 150);

        Assert.False(target.alive);
        Assert.Equal(0, target.health);
        Assert.Equal(died, Destructible.lastDeadTime);
        Assert.False(session.LocalPlayer.GetAlive());
        // Nobody else is alive to be credited: the owner loses 5 points and one life, once.
        Assert.Equal(15, session.LocalPlayer.GetScore());
        Assert.Equal(4, session.LocalPlayer.GetLives());
    }

    [Fact]
    public void A_hit_flashes_the_marked_renderers_white_for_a_twentieth_of_a_second()
    {
        var target = CombatFixture.Unit(session, Vector3.Zero);
        var body = target.renderers.Single();
        scope.Frames(1);
        Assert.Equal(Vector4.Zero, body.GetPropertyBlock()!.GetColor(Material.InstanceColorName));

        target.HitRPC(5);
        Assert.Equal(new Vector4(1f, 1f, 1f, 0f), body.GetPropertyBlock()!.GetColor(Material.InstanceColorName));
        // Four frames must outlast the flash, after which both the colour and the flag are back at
        // rest.
        scope.Frames(4);
        Assert.Equal(Vector4.Zero, body.GetPropertyBlock()!.GetColor(Material.InstanceColorName));
        Assert.False(target.HitColorChuu);
    }

    sealed class PickupMark : Behaviour { }

    [Theory]
    [InlineData(Mode.versus, false, true)]
    [InlineData(Mode.campaign, true, true)]
    [InlineData(Mode.campaign, false, false)]
    [InlineData(Mode.versus, true, false)]
    public void About_half_of_the_deaths_leave_a_pickup_but_never_a_player_in_campaign_or_legs_that_drop_none(Mode mode, bool bot, bool pickupOnKilled)
    {
        const string pickup = "CombatTestPickup";
        // The template may already be registered by an earlier row, so it is added only when
        // missing.
        if (!Templates.Contains(pickup)) Templates.Register(pickup, go => { go.AddComponent<NetView>(); go.AddComponent<PickupMark>(); });
        room.gm = mode;
        var target = CombatFixture.Unit(session, Vector3.Zero, bot: bot);
        target.spawnOnDestroyed = new[] { pickup };
        target.pickupOnKilled = pickupOnKilled;
        const int deaths = 60;
        for (int i = 0; i < deaths; i++)
        {
            // The dead unit ignores further hits, so each round relies on this call to bring it
            // back with 10 health for the next hit to kill.
            target.SetMaxHealth(10);
            target.HitRPC(10);
        }
        var dropped = new List<PickupMark>();
        scope.World.FindObjectsOfType(dropped);
        bool drops = pickupOnKilled && !(mode == Mode.campaign && !bot);
        // With an even chance, 60 deaths give 30 pickups on average with a standard deviation near
        // 3.9, so the bounds of 15 and 45 almost never fail by luck.
        if (drops) Assert.InRange(dropped.Count, deaths / 4, deaths * 3 / 4);
        else Assert.Empty(dropped);
    }

    public void Dispose()
    {
        // The session is shut down while its world still exists; the scope goes last.
        session.Shutdown();
        scope.Dispose();
    }
}
