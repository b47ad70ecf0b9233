using System.Numerics;

namespace Ostravane.Platform;

/// <summary>One piece of a combined mesh: a mesh placed by a matrix (row vectors) and tinted.</summary>
public readonly record struct MeshPart(Mesh Mesh, Matrix4x4 Transform, Vector4 Tint)
{
    public MeshPart(Mesh mesh, Vector3 position, Vector4 tint) : this(mesh, Matrix4x4.CreateTranslation(position), tint) { }

    public MeshPart(Mesh mesh, Vector3 position, Quaternion rotation, Vector3 scale, Vector4 tint)
        : this(mesh, Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position), tint) { }
}

/// <summary>
/// The low-poly shapes units and stages are built from, centred on their bounding box, with outward
/// normals and texture coordinates 0..1 on each face.
/// </summary>
public static class Meshes
{
    /// <summary>A box of the given size.</summary>
    public static Mesh Box(Vector3 size)
    {
        var b = new Builder();
        var h = size * 0.5f;
        // Each face: four corners counter-clockwise around its outward normal.
        b.Quad(new(h.X, -h.Y, -h.Z), new(h.X, h.Y, -h.Z), new(h.X, h.Y, h.Z), new(h.X, -h.Y, h.Z), Vector3.UnitX);
        b.Quad(new(-h.X, -h.Y, h.Z), new(-h.X, h.Y, h.Z), new(-h.X, h.Y, -h.Z), new(-h.X, -h.Y, -h.Z), -Vector3.UnitX);
        b.Quad(new(-h.X, h.Y, -h.Z), new(-h.X, h.Y, h.Z), new(h.X, h.Y, h.Z), new(h.X, h.Y, -h.Z), Vector3.UnitY);
        b.Quad(new(-h.X, -h.Y, h.Z), new(-h.X, -h.Y, -h.Z), new(h.X, -h.Y, -h.Z), new(h.X, -h.Y, h.Z), -Vector3.UnitY);
        b.Quad(new(h.X, -h.Y, h.Z), new(h.X, h.Y, h.Z), new(-h.X, h.Y, h.Z), new(-h.X, -h.Y, h.Z), Vector3.UnitZ);
        b.Quad(new(-h.X, -h.Y, -h.Z), new(-h.X, h.Y, -h.Z), new(h.X, h.Y, -h.Z), new(h.X, -h.Y, -h.Z), -Vector3.UnitZ);
        return b.Build("Box");
    }

    public static Mesh Box(float x, float y, float z) => Box(new Vector3(x, y, z));

    /// <summary>An upright cylinder (along y) with caps.</summary>
    public static Mesh Cylinder(float radius, float height, int segments = 16)
    {
        segments = Math.Max(3, segments);
        var b = new Builder();
        float hy = height * 0.5f;
        for (int i = 0; i < segments; i++)
        {
            var (d0, d1) = (Ring(i, segments), Ring(i + 1, segments));
            float u0 = (float)i / segments, u1 = (float)(i + 1) / segments;
            b.QuadSmooth(d0 * radius + new Vector3(0, -hy, 0), d0 * radius + new Vector3(0, hy, 0), d1 * radius + new Vector3(0, hy, 0), d1 * radius + new Vector3(0, -hy, 0),
                d0, d0, d1, d1, u0, u1);
        }
        Cap(b, radius, hy, segments, up: true);
        Cap(b, radius, -hy, segments, up: false);
        return b.Build("Cylinder");
    }

    /// <summary>An upright cone: base circle at the bottom, apex at the top.</summary>
    public static Mesh Cone(float radius, float height, int segments = 16)
    {
        segments = Math.Max(3, segments);
        var b = new Builder();
        float hy = height * 0.5f;
        var apex = new Vector3(0, hy, 0);
        float slope = radius / MathF.Max(height, 1e-6f);
        for (int i = 0; i < segments; i++)
        {
            var (d0, d1) = (Ring(i, segments), Ring(i + 1, segments));
            var n0 = Vector3.Normalize(d0 + new Vector3(0, slope, 0));
            var n1 = Vector3.Normalize(d1 + new Vector3(0, slope, 0));
            var nm = Vector3.Normalize(n0 + n1);
            b.Triangle(d0 * radius + new Vector3(0, -hy, 0), apex, d1 * radius + new Vector3(0, -hy, 0), n0, nm, n1,
                new((float)i / segments, 0), new((i + 0.5f) / segments, 1), new((float)(i + 1) / segments, 0));
        }
        Cap(b, radius, -hy, segments, up: false);
        return b.Build("Cone");
    }

    /// <summary>A sphere of latitude rings.</summary>
    public static Mesh Sphere(float radius, int segments = 16, int rings = 10)
    {
        segments = Math.Max(3, segments);
        rings = Math.Max(2, rings);
        var b = new Builder();
        for (int r = 0; r < rings; r++)
        {
            float a0 = MathF.PI * r / rings - MathF.PI / 2, a1 = MathF.PI * (r + 1) / rings - MathF.PI / 2;
            for (int s = 0; s < segments; s++)
            {
                Vector3 P(float lat, int seg)
                {
                    var d = Ring(seg, segments);
                    return new Vector3(d.X * MathF.Cos(lat), MathF.Sin(lat), d.Z * MathF.Cos(lat));
                }
                var p00 = P(a0, s); var p01 = P(a1, s); var p11 = P(a1, s + 1); var p10 = P(a0, s + 1);
                float u0 = (float)s / segments, u1 = (float)(s + 1) / segments;
                b.QuadSmooth(p00 * radius, p01 * radius, p11 * radius, p10 * radius, p00, p01, p11, p10, u0, u1,
                    (float)r / rings, (float)(r + 1) / rings);
            }
        }
        return b.Build("Sphere");
    }

    /// <summary>A flat plane facing up (+y), <paramref name="width"/> along x and <paramref name="depth"/> along z, split into cells.</summary>
    public static Mesh Plane(float width, float depth, int subdivisions = 1)
    {
        subdivisions = Math.Max(1, subdivisions);
        var b = new Builder();
        for (int iz = 0; iz < subdivisions; iz++)
        for (int ix = 0; ix < subdivisions; ix++)
        {
            float u0 = (float)ix / subdivisions, u1 = (float)(ix + 1) / subdivisions;
            float v0 = (float)iz / subdivisions, v1 = (float)(iz + 1) / subdivisions;
            Vector3 P(float u, float v) => new((u - 0.5f) * width, 0, (v - 0.5f) * depth);
            b.Quad(P(u0, v0), P(u0, v1), P(u1, v1), P(u1, v0), Vector3.UnitY, new(u0, v0), new(u0, v1), new(u1, v1), new(u1, v0));
        }
        return b.Build("Plane");
    }

    /// <summary>A flat disc facing up (+y).</summary>
    public static Mesh Disc(float radius, int segments = 32)
    {
        var b = new Builder();
        Cap(b, radius, 0, Math.Max(3, segments), up: true);
        return b.Build("Disc");
    }

    /// <summary>A unit square in the x/y plane facing -z (toward a camera looking along +z); uv (0,0) bottom left.</summary>
    public static Mesh Quad(float width = 1f, float height = 1f)
    {
        var b = new Builder();
        float hx = width * 0.5f, hy = height * 0.5f;
        b.Quad(new(-hx, -hy, 0), new(-hx, hy, 0), new(hx, hy, 0), new(hx, -hy, 0), -Vector3.UnitZ,
            new(0, 0), new(0, 1), new(1, 1), new(1, 0));
        return b.Build("Quad");
    }

    /// <summary>A ramp: full height at the back (-z), sloping down to nothing at the front (+z).</summary>
    public static Mesh Wedge(Vector3 size)
    {
        var b = new Builder();
        var h = size * 0.5f;
        var bl = new Vector3(-h.X, -h.Y, -h.Z); var br = new Vector3(h.X, -h.Y, -h.Z);
        var fl = new Vector3(-h.X, -h.Y, h.Z); var fr = new Vector3(h.X, -h.Y, h.Z);
        var tl = new Vector3(-h.X, h.Y, -h.Z); var tr = new Vector3(h.X, h.Y, -h.Z);
        b.Quad(fl, bl, br, fr, -Vector3.UnitY);
        b.Quad(bl, tl, tr, br, -Vector3.UnitZ);
        var slope = Vector3.Normalize(new Vector3(0, size.Z, size.Y));
        b.Quad(tl, fl, fr, tr, slope);
        b.Triangle(br, tr, fr, Vector3.UnitX);
        b.Triangle(fl, tl, bl, -Vector3.UnitX);
        return b.Build("Wedge");
    }

    public static Mesh Wedge(float x, float y, float z) => Wedge(new Vector3(x, y, z));

    /// <summary>One mesh from several placed and tinted pieces (vertex colours carry the tints), drawn in one call.</summary>
    public static Mesh Combine(ReadOnlySpan<MeshPart> parts, string name = "Combined")
    {
        int vertices = 0, indices = 0;
        foreach (var p in parts) { vertices += p.Mesh.VertexCount; indices += p.Mesh.IndexCount; }
        if (vertices > Mesh.MaxVertices) throw new ArgumentException($"combined mesh {name} would have {vertices} vertices (at most {Mesh.MaxVertices})", nameof(parts));
        var pos = new Vector3[vertices]; var nor = new Vector3[vertices]; var uv = new Vector2[vertices]; var col = new Vector4[vertices];
        var tri = new int[indices];
        int v = 0, t = 0;
        foreach (var p in parts)
        {
            var m = p.Mesh;
            Matrix4x4.Invert(p.Transform, out var inverse);
            var normalMatrix = Matrix4x4.Transpose(inverse);
            bool mirrored = p.Transform.GetDeterminant() < 0;
            for (int i = 0; i < m.VertexCount; i++)
            {
                pos[v + i] = Vector3.Transform(m.Vertices[i], p.Transform);
                var n = Vector3.TransformNormal(m.Normals[i], normalMatrix);
                nor[v + i] = n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : Vector3.UnitY;
                uv[v + i] = m.Uv[i];
                col[v + i] = m.Colors[i] * p.Tint;
            }
            for (int i = 0; i + 2 < m.IndexCount; i += 3)
            {
                // A mirroring placement turns the winding inside out; swap two corners to keep fronts outside.
                tri[t + i] = m.Triangles[i] + v;
                tri[t + i + 1] = m.Triangles[mirrored ? i + 2 : i + 1] + v;
                tri[t + i + 2] = m.Triangles[mirrored ? i + 1 : i + 2] + v;
            }
            v += m.VertexCount;
            t += m.IndexCount;
        }
        var mesh = new Mesh(name);
        mesh.Set(pos, tri, nor, uv, col);
        return mesh;
    }

    static Vector3 Ring(int i, int segments)
    {
        float a = MathF.Tau * i / segments;
        return new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
    }

    static void Cap(Builder b, float radius, float y, int segments, bool up)
    {
        var n = up ? Vector3.UnitY : -Vector3.UnitY;
        var c = new Vector3(0, y, 0);
        for (int i = 0; i < segments; i++)
        {
            var d0 = Ring(i, segments); var d1 = Ring(i + 1, segments);
            var p0 = c + d0 * radius; var p1 = c + d1 * radius;
            var uv0 = new Vector2(0.5f + d0.X * 0.5f, 0.5f + d0.Z * 0.5f);
            var uv1 = new Vector2(0.5f + d1.X * 0.5f, 0.5f + d1.Z * 0.5f);
            // Ring() turns clockwise seen from above; pick the order whose right-hand normal is n.
            if (up) b.Triangle(c, p0, p1, n, n, n, new(0.5f, 0.5f), uv0, uv1);
            else b.Triangle(c, p1, p0, n, n, n, new(0.5f, 0.5f), uv1, uv0);
        }
    }

    /// <summary>Collects faces given counter-clockwise around their outward normal and emits them clockwise.</summary>
    sealed class Builder
    {
        readonly List<Vector3> p = new(), n = new();
        readonly List<Vector2> uv = new();
        readonly List<int> tri = new();

        public void Triangle(Vector3 a, Vector3 b, Vector3 c, Vector3 normal) =>
            Triangle(a, b, c, normal, normal, normal, new(0, 0), new(0.5f, 1), new(1, 0));

        public void Triangle(Vector3 a, Vector3 b, Vector3 c, Vector3 na, Vector3 nb, Vector3 nc, Vector2 ua, Vector2 ub, Vector2 uc)
        {
            // Callers give a, b, c counter-clockwise around the normal; reorder so the right-hand
            // normal points where the vertex normals say (some callers have it the other way).
            if (Vector3.Dot(Vector3.Cross(b - a, c - a), na + nb + nc) < 0) { (b, c) = (c, b); (nb, nc) = (nc, nb); (ub, uc) = (uc, ub); }
            int i = p.Count;
            p.Add(a); p.Add(b); p.Add(c);
            n.Add(na); n.Add(nb); n.Add(nc);
            uv.Add(ua); uv.Add(ub); uv.Add(uc);
            tri.Add(i); tri.Add(i + 2); tri.Add(i + 1);
        }

        public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal) =>
            Quad(a, b, c, d, normal, new(0, 0), new(0, 1), new(1, 1), new(1, 0));

        public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal, Vector2 ua, Vector2 ub, Vector2 uc, Vector2 ud) =>
            QuadFull(a, b, c, d, normal, normal, normal, normal, ua, ub, uc, ud);

        public void QuadSmooth(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 na, Vector3 nb, Vector3 nc, Vector3 nd, float u0, float u1, float v0 = 0, float v1 = 1) =>
            QuadFull(a, b, c, d, na, nb, nc, nd, new(u0, v0), new(u0, v1), new(u1, v1), new(u1, v0));

        void QuadFull(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 na, Vector3 nb, Vector3 nc, Vector3 nd, Vector2 ua, Vector2 ub, Vector2 uc, Vector2 ud)
        {
            var sum = na + nb + nc + nd;
            // Both halves together give the quad's area vector, which stays reliable when one half
            // collapses (the quads at a sphere's poles).
            var cross = Vector3.Cross(b - a, c - a) + Vector3.Cross(c - a, d - a);
            if (Vector3.Dot(cross, sum) < 0)
            {
                (b, d) = (d, b); (nb, nd) = (nd, nb); (ub, ud) = (ud, ub);
            }
            int i = p.Count;
            p.Add(a); p.Add(b); p.Add(c); p.Add(d);
            n.Add(na); n.Add(nb); n.Add(nc); n.Add(nd);
            uv.Add(ua); uv.Add(ub); uv.Add(uc); uv.Add(ud);
            // Clockwise around the outward normal.
            tri.Add(i); tri.Add(i + 2); tri.Add(i + 1);
            tri.Add(i); tri.Add(i + 3); tri.Add(i + 2);
        }

        public Mesh Build(string name)
        {
            var mesh = new Mesh(name);
            mesh.Set(p.ToArray(), tri.ToArray(), n.ToArray(), uv.ToArray());
            return mesh;
        }
    }
}
