namespace Ostravane.Game;

/// <summary>The figures of one gun, refreshed by the gun each time they are asked for.</summary>
public sealed class WeaponParams
{
    public string name = "";
    /// <summary>Least time between two shots, in seconds.</summary>
    public float fireInterval;
    /// <summary>Duration of a reload, in seconds.</summary>
    public float reloadTime;
    /// <summary>Ammunition left.</summary>
    public float ammo;
    /// <summary>A full magazine.</summary>
    public float maxAmmo;
}
