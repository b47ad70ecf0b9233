using System.Numerics;

namespace Ostravane.Platform;

/// <summary>A half-line: an origin and a unit direction.</summary>
public readonly struct Ray
{
    /// <summary>Makes a ray; the direction is normalised (a zero direction stays zero and hits nothing).</summary>
    public Ray(Vector3 origin, Vector3 direction)
    {
        Origin = origin;
        float length = direction.Length();
        Direction = length > 1e-12f ? direction / length : Vector3.Zero;
    }

    public Vector3 Origin { get; }
    public Vector3 Direction { get; }

    /// <summary>The point <paramref name="distance"/> along the ray.</summary>
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;

    public override string ToString() => $"Ray({Origin} -> {Direction})";
}

/// <summary>Where a ray met a collider.</summary>
public struct RaycastHit
{
    /// <summary>The point on the collider's surface.</summary>
    public Vector3 Point;
    /// <summary>The surface normal at <see cref="Point"/>, pointing out of the collider.</summary>
    public Vector3 Normal;
    /// <summary>Distance from the ray's origin to <see cref="Point"/>.</summary>
    public float Distance;
    /// <summary>The collider that was hit.</summary>
    public Collider? Collider;

    /// <summary>The hit collider's transform, or null for an empty hit.</summary>
    public readonly Transform? Transform => Collider?.Transform;

    /// <summary>The hit collider's object, or null for an empty hit.</summary>
    public readonly GameObject? GameObject => Collider?.GameObject;

    public override readonly string ToString() => $"hit {Collider} at {Point} (distance {Distance})";
}

/// <summary>Whether a query reports trigger volumes.</summary>
public enum QueryTriggerInteraction
{
    /// <summary>Follow <see cref="Physics.QueriesHitTriggers"/>.</summary>
    UseGlobal,
    /// <summary>Trigger volumes are never reported.</summary>
    Ignore,
    /// <summary>Trigger volumes are reported like solid colliders.</summary>
    Collide,
}
