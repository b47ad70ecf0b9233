namespace Ostravane.Game;

/// <summary>
/// The health figures a unit decides its end by: full health set on every respawn, what is left, and
/// whether it explodes or may drop a pickup when destroyed. The unit keeps them together here, in one
/// place, so that the hit handling has a single spot to read and lower them.
/// </summary>
public struct UnitVitals
{
    public int health;
    public int maxHealth;
    public bool explodeOnKilled;
    public bool pickupOnKilled;

    /// <summary>Full health for a new life; the unit is in play again.</summary>
    public void SetMaxHealth(int full, Destructible? destructible)
    {
        maxHealth = full;
        health = full;
        if (destructible != null) destructible.alive = true;
    }
}
