using System.Numerics;
using Ostravane.Platform;

namespace Ostravane.Game;

/// <summary>A shield that blocks all damage while it burns its charge.</summary>
public sealed class ShieldSpecial : Special, IManagedUpdated
{
    /// <summary>The shield shown while in use; it blocks hits only when it is the unit's own shield object.</summary>
    public GameObject? shield;

    protected override void OnEnable()
    {
        base.OnEnable();
        loop!.Register(this);
    }

    protected override void OnDisable()
    {
        loop?.Unregister(this);
        characterControl = null;
    }

    public override bool UseSpecial(Vector3 origin, Vector3 direction, Vector3 targetPosition) => Toggle();

    public void ManageUpdate()
    {
        var unit = characterControl;
        if (unit == null) return;
        unit.specialView = unit.isUsingSpecial;
        if (shield != null)
        {
            if (unit.isUsingSpecial && !shield.ActiveSelf)
            {
                ActivateCue();
                shield.SetActive(true);
            }
            else if (!unit.isUsingSpecial && shield.ActiveSelf)
            {
                DeactivateCue();
                shield.SetActive(false);
            }
        }
        Drain();
    }
}
