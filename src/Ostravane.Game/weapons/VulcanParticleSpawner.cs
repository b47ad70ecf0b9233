namespace Ostravane.Game;

/// <summary>Close-quarters vulcan rounds.</summary>
public sealed class VulcanParticleSpawner : WeaponParticleSpawner<VulcanParticleSpawner> { }
