using System.Numerics;
using Ostravane.Platform;

namespace Ostravane.Game;

/// <summary>
/// What the four specials share: a charge that is full whenever the top becomes active, the unit found
/// among the parents, and the activate and deactivate cues that only the owner of a player unit hears.
/// </summary>
public abstract class Special : Behaviour, ISpecial
{
    /// <summary>Charge left: seconds of use for the toggles, uses for the rockets and the bomb.</summary>
    public float currentAmount;
    public float MaxAmount = 5f;
    /// <summary>The unit the special sits on, found when it becomes active.</summary>
    public ICombatUnit? characterControl;

    protected World world = null!;
    protected ManagedUpdate? loop;

    protected override void Awake() => world = GameObject.World;

    protected override void OnEnable()
    {
        characterControl = GetComponentInParent<ICombatUnit>();
        currentAmount = MaxAmount;
        loop = CombatLoop.Manager(world);
    }

    public float GetAmount => currentAmount;
    public float GetMaxAmount => MaxAmount;
    public void ReloadSpecial() => currentAmount = MaxAmount;
    public virtual void Init() { }
    public abstract bool UseSpecial(Vector3 origin, Vector3 direction, Vector3 targetPosition);

    /// <summary>The unit's owner drives it in person: only then are the cues played.</summary>
    protected bool OwnerPlayer => characterControl is { OwnedHere: true, controlType: CharacterControl.ControlType.Player };

    protected bool SpecialHeld => characterControl != null && characterControl.ccp.special == CharacterControl.ButtonState.pressed;

    protected void ActivateCue()
    {
        if (OwnerPlayer) SoundPool.instance?.SpecialActivate();
    }

    protected void DeactivateCue()
    {
        if (OwnerPlayer) SoundPool.instance?.SpecialDeactivate();
    }

    /// <summary>Toggle use: one release switches on while charge is left, the next one switches off.</summary>
    protected bool Toggle()
    {
        if (SpecialHeld) return false;
        if (currentAmount > 0f && characterControl is { isUsingSpecial: false }) return true;
        DeactivateCue();
        return false;
    }

    /// <summary>The owner burns one unit of charge per second while in use; at empty the special switches off.</summary>
    protected void Drain()
    {
        var unit = characterControl!;
        if (!unit.OwnedHere || !unit.isUsingSpecial) return;
        unit.specialView = true;
        currentAmount -= world.Time.DeltaTime;
        if (currentAmount < 0f)
        {
            unit.isUsingSpecial = false;
            unit.specialView = false;
            currentAmount = 0f;
        }
    }

    /// <summary>Spends one use, never below zero.</summary>
    protected void SpendOne() => currentAmount = Math.Max(0f, currentAmount - 1f);
}
