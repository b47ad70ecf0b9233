using System.Numerics;

namespace Ostravane.Platform;

public enum ImageType { Simple, Filled }

public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>
/// A sprite (or plain colour) stretched over the element's rectangle. A filled image shows only part of
/// itself: a bar that grows from one side, or a pie that grows around the centre (health bars, hold rings).
/// </summary>
public sealed class Image : Graphic
{
    float fillAmount = 1f;

    public Sprite? Sprite { get; set; }
    public ImageType Type { get; set; } = ImageType.Simple;
    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;

    /// <summary>
    /// Where the fill starts. Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top.
    /// Radial: 0 bottom, 1 right, 2 top, 3 left.
    /// </summary>
    public int FillOrigin { get; set; }

    /// <summary>Radial fills turn clockwise (seen from the front) when set.</summary>
    public bool FillClockwise { get; set; } = true;

    /// <summary>When above 0, only a frame of this width (element units) along the rectangle's edge is drawn: button borders.</summary>
    public float OutlineWidth { get; set; }

    /// <summary>How much shows, clamped to 0..1.</summary>
    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>
    /// The visible shape as a convex polygon (a fan from the first point) in the rectangle's normalised
    /// coordinates (0..1, y up); the same coordinates address the sprite. Needs room for 7 points.
    /// Returns the point count: 0 when nothing shows.
    /// </summary>
    public int BuildShape(Span<Vector2> points)
    {
        if (Type != ImageType.Filled || fillAmount >= 1f)
        {
            points[0] = new(0, 0); points[1] = new(1, 0); points[2] = new(1, 1); points[3] = new(0, 1);
            return 4;
        }
        float f = fillAmount;
        if (f <= 0f) return 0;
        switch (FillMethod)
        {
            case FillMethod.Horizontal:
            {
                float x0 = FillOrigin == 1 ? 1f - f : 0f, x1 = FillOrigin == 1 ? 1f : f;
                points[0] = new(x0, 0); points[1] = new(x1, 0); points[2] = new(x1, 1); points[3] = new(x0, 1);
                return 4;
            }
            case FillMethod.Vertical:
            {
                float y0 = FillOrigin == 1 ? 1f - f : 0f, y1 = FillOrigin == 1 ? 1f : f;
                points[0] = new(0, y0); points[1] = new(1, y0); points[2] = new(1, y1); points[3] = new(0, y1);
                return 4;
            }
            default:
                return BuildRadial(points, f);
        }
    }

    int BuildRadial(Span<Vector2> points, float f)
    {
        // Angles run from straight down (origin 0); each origin turns the start a quarter further.
        float start = (FillOrigin & 3) * MathF.PI * 0.5f;
        float sweep = f * MathF.PI * 2f;
        float sign = FillClockwise ? 1f : -1f;
        int n = 0;
        points[n++] = new Vector2(0.5f, 0.5f);
        points[n++] = EdgePoint(start);
        for (float along = FirstCornerAfter(start, sign); along < sweep && n < 6; along += MathF.PI * 0.5f)
            points[n++] = EdgePoint(start + sign * along);
        points[n++] = EdgePoint(start + sign * sweep);
        return n;
    }

    static float FirstCornerAfter(float start, float sign)
    {
        // the angular distance from start to the next corner in the sweep direction
        float quarter = MathF.PI * 0.5f;
        float offset = (start - MathF.PI * 0.25f) / quarter; // corners at 45° + k·90°
        float frac = offset - MathF.Floor(offset);
        float toNext = sign > 0 ? (1f - frac) * quarter : frac * quarter;
        return toNext <= 1e-5f ? quarter : toNext;
    }

    /// <summary>The point on the unit square's border in the direction of <paramref name="angle"/> (clockwise from down, seen from the front).</summary>
    static Vector2 EdgePoint(float angle)
    {
        // clockwise seen from the front, with x right and y up: down (0, −1), then left, up, right
        float dx = -MathF.Sin(angle), dy = -MathF.Cos(angle);
        float m = MathF.Max(MathF.Abs(dx), MathF.Abs(dy));
        return new Vector2(0.5f + 0.5f * dx / m, 0.5f + 0.5f * dy / m);
    }
}

/// <summary>A texture or a render target shown over the element's rectangle (the tactical map's picture).</summary>
public sealed class RawImage : Graphic
{
    /// <summary>What is shown: a picture, or the render target a camera draws into.</summary>
    public Texture? Texture { get; set; }

    /// <summary>The part of the texture shown, normalised, origin bottom-left.</summary>
    public UiRect UvRect { get; set; } = new(0, 0, 1, 1);
}
