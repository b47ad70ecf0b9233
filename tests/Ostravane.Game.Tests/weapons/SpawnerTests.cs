/*
 * Checks the projectile spawners by queuing shots with AddToFireArray, stepping the world with
 * scope.Frames and then reading particle counts, currentIndex and the health of targets. The
 * constructor builds the spawners into the world that the scope field has just set up, and the
 * tests reach them through each spawner type's static instance. A batch leaves only on a step
 * where ManagedUpdate.fixedUpdateSkip is true; in a new world these are the first, third and fifth
 * steps, so some tests run two frames first to land on one.
 */
using System.Numerics;
using Ostravane.Platform;

namespace Ostravane.Game.Tests;

/// <summary>The projectile spawners of a stage: batching, sending on alternate steps, particles and hits.</summary>
public sealed class SpawnerTests : IDisposable
{
    readonly GameScope scope = new();

    public SpawnerTests() => WeaponSpawners.Build(null);

    /// <summary>
    /// Reads the particle system on the spawner's own object. The spawners must be built before, as
    /// instance is taken to be non-null.
    /// </summary>
    static ParticleSystem System<T>() where T : WeaponParticleSpawner<T> => WeaponParticleSpawner<T>.instance!.GetComponent<ParticleSystem>()!;

    /// <summary>
    /// Radius 1 puts the near side one unit before the given point. A plain target starts at the
    /// 100 health the tests count from; scenery gets 1000 so that it outlasts the hit.
    /// </summary>
    static GameObject Target(Vector3 at, bool scenery = false)
    {
        var go = new GameObject("Target");
        go.Transform.Position = at;
        go.AddComponent<SphereCollider>().Radius = 1f;
        if (scenery) go.AddComponent<LocalDestructible>().health = 1000f;
        else go.AddComponent<Destructible>();
        return go;
    }

    [Fact]
    public void A_window_sends_at_most_twenty_shots_and_drops_the_rest_with_a_line_each()
    {
        var lines = new List<string>();
        using var _ = scope.Listen(lines);
        // Two steps go by so that the next one carries the flag and sends the whole window.
        scope.Frames(2);
        var spawner = VulcanParticleSpawner.instance!;
        // Of the 22 shots, 20 fill the array and the last two are dropped, hence the two lines
        // expected.
        for (int i = 0; i < 22; i++) spawner.AddToFireArray(new Vector3(i, 1f, 0f), Vector3.UnitZ);
        Assert.Equal(2, lines.Count(l => l.Contains("reached max size of array!")));
        Assert.Equal(20, spawner.currentIndex);
        scope.Frames(1);
        Assert.Equal(20, System<VulcanParticleSpawner>().ParticleCount);
        Assert.Equal(0, spawner.currentIndex);
    }

    [Fact]
    public void A_batch_goes_out_only_on_steps_with_the_flag_and_only_its_counted_shots_are_emitted()
    {
        var spawner = CanonParticleSpawner.instance!;
        // Left over from an earlier batch: must not be emitted again.
        for (int i = 0; i < 5; i++) spawner.originArray[i] = new Vector3(100f, 0f, 0f);
        var emittedAt = new List<bool>();
        for (int step = 0; step < 6; step++)
        {
            // One shot is queued per step and batches leave on steps 0, 2 and 4 with 1, 2 and 2
            // shots. Step 5 leaves its shot queued, which gives the 5 particles and the index of 1
            // checked after the loop.
            spawner.AddToFireArray(new Vector3(step, 1f, 0f), Vector3.UnitX);
            int before = System<CanonParticleSpawner>().ParticleCount;
            scope.Frames(1);
            if (System<CanonParticleSpawner>().ParticleCount != before) emittedAt.Add(ManagedUpdate.fixedUpdateSkip);
        }
        Assert.Equal(new[] { true, true, true }, emittedAt);
        // The last step's shot waits for the next step with the flag.
        Assert.Equal(5, System<CanonParticleSpawner>().ParticleCount);
        Assert.Equal(1, spawner.currentIndex);
        // New shots start at x 0 to 4, so a particle beyond 50 would come from a stale slot at x =
        // 100.
        foreach (var p in System<CanonParticleSpawner>().LiveParticles) Assert.True(p.Position.X < 50f);
        Assert.True(ParticleSpawnerBaseClass.lastShotTime > 0f);
    }

    [Fact]
    public void A_shot_that_reaches_a_target_damages_it_through_the_master_clients_sum_and_scenery_directly()
    {
        // The lanes are 6 units apart, so each shot meets only the target ahead of it, whose
        // surface begins at z = 7.5.
        var unit = Target(new Vector3(0f, 1f, 8.5f)).GetComponent<Destructible>()!;
        var scenery = Target(new Vector3(6f, 1f, 8.5f), scenery: true).GetComponent<LocalDestructible>()!;
        var spawner = LaserParticleSpawner.instance!;
        spawner.AddToFireArray(new Vector3(0f, 1f, 0f), Vector3.UnitZ);
        spawner.AddToFireArray(new Vector3(6f, 1f, 0f), Vector3.UnitZ);
        scope.Frames(20);
        int power = GameData.Shared.Weapons.LaserShots.HitPower;
        Assert.Equal(100 - power, unit.health);
        Assert.Equal(1000f - power, scenery.health);
        Assert.Equal(0, System<LaserParticleSpawner>().ParticleCount);
    }

    [Fact]
    public void A_spawner_whose_child_deals_the_hits_does_no_damage_with_its_own_particles()
    {
        // Well within the flame's reach.
        var unit = Target(new Vector3(0f, 1f, 3.5f)).GetComponent<Destructible>()!;
        var spawner = FlameParticleSpawner.instance!;
        spawner.childHitCollision = true;
        spawner.AddToFireArray(new Vector3(0f, 1f, 0f), Vector3.UnitZ);
        // Forty steps let the flame particles end their flight, so the untouched health is not a
        // matter of timing.
        scope.Frames(40);
        Assert.Equal(0, System<FlameParticleSpawner>().ParticleCount);
        Assert.Equal(100, unit.health);

        spawner.ChildParticleCollision(unit.GameObject);
        scope.Frames(2);
        Assert.Equal(100 - spawner.hitPower, unit.health);
    }

    [Fact]
    public void Ten_projectiles_hitting_in_one_window_play_one_hit_sound_and_one_start_sound()
    {
        var rig = GameSounds.CreateAudioRig(scope.World);
        rig.SetActive(true);
        var pool = SoundPool.instance!;
        var spawner = SpreadParticleSpawner.instance!;
        var bang = AudioClip.Silence("bang", 0.1f);
        var thud = AudioClip.Silence("thud", 0.1f);
        spawner.startSound = new AudioClip?[] { bang };
        spawner.hitSound = new AudioClip?[] { thud };
        // Without a cone the ten shots fly parallel and hit the wall in the same window.
        System<SpreadParticleSpawner>().ShapeAngle = 0f;
        var wall = new GameObject("Wall");
        wall.Transform.Position = new Vector3(0f, 1f, 5.5f);
        // The front face lies at z = 5, and the width covers the shots' x range of -5 to 4.
        wall.AddComponent<BoxCollider>().Size = new Vector3(30f, 4f, 1f);
        scope.Frames(1);
        int voice = pool.current;
        // A step with the flag: the batch goes out, and its ten shots reach the wall together.
        scope.Frames(1);
        for (int i = 0; i < 10; i++) spawner.AddToFireArray(new Vector3(i - 5f, 1f, 0f), Vector3.UnitZ);
        scope.Frames(12);
        Assert.Equal(0, System<SpreadParticleSpawner>().ParticleCount);
        // The pool moves on one voice per sound, wrapping at the end: one start and one hit make
        // two, where a sound per projectile would make many more.
        Assert.Equal((voice + 2) % pool.audioSources.Length, pool.current);
    }

    [Fact]
    public void In_debug_mode_every_projectile_deals_one()
    {
        using var debug = new GameScope();
        // Set before the spawners are built, since their hit power is read after just one frame.
        GameSetup.debugMode = true;
        WeaponSpawners.Build(null);
        debug.Frames(1);
        Assert.Equal(1, MissileParticleSpawner.instance!.hitPower);
        Assert.Equal(1, TimeBombParticleSpawner.instance!.hitPower);
        // The static instance follows the current world, so the first world's spawners, built
        // without debug mode, are read again here.
        scope.World.MakeCurrent();
        Assert.NotEqual(1, MissileParticleSpawner.instance!.hitPower);
    }

    public void Dispose() => scope.Dispose();
}
