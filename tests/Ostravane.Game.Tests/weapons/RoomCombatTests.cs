using System.Numerics;
using Ostravane.Net;
using Ostravane.Platform;

namespace Ostravane.Game.Tests;

/// <summary>Three game clients in one room on a real loopback server: shots, hits and mines as every client sees them.</summary>
public sealed class RoomCombatTests
{
    const string BomberTemplate = "CombatTestBomber";

    /// <summary>The test unit with a weapon top that lays time bombs.</summary>
    static void RegisterBomber()
    {
        CombatFixture.Register();
        if (Templates.Contains(BomberTemplate)) return;
        Templates.Register(BomberTemplate, root =>
        {
            root.Tag = PlayerUnitTemplate.PlayerTag;
            root.AddComponent<NetView>();
            var unit = root.AddComponent<TestUnit>();
            root.AddComponent<Destructible>();
            var shield = new GameObject("Shield", active: false);
            shield.Transform.SetParent(root.Transform, false);
            unit.shieldObject = shield;
            var top = new GameObject("Top", active: false);
            top.Transform.SetParent(root.Transform, false);
            top.AddComponent<TimeBomb>().MaxAmount = 2f;
            top.SetActive(true);
        });
    }

    /// <summary>Three clients, the first of them the master client, each with a stage's spawners.</summary>
    static GameClient[] Room(GameCluster cluster)
    {
        var clients = new[] { cluster.Client("a"), cluster.Client("b"), cluster.Client("c") };
        // The game's own way into a versus room; the first one in makes it and is its master client.
        clients[0].Do(() => clients[0].Menu.OnlineVersus());
        Assert.True(cluster.RunUntil(() => clients[0].Session.InRoom), "no room");
        clients[1].Do(() => clients[1].Menu.OnlineVersus());
        clients[2].Do(() => clients[2].Menu.OnlineVersus());
        Assert.True(cluster.RunUntil(() => clients.All(c => c.Session.InRoom && c.Session.PlayerList.Count == 3 && !c.World.Scenes.IsLoading)),
            "not all in the room");
        Assert.True(clients[0].Session.IsMasterClient);
        foreach (var c in clients) c.Do(() => WeaponSpawners.Build(null).DontDestroyOnLoad());
        return clients;
    }

    static T? Find<T>(GameClient c) where T : class => c.Do(() => c.World.FindObjectOfType<T>());

    /// <summary>The test unit's health on a client (the room's own player units have health too).</summary>
    static Destructible? Target(GameClient c) => Find<TestUnit>(c)?.GetComponent<Destructible>();

    /// <summary>A fixed number of frames of every client, with a moment between them for the messages to travel.</summary>
    static void Frames(GameClient[] clients, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            foreach (var c in clients) c.Step();
            Thread.Sleep(2);
        }
    }

    [Fact]
    public void One_time_bomb_use_lays_one_mine_on_every_client_however_many_share_the_room()
    {
        using var scope = new GameScope();
        using var cluster = new GameCluster();
        RegisterBomber();
        var clients = Room(cluster);
        var owner = clients[1];
        owner.Do(() => owner.Session.Instantiate(BomberTemplate, new Vector3(3f, 0f, 3f), Quaternion.Identity));
        Assert.True(cluster.RunUntil(() => clients.All(c => Find<TimeBomb>(c) != null)), "the unit did not reach everybody");

        // The use reaches every client, and every client runs it on its own copy.
        foreach (var c in clients)
            c.Do(() =>
            {
                var bomb = c.World.FindObjectOfType<TimeBomb>()!;
                bomb.Init();
                Assert.False(bomb.UseSpecial(new Vector3(3f, 0f, 3f), Vector3.UnitZ, Vector3.Zero));
            });
        int Mines(GameClient c) => c.Do(() => TimeBombParticleSpawner.instance!.mineParticle!.ParticleCount);
        Assert.True(cluster.RunUntil(() => clients.All(c => Mines(c) >= 1), 15000), "a client saw no mine");
        // Well within the fuse, time enough for any further mine to arrive.
        Frames(clients, 60);
        foreach (var c in clients)
        {
            Assert.Equal(1, Mines(c));
            Assert.Equal(1f, c.Do(() => c.World.FindObjectOfType<TimeBomb>()!.GetAmount));
        }
    }

    [Fact]
    public void Every_client_sees_one_batch_but_only_the_master_counts_the_hit_and_only_the_owner_lowers_health()
    {
        using var scope = new GameScope();
        using var cluster = new GameCluster();
        CombatFixture.Register();
        var clients = Room(cluster);
        var (master, owner, third) = (clients[0], clients[1], clients[2]);
        owner.Do(() =>
        {
            var d = owner.Session.Instantiate(CombatFixture.UnitTemplate, new Vector3(0f, 1f, 8.5f), Quaternion.Identity)!.GetComponent<Destructible>()!;
            d.SetMaxHealth(100);
        });
        Assert.True(cluster.RunUntil(() => clients.All(c => Target(c) is { alive: true })), "the unit did not reach everybody");

        var seen = new bool[3];
        var counted = new int[3];
        third.Do(() => VulcanParticleSpawner.instance!.AddToFireArray(new Vector3(0f, 1f, 0f), Vector3.UnitZ));
        int power = GameData.Shared.Weapons.VulcanShots.HitPower;
        Assert.True(cluster.RunUntil(() =>
        {
            for (int i = 0; i < 3; i++)
            {
                var c = clients[i];
                c.Do(() =>
                {
                    if (VulcanParticleSpawner.instance!.GetComponent<ParticleSystem>()!.ParticleCount > 0) seen[i] = true;
                    counted[i] = Math.Max(counted[i], Target(c)!.incomingHits);
                });
            }
            return clients.All(c => Target(c)!.health == 100 - power);
        }), "the hit did not reach every client's copy");
        Assert.All(seen, Assert.True);
        Assert.Equal(new[] { power, 0, 0 }, counted);
    }

    [Fact]
    public void Steady_fire_and_hits_through_the_room_allocate_nothing_on_any_clients_game_thread()
    {
        using var scope = new GameScope();
        using var cluster = new GameCluster();
        CombatFixture.Register();
        var clients = Room(cluster);
        var (master, owner, third) = (clients[0], clients[1], clients[2]);
        owner.Do(() => owner.Session.Instantiate(CombatFixture.UnitTemplate, new Vector3(0f, 1f, 8.5f), Quaternion.Identity)!
            .GetComponent<Destructible>()!.SetMaxHealth(1_000_000));
        Assert.True(cluster.RunUntil(() => clients.All(c => Target(c) is { alive: true })), "the unit did not reach everybody");

        // Two clients fire at the unit every frame: batches go out, the master sums the hits, the owner takes them.
        long allocated = 0;
        void Fight(int frames, bool count)
        {
            for (int i = 0; i < frames; i++)
            {
                foreach (var c in clients)
                    c.Do(() =>
                    {
                        // Only the frame itself is counted, not the test's own way into the client.
                        long before = GC.GetAllocatedBytesForCurrentThread();
                        if (c != owner) VulcanParticleSpawner.instance!.AddToFireArray(new Vector3(0f, 1f, 0f), Vector3.UnitZ);
                        c.World.Step(1f / 60f);
                        if (count) allocated += GC.GetAllocatedBytesForCurrentThread() - before;
                    });
                Thread.Sleep(2);
            }
        }
        Fight(300, count: false);
        int healthBefore = owner.Do(() => Target(owner)!.health);
        Fight(300, count: true);

        int healthAfter = owner.Do(() => Target(owner)!.health);
        Assert.True(healthBefore - healthAfter >= 200, $"the hits did not land: health {healthBefore} then {healthAfter}");
        // Some 600 shots and a hundred hits or more: garbage per shot or hit would be kilobytes. What a busy machine
        // can still add is a buffer growing once when more messages than ever arrive in one frame.
        Assert.True(allocated < 2048, $"{allocated} bytes allocated over 300 frames of fire");
    }
}
