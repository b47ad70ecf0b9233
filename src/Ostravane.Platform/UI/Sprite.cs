namespace Ostravane.Platform;

/// <summary>A rectangle of a texture (normalised coordinates, origin bottom-left like every texture), or plain colour when it has no texture.</summary>
public sealed class Sprite
{
    public Sprite(string name, Texture? texture, UiRect uv)
    {
        Name = name;
        Texture = texture;
        Uv = uv;
    }

    public string Name { get; }
    public Texture? Texture { get; }
    /// <summary>The sprite's part of the texture in 0..1, from the bottom-left corner.</summary>
    public UiRect Uv { get; }

    /// <summary>A whole texture as one sprite.</summary>
    public static Sprite Whole(string name, Texture texture) => new(name, texture, new UiRect(0, 0, 1, 1));
}

/// <summary>
/// The one icon sheet that rich text's &lt;sprite=N&gt; draws from: a square grid of icons, numbered left
/// to right, top to bottom. 8 is the canon badge, 14 the star badge, 15 the drop pod.
/// </summary>
public static class IconSheet
{
    public const int Columns = 4;
    public const int Rows = 4;
    public const int Count = Columns * Rows;
    public const int CellPixels = 128;

    public static readonly Texture2D Texture = Texture2D.FromContent(ContentPath);

    public const string ContentPath = "icons/icons.png";

    /// <summary>The icon's rectangle on the sheet; indices outside the sheet give an empty rectangle.</summary>
    public static UiRect UvOf(int index)
    {
        if ((uint)index >= Count) return new UiRect(0, 0, 0, 0);
        float w = 1f / Columns, h = 1f / Rows;
        return new UiRect(index % Columns * w, 1f - (index / Columns + 1) * h, w, h);
    }

    /// <summary>An icon as a sprite for images.</summary>
    public static Sprite Icon(int index) => new($"icon{index}", Texture, UvOf(index));

    public static bool IsValid(int index) => (uint)index < Count;
}
