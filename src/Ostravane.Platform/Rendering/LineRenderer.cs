using System.Numerics;

namespace Ostravane.Platform;

/// <summary>
/// A polyline drawn as a flat band that turns to face each camera (aim lasers, rays), with widths and
/// colours blended from start to end. Points are in world space, or in the object's space when
/// <see cref="UseWorldSpace"/> is off.
/// </summary>
public sealed class LineRenderer : Renderer
{
    Vector3[] points = new Vector3[2];
    int count;
    int pointsVersion;
    readonly Mesh band = new("Line") { Dynamic = true };

    // The band of a two-point line (an aim laser) is made with the renderer, not at its first picture.
    public LineRenderer() => band.Allocate(4, 6);

    public bool UseWorldSpace { get; set; } = true;
    public bool Loop { get; set; }
    public float StartWidth { get; set; } = 0.1f;
    public float EndWidth { get; set; } = 0.1f;
    public Vector4 StartColor { get; set; } = Vector4.One;
    public Vector4 EndColor { get; set; } = Vector4.One;

    public int PositionCount
    {
        get => count;
        set
        {
            if (value < 0) throw new ArgumentOutOfRangeException(nameof(value), value, "a line cannot have a negative number of points");
            if (value > points.Length) Array.Resize(ref points, Math.Max(value, points.Length * 2));
            count = value;
            pointsVersion++;
        }
    }

    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index >= (uint)count) throw new ArgumentOutOfRangeException(nameof(index), index, $"the line has {count} points");
        points[index] = position;
        pointsVersion++;
    }

    public Vector3 GetPosition(int index) => (uint)index < (uint)count ? points[index] : throw new ArgumentOutOfRangeException(nameof(index), index, $"the line has {count} points");

    /// <summary>Sets the count and all points.</summary>
    public void SetPositions(ReadOnlySpan<Vector3> positions)
    {
        PositionCount = positions.Length;
        positions.CopyTo(points);
    }

    /// <summary>The band last built for a camera (tests and tools).</summary>
    public Mesh Band => band;

    protected override Material DefaultMaterial => Material.DefaultLine;

    protected override bool BoundsInWorldSpace => true;
    protected override int BoundsSourceVersion => pointsVersion;

    protected override void GetLocalBounds(out Vector3 min, out Vector3 max)
    {
        if (count == 0) { min = max = Transform.Position; return; }
        min = new Vector3(float.MaxValue);
        max = new Vector3(float.MinValue);
        for (int i = 0; i < count; i++)
        {
            var p = WorldPoint(i);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        var pad = new Vector3(MathF.Max(StartWidth, EndWidth) * 0.5f);
        min -= pad;
        max += pad;
    }

    Vector3 WorldPoint(int i) => UseWorldSpace ? points[i] : Transform.TransformPoint(points[i]);

    /// <summary>Rebuilds the band to face a camera at <paramref name="eye"/> (or looking along <paramref name="viewDirection"/> when orthographic).</summary>
    public void BuildBand(Vector3 eye, Vector3 viewDirection, bool orthographic)
    {
        int segments = count < 2 ? 0 : (Loop ? count : count - 1);
        band.Allocate(Math.Max(4, segments * 4), Math.Max(6, segments * 6));
        var v = band.Vertices; var n = band.Normals; var uv = band.Uv; var c = band.Colors; var t = band.Triangles;
        float total = segments;
        for (int s = 0; s < segments; s++)
        {
            var a = WorldPoint(s);
            var b = WorldPoint((s + 1) % count);
            var dir = b - a;
            var mid = (a + b) * 0.5f;
            var toEye = orthographic ? -viewDirection : eye - mid;
            var side = Vector3.Cross(dir, toEye);
            side = side.LengthSquared() > 1e-20f ? Vector3.Normalize(side) : Vector3.UnitX;
            float f0 = s / total, f1 = (s + 1) / total;
            float w0 = MathX.Lerp(StartWidth, EndWidth, f0) * 0.5f, w1 = MathX.Lerp(StartWidth, EndWidth, f1) * 0.5f;
            var c0 = Vector4.Lerp(StartColor, EndColor, f0); var c1 = Vector4.Lerp(StartColor, EndColor, f1);
            var normal = toEye.LengthSquared() > 1e-20f ? Vector3.Normalize(toEye) : Vector3.UnitY;
            int i = s * 4;
            v[i] = a - side * w0; v[i + 1] = a + side * w0; v[i + 2] = b + side * w1; v[i + 3] = b - side * w1;
            uv[i] = new(f0, 0); uv[i + 1] = new(f0, 1); uv[i + 2] = new(f1, 1); uv[i + 3] = new(f1, 0);
            c[i] = c0; c[i + 1] = c0; c[i + 2] = c1; c[i + 3] = c1;
            n[i] = n[i + 1] = n[i + 2] = n[i + 3] = normal;
            int k = s * 6;
            t[k] = i; t[k + 1] = i + 1; t[k + 2] = i + 2; t[k + 3] = i; t[k + 4] = i + 2; t[k + 5] = i + 3;
        }
        band.SetCounts(segments * 4, segments * 6);
    }

    protected internal override void Draw(RenderView view)
    {
        if (count < 2) return;
        BuildBand(view.CameraPosition, view.CameraForward, view.Camera.Orthographic);
        var identity = Matrix4x4.Identity;
        view.Backend.DrawMesh(band, EffectiveMaterial, in identity, null, GetPropertyBlock());
    }
}
