/*
 * Checks how a camera maps between world and screen, along with its projection depth, its pixel
 * rectangle and its layer distances. Each test case has a world of its own, in which Make builds a
 * camera away from the origin and pitched by 10 degrees. Expected pixel values assume a screen of
 * 1280 x 720 unless a target texture is set.
 */
using System.Numerics;
using Ostravane.Platform;

namespace Ostravane.Platform.Tests.Rendering;

public class CameraTests : IDisposable
{
    readonly World world = new() { RethrowComponentErrors = true };

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Sets both the orthographic size and the field of view, so either mode has its value. A null
    /// rect leaves the camera's own default in place.
    /// </summary>
    Camera Make(bool orthographic, float yaw = 0f, Vector4? rect = null)
    {
        var go = new GameObject("cam");
        go.Transform.Position = new Vector3(1, 2, 3);
        go.Transform.Rotation = Rotation3.Euler(10f, yaw, 0f);
        var c = go.AddComponent<Camera>();
        c.Orthographic = orthographic;
        c.OrthographicSize = 4f;
        c.FieldOfView = 50f;
        if (rect is { } r) c.Rect = r;
        return c;
    }

    public static TheoryData<bool, float, float, float> Views => new()
    {
        { false, 0f, 0f, 0f }, { false, 90f, 0f, 0f }, { true, 0f, 0f, 0f }, { true, -35f, 0f, 0f },
        { false, 0f, 0.25f, 0.1f }, { true, 120f, 0.5f, 0.5f },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void Screen_points_and_rays_are_inverse_of_each_other(bool orthographic, float yaw, float rx, float ry)
    {
        var cam = Make(orthographic, yaw, new Vector4(rx, ry, 0.5f, 0.5f));
        foreach (var pixel in new[] { new Vector2(10, 20), new Vector2(400, 300), new Vector2(1200, 700) })
        {
            // With a rect starting at 0.25 of the width, the viewport begins at pixel 320, so (10,
            // 20) lies outside it. The two mappings must therefore agree beyond the viewport's
            // edges too.
            var ray = cam.ScreenPointToRay(pixel);
            var back = cam.WorldToScreenPoint(ray.GetPoint(17f));
            Assert.Equal(pixel.X, back.X, 2);
            Assert.Equal(pixel.Y, back.Y, 2);
            Assert.True(back.Z > cam.NearClipPlane);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_picture_is_not_mirrored(bool orthographic)
    {
        // Yawed +90 the camera looks along +x, so the world's -z is on its right and +y is up.
        var cam = Make(orthographic, 90f);
        // Drops the 10 degree pitch from Make; with it, the point straight along +x would not land
        // on the centre.
        cam.Transform.Rotation = Rotation3.Euler(0f, 90f, 0f);
        var ahead = cam.Transform.Position + new Vector3(10, 0, 0);
        var centre = cam.WorldToScreenPoint(ahead);
        var right = cam.WorldToScreenPoint(ahead + new Vector3(0, 0, -1));
        var up = cam.WorldToScreenPoint(ahead + new Vector3(0, 1, 0));
        Assert.Equal(640f, centre.X, 2);
        Assert.Equal(360f, centre.Y, 2);
        Assert.True(right.X > centre.X, $"-z should be right of centre: {right.X} vs {centre.X}");
        Assert.True(up.Y > centre.Y, "up should be higher on the screen");
        Assert.Equal(10f, centre.Z, 3);
    }

    [Fact]
    public void Depth_runs_from_minus_one_at_near_to_one_at_far()
    {
        foreach (var p in new[] { Projection.Perspective(60f, 1.5f, 0.5f, 100f), Projection.Orthographic(5f, 1.5f, 0.5f, 100f) })
        {
            // The points lie on the view axis with +z ahead. Z becomes a depth only after division
            // by W, which in a perspective matrix varies with distance.
            var near = Vector4.Transform(new Vector4(0, 0, 0.5f, 1), p);
            var far = Vector4.Transform(new Vector4(0, 0, 100f, 1), p);
            Assert.Equal(-1f, near.Z / near.W, 4);
            Assert.Equal(1f, far.Z / far.W, 4);
        }
    }

    [Fact]
    public void Pixel_rect_follows_the_target_and_is_clipped_to_it()
    {
        var cam = Make(false, rect: new Vector4(0.5f, 0.25f, 0.75f, 0.5f));
        // The rect asks for x from 0.5 to 1.25 and is cut at 1, leaving 640 pixels and not 960. On
        // the 200 x 100 target the same cut gives 100 x 50, and the aspect of 2 comes from that
        // clipped size.
        Assert.Equal((640, 180, 640, 360), cam.PixelRect);
        cam.TargetTexture = new RenderTarget(200, 100);
        Assert.Equal((100, 25, 100, 50), cam.PixelRect);
        Assert.Equal(2f, cam.Aspect, 4);
    }

    [Fact]
    public void Layer_distances_need_exactly_32_values()
    {
        var cam = Make(false);
        Assert.Throws<ArgumentException>(() => cam.SetLayerCullDistances(new float[31]));
        var d = new float[32];
        d[3] = 5f;
        cam.SetLayerCullDistances(d);
        // Changes the caller's array after the call; the camera must still hold 5, so it has to
        // keep its own copy.
        d[3] = 9f;
        Assert.Equal(5f, cam.LayerCullDistances[3]);
    }
}
