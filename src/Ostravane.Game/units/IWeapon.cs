using System.Numerics;

namespace Ostravane.Game;

/// <summary>One gun of a weapon top.</summary>
public interface IWeapon
{
    /// <summary>The gun's figures, in a record the gun owns and refills on every call.</summary>
    WeaponParams GetParams();

    /// <summary>Ammunition left.</summary>
    float GetAmmo { get; }

    /// <summary>Ammunition spent per shot (1 unless set).</summary>
    int SetHandicap { set; }

    /// <summary>A full magazine.</summary>
    float GetMaxAmmo { get; }

    bool GetReloading();

    /// <summary>Where the shots leave from, in world space.</summary>
    Vector3 GetPosition();

    /// <summary>Empties the magazine at once; it is full again after the reload time.</summary>
    void ReloadWeapon();

    /// <summary>Fires one shot unless reloading or within the fire interval; true exactly when a shot left.</summary>
    bool FireWeapon(Vector3 origin, Vector3 direction);
}
