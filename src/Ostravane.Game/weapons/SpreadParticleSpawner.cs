namespace Ostravane.Game;

/// <summary>Spread-gun pellets.</summary>
public sealed class SpreadParticleSpawner : WeaponParticleSpawner<SpreadParticleSpawner> { }
