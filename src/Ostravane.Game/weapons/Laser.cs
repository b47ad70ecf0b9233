using System.Numerics;
using Ostravane.Platform;

namespace Ostravane.Game;

/// <summary>
/// The laser: its ammunition is a heat budget that refills at <see cref="reloadSpeed"/> per second
/// whenever the gun has rested a moment; an empty budget forces the full reload, the overheat.
/// </summary>
public sealed class Laser : Weapon
{
    public float reloadSpeed = 40f;
    public AudioClip? overheatSoundd;

    protected override void AddToSpawner(Vector3 origin, Vector3 direction) =>
        LaserParticleSpawner.instance?.AddToFireArray(origin, direction);

    public override void ReloadWeapon()
    {
        base.ReloadWeapon();
        PlayAtGun(overheatSoundd);
    }

    protected override void Update()
    {
        if (!RestedPastMuzzle()) return;
        HideMuzzle();
        if (!reloading) ammo = Math.Clamp(ammo + world.Time.DeltaTime * reloadSpeed, 0f, maxAmmo);
    }
}
