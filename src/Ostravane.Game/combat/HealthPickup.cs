using Ostravane.Platform;

namespace Ostravane.Game;

/// <summary>Repairs the player's unit that drives over it: the master client sends the unit's owner a negative hit.</summary>
public sealed class HealthPickup : Pickup
{
    /// <summary>The template networked creation knows it by.</summary>
    public const string TemplateName = "HealthPickup";

    /// <summary>The repair, in health points; the unit's health stops at full.</summary>
    public int health = 150;

    /// <summary>Seconds an unclaimed dropped repair lies before the master client removes it.</summary>
    public static float despawnDelay { get => S.despawnDelay; set => S.despawnDelay = value; }

    internal sealed class State
    {
        public float despawnDelay = 10f;
    }

    static State S => WorldState<State>.Current;

    protected override float DespawnDelay => despawnDelay;

    protected override void PlayTakeSound() => SoundPool.instance?.Repair();

    protected override bool Give(GameObject unit)
    {
        var target = unit.GetComponent<Destructible>();
        if (target == null) return false;
        if (!ThroughRoom(target.View))
        {
            target.HitRPC(-health);
            return true;
        }
        return SendToOwner(target.View!, Destructible.HitRPCName, -health);
    }
}
