using System.Numerics;
using Ostravane.Platform;

namespace Ostravane.Game;

/// <summary>The canon: slow, heavy shells, with a reload you hear.</summary>
public sealed class Canon : Weapon
{
    public AudioClip? reloadSound;

    protected override void AddToSpawner(Vector3 origin, Vector3 direction) =>
        CanonParticleSpawner.instance?.AddToFireArray(origin, direction);

    public override void ReloadWeapon()
    {
        base.ReloadWeapon();
        PlayAtGun(reloadSound);
    }
}
