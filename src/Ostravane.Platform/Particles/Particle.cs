using System.Numerics;

namespace Ostravane.Platform;

/// <summary>
/// One live particle, in world space. The renderer reads <see cref="Position"/>, <see cref="Size"/> and
/// <see cref="Color"/>; game code may read and write all of it through
/// <see cref="ParticleSystem.GetParticles"/> and <see cref="ParticleSystem.SetParticles"/>.
/// </summary>
public struct Particle
{
    public Vector3 Position;
    /// <summary>Units per second.</summary>
    public Vector3 Velocity;
    /// <summary>Seconds left; the particle dies at the step that takes it to 0 or below.</summary>
    public float RemainingLifetime;
    /// <summary>The lifetime it was born with.</summary>
    public float StartLifetime;
    public float StartSize;
    /// <summary>Current size (the start size; kept separate so a renderer needs one field).</summary>
    public float Size;
    public Vector4 StartColor;
    /// <summary>Current colour: the start colour times the colour over life.</summary>
    public Vector4 Color;

    /// <summary>Fraction of its life gone, 0 at birth and 1 at death.</summary>
    public readonly float Age01 => StartLifetime > 0f ? Math.Clamp(1f - RemainingLifetime / StartLifetime, 0f, 1f) : 1f;
}

/// <summary>
/// Overrides for one <see cref="ParticleSystem.Emit(EmitParams, int)"/>: what is set replaces the system's
/// own setting, everything else comes from the system.
/// </summary>
public struct EmitParams
{
    Vector3 position, velocity;
    float startLifetime, startSize;
    Vector4 startColor;
    byte set;

    const byte HasPosition = 1, HasVelocity = 2, HasLifetime = 4, HasSize = 8, HasColor = 16;

    public Vector3 Position { readonly get => position; set { position = value; set |= HasPosition; } }
    public Vector3 Velocity { readonly get => velocity; set { velocity = value; this.set |= HasVelocity; } }
    public float StartLifetime { readonly get => startLifetime; set { startLifetime = value; set |= HasLifetime; } }
    public float StartSize { readonly get => startSize; set { startSize = value; set |= HasSize; } }
    public Vector4 StartColor { readonly get => startColor; set { startColor = value; set |= HasColor; } }

    public readonly bool PositionSet => (set & HasPosition) != 0;
    public readonly bool VelocitySet => (set & HasVelocity) != 0;
    public readonly bool StartLifetimeSet => (set & HasLifetime) != 0;
    public readonly bool StartSizeSet => (set & HasSize) != 0;
    public readonly bool StartColorSet => (set & HasColor) != 0;

    /// <summary>Back to "use the system's settings" for everything.</summary>
    public void Reset() => this = default;
    public void ResetPosition() => set &= unchecked((byte)~HasPosition);
    public void ResetVelocity() => set &= unchecked((byte)~HasVelocity);
}

/// <summary>One particle meeting a collider in the last simulation step.</summary>
public struct ParticleCollisionEvent
{
    /// <summary>Where the particle's path met the collider's surface.</summary>
    public Vector3 Intersection;
    /// <summary>The surface normal there.</summary>
    public Vector3 Normal;
    /// <summary>The particle's velocity just before it hit.</summary>
    public Vector3 Velocity;
    /// <summary>The collider that was hit.</summary>
    public Collider Collider;

    /// <summary>The object the hit collider belongs to.</summary>
    public readonly GameObject Other => Collider.GameObject;
}

/// <summary>When a child system of <see cref="ParticleSystem.AddSubEmitter"/> emits.</summary>
public enum SubEmitterTrigger
{
    /// <summary>When a particle of the parent is born, at its position.</summary>
    Birth,
    /// <summary>When a particle of the parent hits a collider, at the intersection, away from the surface.</summary>
    Collision,
    /// <summary>When a particle of the parent runs out of lifetime, where it ended.</summary>
    Death,
}
