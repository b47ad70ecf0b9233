using System.Numerics;
using Ostravane.Platform;

namespace Ostravane.Game;

/// <summary>
/// The title screen coming up out of the dark: its texts fade in on real time, and the "press any key"
/// line appears only once the title gate lets keys through, then breathes so the eye finds it.
/// </summary>
public class TitleFade : Behaviour
{
    public const float FadeSeconds = 1.2f;

    /// <summary>The texts that fade in.</summary>
    public Text[] texts = Array.Empty<Text>();
    /// <summary>Shown once keys are let through.</summary>
    public Text? pressAnyKey;
    /// <summary>The gate that decides when keys count.</summary>
    public IntroPause? gate;

    float shownAt;

    protected override void OnEnable()
    {
        shownAt = Time.UnscaledTime;
        Apply(0f, false);
    }

    protected override void Update()
    {
        float t = MathX.Clamp01((Time.UnscaledTime - shownAt) / FadeSeconds);
        Apply(t, gate != null && gate.fadeIn);
    }

    void Apply(float fade, bool keysCount)
    {
        for (int i = 0; i < texts.Length; i++) texts[i].SetAlpha(fade);
        if (pressAnyKey == null) return;
        float pulse = 0.8f + 0.2f * MathF.Cos((Time.UnscaledTime - shownAt) * 3f);
        pressAnyKey.SetAlpha(keysCount ? fade * pulse : 0f);
    }
}
