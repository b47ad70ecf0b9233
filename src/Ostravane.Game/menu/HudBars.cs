using Ostravane.Platform;

namespace Ostravane.Game;

/// <summary>A fill bar of the followed unit; each kind says what fills it.</summary>
public abstract class PlayerUIValueBar : Behaviour, IManagedLateUpdated
{
    /// <summary>The bar's fillable picture; taken from its own object when shown, if not set.</summary>
    public Image? image;
    /// <summary>The follow camera whose unit is shown; the live rig when not set.</summary>
    public CameraFollowPlayer? cameraFollowPlayer;

    protected override void OnEnable()
    {
        image ??= GetComponent<Image>();
        CombatLoop.Manager(GameObject.World).RegisterLate(this);
    }

    protected override void OnDisable() => ManagedUpdate.Instance?.UnregisterLate(this);

    public void ManageLateUpdate()
    {
        var follow = cameraFollowPlayer ?? CameraFollowPlayer.playerCameraFollow;
        var unit = follow?.target;
        if (image == null || unit == null || !unit.Exists) return;
        Fill(unit.GameObject, image);
    }

    protected abstract void Fill(GameObject unit, Image bar);
}

/// <summary>Health over maximum health, shown as it is.</summary>
public class PlayerUIHealthValue : PlayerUIValueBar
{
    protected override void Fill(GameObject unit, Image bar)
    {
        var health = unit.GetComponent<Destructible>();
        if (health == null) return;
        bar.FillAmount = health.maxHealth > 0 ? (float)health.health / health.maxHealth : 0f;
    }
}

/// <summary>The first gun's magazine, eased so a reload fills it over a few tenths of a second.</summary>
public class PlayerUIAmmoValue : PlayerUIValueBar
{
    protected override void Fill(GameObject unit, Image bar)
    {
        var gun = unit.GetComponentInChildren<IWeapon>();
        if (gun == null) return;
        float max = gun.GetMaxAmmo;
        float goal = max > 0f ? gun.GetAmmo / max : 0f;
        bar.FillAmount = MathX.Lerp(bar.FillAmount, goal, Time.DeltaTime * 10f);
    }
}

/// <summary>The special's charge, shown as it is; empty without a special.</summary>
public class PlayerUISpecialValue : PlayerUIValueBar
{
    protected override void Fill(GameObject unit, Image bar)
    {
        var special = unit.GetComponentInChildren<ISpecial>();
        bar.FillAmount = special != null && special.GetMaxAmount > 0f ? special.GetAmount / special.GetMaxAmount : 0f;
    }
}
