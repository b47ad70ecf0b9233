using Ostravane.Platform;

namespace Ostravane.Game;

/// <summary>The unit screen's shield bar: eases towards the chosen legs' maximum health, full at <see cref="FullShield"/>.</summary>
public class PlayerSelectionShieldValue : Behaviour
{
    public const float FullShield = 400f;

    public CharacterSelection? cs;
    public Image? image;

    protected override void Awake() => image ??= GetComponent<Image>();

    protected override void Update()
    {
        if (cs == null || image == null) return;
        image.FillAmount = MathX.Lerp(image.FillAmount, cs.currentShields / FullShield, Time.DeltaTime * 10f);
    }
}
