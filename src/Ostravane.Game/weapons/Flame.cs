/*
 * Adds the gun's shots to FlameParticleSpawner's fire array; a null instance drops them.
 */
using System.Numerics;

namespace Ostravane.Game;

/// <summary>The flamethrower.</summary>
public sealed class Flame : Weapon
{
    protected override void AddToSpawner(Vector3 origin, Vector3 direction) =>
        FlameParticleSpawner.instance?.AddToFireArray(origin, direction);
}
