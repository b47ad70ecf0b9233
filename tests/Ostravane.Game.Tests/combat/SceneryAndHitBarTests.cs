/*
 * Checks how scenery takes damage and disappears, and how the hit bar shows the health of what was
 * struck. The first test runs two clients in one room, each with its own crate, and compares the
 * crates after every shot. The others use BarScene, a single local world with spawners and a bar,
 * and hit the target directly or push a bumper into it. PlayerControl.LocalPlayerTransform and
 * LocalDestructible.Destroyed are static, so they reach beyond a single scene.
 */
using System.Numerics;
using Ostravane.Platform;

namespace Ostravane.Game.Tests;

/// <summary>Scenery that shots destroy on every client alike, and the floating bar over the last thing hit.</summary>
public sealed class SceneryAndHitBarTests
{
    /// <summary>
    /// The box is one unit wide around the given position, which the shot and bumper distances
    /// below count on; the offset of 0.8 raises the bar above the crate.
    /// </summary>
    static LocalDestructible Crate(Vector3 at, float health, bool explode = false)
    {
        var go = new GameObject(explode ? "Barrel" : "Crate") { Layer = StageBuilder.DestructibleLayer };
        go.Transform.Position = at;
        go.AddComponent<BoxCollider>().Size = Vector3.One;
        var crate = go.AddComponent<LocalDestructible>();
        crate.health = health;
        crate.explodeOnDestroy = explode;
        crate.hitIndicatorOffset = new Vector3(0f, 0.8f, 0f);
        return crate;
    }

    static ParticleSystem Particles<T>(T spawner) where T : ParticleSpawnerBaseClass => spawner.GetComponent<ParticleSystem>()!;

    [Fact]
    public void Two_clients_destroy_their_own_copy_of_a_crate_from_the_same_shots_and_its_trigger_fires_on_both()
    {
        using var cluster = new GameCluster();
        var clients = new[] { cluster.Client("a"), cluster.Client("b") };
        clients[0].Do(() => clients[0].Menu.OnlineVersus());
        Assert.True(cluster.RunUntil(() => clients[0].Session.InRoom), "no room");
        clients[1].Do(() => clients[1].Menu.OnlineVersus());
        Assert.True(cluster.RunUntil(() => clients.All(c => c.Session.InRoom && c.Session.PlayerList.Count == 2 && !c.World.Scenes.IsLoading)),
            "not both in the room");
        int power = GameData.Shared.Weapons.LaserShots.HitPower;
        var crates = new LocalDestructible[2];
        var triggered = new int[2];
        for (int i = 0; i < 2; i++)
        {
            // A for loop shares one i among its closures. The trigger runs after the loop, when i
            // is 2 and outside the array, so each crate needs its own copy of the index.
            int at = i;
            crates[i] = clients[i].Do(() =>
            {
                WeaponSpawners.Build(null).DontDestroyOnLoad();
                // Health of 2.5 shots lets the crate survive two hits, with 1.5 and then 0.5 shots
                // left, and fall to the third.
                var crate = Crate(new Vector3(0f, 1f, 8.5f), power * 2.5f);
                crate.GameObject.DontDestroyOnLoad();
                crate.campaignTrigger = () => triggered[at]++;
                return crate;
            });
        }
        // The condition never holds, so this simply runs both clients until the limit is used up.
        cluster.RunUntil(() => false, 200);

        // The second client fires: its shots travel to the master client, and each simulates them on its own copy.
        void Shoot(float healthAfter)
        {
            clients[1].Do(() => LaserParticleSpawner.instance!.AddToFireArray(new Vector3(0f, 1f, 0f), Vector3.UnitZ));
            // Waiting for both crates keeps the shots apart; the test at or below lets a crate
            // pass even if it lost too much, which the exact check further down catches.
            Assert.True(cluster.RunUntil(() => crates.All(c => c.health <= healthAfter)), "a shot did not land on both");
        }
        Shoot(power * 1.5f);
        Shoot(power * 0.5f);
        // The extra run gives a shot counted twice time to show before the exact health is
        // compared.
        cluster.RunUntil(() => false, 200);
        Assert.All(crates, c => Assert.Equal(power * 0.5f, c.health));
        Assert.All(crates, c => Assert.True(c.GameObject.ActiveSelf));
        Assert.Equal(new[] { 0, 0 }, triggered);

        Shoot(0f);
        Assert.All(crates, c => Assert.False(c.GameObject.ActiveSelf));
        Assert.Equal(new[] { 1, 1 }, triggered);
    }

    /// <summary>A world with a stage's spawners, the play camera's rig and the hit bar following it.</summary>
    sealed class BarScene : IDisposable
    {
        /// <summary>
        /// Field initialisers run before the constructor body, so the world already exists when the
        /// spawners and the bar are built.
        /// </summary>
        public readonly GameScope Scope = new();
        public readonly HitCounter Bar;

        public BarScene()
        {
            WeaponSpawners.Build(null);
            Bar = CombatKit.HitBar(CameraFollowPlayer.CreateRig());
        }

        public bool Shown => Bar.canvas!.Enabled;
        public float Width => Bar.image!.RectTransform.SizeDelta.X;

        public Destructible Unit(int maxHealth, Vector3 at)
        {
            var (unit, _) = CombatFixture.LocalUnit(at);
            var health = unit.GetComponent<Destructible>()!;
            // This has to fill the health as well as raise its limit: the turret row expects 250
            // of 500 left after a hit of 250.
            health.SetMaxHealth(maxHealth);
            return health;
        }

        public void Dispose() => Scope.Dispose();
    }

    public static TheoryData<string, int, bool, int, bool, float, float> UnitHits => new()
    {
        // case, full health, the player's own unit, hit, bar shown, bar width, fill
        { "another unit", 100, false, 30, true, 100f, 0.7f },
        { "a turret", 500, false, 250, true, 500f, 0.5f },
        { "the player's own unit", 100, true, 30, false, 0f, 0f },
    };

    [Theory]
    [MemberData(nameof(UnitHits))]
    public void A_hit_unit_shows_the_bar_as_long_as_its_full_health_above_it_for_a_moment_but_never_the_players_own(
        string name, int maxHealth, bool own, int hit, bool shown, float width, float fill)
    {
        using var scene = new BarScene();
        var target = scene.Unit(maxHealth, new Vector3(3f, 0f, 2f));
        // Apart from this line the player's row and the first row are alike, with the same health
        // and the same hit, so it alone decides whether the bar shows.
        if (own) PlayerControl.LocalPlayerTransform = target.Transform;
        scene.Scope.Frames(1);
        Assert.False(scene.Shown);

        target.HitRPC(hit);

        Assert.True(shown == scene.Shown, name);
        // A hidden bar has no size worth checking, so the width and fill of the player's row go
        // unused.
        if (!shown) return;
        Assert.Equal(width, scene.Width);
        Assert.Equal(width, scene.Bar.imageBG!.RectTransform.SizeDelta.X);
        Assert.Equal(fill, scene.Bar.image!.FillAmount, 3);
        Assert.Equal(new Vector3(3f, 2.4f, 2f), scene.Bar.Transform.Position);
        // Still shown after 9 frames and gone after 11, which pins the moment of hiding to within
        // two frames.
        scene.Scope.Frames(9);
        Assert.True(scene.Shown);
        scene.Scope.Frames(2);
        Assert.False(scene.Shown);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_crate_shows_its_bar_on_each_hit_and_at_zero_goes_once_in_sparks_or_a_blast(bool explode)
    {
        using var scene = new BarScene();
        var crate = Crate(new Vector3(-4f, 0.5f, 6f), 40f, explode);
        int destroyed = 0;
        Action onDestroyed = () => destroyed++;
        LocalDestructible.Destroyed += onDestroyed;
        scene.Scope.Frames(1);
        var blast = Particles(ExplosionParticleSpawner.instance!);
        var sparks = Particles(VulcanParticleSpawner.instance!);

        crate.Hit(15f);
        Assert.True(scene.Shown);
        Assert.Equal(40f, scene.Width);
        // 40 - 15 leaves 25, a fill of 0.625, while the width stays at the full health of 40.
        Assert.Equal(25f / 40f, scene.Bar.image!.FillAmount, 3);
        // The height is the crate's 0.5 plus its offset of 0.8 plus 2.4, the same lift the bar has
        // over a unit standing at height 0.
        Assert.Equal(new Vector3(-4f, 3.7f, 6f), scene.Bar.Transform.Position);
        Assert.True(crate.GameObject.ActiveSelf);

        crate.Hit(30f);
        // The hit before took the crate from 25 to below zero; this one strikes a crate already
        // gone and must not raise the event or add particles again.
        crate.Hit(30f);
        LocalDestructible.Destroyed -= onDestroyed;
        Assert.False(crate.GameObject.ActiveSelf);
        Assert.Equal(0f, scene.Bar.image!.FillAmount);
        Assert.Equal(1, destroyed);
        Assert.Equal(explode ? 1 : 0, blast.ParticleCount);
        Assert.Equal(explode ? 0 : 1, sparks.ParticleCount);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void A_fast_tanks_bumper_that_runs_into_a_crate_deals_it_a_missiles_hit_and_a_slow_one_nothing(bool fast, int hits)
    {
        using var scene = new BarScene();
        var crate = Crate(new Vector3(0f, 0.5f, 3f), 500f);
        var go = new GameObject("Bumper");
        var volume = go.AddComponent<BoxCollider>();
        volume.IsTrigger = true;
        volume.Size = new Vector3(1.5f, 1f, 0.4f);
        var bumper = go.AddComponent<Bumper>();
        bumper.active = fast;
        // The bumper starts at the origin, clear of the crate, so the contact begins only with the
        // move below.
        scene.Scope.Frames(1);

        // The crate's near face is at 3 - 0.5 = 2.5 and the bumper's front now at 2.4 + 0.2 = 2.6,
        // an overlap of 0.1.
        go.Transform.Position = new Vector3(0f, 0.5f, 2.4f);
        scene.Scope.Frames(3);

        // The volumes stay in contact for three frames, yet a fast bumper may deal its damage only
        // once.
        Assert.Equal(500f - hits * GameData.Shared.Weapons.MissileShots.HitPower, crate.health);
    }
}
