/*
 * Hands shots accepted by Weapon.FireWeapon to the MiniVulcanParticleSpawner.
 */
using System.Numerics;

namespace Ostravane.Game;

/// <summary>The soldier's small vulcan.</summary>
public sealed class SoldierVulcan : Weapon
{
    /// <summary>
    /// With no spawner, FireWeapon still spends the ammo.
    /// </summary>
    protected override void AddToSpawner(Vector3 origin, Vector3 direction) =>
        MiniVulcanParticleSpawner.instance?.AddToFireArray(origin, direction);
}
