using System.Numerics;

namespace Ostravane.Game;

/// <summary>The special ability of a weapon top (cloak, shield, homing rockets, time bomb).</summary>
public interface ISpecial
{
    /// <summary>Current charge.</summary>
    float GetAmount { get; }

    /// <summary>Full charge.</summary>
    float GetMaxAmount { get; }

    /// <summary>Refills the charge.</summary>
    void ReloadSpecial();

    /// <summary>Prepares the special; called on each player respawn and before each use.</summary>
    void Init();

    /// <summary>Uses or toggles the special; returns whether it is in use afterwards.</summary>
    bool UseSpecial(Vector3 origin, Vector3 direction, Vector3 targetPosition);
}
