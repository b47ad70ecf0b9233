using System.Numerics;
using Ostravane.Platform;

namespace Ostravane.Game;

/// <summary>
/// One gun of a weapon top: keeps its magazine and fire rhythm, decides whether a requested shot may
/// leave, and hands every shot that leaves to the projectile spawner of its kind. It neither simulates
/// projectiles nor deals damage; only the unit's owner fires it, in physics steps.
/// </summary>
/// <remarks>
/// Nothing resets a gun when its top goes back to the pool: the next user of the same top starts with
/// whatever ammunition, reload and handicap the previous one left.
/// </remarks>
public abstract class Weapon : Behaviour, IWeapon
{
    public const string ReloadName = "Reload";
    /// <summary>How long the muzzle flash shows after a shot, game seconds.</summary>
    public const float MuzzleSeconds = 0.2f;

    public string weaponName = "";
    /// <summary>Least time between two shots of this gun, seconds.</summary>
    public float fireInterval = 0.1f;
    public float reloadTime = 1f;
    /// <summary>Ammunition left; a full magazine when the gun is made.</summary>
    public float ammo;
    public float maxAmmo;
    public string ReloadStr = ReloadName;
    public bool reloading;
    /// <summary>The time after which the next shot may leave (last shot + interval).</summary>
    public float lastFireTime;
    /// <summary>The flash at the gun's muzzle, shown for a moment after each shot.</summary>
    public Renderer? muzzle;
    public string HideMuzzleStr = nameof(HideMuzzle);
    /// <summary>Ammunition spent per shot.</summary>
    public int handicap = 1;
    public readonly WeaponParams wp = new();

    protected World world = null!;
    Action? reloadCall;

    protected override void Awake()
    {
        world = GameObject.World;
        maxAmmo = ammo;
        // Made once per gun, not at its first reload (a pooled top's guns wake while the stage loads).
        reloadCall = Reload;
        HideMuzzle();
    }

    // A template hands the gun its muzzle after creation: it is hidden before the first frame too.
    protected override void Start() => HideMuzzle();

    /// <summary>Gives the gun its figures (a template does this once, as it is made).</summary>
    public void Configure(string name, float interval, float reload, float magazine)
    {
        weaponName = name;
        fireInterval = interval;
        reloadTime = reload;
        ammo = maxAmmo = magazine;
    }

    public WeaponParams GetParams()
    {
        wp.name = weaponName;
        wp.fireInterval = fireInterval;
        wp.reloadTime = reloadTime;
        wp.ammo = ammo;
        wp.maxAmmo = maxAmmo;
        return wp;
    }

    public float GetAmmo => ammo;
    public int SetHandicap { set => handicap = value; }
    public float GetMaxAmmo => maxAmmo;
    public bool GetReloading() => reloading;
    public Vector3 GetPosition() => Transform.Position;

    public virtual void ReloadWeapon()
    {
        ammo = 0f;
        reloading = true;
        // A second call while reloading schedules a second end; the unit only reloads a gun that is ready.
        Invoke(nameof(Reload), reloadCall ??= Reload, reloadTime);
    }

    /// <summary>Ends a reload: a full magazine.</summary>
    public void Reload()
    {
        reloading = false;
        ammo = maxAmmo;
    }

    public bool FireWeapon(Vector3 origin, Vector3 direction)
    {
        if (reloading) return false;
        float now = world.Time.GameTime;
        if (!(now > lastFireTime)) return false;
        // A shot counts even when the spawner's batch is full and drops it.
        AddToSpawner(origin, direction);
        lastFireTime = now + fireInterval;
        if (muzzle != null) muzzle.Enabled = true;
        ammo -= handicap;
        return true;
    }

    public void HideMuzzle()
    {
        if (muzzle != null) muzzle.Enabled = false;
    }

    protected override void Update()
    {
        if (muzzle != null && muzzle.Enabled && RestedPastMuzzle()) muzzle.Enabled = false;
    }

    protected bool RestedPastMuzzle() => world.Time.GameTime > lastFireTime - fireInterval + MuzzleSeconds;

    /// <summary>Writes the shot into this gun's spawner's batch.</summary>
    protected abstract void AddToSpawner(Vector3 origin, Vector3 direction);

    protected void PlayAtGun(AudioClip? clip)
    {
        if (clip != null) SoundPool.instance?.SpawnSound(Transform.Position, clip, true, false);
    }
}
