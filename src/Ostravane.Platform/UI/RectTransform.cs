using System.Numerics;

namespace Ostravane.Platform;

/// <summary>An axis-aligned rectangle in a UI element's own plane (x right, y up).</summary>
public readonly record struct UiRect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(XMax, YMax);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    public bool Contains(Vector2 p) => p.X >= X && p.X <= XMax && p.Y >= Y && p.Y <= YMax;
}

/// <summary>
/// The rectangle of a UI element inside its parent's rectangle (the parent element or the canvas):
/// anchors pick a point or a stretch of the parent, the pivot is the element's origin, the size grows
/// the anchored stretch. The element's transform sits at the pivot; its rectangle is
/// [-pivot × size, (1 − pivot) × size] in its own units. Canvas layout writes the transform's local x and y.
/// </summary>
public sealed class RectTransform : Component
{
    Vector2 anchorMin = new(0.5f, 0.5f);
    Vector2 anchorMax = new(0.5f, 0.5f);
    Vector2 pivot = new(0.5f, 0.5f);
    Vector2 anchoredPosition;
    Vector2 sizeDelta = new(100f, 100f);

    /// <summary>Changes whenever any element's layout values change; canvases compare it.</summary>
    internal static int LayoutVersion;

    public Vector2 AnchorMin { get => anchorMin; set { anchorMin = value; Changed(); } }
    public Vector2 AnchorMax { get => anchorMax; set { anchorMax = value; Changed(); } }
    public Vector2 Pivot { get => pivot; set { pivot = value; Changed(); } }
    /// <summary>Offset of the pivot from the anchor point (the pivot-weighted point of the anchored stretch).</summary>
    public Vector2 AnchoredPosition { get => anchoredPosition; set { anchoredPosition = value; Changed(); } }
    /// <summary>Size beyond the anchored stretch: the plain size when both anchors are one point.</summary>
    public Vector2 SizeDelta { get => sizeDelta; set { sizeDelta = value; Changed(); } }

    /// <summary>Sets anchors and pivot to one point of the parent (0..1 each way) and places the element there with a size.</summary>
    public void Place(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivotPoint = null)
    {
        anchorMin = anchorMax = anchor;
        pivot = pivotPoint ?? anchor;
        anchoredPosition = position;
        sizeDelta = size;
        Changed();
    }

    /// <summary>Stretches over the whole parent rectangle, inset by <paramref name="margin"/> on every side.</summary>
    public void Fill(float margin = 0f)
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        pivot = new Vector2(0.5f, 0.5f);
        anchoredPosition = Vector2.Zero;
        sizeDelta = new Vector2(-2f * margin, -2f * margin);
        Changed();
    }

    /// <summary>The element's size in its own units.</summary>
    public Vector2 Size
    {
        get
        {
            var parent = ParentRect();
            return parent.Size * (anchorMax - anchorMin) + sizeDelta;
        }
    }

    /// <summary>The element's rectangle around its pivot, in its own units.</summary>
    public UiRect Rect
    {
        get
        {
            var size = Size;
            return new UiRect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>Where the pivot goes in the parent's units, from the parent's rectangle.</summary>
    public Vector2 PivotInParent()
    {
        var parent = ParentRect();
        var lo = parent.Min + parent.Size * anchorMin;
        var hi = parent.Min + parent.Size * anchorMax;
        return lo + (hi - lo) * pivot + anchoredPosition;
    }

    /// <summary>Moves the transform to the pivot's place (keeps its depth); does not touch it when it is already there.</summary>
    public void ApplyLayout()
    {
        var p = PivotInParent();
        var t = Transform;
        var local = t.LocalPosition;
        if (local.X != p.X || local.Y != p.Y) t.LocalPosition = new Vector3(p.X, p.Y, local.Z);
    }

    UiRect ParentRect()
    {
        var parent = GameObject.Transform.Parent;
        if (parent == null) return new UiRect(0, 0, 0, 0);
        var go = parent.GameObject;
        var rect = go.GetComponent<RectTransform>();
        if (rect != null) return rect.Rect;
        var canvas = go.GetComponent<Canvas>();
        return canvas != null ? canvas.Rect : new UiRect(0, 0, 0, 0);
    }

    void Changed()
    {
        LayoutVersion++;
        if (GameObject.Transform.Parent != null) ApplyLayout();
    }
}
