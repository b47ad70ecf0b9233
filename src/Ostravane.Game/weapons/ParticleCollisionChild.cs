using Ostravane.Platform;

namespace Ostravane.Game;

/// <summary>On a spawner's child particle system: hands the child's hits to the spawner.</summary>
public sealed class ParticleCollisionChild : Behaviour
{
    public ParticleSpawnerBaseClass? particleParent;

    protected override void OnParticleCollision(GameObject other) => particleParent?.ChildParticleCollision(other);
}
