using System.Numerics;
using Ostravane.Platform;

namespace Ostravane.Game.Tests;

/// <summary>Pickups in a room of two clients on a real loopback server: who decides, what the driver gets and hears, and when they go.</summary>
public sealed class PickupTests
{
    static readonly AudioClip RepairClip = AudioClip.Silence("repair", 0.5f);
    static readonly Vector3 Far = new(30f, 0f, 30f);

    /// <summary>The master client and a second player, each with a sound pool; the second one drives the unit.</summary>
    static (GameClient Master, GameClient Driver) Room(GameCluster cluster)
    {
        var clients = new[] { cluster.Client("a"), cluster.Client("b") };
        clients[0].Do(() => clients[0].Menu.OnlineVersus());
        Assert.True(cluster.RunUntil(() => clients[0].Session.InRoom), "no room");
        clients[1].Do(() => clients[1].Menu.OnlineVersus());
        Assert.True(cluster.RunUntil(() => clients.All(c => c.Session.InRoom && c.Session.PlayerList.Count == 2 && !c.World.Scenes.IsLoading)),
            "not both in the room");
        Assert.True(clients[0].Session.IsMasterClient);
        foreach (var c in clients)
            c.Do(() =>
            {
                CombatKit.RegisterPickups();
                var go = new GameObject("Sounds", active: false);
                go.DontDestroyOnLoad();
                var pool = go.AddComponent<SoundPool>();
                pool.repairSound = RepairClip;
                go.SetActive(true);
            });
        return (clients[0], clients[1]);
    }

    static T? Find<T>(GameClient c) where T : class => c.Do(() => c.World.FindObjectOfType<T>());

    static int RepairsHeard(GameClient c) => c.Do(() =>
        SoundPool.instance!.audioSources.Count(s => s.Clip == RepairClip));

    /// <summary>A second of play on both clients, frame by frame, with a moment between frames for the messages to travel.</summary>
    static void Frames(GameClient a, GameClient b, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            a.Step();
            b.Step();
            Thread.Sleep(2);
        }
    }

    static Destructible Unit(GameClient c) => Find<TestUnit>(c)!.GetComponent<Destructible>()!;

    static void MoveUnit(GameClient c, Vector3 to) => c.Do(() => Unit(c).Transform.Position = to);

    [Fact]
    public void Only_the_master_client_hands_out_a_repair_which_reaches_the_driver_clamped_to_full_health_and_is_heard_by_the_driver_alone()
    {
        using var cluster = new GameCluster();
        var (master, driver) = Room(cluster);
        driver.Do(() => CombatFixture.Unit(driver.Session, Far));
        Assert.True(cluster.RunUntil(() => Find<TestUnit>(master) != null), "the unit did not reach the master client");
        driver.Do(() => Unit(driver).health = 60);

        var at = new Vector3(4f, 0f, 4f);
        master.Do(() => master.Session.InstantiateRoomObject(HealthPickup.TemplateName, at, Quaternion.Identity));
        Assert.True(cluster.RunUntil(() => Find<HealthPickup>(driver) != null), "the pickup did not reach the driver");
        Assert.Equal(150, Find<HealthPickup>(master)!.health);

        // The driver's own copy of the unit drives over it: the driver hears it, but only the master decides.
        MoveUnit(driver, at);
        Frames(master, driver, 60);
        Assert.NotNull(Find<HealthPickup>(master));
        Assert.NotNull(Find<HealthPickup>(driver));
        Assert.Equal(60, driver.Do(() => Unit(driver).health));

        // Once the master client sees the unit there, the repair goes to the owner and the pickup goes from both.
        MoveUnit(master, at);
        Assert.True(cluster.RunUntil(() => Find<HealthPickup>(master) == null && Find<HealthPickup>(driver) == null), "the taken pickup stayed");
        Assert.True(cluster.RunUntil(() => driver.Do(() => Unit(driver).health) == 100), "no repair");
        Assert.True(cluster.RunUntil(() => master.Do(() => Unit(master).health) == 100), "the repaired health did not stream back");
        Assert.Equal(1, RepairsHeard(driver));
        Assert.Equal(0, RepairsHeard(master));
    }

    [Fact]
    public void An_unclaimed_pickup_goes_from_every_client_ten_seconds_after_it_appeared_and_a_new_one_cannot_be_taken_at_once()
    {
        using var cluster = new GameCluster();
        var (master, driver) = Room(cluster);
        // A unit right where the pickup appears: the trigger opens half a second later and takes it then.
        var at = new Vector3(-5f, 0f, 2f);
        driver.Do(() => CombatFixture.Unit(driver.Session, at));
        Assert.True(cluster.RunUntil(() => Find<TestUnit>(master) != null), "the unit did not reach the master client");
        float created = master.Do(() =>
        {
            master.Session.InstantiateRoomObject(HealthPickup.TemplateName, at, Quaternion.Identity);
            master.Session.InstantiateRoomObject(SpecialPickup.TemplateName, Far, Quaternion.Identity);
            return master.World.Time.GameTime;
        });
        Assert.True(cluster.RunUntil(() => Find<HealthPickup>(driver) != null && Find<SpecialPickup>(driver) != null), "the pickups did not reach the driver");
        var repair = Find<HealthPickup>(master)!;
        Assert.False(master.Do(() => repair.triggerCollider!.Enabled));
        Assert.True(cluster.RunUntil(() => Find<HealthPickup>(master) == null), "the unit never took the repair");
        Assert.InRange(master.Do(() => master.World.Time.GameTime) - created, Pickup.TriggerDelay, Pickup.TriggerDelay + 0.3f);

        // Nobody comes near the other one.
        Assert.True(cluster.RunUntil(() => Find<SpecialPickup>(master) == null), "the unclaimed pickup stayed");
        Assert.InRange(master.Do(() => master.World.Time.GameTime) - created, SpecialPickup.despawnDelay - 0.05f, SpecialPickup.despawnDelay + 0.1f);
        Assert.True(cluster.RunUntil(() => Find<SpecialPickup>(driver) == null), "the unclaimed pickup stayed on the driver's client");
    }

    [Fact]
    public void A_stage_point_keeps_its_pickup_until_it_is_taken_and_puts_the_next_one_down_twenty_seconds_later()
    {
        using var scope = new GameScope();
        var session = CombatFixture.OfflineRoom(scope.World);
        CombatKit.RegisterPickups();
        var point = new GameObject("PickupPoint0").AddComponent<StagePickup>();
        point.Transform.Position = new Vector3(2f, 0f, 2f);
        List<HealthPickup> Lying()
        {
            var found = new List<HealthPickup>();
            scope.World.FindObjectsOfType(found);
            return found;
        }

        scope.Frames(2);
        var first = Assert.Single(Lying());
        Assert.Equal(0, first.stagePoint);
        // Far longer than a dropped pickup stays.
        scope.Frames(750);
        Assert.Same(first, Assert.Single(Lying()));

        var unit = CombatFixture.Unit(session, point.Transform.Position);
        unit.health = 30;
        scope.Frames(2);
        Assert.Empty(Lying());
        Assert.Equal(100, unit.health);
        unit.Transform.Position = Far;

        scope.Frames(975);
        Assert.Empty(Lying());
        scope.Frames(50);
        // The next one is the taken one back from the pool, in a new life at the point.
        var next = Assert.Single(Lying());
        Assert.Same(first, next);
        Assert.Equal(0, next.stagePoint);
    }
}
