using Ostravane.Platform;

namespace Ostravane.Game;

/// <summary>
/// Arms a weapon top from its figures in weapons.ini: the guns of its class at the given firing points,
/// each with its rhythm and magazine, and its special with its full charge.
/// </summary>
public static class WeaponKit
{
    /// <summary>Adds one gun of the top's class to <paramref name="at"/> (a firing point of the top).</summary>
    public static Weapon AddGun(GameObject at, TopStats stats)
    {
        Weapon gun = stats.Gun switch
        {
            GunKind.Vulcan => at.AddComponent<Vulcan>(),
            GunKind.Canon => at.AddComponent<Canon>(),
            GunKind.Flame => at.AddComponent<Flame>(),
            GunKind.Laser => at.AddComponent<Laser>(),
            GunKind.MissileLauncher => at.AddComponent<MissileLauncher>(),
            GunKind.Spread => at.AddComponent<Spread>(),
            _ => at.AddComponent<SoldierVulcan>(),
        };
        gun.Configure(stats.Name, stats.FireInterval, stats.ReloadTime, stats.Magazine);
        if (gun is Laser laser) laser.reloadSpeed = stats.Cooling;
        return gun;
    }

    /// <summary>Adds the top's special to <paramref name="top"/>; none for a top without one.</summary>
    public static Special? AddSpecial(GameObject top, TopStats stats, ShotStats rockets)
    {
        Special? special = stats.Special switch
        {
            SpecialKind.cloak => AddCloak(top),
            SpecialKind.shield => top.AddComponent<ShieldSpecial>(),
            SpecialKind.rockets => AddRockets(top, rockets),
            SpecialKind.bomb => top.AddComponent<TimeBomb>(),
            _ => null,
        };
        if (special != null) special.MaxAmount = special.currentAmount = stats.SpecialAmount;
        return special;
    }

    // Shared by every cloak: the owner still sees a glassy outline, the others barely a shimmer.
    static readonly Lazy<Material> cloakOwn = new(() => new Material(ShaderKind.StandardTransparent, "Cloak (own)") { Color = new System.Numerics.Vector4(0.6f, 0.85f, 1f, 0.3f) });
    static readonly Lazy<Material> cloakOthers = new(() => new Material(ShaderKind.StandardTransparent, "Cloak (others)") { Color = new System.Numerics.Vector4(1f, 1f, 1f, 0.06f) });

    static Cloak AddCloak(GameObject top)
    {
        var cloak = top.AddComponent<Cloak>();
        cloak.coverWholeUnit = true;
        cloak.cloakMaterial = cloakOwn.Value;
        cloak.cloakRemoteMaterial = cloakOthers.Value;
        return cloak;
    }

    static HomingRockets AddRockets(GameObject top, ShotStats stats)
    {
        // The salvo's own system, on a child so that it draws apart from the top's body.
        var go = new GameObject("Rockets");
        go.Transform.SetParent(top.Transform, false);
        var ps = go.AddComponent<ParticleSystem>();
        ps.PlayOnAwake = false;
        ps.StartSpeed = stats.Speed;
        ps.StartLifetime = stats.Lifetime;
        ps.StartSize = stats.Size;
        ps.StartColor = stats.Color;
        ps.ColorOverLifetime = true;
        ps.ColorAtDeath = stats.FadeTo;
        ps.MaxParticles = stats.MaxParticles;
        ps.Reserve(stats.MaxParticles);
        ps.CollisionEnabled = true;
        go.AddComponent<ParticleRenderer>().System = ps;
        var rockets = go.AddComponent<HomingRockets>();
        rockets.hitPower = stats.HitPower;
        // Sized with the template, so that a top waiting in the pool needs nothing new at its first salvo.
        rockets.particleArray = new Particle[stats.MaxParticles];
        rockets.collisionEvents = new List<ParticleCollisionEvent>(64);
        // Until the top names its launch tubes, the rockets leave straight up from the top.
        var tube = new GameObject("Launch tube");
        tube.Transform.SetParent(go.Transform, false);
        tube.Transform.LocalPosition = new System.Numerics.Vector3(0f, 1f, 0f);
        tube.Transform.LocalRotation = Rotation3.Euler(-90f, 0f, 0f);
        rockets.launchPositions = new[] { tube.Transform };
        return rockets;
    }
}
