using Ostravane.Platform;

namespace Ostravane.Game;

/// <summary>Refills the special of the player's unit that drives over it, through a call to the unit's owner.</summary>
public sealed class SpecialPickup : Pickup
{
    /// <summary>The template networked creation knows it by.</summary>
    public const string TemplateName = "SpecialPickup";

    /// <summary>Seconds an unclaimed dropped refill lies before the master client removes it.</summary>
    public static float despawnDelay { get => S.despawnDelay; set => S.despawnDelay = value; }

    internal sealed class State
    {
        public float despawnDelay = 10f;
    }

    static State S => WorldState<State>.Current;

    protected override float DespawnDelay => despawnDelay;

    protected override void PlayTakeSound() => SoundPool.instance?.AbilityFull();

    protected override bool Give(GameObject unit)
    {
        var control = unit.GetComponent<CharacterControl>();
        if (control == null) return false;
        if (!ThroughRoom(control.View))
        {
            control.special?.ReloadSpecial();
            return true;
        }
        return SendToOwner(control.View!, CharacterControl.SpecialRefillRPCName);
    }
}
