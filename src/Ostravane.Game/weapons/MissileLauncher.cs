/*
 * Supplies Weapon's spawner step by queuing shots on MissileParticleSpawner, or nothing when its
 * instance is null.
 */
using System.Numerics;

namespace Ostravane.Game;

/// <summary>The rocket mortar's launcher.</summary>
public sealed class MissileLauncher : Weapon
{
    protected override void AddToSpawner(Vector3 origin, Vector3 direction) =>
        MissileParticleSpawner.instance?.AddToFireArray(origin, direction);
}
