namespace Ostravane.Game;

/// <summary>Canon shells.</summary>
public sealed class CanonParticleSpawner : WeaponParticleSpawner<CanonParticleSpawner> { }
