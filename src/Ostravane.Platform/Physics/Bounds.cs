using System.Numerics;

namespace Ostravane.Platform;

/// <summary>An axis-aligned box in world space: a centre and half-sizes.</summary>
public struct Bounds : IEquatable<Bounds>
{
    public Vector3 Center;
    /// <summary>Half the size along each axis (never negative).</summary>
    public Vector3 Extents;

    public Bounds(Vector3 center, Vector3 size)
    {
        Center = center;
        Extents = Vector3.Abs(size) * 0.5f;
    }

    /// <summary>The box spanning the two corners, in any order.</summary>
    public static Bounds FromMinMax(Vector3 min, Vector3 max)
    {
        var lo = Vector3.Min(min, max);
        var hi = Vector3.Max(min, max);
        return new Bounds { Center = (lo + hi) * 0.5f, Extents = (hi - lo) * 0.5f };
    }

    public readonly Vector3 Size => Extents * 2f;
    public readonly Vector3 Min => Center - Extents;
    public readonly Vector3 Max => Center + Extents;

    /// <summary>Whether the point lies inside or on the box.</summary>
    public readonly bool Contains(Vector3 point)
    {
        var d = Vector3.Abs(point - Center);
        return d.X <= Extents.X && d.Y <= Extents.Y && d.Z <= Extents.Z;
    }

    /// <summary>Whether the two boxes overlap or touch.</summary>
    public readonly bool Intersects(Bounds other)
    {
        var d = Vector3.Abs(other.Center - Center);
        var e = Extents + other.Extents;
        return d.X <= e.X && d.Y <= e.Y && d.Z <= e.Z;
    }

    /// <summary>The point of the box nearest to <paramref name="point"/> (the point itself when inside).</summary>
    public readonly Vector3 ClosestPoint(Vector3 point) => Vector3.Clamp(point, Min, Max);

    /// <summary>Squared distance from the point to the box; 0 inside.</summary>
    public readonly float SqrDistance(Vector3 point) => Vector3.DistanceSquared(point, ClosestPoint(point));

    /// <summary>Grows the box to include the point.</summary>
    public void Encapsulate(Vector3 point) => this = FromMinMax(Vector3.Min(Min, point), Vector3.Max(Max, point));

    /// <summary>Grows the box to include another box.</summary>
    public void Encapsulate(Bounds other) => this = FromMinMax(Vector3.Min(Min, other.Min), Vector3.Max(Max, other.Max));

    /// <summary>Grows each side by half of <paramref name="amount"/>.</summary>
    public void Expand(float amount) => Extents += new Vector3(MathF.Abs(amount) * 0.5f);

    /// <summary>
    /// Where the ray enters the box: the distance along it, 0 when the origin is inside. False when the
    /// ray misses or points away.
    /// </summary>
    public readonly bool IntersectRay(Ray ray, out float distance) =>
        Slab(ray.Origin, ray.Direction, Min, Max, float.PositiveInfinity, out distance, out _);

    /// <summary>
    /// Whether the box is on the inner side of every plane (or crosses it): the usual view-volume test
    /// with the planes of a camera's frustum, normals pointing inwards.
    /// </summary>
    public readonly bool TestPlanes(ReadOnlySpan<Plane> planes)
    {
        for (int i = 0; i < planes.Length; i++)
        {
            var n = planes[i].Normal;
            float reach = Extents.X * MathF.Abs(n.X) + Extents.Y * MathF.Abs(n.Y) + Extents.Z * MathF.Abs(n.Z);
            if (Vector3.Dot(n, Center) + planes[i].D + reach < 0f) return false;
        }
        return true;
    }

    /// <summary>Slab test of a ray against min/max. <paramref name="axis"/> is the entering face (0..2, negative for the low side), -4 when the origin is inside.</summary>
    internal static bool Slab(Vector3 o, Vector3 d, Vector3 min, Vector3 max, float maxDistance, out float tEnter, out int axis)
    {
        float t0 = 0f, t1 = maxDistance;
        axis = -4;
        for (int i = 0; i < 3; i++)
        {
            float oi = i == 0 ? o.X : i == 1 ? o.Y : o.Z;
            float di = i == 0 ? d.X : i == 1 ? d.Y : d.Z;
            float lo = i == 0 ? min.X : i == 1 ? min.Y : min.Z;
            float hi = i == 0 ? max.X : i == 1 ? max.Y : max.Z;
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < lo || oi > hi) { tEnter = 0f; return false; }
                continue;
            }
            float inv = 1f / di;
            float near = (lo - oi) * inv, far = (hi - oi) * inv;
            int face = di > 0 ? -(i + 1) : i + 1;
            if (near > far) (near, far) = (far, near);
            if (near > t0) { t0 = near; axis = face; }
            if (far < t1) t1 = far;
            if (t0 > t1) { tEnter = 0f; return false; }
        }
        tEnter = t0;
        return true;
    }

    public readonly bool Equals(Bounds other) => Center == other.Center && Extents == other.Extents;
    public override readonly bool Equals(object? obj) => obj is Bounds b && Equals(b);
    public override readonly int GetHashCode() => HashCode.Combine(Center, Extents);
    public static bool operator ==(Bounds a, Bounds b) => a.Equals(b);
    public static bool operator !=(Bounds a, Bounds b) => !a.Equals(b);
    public override readonly string ToString() => $"Bounds(center {Center}, extents {Extents})";
}
