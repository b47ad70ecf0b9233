using System.Numerics;

namespace Ostravane.Game;

/// <summary>
/// content/data/weapons.ini: the figures of each weapon top's guns and special, and the character of
/// each kind of shot (damage, speed, reach, spread, look).
/// </summary>
public sealed record WeaponData(
    TopStats RocketMortar,
    TopStats VulcanCQC,
    TopStats FlameThrower,
    TopStats Laser,
    TopStats Spread,
    TopStats Canon,
    TopStats Soldier,
    ShotStats VulcanShots,
    ShotStats CanonShots,
    ShotStats FlameShots,
    ShotStats LaserShots,
    ShotStats MissileShots,
    ShotStats SpreadShots,
    ShotStats MiniVulcanShots,
    ShotStats BombShots,
    ShotStats RocketShots)
{
    /// <summary>The figures of a top by its selection value (0 RocketMortar ... 5 Canon); the soldier's gun for anything else.</summary>
    public TopStats Top(int top) => top switch
    {
        0 => RocketMortar,
        1 => VulcanCQC,
        2 => FlameThrower,
        3 => Laser,
        4 => Spread,
        5 => Canon,
        _ => Soldier,
    };
}

/// <summary>The gun classes a top can carry.</summary>
public enum GunKind
{
    Vulcan,
    Canon,
    Flame,
    Laser,
    MissileLauncher,
    Spread,
    SoldierVulcan,
}

/// <summary>The special a top can carry.</summary>
public enum SpecialKind
{
    none,
    cloak,
    shield,
    rockets,
    bomb,
}

/// <summary>
/// One weapon top: its gun class and how many of them it carries (they fire in turn), the rhythm and
/// magazine of each gun, and its special with its full charge (seconds for cloak and shield, uses for
/// rockets and bomb). <see cref="Cooling"/> is the laser's heat recovery per second.
/// </summary>
public sealed record TopStats(
    string Name,
    GunKind Gun,
    [Range(1, 4)] int Guns,
    [Range(0.02, 10)] float FireInterval,
    [Range(0, 30)] float ReloadTime,
    [Range(1, 1000)] float Magazine,
    [Range(0, 200)] float Cooling,
    SpecialKind Special,
    [Range(0, 100)] float SpecialAmount);

/// <summary>
/// One kind of shot: the damage of a hit, and the particles that carry it: speed (m/s), lifetime (s),
/// the half-angle of their scatter (degrees), size, colour at birth and at death, gravity and how many
/// may fly at once.
/// </summary>
public sealed record ShotStats(
    [Range(0, 500)] int HitPower,
    [Range(0.5, 200)] float Speed,
    [Range(0.05, 20)] float Lifetime,
    [Range(0, 45)] float Scatter,
    [Range(0.02, 5)] float Size,
    Vector4 Color,
    Vector4 FadeTo,
    [Range(-5, 5)] float Gravity,
    [Range(1, 5000)] int MaxParticles);
