namespace Ostravane.Game;

/// <summary>The soldier's small vulcan.</summary>
public sealed class MiniVulcanParticleSpawner : WeaponParticleSpawner<MiniVulcanParticleSpawner> { }
