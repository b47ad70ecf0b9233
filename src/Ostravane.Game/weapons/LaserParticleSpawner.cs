namespace Ostravane.Game;

/// <summary>Laser bolts.</summary>
public sealed class LaserParticleSpawner : WeaponParticleSpawner<LaserParticleSpawner> { }
