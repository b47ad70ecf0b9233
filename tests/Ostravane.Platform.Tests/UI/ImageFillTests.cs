/*
 * Checks the outline an Image builds for a partial fill and the texture cells that IconSheet
 * returns for icon numbers. Filled makes an image with the settings under test, and Shape turns it
 * into an array of points in a 0 to 1 square with y upwards. The order of the points counts as
 * well as their places, because the comparisons go index by index.
 */
using System.Numerics;
using Ostravane.Platform;

namespace Ostravane.Platform.Tests.UI;

public class ImageFillTests
{
    /// <summary>
    /// Seven points are the longest outline tested: the pie centre, the start, four corners and the
    /// end. The used part is copied to an array because the stack buffer ends with this method.
    /// </summary>
    static Vector2[] Shape(Image image)
    {
        Span<Vector2> points = stackalloc Vector2[7];
        int n = image.BuildShape(points);
        return points[..n].ToArray();
    }

    /// <summary>
    /// The world lives only while the image is set up. Callers afterwards just read FillAmount or
    /// build the shape.
    /// </summary>
    static Image Filled(FillMethod method, float amount, int origin = 0, bool clockwise = true)
    {
        using var world = new World();
        var image = new GameObject("bar").AddComponent<Image>();
        image.Type = ImageType.Filled;
        image.FillMethod = method;
        image.FillOrigin = origin;
        image.FillClockwise = clockwise;
        image.FillAmount = amount;
        return image;
    }

    [Theory]
    [InlineData(0, 0f, 0.25f)]
    [InlineData(1, 0.75f, 1f)]
    public void Horizontal_fill_grows_from_its_origin(int origin, float x0, float x1)
    {
        var shape = Shape(Filled(FillMethod.Horizontal, 0.25f, origin));
        Assert.Equal(new[] { new Vector2(x0, 0), new Vector2(x1, 0), new Vector2(x1, 1), new Vector2(x0, 1) }, shape);
    }

    /// <summary>
    /// An amount of 3 reads back as 1, while −1 and NaN give no points. A full radial fill is a
    /// plain four-point outline with no centre.
    /// </summary>
    [Fact]
    public void Fill_amount_is_clamped_and_an_empty_fill_shows_nothing()
    {
        Assert.Equal(1f, Filled(FillMethod.Horizontal, 3f).FillAmount);
        Assert.Empty(Shape(Filled(FillMethod.Horizontal, -1f)));
        Assert.Empty(Shape(Filled(FillMethod.Radial360, float.NaN)));
        Assert.Equal(4, Shape(Filled(FillMethod.Radial360, 1f)).Length);
    }

    [Fact]
    public void Radial_fill_sweeps_clockwise_from_the_bottom()
    {
        // a quarter: from the bottom centre past the bottom-left corner to the left centre
        var quarter = Shape(Filled(FillMethod.Radial360, 0.25f));
        AssertPoints(new[] { new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0f), new Vector2(0f, 0f), new Vector2(0f, 0.5f) }, quarter);
        // anticlockwise it goes right instead
        var other = Shape(Filled(FillMethod.Radial360, 0.25f, clockwise: false));
        AssertPoints(new[] { new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0f), new Vector2(1f, 0f), new Vector2(1f, 0.5f) }, other);
        // almost full: all four corners are inside the pie
        Assert.Equal(7, Shape(Filled(FillMethod.Radial360, 0.99f)).Length);
    }

    /// <summary>
    /// The sheet is 4 × 4 but v runs upwards, so cell 8 (row 2, column 0) starts at v = 1 − 3 ×
    /// 0.25 = 0.25. Cell 16 is past the end and gets zero width.
    /// </summary>
    [Fact]
    public void Icon_sheet_cells_count_from_the_top_left()
    {
        Assert.Equal(new UiRect(0f, 0.75f, 0.25f, 0.25f), IconSheet.UvOf(0));
        Assert.Equal(new UiRect(0f, 0.25f, 0.25f, 0.25f), IconSheet.UvOf(8));
        Assert.Equal(new UiRect(0.75f, 0f, 0.25f, 0.25f), IconSheet.UvOf(15));
        Assert.Equal(0f, IconSheet.UvOf(16).Width);
    }

    /// <summary>
    /// The lengths are compared first, so a wrong point count fails as such and not as an index
    /// error.
    /// </summary>
    static void AssertPoints(Vector2[] expected, Vector2[] actual)
    {
        Assert.Equal(expected.Length, actual.Length);
        for (int i = 0; i < expected.Length; i++)
        {
            Assert.Equal(expected[i].X, actual[i].X, 4);
            Assert.Equal(expected[i].Y, actual[i].Y, 4);
        }
    }
}
