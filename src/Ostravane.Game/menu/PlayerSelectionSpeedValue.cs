using Ostravane.Platform;

namespace Ostravane.Game;

/// <summary>The unit screen's speed bar: eases towards the chosen legs' normal speed, full at <see cref="FullSpeed"/>.</summary>
public class PlayerSelectionSpeedValue : Behaviour, IManagedUpdated
{
    public const float FullSpeed = 20f;

    public CharacterSelection? cs;
    public Image? image;

    protected override void Awake() => image ??= GetComponent<Image>();

    protected override void OnEnable() => CombatLoop.Manager(GameObject.World).Register(this);

    protected override void OnDisable() => ManagedUpdate.Instance?.Unregister(this);

    public void ManageUpdate()
    {
        if (cs == null || image == null) return;
        image.FillAmount = MathX.Lerp(image.FillAmount, cs.currentSpeed / FullSpeed, Time.DeltaTime * 10f);
    }
}
