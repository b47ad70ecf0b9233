/*
 * Queues shots accepted by Weapon.FireWeapon in SpreadParticleSpawner's batch.
 */
using System.Numerics;

namespace Ostravane.Game;

/// <summary>The spread gun.</summary>
public sealed class Spread : Weapon
{
    /// <summary>
    /// One call stores a single origin and direction.
    /// </summary>
    protected override void AddToSpawner(Vector3 origin, Vector3 direction) =>
        SpreadParticleSpawner.instance?.AddToFireArray(origin, direction);
}
