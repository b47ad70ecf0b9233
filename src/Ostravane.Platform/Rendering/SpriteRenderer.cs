using System.Numerics;

namespace Ostravane.Platform;

/// <summary>
/// A sprite on a flat quad in the object's x/y plane, facing -z (toward a camera looking along +z), tinted
/// by <see cref="Color"/>: map icons, light tints. Without a sprite it is a plain coloured quad.
/// </summary>
public sealed class SpriteRenderer : Renderer
{
    static readonly Mesh quad = Meshes.Quad();
    readonly MaterialPropertyBlock own = new();
    Vector2 size = Vector2.One;

    public Sprite? Sprite { get; set; }

    public Vector4 Color { get; set; } = Vector4.One;

    /// <summary>Size of the quad in the object's units.</summary>
    public Vector2 Size
    {
        get => size;
        set => size = value;
    }

    public bool FlipX { get; set; }
    public bool FlipY { get; set; }

    protected override Material DefaultMaterial => Material.DefaultSprite;

    internal override Mesh? BatchMesh => quad;

    protected override void GetLocalBounds(out Vector3 min, out Vector3 max)
    {
        var h = new Vector3(size.X * 0.5f, size.Y * 0.5f, 0.01f);
        min = -h;
        max = h;
    }

    protected override int BoundsSourceVersion => size.GetHashCode();

    protected internal override void Draw(RenderView view)
    {
        var m = Matrix4x4.CreateScale(FlipX ? -size.X : size.X, FlipY ? -size.Y : size.Y, 1f) * Transform.LocalToWorld;
        var material = EffectiveMaterial;
        own.SetColor(Material.ColorName, material.Color * Color);
        var uv = Sprite?.Uv ?? new UiRect(0, 0, 1, 1);
        own.SetVector(RenderView.MainTextureRectName, new Vector4(uv.Width, uv.Height, uv.X, uv.Y));
        view.Backend.DrawMesh(quad, material, in m, own, GetPropertyBlock(), Sprite == null ? null : (object?)Sprite.Texture ?? RenderView.NoTexture);
    }
}
