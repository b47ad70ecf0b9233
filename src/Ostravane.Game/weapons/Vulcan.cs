/*
 * Queues shots accepted by Weapon.FireWeapon in VulcanParticleSpawner's batch.
 */
using System.Numerics;

namespace Ostravane.Game;

/// <summary>The close-quarters vulcan.</summary>
public sealed class Vulcan : Weapon
{
    /// <summary>
    /// Runs before FireWeapon advances lastFireTime and deducts ammo.
    /// </summary>
    protected override void AddToSpawner(Vector3 origin, Vector3 direction) =>
        VulcanParticleSpawner.instance?.AddToFireArray(origin, direction);
}
