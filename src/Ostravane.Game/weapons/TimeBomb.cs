using System.Numerics;
using Ostravane.Platform;

namespace Ostravane.Game;

/// <summary>
/// Lays a mine that blasts in four directions three seconds later. The use reaches every client, and
/// every copy spends its charge, but only the client that runs the unit lays the mine: one use, one mine,
/// however many clients share the room.
/// </summary>
public sealed class TimeBomb : Special, IManagedLateUpdated
{
    public string FireRPC = TimeBombParticleSpawner.FireRPCName;
    /// <summary>The placement overlay shown while the special control is held.</summary>
    public GameObject? overlay;

    protected override void OnEnable()
    {
        base.OnEnable();
        loop!.RegisterLate(this);
    }

    protected override void OnDisable() => loop?.UnregisterLate(this);

    public override bool UseSpecial(Vector3 origin, Vector3 direction, Vector3 targetPosition)
    {
        if (SpecialHeld) return true;
        if (currentAmount > 0f)
        {
            if (characterControl is { OwnedHere: true })
            {
                var rig = CameraFollowPlayer.PlayerCameraRig;
                TimeBombParticleSpawner.instance?.SendMine(origin, rig != null ? rig.Forward : direction);
            }
            // Off and on again restarts the shield's own timer: the unit is covered while it lays the bomb.
            var shield = characterControl?.shield;
            if (shield != null)
            {
                shield.SetActive(false);
                shield.SetActive(true);
            }
            SpendOne();
        }
        else DeactivateCue();
        return false;
    }

    public void ManageLateUpdate()
    {
        var unit = characterControl;
        if (unit == null) return;
        if (unit.ccp.special != CharacterControl.ButtonState.pressed)
        {
            overlay?.SetActive(false);
            unit.specialView = false;
            return;
        }
        if (overlay != null)
        {
            overlay.SetActive(true);
            var rig = CameraFollowPlayer.PlayerCameraRig;
            if (rig != null) overlay.Transform.Rotation = Rotation3.Look(rig.Forward, Vector3.UnitY);
        }
        unit.specialView = true;
    }
}
