namespace Ostravane.Game;

/// <summary>Mortar rockets.</summary>
public sealed class MissileParticleSpawner : WeaponParticleSpawner<MissileParticleSpawner> { }
