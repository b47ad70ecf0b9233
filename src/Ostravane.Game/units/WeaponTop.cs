using Ostravane.Platform;

namespace Ostravane.Game;

/// <summary>
/// What a weapon top carries, for the guns and the special that get attached to it: the kind of gun
/// on its mounts and the special, by name, the mounts themselves (each gun fires along its mount's +z),
/// the muzzle flash and the point a special's visuals hang from.
/// </summary>
public class WeaponTop : Component
{
    public const string GunMountPrefix = "Gun";
    public const string MuzzleFlashName = "Muzzle flash";
    public const string SpecialPointName = "Special";

    /// <summary>The template slot this top was made for.</summary>
    public string slot = "";
    /// <summary>The kind of gun on every mount.</summary>
    public GunKind gunKind;
    /// <summary>The special, or none.</summary>
    public SpecialKind specialKind;
    public Transform[] gunMounts = Array.Empty<Transform>();
    public GameObject? muzzleFlash;
    public Transform? specialPoint;
}
