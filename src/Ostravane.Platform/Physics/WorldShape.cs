/*
 * Turns a collider into one plain world-space value and answers geometric questions about it:
 * where a ray enters, which point is closest, and whether two volumes overlap. The factory methods
 * clean the sizes and fill the fields their kind needs, together with an axis-aligned bounding
 * box. The static maths then switches on the kind, reducing most tests to the distance from a
 * point or segment to another volume. Nothing is cached or shared between calls, so a shape must
 * be built again after its object moves. Rotations must be unit quaternions and ray directions
 * unit length, or the distances come out wrong.
 */
using System.Numerics;

namespace Ostravane.Platform;

/// <summary>
/// The switches in ShapeMath name the sphere and the box and treat everything else as a capsule, so
/// a new kind would silently run the capsule code until each switch gets its own case.
/// </summary>
internal enum ShapeKind : byte { Sphere, Box, Capsule }

/// <summary>A collider's shape placed in the world: what every query and the trigger pass test against.</summary>
internal struct WorldShape
{
    /// <summary>
    /// Decides which of the other fields mean anything: a box leaves Radius, P0 and P1 at zero, and
    /// a sphere or capsule leaves HalfExtents at zero.
    /// </summary>
    public ShapeKind Kind;
    /// <summary>Sphere and box centre; capsule midpoint.</summary>
    public Vector3 Center;
    /// <summary>Box orientation (world).</summary>
    public Quaternion Rotation;
    /// <summary>Box half-sizes along its own axes.</summary>
    public Vector3 HalfExtents;
    /// <summary>Sphere and capsule radius.</summary>
    public float Radius;
    /// <summary>Capsule segment ends (the centres of its two caps).</summary>
    public Vector3 P0, P1;
    /// <summary>
    /// Axis-aligned box around the whole shape. Overlaps rejects pairs on it before any exact test,
    /// so it must never be smaller than the shape, or real contacts are lost.
    /// </summary>
    public Bounds Bounds;

    public static WorldShape Sphere(Vector3 center, float radius)
    {
        // The closest-point code relies on a radius of zero or more: its inside test then also
        // catches a zero length before the division.
        radius = MathF.Max(0f, radius);
        return new WorldShape
        {
            Kind = ShapeKind.Sphere, Center = center, Radius = radius, Rotation = Quaternion.Identity,
            Bounds = new Bounds { Center = center, Extents = new Vector3(radius) },
        };
    }

    public static WorldShape Box(Vector3 center, Quaternion rotation, Vector3 halfExtents)
    {
        // Clamping to -half..half in ClosestOnBox needs each half-size to be non-negative, and a
        // mirrored scale could make one negative.
        halfExtents = Vector3.Abs(halfExtents);
        var m = Matrix4x4.CreateFromQuaternion(rotation);
        // The matrix rows are the box's axes in world space, so each world extent sums how far the
        // three half-sizes reach along that world axis. Half-sizes of 1, 1, 1 turned 45 degrees
        // about Y give about 1.414, 1, 1.414.
        var extents = new Vector3(
            MathF.Abs(m.M11) * halfExtents.X + MathF.Abs(m.M21) * halfExtents.Y + MathF.Abs(m.M31) * halfExtents.Z,
            MathF.Abs(m.M12) * halfExtents.X + MathF.Abs(m.M22) * halfExtents.Y + MathF.Abs(m.M32) * halfExtents.Z,
            MathF.Abs(m.M13) * halfExtents.X + MathF.Abs(m.M23) * halfExtents.Y + MathF.Abs(m.M33) * halfExtents.Z);
        return new WorldShape
        {
            Kind = ShapeKind.Box, Center = center, Rotation = rotation, HalfExtents = halfExtents,
            Bounds = new Bounds { Center = center, Extents = extents },
        };
    }

    public static WorldShape Capsule(Vector3 p0, Vector3 p1, float radius)
    {
        radius = MathF.Max(0f, radius);
        // The box around both cap centres, widened by the radius on every side, holds the caps and
        // the side between them.
        var bounds = Bounds.FromMinMax(Vector3.Min(p0, p1) - new Vector3(radius), Vector3.Max(p0, p1) + new Vector3(radius));
        return new WorldShape
        {
            Kind = ShapeKind.Capsule, Center = (p0 + p1) * 0.5f, P0 = p0, P1 = p1, Radius = radius,
            Rotation = Quaternion.Identity, Bounds = bounds,
        };
    }
}

/// <summary>The geometry behind the queries: rays, closest points and overlaps of spheres, boxes and capsules.</summary>
internal static class ShapeMath
{
    /// <summary>
    /// First point where the ray enters the shape within <paramref name="maxDistance"/>. A ray that starts
    /// inside a shape does not hit it: a line of sight cast from the centre of a unit must not stop at
    /// that unit's own collider.
    /// </summary>
    public static bool Raycast(in WorldShape s, Vector3 o, Vector3 d, float maxDistance, out float t, out Vector3 normal)
    {
        switch (s.Kind)
        {
            case ShapeKind.Sphere: return RaySphere(o, d, maxDistance, s.Center, s.Radius, out t, out normal);
            case ShapeKind.Box: return RayBox(o, d, maxDistance, s.Center, s.Rotation, s.HalfExtents, out t, out normal);
            default: return RayCapsule(o, d, maxDistance, s.P0, s.P1, s.Radius, out t, out normal);
        }
    }

    /// <summary>
    /// Solves t² + 2bt + cc = 0, which has no leading factor only because d is unit length. From
    /// (0, 0, -5) along +Z at a unit sphere on the origin, cc is 24, b is -5 and disc is 1, so t is
    /// 4 and the normal is (0, 0, -1).
    /// </summary>
    static bool RaySphere(Vector3 o, Vector3 d, float maxDistance, Vector3 c, float r, out float t, out Vector3 normal)
    {
        t = 0f;
        normal = default;
        var m = o - c;
        float cc = Vector3.Dot(m, m) - r * r;
        // Zero or less means the ray starts inside or exactly on the surface, which counts as a
        // miss.
        if (cc <= 0f) return false;
        float b = Vector3.Dot(m, d);
        // The origin is outside here, so a ray heading away from the centre can't reach the
        // sphere.
        if (b > 0f) return false;
        float disc = b * b - cc;
        if (disc < 0f) return false;
        t = -b - MathF.Sqrt(disc);
        if (t < 0f) t = 0f;
        if (t > maxDistance) return false;
        normal = SafeNormal(o + d * t - c, -d);
        return true;
    }

    static bool RayBox(Vector3 o, Vector3 d, float maxDistance, Vector3 c, Quaternion rot, Vector3 half, out float t, out Vector3 normal)
    {
        normal = default;
        // The conjugate undoes the rotation, so the box becomes axis-aligned around zero. Rotation
        // keeps lengths, so the distance found in this space is valid in the world as well.
        var inv = Quaternion.Conjugate(rot);
        var lo = Vector3.Transform(o - c, inv);
        var ld = Vector3.Transform(d, inv);
        if (!Bounds.Slab(lo, ld, -half, half, maxDistance, out t, out int face) || face == -4) return false;
        // The face number holds axis and side together: 1, 2, 3 are x, y, z and the sign picks the
        // side. A face of -2 gives axis 1 and sign -1, hence the local normal (0, -1, 0), which is
        // then turned back into the world.
        int axis = Math.Abs(face) - 1;
        float sign = face > 0 ? 1f : -1f;
        var local = axis == 0 ? new Vector3(sign, 0, 0) : axis == 1 ? new Vector3(0, sign, 0) : new Vector3(0, 0, sign);
        normal = Vector3.Transform(local, rot);
        return true;
    }

    static bool RayCapsule(Vector3 o, Vector3 d, float maxDistance, Vector3 p0, Vector3 p1, float r, out float t, out Vector3 normal)
    {
        t = 0f;
        normal = default;
        // This test covers the whole capsule. The cap spheres alone would miss an origin in the
        // middle section and report a hit on a cap from inside.
        if (Vector3.DistanceSquared(o, ClosestOnSegment(o, p0, p1)) <= r * r) return false;
        float best = float.PositiveInfinity;
        var axis = p1 - p0;
        float len2 = axis.LengthSquared();
        if (len2 > 1e-12f)
        {
            // The side: an infinite cylinder, kept where the hit projects inside the segment.
            var m = o - p0;
            float md = Vector3.Dot(m, axis), nd = Vector3.Dot(d, axis);
            // These are the cylinder's quadratic terms multiplied by len2, which avoids
            // normalising the axis. For a capsule from (0, 0, 0) to (0, 2, 0) with radius 0.5 and
            // a ray from (-3, 1, 0) along +X, a is 4, b is -12 and c is 35, so disc is 4 and tc is
            // 2.5.
            float a = len2 - nd * nd;
            float k = Vector3.Dot(m, m) - r * r;
            float b = len2 * Vector3.Dot(m, d) - nd * md;
            float c = len2 * k - md * md;
            // A ray parallel to the axis makes a vanish. It can only enter through a cap, so the
            // side is skipped rather than divided by almost zero.
            if (MathF.Abs(a) > 1e-9f)
            {
                float disc = b * b - a * c;
                if (disc >= 0f)
                {
                    float tc = (-b - MathF.Sqrt(disc)) / a;
                    // Position along the axis scaled by its length, so 0 is p0 and len2 is p1.
                    float along = md + tc * nd;
                    if (tc >= 0f && along >= 0f && along <= len2) best = tc;
                }
            }
        }
        // Both caps are tried even after a side hit, and the nearest entry wins. The side hit
        // hasn't been checked against maxDistance yet; that happens below.
        if (RaySphere(o, d, maxDistance, p0, r, out float ts, out _) && ts < best) best = ts;
        if (RaySphere(o, d, maxDistance, p1, r, out ts, out _) && ts < best) best = ts;
        if (float.IsPositiveInfinity(best) || best > maxDistance) return false;
        t = best;
        var point = o + d * t;
        normal = SafeNormal(point - ClosestOnSegment(point, p0, p1), -d);
        return true;
    }

    /// <summary>
    /// A point inside or on a shape is its own closest point. Spheres and capsules return it
    /// unchanged, which also avoids dividing by a zero length at the centre.
    /// </summary>
    public static Vector3 ClosestPoint(in WorldShape s, Vector3 p)
    {
        switch (s.Kind)
        {
            case ShapeKind.Sphere:
            {
                var v = p - s.Center;
                float len = v.Length();
                return len <= s.Radius ? p : s.Center + v * (s.Radius / len);
            }
            case ShapeKind.Box: return ClosestOnBox(p, s.Center, s.Rotation, s.HalfExtents);
            default:
            {
                var onAxis = ClosestOnSegment(p, s.P0, s.P1);
                var v = p - onAxis;
                float len = v.Length();
                return len <= s.Radius ? p : onAxis + v * (s.Radius / len);
            }
        }
    }

    /// <summary>Whether the shape and the sphere overlap or touch.</summary>
    public static bool OverlapsSphere(in WorldShape s, Vector3 c, float r)
    {
        switch (s.Kind)
        {
            case ShapeKind.Sphere: return Vector3.DistanceSquared(s.Center, c) <= Sq(s.Radius + r);
            case ShapeKind.Box: return Vector3.DistanceSquared(ClosestOnBox(c, s.Center, s.Rotation, s.HalfExtents), c) <= r * r;
            default: return Vector3.DistanceSquared(ClosestOnSegment(c, s.P0, s.P1), c) <= Sq(s.Radius + r);
        }
    }

    /// <summary>Whether the shape and the oriented box overlap or touch.</summary>
    public static bool OverlapsBox(in WorldShape s, Vector3 c, Quaternion rot, Vector3 half)
    {
        switch (s.Kind)
        {
            case ShapeKind.Sphere: return Vector3.DistanceSquared(ClosestOnBox(s.Center, c, rot, half), s.Center) <= s.Radius * s.Radius;
            case ShapeKind.Box: return BoxBox(s.Center, s.Rotation, s.HalfExtents, c, rot, half);
            default: return SegmentBoxDistanceSq(s.P0, s.P1, c, rot, half) <= s.Radius * s.Radius;
        }
    }

    /// <summary>Whether two shapes overlap or touch.</summary>
    public static bool Overlaps(in WorldShape a, in WorldShape b)
    {
        // Cheap rejection before the exact tests, which cost most for box against box and capsule
        // against box.
        if (!a.Bounds.Intersects(b.Bounds)) return false;
        switch (a.Kind)
        {
            case ShapeKind.Sphere: return OverlapsSphere(b, a.Center, a.Radius);
            case ShapeKind.Box: return OverlapsBox(b, a.Center, a.Rotation, a.HalfExtents);
            default:
                // The helpers take the sphere or box as loose values, so the capsule is passed as
                // the shape here. Only two capsules need the segment-to-segment distance.
                return b.Kind switch
                {
                    ShapeKind.Sphere => OverlapsSphere(a, b.Center, b.Radius),
                    ShapeKind.Box => OverlapsBox(a, b.Center, b.Rotation, b.HalfExtents),
                    _ => SegmentSegmentDistanceSq(a.P0, a.P1, b.P0, b.P1) <= Sq(a.Radius + b.Radius),
                };
        }
    }

    public static Vector3 ClosestOnSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        // A segment of almost no length is treated as the point a, which avoids dividing by zero.
        if (len2 < 1e-12f) return a;
        float t = Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f);
        return a + ab * t;
    }

    static Vector3 ClosestOnBox(Vector3 p, Vector3 c, Quaternion rot, Vector3 half)
    {
        var local = Vector3.Transform(p - c, Quaternion.Conjugate(rot));
        local = Vector3.Clamp(local, -half, half);
        return c + Vector3.Transform(local, rot);
    }

    /// <summary>Smallest squared distance between a segment and a box. The distance to a convex set is convex along a line, so a golden-section search finds its minimum.</summary>
    static float SegmentBoxDistanceSq(Vector3 a, Vector3 b, Vector3 c, Quaternion rot, Vector3 half)
    {
        const float g = 0.618034f;
        float lo = 0f, hi = 1f;
        // The golden ratio places the two probes so that, after the range shrinks, one of them is
        // already a probe of the new range. Each step therefore needs just one new distance. The
        // order of assignments matters: the kept probe must be moved before it is overwritten.
        float x1 = hi - g * (hi - lo), x2 = lo + g * (hi - lo);
        float f1 = PointBoxSq(Vector3.Lerp(a, b, x1), c, rot, half), f2 = PointBoxSq(Vector3.Lerp(a, b, x2), c, rot, half);
        for (int i = 0; i < 40; i++)
        {
            if (f1 <= 0f || f2 <= 0f) return 0f;
            if (f1 < f2) { hi = x2; x2 = x1; f2 = f1; x1 = hi - g * (hi - lo); f1 = PointBoxSq(Vector3.Lerp(a, b, x1), c, rot, half); }
            else { lo = x1; x1 = x2; f1 = f2; x2 = lo + g * (hi - lo); f2 = PointBoxSq(Vector3.Lerp(a, b, x2), c, rot, half); }
        }
        float best = MathF.Min(f1, f2);
        // The probes approach the ends of the segment but never land on them, so both ends are
        // measured directly.
        best = MathF.Min(best, PointBoxSq(a, c, rot, half));
        return MathF.Min(best, PointBoxSq(b, c, rot, half));
    }

    static float PointBoxSq(Vector3 p, Vector3 c, Quaternion rot, Vector3 half) => Vector3.DistanceSquared(ClosestOnBox(p, c, rot, half), p);

    static float SegmentSegmentDistanceSq(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2)
    {
        var d1 = q1 - p1;
        var d2 = q2 - p2;
        var r = p1 - p2;
        float a = d1.LengthSquared(), e = d2.LengthSquared(), f = Vector3.Dot(d2, r);
        float s, t;
        if (a <= 1e-12f && e <= 1e-12f) return r.LengthSquared();
        if (a <= 1e-12f) { s = 0f; t = Math.Clamp(f / e, 0f, 1f); }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= 1e-12f) { t = 0f; s = Math.Clamp(-c / a, 0f, 1f); }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denom = a * e - b * b;
                // Finds the closest point on the first segment to the second one's line. Parallel
                // segments have no single answer, so s starts at 0 and t is worked out from it.
                s = denom > 1e-12f ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                // Once t is clamped to an end, the old s no longer belongs to it and is computed
                // again for that end point.
                if (t < 0f) { t = 0f; s = Math.Clamp(-c / a, 0f, 1f); }
                else if (t > 1f) { t = 1f; s = Math.Clamp((b - c) / a, 0f, 1f); }
            }
        }
        return Vector3.DistanceSquared(p1 + d1 * s, p2 + d2 * t);
    }

    /// <summary>Separating-axis test of two oriented boxes: the 3 + 3 face axes and the 9 edge cross products.</summary>
    static bool BoxBox(Vector3 ca, Quaternion ra, Vector3 ha, Vector3 cb, Quaternion rb, Vector3 hb)
    {
        Span<Vector3> ax = stackalloc Vector3[3];
        Span<Vector3> bx = stackalloc Vector3[3];
        ax[0] = Vector3.Transform(Vector3.UnitX, ra); ax[1] = Vector3.Transform(Vector3.UnitY, ra); ax[2] = Vector3.Transform(Vector3.UnitZ, ra);
        bx[0] = Vector3.Transform(Vector3.UnitX, rb); bx[1] = Vector3.Transform(Vector3.UnitY, rb); bx[2] = Vector3.Transform(Vector3.UnitZ, rb);
        var delta = cb - ca;
        for (int i = 0; i < 3; i++)
        {
            if (Separated(ax[i], delta, ax, ha, bx, hb)) return false;
            if (Separated(bx[i], delta, ax, ha, bx, hb)) return false;
        }
        for (int i = 0; i < 3; i++)
        for (int j = 0; j < 3; j++)
        {
            var axis = Vector3.Cross(ax[i], bx[j]);
            // Nearly parallel edges give a cross product that is mostly rounding noise, and the
            // face axes already cover that case.
            if (axis.LengthSquared() < 1e-10f) continue;
            if (Separated(axis, delta, ax, ha, bx, hb)) return false;
        }
        return true;
    }

    /// <summary>
    /// Projects both boxes on the axis and compares the centre distance with the sum of their
    /// half-widths. Both sides scale with the axis length, so it need not be normalised. The small
    /// margin makes boxes that just touch count as overlapping despite rounding.
    /// </summary>
    static bool Separated(Vector3 axis, Vector3 delta, ReadOnlySpan<Vector3> ax, Vector3 ha, ReadOnlySpan<Vector3> bx, Vector3 hb)
    {
        float ra = ha.X * MathF.Abs(Vector3.Dot(ax[0], axis)) + ha.Y * MathF.Abs(Vector3.Dot(ax[1], axis)) + ha.Z * MathF.Abs(Vector3.Dot(ax[2], axis));
        float rb = hb.X * MathF.Abs(Vector3.Dot(bx[0], axis)) + hb.Y * MathF.Abs(Vector3.Dot(bx[1], axis)) + hb.Z * MathF.Abs(Vector3.Dot(bx[2], axis));
        return MathF.Abs(Vector3.Dot(delta, axis)) > ra + rb + 1e-5f;
    }

    /// <summary>
    /// The fallback serves a hit point that lies on the centre or axis, as with a zero radius,
    /// where no outward direction exists. The ray code passes -d, so the normal faces back along
    /// the ray.
    /// </summary>
    static Vector3 SafeNormal(Vector3 v, Vector3 fallback)
    {
        float len = v.Length();
        return len > 1e-9f ? v / len : fallback;
    }

    static float Sq(float x) => x * x;
}
