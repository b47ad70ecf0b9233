namespace Ostravane.Game;

/// <summary>Flamethrower fire.</summary>
public sealed class FlameParticleSpawner : WeaponParticleSpawner<FlameParticleSpawner> { }
