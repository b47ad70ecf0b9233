using System.Numerics;

namespace Ostravane.Platform;

/// <summary>Where a shake is in its life.</summary>
public enum ShakeState { FadingIn, Sustained, FadingOut, Done }

/// <summary>
/// One running camera shake. A single shake fades in and straight out again; a sustained shake fades in
/// and holds until <see cref="StartFadeOut"/>. The handle stays valid after the shake ends (it reads Done).
/// </summary>
public sealed class ShakeHandle
{
    bool sustained;
    float fadeInSeconds, fadeOutSeconds;
    internal float SeedX, SeedY, SeedZ;
    internal float Tick;
    /// <summary>Started without a handle given out: the facility takes it back for the next such shake once it ends.</summary>
    internal bool Pooled;

    /// <summary>An ended shake, made ready for reuse (it draws nothing from the noise seeds' random).</summary>
    internal ShakeHandle() => State = ShakeState.Done;

    internal ShakeHandle(float magnitude, float roughness, float fadeIn, float fadeOut, bool sustained, GameRandom random) =>
        Restart(magnitude, roughness, fadeIn, fadeOut, sustained, random);

    /// <summary>Sets the handle up as a new shake, as the constructor does (a taken-back handle is used again this way).</summary>
    internal void Restart(float magnitude, float roughness, float fadeIn, float fadeOut, bool sustained, GameRandom random)
    {
        Magnitude = magnitude;
        Roughness = roughness;
        fadeInSeconds = Positive(fadeIn);
        fadeOutSeconds = Positive(fadeOut);
        this.sustained = sustained;
        Tick = 0f;
        Fade = 0f;
        // Each shake reads its own stretch of the noise, so two shakes started together do not move in step.
        SeedX = random.Range(0f, 1000f);
        SeedY = random.Range(0f, 1000f);
        SeedZ = random.Range(0f, 1000f);
        if (fadeInSeconds == 0f) Fade = 1f;
        State = fadeInSeconds > 0f ? ShakeState.FadingIn : sustained ? ShakeState.Sustained : Begin(ShakeState.FadingOut);
    }

    /// <summary>Strength at full fade: roughly how far the camera moves, in units of the influences.</summary>
    public float Magnitude { get; set; }
    /// <summary>How quickly the motion changes: higher is jerkier.</summary>
    public float Roughness { get; set; }
    /// <summary>Camera movement per unit of magnitude, in world units on each local axis.</summary>
    public Vector3 PositionInfluence { get; set; }
    /// <summary>Camera turn per unit of magnitude, in degrees about each local axis.</summary>
    public Vector3 RotationInfluence { get; set; }

    public ShakeState State { get; private set; }
    public bool IsDone => State == ShakeState.Done;
    /// <summary>The fade, 0 to 1.</summary>
    public float Fade { get; private set; }
    /// <summary>Magnitude times fade: the strength this frame.</summary>
    public float CurrentMagnitude => Magnitude * Fade;

    /// <summary>Fades the shake out over <paramref name="seconds"/> (0 ends it at once).</summary>
    public void StartFadeOut(float seconds)
    {
        if (State == ShakeState.Done) return;
        fadeOutSeconds = Positive(seconds);
        State = Begin(ShakeState.FadingOut);
    }

    /// <summary>Fades the shake (back) in over <paramref name="seconds"/>; it then holds.</summary>
    public void StartFadeIn(float seconds)
    {
        if (State == ShakeState.Done) return;
        fadeInSeconds = Positive(seconds);
        if (fadeInSeconds == 0f) Fade = 1f;
        State = fadeInSeconds > 0f && Fade < 1f ? ShakeState.FadingIn : ShakeState.Sustained;
    }

    internal void Advance(float dt)
    {
        Tick += dt * Roughness;
        switch (State)
        {
            case ShakeState.FadingIn:
                Fade = MathF.Min(1f, Fade + dt / fadeInSeconds);
                if (Fade >= 1f) State = sustained ? ShakeState.Sustained : Begin(ShakeState.FadingOut);
                break;
            case ShakeState.FadingOut:
                Fade = fadeOutSeconds > 0f ? MathF.Max(0f, Fade - dt / fadeOutSeconds) : 0f;
                if (Fade <= 0f) State = ShakeState.Done;
                break;
        }
    }

    ShakeState Begin(ShakeState next)
    {
        if (next == ShakeState.FadingOut && fadeOutSeconds == 0f) { Fade = 0f; return ShakeState.Done; }
        return next;
    }

    static float Positive(float seconds) => float.IsFinite(seconds) && seconds > 0f ? seconds : 0f;
}
