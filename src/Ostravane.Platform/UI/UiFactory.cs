using System.Numerics;

namespace Ostravane.Platform;

/// <summary>
/// Builds panels in code: a canvas, and pictures, texts and buttons placed by one anchor point of their
/// parent. Buttons come in the shape the menu buttons expect: the face on the button's own object, then
/// the frame as its first child, the lock symbol (hidden) as its second, the label as its third.
/// </summary>
public static class UiFactory
{
    public static readonly Vector2 Center = new(0.5f, 0.5f);
    public static readonly Vector2 TopLeft = new(0f, 1f);
    public static readonly Vector2 Top = new(0.5f, 1f);
    public static readonly Vector2 TopRight = new(1f, 1f);
    public static readonly Vector2 BottomLeft = new(0f, 0f);
    public static readonly Vector2 Bottom = new(0.5f, 0f);
    public static readonly Vector2 BottomRight = new(1f, 0f);

    /// <summary>A panel of <paramref name="size"/> canvas units, <paramref name="scale"/> world units each, under a parent or at the root.</summary>
    public static Canvas Canvas(string name, Vector2 size, Transform? parent = null, float scale = 0.1f)
    {
        var go = new GameObject(name);
        go.Layer = Layers.UI;
        if (parent != null) go.Transform.SetParent(parent, false);
        go.Transform.LocalScale = new Vector3(scale, scale, scale);
        var canvas = go.AddComponent<Canvas>();
        canvas.Size = size;
        return canvas;
    }

    /// <summary>A picture (plain colour without a sprite) at an anchor of its parent; the pivot sits on the same anchor.</summary>
    public static Image Image(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Vector4 color, Sprite? sprite = null)
    {
        var go = Child(parent, name);
        var image = go.AddComponent<Image>();
        image.RectTransform.Place(anchor, position, size);
        image.Color = color;
        image.Sprite = sprite;
        return image;
    }

    /// <summary>A rich text at an anchor of its parent, aligned like its anchor unless told otherwise.</summary>
    public static Text Text(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, string value,
        float fontSize = 36f, HorizontalAlignment? alignment = null)
    {
        var go = Child(parent, name);
        var text = go.AddComponent<Text>();
        text.RectTransform.Place(anchor, position, size);
        text.FontSize = fontSize;
        text.Alignment = alignment ?? (anchor.X < 0.25f ? HorizontalAlignment.Left : anchor.X > 0.75f ? HorizontalAlignment.Right : HorizontalAlignment.Center);
        text.VerticalAlignment = anchor.Y > 0.75f ? VerticalAlignment.Top : anchor.Y < 0.25f ? VerticalAlignment.Bottom : VerticalAlignment.Middle;
        text.Value = value;
        return text;
    }

    /// <summary>A button: face, frame, hidden lock symbol and a centred label; its colours are left to the menu button that drives it.</summary>
    public static Button Button(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, string label,
        float fontSize = 30f, Sprite? face = null)
    {
        var faceImage = Image(parent, name, anchor, position, size, Vector4.One, face);
        var go = faceImage.GameObject;
        var border = Image(go.Transform, "Border", Center, Vector2.Zero, Vector2.Zero, Vector4.One);
        border.RectTransform.Fill(-4f);
        border.OutlineWidth = 6f;
        border.RaycastTarget = false;
        var lockImage = Image(go.Transform, "Lock", Center, Vector2.Zero, new Vector2(size.Y * 0.6f, size.Y * 0.6f), Vector4.One, IconSheet.Icon(LockIcon));
        lockImage.RaycastTarget = false;
        lockImage.GameObject.SetActive(false);
        var text = Text(go.Transform, "Label", Center, Vector2.Zero, size, label, fontSize, HorizontalAlignment.Center);
        text.RectTransform.Fill(6f);
        var button = go.AddComponent<Button>();
        button.TargetGraphic = faceImage;
        button.ColorTint = false;
        return button;
    }

    /// <summary>The icon shown on locked buttons (the shield).</summary>
    public const int LockIcon = 1;

    static GameObject Child(Transform parent, string name)
    {
        var go = new GameObject(name);
        go.Layer = parent.GameObject.Layer;
        go.Transform.SetParent(parent, false);
        return go;
    }
}
