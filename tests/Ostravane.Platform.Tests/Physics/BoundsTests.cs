using System.Numerics;
using Ostravane.Platform;

namespace Ostravane.Platform.Tests.Physics;

public class BoundsTests
{
    static readonly Bounds Cube = new(new Vector3(10, 0, 0), new Vector3(2, 2, 2));

    [Theory]
    [InlineData(0f, 0f, 0f, 1f, 0f, 0f, true, 9f)]   // from outside, straight at it
    [InlineData(10f, 0f, 0f, 0f, 1f, 0f, true, 0f)]  // from inside: enters at once
    [InlineData(0f, 0f, 0f, -1f, 0f, 0f, false, 0f)] // pointing away
    [InlineData(0f, 5f, 0f, 1f, 0f, 0f, false, 0f)]  // passing above
    public void A_ray_enters_the_box_where_it_meets_the_first_face(float ox, float oy, float oz, float dx, float dy, float dz, bool hits, float distance)
    {
        Assert.Equal(hits, Cube.IntersectRay(new Ray(new Vector3(ox, oy, oz), new Vector3(dx, dy, dz)), out float d));
        if (hits) Assert.Equal(distance, d, 4);
    }

    [Fact]
    public void Plane_test_keeps_boxes_inside_or_across_and_drops_those_wholly_outside()
    {
        // A box-shaped view volume x in [-5, 5], z in [0, 20], normals pointing in.
        Span<Plane> view = stackalloc Plane[]
        {
            new Plane(Vector3.UnitX, 5f), new Plane(-Vector3.UnitX, 5f),
            new Plane(Vector3.UnitZ, 0f), new Plane(-Vector3.UnitZ, 20f),
        };
        Assert.True(new Bounds(new Vector3(0, 0, 10), Vector3.One).TestPlanes(view));
        Assert.True(new Bounds(new Vector3(5.4f, 0, 10), Vector3.One).TestPlanes(view));
        Assert.False(new Bounds(new Vector3(6f, 0, 10), Vector3.One).TestPlanes(view));
        Assert.False(new Bounds(new Vector3(0, 0, -1f), Vector3.One).TestPlanes(view));
    }

    [Fact]
    public void Encapsulate_contains_and_intersects_agree()
    {
        var b = Bounds.FromMinMax(new Vector3(1, 1, 1), new Vector3(-1, -1, -1));
        Assert.Equal(Vector3.Zero, b.Center);
        b.Encapsulate(new Vector3(4, 0, 0));
        Assert.True(b.Contains(new Vector3(3.9f, 0, 0)));
        Assert.Equal(new Vector3(4, 1, 1), b.Max);
        Assert.False(b.Intersects(Cube));
        b.Encapsulate(new Bounds(new Vector3(9.5f, 0, 0), Vector3.One));
        Assert.True(b.Intersects(Cube));
        Assert.Equal(0f, b.SqrDistance(new Vector3(9, 0, 0)));
        Assert.Equal(4f, b.SqrDistance(new Vector3(12, 0, 0)), 4);
    }
}
