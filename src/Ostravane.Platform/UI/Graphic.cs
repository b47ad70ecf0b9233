using System.Numerics;

namespace Ostravane.Platform;

/// <summary>
/// Something a canvas draws in its element's rectangle: a colour (r, g, b, a in 0..1) and whether the
/// pointer can hit it. The element's rectangle comes from its <see cref="RectTransform"/>, added when missing.
/// </summary>
public abstract class Graphic : Behaviour
{
    RectTransform? rect;

    /// <summary>The colour (r, g, b, a), white by default; images tint their sprite with it.</summary>
    public Vector4 Color { get; set; } = Vector4.One;

    /// <summary>A second colour multiplied in when drawn: selectables tint their graphic by state with it.</summary>
    public Vector4 Tint { get; set; } = Vector4.One;

    /// <summary>The colour drawn: <see cref="Color"/> times <see cref="Tint"/>.</summary>
    public Vector4 DrawColor => Color * Tint;

    /// <summary>Whether pointer rays stop at this graphic.</summary>
    public bool RaycastTarget { get; set; } = true;

    public RectTransform RectTransform => rect != null && !rect.IsDestroyed ? rect : rect = GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    /// <summary>The canvas that draws this graphic (the nearest one above it).</summary>
    public Canvas? Canvas => GetComponentInParent<Canvas>();

    /// <summary>Sets only the alpha, keeping the colour.</summary>
    public void SetAlpha(float alpha)
    {
        var c = Color;
        Color = new Vector4(c.X, c.Y, c.Z, alpha);
    }

    protected internal override void Awake() => _ = RectTransform;

    /// <summary>Whether a world point lies on the graphic's rectangle (seen straight along its normal).</summary>
    public bool Contains(Vector3 worldPoint)
    {
        var local = Transform.InverseTransformPoint(worldPoint);
        return RectTransform.Rect.Contains(new Vector2(local.X, local.Y));
    }
}
