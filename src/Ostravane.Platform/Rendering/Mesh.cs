using System.Numerics;

namespace Ostravane.Platform;

/// <summary>
/// Triangles with positions, normals, texture coordinates and vertex colours. Front faces wind
/// clockwise seen from the front (the game's left-handed convention). At most 65,535 vertices, as the
/// GPU copy uses 16-bit indices. Change the arrays, then call <see cref="MarkChanged"/>.
/// </summary>
public sealed class Mesh
{
    public const int MaxVertices = 65535;
    static int lastBatchId;

    public Mesh(string name = "") => Name = name;

    public string Name { get; set; }

    /// <summary>A number of its own, so that opaque draws of one material and mesh sort next to each other (see <see cref="Material.BatchId"/>).</summary>
    internal int BatchId { get; } = Interlocked.Increment(ref lastBatchId);
    public Vector3[] Vertices { get; private set; } = Array.Empty<Vector3>();
    public Vector3[] Normals { get; private set; } = Array.Empty<Vector3>();
    public Vector2[] Uv { get; private set; } = Array.Empty<Vector2>();
    public Vector4[] Colors { get; private set; } = Array.Empty<Vector4>();
    public int[] Triangles { get; private set; } = Array.Empty<int>();

    /// <summary>Vertices in use (dynamic meshes keep larger arrays and draw a prefix).</summary>
    public int VertexCount { get; private set; }
    /// <summary>Indices in use, three per triangle.</summary>
    public int IndexCount { get; private set; }

    public Vector3 BoundsMin { get; private set; }
    public Vector3 BoundsMax { get; private set; }

    /// <summary>The box around the vertices in use, in the mesh's own space.</summary>
    public Bounds Bounds => Bounds.FromMinMax(BoundsMin, BoundsMax);

    /// <summary>Increases on every change so the backend re-uploads.</summary>
    public int Version { get; private set; }

    /// <summary>True for meshes rebuilt often (line ribbons): the backend keeps a buffer it can refill.</summary>
    public bool Dynamic { get; set; }

    /// <summary>The backend's own data (the GPU copy); not for game code.</summary>
    public object? BackendData { get; set; }

    /// <summary>Makes room for the given counts, keeping nothing; use before filling a dynamic mesh.</summary>
    public void Allocate(int vertices, int indices)
    {
        if (vertices > MaxVertices) throw new ArgumentOutOfRangeException(nameof(vertices), vertices, $"a mesh holds at most {MaxVertices} vertices");
        if (Vertices.Length < vertices)
        {
            Vertices = new Vector3[vertices];
            Normals = new Vector3[vertices];
            Uv = new Vector2[vertices];
            Colors = new Vector4[vertices];
        }
        if (Triangles.Length < indices) Triangles = new int[indices];
    }

    /// <summary>Sets the counts in use after the arrays were filled, and recomputes bounds.</summary>
    public void SetCounts(int vertices, int indices)
    {
        if ((uint)vertices > (uint)Vertices.Length || (uint)indices > (uint)Triangles.Length || indices % 3 != 0)
            throw new ArgumentOutOfRangeException(nameof(vertices), $"counts {vertices}/{indices} do not fit the arrays ({Vertices.Length}/{Triangles.Length}) or are not whole triangles");
        VertexCount = vertices;
        IndexCount = indices;
        MarkChanged();
    }

    /// <summary>Replaces the content; missing normals are computed, missing colours are white.</summary>
    public void Set(Vector3[] vertices, int[] triangles, Vector3[]? normals = null, Vector2[]? uv = null, Vector4[]? colors = null)
    {
        if (vertices.Length > MaxVertices) throw new ArgumentOutOfRangeException(nameof(vertices), vertices.Length, $"a mesh holds at most {MaxVertices} vertices");
        if (triangles.Length % 3 != 0) throw new ArgumentException("triangles must come in threes", nameof(triangles));
        for (int i = 0; i < triangles.Length; i++)
            if ((uint)triangles[i] >= (uint)vertices.Length) throw new ArgumentException($"triangle index {triangles[i]} is outside the {vertices.Length} vertices", nameof(triangles));
        Check(normals, vertices.Length, nameof(normals));
        Check(uv, vertices.Length, nameof(uv));
        Check(colors, vertices.Length, nameof(colors));
        Vertices = vertices;
        Triangles = triangles;
        Uv = uv ?? new Vector2[vertices.Length];
        if (colors == null)
        {
            colors = new Vector4[vertices.Length];
            Array.Fill(colors, Vector4.One);
        }
        Colors = colors;
        VertexCount = vertices.Length;
        IndexCount = triangles.Length;
        if (normals == null)
        {
            Normals = new Vector3[vertices.Length];
            RecalculateNormals();
        }
        else Normals = normals;
        MarkChanged();
    }

    /// <summary>Smooth normals from the triangles, pointing to the front side.</summary>
    public void RecalculateNormals()
    {
        Array.Clear(Normals, 0, VertexCount);
        for (int t = 0; t + 2 < IndexCount; t += 3)
        {
            int a = Triangles[t], b = Triangles[t + 1], c = Triangles[t + 2];
            // Clockwise front faces: the front normal is the reverse of the right-hand cross product.
            var n = Vector3.Cross(Vertices[c] - Vertices[a], Vertices[b] - Vertices[a]);
            Normals[a] += n; Normals[b] += n; Normals[c] += n;
        }
        for (int i = 0; i < VertexCount; i++)
        {
            var n = Normals[i];
            Normals[i] = n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : Vector3.UnitY;
        }
        Version++;
    }

    /// <summary>Recomputes bounds and tells the backend to upload again.</summary>
    public void MarkChanged()
    {
        if (VertexCount == 0) { BoundsMin = BoundsMax = Vector3.Zero; }
        else
        {
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            for (int i = 0; i < VertexCount; i++)
            {
                min = Vector3.Min(min, Vertices[i]);
                max = Vector3.Max(max, Vertices[i]);
            }
            BoundsMin = min;
            BoundsMax = max;
        }
        Version++;
    }

    /// <summary>Frees the GPU copy.</summary>
    public void Release()
    {
        if (BackendData != null) RenderResources.Release(BackendData);
        BackendData = null;
    }

    static void Check<T>(T[]? array, int length, string name)
    {
        if (array != null && array.Length != length) throw new ArgumentException($"{name} has {array.Length} entries for {length} vertices", name);
    }

    public override string ToString() => $"Mesh {Name} ({VertexCount} vertices, {IndexCount / 3} triangles)";
}
