using System.Numerics;
using Ostravane.Net;
using Ostravane.Platform;

namespace Ostravane.Game;

/// <summary>
/// Puts the projectile spawners into a stage: one per kind of gun, the time-bomb spawner, the explosion
/// and the smoke. Each is a scene object whose networked view has a fixed id, the same on every client,
/// so that a shot batch sent from one client lands on the same spawner everywhere. The character of
/// each gun's shots (speed, reach, scatter, size, colour) and its damage come from weapons.ini.
/// </summary>
public static class WeaponSpawners
{
    /// <summary>The scene view ids of the spawners, below any player's block of ids.</summary>
    public const int FirstViewId = 900;

    public const string RootName = "Weapon spawners";

    // Shared by every stage of every world: made once, never changed after.
    static readonly Lazy<Material> glow = new(() => new Material(ShaderKind.Additive, "Shot glow"));
    static readonly Lazy<Material> smoke = new(() => new Material(ShaderKind.UnlitTransparent, "Smoke"));

    /// <summary>Builds the spawners under <paramref name="parent"/> (the stage's root) and returns their root.</summary>
    public static GameObject Build(Transform? parent, WeaponData? data = null)
    {
        data ??= GameData.Shared.Weapons;
        var root = new GameObject(RootName);
        if (parent != null) root.Transform.SetParent(parent, false);
        int id = FirstViewId;
        Shots<VulcanParticleSpawner>(root, id++, "Vulcan shots", data.VulcanShots);
        Shots<CanonParticleSpawner>(root, id++, "Canon shots", data.CanonShots);
        Shots<FlameParticleSpawner>(root, id++, "Flame shots", data.FlameShots);
        Shots<LaserParticleSpawner>(root, id++, "Laser shots", data.LaserShots);
        Shots<MissileParticleSpawner>(root, id++, "Missile shots", data.MissileShots);
        Shots<SpreadParticleSpawner>(root, id++, "Spread shots", data.SpreadShots);
        Shots<MiniVulcanParticleSpawner>(root, id++, "Mini vulcan shots", data.MiniVulcanShots);
        Bombs(root, id++, data.BombShots);
        Explosions(root);
        Smoke(root);
        // Every shot, blast and puff the stage can hold has its room from the start: the first big
        // fight does not grow the buffers (and make garbage) in the middle of play.
        var systems = new List<ParticleSystem>();
        root.GetComponentsInChildren(systems, includeInactive: true);
        foreach (var system in systems) system.Reserve(system.MaxParticles);
        return root;
    }

    static T Spawner<T>(GameObject root, string name, int viewId, out ParticleSystem ps) where T : ParticleSpawnerBaseClass, new()
    {
        var go = new GameObject(name);
        go.Transform.SetParent(root.Transform, false);
        if (viewId > 0) go.AddComponent<NetView>().ViewId = viewId;
        ps = go.AddComponent<ParticleSystem>();
        ps.PlayOnAwake = false;
        go.AddComponent<ParticleRenderer>().System = ps;
        return go.AddComponent<T>();
    }

    static void Shots<T>(GameObject root, int viewId, string name, ShotStats stats) where T : WeaponParticleSpawner<T>, new()
    {
        var spawner = Spawner<T>(root, name, viewId, out var ps);
        Configure(ps, stats);
        ps.CollisionEnabled = true;
        spawner.hitPower = stats.HitPower;
    }

    static void Bombs(GameObject root, int viewId, ShotStats stats)
    {
        var spawner = Spawner<TimeBombParticleSpawner>(root, "Time bombs", viewId, out var ps);
        Configure(ps, stats);
        ps.CollisionEnabled = true;
        spawner.hitPower = stats.HitPower;

        var mine = new GameObject("Mines");
        mine.Transform.SetParent(spawner.Transform, false);
        var mines = mine.AddComponent<ParticleSystem>();
        mines.PlayOnAwake = false;
        mines.StartSpeed = 0f;
        mines.StartLifetime = TimeBombParticleSpawner.FuseSeconds;
        mines.StartSize = 0.9f;
        mines.StartColor = new Vector4(1f, 0.15f, 0.1f, 1f);
        mines.ColorOverLifetime = true;
        mines.ColorAtBirth = new Vector4(0.6f, 0.6f, 0.6f, 1f);
        mines.ColorAtDeath = Vector4.One;
        mines.MaxParticles = 64;
        mine.AddComponent<ParticleRenderer>().System = mines;
        spawner.mineParticle = mines;
    }

    static void Explosions(GameObject root)
    {
        var spawner = Spawner<ExplosionParticleSpawner>(root, "Explosions", 0, out var ps);
        ps.StartSpeed = 0f;
        ps.StartLifetime = 0.7f;
        ps.StartSize = 4f;
        ps.StartColor = new Vector4(1f, 0.6f, 0.15f, 1f);
        ps.ColorOverLifetime = true;
        ps.ColorAtBirth = Vector4.One;
        ps.ColorAtDeath = new Vector4(0.4f, 0.1f, 0f, 0f);
        ps.MaxParticles = 64;
        ps.GetComponent<ParticleRenderer>()!.SharedMaterial = glow.Value;

        // Sparks thrown out of every blast.
        var sparksGo = new GameObject("Sparks");
        sparksGo.Transform.SetParent(spawner.Transform, false);
        var sparks = sparksGo.AddComponent<ParticleSystem>();
        sparks.PlayOnAwake = false;
        sparks.StartSpeed = 7f;
        sparks.StartLifetime = 0.6f;
        sparks.StartSize = 0.3f;
        sparks.StartColor = new Vector4(1f, 0.85f, 0.4f, 1f);
        sparks.GravityModifier = 0.6f;
        sparks.MaxParticles = 600;
        sparksGo.AddComponent<ParticleRenderer>().SharedMaterial = glow.Value;
        sparksGo.GetComponent<ParticleRenderer>()!.System = sparks;
        ps.AddSubEmitter(sparks, SubEmitterTrigger.Birth, 14);
    }

    static void Smoke(GameObject root)
    {
        Spawner<SmokeParticleSpawner>(root, "Smoke", 0, out var ps);
        ps.StartSpeed = 0.6f;
        ps.StartLifetime = 2.5f;
        ps.StartSize = 2f;
        ps.StartColor = new Vector4(0.3f, 0.3f, 0.3f, 0.6f);
        ps.ColorOverLifetime = true;
        ps.ColorAtDeath = new Vector4(1f, 1f, 1f, 0f);
        ps.GravityModifier = -0.05f;
        ps.MaxParticles = 200;
        ps.GetComponent<ParticleRenderer>()!.SharedMaterial = smoke.Value;
    }

    static void Configure(ParticleSystem ps, ShotStats stats)
    {
        ps.StartSpeed = stats.Speed;
        ps.StartLifetime = stats.Lifetime;
        ps.StartSize = stats.Size;
        ps.StartColor = stats.Color;
        ps.ColorOverLifetime = true;
        ps.ColorAtBirth = Vector4.One;
        // The colour over life multiplies the start colour: the fade is the ratio of the two.
        ps.ColorAtDeath = Ratio(stats.FadeTo, stats.Color);
        ps.GravityModifier = stats.Gravity;
        ps.ShapeAngle = stats.Scatter;
        ps.MaxParticles = stats.MaxParticles;
        ps.GetComponent<ParticleRenderer>()!.SharedMaterial = glow.Value;
    }

    static Vector4 Ratio(Vector4 to, Vector4 from) => new(
        from.X > 0f ? to.X / from.X : 0f,
        from.Y > 0f ? to.Y / from.Y : 0f,
        from.Z > 0f ? to.Z / from.Z : 0f,
        from.W > 0f ? to.W / from.W : 0f);
}
