/*
 * Checks the geometry of the built-in shapes, of combined parts and of line bands, and the values
 * and defaults of materials. The mesh tests work on plain vertex and index data and need no world;
 * only the line test creates one, for its component. Expected sizes and counts follow from the
 * arguments given to each shape.
 */
using System.Numerics;
using Ostravane.Platform;

namespace Ostravane.Platform.Tests.Rendering;

public class MeshTests
{
    public static TheoryData<string> Shapes => new() { "box", "cylinder", "cone", "sphere", "wedge", "mirrored combine" };

    /// <summary>
    /// Any name not listed falls to the last arm, the mirrored box. Its scale of -1 on x turns the
    /// winding of each triangle over, so Combine has to reverse the index order for the faces to
    /// stay outward.
    /// </summary>
    static Mesh Make(string shape) => shape switch
    {
        "box" => Meshes.Box(2, 1, 3),
        "cylinder" => Meshes.Cylinder(0.5f, 2f, 7),
        "cone" => Meshes.Cone(1f, 2f, 9),
        "sphere" => Meshes.Sphere(1f, 9, 6),
        "wedge" => Meshes.Wedge(1, 1, 2),
        _ => Meshes.Combine([new MeshPart(Meshes.Box(1, 1, 1), Matrix4x4.CreateScale(-1, 1, 1), Vector4.One)]),
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Front_faces_wind_clockwise_and_point_outwards(string shape)
    {
        var mesh = Make(shape);
        var centre = Vector3.Zero;
        // The mean of the vertices lies inside a convex shape, so a face points outwards when its
        // normal agrees with the direction from that mean to the face. A hollow or bent shape
        // added to Shapes could fail this check with correct winding.
        for (int i = 0; i < mesh.VertexCount; i++) centre += mesh.Vertices[i] / mesh.VertexCount;
        int checkedFaces = 0;
        for (int t = 0; t < mesh.IndexCount; t += 3)
        {
            var a = mesh.Vertices[mesh.Triangles[t]];
            var b = mesh.Vertices[mesh.Triangles[t + 1]];
            var c = mesh.Vertices[mesh.Triangles[t + 2]];
            // Clockwise seen from the front: the right-hand normal of (a, b, c) points inwards.
            var front = -Vector3.Cross(b - a, c - a);
            // Triangles without area, as can occur at a pole or a tip, have no direction to check.
            if (front.LengthSquared() < 1e-10f) continue;
            var mid = (a + b + c) / 3f;
            Assert.True(Vector3.Dot(front, mid - centre) > 0, $"{shape}: triangle {t / 3} faces inwards");
            var n = mesh.Normals[mesh.Triangles[t]];
            Assert.True(Vector3.Dot(front, n) > 0, $"{shape}: triangle {t / 3} disagrees with its normal");
            checkedFaces++;
        }
        // Keeps the test from passing when nearly all triangles were skipped. A wedge needs the
        // fewest: two for its ends and six for its three rectangular sides.
        Assert.True(checkedFaces >= 8);
    }

    [Fact]
    public void Shapes_have_the_asked_size_centred_on_the_origin()
    {
        var box = Meshes.Box(2, 1, 3);
        Assert.Equal(new Vector3(-1, -0.5f, -1.5f), box.BoundsMin);
        Assert.Equal(new Vector3(1, 0.5f, 1.5f), box.BoundsMax);
        var cyl = Meshes.Cylinder(0.5f, 2f, 16);
        Assert.Equal(-1f, cyl.BoundsMin.Y, 5);
        Assert.Equal(0.5f, cyl.BoundsMax.X, 5);
        // The bounds are half of 4 and half of 6; the third argument does not affect the size.
        var plane = Meshes.Plane(4, 6, 3);
        Assert.Equal(new Vector3(2, 0, 3), plane.BoundsMax);
        Assert.All(plane.Normals, n => Assert.Equal(Vector3.UnitY, n));
    }

    [Fact]
    public void Combining_places_and_tints_the_parts()
    {
        var red = new Vector4(1, 0, 0, 1);
        var combined = Meshes.Combine([
            new MeshPart(Meshes.Box(1, 1, 1), new Vector3(5, 0, 0), red),
            new MeshPart(Meshes.Box(1, 1, 1), new Vector3(0, 0, 0), Quaternion.Identity, new Vector3(1, 4, 1), Vector4.One) ]);
        // Each box has 24 vertices, four for each of its six faces, so that every face can have
        // its own normals.
        Assert.Equal(48, combined.VertexCount);
        // The low corner comes from the second box, stretched to 4 in y, and the high x of 5.5
        // from the first, moved to x = 5. Parts keep their order, so vertex 0 is red and vertex 47
        // white.
        Assert.Equal(new Vector3(-0.5f, -2f, -0.5f), combined.BoundsMin);
        Assert.Equal(new Vector3(5.5f, 2f, 0.5f), combined.BoundsMax);
        Assert.Equal(red, combined.Colors[0]);
        Assert.Equal(Vector4.One, combined.Colors[47]);
    }

    [Fact]
    public void Bad_mesh_data_is_refused_with_a_reason()
    {
        var mesh = new Mesh();
        // Three vertices allow indices 0 to 2, so 3 is the first one out of range. The next call
        // has two indices, which do not make a whole triangle.
        var e = Assert.Throws<ArgumentException>(() => mesh.Set(new Vector3[3], new[] { 0, 1, 3 }));
        Assert.Contains("outside", e.Message);
        Assert.Throws<ArgumentException>(() => mesh.Set(new Vector3[3], new[] { 0, 1 }));
        // Built outside Assert.Throws, so one such sphere must be accepted; only the two together
        // are too many.
        var big = Meshes.Sphere(1, 100, 100);
        var tooMany = Assert.Throws<ArgumentException>(() => Meshes.Combine([new MeshPart(big, Matrix4x4.Identity, Vector4.One), new MeshPart(big, Matrix4x4.Identity, Vector4.One)]));
        Assert.Contains("65535", tooMany.Message);
    }

    [Fact]
    public void A_line_band_faces_the_camera_and_tapers()
    {
        using var world = new World();
        var line = new GameObject("laser").AddComponent<LineRenderer>();
        line.StartWidth = 0.4f;
        line.EndWidth = 0.1f;
        line.SetPositions([new Vector3(0, 0, 0), new Vector3(10, 0, 0), new Vector3(10, 0, 10)]);
        var eye = new Vector3(5, 10, 5);
        line.BuildBand(eye, Vector3.Zero, orthographic: false);
        var band = line.Band;
        // Four vertices for each of the two segments; sharing the pair at the bend would give six.
        Assert.Equal(8, band.VertexCount);
        for (int i = 0; i < band.VertexCount; i++)
            Assert.True(Vector3.Dot(band.Normals[i], eye - band.Vertices[i]) > 0);
        // Vertices come in pairs across the band, so the distance within a pair is the full width
        // at that point.
        Assert.Equal(0.4f, Vector3.Distance(band.Vertices[0], band.Vertices[1]), 4);
        Assert.Equal(0.1f, Vector3.Distance(band.Vertices[6], band.Vertices[7]), 4);
        var (min, max) = line.WorldBounds;
        // The points themselves stop at x = 0 and z = 10, so the bounds must take in the width of
        // the band.
        Assert.True(min.X < 0 && max.Z > 10);
    }
}

public class MaterialTests
{
    [Fact]
    public void Named_values_keywords_and_copies()
    {
        var m = new Material(ShaderKind.Standard);
        var tex = new Texture2D(2, 2);
        m.SetColor("_Color", new Vector4(1, 0, 0, 1));
        m.SetTexture("_MainTex", tex);
        m.SetFloat(Material.AlphaEmisName, 1f);
        m.EnableKeyword(Material.EmissionKeyword);
        Assert.Equal(new Vector4(1, 0, 0, 1), m.Color);
        Assert.Same(tex, m.MainTexture);
        // Written through the constant and read by its literal name, which pins the constant's
        // text.
        Assert.Equal(1f, m.GetFloat("_AlphaEmis"));
        Assert.False(m.HasProperty("_LMTex"));

        var copy = new Material(m);
        // Changes the copy and then looks at the source: values and keywords are separate, while
        // the texture is the same object in both.
        copy.SetFloat(Material.AlphaEmisName, 0f);
        copy.DisableKeyword(Material.EmissionKeyword);
        Assert.Equal(1f, m.GetFloat("_AlphaEmis"));
        Assert.True(m.IsKeywordEnabled(Material.EmissionKeyword));
        Assert.False(copy.IsKeywordEnabled(Material.EmissionKeyword));
        Assert.Same(tex, copy.MainTexture);
    }

    /// <summary>
    /// Water blends at queue 2900, below the additive kind's 3000, so the queue number alone does
    /// not tell whether a material is transparent.
    /// </summary>
    [Theory]
    [InlineData(ShaderKind.Standard, 2000, false)]
    [InlineData(ShaderKind.Water, 2900, true)]
    [InlineData(ShaderKind.Additive, 3000, true)]
    [InlineData(ShaderKind.Sky, 1000, false)]
    public void Kinds_choose_queue_and_blending(ShaderKind kind, int queue, bool blended)
    {
        var m = new Material(kind);
        Assert.Equal(queue, m.RenderQueue);
        Assert.Equal(blended, m.IsTransparent);
    }
}
